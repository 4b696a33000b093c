using System.Text.Json;

namespace Gearfall.Engine.Scripting;

/// <summary>
/// What the layers above add to scripted runs in one world: step kinds (the game's "autopilot"), analytics
/// event sources and report sections. A service of the world (<c>world.Service&lt;ScriptRegistry&gt;()</c>),
/// so two worlds in one process never see each other's registrations.
/// </summary>
public sealed class ScriptRegistry
{
    /// <summary>The report section the event sources fill; the "event" condition reads the same events.</summary>
    public const string EventsSection = "events";
    /// <summary>The report section of ad requests.</summary>
    public const string AdsSection = "ads";

    private readonly Dictionary<string, (Func<JsonElement, IScriptStep> Factory, string[] Fields)> _steps = new(StringComparer.Ordinal);
    private readonly List<string> _inputs = new();
    private readonly Dictionary<string, (Func<JsonElement, string?> Check, Action<World, JsonElement> Apply)> _startOptions = new(StringComparer.Ordinal);
    private readonly List<Func<World, IEnumerable<ScriptEvent>>> _eventSources = new();
    // Sections keep the order they were declared in, so every report has the same shape.
    private readonly List<ScriptReportSection> _sections = new();

    public ScriptRegistry()
    {
        // Every report carries these two, empty when nothing feeds them.
        _sections.Add(new ScriptReportSection(EventsSection, (runner, world) => runner.CollectEvents(world).Select(e => (object?)e)));
        _sections.Add(new ScriptReportSection(AdsSection));
    }

    /// <summary>
    /// Registers a step kind for every script run in this world; a later registration of the name replaces it.
    /// <paramref name="fields"/> are the fields the step takes besides its own name and "timeout": any other
    /// field is a format error when the script begins, as it is for the engine's steps.
    /// </summary>
    public void RegisterStep(string name, Func<JsonElement, IScriptStep> factory, params string[] fields)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        _steps[name] = (factory, fields.ToArray());
    }

    public bool HasStep(string name) => _steps.ContainsKey(name);

    /// <summary>
    /// Registers a field of a script's <c>start</c> (the game's "ads"). <paramref name="check"/> returns null, or
    /// the problem with the value, which makes the script a format error as an unknown field is;
    /// <paramref name="apply"/> runs when the run begins, before the start scene loads.
    /// </summary>
    public void RegisterStartOption(string name, Func<JsonElement, string?> check, Action<World, JsonElement> apply)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(check);
        ArgumentNullException.ThrowIfNull(apply);
        _startOptions[name] = (check, apply);
    }

    internal (Func<JsonElement, string?> Check, Action<World, JsonElement> Apply)? FindStartOption(string name) =>
        _startOptions.TryGetValue(name, out var f) ? f : null;

    internal IEnumerable<string> StartOptionNames => _startOptions.Keys.Order(StringComparer.Ordinal);

    internal Func<JsonElement, IScriptStep>? FindStep(string name) => _steps.TryGetValue(name, out var f) ? f.Factory : null;

    internal string[]? StepFields(string name) => _steps.TryGetValue(name, out var f) ? f.Fields : null;

    /// <summary>Names a "hold" step may hold (the driving controls' inputs); holding any other is a format error.</summary>
    public void RegisterInputs(params string[] names)
    {
        foreach (var n in names)
        {
            ArgumentException.ThrowIfNullOrEmpty(n);
            if (!_inputs.Contains(n, StringComparer.Ordinal)) _inputs.Add(n);
        }
    }

    public IReadOnlyList<string> Inputs => _inputs;

    /// <summary>Adds a source of analytics events for the "event" condition and the report's events.</summary>
    public void RegisterEventSource(Func<World, IEnumerable<ScriptEvent>> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _eventSources.Add(source);
    }

    /// <summary>Adds a source of ad requests for the report (each item written as JSON).</summary>
    public void RegisterAdsSource(Func<World, IEnumerable<object?>> source) => RegisterReportSource(AdsSection, source);

    /// <summary>Adds items to a report section, declaring the section (after the ones before it) on first use.</summary>
    public void RegisterReportSource(string section, Func<World, IEnumerable<object?>> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Section(_sections, section).Sources.Add(source);
    }

    internal IReadOnlyList<ScriptReportSection> Sections => _sections;

    internal IReadOnlyList<Func<World, IEnumerable<ScriptEvent>>> EventSources => _eventSources;

    internal static ScriptReportSection Section(List<ScriptReportSection> sections, string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        foreach (var s in sections) if (s.Key == key) return s;
        if (Array.IndexOf(ScriptRunner.ReportKeys, key) >= 0)
            throw new ArgumentException($"\"{key}\" is a key of the report itself, not a section to add to.", nameof(key));
        var made = new ScriptReportSection(key);
        sections.Add(made);
        return made;
    }
}

/// <summary>One array of the report, filled from its sources in the order they were added.</summary>
internal sealed class ScriptReportSection
{
    public ScriptReportSection(string key, Func<ScriptRunner, World, IEnumerable<object?>>? fill = null)
    {
        Key = key;
        Fill = fill;
    }

    public string Key { get; }
    /// <summary>Items the run itself gives (the events its sources report, with the runner's own), before the sources'.</summary>
    public Func<ScriptRunner, World, IEnumerable<object?>>? Fill { get; }
    public List<Func<World, IEnumerable<object?>>> Sources { get; } = new();
}
