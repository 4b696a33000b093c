/*
 * Holds the ad settings and reads them from JSON without letting a bad file stop the caller. Load
 * turns read failures into a result with the defaults, and Parse starts from a fresh AdUnits and
 * overwrites just the fields that pass their checks. Problems are gathered in one list, so a
 * single run shows them together. ReadList checks the identifier lists, and SetList and SetLength
 * map JSON names to properties.
 */
using System.Globalization;
using System.Text.Json;
using Gearfall.Platform.Ads;

namespace Gearfall.Content.Ads;

/// <summary>The game's ad settings: the ad-unit identifiers per kind, in order of preference, and the cards' lengths.</summary>
public sealed class AdUnits
{
    /// <summary>
    /// Largest number of entries a list may have as written; 16 pass, and a list of 17 is refused
    /// whole.
    /// </summary>
    public const int MaxUnits = 16;
    public const float MaxSeconds = 120f;

    /// <summary>
    /// The initial values here and below double as the fallback: a field that is absent or rejected
    /// keeps them.
    /// </summary>
    public string[] Banner { get; set; } = ["gearfall/banner/main"];
    public string[] BigBanner { get; set; } = ["gearfall/medium-rectangle/main"];
    public string[] Interstitial { get; set; } = ["gearfall/interstitial/main"];
    public string[] Rewarded { get; set; } = ["gearfall/rewarded/main"];
    public string[] AppOpen { get; set; } = ["gearfall/app-open/main"];
    public string[] RewardedInterstitial { get; set; } = ["gearfall/rewarded-interstitial/main"];
    public bool TestAds { get; set; }
    public float InterstitialSeconds { get; set; } = 5f;
    public float RewardedSeconds { get; set; } = 10f;
    public float AppOpenSeconds { get; set; } = 4f;
    public float CloseDelaySeconds { get; set; } = 1.5f;
}

/// <summary>The settings read, and every problem found ("ads.json: banner[1]: …"); a bad field keeps its default.</summary>
public sealed class AdUnitsResult(AdUnits units, IReadOnlyList<string> errors)
{
    /// <summary>
    /// Filled in even when Ok is false, with the valid fields applied and defaults for the rest.
    /// </summary>
    public AdUnits Units { get; } = units;
    public IReadOnlyList<string> Errors { get; } = errors;
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Reads assets/settings/ads.json. Unknown fields are problems, so a misspelt kind cannot silently leave its
/// default list in place; an empty or over-long list, a repeated or malformed identifier and a length out of
/// range are problems too. A file that cannot be used leaves the built-in settings, and the game goes on.
/// </summary>
public static class AdUnitsFile
{
    public const string FileName = "ads.json";

    /// <summary>
    /// A name added here also needs its own case in SetList, whose default branch would otherwise
    /// store it as RewardedInterstitial. Lengths and SetLength depend on each other in the same
    /// way, with CloseDelaySeconds as the default.
    /// </summary>
    private static readonly string[] Lists = ["banner", "bigBanner", "interstitial", "rewarded", "appOpen", "rewardedInterstitial"];
    private static readonly string[] Lengths = ["interstitialSeconds", "rewardedSeconds", "appOpenSeconds", "closeDelaySeconds"];

    public static string DefaultPath => Path.Combine(Engine.Audio.AudioClip.AssetsRoot, "settings", FileName);

    public static AdUnitsResult Load(string path)
    {
        var file = Path.GetFileName(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Both not-found exceptions derive from IOException, so the filter above lets them in
            // and they get the shorter message here.
            var problem = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : $"cannot be read ({e.Message})";
            return new AdUnitsResult(new AdUnits(), [$"{file}: {problem}"]);
        }
        return Parse(text, file);
    }

    public static AdUnitsResult Parse(string json, string file)
    {
        var units = new AdUnits();
        var errors = new List<string>();
        // An empty field name marks a problem with the file as a whole: Fail("", "expected an
        // object") gives "ads.json: expected an object", without a field part.
        void Fail(string field, string problem) => errors.Add(field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}");

        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            // LineNumber counts from 0, hence the + 1 for the line an editor shows.
            Fail("", $"not valid JSON{(e.LineNumber is long line ? $" at line {line + 1}" : "")}");
            return new AdUnitsResult(units, errors);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Fail("", "expected an object");
                return new AdUnitsResult(units, errors);
            }
            // JsonDocument accepts repeated names, so they are caught here and the first
            // occurrence wins. The comparison is ordinal, which makes "Banner" an unknown field
            // rather than a second "banner".
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (!seen.Add(p.Name)) { Fail(p.Name, "given twice"); continue; }
                if (Array.IndexOf(Lists, p.Name) >= 0)
                {
                    // Null means ReadList has already reported why, and the default list stays.
                    if (ReadList(p, Fail) is string[] list) SetList(units, p.Name, list);
                }
                else if (Array.IndexOf(Lengths, p.Name) >= 0)
                {
                    // The IsFinite test refuses numbers too large for a double, which may be read
                    // as infinity. Both ends of the range below are allowed, so 0 and 120 pass.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var d) || !double.IsFinite(d))
                        Fail(p.Name, "expected a number of seconds");
                    else if (d < 0 || d > AdUnits.MaxSeconds)
                        Fail(p.Name, $"{d.ToString(CultureInfo.InvariantCulture)} is not between 0 and {AdUnits.MaxSeconds.ToString(CultureInfo.InvariantCulture)}");
                    else SetLength(units, p.Name, (float)d);
                }
                else if (p.Name == "testAds")
                {
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) units.TestAds = p.Value.GetBoolean();
                    else Fail(p.Name, "expected true or false");
                }
                else Fail(p.Name, $"unknown field (fields: {string.Join(", ", Lists.Concat(Lengths).Append("testAds"))})");
            }
        }
        return new AdUnitsResult(units, errors);
    }

    /// <summary>
    /// Returns the identifiers in written order, or null if anything was wrong. It goes on after a
    /// bad entry so that the remaining ones are checked and reported as well.
    /// </summary>
    private static string[]? ReadList(JsonProperty p, Action<string, string> fail)
    {
        if (p.Value.ValueKind != JsonValueKind.Array) { fail(p.Name, "expected a list of ad-unit identifiers"); return null; }
        var list = new List<string>();
        bool ok = true;
        int i = 0;
        foreach (var item in p.Value.EnumerateArray())
        {
            // Counts every entry, good or bad, so the index in a message matches the position in
            // the file, starting at 0, and the size checks after the loop see the list as written.
            string field = $"{p.Name}[{i++}]";
            if (item.ValueKind != JsonValueKind.String) { fail(field, "expected a string"); ok = false; continue; }
            var unit = item.GetString()!;
            // Any white space is refused, tabs and line breaks included, wherever it stands in the
            // identifier.
            if (unit.Length == 0 || unit.Any(char.IsWhiteSpace)) { fail(field, "an ad-unit identifier may not be empty or hold spaces"); ok = false; }
            else if (unit.Length > AdNetworkSettings.MaxUnitLength) { fail(field, $"longer than {AdNetworkSettings.MaxUnitLength} characters"); ok = false; }
            else if (list.Contains(unit, StringComparer.Ordinal)) { fail(field, $"\"{unit}\" is already in the list"); ok = false; }
            else list.Add(unit);
        }
        // Tests i rather than list.Count: a list whose entries were all rejected is not empty, and
        // its entries have had their own messages.
        if (i == 0) { fail(p.Name, "the list is empty: give at least one ad-unit identifier"); return null; }
        if (i > AdUnits.MaxUnits) { fail(p.Name, $"more than {AdUnits.MaxUnits} identifiers"); return null; }
        // A list with a bad entry is not used in part: its order of preference would no longer be the one written.
        return ok ? list.ToArray() : null;
    }

    /// <summary>
    /// Expects a name from Lists, which Parse has checked before calling.
    /// </summary>
    private static void SetList(AdUnits u, string name, string[] list)
    {
        switch (name)
        {
            case "banner": u.Banner = list; break;
            case "bigBanner": u.BigBanner = list; break;
            case "interstitial": u.Interstitial = list; break;
            case "rewarded": u.Rewarded = list; break;
            case "appOpen": u.AppOpen = list; break;
            default: u.RewardedInterstitial = list; break;
        }
    }

    private static void SetLength(AdUnits u, string name, float seconds)
    {
        switch (name)
        {
            case "interstitialSeconds": u.InterstitialSeconds = seconds; break;
            case "rewardedSeconds": u.RewardedSeconds = seconds; break;
            case "appOpenSeconds": u.AppOpenSeconds = seconds; break;
            default: u.CloseDelaySeconds = seconds; break;
        }
    }
}
