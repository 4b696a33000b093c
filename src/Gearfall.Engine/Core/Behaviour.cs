using System.Collections;
using Gearfall.Engine.Physics;

namespace Gearfall.Engine;

/// <summary>
/// A scripted component. Lifecycle: Awake (once, first activation), OnEnable (each activation),
/// Start (once, before the first FixedUpdate or Update), Update, LateUpdate, FixedUpdate,
/// OnDisable, OnDestroy. A switched-off behaviour still receives trigger and collision
/// notifications, direct calls, its sequences and its delayed calls.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken, _started, _live, _startQueued;
    internal int _updateSlot = -1, _lateSlot = -1, _fixedSlot = -1;
    internal BehaviourHooks Hooks;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed && gameObject.activeInHierarchy && _awoken) World.SetLive(this, value);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && _live;

    // Engine services, reached through the owning world so that tests can run worlds side by side.
    protected GameTime Time => World.Time;
    protected InputSystem Input => World.Input;
    protected EngineLog Log => World.Log;
    protected GameRandom Random => World.Random;
    protected ProgressStore Store => World.Store;
    protected SceneManager Scenes => World.Scenes;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>The application lost (true) or regained (false) focus.</summary>
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }

    // Sequences
    public Coroutine StartCoroutine(IEnumerator routine, string? name = null) => World.Coroutines.Start(this, routine, name);

    /// <summary>Starts a sequence by the name of a parameterless operation returning IEnumerator.</summary>
    public Coroutine StartCoroutine(string methodName)
    {
        var routine = MethodCache.InvokeEnumerator(this, methodName);
        return World.Coroutines.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? handle) { if (handle != null) World.Coroutines.Stop(handle); }
    public void StopCoroutine(string methodName) => World.Coroutines.StopByName(this, methodName);
    public void StopAllCoroutines() => World.Coroutines.StopAll(this);

    // Delayed calls by name, in scaled game time.
    public void Invoke(string methodName, float delay) => World.Invokes.Schedule(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => World.Invokes.Schedule(this, methodName, delay, repeatRate);
    public void CancelInvoke(string methodName) => World.Invokes.Cancel(this, methodName);
    public void CancelInvoke() => World.Invokes.Cancel(this, null);
    public bool IsInvoking(string methodName) => World.Invokes.IsPending(this, methodName);

    /// <summary>Calls an operation of this behaviour by name now (animation events, UI bindings).</summary>
    public void SendMessage(string methodName, object? arg = null) => MethodCache.Call(this, methodName, arg);

    // Object helpers
    public GameObject Instantiate(GameObject template) => World.Instantiate(template);
    public GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);
    public void Destroy(GameObject target, float delay = 0f) => World.Destroy(target, delay);
    public void Destroy(Component target) => World.DestroyComponent(target);
    public void DontDestroyOnLoad(GameObject target) => World.DontDestroyOnLoad(target);
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);

    internal void ResetForClone()
    {
        _awoken = _started = _live = _startQueued = false;
        _updateSlot = _lateSlot = _fixedSlot = -1;
    }
}

/// <summary>Which per-frame hooks a behaviour type overrides, found once per type.</summary>
internal readonly record struct BehaviourHooks(bool Update, bool LateUpdate, bool FixedUpdate)
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks For(Type t) => Cache.GetOrAdd(t, static type => new BehaviourHooks(
        Overrides(type, nameof(Behaviour.Update)), Overrides(type, nameof(Behaviour.LateUpdate)), Overrides(type, nameof(Behaviour.FixedUpdate))));

    private static bool Overrides(Type t, string method) =>
        t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
