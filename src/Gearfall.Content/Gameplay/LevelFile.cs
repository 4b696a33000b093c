/*
 * Turns a JSON level file into a LevelData, or into a list of problems that name the file and the
 * field. Control runs from Load (size check and read) to Parse (byte-order mark and JSON syntax)
 * and on to a Reader, whose Level method walks the root object and calls one method for each kind
 * of object, down to the primitives. A bad field does not stop the Reader: the primitive adds to
 * the shared Errors list and returns a fallback, so one pass can report many problems. Parse hands
 * out the level only when that list is empty, so fallbacks for refused values never reach a
 * caller. Schema and HazardFields decide which fields are known, and LevelLimits holds the shared
 * upper bounds.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Gearfall.Content.Gameplay;

/// <summary>One problem of a level file: the file, the field (a path such as "roads[1].width") and what is wrong.</summary>
public readonly record struct LevelFileError(string File, string Field, string Problem)
{
    /// <summary>
    /// An empty Field means the problem concerns the whole file: "level3.json: file not found"
    /// against "level3.json: roads[1].width: missing".
    /// </summary>
    public override string ToString() => Field.Length == 0 ? $"{File}: {Problem}" : $"{File}: {Field}: {Problem}";
}

/// <summary>The outcome of loading a level file: the level, or the reasons it could not be used.</summary>
public sealed class LevelLoadResult
{
    public LevelData? Level { get; }
    public IReadOnlyList<LevelFileError> Errors { get; }
    /// <summary>
    /// Rests on Level alone, so a caller that has checked Ok may use Level without a null check of
    /// its own.
    /// </summary>
    public bool Ok => Level != null;

    /// <summary>
    /// Private, so a result comes from Success or Failure: a level with an empty error list, or no
    /// level and the list that was passed in.
    /// </summary>
    private LevelLoadResult(LevelData? level, IReadOnlyList<LevelFileError> errors) { Level = level; Errors = errors; }

    public static LevelLoadResult Success(LevelData level) => new(level, []);
    public static LevelLoadResult Failure(IReadOnlyList<LevelFileError> errors) => new(null, errors);

    /// <summary>The first problem, and how many more there are.</summary>
    public string Message => Errors.Count switch
    {
        0 => "",
        1 => Errors[0].ToString(),
        _ => $"{Errors[0]} (and {Errors.Count - 1} more)",
    };
}

/// <summary>
/// Reads and checks level files ("level1.json" and so on). Every problem is reported with the file and
/// the field, and an unknown field is a problem too, so a misspelt key cannot silently fall back to a default.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// The invariant culture keeps the digits and any sign the same on every machine; 3 gives
    /// "level3.json". The reader also uses this name in its message when the number inside the file
    /// does not match.
    /// </summary>
    public static string FileNameOf(int number) => $"level{number.ToString(CultureInfo.InvariantCulture)}.json";

    /// <summary>Files larger than this are refused before they are parsed.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Deals with the file system only and leaves the contents to Parse. The expectedNumber is
    /// passed through untouched; zero or less switches off the comparison with the file's own
    /// "level" field.
    /// </summary>
    public static LevelLoadResult Load(string path, int expectedNumber)
    {
        // Messages carry the bare file name, not the folder it was found in.
        var file = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Fail(file, "file not found");
            // The length is tested before the read so that an oversized file never gets into
            // memory. The limit of 1 << 20 is 1,048,576 bytes. Parse tests it again, because it
            // can be called without Load and a file can grow between this test and the read.
            if (info.Length > MaxFileBytes) return Fail(file, $"is {info.Length} bytes; a level file may hold at most {MaxFileBytes} bytes");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // The file can vanish between the Exists test and the read. Both of these exception
            // types derive from IOException, so they pass the filter above and get the same
            // wording as a file that was never there.
            var problem = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : $"cannot be read ({e.Message})";
            return Fail(file, problem);
        }
        return Parse(bytes, file, expectedNumber);
    }

    /// <summary>
    /// The size limit applies to the encoded bytes, not the characters: a letter such as "é" counts
    /// as two.
    /// </summary>
    public static LevelLoadResult Parse(string json, string file, int expectedNumber) =>
        Parse(System.Text.Encoding.UTF8.GetBytes(json), file, expectedNumber);

    /// <summary>
    /// Reads a level from the file's bytes (UTF-8, with or without a byte-order mark). Whatever the bytes
    /// are, the answer is a level or a list of problems: a fault of the reader itself is one more problem.
    /// </summary>
    public static LevelLoadResult Parse(ReadOnlyMemory<byte> utf8, string file, int expectedNumber)
    {
        if (utf8.Length > MaxFileBytes) return Fail(file, $"is {utf8.Length} bytes; a level file may hold at most {MaxFileBytes} bytes");
        // The JSON parser does not accept a byte-order mark, so the three bytes are cut off first.
        // The slice only moves the start of the memory; nothing is copied.
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        JsonDocument doc;
        // Comments and trailing commas are allowed because people write these files by hand.
        // Nesting deeper than 16 levels throws a JsonException and is therefore reported as
        // invalid JSON.
        try { doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 }); }
        catch (JsonException e)
        {
            var where = e.LineNumber is long line ? $" at line {line + 1}" : "";
            return Fail(file, $"not valid JSON{where}");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            return Fail(file, $"not valid JSON ({e.Message})");
        }
        // The elements read by the Reader are views into this document, so it must stay open until
        // Level has returned. The texts and numbers taken from it are values of their own and
        // outlive it.
        using (doc)
        {
            var r = new Reader(file);
            try
            {
                var level = r.Level(doc.RootElement, expectedNumber);
                // A level object may exist even when problems were found, filled partly with
                // fallbacks. The empty error list is what makes it usable, so every refusal in the
                // Reader has to go through Fail.
                return r.Errors.Count == 0 && level != null ? LevelLoadResult.Success(level) : LevelLoadResult.Failure(r.Errors);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A case the checks above do not know; the file is still only refused, never fatal.
                return Fail(file, $"cannot be read as a level ({e.GetType().Name}: {e.Message})");
            }
        }
    }

    /// <summary>
    /// For problems of the file as a whole, found before or outside the Reader's field checks; the
    /// result holds exactly one error with an empty field.
    /// </summary>
    private static LevelLoadResult Fail(string file, string problem) => LevelLoadResult.Failure([new LevelFileError(file, "", problem)]);

    /// <summary>Every field the reader takes, as paths ("roads[].width"); docs/levels.md describes each one.</summary>
    public static IEnumerable<string> Fields =>
        Schema.SelectMany(kv => kv.Value.Select(f => kv.Key.Length == 0 ? f : $"{kv.Key}.{f}"));

    // The fields of each kind of object, by the path under which that object appears.
    private static readonly Dictionary<string, string[]> Schema = new(StringComparer.Ordinal)
    {
        [""] = ["level", "title", "brief", "tip", "timeLimit", "reward", "rewardFactor", "extraTime", "theme",
            "groundHeight", "groundHazard", "roads", "ramps", "blocks", "coinRows", "checkpoints", "finish",
            "explosives", "healthPacks", "zones", "enemies", "hazards", "route"],
        ["roads[]"] = ["width", "raised", "points"],
        ["ramps[]"] = ["position", "yaw", "length", "width", "height"],
        ["blocks[]"] = ["kind", "position", "size", "yaw"],
        ["coinRows[]"] = ["start", "end", "count", "gap"],
        ["checkpoints[]"] = ["name", "position", "yaw", "width"],
        ["finish"] = ["position", "yaw", "width"],
        ["zones[]"] = ["type", "position", "size", "yaw", "amount", "call", "value"],
        ["enemies[]"] = ["vehicle", "position", "yaw", "waypoints", "actionAfterHit", "rams", "health", "speed"],
        ["hazards[]"] = ["type", "position", "yaw", "delay", "radius", "spawns", "interval", "range", "length", "linkDistance",
            "holdTop", "holdBottom", "count", "clap", "celebrate", "size", "dragX", "dragY"],
        ["route[]"] = ["at", "speed"],
    };

    // The fields each kind of hazard reads besides its type, position and yaw; any other is a mistake in the file.
    private static readonly Dictionary<HazardKind, string[]> HazardFields = new()
    {
        [HazardKind.Bomb] = ["delay", "radius"],
        [HazardKind.Spawner] = ["spawns", "interval", "range"],
        [HazardKind.FireTruck] = [],
        [HazardKind.Rope] = ["length", "linkDistance", "holdTop", "holdBottom"],
        [HazardKind.Spectators] = ["count", "clap", "celebrate"],
        [HazardKind.Spinner] = ["size", "dragX", "dragY"],
        [HazardKind.Sparks] = ["size"],
    };

    /// <summary>
    /// Holds the state of one pass over one file. Errors and _dropped only grow, so each file needs
    /// a new Reader. Methods that take a path expect the path of the object they read from and join
    /// the field name to it themselves; Member and the element overload of Point expect the
    /// finished path.
    /// </summary>
    private sealed class Reader(string file)
    {
        /// <summary>
        /// Compared exactly, upper and lower case included, unlike the enum and vehicle names. A
        /// spelling changed here makes files that use the present one fail.
        /// </summary>
        private static readonly string[] CameraCalls = ["sidePose", "CameraOnDepth", "CameraOnHight"];
        private const int MaxErrors = 50;
        public readonly List<LevelFileError> Errors = new();
        /// <summary>
        /// Counts the problems left out of Errors, so that the closing notice is added once only.
        /// </summary>
        private int _dropped;

        private void Fail(string field, string problem)
        {
            // The first 50 problems are kept, the 51st is replaced by the notice, and later ones
            // are only counted. Errors therefore never holds more than 51 entries, however broken
            // the file is.
            if (Errors.Count < MaxErrors) Errors.Add(new LevelFileError(file, field, problem));
            else if (_dropped++ == 0) Errors.Add(new LevelFileError(file, "", "more problems follow; only the first ones are listed"));
        }

        /// <summary>
        /// Reads the whole level. The order of reading is the order of the error list, and
        /// LevelLoadResult.Message shows the first entry, so moving a read can change which problem
        /// a user sees first. The lists that need a check across their entries, or that another
        /// field depends on, are read before the LevelData is built.
        /// </summary>
        public LevelData? Level(JsonElement root, int expectedNumber)
        {
            // Only a root that is not an object ends the reading here. Unknown or repeated fields
            // are recorded, and the rest is still read so that its problems show up in the same
            // pass.
            if (!Object(root, "", Schema[""])) return null;
            // Int gives 0 for a missing or refused number and the minimum is 1, so number > 0
            // below means it was read properly. Without that test a missing number would draw a
            // second message about the file name.
            int number = Int(root, "level", "", min: 1, max: LevelLimits.MaxLevelNumber);
            if (number > 0 && expectedNumber > 0 && number != expectedNumber)
                Fail("level", $"is {number}, but the file is {FileNameOf(expectedNumber)}");

            // Entries with errors stay in the list, so index i here matches the position in the
            // file. Names are compared after trimming and with case respected: "Gate" and "gate"
            // may stand side by side. Empty names are skipped because String has already reported
            // them.
            var checkpoints = List(root, "checkpoints", "", Checkpoint, required: false, maxCount: LevelLimits.MaxCheckpoints);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < checkpoints.Count; i++)
                if (checkpoints[i].Name.Length > 0 && !seen.Add(checkpoints[i].Name))
                    Fail($"checkpoints[{i}].name", $"\"{checkpoints[i].Name}\" is used twice; every checkpoint needs its own name");

            var roads = List(root, "roads", "", Road, required: true, minCount: 1, maxCount: LevelLimits.MaxRoads);
            // Each road is measured on its own and the lengths are added; the gaps between one
            // road and the next do not count.
            float roadLength = roads.Sum(r => PathLength(r.Points));
            if (roadLength > LevelLimits.MaxTotalRoadLength)
                Fail("roads", $"are {roadLength:0} m long together; the most is {LevelLimits.MaxTotalRoadLength} m");

            var coinRows = List(root, "coinRows", "", CoinRow, required: false, maxCount: LevelLimits.MaxCoinRows);
            // Each row may be legal and the sum still too high: 50 rows of 200 coins make 10,000,
            // five times MaxCoins.
            long coins = coinRows.Sum(r => (long)r.Count);
            if (coins > LevelLimits.MaxCoins) Fail("coinRows", $"hold {coins} coins together; the most is {LevelLimits.MaxCoins}");

            var route = List(root, "route", "", RoutePointOf, required: true, minCount: 2, maxCount: LevelLimits.MaxRoutePoints);
            float routeLength = PathLength(route.Select(p => p.At).ToList());
            if (routeLength > LevelLimits.MaxRouteLength)
                Fail("route", $"is {routeLength:0} m long; the most is {LevelLimits.MaxRouteLength} m");

            // Read ahead of the other objects because the number of enemies decides whether
            // "finish" is required. An enemy entry with errors still counts, so a mistake inside
            // it does not bring up a misleading message about the finish.
            var enemies = List(root, "enemies", "", Enemy, required: false, maxCount: LevelLimits.MaxEnemies);
            var level = new LevelData
            {
                File = file,
                Number = number,
                Title = String(root, "title", "", required: true, maxLength: LevelLimits.MaxTitleLength),
                Brief = String(root, "brief", "", required: false, maxLength: LevelLimits.MaxTextLength),
                Tip = String(root, "tip", "", required: false, maxLength: LevelLimits.MaxTextLength),
                TimeLimit = Number(root, "timeLimit", "", min: 10f, max: 3600f),
                Reward = Int(root, "reward", "", min: 0, max: LevelLimits.MaxCoinAmount),
                RewardFactor = Int(root, "rewardFactor", "", min: 1, max: 10),
                ExtraTime = Number(root, "extraTime", "", min: 1f, max: 600f),
                Theme = Enum(root, "theme", "", LevelTheme.Meadow),
                GroundHeight = Number(root, "groundHeight", "", min: -LevelLimits.MaxHeight, max: LevelLimits.MaxHeight, required: false),
                GroundHazard = Bool(root, "groundHazard", "", false),
                Roads = roads,
                Ramps = List(root, "ramps", "", Ramp, required: false, maxCount: LevelLimits.MaxRamps),
                Blocks = List(root, "blocks", "", Block, required: false, maxCount: LevelLimits.MaxBlocks),
                CoinRows = coinRows,
                Checkpoints = checkpoints,
                // An attack level is won by its kills and needs no finish gate; every other level needs one.
                Finish = Finish(root, "finish", "", required: enemies.Count == 0),
                HasFinish = Has(root, "finish"),
                Explosives = List(root, "explosives", "", (e, p) => Point(e, p), required: false, maxCount: LevelLimits.MaxExplosives),
                HealthPacks = List(root, "healthPacks", "", (e, p) => Point(e, p), required: false, maxCount: LevelLimits.MaxHealthPacks),
                Zones = List(root, "zones", "", Zone, required: false, maxCount: LevelLimits.MaxZones),
                Enemies = enemies,
                Hazards = List(root, "hazards", "", Hazard, required: false, maxCount: LevelLimits.MaxHazards),
                Route = route,
            };
            return level;
        }

        /// <summary>
        /// Adds up the straight distances between neighbouring points, height included. A list of
        /// no points or one point gives 0, so a list that could not be read passes the length
        /// limits.
        /// </summary>
        private static float PathLength(IReadOnlyList<Vector3> points)
        {
            float d = 0f;
            for (int i = 1; i < points.Count; i++) d += Vector3.Distance(points[i - 1], points[i]);
            return d;
        }

        private RoadData Road(JsonElement e, string path)
        {
            // The result of Object is ignored here and in the other item readers. If e is not an
            // object, that is reported once, and Member then stays silent for each field, so the
            // item is built from fallbacks without a flood of "missing" messages.
            Object(e, path, Schema["roads[]"]);
            // Taken after the field names are checked, so an unknown field does not switch off the
            // comparison of points. A refused point comes back as the origin, and two of them in a
            // row would look like a repeat. The limit 0.01 is a squared distance: points closer
            // than 0.1 m count as the same. The loop also ends at the first repeat it records.
            int before = Errors.Count;
            var points = List(e, "points", path, (p, pp) => Point(p, pp), required: true, minCount: 2, maxCount: LevelLimits.MaxRoadPoints);
            // Only well-formed points are compared; a broken one has its own message already.
            for (int i = 1; i < points.Count && Errors.Count == before; i++)
                if (Vector3.DistanceSquared(points[i], points[i - 1]) < 0.01f) Fail($"{path}.points[{i}]", "repeats the point before it");
            return new RoadData { Width = Number(e, "width", path, min: 1f, max: 40f), Raised = Bool(e, "raised", path, false), Points = points };
        }

        private RampData Ramp(JsonElement e, string path)
        {
            Object(e, path, Schema["ramps[]"]);
            return new RampData
            {
                Position = Point(e, "position", path), Yaw = Yaw(e, path),
                Length = Number(e, "length", path, min: 0.5f, max: 100f), Width = Number(e, "width", path, min: 0.5f, max: 40f),
                Height = Number(e, "height", path, min: 0.1f, max: 20f),
            };
        }

        private BlockData Block(JsonElement e, string path)
        {
            Object(e, path, Schema["blocks[]"]);
            return new BlockData { Kind = Enum(e, "kind", path, BlockKind.Wall), Position = Point(e, "position", path), Size = Size(e, "size", path), Yaw = Yaw(e, path) };
        }

        /// <summary>
        /// The end point gives only the direction of the row; the length comes from count and gap.
        /// A count of 0 is allowed and skips the bounds check.
        /// </summary>
        private CoinRowData CoinRow(JsonElement e, string path)
        {
            Object(e, path, Schema["coinRows[]"]);
            var start = Point(e, "start", path);
            var end = Point(e, "end", path);
            if (Vector3.DistanceSquared(start, end) < 0.01f) Fail($"{path}.end", "must differ from start (it gives the row's direction)");
            var row = new CoinRowData
            {
                Start = start, End = end, Count = Int(e, "count", path, min: 0, max: LevelLimits.MaxCoinsPerRow),
                Gap = Number(e, "gap", path, min: 0.5f, max: 100f, required: false, fallback: 5f),
            };
            // The row runs on past its start marker; its far end must stay inside the level's bounds too.
            var last = start + Vector3.Normalize(end - start) * (1f + row.Gap * Math.Max(0, row.Count - 1));
            // With start at x = 2990, end further along x, a gap of 5 and a count of 3, last lies
            // 1 + 5 * 2 = 11 m from the start. That is x = 3001, past the limit of 3000, although
            // start and end may both be inside it.
            if (row.Count > 0 && !InBounds(last)) Fail($"{path}.count", $"takes the row past {LevelLimits.MaxCoordinate} m from the origin");
            return row;
        }

        private CheckpointData Checkpoint(JsonElement e, string path)
        {
            Object(e, path, Schema["checkpoints[]"]);
            return new CheckpointData
            {
                Name = String(e, "name", path, required: true, maxLength: LevelLimits.MaxTitleLength), Position = Point(e, "position", path), Yaw = Yaw(e, path),
                Width = Number(e, "width", path, min: 2f, max: 60f, required: false, fallback: 14f),
            };
        }

        /// <summary>
        /// Tells whether a field holds a value, without recording a problem. An explicit null
        /// counts as absent, just as it does in Member.
        /// </summary>
        private static bool Has(JsonElement parent, string name) =>
            parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

        private FinishData Finish(JsonElement parent, string name, string path, bool required)
        {
            var p = Join(path, name);
            // An optional gate that is absent gives an empty FinishData rather than null.
            // HasFinish in the level is what tells it from a gate that was given.
            if (!Member(parent, name, p, required, out var e)) return new FinishData();
            Object(e, p, Schema["finish"]);
            return new FinishData { Position = Point(e, "position", p), Yaw = Yaw(e, p), Width = Number(e, "width", p, min: 2f, max: 60f, required: false, fallback: 14f) };
        }

        private ZoneData Zone(JsonElement e, string path)
        {
            Object(e, path, Schema["zones[]"]);
            // The kind is read first because it decides which of the other fields are read. Amount
            // is required for a coin gift, call and value for a camera zone; for the other kinds
            // they stay at 0, an empty text and false.
            var kind = Enum(e, "type", path, ZoneKind.CoinGift, required: true);
            var zone = new ZoneData
            {
                Kind = kind, Position = Point(e, "position", path), Size = Size(e, "size", path), Yaw = Yaw(e, path),
                Amount = kind == ZoneKind.CoinGift ? Int(e, "amount", path, min: 1, max: LevelLimits.MaxCoinAmount) : 0,
                Call = kind == ZoneKind.Camera ? String(e, "call", path, required: true, maxLength: LevelLimits.MaxTitleLength) : "",
                Value = kind == ZoneKind.Camera && Bool(e, "value", path, null),
            };
            if (kind == ZoneKind.Camera && zone.Call.Length > 0 && Array.IndexOf(CameraCalls, zone.Call) < 0)
                Fail($"{path}.call", $"\"{zone.Call}\" is not one of {string.Join(", ", CameraCalls)}");
            return zone;
        }

        /// <summary>
        /// The vehicle is written by name in the file and stored as its index in
        /// VehicleCatalog.Names, so the order of that list gives the number its meaning.
        /// </summary>
        private EnemyData Enemy(JsonElement e, string path)
        {
            Object(e, path, Schema["enemies[]"]);
            var name = String(e, "vehicle", path, required: true, maxLength: LevelLimits.MaxTitleLength);
            int index = -1;
            for (int i = 0; i < Vehicles.VehicleCatalog.Names.Count; i++)
                if (string.Equals(Vehicles.VehicleCatalog.Names[i], name, StringComparison.OrdinalIgnoreCase)) index = i;
            if (name.Length > 0 && index < 0) Fail($"{path}.vehicle", $"\"{name}\" is not one of {string.Join(", ", Vehicles.VehicleCatalog.Names)}");
            return new EnemyData
            {
                Vehicle = Math.Max(0, index), Position = Point(e, "position", path), Yaw = Yaw(e, path),
                Waypoints = List(e, "waypoints", path, (w, wp) => Point(w, wp), required: false, maxCount: LevelLimits.MaxWaypoints),
                ActionAfterHit = Enum(e, "actionAfterHit", path, EnemyAction.Attack),
                Rams = Bool(e, "rams", path, true),
                Health = Number(e, "health", path, min: 1f, max: 10000f, required: false, fallback: 100f),
                Speed = Number(e, "speed", path, min: 10f, max: 200f, required: false, fallback: 50f),
            };
        }

        private HazardData Hazard(JsonElement e, string path)
        {
            Object(e, path, Schema["hazards[]"]);
            var kind = Enum(e, "type", path, HazardKind.Bomb, required: true);
            // Reports a field that is known for hazards in general but has no meaning for this
            // kind, such as "radius" on a rope. Fields set to null are let through, since Has
            // treats them as absent.
            if (e.ValueKind == JsonValueKind.Object)
            {
                // Each HazardKind needs an entry in HazardFields, even an empty one. A kind
                // without one throws here, and Parse then refuses the whole file with its general
                // message.
                var reads = HazardFields[kind];
                foreach (var f in Schema["hazards[]"])
                    if (f is not ("type" or "position" or "yaw") && Array.IndexOf(reads, f) < 0 && Has(e, f))
                        Fail($"{path}.{f}", $"is not read for a {char.ToLowerInvariant(kind.ToString()[0])}{kind.ToString()[1..]}");
            }
            return new HazardData
            {
                Kind = kind, Position = Point(e, "position", path), Yaw = Yaw(e, path),
                Delay = kind == HazardKind.Bomb ? Number(e, "delay", path, min: 0.5f, max: 600f) : 0f,
                Radius = Number(e, "radius", path, min: 1f, max: 20f, required: false, fallback: 5f),
                Spawns = kind == HazardKind.Spawner ? Enum(e, "spawns", path, SpawnKind.Bullet, required: true) : SpawnKind.Bullet,
                Interval = Number(e, "interval", path, min: 0.5f, max: 60f, required: false, fallback: 2f),
                Range = Number(e, "range", path, min: 5f, max: 1000f, required: false, fallback: 300f),
                Length = Int(e, "length", path, min: 1, max: 30, required: false) is var n && n > 0 ? n : 6,
                LinkDistance = Number(e, "linkDistance", path, min: 0.2f, max: 5f, required: false, fallback: 0.5f),
                HoldTop = Bool(e, "holdTop", path, true),
                HoldBottom = Bool(e, "holdBottom", path, false),
                Count = Int(e, "count", path, min: 1, max: 40, required: false) is var c && c > 0 ? c : 8,
                Clap = Bool(e, "clap", path, true),
                Celebrate = Bool(e, "celebrate", path, false),
                Size = Has(e, "size") ? Size(e, "size", path) : new Vector3(12f, 6f, 3f),
                DragX = Bool(e, "dragX", path, true),
                DragY = Bool(e, "dragY", path, false),
            };
        }

        private RoutePoint RoutePointOf(JsonElement e, string path)
        {
            Object(e, path, Schema["route[]"]);
            return new RoutePoint(Point(e, "at", path), Number(e, "speed", path, min: 5f, max: 250f, required: false, fallback: 60f));
        }

        // ------------------------------------------------------------ primitives

        private static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

        /// <summary>
        /// Height has its own, smaller limit. A coordinate that is NaN fails the comparison and so
        /// counts as outside.
        /// </summary>
        private static bool InBounds(Vector3 p) =>
            MathF.Abs(p.X) <= LevelLimits.MaxCoordinate && MathF.Abs(p.Z) <= LevelLimits.MaxCoordinate && MathF.Abs(p.Y) <= LevelLimits.MaxHeight;

        /// <summary>Checks that e is an object and names every field it does not know or holds twice.</summary>
        private bool Object(JsonElement e, string path, string[] known)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Fail(path, "must be an object");
                return false;
            }
            // The enumeration yields a repeated field each time it occurs, which is how duplicates
            // are noticed; a plain lookup would return just one of them. Only a value that is not
            // an object gives false.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException) { Fail(path, "holds a field name that is not valid text"); continue; }
                if (Array.IndexOf(known, name) < 0) Fail(Join(path, name), "unknown field");
                else if (!seen.Add(name)) Fail(Join(path, name), "appears twice");
            }
            return true;
        }

        /// <summary>
        /// The common first step for reading a named field: true means value holds something other
        /// than null. Here path is the full path of the field itself, used as it stands in the
        /// "missing" message.
        /// </summary>
        private bool Member(JsonElement parent, string name, string path, bool required, out JsonElement value)
        {
            value = default;
            // No message, because Object has already reported that the parent is not an object.
            if (parent.ValueKind != JsonValueKind.Object) return false;
            bool found;
            // Looking a name up unescapes the names passed on the way; an unreadable one has been reported already.
            try { found = parent.TryGetProperty(name, out value); }
            catch (InvalidOperationException) { return false; }
            if (found && value.ValueKind != JsonValueKind.Null) return true;
            if (required) Fail(path, "missing");
            return false;
        }

        private static string Figure(float v) => v.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Every refusal is recorded and gives the fallback, so callers always get a finite number.
        /// The range is not applied to the fallback, so a default passed in should itself suit the
        /// field.
        /// </summary>
        private float Number(JsonElement parent, string name, string path, float min, float max, bool required = true, float fallback = 0f)
        {
            var p = Join(path, name);
            if (!Member(parent, name, p, required, out var e)) return fallback;
            // Beyond a million a figure is a typo or an attack, not a tuning value.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
            {
                Fail(p, "must be a number");
                return fallback;
            }
            if (d < min) { Fail(p, $"must be at least {Figure(min)}"); return fallback; }
            if (d > max) { Fail(p, $"must be at most {Figure(max)}"); return fallback; }
            return (float)d;
        }

        private float Yaw(JsonElement parent, string path) => Number(parent, "yaw", path, min: -360f, max: 360f, required: false);

        private int Int(JsonElement parent, string name, string path, int min, int max, bool required = true)
        {
            var p = Join(path, name);
            if (!Member(parent, name, p, required, out var e)) return 0;
            // Reading as a double accepts other spellings of a whole number: 3.0 and 3e0 both give
            // 3, while 2.5 is refused. The range is tested before the cast, so a huge value such
            // as 1e300 is reported and never overflows the int.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d) || d != Math.Floor(d))
            {
                Fail(p, "must be a whole number");
                return 0;
            }
            if (d < min) { Fail(p, $"must be at least {min.ToString(CultureInfo.InvariantCulture)}"); return 0; }
            if (d > max) { Fail(p, $"must be at most {max.ToString(CultureInfo.InvariantCulture)}"); return 0; }
            return (int)d;
        }

        /// <summary>
        /// A null fallback means the field is required; a missing one is then reported and read as
        /// false.
        /// </summary>
        private bool Bool(JsonElement parent, string name, string path, bool? fallback)
        {
            var p = Join(path, name);
            if (!Member(parent, name, p, required: fallback == null, out var e)) return fallback ?? false;
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            Fail(p, "must be true or false");
            return fallback ?? false;
        }

        private string String(JsonElement parent, string name, string path, bool required, int maxLength)
        {
            var p = Join(path, name);
            if (!Member(parent, name, p, required, out var e)) return "";
            if (e.ValueKind != JsonValueKind.String) { Fail(p, "must be a text"); return ""; }
            // Trimmed before the other checks, so blanks at the ends do not count towards the
            // length, and a required text of blanks alone is refused as empty.
            string s;
            // An escaped half of a surrogate pair ("\ud800") is valid JSON but no text.
            try { s = e.GetString()!.Trim(); }
            catch (InvalidOperationException) { Fail(p, "is not valid text"); return ""; }
            if (s.Any(char.IsSurrogate) && !IsWellFormed(s)) { Fail(p, "is not valid text"); return ""; }
            if (s.Any(c => char.IsControl(c) && c != '\n')) { Fail(p, "must not hold control characters"); return ""; }
            // Length counts UTF-16 units, so a character written as a surrogate pair, such as most
            // emoji, uses up two. A line break inside the text is allowed, but a tab is refused
            // above.
            if (s.Length > maxLength) { Fail(p, $"is {s.Length} characters long; the most is {maxLength}"); return ""; }
            if (required && s.Length == 0) Fail(p, "must not be empty");
            return s;
        }

        /// <summary>
        /// A high half followed by a low half is stepped over as one character. Any half left over,
        /// a high one at the end or a low one with nothing before it, makes the text malformed.
        /// </summary>
        private static bool IsWellFormed(string s)
        {
            for (int i = 0; i < s.Length; i++)
            {
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
                if (char.IsSurrogate(s[i])) return false;
            }
            return true;
        }

        private T Enum<T>(JsonElement parent, string name, string path, T fallback, bool required = false) where T : struct, Enum
        {
            var p = Join(path, name);
            if (!Member(parent, name, p, required, out var e)) return fallback;
            // Parse on its own would also take "2" or "a, b", so the text must first equal one of
            // the declared names, ignoring case. It is not trimmed: " bomb" does not match.
            var names = System.Enum.GetNames<T>();
            string? text = null;
            if (e.ValueKind == JsonValueKind.String)
                try { text = e.GetString(); } catch (InvalidOperationException) { }
            // Only the names themselves: no numbers, no comma lists of flags.
            var match = text == null ? null : names.FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase));
            if (match != null) return System.Enum.Parse<T>(match);
            // Shows the names with a small first letter, the way the level files write them:
            // FireTruck appears as "fireTruck".
            Fail(p, $"must be one of {string.Join(", ", names.Select(n => char.ToLowerInvariant(n[0]) + n[1..]))}");
            return fallback;
        }

        /// <summary>
        /// Reads a required position from a field; the overload below checks an element already in
        /// hand, such as an entry of a list. Both give the origin when the point is refused.
        /// </summary>
        private Vector3 Point(JsonElement parent, string name, string path)
        {
            var p = Join(path, name);
            return Member(parent, name, p, required: true, out var e) ? Point(e, p) : default;
        }

        /// <summary>A position in the level: inside the level's bounds.</summary>
        private Vector3 Point(JsonElement e, string path)
        {
            if (!Triple(e, path, out var v)) return default;
            if (InBounds(v)) return v;
            Fail(path, $"must lie within {LevelLimits.MaxCoordinate} m of the origin across and {LevelLimits.MaxHeight} m up or down");
            return default;
        }

        /// <summary>A box size: every side above 0 and at most <see cref="LevelLimits.MaxSize"/>.</summary>
        private Vector3 Size(JsonElement parent, string name, string path)
        {
            var p = Join(path, name);
            // A refused size becomes a box of side 1, which keeps the rule that every side is
            // above 0.
            if (!Member(parent, name, p, required: true, out var e) || !Triple(e, p, out var v)) return Vector3.One;
            if (v.X <= 0 || v.Y <= 0 || v.Z <= 0) { Fail(p, "every side must be greater than 0"); return Vector3.One; }
            if (v.X > LevelLimits.MaxSize || v.Y > LevelLimits.MaxSize || v.Z > LevelLimits.MaxSize)
            {
                Fail(p, $"every side must be at most {LevelLimits.MaxSize}");
                return Vector3.One;
            }
            return v;
        }

        private bool Triple(JsonElement e, string path, out Vector3 v)
        {
            v = default;
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
            {
                Span<float> c = stackalloc float[3];
                int i = 0;
                foreach (var x in e.EnumerateArray())
                {
                    // Leaving the loop early keeps i below 3, which leads to the one message at
                    // the end. The length was checked to be exactly 3, so i cannot run past the
                    // buffer.
                    if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e6) break;
                    c[i++] = (float)d;
                }
                if (i == 3) { v = new Vector3(c[0], c[1], c[2]); return true; }
            }
            Fail(path, "must be a point [x, y, z] of three numbers");
            return false;
        }

        /// <summary>
        /// Calls item for each entry with a path such as "roads[1]". An entry with problems is
        /// still added, so positions in the list match positions in the file. A missing or
        /// oversized list comes back empty and draws no extra message about the least count.
        /// </summary>
        private List<T> List<T>(JsonElement parent, string name, string path, Func<JsonElement, string, T> item, bool required, int maxCount, int minCount = 0)
        {
            var p = Join(path, name);
            var list = new List<T>();
            if (!Member(parent, name, p, required, out var e)) return list;
            if (e.ValueKind != JsonValueKind.Array) { Fail(p, "must be a list"); return list; }
            int count = e.GetArrayLength();
            // Too many entries: said once, and none of them is read (a huge list costs nothing to refuse).
            if (count > maxCount) { Fail(p, $"has {count} entries; the most is {maxCount}"); return list; }
            int i = 0;
            foreach (var x in e.EnumerateArray()) list.Add(item(x, $"{p}[{i++}]"));
            if (list.Count < minCount) Fail(p, $"needs at least {minCount} {(minCount == 1 ? "entry" : "entries")}");
            return list;
        }
    }
}

/// <summary>The ranges a level file must keep to, so that no file can make the level slow to build or to run.</summary>
public static class LevelLimits
{
    /// <summary>Metres from the origin, across (x and z).</summary>
    public const float MaxCoordinate = 3000f;
    /// <summary>Metres up or down (y), and the range of the ground height.</summary>
    public const float MaxHeight = 500f;
    /// <summary>Metres, any side of a block or a zone.</summary>
    public const float MaxSize = 200f;
    /// <summary>
    /// Tied to the level library, so a file cannot carry a number above the library's own maximum.
    /// </summary>
    public const int MaxLevelNumber = LevelLibrary.MaxLevels;
    /// <summary>
    /// The title length also caps checkpoint names, vehicle names and camera calls; the text length
    /// is for the brief and the tip.
    /// </summary>
    public const int MaxTitleLength = 60, MaxTextLength = 300;
    /// <summary>
    /// Caps both the reward of a level and the amount of a single coin gift zone.
    /// </summary>
    public const int MaxCoinAmount = 100_000;
    public const int MaxRoads = 20, MaxRoadPoints = 200;
    /// <summary>Metres, all roads together (scenery placed along them is checked against every road sample).</summary>
    public const float MaxTotalRoadLength = 8000f;
    public const int MaxRamps = 50, MaxBlocks = 100, MaxCheckpoints = 20, MaxExplosives = 200, MaxHealthPacks = 50, MaxZones = 100;
    /// <summary>
    /// MaxCoins limits all rows together and is well below 50 * 200, so both the single row and the
    /// sum have to be checked.
    /// </summary>
    public const int MaxCoinRows = 50, MaxCoinsPerRow = 200, MaxCoins = 2000;
    public const int MaxRoutePoints = 500;
    public const int MaxEnemies = 8, MaxWaypoints = 50, MaxHazards = 200;
    /// <summary>
    /// Metres along the straight lines between route points. It is separate from the road limit,
    /// because the route is measured by its own points and not along the roads.
    /// </summary>
    public const float MaxRouteLength = 10000f;
}
