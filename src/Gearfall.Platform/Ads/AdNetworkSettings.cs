using System.Globalization;
using System.Text.Json;

namespace Gearfall.Platform.Ads;

/// <summary>
/// How the simulated ad network answers. Outcomes per request follow from the seed, the unit and how many
/// loads that unit has had, so the same settings give the same answers in every run. The network's thread
/// reads them, so they are not changed once the network is made.
/// </summary>
public sealed class AdNetworkSettings
{
    public const double MaxLatencySeconds = 60;
    public const int MaxFrames = 3600;
    public const int MaxUnitLength = 200;

    /// <summary>Chance that a load fills, 0 to 1.</summary>
    public double Fill { get; set; } = 1.0;
    /// <summary>Seconds of real time before a request completes (the window).</summary>
    public double LatencySeconds { get; set; } = 0.5;
    /// <summary>Frames before a request completes (headless); the same count for loads, shows and closes.</summary>
    public int Frames { get; set; } = 30;
    /// <summary>Seed of the outcomes; null takes the world's seed.</summary>
    public int? Seed { get; set; }
    /// <summary>Units whose every load fails with an error.</summary>
    public HashSet<string> FailUnits { get; } = new(StringComparer.Ordinal);
    /// <summary>Units that never fill.</summary>
    public HashSet<string> NoFillUnits { get; } = new(StringComparer.Ordinal);
    /// <summary>Units whose loaded ads fail to show.</summary>
    public HashSet<string> ShowFailUnits { get; } = new(StringComparer.Ordinal);
    /// <summary>Rewarded units the viewer closes early: closed without a reward.</summary>
    public HashSet<string> SkipUnits { get; } = new(StringComparer.Ordinal);
}

/// <summary>One problem of an ads setting: where it came from (a file, "--ads"), the field and what is wrong.</summary>
public readonly record struct AdSettingsError(string Source, string Field, string Problem)
{
    public override string ToString() => Field.Length == 0 ? $"{Source}: {Problem}" : $"{Source}: {Field}: {Problem}";
}

/// <summary>Settings read from text. A bad field keeps its default and is listed; the network still runs.</summary>
public sealed class AdSettingsResult(AdNetworkSettings settings, IReadOnlyList<AdSettingsError> errors)
{
    public AdNetworkSettings Settings { get; } = settings;
    public IReadOnlyList<AdSettingsError> Errors { get; } = errors;
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Reads the ad network's settings from the command line ("fill=0.8,latency=0.5,seed=3,fail=unitA") or
/// from a JSON file ({"fill": 0.8, "fail": ["unitA"]}). Both know the same fields; unknown fields are
/// problems too, so a misspelt key cannot silently fall back to a default. Unit lists repeat the key on
/// the command line ("fail=a,fail=b") or separate units with '|' ("fail=a|b").
/// </summary>
public static class AdSettingsReader
{
    private static readonly string[] Fields = ["fill", "latency", "frames", "seed", "fail", "noFill", "showFail", "skip"];

    public static AdSettingsResult ParseOption(string text, string source = "--ads")
    {
        var r = new Reader(source);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in (text ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = raw.IndexOf('=');
            if (eq <= 0) { r.Fail(raw, "expected name=value"); continue; }
            string name = raw[..eq].Trim(), value = raw[(eq + 1)..].Trim();
            if (!Fields.Contains(name)) { r.Fail(name, $"unknown setting (settings: {string.Join(", ", Fields)})"); continue; }
            if (r.IsList(name))
            {
                foreach (var unit in value.Split('|', StringSplitOptions.TrimEntries)) r.Unit(name, unit);
                continue;
            }
            if (!seen.Add(name)) { r.Fail(name, "given twice"); continue; }
            r.Scalar(name, value);
        }
        return r.Result();
    }

    public static AdSettingsResult Load(string path)
    {
        var file = Path.GetFileName(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var problem = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : $"cannot be read ({e.Message})";
            return new AdSettingsResult(new AdNetworkSettings(), [new AdSettingsError(file, "", problem)]);
        }
        return ParseJson(text, file);
    }

    public static AdSettingsResult ParseJson(string json, string file)
    {
        var r = new Reader(file);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            var where = e.LineNumber is long line ? $" at line {line + 1}" : "";
            r.Fail("", $"not valid JSON{where}");
            return r.Result();
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { r.Fail("", "expected an object"); return r.Result(); }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (!Fields.Contains(p.Name)) { r.Fail(p.Name, $"unknown field (fields: {string.Join(", ", Fields)})"); continue; }
                if (!seen.Add(p.Name)) { r.Fail(p.Name, "given twice"); continue; }
                if (r.IsList(p.Name))
                {
                    if (p.Value.ValueKind != JsonValueKind.Array) { r.Fail(p.Name, "expected a list of ad-unit identifiers"); continue; }
                    int i = 0;
                    foreach (var item in p.Value.EnumerateArray())
                    {
                        if (item.ValueKind != JsonValueKind.String) r.Fail($"{p.Name}[{i}]", "expected a string");
                        else r.Unit($"{p.Name}[{i}]", item.GetString()!, p.Name);
                        i++;
                    }
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.Number) { r.Fail(p.Name, "expected a number"); continue; }
                r.Scalar(p.Name, p.Value.GetRawText());
            }
        }
        return r.Result();
    }

    private sealed class Reader(string source)
    {
        private readonly AdNetworkSettings _s = new();
        private readonly List<AdSettingsError> _errors = new();

        public void Fail(string field, string problem) => _errors.Add(new AdSettingsError(source, field, problem));

        public AdSettingsResult Result() => new(_s, _errors);

        public bool IsList(string name) => ListOf(name) != null;

        private HashSet<string>? ListOf(string name) => name switch
        {
            "fail" => _s.FailUnits,
            "noFill" => _s.NoFillUnits,
            "showFail" => _s.ShowFailUnits,
            "skip" => _s.SkipUnits,
            _ => null,
        };

        public void Unit(string field, string unit, string? list = null)
        {
            if (unit.Length == 0 || unit.Any(char.IsWhiteSpace)) { Fail(field, "an ad-unit identifier may not be empty or hold spaces"); return; }
            if (unit.Length > AdNetworkSettings.MaxUnitLength) { Fail(field, $"longer than {AdNetworkSettings.MaxUnitLength} characters"); return; }
            ListOf(list ?? field)!.Add(unit);
        }

        public void Scalar(string name, string value)
        {
            switch (name)
            {
                case "fill":
                    if (Number(name, value, 0, 1) is double fill) _s.Fill = fill;
                    break;
                case "latency":
                    if (Number(name, value, 0, AdNetworkSettings.MaxLatencySeconds) is double latency) _s.LatencySeconds = latency;
                    break;
                case "frames":
                    if (Whole(name, value, 1, AdNetworkSettings.MaxFrames) is int frames) _s.Frames = frames;
                    break;
                case "seed":
                    if (Whole(name, value, int.MinValue, int.MaxValue) is int seed) _s.Seed = seed;
                    break;
            }
        }

        private double? Number(string name, string value, double min, double max)
        {
            if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
            {
                Fail(name, $"\"{value}\" is not a number");
                return null;
            }
            if (d < min || d > max) { Fail(name, $"{Show(d)} is not between {Show(min)} and {Show(max)}"); return null; }
            return d;
        }

        private int? Whole(string name, string value, int min, int max)
        {
            if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            {
                Fail(name, $"\"{value}\" is not a whole number");
                return null;
            }
            if (n < min || n > max) { Fail(name, $"{n} is not between {min} and {max}"); return null; }
            return (int)n;
        }

        private static string Show(double d) => d.ToString(CultureInfo.InvariantCulture);
    }
}
