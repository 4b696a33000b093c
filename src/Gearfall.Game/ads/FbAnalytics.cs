using System.Text.Json;
using Gearfall.Engine;
using Gearfall.Platform.Analytics;

namespace Gearfall.Game;

/// <summary>One analytics event as the game sends it: a name and one string parameter with its value.</summary>
public readonly record struct AnalyticsEvent(string name, string parameter, string value);

/// <summary>
/// The analytics service. On the global analytics object it runs the SDK's dependency check at start-up and
/// offers a guarded event call; the game's events (<see cref="AnalyticsCatalogue"/>) go through the SDK's
/// three-string call <see cref="LogEvent(World, string, string, string)"/> at any time. Until a real SDK is
/// wired in, every event is recorded: a log line, the world's event list (which scripted-run reports show)
/// and one JSON line appended to the events file in the data folder. A write that fails is logged once and
/// the game goes on; events stay in memory.
/// </summary>
public class FbAnalytics : Behaviour
{
    public const string EventsFileName = "events.jsonl";

    public static FbAnalytics? Instance;

    /// <summary>Result of the dependency check; "unavailable for another reason" until it reports.</summary>
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    /// <summary>Set once the check reported the dependencies available; never cleared.</summary>
    public bool firebaseInitialized;
    /// <summary>Reserved: nothing is queued.</summary>
    public Queue<string>? logEvents;
    /// <summary>Reserved: not consulted.</summary>
    public bool IsLogEnabled = true;

    public override void Awake()
    {
        // An instance left behind by an earlier world (tests build many) does not count.
        if (Instance.IsAlive() && Instance!.World == World && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        logEvents = new Queue<string>();
        DontDestroyOnLoad(gameObject);
        AnalyticsSdk.Of(World).CheckAndFixDependencies(DependenciesChecked);
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void DependenciesChecked(DependencyStatus status)
    {
        // The check may report after the object is gone (a quit, a test world torn down): nothing to set then.
        if (!this.IsAlive()) return;
        dependencyStatus = status;
        if (status != DependencyStatus.Available) Log.Error("Could not resolve all Firebase dependencies: " + status);
        else InitializeFirebase();
    }

    public void InitializeFirebase() => firebaseInitialized = true;

    /// <summary>An event with a name and no parameter, sent only once the SDK is initialised.</summary>
    public void LogEvent(string eventName)
    {
        if (firebaseInitialized) EventRecorder.Of(World).Record(new AnalyticsEvent(eventName, "", ""));
    }

    /// <summary>The SDK's event call with one string parameter; an event outside the catalogue is sent with a warning.</summary>
    public static void LogEvent(World world, string name, string parameter, string value)
    {
        var e = new AnalyticsEvent(name, parameter, value);
        if (!AnalyticsCatalogue.Contains(e)) world.Log.Warning($"Analytics: {name} {parameter}={value} is not an event of the catalogue.");
        EventRecorder.Of(world).Record(e);
    }

    /// <summary>Every event sent in this world so far, oldest first.</summary>
    public static IReadOnlyList<AnalyticsEvent> Events(World world) => EventRecorder.Of(world).Events;

    // A service of the world: two worlds in one process (tests, a scripted run beside the game) never see
    // each other's events, and the recorder goes when its world goes.
    private sealed class EventRecorder
    {
        private readonly World _world;
        private readonly List<AnalyticsEvent> _events = new();
        private bool _writeFailing;

        private EventRecorder(World world) => _world = world;

        public static EventRecorder Of(World world)
        {
            var r = world.TryGetService<EventRecorder>();
            if (r == null) world.SetService(r = new EventRecorder(world));
            return r;
        }

        public IReadOnlyList<AnalyticsEvent> Events => _events;

        public void Record(AnalyticsEvent e)
        {
            _events.Add(e);
            _world.Log.Info($"Analytics: {e.name} {e.parameter}={e.value}");
            Append(e);
        }

        private void Append(AnalyticsEvent e)
        {
            var dir = _world.Store.Directory;
            if (dir == null) return;
            var path = Path.Combine(dir, EventsFileName);
            try
            {
                var line = JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    ["name"] = e.name, ["parameter"] = e.parameter, ["value"] = e.value,
                    ["frame"] = _world.Time.frameCount, ["time"] = Math.Round(_world.Time.TimeAsDouble, 3),
                });
                File.AppendAllText(path, line + "\n");
                if (_writeFailing) { _writeFailing = false; _world.Log.Info($"Analytics events are written to {path} again."); }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!_writeFailing) _world.Log.Warning($"Could not write analytics event to {path}: {ex.Message}");
                _writeFailing = true;
            }
        }
    }
}
