namespace Gearfall.Engine;

/// <summary>
/// One editor-made binding: an operation of a target behaviour, called by name, with an optional
/// argument. Bindings are data, so content can declare them and tools can list them.
/// </summary>
[Serializable]
public sealed class EventBinding
{
    public Behaviour? target;
    public string method = "";
    public object? argument;

    public EventBinding() { }
    public EventBinding(Behaviour target, string method, object? argument = null)
    {
        this.target = target;
        this.method = method;
        this.argument = argument;
    }

    public override string ToString() => $"{target?.GetType().Name ?? "?"}.{method}{(argument != null ? $"({argument})" : "")}";
}

/// <summary>A parameterless event: its bindings fire in the order they were bound.</summary>
[Serializable]
public class BindingList
{
    public List<EventBinding> bindings = new();
    /// <summary>Code listeners, for platform widgets; not copied by Instantiate and not listed as bindings.</summary>
    [NonSerialized] private List<Action>? _listeners;

    public int Count => bindings.Count;

    public void Add(Behaviour target, string method, object? argument = null) => bindings.Add(new EventBinding(target, method, argument));
    public void AddListener(Action listener) => (_listeners ??= new()).Add(listener);
    public void RemoveAllListeners() { _listeners?.Clear(); }

    public bool Calls(string method, string? className = null)
    {
        foreach (var b in bindings)
            if (b.method == method && (className == null || b.target?.GetType().Name == className)) return true;
        return false;
    }

    /// <summary>Fires every binding in order; a failing or missing target is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var b in bindings.ToArray())
        {
            if (!b.target.IsAlive()) continue;
            var t = b.target!;
            try { MethodCache.Call(t, b.method, b.argument); }
            catch (Exception e) { t.World.Log.Exception(e, $"binding {b}"); }
        }
        if (_listeners != null) foreach (var l in _listeners.ToArray()) l();
    }
}
