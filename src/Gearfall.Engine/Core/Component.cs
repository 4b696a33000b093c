namespace Gearfall.Engine;

/// <summary>Anything attached to a scene object. Plain data components derive from this directly.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => gameObject.transform;
    public World World => gameObject.World;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject owner) => _gameObject = owner;
    internal Component CloneRaw() => (Component)MemberwiseClone();

    public bool CompareTag(string t) => gameObject.CompareTag(t);
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called when the owner becomes active or inactive in the hierarchy (physics and audio bookkeeping).</summary>
    protected internal virtual void OnOwnerActivityChanged(bool active) { }

    /// <summary>Called once when the component is removed or its object destroyed.</summary>
    protected internal virtual void OnComponentDestroyed() { }

    /// <summary>Called right after the component is attached, before any lifecycle message.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called on a copy made by Instantiate after its references were remapped.</summary>
    protected internal virtual void OnCloned(Component original) { }

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.name} ({GetType().Name})";
}
