/*
 * Turns the daily reward settings into a checked list of seven days, which the panel looks up by
 * day number. Load looks in a per-process cache, reads the bytes through the file system and hands
 * them to Parse, which gathers the problems it finds instead of stopping at the first bad field. A
 * file is taken whole or not at all: one problem is enough for Load to return Default with the
 * list. That outcome is cached too and stays until Reload clears it.
 */
using System.Text;
using System.Text.Json;
using Gearfall.Engine;

namespace Gearfall.Platform.DailyRewards;

/// <summary>The reward of one calendar day: an amount (0 for a reward that is not counted), its unit text and a picture.</summary>
public sealed record DailyRewardDay(int Amount, string Unit, string Picture);

/// <summary>
/// The seven days of the reward calendar, in order. Read from the settings file (assets/settings/daily.json);
/// <see cref="Default"/> holds the same rewards for when the file cannot be used.
/// </summary>
public sealed class DailyRewardCalendar
{
    /// <summary>
    /// DailyRewardProgress also wraps the week with this number and the panel sizes its cards by
    /// it, so it can't change alone.
    /// </summary>
    public const int DayCount = 7;
    /// <summary>
    /// Inclusive, and well inside the int range that Parse casts to.
    /// </summary>
    public const int MaxAmount = 1_000_000;
    public const int MaxUnitLength = 40;
    public const int MaxFileBytes = 64 * 1024;
    public const string FileName = "daily.json";

    /// <summary>The pictures the panel knows how to draw.</summary>
    public static readonly string[] Pictures = ["coins", "coinStack", "coinSack", "chest", "charm"];

    /// <summary>
    /// Built by the type's static initialiser through the checking constructor, so a list without
    /// exactly seven entries would make the whole type unusable.
    /// </summary>
    public static readonly DailyRewardCalendar Default = new(
    [
        new(100, "Coins", "coins"),
        new(150, "Coins", "coins"),
        new(250, "Coins", "coinStack"),
        new(0, "a Lucky Charm", "charm"),
        new(400, "Coins", "coinStack"),
        new(600, "Coins", "coinSack"),
        new(1000, "Coins", "chest"),
    ]);

    public DailyRewardCalendar(IReadOnlyList<DailyRewardDay> days)
    {
        // Day clamps its index to 1 to 7 and relies on this count to stay in range.
        if (days.Count != DayCount) throw new ArgumentException($"A calendar has {DayCount} days, not {days.Count}.", nameof(days));
        // The copy keeps later changes to the caller's list out of the calendar.
        Days = days.ToArray();
    }

    public IReadOnlyList<DailyRewardDay> Days { get; }

    /// <summary>The reward of a day, 1 to 7.</summary>
    public DailyRewardDay Day(int day) => Days[Math.Clamp(day, 1, DayCount) - 1];

    // ------------------------------------------------------------------ the settings file

    private static readonly Dictionary<string, (DailyRewardCalendar Calendar, IReadOnlyList<string> Problems)> Cache = new(StringComparer.Ordinal);

    /// <summary>The calendar file next to the game's other settings.</summary>
    public static string DefaultPath => Path.Combine(Engine.Audio.AudioClip.AssetsRoot, "settings", FileName);

    /// <summary>
    /// The calendar in a file, read once per process; with any problem, <see cref="Default"/> and the problems
    /// ("daily.json: days[3].amount: …") for the caller to log.
    /// </summary>
    public static (DailyRewardCalendar Calendar, IReadOnlyList<string> Problems) Load(string path, IFileSystem? fileSystem = null)
    {
        // Held during the read as well, so two threads asking for the same path cause one read.
        lock (Cache)
        {
            // The path alone is the key, compared case-sensitively; on a hit the fileSystem
            // argument plays no part.
            if (Cache.TryGetValue(path, out var cached)) return cached;
            var file = Path.GetFileName(path);
            var fs = fileSystem ?? DiskFileSystem.Instance;
            (DailyRewardCalendar, IReadOnlyList<string>) result;
            try
            {
                // Thrown so that the catch below reports it like other read failures.
                if (fs.Kind(path) == EntryKind.Folder) throw new IOException("is a folder, not a file");
                var bytes = fs.ReadFile(path, MaxFileBytes);
                var read = Parse(bytes, file, out var problems);
                // Parse returns null exactly when it has listed a problem, so Default never comes
                // with an empty list.
                result = (read ?? Default, problems);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var problem = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message;
                result = (Default, [$"{file}: {problem}"]);
            }
            // Failures are stored as well: a missing file that appears later is seen only after
            // Reload.
            Cache[path] = result;
            return result;
        }
    }

    /// <summary>Forgets what was read, so an edited file is read again.</summary>
    public static void Reload()
    {
        lock (Cache) Cache.Clear();
    }

    /// <summary>The calendar in the bytes, or null with its problems; never throws.</summary>
    public static DailyRewardCalendar? Parse(ReadOnlySpan<byte> bytes, string file, out List<string> problems)
    {
        problems = new List<string>();
        // A local function can't capture an out parameter, so Fail adds through this second
        // reference to the same list.
        var errors = problems;
        void Fail(string field, string problem) => errors.Add(field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}");

        // The JSON parser rejects a leading UTF-8 byte order mark, so it is cut off first.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        JsonDocument doc;
        try
        {
            // Valid content nests three deep (object, list, day). The fourth level lets a list or
            // object given as a field's value reach the checks below and be reported by its field
            // name.
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 4 });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or DecoderFallbackException)
        {
            Fail("", $"not valid JSON{(e is JsonException { LineNumber: long line } ? $" at line {line + 1}" : "")}");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Fail("", "expected an object with \"days\""); return null; }
            JsonElement? daysElement = null;
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name != "days") Fail(p.Name, "unknown field (fields: days)");
                else if (daysElement != null) Fail("days", "given twice");
                else daysElement = p.Value;
            }
            if (daysElement is not { } daysValue) { Fail("days", "missing"); return null; }
            if (daysValue.ValueKind != JsonValueKind.Array) { Fail("days", "expected a list of seven days"); return null; }
            var items = daysValue.EnumerateArray().ToList();
            // Noted without returning, so the days present are still checked: with nine, the first
            // seven are.
            if (items.Count != DayCount) Fail("days", $"{items.Count} days; the calendar has {DayCount}");

            var days = new List<DailyRewardDay>();
            for (int i = 0; i < Math.Min(items.Count, DayCount); i++)
            {
                var path = $"days[{i}]";
                var e = items[i];
                if (e.ValueKind != JsonValueKind.Object) { Fail(path, "expected an object"); continue; }
                int amount = 0;
                string? unit = null, picture = null;
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                {
                    var at = $"{path}.{p.Name}";
                    // Names are recorded before their values are checked, so a bad value isn't
                    // also reported as missing.
                    if (!seen.Add(p.Name)) { Fail(at, "given twice"); continue; }
                    switch (p.Name)
                    {
                        case "amount":
                            // The kind goes first because TryGetInt64 throws on a non-number.
                            // Reading 64 bits lets 3000000000 be reported as out of range, while
                            // 2.5 is no whole number.
                            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out long n)) Fail(at, "expected a whole number");
                            else if (n < 0 || n > MaxAmount) Fail(at, $"{n} is not between 0 and {MaxAmount}");
                            else amount = (int)n;
                            break;
                        case "unit":
                            if (p.Value.ValueKind != JsonValueKind.String) { Fail(at, "expected a text"); break; }
                            unit = p.Value.GetString()!;
                            if (unit.Trim().Length == 0) Fail(at, "may not be empty");
                            else if (unit.Length > MaxUnitLength) Fail(at, $"longer than {MaxUnitLength} characters");
                            else if (unit.Any(char.IsControl)) Fail(at, "holds control characters");
                            break;
                        case "picture":
                            if (p.Value.ValueKind != JsonValueKind.String) { Fail(at, "expected a text"); break; }
                            picture = p.Value.GetString()!;
                            // Case matters: "Chest" is refused.
                            if (!Pictures.Contains(picture)) Fail(at, $"\"{picture}\" is not a picture the panel has (pictures: {string.Join(", ", Pictures)})");
                            break;
                        default:
                            Fail(at, "unknown field (fields: amount, unit, picture)");
                            break;
                    }
                }
                foreach (var required in new[] { "amount", "unit", "picture" })
                    if (!seen.Contains(required)) Fail($"{path}.{required}", "missing");
                // The fallbacks only fill the record; a null here has already been reported, so
                // this day is never returned.
                days.Add(new DailyRewardDay(amount, unit ?? "", picture ?? Pictures[0]));
            }
            // No problems means seven items were found and each was added, so the constructor's
            // count check passes.
            return problems.Count == 0 ? new DailyRewardCalendar(days) : null;
        }
    }
}
