using System.Text.Json;
using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>One analytics event as the game sends it: a name and one string parameter with its value.</summary>
public readonly record struct AnalyticsEvent(string name, string parameter, string value);

/// <summary>
/// The analytics service. Until a real SDK is wired in, every event is recorded: a log line, the world's
/// event list (which scripted-run reports show) and one JSON line appended to the events file in the data
/// folder. A write that fails is logged once and the game goes on; events stay in memory.
/// </summary>
public class FbAnalytics : Behaviour
{
    public const string EventsFileName = "events.jsonl";

    public static FbAnalytics? Instance;

    /// <summary>The SDK's event call with one string parameter.</summary>
    public static void LogEvent(World world, string name, string parameter, string value) =>
        EventRecorder.Of(world).Record(new AnalyticsEvent(name, parameter, value));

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
