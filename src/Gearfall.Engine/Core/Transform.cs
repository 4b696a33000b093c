/*
 * Stores a node's local position, rotation and scale and its place in a parent tree, and works out
 * the world values only when they are read. Setters write a local value and call MarkDirty, which
 * flags the node and its descendants; Refresh later recomputes, parents first. World setters
 * convert through the parent and go on to the local ones. Code that writes a local field or the
 * parent directly must finish with MarkDirty, or the cached world values go stale. The parent link
 * and the child list describe the same tree, and SetParent updates both.
 */
using System.Numerics;

namespace Gearfall.Engine;

/// <summary>
/// Position, rotation and scale of a scene object. The world is left-handed and metric:
/// +X right, +Y up, +Z forward; a positive yaw turns to the right.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> _children = new();

    /// <summary>
    /// The three world fields below are valid only while this is false. A node is clean only if its
    /// ancestors are, since Refresh cleans the parent first.
    /// </summary>
    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    /// <summary>Bumped on every change of this transform or an ancestor; physics uses it to notice teleports.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Told of every version bump. Set by the physics layer on transforms that carry colliders or bodies, so a
    /// step visits only what moved instead of checking every collider; null on the rest.
    /// </summary>
    internal TransformListener? Listener;

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public Transform root => _parent == null ? this : _parent.root;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalized on each write so that rounding from repeated turns does not build up and distort
    /// vectors.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => MathUtil.ToEuler(_localRotation); set => localRotation = MathUtil.FromEuler(value); }

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left to recover
        // the local part.
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * Quaternion.Normalize(value);
    }

    public Vector3 eulerAngles { get => MathUtil.ToEuler(rotation); set => rotation = MathUtil.FromEuler(value); }
    public Vector3 lossyScale { get { Refresh(); return _worldScale; } }

    /// <summary>
    /// Setting it aims +Z along the value with world up as reference, so any earlier roll is lost.
    /// </summary>
    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>
    /// Both setters convert through the parent alone, so neither disturbs the other, but Version
    /// rises twice.
    /// </summary>
    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: move, turn, then divide by scale. An axis with
    /// almost no scale yields 0.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var v = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(SafeDiv(v.X, _worldScale.X), SafeDiv(v.Y, _worldScale.Y), SafeDiv(v.Z, _worldScale.Z));
    }

    /// <summary>
    /// Directions are only turned, so their length stays; TransformVector also applies scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 local) { Refresh(); return Vector3.Transform(local * _worldScale, _worldRotation); }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        // The right-hand factor acts first, so q on the left turns about world axes and q on the
        // right about the object's own.
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees);
        // Turns the offset from the point, then adds it back: around the origin about +Y by 90,
        // (0, 0, 2) moves to (2, 0, 0). The next line applies the same turn to the facing.
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // A target at the same spot gives no direction, so the rotation is kept rather than reset
        // to identity.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Re-parents; by default the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is caught too. A loop
        // in the tree would make Refresh, MarkDirty and root recurse without end.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        if (newParent != null && newParent.gameObject.World != gameObject.World)
            throw new InvalidOperationException("Cannot parent across worlds.");
        // Read before the links change; afterwards a refresh would use the new parent.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            // Fields are written directly so that the whole move costs one MarkDirty below instead
            // of three.
            if (newParent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                var ps = newParent.lossyScale;
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
                // For example, world x 10 under an unrotated parent at x 4 with scale 2 becomes
                // local x 3.
                _localPosition = newParent.InverseTransformPoint(wp);
            }
        }
        // Runs even when the local values were kept, since the world values now depend on another
        // parent. It comes before OnParentChanged so that code run from there reads fresh values.
        MarkDirty();
        gameObject.OnParentChanged();
    }

    /// <summary>
    /// A transform counts as a child of itself here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of names, inactive ones included.</summary>
    public Transform? Find(string path)
    {
        // Each name is matched against direct children only, and the first match is final: if two
        // children share a name, the second one's subtree is not searched.
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current == null) return null;
            Transform? next = null;
            foreach (var c in current._children)
                if (c.gameObject.name == part) { next = c; break; }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Depth first: a match deep under the first child wins over a direct child that comes later.
    /// </summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Starts with the root's own name, whereas Find expects a path that begins below the transform
    /// it is called on.
    /// </summary>
    public string Path => _parent == null ? gameObject.name : _parent.Path + "/" + gameObject.name;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            // With row vectors the leftmost factor acts first: scale, turn, then move, as in
            // TransformPoint.
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    internal void ClearChildrenForClone() => _children.Clear();
    /// <summary>
    /// Changes only this side of the link; the caller must keep the parent's child list in step.
    /// </summary>
    internal void SetParentRaw(Transform? p) { _parent = p; MarkDirty(); }

    private void MarkDirty()
    {
        Version++;
        Listener?.TransformChanged();
        // Only a dirty leaf can stop here. A dirty node with children still passes the change on,
        // because each descendant's Version must rise and its Listener must hear of it.
        if (_worldDirty && _children.Count == 0) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition; _worldRotation = _localRotation; _worldScale = _localScale;
        }
        else
        {
            // The parent's cached values are used just below, so they must be current first.
            _parent.Refresh();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            // Scales multiply axis by axis, so the skew that a turned child of an unevenly scaled
            // parent would have is not represented.
            _worldScale = _parent._worldScale * _localScale;
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation);
        }
        _worldDirty = false;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? 0f : a / b;
}

/// <summary>Hears a transform change (see <see cref="Transform.Listener"/>); must be cheap, it runs on every change.</summary>
internal abstract class TransformListener
{
    /// <summary>
    /// MarkDirty calls this before it sets the dirty flag, so world values read here may still be
    /// the old ones; note the change and read them later.
    /// </summary>
    internal abstract void TransformChanged();
}
