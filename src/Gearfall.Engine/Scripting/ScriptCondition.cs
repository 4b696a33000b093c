/*
 * Turns the JSON object of a condition into a list of small checks and evaluates them against a
 * running world. Parse walks the object's properties and hands each to the parse method of its
 * key, which appends one entry per thing to verify; malformed input is thrown there, with the
 * place taken from ParseScope. Check later asks the entries in order and gathers a sentence from
 * each that fails, so an empty list means success. Checking changes nothing in the entries, so one
 * parsed condition can be checked repeatedly.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gearfall.Engine.Scripting;

/// <summary>
/// A CONDITION of a script: any of active, store, log, event, field and scene; all entries must hold.
/// </summary>
internal sealed class ScriptCondition
{
    /// <summary>
    /// Each kind of check is a record implementing this. A new kind needs such a record, a parse
    /// method, a case in Parse and its name in Keys.
    /// </summary>
    private interface IEntry
    {
        /// <summary>Null when the entry holds, otherwise what is wrong.</summary>
        string? Check(World world, ScriptRunner runner);
    }

    /// <summary>
    /// Used only for error texts; the switch in Parse decides what is accepted, so the two must be
    /// kept in step.
    /// </summary>
    private static readonly string[] Keys = { "active", "store", "log", "event", "field", "scene" };
    private readonly List<IEntry> _entries = new();

    /// <summary>
    /// Instances come only from Parse, which refuses an empty result, so a finished condition has
    /// at least one entry.
    /// </summary>
    private ScriptCondition() { }

    /// <summary>Why the condition does not hold now; empty when it does.</summary>
    public List<string> Check(World world, ScriptRunner runner)
    {
        var reasons = new List<string>();
        // Does not stop at the first failure, so the caller gets the reasons of all failing
        // entries, in the order they were parsed.
        foreach (var e in _entries)
        {
            string? r;
            // An entry that throws counts as not holding, and the entries after it are still
            // checked. ActiveEntry relies on this when a field holds something that is not a scene
            // object.
            try { r = e.Check(world, runner); }
            catch (Exception ex) { r = $"could not be checked ({ex.GetType().Name}: {ex.Message})"; }
            if (r != null) reasons.Add(r);
        }
        return reasons;
    }

    public static ScriptCondition Parse(JsonElement e, ParseScope scope)
    {
        if (e.ValueKind != JsonValueKind.Object) throw scope.Error("a condition must be an object with any of " + string.Join(", ", Keys));
        var c = new ScriptCondition();
        // A key repeated in the JSON is enumerated twice, so both occurrences add entries and both
        // must hold.
        foreach (var p in e.EnumerateObject())
        {
            // The path grows by the key, so a bad "store" inside an "until" step is reported at
            // "until.store".
            var inner = scope.Field(scope.FieldName + "." + p.Name);
            switch (p.Name)
            {
                case "active": ParseActive(c, p.Value, inner); break;
                case "store": ParseStore(c, p.Value, inner); break;
                case "log": ParseLog(c, p.Value, inner); break;
                case "event": ParseEvent(c, p.Value, inner); break;
                case "field": ParseField(c, p.Value, inner); break;
                case "scene": ParseScene(c, p.Value, inner); break;
                default: throw inner.Error($"unknown condition \"{p.Name}\" (known: {string.Join(", ", Keys)})");
            }
        }
        // Counts entries, not keys: {"log": []} is refused like {}, because a condition with no
        // entries would hold at once.
        if (c._entries.Count == 0) throw scope.Error("the condition is empty");
        return c;
    }

    // ------------------------------------------------------------ active

    private static void ParseActive(ScriptCondition c, JsonElement v, ParseScope s)
    {
        // A string or an array expects its targets to be active; only the object form can expect
        // inactive, as in {"Menu/Panel": false}.
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                c._entries.Add(new ActiveEntry(NonEmpty(v, s), true));
                break;
            case JsonValueKind.Array:
                foreach (var item in v.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String) throw s.Error("every entry must be a \"Class.field\" or an object path");
                    c._entries.Add(new ActiveEntry(NonEmpty(item, s), true));
                }
                break;
            case JsonValueKind.Object:
                foreach (var p in v.EnumerateObject())
                {
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw s.Error($"\"{p.Name}\" must map to true or false");
                    c._entries.Add(new ActiveEntry(p.Name, p.Value.GetBoolean()));
                }
                break;
            default:
                throw s.Error("must be a \"Class.field\" or object path, an array of them, or an object of them to true or false");
        }
    }

    private sealed record ActiveEntry(string Target, bool Expected) : IEntry
    {
        public string? Check(World world, ScriptRunner runner)
        {
            GameObject? go;
            // A slash, a missing dot or a name LooksLikeMember refuses makes the target an object
            // path, so "Menu/Panel.1" goes to world.Find and is never read as a field.
            if (!Target.Contains('/') && Target.Contains('.') && SceneMembers.LooksLikeMember(Target))
            {
                // A field that cannot be read fails the entry even when inactive is expected; only
                // a field that was read and holds nothing can satisfy false.
                if (!SceneMembers.TryRead(world, Target, out var value, out var reason)) return $"active \"{Target}\": {reason}";
                // A live component stands for the object it belongs to. The exception for other
                // values becomes a reason in the outer Check.
                go = value switch
                {
                    GameObject g => g,
                    Component comp when comp.IsAlive() => comp.gameObject,
                    null => null,
                    _ => throw new InvalidOperationException($"{Target} is a {value.GetType().Name}, not a scene object"),
                };
                // No object, or a destroyed one, counts as inactive: it fails an expected true and
                // satisfies an expected false.
                if (go == null || go.IsDestroyed)
                    return Expected ? $"active \"{Target}\": the field holds no object" : null;
            }
            else
            {
                // Inactive objects are included so that one can be reported as inactive instead of
                // as missing. A path that finds nothing satisfies an expected false.
                go = world.Find(Target, includeInactive: true);
                if (go == null) return Expected ? $"active \"{Target}\": no such object" : null;
            }
            if (go.activeInHierarchy == Expected) return null;
            return Expected ? $"active \"{Target}\": {go.transform.Path} is inactive" : $"active \"{Target}\": {go.transform.Path} is active, expected inactive";
        }
    }

    // ------------------------------------------------------------ store

    private static void ParseStore(ScriptCondition c, JsonElement v, ParseScope s)
    {
        if (v.ValueKind != JsonValueKind.Object) throw s.Error("must be an object of keys to values (null: the key is absent)");
        foreach (var p in v.EnumerateObject())
        {
            // Null stands for "the key must be absent", and true and false become 1 and 0. A
            // number such as 1.5 or 3000000000 fails TryGetInt32 and ends in the error arm.
            int? expected = p.Value.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.True => 1,
                JsonValueKind.False => 0,
                JsonValueKind.Number when p.Value.TryGetInt32(out var i) => i,
                _ => throw s.Error($"the value of \"{p.Name}\" must be a 32-bit integer, true, false or null"),
            };
            c._entries.Add(new StoreEntry(p.Name, expected));
        }
    }

    private sealed record StoreEntry(string Key, int? Expected) : IEntry
    {
        public string? Check(World world, ScriptRunner runner)
        {
            // Presence is asked separately so that a missing key differs from a stored 0:
            // expecting false on a missing key fails with "is absent, expected 0".
            bool has = world.Store.HasKey(Key);
            if (Expected is not int want) return has ? $"store \"{Key}\" is {world.Store.GetInt(Key)}, expected absent" : null;
            if (!has) return $"store \"{Key}\" is absent, expected {want}";
            int got = world.Store.GetInt(Key);
            return got == want ? null : $"store \"{Key}\" is {got}, expected {want}";
        }
    }

    // ------------------------------------------------------------ log

    private static void ParseLog(ScriptCondition c, JsonElement v, ParseScope s)
    {
        // Each line becomes its own entry, so the reasons name exactly the missing ones. Their
        // order in the script does not demand an order in the log.
        if (v.ValueKind == JsonValueKind.String) { c._entries.Add(new LogLineEntry(v.GetString()!)); return; }
        if (v.ValueKind != JsonValueKind.Array) throw s.Error("must be a logged line or an array of them");
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw s.Error("every entry must be a string");
            c._entries.Add(new LogLineEntry(item.GetString()!));
        }
    }

    private sealed record LogLineEntry(string Line) : IEntry
    {
        public string? Check(World world, ScriptRunner runner) => world.Log.Contains(Line) ? null : $"log has no line \"{Line}\"";
    }

    // ------------------------------------------------------------ event

    private static void ParseEvent(ScriptCondition c, JsonElement v, ParseScope s)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0)
            throw s.Error("must be [name, parameter, value] or an array of such");
        // The first element decides the form: ["start", null, 3] is one event, while [["start"],
        // ["finish"]] is two, and both must have been sent.
        if (v[0].ValueKind == JsonValueKind.Array)
        {
            foreach (var item in v.EnumerateArray()) c._entries.Add(ParseOneEvent(item, s));
        }
        else c._entries.Add(ParseOneEvent(v, s));
    }

    private static EventEntry ParseOneEvent(JsonElement v, ParseScope s)
    {
        // Anything but an array counts as length 0, so the test below rejects it before v[0] is
        // touched. This also catches a mixed list such as [["start"], "finish"].
        int n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
        if (n is < 1 or > 3 || v[0].ValueKind != JsonValueKind.String)
            throw s.Error("an event is [name], [name, parameter] or [name, parameter, value], the name a string");
        if (n >= 2 && v[1].ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
            throw s.Error("an event's parameter must be a string or null");
        // An omitted part is stored as a C# null and is not compared, whereas a written JSON null
        // is kept as an element and is compared. Clone keeps the elements usable after their
        // document is disposed.
        return new EventEntry(v[0].GetString()!, n >= 2 ? v[1].Clone() : null, n >= 3 ? v[2].Clone() : null);
    }

    private sealed record EventEntry(string Name, JsonElement? Parameter, JsonElement? Value) : IEntry
    {
        public string? Check(World world, ScriptRunner runner)
        {
            // The events are collected again on each check, and one match is enough. Nothing is
            // marked as used, so a single event can satisfy several entries.
            foreach (var e in runner.CollectEvents(world))
            {
                if (e.Name != Name) continue;
                if (Parameter is JsonElement p && !Values.Matches(e.Parameter, p)) continue;
                if (Value is JsonElement v && !Values.Matches(e.Value, v)) continue;
                return null;
            }
            // Rebuilds the event as the script wrote it, leaving out the parts it did not give.
            var sb = new StringBuilder("no event [\"").Append(Name).Append('"');
            if (Parameter is JsonElement pp) sb.Append(", ").Append(pp.GetRawText());
            if (Value is JsonElement vv) sb.Append(", ").Append(vv.GetRawText());
            return sb.Append("] was sent").ToString();
        }
    }

    // ------------------------------------------------------------ field

    private static void ParseField(ScriptCondition c, JsonElement v, ParseScope s)
    {
        if (v.ValueKind != JsonValueKind.Object) throw s.Error("must be an object of \"Class.field\" to values");
        foreach (var p in v.EnumerateObject())
        {
            // Only the form of the name is checked while parsing; whether the member can be read
            // is known only with a world, in FieldEntry.Check.
            if (!SceneMembers.LooksLikeMember(p.Name)) throw s.Error($"\"{p.Name}\" is not of the form \"Class.field\"");
            c._entries.Add(new FieldEntry(p.Name, p.Value.Clone()));
        }
    }

    private sealed record FieldEntry(string Path, JsonElement Expected) : IEntry
    {
        public string? Check(World world, ScriptRunner runner)
        {
            if (!SceneMembers.TryRead(world, Path, out var value, out var reason)) return $"field \"{Path}\": {reason}";
            return Values.Matches(value, Expected) ? null : $"field \"{Path}\" is {Values.Show(value)}, expected {Expected.GetRawText()}";
        }
    }

    // ------------------------------------------------------------ scene

    private static void ParseScene(ScriptCondition c, JsonElement v, ParseScope s)
    {
        if (v.ValueKind == JsonValueKind.String) c._entries.Add(new SceneEntry(null, v.GetString()));
        else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i >= 0) c._entries.Add(new SceneEntry(i, null));
        else throw s.Error("must be a build index or a scene name");
    }

    /// <summary>
    /// ParseScene sets exactly one of the two values; a null Index means that the scene is compared
    /// by name.
    /// </summary>
    private sealed record SceneEntry(int? Index, string? Name) : IEntry
    {
        public string? Check(World world, ScriptRunner runner)
        {
            var scenes = world.Scenes;
            bool ok = Index is int i ? scenes.ActiveIndex == i : scenes.ActiveName == Name;
            // Shows both the index and the name of the active scene, whichever of them the script
            // asked for.
            return ok ? null : $"scene is {scenes.ActiveIndex} \"{scenes.ActiveName}\", expected {(Index is int j ? j.ToString(CultureInfo.InvariantCulture) : $"\"{Name}\"")}";
        }
    }

    /// <summary>
    /// Callers must have checked that the value is a string, since GetString throws for a number or
    /// an object. The text is returned untrimmed.
    /// </summary>
    private static string NonEmpty(JsonElement v, ParseScope s)
    {
        var text = v.GetString();
        if (string.IsNullOrWhiteSpace(text)) throw s.Error("an empty name");
        return text;
    }
}

/// <summary>Where the parser is, for error messages.</summary>
internal readonly record struct ParseScope(string Source, int? Step, string? FieldName)
{
    /// <summary>
    /// Returns a copy and leaves the caller's scope as it was. The name replaces the old one, so
    /// nested paths must be joined by the caller.
    /// </summary>
    public ParseScope Field(string name) => this with { FieldName = name };
    /// <summary>
    /// Only builds the exception; the caller throws it, which lets it stand in switch arms and
    /// conditional expressions.
    /// </summary>
    public ScriptFormatException Error(string problem) => new(Source, Step, FieldName, problem);
}
