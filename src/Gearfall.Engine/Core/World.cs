using System.Numerics;
using Gearfall.Engine.Audio;
using Gearfall.Engine.Effects;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Platform;
using Gearfall.Engine.Rendering;
using Gearfall.Engine.UI;

namespace Gearfall.Engine;

/// <summary>Services a world is built with. Headless stand-ins are the defaults.</summary>
public sealed class WorldOptions
{
    public int Seed { get; set; } = 1;
    public string? DataDirectory { get; set; }
    /// <summary>The disk the store reads and writes; tests put a faulty one here.</summary>
    public IFileSystem? FileSystem { get; set; }
    /// <summary>The window's frames never wait for a save; headless runs wait for each frame's, for the same log in every process.</summary>
    public bool SavesInBackground { get; set; }
    public IRenderer? Renderer { get; set; }
    public IAudioBackend? Audio { get; set; }
    public IInputBackend? Input { get; set; }
    public IPlatform? Platform { get; set; }
    public float FixedDeltaTime { get; set; } = 1f / 120f;
    /// <summary>The log to use, for an app that has to report problems (an audio device that will not open) before the world exists.</summary>
    public EngineLog? Log { get; set; }
    /// <summary>Where screen captures go (the app's --screenshots folder); null when nothing is captured.</summary>
    public string? ScreenshotsDirectory { get; set; }
    /// <summary>The date and time the game sees; null gives a virtual clock (see <see cref="Engine.WallClock.Virtual"/>).</summary>
    public WallClock? WallClock { get; set; }
}

/// <summary>
/// The host engine: owns the objects of the running scene, the clock, the services and the frame loop.
/// Frame order: input; main-thread work (outside services, posted work); up to MaxStepsPerFrame physics steps (FixedUpdate, physics step, trigger and
/// collision notifications, sequences waiting for the step); UI pointer events; Update; sequences and
/// delayed calls; LateUpdate; particle effects; audio; store flush; requested scene load; render.
/// </summary>
public sealed class World
{
    private readonly List<GameObject?> _objects = new();
    private readonly BehaviourList _updates = new(0), _lates = new(1), _fixeds = new(2);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<(GameObject? Obj, Component? Comp, double Due)> _delayedDestroy = new();
    private bool _objectsDirty;
    private int _sceneSerial;

    public GameTime Time { get; } = new();
    public WallClock WallClock { get; }
    /// <summary>Work posted from other threads (SDK callbacks), run on the frame thread after input.</summary>
    public MainThreadQueue MainThread { get; }
    public EngineLog Log { get; }
    public GameRandom Random { get; }
    public ProgressStore Store { get; }
    public InputSystem Input { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public UISystem UI { get; }
    public AudioSystem Audio { get; }
    public EffectsSystem Effects { get; }
    public IRenderer Renderer { get; set; }
    public IPlatform Platform { get; }
    public ScreenInfo Screen { get; } = new();
    /// <summary>Forces the reported network reachability (offline runs, scripts); null leaves it to the platform.</summary>
    public bool? NetworkOverride { get; set; }
    /// <summary>Network reachability as the game sees it: the override if set, otherwise the platform's.</summary>
    public bool NetworkReachable => NetworkOverride ?? Platform.NetworkReachable;
    internal CoroutineScheduler Coroutines { get; }
    internal InvokeScheduler Invokes { get; }

    /// <summary>True while a scene builder runs; objects made then join the scene when it is done.</summary>
    public bool IsBuilding { get; internal set; }
    public bool QuitRequested { get; internal set; }
    public bool HasFocus { get; private set; } = true;
    /// <summary>The folder screen captures are written to; null when the app gave none.</summary>
    public string? ScreenshotsDirectory { get; }
    public int ObjectCount { get; private set; }

    /// <summary>Set by tests that want exceptions in behaviours to fail loudly instead of being logged.</summary>
    public bool RethrowExceptions { get; set; }

    // Per-world state of the layers above (registries, caches, recorders): two worlds in one process never
    // share it. Looked up by type, never iterated, so its order cannot leak into a run.
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>This world's instance of a service, made on first use.</summary>
    public T Service<T>() where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var s)) Install(typeof(T), s = new T());
        return (T)s;
    }

    /// <summary>Installs a service instance (a test's stand-in, or one built with arguments).</summary>
    public void SetService<T>(T service) where T : class => Install(typeof(T), service);

    // A service that feeds input (a binding table) works from the next sampling on, and one replaced stops.
    private void Install(Type type, object service)
    {
        if (_services.TryGetValue(type, out var old) && old is IInputFeed oldFeed && !ReferenceEquals(old, service)) Input.RemoveFeed(oldFeed);
        _services[type] = service;
        if (service is IInputFeed feed) Input.AddFeed(feed);
    }

    /// <summary>This world's instance of a service if one was made or installed.</summary>
    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new EngineLog();
        ScreenshotsDirectory = options.ScreenshotsDirectory;
        Log.Bind(this);
        Random = new GameRandom(options.Seed);
        WallClock = options.WallClock ?? WallClock.Virtual();
        MainThread = new MainThreadQueue(this);
        Time.fixedDeltaTime = options.FixedDeltaTime;
        Store = new ProgressStore(Log, options.DataDirectory, options.FileSystem) { SavesInBackground = options.SavesInBackground };
        Input = new InputSystem(this, options.Input ?? new HeadlessInput());
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Platform = options.Platform ?? new HeadlessPlatform();
        Renderer = options.Renderer ?? new NullRenderer();
        Audio = new AudioSystem(this, options.Audio ?? new SilentAudio());
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
        Effects = new EffectsSystem(this);
    }

    // ---------------------------------------------------------------- objects

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        go.SceneSerial = _sceneSerial;
        if (parent != null)
        {
            go.IsTemplate = parent.gameObject.IsTemplate;
            go.transform.SetParentRaw(parent);
            parent._children.Add(go.transform);
            if (parent.gameObject.SurvivesLoad) go.SurvivesLoad = true;
        }
        if (!go.IsTemplate) Register(go);
        if (!go.IsTemplate && !IsBuilding && (parent == null || parent.gameObject.Entered)) Enter(go);
        return go;
    }

    public GameObject CreateObject(string name, Vector3 position, Transform? parent = null)
    {
        var go = CreateObject(name, parent);
        go.transform.position = position;
        return go;
    }

    /// <summary>An object outside every scene, to be copied with Instantiate (a prefab).</summary>
    public GameObject CreateTemplate(string name)
    {
        var go = new GameObject(this, name) { IsTemplate = true };
        return go;
    }

    public GameObject Instantiate(GameObject original) => InstantiateCore(original, null, null, null);

    public GameObject Instantiate(GameObject original, Transform parent) => InstantiateCore(original, null, null, parent);

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(original, position, rotation, parent);

    private GameObject InstantiateCore(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var copy = Cloner.Clone(this, original);
        foreach (var go in Cloner.Walk(copy)) { go.SceneSerial = _sceneSerial; Register(go); }
        if (parent != null) copy.transform.SetParent(parent, false);
        else if (original.transform.parent != null)
        {
            // A copy of a child lands where the original stands, not at its local offset from the origin.
            copy.transform.localPosition = original.transform.position;
            copy.transform.localRotation = original.transform.rotation;
        }
        if (rotation.HasValue) copy.transform.rotation = rotation.Value;
        if (position.HasValue) copy.transform.position = position.Value;
        if (!IsBuilding) Enter(copy);
        return copy;
    }

    private void Register(GameObject go)
    {
        _objects.Add(go);
        ObjectCount++;
    }

    /// <summary>Joins an object and its children to the scene, running Awake and OnEnable where active.</summary>
    internal void Enter(GameObject go)
    {
        foreach (var o in Cloner.Walk(go)) o.Entered = true;
        RefreshActivity(go);
    }

    internal void OnComponentAdded(GameObject go, Component c)
    {
        if (c is Behaviour b)
        {
            b.Hooks = BehaviourHooks.For(b.GetType());
            if (go.activeInHierarchy) Activate(b);
        }
        else if (go.activeInHierarchy) Safe(() => c.OnOwnerActivityChanged(true), c, "activation");
    }

    internal void RefreshActivity(GameObject go)
    {
        if (!go.ComputeActive())
        {
            // Own flag unchanged: children may still need a look (parent moved under an active one).
            return;
        }
        bool active = go.activeInHierarchy;
        // Snapshot: Awake may add components or children.
        var comps = go._components.ToArray();
        if (active)
        {
            foreach (var c in comps)
            {
                if (go.IsDestroyed || !go.activeInHierarchy) return;
                if (c.IsDestroyed) continue;
                if (c is Behaviour b) Activate(b);
                else Safe(() => c.OnOwnerActivityChanged(true), c, "activation");
            }
        }
        else
        {
            foreach (var c in comps)
            {
                if (c.IsDestroyed) continue;
                if (c is Behaviour b) Deactivate(b);
                else Safe(() => c.OnOwnerActivityChanged(false), c, "deactivation");
            }
            Coroutines.StopAllOn(go);
        }
        foreach (var child in go.transform._children.ToArray())
        {
            if (go.IsDestroyed) return;
            RefreshActivity(child.gameObject);
        }
    }

    private void Activate(Behaviour b)
    {
        if (!b._awoken)
        {
            b._awoken = true;
            Safe(b.Awake, b, "Awake");
            if (b.IsDestroyed || b.gameObject.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        }
        Safe(() => b.OnOwnerActivityChanged(true), b, "activation");
        if (b.enabled) SetLive(b, true);
    }

    private void Deactivate(Behaviour b)
    {
        if (b._live) SetLive(b, false);
        Safe(() => b.OnOwnerActivityChanged(false), b, "deactivation");
    }

    /// <summary>Enabled and active: in the update lists, OnEnable/OnDisable called on the change.</summary>
    internal void SetLive(Behaviour b, bool live)
    {
        if (b._live == live) return;
        b._live = live;
        if (live)
        {
            if (b.Hooks.Update) _updates.Add(b, ref b._updateSlot);
            if (b.Hooks.LateUpdate) _lates.Add(b, ref b._lateSlot);
            if (b.Hooks.FixedUpdate) _fixeds.Add(b, ref b._fixedSlot);
            Safe(b.OnEnable, b, "OnEnable");
            if (!b._started && !b._startQueued && b._live) { b._startQueued = true; _pendingStart.Add(b); }
        }
        else
        {
            _updates.Remove(ref b._updateSlot);
            _lates.Remove(ref b._lateSlot);
            _fixeds.Remove(ref b._fixedSlot);
            Safe(b.OnDisable, b, "OnDisable");
        }
    }

    public void Destroy(GameObject? go, float delay = 0f)
    {
        // Destroying: a destroy asked for from the tree's own OnDisable/OnDestroy is already under way.
        if (go == null || go.IsDestroyed || go.Destroying) return;
        if (delay > 0f) { _delayedDestroy.Add((go, null, Time.TimeAsDouble + delay)); return; }
        var parent = go.transform.parent;
        DestroyTree(go);
        if (parent != null && !parent.gameObject.IsDestroyed) parent._children.Remove(go.transform);
    }

    public void DestroyComponent(Component? c, float delay = 0f)
    {
        // A component of an object being destroyed goes with it, once.
        if (c == null || c.IsDestroyed || c.gameObject.Destroying) return;
        if (c is Transform) { Destroy(c.gameObject, delay); return; }
        if (delay > 0f) { _delayedDestroy.Add((null, c, Time.TimeAsDouble + delay)); return; }
        var go = c.gameObject;
        if (c is Behaviour b)
        {
            if (b._live) SetLive(b, false);
            Coroutines.StopAll(b);
            Invokes.Cancel(b, null);
            if (b._awoken) Safe(b.OnDestroy, b, "OnDestroy");
        }
        Safe(c.OnComponentDestroyed, c, "destroy");
        c.IsDestroyed = true;
        go._components.Remove(c);
    }

    private void DestroyTree(GameObject go)
    {
        // A sibling or the parent destroyed from an OnDestroy may already be gone or going.
        if (go.IsDestroyed || go.Destroying) return;
        go.Destroying = true;
        // Children first see their own OnDisable through the parent's deactivation.
        if (go.activeInHierarchy)
        {
            go.IsDestroyed = true;
            go.ComputeActive();
            foreach (var c in go._components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (c is Behaviour b) Deactivate(b);
                else Safe(() => c.OnOwnerActivityChanged(false), c, "deactivation");
            }
            go.IsDestroyed = false;
        }
        foreach (var child in go.transform._children.ToArray()) DestroyTree(child.gameObject);
        Coroutines.StopAllOn(go);
        Invokes.CancelAllOn(go);
        foreach (var c in go._components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (c is Behaviour b && b._awoken) Safe(b.OnDestroy, b, "OnDestroy");
            Safe(c.OnComponentDestroyed, c, "destroy");
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
        go.ComputeActive();
        if (!go.IsTemplate) { _objectsDirty = true; ObjectCount--; }
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        foreach (var o in Cloner.Walk(root)) o.SurvivesLoad = true;
    }

    // ---------------------------------------------------------------- finding

    /// <summary>Scene objects in creation order (destroyed ones skipped).</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o != null && !o.IsDestroyed) yield return o;
        }
    }

    public IEnumerable<GameObject> RootObjects() => AllObjects().Where(o => o.transform.parent == null);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null || o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null || o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            foreach (var c in o._components) if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>An active object by name, or by a path of names from a root ("Canvas/InGame/Healthbar").</summary>
    public GameObject? Find(string nameOrPath, bool includeInactive = false)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var r in RootObjects())
            {
                if (r.name != parts[0]) continue;
                var t = r.transform.Find(parts[1]);
                if (t != null && (includeInactive || t.gameObject.activeInHierarchy)) return t.gameObject;
            }
            return null;
        }
        foreach (var o in AllObjects())
            if (o.name == nameOrPath && (includeInactive || o.activeInHierarchy)) return o;
        return null;
    }

    /// <summary>The first active object with the tag, without allocating (lookups made every frame).</summary>
    internal GameObject? FindActiveWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o != null && !o.IsDestroyed && o.activeInHierarchy && o.tag == tag) return o;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects()) if (o.activeInHierarchy && o.tag == tag) return o;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag) => AllObjects().Where(o => o.activeInHierarchy && o.tag == tag).ToList();

    // ---------------------------------------------------------------- frame loop

    /// <summary>Runs one frame of the given real duration.</summary>
    public void Frame(float realDelta)
    {
        Log.ClaimOwnerThread();
        Time.BeginFrame(realDelta);
        WallClock.Tick(realDelta);
        Input.Sample();
        MainThread.Run();

        int steps = 0;
        while (Time.FixedStepDue && steps < Time.MaxStepsPerFrame)
        {
            FixedStep();
            steps++;
        }
        if (steps == Time.MaxStepsPerFrame) Time.DropBacklog();

        RunStarts();
        UI.ProcessInput();
        RunList(_updates, static b => b.Update(), "Update");
        Coroutines.Tick(false);
        Invokes.Tick();
        RunDelayedDestroys();
        RunList(_lates, static b => b.LateUpdate(), "LateUpdate");
        Effects.Simulate(Time.DeltaScaled);
        Audio.Tick();
        Store.EndOfFrame();
        CompactObjects();
        Scenes.ApplyPendingLoad();
        // Writes made while the new scene woke up belong to this frame too; handed over without waiting.
        Store.EndOfFrame();
        Renderer.Render(this);
    }

    private void FixedStep()
    {
        Time.BeginFixedStep();
        try
        {
            RunStarts();
            RunList(_fixeds, static b => b.FixedUpdate(), "FixedUpdate");
            Physics.Step(Time.fixedDeltaTime);
            Coroutines.Tick(true);
        }
        finally { Time.EndFixedStep(); }
    }

    private void RunStarts()
    {
        // Start may enable further behaviours; they start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b._startQueued = false;
            if (b._started || !b._live || b.IsDestroyed) continue;
            b._started = true;
            Safe(b.Start, b, "Start");
        }
        _pendingStart.Clear();
    }

    private void RunList(BehaviourList list, Action<Behaviour> call, string what)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            // Read through the list each time: a call that grows it moves the storage, and removals land there.
            var b = list.Items[i];
            if (b == null || !b._started) continue;
            if (RethrowExceptions) call(b);
            else
            {
                try { call(b); }
                catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what} on {b.gameObject.name}"); }
            }
        }
        list.Compact();
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        double now = Time.TimeAsDouble;
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            var (obj, comp, due) = _delayedDestroy[i];
            if (due > now) continue;
            _delayedDestroy.RemoveAt(i--);
            if (obj != null) Destroy(obj);
            else DestroyComponent(comp);
        }
    }

    private void CompactObjects()
    {
        if (!_objectsDirty) return;
        _objectsDirty = false;
        _objects.RemoveAll(static o => o == null || o.IsDestroyed);
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Destroys every scene object that does not survive loads (the first half of a scene load).</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var root in RootObjects().ToList())
            if (!root.SurvivesLoad) Destroy(root);
        _delayedDestroy.RemoveAll(d => (d.Obj?.IsDestroyed ?? false) || (d.Comp?.IsDestroyed ?? false));
        CompactObjects();
        _sceneSerial++;
    }

    internal void EnterBuiltObjects()
    {
        foreach (var o in _objects.ToArray())
            // Roots, and objects the builder put under a survivor that is already in the scene.
            if (o != null && !o.IsDestroyed && !o.Entered && (o.transform.parent == null || o.transform.parent.gameObject.Entered)) Enter(o);
    }

    // ---------------------------------------------------------------- application events

    // The app is in the foreground only while the device gives it focus and nothing outside covers it.
    private bool _deviceFocus = true, _covered;

    /// <summary>The device gives or takes the app's focus (alt-tab, a script's focus step).</summary>
    public void SetFocus(bool focused)
    {
        _deviceFocus = focused;
        ApplyFocus();
    }

    /// <summary>
    /// Something outside the game covers the whole app (a full-screen ad), as on a phone: the behaviours get
    /// the pause notification while it does and the resume notification when it goes, while frames run on.
    /// </summary>
    public void SetCovered(bool covered)
    {
        _covered = covered;
        ApplyFocus();
    }

    public bool IsCovered => _covered;

    private void ApplyFocus()
    {
        bool focused = _deviceFocus && !_covered;
        if (HasFocus == focused) return;
        HasFocus = focused;
        foreach (var b in FindObjectsOfType<Behaviour>())
        {
            Safe(() => b.OnApplicationFocus(focused), b, "OnApplicationFocus");
            Safe(() => b.OnApplicationPause(!focused), b, "OnApplicationPause");
        }
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var b in FindObjectsOfType<Behaviour>(true)) Safe(b.OnApplicationQuit, b, "OnApplicationQuit");
        Store.Flush();
    }

    internal void Safe(Action action, Component c, string what)
    {
        if (RethrowExceptions) { action(); return; }
        try { action(); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.{what} on {(c.IsDestroyed ? "destroyed object" : c.gameObject.name)}"); }
    }
}

/// <summary>Update list with stable order: removals leave a hole that is closed after the pass.</summary>
internal sealed class BehaviourList(int kind)
{
    private Behaviour?[] _items = new Behaviour?[64];
    private bool _holes;

    public int Count { get; private set; }
    public Behaviour?[] Items => _items;

    public void Add(Behaviour b, ref int slot)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count] = b;
        slot = Count++;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes = true;
    }

    public void Compact()
    {
        if (!_holes) return;
        _holes = false;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            _items[w] = b;
            SetSlot(b, w);
            w++;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
    }

    private void SetSlot(Behaviour b, int index)
    {
        switch (kind)
        {
            case 0: b._updateSlot = index; break;
            case 1: b._lateSlot = index; break;
            default: b._fixedSlot = index; break;
        }
    }
}

public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    /// <summary>Size the 3D scene is drawn at before it is scaled to the window; 0 means the window's size.</summary>
    public int RenderWidth { get; set; }
    public int RenderHeight { get; set; }
    public int SleepTimeout { get; set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RenderWidth = Math.Max(0, width);
        RenderHeight = Math.Max(0, height);
        FullScreen = fullScreen;
    }
}
