/*
 * Answers ray, sphere and overlap questions against the Jitter2 dynamic tree and reports the
 * results as engine colliders. Public queries check their input, then call Prepare, which brings
 * the structure up to date and stores the layer mask and trigger choice in fields that QueryPre
 * reads for each proxy. Single casts let the tree find the nearest hit; multi-hit casts gather
 * hits through CollectPost and sort them by distance. Overlap queries take candidates from the
 * tree, test each precisely and sort by registration Id. Because filters and scratch lists are
 * shared instance state, one query must finish before another starts on the same world.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gearfall.Engine.Physics;

// Ray, sphere and overlap queries. A cast that starts inside a collider does not report that collider.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The filters are held as delegates in fields, so a cast passes an existing object and doesn't
    /// allocate a new delegate per call.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly DynamicTree.RayCastFilterPost _collectPost;
    /// <summary>
    /// Tree filters receive only a proxy or a result, so the settings of the current query travel
    /// through these two fields. They are valid only after Prepare has run for that query.
    /// </summary>
    private int _queryMask;
    private bool _queryTriggers;

    /// <summary>
    /// Must run before the tree is touched: a true result is what lets callers write _jw! without a
    /// further null check. False means there is no world or no collider, and callers then report no
    /// hit.
    /// </summary>
    private bool Prepare(int layerMask, QueryTriggerInteraction triggers)
    {
        EnsureStructure();
        _queryMask = layerMask;
        // Ignore falls through both tests and gives false; only UseGlobal consults
        // queriesHitTriggers.
        _queryTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        return _jw != null && _colliders.Count > 0;
    }

    /// <summary>
    /// Rejects a proxy before its shape is tested: first anything that is not a collider's shape,
    /// then by layer, then by trigger setting. For example, layer 3 gives the bit 1 &lt;&lt; 3 = 8,
    /// so a mask of 8 or 12 lets it pass and a mask of 4 does not.
    /// </summary>
    private bool QueryPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if ((_queryMask & (1 << (c.gameObject.layer & 31))) == 0) return false;
        return _queryTriggers || !c.isTrigger;
    }

    /// <summary>
    /// A zero distance or a zero normal marks a cast that began inside the shape. Declining it here
    /// lets the tree go on to colliders further along the ray.
    /// </summary>
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f && r.Normal != JVector.Zero;
    private static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>
    /// Normalizes the direction in place, so the lambda of a later cast is a distance in world
    /// units: (0, 0, 5) becomes (0, 0, 1). The caller's variable is changed only when the result is
    /// true.
    /// </summary>
    private static bool ValidDirection(ref Vector3 direction, float maxDistance)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // distances; positive infinity passes.
        if (!(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    /// <summary>
    /// Gives the tree a finite limit when the caller asks for an unlimited cast. NaN does not get
    /// this far because ValidDirection has refused it.
    /// </summary>
    private static float Lambda(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : 1e9f;

    /// <summary>Casts a ray; true and the nearest hit when something within <paramref name="maxDistance"/> is struck.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // The direction is checked first, so a bad one returns before any structure work is done.
        if (!ValidDirection(ref direction, maxDistance) || !Prepare(layerMask, queryTriggerInteraction)) return false;
        if (!_jw!.DynamicTree.RayCast(JConv.J(origin), JConv.J(direction), Lambda(maxDistance), _rayPre, _rayPost, out var proxy, out var normal, out var lambda))
            return false;
        var n = JConv.V(normal);
        // Turns the normal to face back towards the cast, as RaycastHit promises, whichever way
        // the shape reported it.
        if (Vector3.Dot(n, direction) > 0f) n = -n;
        hitInfo = new RaycastHit { point = origin + direction * lambda, normal = n, distance = lambda, collider = ((IColliderShape)proxy!).Owner };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>True when anything lies on the segment between the two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(start, end - start, out hitInfo, (end - start).Length(), layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray crosses (nearest point of each), sorted by distance.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        CollectRayHits(origin, direction, maxDistance, layerMask, queryTriggerInteraction, list);
        return list.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's buffer; returns how many were written (nearest first).</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        _hitScratch.Clear();
        CollectRayHits(origin, direction, maxDistance, layerMask, queryTriggerInteraction, _hitScratch);
        // The list is already sorted, so a short buffer receives the nearest hits: with five hits
        // and room for three, the two furthest are dropped. Elements past the returned count keep
        // their old values.
        int n = Math.Min(results.Length, _hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _hitScratch[i];
        // Emptied again after the copy so the scratch list does not keep colliders referenced
        // between queries.
        _hitScratch.Clear();
        return n;
    }

    private readonly List<RaycastHit> _hitScratch = new();
    private static readonly Comparer<RaycastHit> ByDistance = Comparer<RaycastHit>.Create(static (a, b) =>
    {
        // Equal distances keep the colliders' registration order, not the tree's layout.
        int d = a.distance.CompareTo(b.distance);
        return d != 0 ? d : a.collider.Sync.Id.CompareTo(b.collider.Sync.Id);
    });
    /// <summary>
    /// Carries the state of a running multi-hit cast to CollectPost, which has no other way to
    /// receive it. The list is null outside a cast, and CollectPost then does nothing.
    /// </summary>
    private List<RaycastHit>? _collectInto;
    private int _collectFirst;
    private Vector3 _collectOrigin, _collectDirection;

    /// <summary>
    /// Appends to the output and leaves entries already in it alone. On invalid input or an empty
    /// world nothing is added.
    /// </summary>
    private void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit> output)
    {
        if (!ValidDirection(ref direction, maxDistance) || !Prepare(layerMask, q)) return;
        // The tree's ray cast prunes by distance; a post filter that keeps every hit and declines it
        // makes the cast visit them all.
        _collectInto = output;
        // Marks where this cast's hits begin, so that both the duplicate search and the sort stay
        // within them.
        _collectFirst = output.Count;
        _collectOrigin = origin;
        _collectDirection = direction;
        try { _jw!.DynamicTree.RayCast(JConv.J(origin), JConv.J(direction), Lambda(maxDistance), _rayPre, _collectPost, out _, out _, out _); }
        finally { _collectInto = null; }
        SortByDistance(output, _collectFirst);
    }

    /// <summary>
    /// Orders the hits from <paramref name="first"/> on, nearest first. A ray meets a handful of colliders, and
    /// List.Sort with a comparer makes a new delegate on every call: an insertion sort keeps casts free of garbage.
    /// </summary>
    private static void SortByDistance(List<RaycastHit> hits, int first)
    {
        for (int i = first + 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            // The strict comparison leaves equal entries in place, and j stops at first so earlier
            // entries are not moved. Distances 4, 2, 3 become 2, 4, 3 and then 2, 3, 4.
            while (j >= first && ByDistance.Compare(hits[j], h) > 0)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    /// <summary>
    /// Returns false on every path, even after storing a hit: accepting one would let the tree
    /// shorten the ray and skip colliders behind it.
    /// </summary>
    private bool CollectPost(DynamicTree.RayCastResult r)
    {
        if (!RayPost(r) || _collectInto == null) return false;
        if (r.Entity is not IColliderShape shape) return false;
        var c = shape.Owner;
        var n = JConv.V(r.Normal);
        if (Vector3.Dot(n, _collectDirection) > 0f) n = -n;
        var hit = new RaycastHit { point = _collectOrigin + _collectDirection * r.Lambda, normal = n, distance = r.Lambda, collider = c };
        var output = _collectInto;
        // A collider can own several shapes but gets one entry, holding its nearest hit. If its
        // shapes are struck at 7 and then at 4, the entry is replaced by the one at 4; in the
        // opposite order the hit at 7 is discarded.
        for (int i = _collectFirst; i < output.Count; i++)
        {
            if (output[i].collider != c) continue;
            if (r.Lambda < output[i].distance) output[i] = hit;
            return false;
        }
        output.Add(hit);
        return false;
    }

    /// <summary>Sweeps a sphere; the hit distance is how far its centre travelled.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // A zero, negative or NaN radius has no sphere to sweep, so the query becomes a plain ray
        // cast.
        if (!(radius > 0f)) return Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
        if (!ValidDirection(ref direction, maxDistance) || !Prepare(layerMask, queryTriggerInteraction)) return false;
        var o = JConv.J(origin); var d = JConv.J(direction);
        if (!_jw!.DynamicTree.SweepCastSphere(radius, o, d, Lambda(maxDistance), _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        // The range is exclusive: a hit at exactly maxDistance counts as a miss.
        if (lambda >= maxDistance) return false;
        var n = MathUtil.NormalizeSafe(JConv.V(normal));
        if (Vector3.Dot(n, direction) > 0f) n = -n;
        hitInfo = new RaycastHit { point = JConv.V(pointB), normal = n, distance = lambda, collider = ((IColliderShape)proxy!).Owner };
        return true;
    }

    public bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Colliders that overlap a sphere.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        // The radius is raised to at least 1e-4, so zero or a negative value acts as a tiny
        // sphere, close to a point test. The same floor is used for the search box below, which
        // keeps the two in step.
        var support = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var r = new Vector3(MathF.Max(radius, 1e-4f));
        Overlap(in support, JQuaternion.Identity, position, position - r, position + r, layerMask, queryTriggerInteraction, list);
        return list.ToArray();
    }

    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        _colliderScratch.Clear();
        var support = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var r = new Vector3(MathF.Max(radius, 1e-4f));
        Overlap(in support, JQuaternion.Identity, position, position - r, position + r, layerMask, queryTriggerInteraction, _colliderScratch);
        return CopyOut(results);
    }

    /// <summary>
    /// Runs the whole overlap query and only asks whether it found anything. Its default mask is
    /// DefaultRaycastLayers, whereas the OverlapSphere methods default to AllLayers.
    /// </summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        _colliderScratch.Clear();
        var support = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var r = new Vector3(MathF.Max(radius, 1e-4f));
        Overlap(in support, JQuaternion.Identity, position, position - r, position + r, layerMask, queryTriggerInteraction, _colliderScratch);
        bool any = _colliderScratch.Count > 0;
        _colliderScratch.Clear();
        return any;
    }

    /// <summary>Colliders that overlap a box given by its centre, half sizes and rotation.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapBoxInto(center, halfExtents, orientation, layerMask, queryTriggerInteraction, list);
        return list.ToArray();
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        _colliderScratch.Clear();
        OverlapBoxInto(center, halfExtents, orientation, layerMask, queryTriggerInteraction, _colliderScratch);
        return CopyOut(results);
    }

    private void OverlapBoxInto(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction q, List<Collider> output)
    {
        // Negative half sizes are taken as positive, and flat boxes are given a minimum thickness.
        var he = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        var support = SupportPrimitives.CreateBox(JConv.J(he));
        // World box around the rotated box.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        // Each world axis sums the absolute share that the three box axes have along it. Half
        // sizes (2, 1, 1) turned 90 degrees about Z give (1, 2, 1).
        var ext = new Vector3(
            MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
            MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
            MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
        Overlap(in support, JConv.J(Quaternion.Normalize(orientation)), center, center - ext, center + ext, layerMask, q, output);
    }

    /// <summary>
    /// Shared by the overlap queries that return no new array; each clears it before filling it.
    /// </summary>
    private readonly List<Collider> _colliderScratch = new();
    private static readonly Comparer<Collider> ByRegistration = Comparer<Collider>.Create(static (a, b) => a.Sync.Id.CompareTo(b.Sync.Id));

    /// <summary>
    /// Copies what fits and empties the scratch list. Since Overlap has sorted it, a short buffer
    /// keeps the colliders with the lowest registration Ids.
    /// </summary>
    private int CopyOut(Collider[] results)
    {
        int n = Math.Min(results.Length, _colliderScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _colliderScratch[i];
        _colliderScratch.Clear();
        return n;
    }

    /// <summary>
    /// Works in two stages: the tree returns proxies whose boxes meet min to max, then NarrowPhase
    /// tests the real shapes. The box must enclose the posed support shape, or colliders outside it
    /// are missed without notice.
    /// </summary>
    private void Overlap<T>(in T support, JQuaternion orientation, Vector3 position, Vector3 min, Vector3 max, int layerMask,
        QueryTriggerInteraction q, List<Collider> output) where T : ISupportMappable
    {
        if (!Prepare(layerMask, q)) return;
        int first = output.Count;
        _candidates.Clear();
        var box = new JBoundingBox(JConv.J(min), JConv.J(max));
        _jw!.DynamicTree.Query(_candidates, box);
        var pos = JConv.J(position);
        foreach (var proxy in _candidates)
        {
            // The tree query takes no filter, so QueryPre is applied by hand. Shapes without a
            // body are skipped because the test below needs the body's pose.
            if (!QueryPre(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody == null) continue;
            var c = ((IColliderShape)proxy).Owner;
            // Keeps a collider with several shapes to one entry, and spares the precise test once
            // one of them has matched.
            if (output.Contains(c)) continue;
            var body = shape.RigidBody;
            if (NarrowPhase.Overlap(support, shape, orientation, body.Orientation, pos, body.Position)) output.Add(c);
        }
        _candidates.Clear();
        // The tree hands candidates over in its own layout; callers get registration order.
        output.Sort(first, output.Count - first, ByRegistration);
    }

    /// <summary>
    /// Tests one collider's shapes directly and bypasses the tree, so neither layer masks nor
    /// trigger settings apply. EnsureStructure comes first so the shape list is current.
    /// </summary>
    internal bool RaycastCollider(Collider c, Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        EnsureStructure();
        var dir = ray.direction;
        if (!ValidDirection(ref dir, maxDistance)) return false;
        var o = JConv.J(ray.origin); var d = JConv.J(dir);
        bool any = false;
        foreach (var s in c.Sync.Shapes)
        {
            // Applies the same start-inside rule as RayPost, and excludes a hit at exactly
            // maxDistance.
            if (!s.RayCast(o, d, out var normal, out var lambda) || !(lambda > 0f) || lambda >= maxDistance || normal == JVector.Zero) continue;
            // Keeps the nearest hit across the shapes; on a tie the earlier shape in the list
            // stays.
            if (any && lambda >= hit.distance) continue;
            var n = JConv.V(normal);
            if (Vector3.Dot(n, dir) > 0f) n = -n;
            hit = new RaycastHit { point = ray.origin + dir * lambda, normal = n, distance = lambda, collider = c };
            any = true;
        }
        return any;
    }
}
