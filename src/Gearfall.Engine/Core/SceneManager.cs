namespace Gearfall.Engine;

/// <summary>One entry of the build list: a name and the code that builds its objects.</summary>
public sealed record SceneDefinition(string Name, Action<World> Build);

/// <summary>The build list and scene loading. A load asked for during a frame happens at the end of it.</summary>
public sealed class SceneManager(World world)
{
    private readonly List<SceneDefinition> _build = new();
    private int? _pending;

    /// <summary>The world the scenes load into, for registrations that belong to it.</summary>
    public World World => world;
    public int ActiveIndex { get; private set; } = -1;
    public string ActiveName { get; private set; } = "";
    public int LoadCount { get; private set; }
    public IReadOnlyList<SceneDefinition> BuildList => _build;
    public bool LoadPending => _pending.HasValue;

    /// <summary>Raised after a scene has been built and its objects have become active.</summary>
    public event Action<int, string>? SceneLoaded;

    public void Add(SceneDefinition scene) => _build.Add(scene);
    public void Add(string name, Action<World> build) => _build.Add(new SceneDefinition(name, build));

    public int IndexOf(string name) => _build.FindIndex(s => s.Name == name);

    public void LoadScene(int index)
    {
        if (index < 0 || index >= _build.Count)
        {
            world.Log.Error($"No scene at build index {index}.");
            return;
        }
        _pending = index;
    }

    public void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { world.Log.Error($"No scene named \"{name}\" in the build list."); return; }
        _pending = i;
    }

    /// <summary>Loads at once (start of the app, tests).</summary>
    public void LoadNow(int index)
    {
        LoadScene(index);
        ApplyPendingLoad();
    }

    public void LoadNow(string name)
    {
        LoadScene(name);
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
        var scene = _build[index];
        world.UnloadSceneObjects();
        world.Physics.OnSceneUnloaded();
        ActiveIndex = index;
        ActiveName = scene.Name;
        LoadCount++;
        world.IsBuilding = true;
        try { scene.Build(world); }
        catch (Exception e) { world.Log.Exception(e, $"building scene {scene.Name}"); }
        finally { world.IsBuilding = false; }
        world.EnterBuiltObjects();
        SceneLoaded?.Invoke(index, scene.Name);
    }
}
