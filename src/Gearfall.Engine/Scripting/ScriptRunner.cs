using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Gearfall.Engine.Scripting;

/// <summary>
/// Runs a JSON script against a world: <see cref="Begin"/> once before the first frame (it writes the start
/// values and loads the start scene), then <see cref="Tick"/> after every frame until it returns true.
/// Failures are collected and the script goes on; <see cref="BuildReport"/> gives the run's JSON report.
/// The format is described in docs/scripted-runs.md.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>The keys the runner writes itself; the sections between "log" and "store" come from the registry.</summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };

    internal static readonly string[] ReportKeys = { "passed", "failures", "log", "store", "scene", "active", "time", "realTime", "frames" };

    private readonly Dictionary<string, Func<JsonElement, IScriptStep>> _stepFactories = new(StringComparer.Ordinal);
    private readonly List<Func<World, IEnumerable<ScriptEvent>>> _eventSources = new();
    private readonly List<ScriptReportSection> _sections = new();
    private readonly HashSet<Func<World, IEnumerable<ScriptEvent>>> _brokenEventSources = new();

    private readonly ScriptStart _start;
    private readonly List<ScriptStepBase> _steps;
    private readonly List<ScriptFailure> _failures = new();
    // A list, not a hash set: released in the order they were held, the same in every process.
    private readonly List<string> _held = new();
    private ScriptStepContext? _ctx;
    private int _current;
    private bool _stepStarted;
    private double _stepStartClock;
    private int _stepFrames;
    private double _frameClock;

    /// <summary>The script's file name, or the name given to <see cref="Parse"/>.</summary>
    public string Name { get; }
    /// <summary>Waits, holds and time-outs in real seconds (a run in the window) instead of frame time.</summary>
    public bool RealTimeWaits { get; set; }
    public bool Begun { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>Finished with no failure.</summary>
    public bool Passed => Finished && _failures.Count == 0;
    public int StepCount => _steps.Count;
    /// <summary>Index of the step now running (StepCount once finished).</summary>
    public int CurrentStep => _current;
    public IReadOnlyList<ScriptFailure> Failures => _failures;

    private ScriptRunner(string name, ScriptStart start, List<ScriptStepBase> steps)
    {
        Name = name;
        _start = start;
        _steps = steps;
    }

    // ------------------------------------------------------------ loading

    /// <summary>Parses a script held in memory. Throws <see cref="ScriptFormatException"/> naming the step and field at fault.</summary>
    public static ScriptRunner Parse(string json, string name = "script")
    {
        var (start, steps) = ScriptParser.Parse(json, name);
        return new ScriptRunner(name, start, steps);
    }

    /// <summary>Reads and parses a script file. Throws <see cref="ScriptFormatException"/> only.</summary>
    public static ScriptRunner Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptFormatException(path, null, null, $"cannot read the script ({e.Message})", e);
        }
        string json;
        // Strict: a damaged file is an error, not a script quietly read with replacement characters.
        try { json = StrictUtf8.GetString(bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsSpan(3) : bytes); }
        catch (DecoderFallbackException e)
        {
            throw new ScriptFormatException(path, null, null, $"not valid UTF-8 text (a bad byte at offset {e.Index + (bytes.AsSpan().StartsWith(Utf8Bom) ? 3 : 0)})", e);
        }
        return Parse(json, path);
    }

    public static bool TryLoad(string path, out ScriptRunner? runner, out string? error)
    {
        try
        {
            runner = Load(path);
            error = null;
            return true;
        }
        catch (ScriptFormatException e)
        {
            runner = null;
            error = e.Message;
            return false;
        }
    }

    // ------------------------------------------------------------ extension points

    /// <summary>The world's scripted-run registry (step kinds, event sources, report sections), made on first use.</summary>
    public static ScriptRegistry Registry(World world) => world.Service<ScriptRegistry>();

    /// <summary>A step kind for this runner only; it wins over one registered for every script.</summary>
    public ScriptRunner AddStep(string name, Func<JsonElement, IScriptStep> factory)
    {
        _stepFactories[name] = factory;
        return this;
    }

    public ScriptRunner AddEventSource(Func<World, IEnumerable<ScriptEvent>> source)
    {
        _eventSources.Add(source);
        return this;
    }

    public ScriptRunner AddAdsSource(Func<World, IEnumerable<object?>> source) => AddReportSource(ScriptRegistry.AdsSection, source);

    /// <summary>Items for a report section in this runner's report only, after the world's sources for it.</summary>
    public ScriptRunner AddReportSource(string section, Func<World, IEnumerable<object?>> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ScriptRegistry.Section(_sections, section).Sources.Add(source);
        return this;
    }

    internal Func<JsonElement, IScriptStep>? FindStepFactory(World world, string name)
    {
        if (_stepFactories.TryGetValue(name, out var f)) return f;
        return world.TryGetService<ScriptRegistry>()?.FindStep(name);
    }

    /// <summary>Every analytics event the registered sources know of, the world's first, each in its own order.</summary>
    public List<ScriptEvent> CollectEvents(World world)
    {
        var registered = world.TryGetService<ScriptRegistry>()?.EventSources ?? Array.Empty<Func<World, IEnumerable<ScriptEvent>>>();
        var list = new List<ScriptEvent>();
        foreach (var s in registered.Concat(_eventSources))
        {
            try { list.AddRange(s(world)); }
            catch (Exception e)
            {
                if (_brokenEventSources.Add(s)) world.Log.Error($"Script: an event source failed ({e.GetType().Name}: {e.Message}).");
            }
        }
        return list;
    }

    /// <summary>The report's sections in order: the world's (events, ads, then any added), then this runner's own.</summary>
    private List<(string Key, List<object?> Items)> CollectSections(World world)
    {
        var registered = (world.TryGetService<ScriptRegistry>() ?? new ScriptRegistry()).Sections;
        var result = new List<(string, List<object?>)>();
        foreach (var section in registered)
        {
            var items = new List<object?>();
            Fill(world, section, items);
            foreach (var local in _sections) if (local.Key == section.Key) Fill(world, local, items);
            result.Add((section.Key, items));
        }
        foreach (var local in _sections)
        {
            if (registered.Any(r => r.Key == local.Key)) continue;
            var items = new List<object?>();
            Fill(world, local, items);
            result.Add((local.Key, items));
        }
        return result;
    }

    private void Fill(World world, ScriptReportSection section, List<object?> items)
    {
        if (section.Fill != null) items.AddRange(section.Fill(this, world));
        foreach (var s in section.Sources)
        {
            try { items.AddRange(s(world)); }
            catch (Exception e) { world.Log.Error($"Script: a source of the report's \"{section.Key}\" failed ({e.GetType().Name}: {e.Message})."); }
        }
    }

    // ------------------------------------------------------------ running

    /// <summary>
    /// Before the first frame: sets the network reachability, writes the start store values and loads the
    /// start scene (index or name, default 0; nothing is loaded when the build list is empty and no scene is named).
    /// </summary>
    public void Begin(World world)
    {
        if (Begun) throw new InvalidOperationException("The script has already begun.");
        Check(world);
        Begun = true;
        _ctx = new ScriptStepContext(this, world);
        if (_start.Network is bool net) world.NetworkOverride = net;
        var options = world.TryGetService<ScriptRegistry>();
        foreach (var (name, value) in _start.Options) options?.FindStartOption(name)?.Apply(world, value);
        foreach (var (key, value) in _start.Store) world.Store.SetInt(key, value);

        int index;
        if (_start.SceneName is string sceneName)
        {
            index = world.Scenes.IndexOf(sceneName);
            if (index < 0) { FailStart($"no scene named \"{sceneName}\" in the build list", world); return; }
        }
        else
        {
            index = _start.SceneIndex ?? 0;
            if (_start.SceneIndex == null && world.Scenes.BuildList.Count == 0) index = -1;
            else if (index >= world.Scenes.BuildList.Count) { FailStart($"no scene at build index {index}", world); return; }
        }
        world.Log.Info($"Script: {Name} starts ({_steps.Count} steps).");
        if (index >= 0) world.Scenes.LoadNow(index);
    }

    /// <summary>
    /// What can only be checked against the world's registrations: the fields of the game's steps and the
    /// inputs a hold names. Throws <see cref="ScriptFormatException"/>, so the script is not run at all.
    /// </summary>
    public void Check(World world)
    {
        var registry = world.TryGetService<ScriptRegistry>() ?? new ScriptRegistry();
        foreach (var (name, value) in _start.Options)
        {
            var scope = new ParseScope(Name, null, "start." + name);
            if (registry.FindStartOption(name) is not var (check, _))
                throw scope.Error($"unknown field (start has {string.Join(", ", new[] { "scene", "store", "network" }.Concat(registry.StartOptionNames).Select(x => "\"" + x + "\""))})");
            if (check(value) is string problem) throw scope.Error(problem);
        }
        foreach (var step in _steps)
        {
            var scope = new ParseScope(Name, step.Index, null);
            switch (step)
            {
                case HoldStep hold when !registry.Inputs.Contains(hold.Input, StringComparer.Ordinal):
                    throw scope.Field("hold").Error(registry.Inputs.Count == 0
                        ? $"\"{hold.Input}\" is not an input: nothing in this world takes held inputs"
                        : $"\"{hold.Input}\" is not an input (known: {string.Join(", ", registry.Inputs.Select(i => "\"" + i + "\""))})");
                case CustomStep custom when !_stepFactories.ContainsKey(step.Kind) && registry.StepFields(step.Kind) is string[] fields:
                    foreach (var p in step.Json.EnumerateObject())
                        if (p.Name != step.Kind && p.Name != "timeout" && Array.IndexOf(fields, p.Name) < 0)
                            throw scope.Field(p.Name).Error($"unknown field for the {step.Kind} step (it takes {string.Join(", ", fields.Append("timeout").Select(x => "\"" + x + "\""))})");
                    break;
            }
        }
    }

    private void FailStart(string reason, World world)
    {
        _failures.Add(new ScriptFailure(-1, reason));
        world.Log.Error($"Script: {Name}: {reason}.");
        Finish(world);
    }

    /// <summary>After each frame: runs the script on; true once it has finished.</summary>
    public bool Tick(World world)
    {
        if (!Begun || _ctx == null) throw new InvalidOperationException("Call Begin before the first frame.");
        if (Finished) return true;
        _frameClock += world.Time.unscaledDeltaTime;

        while (_current < _steps.Count)
        {
            var step = _steps[_current];
            if (!_stepStarted)
            {
                _stepStarted = true;
                _stepStartClock = Clock(world);
                _stepFrames = 0;
            }
            _ctx.Index = step.Index;
            _ctx.Step = step.Json;
            _ctx.Elapsed = Clock(world) - _stepStartClock;
            _ctx.Frames = _stepFrames++;

            ScriptStepResult result;
            try { result = step.Tick(_ctx); }
            catch (Exception e) { result = ScriptStepResult.Fail($"{step.Kind} stopped with {e.GetType().Name}: {e.Message}"); }

            if (result.State == ScriptStepState.Running) return false;
            if (result.State == ScriptStepState.Failed) AddFailure(world, step, result.Reason ?? "failed");
            else if (result.State == ScriptStepState.Skipped) world.Log.Info($"Script: step {step.Index} ({step.Kind}) skipped: {result.Reason}");
            _current++;
            _stepStarted = false;
        }
        Finish(world);
        return true;
    }

    /// <summary>Ends the run early (the window closed, the game quit): the step in progress and the rest count as failed.</summary>
    public void Abort(World world, string reason)
    {
        if (Finished) return;
        _failures.Add(new ScriptFailure(Math.Min(_current, Math.Max(0, _steps.Count - 1)), $"the run stopped before the script ended: {reason}"));
        world.Log.Warning($"Script: stopped at step {_current}: {reason}.");
        Finish(world);
    }

    /// <summary>Runs frames of a fixed step until the script ends, the game quits or maxFrames have run.</summary>
    public void RunHeadless(World world, float frameStep = 1f / 60f, int maxFrames = 60 * 60 * 60)
    {
        if (!Begun) Begin(world);
        for (int i = 0; i < maxFrames && !Finished; i++)
        {
            world.Frame(frameStep);
            if (Tick(world)) return;
            if (world.QuitRequested) { Abort(world, "the game quit"); return; }
        }
        Abort(world, $"still running after {maxFrames} frames");
    }

    private double Clock(World world) => RealTimeWaits ? world.Time.RealtimeAsDouble : _frameClock;

    private void AddFailure(World world, ScriptStepBase step, string reason)
    {
        _failures.Add(new ScriptFailure(step.Index, reason));
        world.Log.Warning($"Script: step {step.Index} ({step.Kind}) failed: {reason}");
    }

    private void Finish(World world)
    {
        if (Finished) return;
        Finished = true;
        foreach (var name in _held) world.Input.SetOverride(name, null);
        _held.Clear();
        world.Input.ClearPointerOverride();
        world.Log.Info(_failures.Count == 0 ? $"Script: {Name} passed." : $"Script: {Name} failed ({_failures.Count} failures).");
    }

    internal void Hold(World world, string input, bool down)
    {
        world.Input.SetOverride(input, down ? 1f : null);
        if (!down) _held.Remove(input);
        else if (!_held.Contains(input)) _held.Add(input);
    }

    // ------------------------------------------------------------ report

    /// <summary>The run's report as one JSON object (passed, failures, log, the registered sections such as events and ads, store, scene, active, time, realTime, frames).</summary>
    public string BuildReport(World world)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteBoolean("passed", Passed);

            w.WriteStartArray("failures");
            foreach (var f in _failures)
            {
                w.WriteStartObject();
                w.WriteNumber("step", f.Step);
                w.WriteString("reason", f.Reason);
                w.WriteEndObject();
            }
            if (!Finished)
            {
                w.WriteStartObject();
                w.WriteNumber("step", _current);
                w.WriteString("reason", "the script had not finished when the report was made");
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("log");
            foreach (var line in world.Log.Lines) w.WriteStringValue(line);
            w.WriteEndArray();

            foreach (var (key, items) in CollectSections(world))
            {
                w.WriteStartArray(key);
                foreach (var item in items) WriteValue(w, item);
                w.WriteEndArray();
            }

            w.WriteStartObject("store");
            foreach (var (k, v) in world.Store.Values) w.WriteNumber(k, v);
            w.WriteEndObject();

            w.WriteStartObject("scene");
            w.WriteString("name", world.Scenes.ActiveName);
            w.WriteNumber("index", world.Scenes.ActiveIndex);
            w.WriteEndObject();

            w.WriteStartArray("active");
            foreach (var p in world.UI.ActivePanels()) w.WriteStringValue(p);
            w.WriteEndArray();

            w.WriteNumber("time", world.Time.TimeAsDouble);
            w.WriteNumber("realTime", world.Time.RealtimeAsDouble);
            w.WriteNumber("frames", world.Time.frameCount);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Writes the report to a file; a failure is logged and returned, never thrown.</summary>
    public bool WriteReport(World world, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, BuildReport(world));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Error($"Script: the report could not be written to {path} ({e.Message}).");
            return false;
        }
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture)); break;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); break;
            case char c: w.WriteStringValue(c.ToString()); break;
            case JsonElement je: je.WriteTo(w); break;
            case ScriptEvent e:
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                if (e.Parameter == null) w.WriteNull("parameter"); else w.WriteString("parameter", e.Parameter);
                w.WritePropertyName("value");
                WriteValue(w, e.Value);
                w.WriteEndObject();
                break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case IFormattable n when v.GetType().IsPrimitive: w.WriteRawValue(n.ToString(null, CultureInfo.InvariantCulture)); break;
            default:
                JsonElement element;
                try { element = JsonSerializer.SerializeToElement(v, v.GetType(), new JsonSerializerOptions { IncludeFields = true }); }
                catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException)
                {
                    w.WriteStringValue(v.ToString());
                    break;
                }
                element.WriteTo(w);
                break;
        }
    }
}
