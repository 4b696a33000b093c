/*
 * Reads the JSON text of a script into its start settings and an ordered list of step objects.
 * Parse wraps ParseCore, which sends "start" to ParseStart and "steps" to ParseSteps; ParseStep
 * then finds what each step does, refuses fields that kind does not take and builds the step. A
 * ParseScope travels down these calls so that an error can name the source, the step and the
 * field. Names unknown here are not errors at once: a step becomes a CustomStep and a start field
 * goes into Options. No state is kept between calls.
 */
using System.Text.Json;

namespace Gearfall.Engine.Scripting;

/// <summary>
/// A null field means the script did not give it. "scene" fills SceneIndex or SceneName according
/// to the type of its value, and Store keeps the script's order, including repeated keys.
/// </summary>
internal sealed class ScriptStart
{
    public int? SceneIndex;
    public string? SceneName;
    public readonly List<(string Key, int Value)> Store = new();
    public bool? Network;
    /// <summary>Fields the game registers (such as "ads"), checked against the world's registry when the run begins.</summary>
    public readonly List<(string Name, JsonElement Value)> Options = new();
}

/// <summary>Reads a script's JSON into steps; every problem becomes a <see cref="ScriptFormatException"/>.</summary>
internal static class ScriptParser
{
    /// <summary>
    /// In seconds, for an "until" without a "timeout" of its own; a custom step without one gets
    /// null instead.
    /// </summary>
    public const double DefaultUntilTimeout = 30;

    /// <summary>
    /// A name added here also needs an entry in Extras, which is indexed by kind, and an arm in
    /// ParseStep's switch, whose last arm would otherwise make it a screenshot.
    /// </summary>
    private static readonly string[] BuiltIn = { "wait", "tap", "key", "hold", "until", "expect", "screenshot" };
    /// <summary>
    /// The fields allowed beside the kind's own. Being listed does not make a field required:
    /// ParseHold itself insists on "for".
    /// </summary>
    private static readonly Dictionary<string, string[]> Extras = new()
    {
        ["wait"] = Array.Empty<string>(),
        ["tap"] = new[] { "arg", "optional" },
        ["key"] = Array.Empty<string>(),
        ["hold"] = new[] { "for" },
        ["until"] = new[] { "timeout" },
        ["expect"] = Array.Empty<string>(),
        ["screenshot"] = Array.Empty<string>(),
    };

    public static (ScriptStart Start, List<ScriptStepBase> Steps) Parse(string json, string source)
    {
        // A ScriptFormatException passes through untouched because it already names its step and
        // field; exceptions that IsParserFault does not list also escape.
        try { return ParseCore(json, source); }
        catch (Exception e) when (e is not ScriptFormatException && IsParserFault(e))
        {
            // A fault the checks below did not foresee (a text that cannot be decoded, a value of a shape
            // no reader expects) is still the script's fault, reported the same way.
            throw new ScriptFormatException(source, null, null, $"cannot be read ({FirstSentence(e.Message)})", e);
        }
    }

    /// <summary>What reading JSON values throws for input it cannot take; anything else is a bug of ours.</summary>
    internal static bool IsParserFault(Exception e) =>
        e is JsonException or InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException
            or IndexOutOfRangeException or OverflowException or System.Text.DecoderFallbackException;

    private static (ScriptStart Start, List<ScriptStepBase> Steps) ParseCore(string json, string source)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The document is disposed at the end of this block, while steps and start options
            // keep elements of the tree, so they need a copy that outlives it.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            var at = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new ScriptFormatException(source, null, null, $"not valid JSON{at}: {FirstSentence(e.Message)}", e);
        }

        var top = new ParseScope(source, null, null);
        if (root.ValueKind != JsonValueKind.Object) throw top.Error("a script is a JSON object with \"start\" and \"steps\"");
        ScriptStart? start = null;
        List<ScriptStepBase>? steps = null;
        // When "start" or "steps" is repeated, the later one replaces the earlier as a whole.
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "start": start = ParseStart(p.Value, top.Field("start")); break;
                case "steps": steps = ParseSteps(p.Value, top.Field("steps")); break;
                case "description": break;
                default: throw top.Field(p.Name).Error("unknown field (a script has \"start\", \"steps\" and an optional \"description\")");
            }
        }
        // An empty array passes and gives an empty list; only a missing "steps" is an error. A
        // missing "start" becomes a ScriptStart with nothing set.
        if (steps == null) throw top.Field("steps").Error("missing: a script needs a \"steps\" array (it may be empty)");
        return (start ?? new ScriptStart(), steps);
    }

    private static ScriptStart ParseStart(JsonElement e, ParseScope s)
    {
        if (e.ValueKind != JsonValueKind.Object) throw s.Error("must be an object with any of \"scene\", \"store\", \"network\"");
        var start = new ScriptStart();
        foreach (var p in e.EnumerateObject())
        {
            var f = s.Field("start." + p.Name);
            switch (p.Name)
            {
                case "scene":
                    if (p.Value.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(p.Value.GetString())) start.SceneName = p.Value.GetString();
                    else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i) && i >= 0) start.SceneIndex = i;
                    else throw f.Error("must be a build index (0, 1, ...) or a scene name");
                    break;
                case "store":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw f.Error("must be an object of keys to 32-bit integers");
                    foreach (var kv in p.Value.EnumerateObject())
                    {
                        // Unlike in a "store" condition, null is an error here, since each key
                        // listed must come with a value to set.
                        int v = kv.Value.ValueKind switch
                        {
                            JsonValueKind.Number when kv.Value.TryGetInt32(out var n) => n,
                            JsonValueKind.True => 1,
                            JsonValueKind.False => 0,
                            _ => throw f.Error($"the value of \"{kv.Name}\" must be a 32-bit integer (or true/false)"),
                        };
                        start.Store.Add((kv.Name, v));
                    }
                    break;
                case "network":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw f.Error("must be true or false");
                    start.Network = p.Value.GetBoolean();
                    break;
                default:
                    // The world's registry knows the game's own start fields; the run checks them when it begins.
                    start.Options.Add((p.Name, p.Value.Clone()));
                    break;
            }
        }
        return start;
    }

    private static List<ScriptStepBase> ParseSteps(JsonElement e, ParseScope s)
    {
        if (e.ValueKind != JsonValueKind.Array) throw s.Error("must be an array of steps");
        var list = new List<ScriptStepBase>();
        // Zero-based, and raised only after a step has parsed, so the catch below still reports
        // the index of the failing step.
        int index = 0;
        foreach (var item in e.EnumerateArray())
        {
            var scope = new ParseScope(s.Source, index, null);
            ScriptStepBase step;
            // Caught here as well as in Parse because only this loop knows the step; the outer
            // handler would report the same fault without a step number.
            try { step = ParseStep(item, scope); }
            catch (Exception x) when (x is not ScriptFormatException && IsParserFault(x))
            {
                throw new ScriptFormatException(s.Source, index, null, $"cannot be read ({FirstSentence(x.Message)})", x);
            }
            step.Index = index++;
            // The whole step object is kept, which leaves a custom step's own fields available, as
            // ParseStep takes only its name and timeout.
            step.Json = item;
            list.Add(step);
        }
        return list;
    }

    private static ScriptStepBase ParseStep(JsonElement e, ParseScope s)
    {
        if (e.ValueKind != JsonValueKind.Object) throw s.Error("a step must be an object such as {\"wait\": 1}");
        string? kind = null;
        string? first = null;
        // The first pass finds the kind wherever it stands, so {"timeout": 5, "until": {...}} is
        // an "until" step. It also remembers the first property in case no built-in name turns up.
        foreach (var p in e.EnumerateObject())
        {
            first ??= p.Name;
            if (Array.IndexOf(BuiltIn, p.Name) < 0) continue;
            if (kind != null) throw s.Error($"a step does one thing; it has both \"{kind}\" and \"{p.Name}\"");
            kind = p.Name;
        }
        if (first == null) throw s.Error("an empty step");
        // With no built-in name to search for, the first property is taken as the step's name, so
        // here the order of the fields matters.
        if (kind == null)
        {
            // A step the game registers ("autopilot"): its fields are its own; only a timeout is checked here.
            double? timeout = null;
            if (e.TryGetProperty("timeout", out var t)) timeout = Seconds(t, s.Field("timeout"));
            return new CustomStep(first, timeout) { Kind = first };
        }

        // A second pass is needed because the allowed fields depend on the kind, which may come
        // after them in the object.
        foreach (var p in e.EnumerateObject())
            if (p.Name != kind && Array.IndexOf(Extras[kind], p.Name) < 0)
                throw s.Field(p.Name).Error($"unknown field for a {kind} step" + (Extras[kind].Length > 0 ? $" (it takes {string.Join(", ", Extras[kind].Select(x => "\"" + x + "\""))})" : ""));

        var v = e.GetProperty(kind);
        var f = s.Field(kind);
        ScriptStepBase step = kind switch
        {
            "wait" => new WaitStep(Seconds(v, f)),
            "tap" => ParseTap(e, v, s),
            "key" => new KeyStep(ParseKey(v, f)),
            "hold" => ParseHold(e, v, s),
            "until" => new UntilStep(ScriptCondition.Parse(v, f),
                e.TryGetProperty("timeout", out var to) ? Seconds(to, s.Field("timeout")) : DefaultUntilTimeout),
            "expect" => new ExpectStep(ScriptCondition.Parse(v, f)),
            _ => new ScreenshotStep(ParseFileName(v, f)),
        };
        step.Kind = kind;
        return step;
    }

    private static TapStep ParseTap(JsonElement e, JsonElement v, ParseScope s)
    {
        var f = s.Field("tap");
        var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw f.Error("must be \"Handler\" or \"Class.Handler\"");
        // Splits at the last dot: "Ui.Menu.OnPlay" gives handler "OnPlay" and class "Ui.Menu", and
        // "OnPlay" leaves the class null. ".OnPlay" and "Menu." leave one side empty and are
        // refused.
        int dot = text.LastIndexOf('.');
        var op = dot < 0 ? text : text[(dot + 1)..];
        var cls = dot < 0 ? null : text[..dot];
        if (op.Length == 0 || cls?.Length == 0) throw f.Error($"\"{text}\" is not \"Handler\" or \"Class.Handler\"");

        object? arg = null;
        if (e.TryGetProperty("arg", out var a))
        {
            // A whole number within 32 bits stays an int, while 3.5 or 3000000000 becomes a
            // double. A written null gives the same result as no "arg" at all.
            arg = a.ValueKind switch
            {
                JsonValueKind.Number when a.TryGetInt32(out var i) => i,
                JsonValueKind.Number => a.GetDouble(),
                JsonValueKind.String => a.GetString(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Null => null,
                _ => throw s.Field("arg").Error("must be a number, a string or a bool"),
            };
        }
        bool optional = false;
        if (e.TryGetProperty("optional", out var o))
        {
            if (o.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw s.Field("optional").Error("must be true or false");
            optional = o.GetBoolean();
        }
        return new TapStep(op, cls, arg, optional);
    }

    private static HoldStep ParseHold(JsonElement e, JsonElement v, ParseScope s)
    {
        // Only a blank or non-string name is refused here; the names in the message are examples,
        // not a list this method checks against.
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw s.Field("hold").Error("must name an input (\"throttle\", \"brake\", \"left\", \"right\", \"handbrake\", ...)");
        if (!e.TryGetProperty("for", out var d)) throw s.Field("for").Error("missing: how many seconds to hold");
        return new HoldStep(v.GetString()!, Seconds(d, s.Field("for")));
    }

    private static Key ParseKey(JsonElement v, ParseScope s)
    {
        var name = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        // Digits are handled first, since Enum.TryParse would read "1" as a numeric value. "1"
        // gives Alpha0 + 1, which needs the ten digit keys to be consecutive in Key.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.Alpha0 + (name[0] - '0');
        // Enum.TryParse also accepts numbers and comma lists such as "27" or "K,L", hence the
        // tests for a leading digit and a comma. An empty name fails TryParse, so name[0] is not
        // reached for it.
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k is not (Key.None or Key.Count) && Enum.IsDefined(k) && !char.IsAsciiDigit(name[0]) && !name.Contains(','))
            return k;
        throw s.Error($"\"{name}\" is not a key (for example \"K\", \"Escape\", \"Space\", \"Enter\", \"1\", \"F1\")");
    }

    private static string ParseFileName(JsonElement v, ParseScope s)
    {
        // A value that is not a string becomes empty and fails the test below. The backslash is
        // tested by itself because GetFileName does not treat it as a separator on every platform.
        var name = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        // A plain file name only: the script must not steer where files are written.
        if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('\\'))
            throw s.Error($"\"{name}\" must be a plain file name such as \"menu.png\" (no folders)");
        return name;
    }

    /// <summary>
    /// Zero is allowed. IsFinite refuses a literal beyond the range of a double, such as 1e999,
    /// which is read as infinity.
    /// </summary>
    private static double Seconds(JsonElement v, ParseScope s)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || d < 0)
            throw s.Error("must be a number of seconds, 0 or more");
        return d;
    }

    private static string FirstSentence(string message)
    {
        // The position is already given; drop the parser's own path and position suffix.
        foreach (var marker in new[] { " LineNumber:", " Path:" })
        {
            // A message ending in "Path: $ | LineNumber: 0 | ..." is cut first at the line number
            // and then at the path, leaving the sentence before both. A marker at position 0 is
            // left alone so that the message does not become empty.
            int cut = message.IndexOf(marker, StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
        }
        return message.TrimEnd();
    }
}
