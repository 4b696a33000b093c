/*
 * Turns a NotificationSchedule into indented JSON and back. Serialize writes whatever it is given
 * without checking it, while Parse accepts only a document that passes every check, so the limits
 * below must already hold for a schedule that is to be read again. Parse hands one shared problem
 * list to a private Reader, which walks the document from the root to the channels and then the
 * notifications, because each notification is checked against the channels read before it. The
 * Reader notes a problem and usually carries on with a placeholder value, so one run can report
 * several. Parse returns the schedule only when that list is still empty.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gearfall.Platform.Notifications;

/// <summary>The registered channels and the pending notifications, as kept in the data folder.</summary>
public sealed class NotificationSchedule
{
    public List<NotificationChannel> Channels { get; } = new();
    public List<ScheduledNotification> Pending { get; } = new();
    /// <summary>The number the next scheduled notification gets; numbers are never reused.</summary>
    public int NextId { get; set; } = 1;
}

/// <summary>
/// Reads and writes the schedule file ("notifications.json"). The reader is strict: an unknown field, a
/// missing one, a value of the wrong kind or out of range is a problem named "file: field: problem", and a
/// file with any problem is not used at all (a half-read schedule could fire a notification nobody asked for).
/// </summary>
public static class NotificationScheduleFile
{
    public const string FileName = "notifications.json";
    /// <summary>A schedule holds a handful of entries; anything this big is not one.</summary>
    public const int MaxFileBytes = 64 * 1024;
    public const int MaxChannels = 16, MaxPending = 64, MaxTextLength = 200;
    /// <summary>Repeats shorter than a minute would flood the desktop; longer than a year are not repeats.</summary>
    public static readonly TimeSpan MinRepeat = TimeSpan.FromMinutes(1), MaxRepeat = TimeSpan.FromDays(366);
    /// <summary>
    /// Whole seconds without an offset, used for both writing and exact parsing. A fraction of a
    /// second in Due is therefore lost on saving.
    /// </summary>
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";

    /// <summary>
    /// Bounds for a due time, both inclusive. Latest stays far below DateTime's own end in the year
    /// 9999, so adding a repeat of up to 366 days to an accepted date cannot overflow.
    /// </summary>
    private static readonly DateTime Earliest = new(2000, 1, 1), Latest = new(9000, 1, 1);

    public static byte[] Serialize(NotificationSchedule schedule)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so it has to be disposed before ms.ToArray() or the end
        // of the JSON would be missing. That is why it has an inner block of its own.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("nextId", schedule.NextId);
            w.WriteStartArray("channels");
            foreach (var c in schedule.Channels)
            {
                w.WriteStartObject();
                w.WriteString("id", c.Id);
                w.WriteString("name", c.Name);
                w.WriteString("description", c.Description);
                w.WriteNumber("importance", c.Importance);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("notifications");
            foreach (var n in schedule.Pending)
            {
                w.WriteStartObject();
                w.WriteNumber("id", n.Id);
                w.WriteString("title", n.Title);
                w.WriteString("text", n.Text);
                w.WriteString("smallIcon", n.SmallIcon);
                w.WriteString("channel", n.Channel);
                w.WriteString("due", n.Due.ToString(TimeFormat, CultureInfo.InvariantCulture));
                // The cast drops fractions: a repeat of 90.7 seconds is stored as 90.
                w.WriteNumber("repeatSeconds", (long)n.Repeat.TotalSeconds);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The schedule in the bytes, or null with every problem found; never throws.</summary>
    public static NotificationSchedule? Parse(ReadOnlySpan<byte> bytes, string file, out List<string> problems)
    {
        problems = new List<string>();
        // JsonDocument rejects a UTF-8 byte order mark in front of the text, and some editors add
        // one, so it is cut off first.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        JsonDocument doc;
        try
        {
            // A valid file nests three deep (root object, list, entry). Anything deeper than 4
            // makes the parser throw and is reported as invalid JSON. The copy is needed because
            // the document keeps reading from memory that a span cannot provide.
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or DecoderFallbackException)
        {
            var where = e is JsonException { LineNumber: long line } ? $" at line {line + 1}" : "";
            problems.Add($"{file}: not valid JSON{where}");
            return null;
        }
        // The elements read from doc's memory and are valid only until it is disposed. The
        // finished schedule holds its own strings and numbers, so it outlives the document.
        using (doc)
        {
            var r = new Reader(file, problems);
            try
            {
                var schedule = r.Schedule(doc.RootElement);
                // A failed check leaves placeholders such as 0 or "" in the schedule. Testing the
                // count here keeps them from reaching the caller.
                return problems.Count == 0 ? schedule : null;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
            {
                // A text the checks above did not foresee (a lone surrogate, say) is still the file's fault.
                problems.Add($"{file}: cannot be read ({e.Message})");
                return null;
            }
        }
    }

    private sealed class Reader(string file, List<string> problems)
    {
        private void Fail(string field, string problem) => problems.Add(field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}");

        public NotificationSchedule? Schedule(JsonElement root)
        {
            // Fields must succeed before any value is read: GetProperty throws
            // KeyNotFoundException for a missing name, which Parse does not catch. The same list
            // serves as known and required, so no field is optional.
            if (!Fields(root, "", ["nextId", "channels", "notifications"], ["nextId", "channels", "notifications"])) return null;
            var s = new NotificationSchedule { NextId = Int(root, "nextId", "nextId", 1, int.MaxValue) };

            var channels = Array(root, "channels", MaxChannels);
            for (int i = 0; i < channels.Count; i++)
            {
                var path = $"channels[{i}]";
                var e = channels[i];
                if (!Fields(e, path, ["id", "name", "description", "importance"], ["id", "name", "description", "importance"])) continue;
                var c = new NotificationChannel(Str(e, "id", $"{path}.id", false), Str(e, "name", $"{path}.name", true),
                    Str(e, "description", $"{path}.description", true), Int(e, "importance", $"{path}.importance", 0, 5));
                if (s.Channels.Any(x => x.Id == c.Id)) Fail($"{path}.id", $"\"{c.Id}\" is registered twice");
                s.Channels.Add(c);
            }

            var pending = Array(root, "notifications", MaxPending);
            for (int i = 0; i < pending.Count; i++)
            {
                var path = $"notifications[{i}]";
                var e = pending[i];
                string[] fields = ["id", "title", "text", "smallIcon", "channel", "due", "repeatSeconds"];
                if (!Fields(e, path, fields, fields)) continue;
                int id = Int(e, "id", $"{path}.id", 1, int.MaxValue);
                var channel = Str(e, "channel", $"{path}.channel", false);
                // An empty channel was already reported by Str, so it is not reported a second
                // time as unregistered.
                if (channel.Length > 0 && s.Channels.All(c => c.Id != channel)) Fail($"{path}.channel", $"\"{channel}\" is not a registered channel");
                var due = Time(e, "due", $"{path}.due");
                long repeat = Int(e, "repeatSeconds", $"{path}.repeatSeconds", 0, (long)MaxRepeat.TotalSeconds);
                // Int has already limited the value to 0 up to 366 days, which leaves the gap
                // between: 0 and 60 pass, 1 to 59 are refused.
                if (repeat != 0 && repeat < MinRepeat.TotalSeconds) Fail($"{path}.repeatSeconds", $"{repeat} is neither 0 (no repeat) nor at least {MinRepeat.TotalSeconds}");
                var n = new ScheduledNotification(id, Str(e, "title", $"{path}.title", true), Str(e, "text", $"{path}.text", true),
                    Str(e, "smallIcon", $"{path}.smallIcon", true), channel, due, TimeSpan.FromSeconds(repeat));
                if (s.Pending.Any(x => x.Id == id)) Fail($"{path}.id", $"{id} is used twice");
                // Ids are given out from NextId upwards, so a stored one has to lie below it. With
                // nextId 5, ids 1 to 4 are possible, and a 5 would collide with the next
                // notification scheduled.
                if (id >= s.NextId) Fail($"{path}.id", $"{id} is not below nextId ({s.NextId})");
                s.Pending.Add(n);
            }
            return s;
        }

        /// <summary>
        /// Checks only the names in an object, not their values. It goes through all of them before
        /// answering, so unknown, repeated and missing fields are reported together. Names are
        /// compared exactly, including case.
        /// </summary>
        private bool Fields(JsonElement e, string path, string[] known, string[] required)
        {
            if (e.ValueKind != JsonValueKind.Object) { Fail(path, "expected an object"); return false; }
            bool ok = true;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                var at = path.Length == 0 ? p.Name : $"{path}.{p.Name}";
                if (!known.Contains(p.Name)) { Fail(at, $"unknown field (fields: {string.Join(", ", known)})"); ok = false; }
                else if (!seen.Add(p.Name)) { Fail(at, "given twice"); ok = false; }
            }
            foreach (var r in required)
                if (!seen.Contains(r)) { Fail(path.Length == 0 ? r : $"{path}.{r}", "missing"); ok = false; }
            return ok;
        }

        /// <summary>
        /// The name serves as both key and problem path, which fits only lists directly under the
        /// root. A list over the limit comes back empty, so its entries are not checked one by one.
        /// </summary>
        private List<JsonElement> Array(JsonElement e, string name, int max)
        {
            var v = e.GetProperty(name);
            if (v.ValueKind != JsonValueKind.Array) { Fail(name, "expected a list"); return new(); }
            var list = v.EnumerateArray().ToList();
            if (list.Count > max) { Fail(name, $"{list.Count} entries, at most {max} are allowed"); return new(); }
            return list;
        }

        private int Int(JsonElement e, string name, string path, long min, long max)
        {
            var v = e.GetProperty(name);
            // TryGetInt64 also refuses numbers written with a fraction or an exponent, so 3.0 and
            // 1e3 fail here just as 3.5 does.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n)) { Fail(path, "expected a whole number"); return 0; }
            if (n < min || n > max) { Fail(path, $"{n} is not between {min} and {max}"); return 0; }
            // The cast loses nothing as long as callers pass bounds that fit an int. The largest
            // are int.MaxValue itself and 31,622,400 seconds for a repeat.
            return (int)n;
        }

        private string Str(JsonElement e, string name, string path, bool mayBeEmpty)
        {
            var v = e.GetProperty(name);
            if (v.ValueKind != JsonValueKind.String) { Fail(path, "expected a text"); return ""; }
            var s = v.GetString()!;
            if (!mayBeEmpty && s.Length == 0) Fail(path, "may not be empty");
            // Length counts UTF-16 units, so an emoji outside the basic plane uses up two of the
            // 200.
            if (s.Length > MaxTextLength) Fail(path, $"longer than {MaxTextLength} characters");
            if (s.Any(char.IsControl)) Fail(path, "holds control characters");
            return s;
        }

        private DateTime Time(JsonElement e, string name, string path)
        {
            var v = e.GetProperty(name);
            if (v.ValueKind != JsonValueKind.String ||
                !DateTime.TryParseExact(v.GetString(), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
            {
                Fail(path, $"expected a local date and time such as \"2026-01-02T12:00:00\"");
                return default;
            }
            if (t < Earliest || t > Latest) { Fail(path, $"{v.GetString()} is not a plausible date"); return default; }
            // Parsing leaves the kind unspecified. SpecifyKind only labels the value as local and
            // does not shift the clock time.
            return DateTime.SpecifyKind(t, DateTimeKind.Local);
        }
    }
}
