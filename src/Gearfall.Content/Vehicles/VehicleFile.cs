/*
 * Turns the vehicle JSON into typed entries plus a list of problems, so bad data is reported as a
 * message rather than thrown at the game. Load checks the file and passes its bytes to Parse,
 * which opens the JSON and hands the root to a new Reader. Reader.Read walks the list and calls
 * Entry, which calls Tuning, and these lean on the small helpers Object, Member, Number and Text.
 * The helpers share one Errors list: each adds a message and returns false or null, and Read keeps
 * an entry when reading its values added no message. A failure of the file as a whole gives no
 * entries and a single error.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Gearfall.Content.Gameplay;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Content.Vehicles;

/// <summary>What the vehicle file says about one vehicle: its showroom bars, its price and its tuning.</summary>
public sealed class VehicleEntry
{
    public float Speed { get; init; }
    public float Handling { get; init; }
    public float Acceleration { get; init; }
    public float Brake { get; init; }
    /// <summary>
    /// Whole coins. Entry accepts 0 for the first vehicle of the catalog and asks at least 1 for
    /// the others.
    /// </summary>
    public int Price { get; init; }
    public CarSettings Tuning { get; init; } = new();
}

/// <summary>The outcome of reading the vehicle file: an entry per vehicle name, and every problem found.</summary>
public sealed class VehicleFileResult
{
    /// <summary>
    /// Starts as an empty dictionary rather than null, so a result made by Fail can be searched
    /// like any other; VehicleCatalog.Compose then finds nothing and falls back to neutral values.
    /// </summary>
    public IReadOnlyDictionary<string, VehicleEntry> Entries { get; init; } = new Dictionary<string, VehicleEntry>();
    public IReadOnlyList<LevelFileError> Errors { get; init; } = [];
    public bool Ok => Errors.Count == 0;
    /// <summary>
    /// Quotes the first problem in full and counts the rest: with three errors it ends in "(and 2
    /// more)".
    /// </summary>
    public string Message => Errors.Count switch
    {
        0 => "",
        1 => Errors[0].ToString(),
        _ => $"{Errors[0]} (and {Errors.Count - 1} more)",
    };
}

/// <summary>
/// Reads assets/vehicles/vehicles.json: the tuning of each vehicle by name (docs/vehicles.md lists every
/// field). Strict like the level reader: unknown or repeated fields, wrong types and values out of range are
/// problems naming file and field. A vehicle whose entry is broken keeps the default tuning, so the game
/// still has every vehicle it knows.
/// </summary>
public static class VehicleFile
{
    public const string FileName = "vehicles.json";
    /// <summary>
    /// Load tests this against the file's length before reading it into memory, and Parse tests it
    /// again because its callers can pass data that came from no file.
    /// </summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>The range of every tuning field; a field of <see cref="CarSettings"/> missing here cannot be set from the file.</summary>
    public static readonly IReadOnlyDictionary<string, (float Min, float Max)> TuningRanges = new Dictionary<string, (float, float)>(StringComparer.Ordinal)
    {
        // Each key must be spelled exactly like a public float field of CarSettings, because
        // Tuning finds the field by this name through reflection. A key without such a field
        // throws as soon as the file uses it, and Parse then rejects the whole file. Both ends of
        // a range are allowed. Rules between fields, such as the order of the engine speeds, are
        // checked at the end of Tuning.
        ["mass"] = (100f, 50000f), ["angularDrag"] = (0f, 10f),
        ["maxEngineTorque"] = (10f, 10000f), ["idleRPM"] = (300f, 3000f), ["peakTorqueRPM"] = (500f, 15000f), ["maxRPM"] = (1000f, 20000f),
        ["torqueAtIdle"] = (0f, 1f), ["torqueAtMaxRPM"] = (0f, 1f), ["reverseRatio"] = (0.1f, 10f), ["finalDrive"] = (0.5f, 10f),
        ["shiftUpRPM"] = (500f, 20000f), ["shiftDownRPM"] = (300f, 20000f), ["shiftTime"] = (0f, 2f),
        ["topSpeed"] = (10f, 500f), ["reverseTopSpeed"] = (5f, 200f), ["engineBraking"] = (0f, 1f),
        ["brakeTorque"] = (0f, 20000f), ["frontBrakeBias"] = (0f, 1f), ["handbrakeTorque"] = (0f, 30000f),
        ["maxSteerAngle"] = (1f, 60f), ["highSpeedSteerAngle"] = (0f, 60f), ["steerReductionSpeed"] = (1f, 500f),
        ["steerSpeed"] = (0.1f, 20f), ["steerReturnSpeed"] = (0.1f, 20f),
        ["forwardGrip"] = (0.1f, 5f), ["sidewaysGrip"] = (0.1f, 5f), ["sidewaysSlipAtPeak"] = (0.01f, 5f), ["slipAngleAtPeak"] = (0.01f, 1f),
        ["handbrakeRearGrip"] = (0f, 1.5f), ["gripRecoveryTime"] = (0f, 5f), ["tyreForceHeight"] = (0f, 1f),
        ["rollingResistance"] = (0f, 0.5f), ["rearSidewaysGrip"] = (0.1f, 3f),
        ["yawAssist"] = (0f, 20f), ["driftYawRate"] = (0f, 360f), ["maxDriftAngle"] = (0f, 90f), ["airAngularDamping"] = (0f, 20f),
        ["driftSlipAngle"] = (0f, 90f),
        ["suspensionTravel"] = (0.02f, 1f), ["spring"] = (1000f, 500000f), ["damper"] = (100f, 100000f), ["antiRoll"] = (0f, 200000f),
        ["airDrag"] = (0f, 20f), ["downforce"] = (0f, 20f),
    };

    /// <summary>Tuning fields that are not single numbers.</summary>
    public const string CenterOfMass = "centerOfMass", GearRatios = "gearRatios", Drivetrain = "drivetrain";
    /// <summary>
    /// Applies to each axis on its own, as an absolute value in metres.
    /// </summary>
    public const float MaxCenterOffset = 5f;
    public const int MaxGears = 10;
    public const int MaxPrice = 10_000_000;

    /// <summary>Fields of <see cref="CarSettings"/> the file never sets: the name is the vehicle's, the wheel radius the model's.</summary>
    public static readonly string[] NotInFile = ["name", "wheelRadius"];

    /// <summary>
    /// Field paths with "[]" standing for any index. The plain tuning fields come from
    /// TuningRanges, so a new range shows up here by itself, while a new field of another type has
    /// to be added by hand here and in Tuning.
    /// </summary>
    public static IEnumerable<string> Fields =>
        new[] { "vehicles", "vehicles[].name", "vehicles[].price", "vehicles[].showroom", "vehicles[].tuning",
            "vehicles[].showroom.speed", "vehicles[].showroom.handling", "vehicles[].showroom.acceleration", "vehicles[].showroom.brake",
            $"vehicles[].tuning.{CenterOfMass}", $"vehicles[].tuning.{GearRatios}", $"vehicles[].tuning.{Drivetrain}" }
        .Concat(TuningRanges.Keys.Select(k => "vehicles[].tuning." + k));

    public static VehicleFileResult Load(string path, IReadOnlyList<string> names)
    {
        var file = Path.GetFileName(path);
        try
        {
            // Exists and Length are looked at before the read, so a missing or oversized file gets
            // its own message. The file can still vanish or be locked in between, which the catch
            // below turns into an ordinary failure.
            var info = new FileInfo(path);
            if (!info.Exists) return Fail(file, "file not found");
            if (info.Length > MaxFileBytes) return Fail(file, $"is {info.Length} bytes; the most is {MaxFileBytes}");
            return Parse(File.ReadAllBytes(path), file, names);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return Fail(file, $"cannot be read ({e.Message})");
        }
    }

    /// <summary>
    /// Encodes to UTF-8 so that text and file bytes go through the same checks; the size limit
    /// therefore counts bytes, not characters.
    /// </summary>
    public static VehicleFileResult Parse(string json, string file, IReadOnlyList<string> names) =>
        Parse(System.Text.Encoding.UTF8.GetBytes(json), file, names);

    /// <param name="names">The vehicles the game knows, in catalog order: each needs an entry, and no other may appear.</param>
    public static VehicleFileResult Parse(ReadOnlyMemory<byte> utf8, string file, IReadOnlyList<string> names)
    {
        if (utf8.Length > MaxFileBytes) return Fail(file, $"is {utf8.Length} bytes; the most is {MaxFileBytes}");
        // JsonDocument does not accept a UTF-8 byte order mark, which some editors write, so the
        // three bytes are sliced off first.
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        JsonDocument doc;
        // Comments and trailing commas are allowed for people editing by hand. Valid data nests
        // five deep (root, list, entry, tuning, array), so the limit of 8 leaves some room; deeper
        // nesting ends up as a JsonException.
        try { doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 8 }); }
        catch (JsonException e)
        {
            // LineNumber counts from 0, so 1 is added to match what an editor shows.
            return Fail(file, e.LineNumber is long line ? $"not valid JSON at line {line + 1}" : "not valid JSON");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            return Fail(file, $"not valid JSON ({e.Message})");
        }
        // The elements read below point into the document's memory, so all reading must finish
        // before it is disposed. The entries hold only strings and numbers taken out of it and
        // outlive it.
        using (doc)
        {
            var r = new Reader(file);
            try
            {
                var entries = r.Read(doc.RootElement, names);
                return new VehicleFileResult { Entries = entries, Errors = r.Errors };
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Here the entries and messages gathered so far are dropped, and the result holds
                // this one error.
                return Fail(file, $"cannot be read as vehicle data ({e.GetType().Name}: {e.Message})");
            }
        }
    }

    /// <summary>
    /// The empty field name marks a problem of the file as a whole rather than of one field.
    /// </summary>
    private static VehicleFileResult Fail(string file, string problem) => new() { Errors = [new LevelFileError(file, "", problem)] };

    private sealed class Reader(string file)
    {
        public readonly List<LevelFileError> Errors = new();
        private void Fail(string field, string problem)
        {
            if (Errors.Count < 50) Errors.Add(new LevelFileError(file, field, problem));
        }

        public Dictionary<string, VehicleEntry> Read(JsonElement root, IReadOnlyList<string> names)
        {
            var entries = new Dictionary<string, VehicleEntry>(StringComparer.Ordinal);
            var present = new HashSet<string>(StringComparer.Ordinal);
            // Without a usable list there is nothing to compare with the catalog, so the early
            // returns here give one message instead of adding a "has no entry" line for each
            // vehicle.
            if (!Object(root, "", ["vehicles"])) return entries;
            if (!Member(root, "vehicles", "vehicles", out var list)) return entries;
            if (list.ValueKind != JsonValueKind.Array) { Fail("vehicles", "must be a list"); return entries; }
            if (list.GetArrayLength() > 100) { Fail("vehicles", "has more than 100 entries"); return entries; }
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                // The index moves on before any continue, so the paths match positions in the file
                // even after skipped entries: the third entry is vehicles[2].
                var path = $"vehicles[{i++}]";
                if (!Object(e, path, ["name", "price", "showroom", "tuning"])) continue;
                var name = Text(e, "name", path);
                if (name == null) continue;
                if (!names.Contains(name)) { Fail($"{path}.name", $"\"{name}\" is not a vehicle of the game ({string.Join(", ", names)})"); continue; }
                // The name is noted before its values are read, so a vehicle with broken values is
                // not also reported as having no entry. A second entry of the same name is refused
                // even if the first one was broken.
                if (!present.Add(name)) { Fail($"{path}.name", $"\"{name}\" has an entry already"); continue; }
                // Entry returns an object even when some fields fail, so failure is seen by
                // comparing this count with the one after the call.
                int before = Errors.Count;
                var entry = Entry(e, path, name, forSale: name != names[0]);
                // A broken entry leaves the vehicle on the default tuning rather than on half-read values.
                if (Errors.Count == before) entries[name] = entry;
            }
            foreach (var n in names)
                if (!present.Contains(n)) Fail("vehicles", $"has no entry for \"{n}\"");
            return entries;
        }

        /// <param name="forSale">Every vehicle but the first, which is always owned: the garage sells it, so a price of
        /// 0 would leave it with no price at all (never free, never bought), and is refused here with a message.</param>
        private VehicleEntry Entry(JsonElement e, string path, string name, bool forSale)
        {
            int price = 0;
            if (Member(e, "price", $"{path}.price", out var p))
            {
                int least = forSale ? 1 : 0;
                // The kind is tested first because TryGetInt32 throws on anything but a number. It
                // returns false for a fraction such as 12.5. A price of 0 passes for the first
                // vehicle, where least is 0, and fails for the rest.
                if (p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out price) || price < least || price > MaxPrice)
                {
                    Fail($"{path}.price", $"must be a whole number of coins from {least} to {MaxPrice}" + (forSale && price == 0 ? " (only the first vehicle is free)" : ""));
                    price = 0;
                }
            }
            float speed = 0, handling = 0, acceleration = 0, brake = 0;
            // The short-circuit matters: a missing showroom gives one message, not four more for
            // the bars inside it.
            if (Member(e, "showroom", $"{path}.showroom", out var s) && Object(s, $"{path}.showroom", ["speed", "handling", "acceleration", "brake"]))
            {
                // Number has already reported the problem when it returns null; the 0 only fills
                // the slot.
                speed = Number(s, "speed", $"{path}.showroom", 0f, 1f) ?? 0f;
                handling = Number(s, "handling", $"{path}.showroom", 0f, 1f) ?? 0f;
                acceleration = Number(s, "acceleration", $"{path}.showroom", 0f, 1f) ?? 0f;
                brake = Number(s, "brake", $"{path}.showroom", 0f, 1f) ?? 0f;
            }
            // Tuning writes over a new CarSettings, so a field left out of the file keeps its
            // default. The tuning object itself is required.
            var tuning = new CarSettings { name = name };
            if (Member(e, "tuning", $"{path}.tuning", out var t)) Tuning(t, $"{path}.tuning", tuning);
            return new VehicleEntry { Speed = speed, Handling = handling, Acceleration = acceleration, Brake = brake, Price = price, Tuning = tuning };
        }

        private void Tuning(JsonElement t, string path, CarSettings c)
        {
            var known = TuningRanges.Keys.Append(CenterOfMass).Append(GearRatios).Append(Drivetrain).ToArray();
            if (!Object(t, path, known)) return;
            // Runs over the known ranges, not over the file's fields, so a name from the file
            // never reaches the reflection call. An absent field is skipped, but one written as
            // null goes on to Number and is reported as missing.
            foreach (var (field, (min, max)) in TuningRanges)
            {
                if (!t.TryGetProperty(field, out _)) continue;
                if (Number(t, field, path, min, max) is float v) typeof(CarSettings).GetField(field)!.SetValue(c, v);
            }
            // Only valid coordinates advance n, so it reaches 3 when all three pass. [0, 6, 0]
            // stops at 2 because 6 is over the limit, and the default centre stays.
            if (t.TryGetProperty(CenterOfMass, out var com))
            {
                var p = $"{path}.{CenterOfMass}";
                var v = new float[3];
                int n = 0;
                if (com.ValueKind == JsonValueKind.Array && com.GetArrayLength() == 3)
                    foreach (var x in com.EnumerateArray())
                        if (x.ValueKind == JsonValueKind.Number && x.TryGetDouble(out var d) && Math.Abs(d) <= MaxCenterOffset) v[n++] = (float)d;
                if (n == 3) c.centerOfMass = new Vector3(v[0], v[1], v[2]);
                else Fail(p, $"must be a point [x, y, z], each from -{MaxCenterOffset} to {MaxCenterOffset} m");
            }
            if (t.TryGetProperty(GearRatios, out var gears))
            {
                var p = $"{path}.{GearRatios}";
                var list = new List<float>();
                bool ok = gears.ValueKind == JsonValueKind.Array && gears.GetArrayLength() is >= 1 and <= MaxGears;
                if (ok)
                    foreach (var x in gears.EnumerateArray())
                    {
                        if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out var d) || d < 0.1 || d > 10) { ok = false; break; }
                        // Each ratio is compared with the last one stored: 3.2, 2.0, 1.2 passes,
                        // while 2.0, 2.5 stops at the second. One bad ratio refuses the whole
                        // list, so the settings never get part of a gearbox.
                        if (list.Count > 0 && d >= list[^1]) { ok = false; break; }
                        list.Add((float)d);
                    }
                if (ok) c.gearRatios = list.ToArray();
                else Fail(p, $"must be a list of 1 to {MaxGears} ratios from 0.1 to 10, each lower than the one before");
            }
            if (t.TryGetProperty(Drivetrain, out var dt))
            {
                var names = Enum.GetNames<Drivetrain>();
                string? text = null;
                if (dt.ValueKind == JsonValueKind.String) try { text = dt.GetString(); } catch (InvalidOperationException) { }
                // The text is matched against the names themselves, ignoring case, because
                // Enum.Parse on its own would also take a number written as text.
                var match = text == null ? null : names.FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase));
                if (match != null) c.drivetrain = Enum.Parse<Drivetrain>(match);
                else Fail($"{path}.{Drivetrain}", $"must be one of {string.Join(", ", names.Select(n => char.ToLowerInvariant(n[0]) + n[1..]))}");
            }
            // The engine's speeds must follow each other, or the gearbox hunts and the torque curve folds.
            if (!(c.idleRPM < c.peakTorqueRPM && c.peakTorqueRPM < c.maxRPM))
                Fail($"{path}.peakTorqueRPM", "must lie between idleRPM and maxRPM");
            // Both speed rules look at the merged settings, file values over defaults. Setting
            // maxRPM alone can thus break a rule against a default shiftUpRPM. Shifting up exactly
            // at maxRPM is allowed.
            if (!(c.shiftDownRPM < c.shiftUpRPM && c.shiftUpRPM <= c.maxRPM))
                Fail($"{path}.shiftUpRPM", "must be above shiftDownRPM and at most maxRPM");
        }

        /// <summary>
        /// Returns false when the fields cannot be walked at all. Unknown and repeated fields are
        /// reported but still give true, so the caller goes on and finds further problems in the
        /// same pass.
        /// </summary>
        private bool Object(JsonElement e, string path, string[] known)
        {
            if (e.ValueKind != JsonValueKind.Object) { Fail(path, "must be an object"); return false; }
            // JsonDocument keeps repeated fields and TryGetProperty quietly returns the last, so
            // repeats have to be caught here.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException) { Fail(path, "holds a field name that is not valid text"); return false; }
                var at = path.Length == 0 ? name : $"{path}.{name}";
                if (Array.IndexOf(known, name) < 0) Fail(at, "unknown field");
                else if (!seen.Add(name)) Fail(at, "appears twice");
            }
            return true;
        }

        /// <summary>
        /// Treats null like an absent field. The parent must be an object, since TryGetProperty
        /// throws on other kinds; callers run Object on it first.
        /// </summary>
        private bool Member(JsonElement parent, string name, string path, out JsonElement value)
        {
            value = default;
            bool found;
            try { found = parent.TryGetProperty(name, out value); }
            catch (InvalidOperationException) { return false; }
            if (found && value.ValueKind != JsonValueKind.Null) return true;
            Fail(path, "missing");
            return false;
        }

        private float? Number(JsonElement parent, string name, string path, float min, float max)
        {
            var p = $"{path}.{name}";
            if (!Member(parent, name, p, out var e)) return null;
            // A literal too large for a double, such as 1e999, can be read as infinity, hence the
            // IsFinite test.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d))
            {
                Fail(p, "must be a number");
                return null;
            }
            if (d < min || d > max)
            {
                // The invariant culture keeps the limits written as they are in JSON, 0.5 and not
                // 0,5, whatever the machine's language.
                Fail(p, $"must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
                return null;
            }
            return (float)d;
        }

        private string? Text(JsonElement parent, string name, string path)
        {
            var p = $"{path}.{name}";
            if (!Member(parent, name, p, out var e)) return null;
            if (e.ValueKind != JsonValueKind.String) { Fail(p, "must be a text"); return null; }
            // GetString throws when the escapes do not form valid text, for example half of a
            // surrogate pair.
            try { return e.GetString(); }
            catch (InvalidOperationException) { Fail(p, "is not valid text"); return null; }
        }
    }

    /// <summary>Public fields of <see cref="CarSettings"/> that the file can set or deliberately leaves alone; for tests.</summary>
    internal static IEnumerable<string> SettingsFields() =>
        typeof(CarSettings).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name);
}
