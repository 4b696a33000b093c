/*
 * Models one node of the scene tree, with its components, its own active flag and a cached flag
 * for activity in the hierarchy. Changes to activity, parent or components are recorded here first
 * and then passed on to World. ComputeActive derives the cached flag from the parent's, and the
 * searches through children use it to pass over inactive branches. Component searches go in
 * attachment order and skip destroyed components; AliveExtensions offers a similar test for
 * references held elsewhere.
 */
namespace Gearfall.Engine;

/// <summary>A scene object: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of ComputeActive; it starts false and cannot turn true until the object has
    /// Entered.
    /// </summary>
    private bool _activeInHierarchy;

    public World World { get; }
    public string name { get; set; }
    public string tag { get; set; } = Untagged;
    public int layer { get; set; }
    public Transform transform { get; }
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    /// <summary>Templates are never part of a scene; Instantiate copies them into one.</summary>
    public bool IsTemplate { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Set once the object has joined its scene (after its scene finished building).</summary>
    internal bool Entered { get; set; }
    internal bool SurvivesLoad { get; set; }
    /// <summary>Set while the object's tree is being destroyed (OnDisable/OnDestroy are running).</summary>
    internal bool Destroying { get; set; }
    internal int SceneSerial { get; set; }
    public IReadOnlyList<Component> Components => _components;

    internal GameObject(World world, string name)
    {
        World = world;
        this.name = name;
        // The transform is added directly, since AddComponent refuses one, and so sits first in
        // _components.
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        // Stored before the refresh, because ComputeActive reads this flag.
        _activeSelf = value;
        World.RefreshActivity(this);
    }

    /// <summary>Recomputes the hierarchy flag; returns true when it changed.</summary>
    internal bool ComputeActive()
    {
        var p = transform.parent;
        // Reads the parent's cached flag, so a parent must be recomputed before its children. An
        // entered child with _activeSelf true under an inactive parent gives false; once the
        // parent's flag is true, the next call gives true.
        bool now = Entered && !IsDestroyed && _activeSelf && (p == null || p.gameObject._activeInHierarchy);
        if (now == _activeInHierarchy) return false;
        _activeInHierarchy = now;
        return true;
    }

    internal void OnParentChanged()
    {
        var p = transform.parent;
        // Joining a surviving parent is one-way: moving out later does not clear the flag here.
        // IsTemplate instead follows the new parent both ways, and a null parent leaves both as
        // they were.
        if (p != null && p.gameObject.SurvivesLoad) SurvivesLoad = true;
        if (p != null && IsTemplate != p.gameObject.IsTemplate) IsTemplate = p.gameObject.IsTemplate;
        World.RefreshActivity(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)(Activator.CreateInstance(type)
        ?? throw new ArgumentException($"Cannot create {type.Name}")));

    /// <summary>Attaches an already constructed component (used by builders that set fields in an initializer).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        // Attach comes first because component.gameObject throws without an owner, and the list
        // entry second so that OnAttached can already find the component. World is told last.
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        World.OnComponentAdded(this, component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Before an object has Entered its hierarchy flag is false whatever its own flag says, so
        // that case is let through; otherwise a search in a tree still being built would find
        // nothing.
        if (!includeInactive && !_activeInHierarchy && Entered) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Entered) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform._children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at the object itself and takes no account of activity.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => name;
}

public static class AliveExtensions
{
    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive(this GameObject? go) => go != null && !go.IsDestroyed;
    /// <summary>
    /// The object's flag is tested too, so a component counts as gone once its object is destroyed.
    /// The component must have been attached at some time, or gameObject throws.
    /// </summary>
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed && !c.gameObject.IsDestroyed;
}
