using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Gearfall.Content.Gameplay;

/// <summary>One problem of a level file: the file, the field (a path such as "roads[1].width") and what is wrong.</summary>
public readonly record struct LevelFileError(string File, string Field, string Problem)
{
    public override string ToString() => Field.Length == 0 ? $"{File}: {Problem}" : $"{File}: {Field}: {Problem}";
}

/// <summary>The outcome of loading a level file: the level, or the reasons it could not be used.</summary>
public sealed class LevelLoadResult
{
    public LevelData? Level { get; }
    public IReadOnlyList<LevelFileError> Errors { get; }
    public bool Ok => Level != null;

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
    public static string FileNameOf(int number) => $"level{number.ToString(CultureInfo.InvariantCulture)}.json";

    public static LevelLoadResult Load(string path, int expectedNumber)
    {
        var file = Path.GetFileName(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var problem = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : $"cannot be read ({e.Message})";
            return LevelLoadResult.Failure([new LevelFileError(file, "", problem)]);
        }
        return Parse(text, file, expectedNumber);
    }

    public static LevelLoadResult Parse(string json, string file, int expectedNumber)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            var where = e.LineNumber is long line ? $" at line {line + 1}" : "";
            return LevelLoadResult.Failure([new LevelFileError(file, "", $"not valid JSON{where}")]);
        }
        using (doc)
        {
            var r = new Reader(file);
            var level = r.Level(doc.RootElement, expectedNumber);
            return r.Errors.Count == 0 && level != null ? LevelLoadResult.Success(level) : LevelLoadResult.Failure(r.Errors);
        }
    }

    private sealed class Reader(string file)
    {
        private static readonly string[] CameraCalls = ["sidePose", "CameraOnDepth", "CameraOnHight"];
        public readonly List<LevelFileError> Errors = new();

        private void Fail(string field, string problem) => Errors.Add(new LevelFileError(file, field, problem));

        public LevelData? Level(JsonElement root, int expectedNumber)
        {
            if (!Object(root, "", ["level", "title", "brief", "tip", "timeLimit", "reward", "rewardFactor", "extraTime", "theme",
                    "groundHeight", "groundHazard", "roads", "ramps", "blocks", "coinRows", "checkpoints", "finish",
                    "explosives", "healthPacks", "zones", "route"]))
                return null;
            int number = Int(root, "level", "", min: 1);
            if (number > 0 && expectedNumber > 0 && number != expectedNumber)
                Fail("level", $"is {number}, but the file is {FileNameOf(expectedNumber)}");

            var checkpoints = List(root, "checkpoints", "", Checkpoint, required: false);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < checkpoints.Count; i++)
                if (checkpoints[i].Name.Length > 0 && !seen.Add(checkpoints[i].Name))
                    Fail($"checkpoints[{i}].name", $"\"{checkpoints[i].Name}\" is used twice; every checkpoint needs its own name");

            var level = new LevelData
            {
                File = file,
                Number = number,
                Title = String(root, "title", "", required: true),
                Brief = String(root, "brief", "", required: false),
                Tip = String(root, "tip", "", required: false),
                TimeLimit = Number(root, "timeLimit", "", min: 10f),
                Reward = Int(root, "reward", "", min: 0),
                RewardFactor = Int(root, "rewardFactor", "", min: 1),
                ExtraTime = Number(root, "extraTime", "", min: 1f),
                Theme = Enum(root, "theme", "", LevelTheme.Meadow),
                GroundHeight = Number(root, "groundHeight", "", required: false),
                GroundHazard = Bool(root, "groundHazard", "", false),
                Roads = List(root, "roads", "", Road, required: true, minCount: 1),
                Ramps = List(root, "ramps", "", Ramp, required: false),
                Blocks = List(root, "blocks", "", Block, required: false),
                CoinRows = List(root, "coinRows", "", CoinRow, required: false),
                Checkpoints = checkpoints,
                Finish = Finish(root, "finish", ""),
                Explosives = List(root, "explosives", "", (e, p) => Vector(e, p), required: false),
                HealthPacks = List(root, "healthPacks", "", (e, p) => Vector(e, p), required: false),
                Zones = List(root, "zones", "", Zone, required: false),
                Route = List(root, "route", "", RoutePointOf, required: true, minCount: 2),
            };
            return level;
        }

        private RoadData Road(JsonElement e, string path)
        {
            Object(e, path, ["width", "raised", "points"]);
            int before = Errors.Count;
            var points = List(e, "points", path, (p, pp) => Vector(p, pp), required: true, minCount: 2);
            // Only well-formed points are compared; a broken one has its own message already.
            for (int i = 1; i < points.Count && Errors.Count == before; i++)
                if (Vector3.DistanceSquared(points[i], points[i - 1]) < 0.01f) Fail($"{path}.points[{i}]", "repeats the point before it");
            return new RoadData { Width = Number(e, "width", path, min: 1f), Raised = Bool(e, "raised", path, false), Points = points };
        }

        private RampData Ramp(JsonElement e, string path)
        {
            Object(e, path, ["position", "yaw", "length", "width", "height"]);
            return new RampData
            {
                Position = Vector(e, "position", path), Yaw = Number(e, "yaw", path, required: false),
                Length = Number(e, "length", path, min: 0.5f), Width = Number(e, "width", path, min: 0.5f), Height = Number(e, "height", path, min: 0.1f),
            };
        }

        private BlockData Block(JsonElement e, string path)
        {
            Object(e, path, ["kind", "position", "size", "yaw"]);
            var size = Vector(e, "size", path);
            if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) Fail($"{path}.size", "every side must be greater than 0");
            return new BlockData { Kind = Enum(e, "kind", path, BlockKind.Wall), Position = Vector(e, "position", path), Size = size, Yaw = Number(e, "yaw", path, required: false) };
        }

        private CoinRowData CoinRow(JsonElement e, string path)
        {
            Object(e, path, ["start", "end", "count", "gap"]);
            var start = Vector(e, "start", path);
            var end = Vector(e, "end", path);
            if (Vector3.DistanceSquared(start, end) < 0.01f) Fail($"{path}.end", "must differ from start (it gives the row's direction)");
            return new CoinRowData { Start = start, End = end, Count = Int(e, "count", path, min: 0), Gap = Number(e, "gap", path, min: 0.5f, required: false, fallback: 5f) };
        }

        private CheckpointData Checkpoint(JsonElement e, string path)
        {
            Object(e, path, ["name", "position", "yaw", "width"]);
            return new CheckpointData
            {
                Name = String(e, "name", path, required: true), Position = Vector(e, "position", path), Yaw = Number(e, "yaw", path, required: false),
                Width = Number(e, "width", path, min: 2f, required: false, fallback: 14f),
            };
        }

        private FinishData Finish(JsonElement parent, string name, string path)
        {
            var p = Join(path, name);
            if (!Member(parent, name, p, required: true, out var e)) return new FinishData();
            Object(e, p, ["position", "yaw", "width"]);
            return new FinishData { Position = Vector(e, "position", p), Yaw = Number(e, "yaw", p, required: false), Width = Number(e, "width", p, min: 2f, required: false, fallback: 14f) };
        }

        private ZoneData Zone(JsonElement e, string path)
        {
            Object(e, path, ["type", "position", "size", "yaw", "amount", "call", "value"]);
            var kind = Enum(e, "type", path, ZoneKind.CoinGift, required: true);
            var size = Vector(e, "size", path);
            if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) Fail($"{path}.size", "every side must be greater than 0");
            var zone = new ZoneData
            {
                Kind = kind, Position = Vector(e, "position", path), Size = size, Yaw = Number(e, "yaw", path, required: false),
                Amount = kind == ZoneKind.CoinGift ? Int(e, "amount", path, min: 1) : 0,
                Call = kind == ZoneKind.Camera ? String(e, "call", path, required: true) : "",
                Value = kind == ZoneKind.Camera && Bool(e, "value", path, null),
            };
            if (kind == ZoneKind.Camera && zone.Call.Length > 0 && Array.IndexOf(CameraCalls, zone.Call) < 0)
                Fail($"{path}.call", $"\"{zone.Call}\" is not one of {string.Join(", ", CameraCalls)}");
            return zone;
        }

        private RoutePoint RoutePointOf(JsonElement e, string path)
        {
            Object(e, path, ["at", "speed"]);
            return new RoutePoint(Vector(e, "at", path), Number(e, "speed", path, min: 5f, required: false, fallback: 60f));
        }

        // ------------------------------------------------------------ primitives

        private static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

        /// <summary>Checks that e is an object and names every field it does not know.</summary>
        private bool Object(JsonElement e, string path, string[] known)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Fail(path, "must be an object");
                return false;
            }
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0) Fail(Join(path, p.Name), "unknown field");
            return true;
        }

        private bool Member(JsonElement parent, string name, string path, bool required, out JsonElement value)
        {
            value = default;
            if (parent.ValueKind != JsonValueKind.Object) return false;
            if (parent.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null) return true;
            if (required) Fail(path, "missing");
            return false;
        }

        private float Number(JsonElement parent, string name, string path, float min = float.NegativeInfinity, bool required = true, float fallback = 0f)
        {
            var p = Join(path, name);
            if (!Member(parent, name, p, required, out var e)) return fallback;
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
            {
                Fail(p, "must be a number");
                return fallback;
            }
            if (d < min) { Fail(p, $"must be at least {min.ToString(CultureInfo.InvariantCulture)}"); return fallback; }
            return (float)d;
        }

        private int Int(JsonElement parent, string name, string path, int min, bool required = true)
        {
            var p = Join(path, name);
            if (!Member(parent, name, p, required, out var e)) return 0;
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v))
            {
                Fail(p, "must be a whole number");
                return 0;
            }
            if (v < min) { Fail(p, $"must be at least {min.ToString(CultureInfo.InvariantCulture)}"); return 0; }
            return v;
        }

        private bool Bool(JsonElement parent, string name, string path, bool? fallback)
        {
            var p = Join(path, name);
            if (!Member(parent, name, p, required: fallback == null, out var e)) return fallback ?? false;
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            Fail(p, "must be true or false");
            return fallback ?? false;
        }

        private string String(JsonElement parent, string name, string path, bool required)
        {
            var p = Join(path, name);
            if (!Member(parent, name, p, required, out var e)) return "";
            if (e.ValueKind != JsonValueKind.String) { Fail(p, "must be a text"); return ""; }
            var s = e.GetString()!.Trim();
            if (required && s.Length == 0) Fail(p, "must not be empty");
            return s;
        }

        private T Enum<T>(JsonElement parent, string name, string path, T fallback, bool required = false) where T : struct, Enum
        {
            var p = Join(path, name);
            if (!Member(parent, name, p, required, out var e)) return fallback;
            if (e.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(e.GetString(), ignoreCase: true, out var v) && System.Enum.IsDefined(v)
                && !int.TryParse(e.GetString(), out _))
                return v;
            var names = string.Join(", ", System.Enum.GetNames<T>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]));
            Fail(p, $"must be one of {names}");
            return fallback;
        }

        private Vector3 Vector(JsonElement parent, string name, string path)
        {
            var p = Join(path, name);
            return Member(parent, name, p, required: true, out var e) ? Vector(e, p) : default;
        }

        private Vector3 Vector(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
            {
                var v = new float[3];
                int i = 0;
                foreach (var c in e.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Number || !c.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e6) break;
                    v[i++] = (float)d;
                }
                if (i == 3) return new Vector3(v[0], v[1], v[2]);
            }
            Fail(path, "must be a point [x, y, z] of three numbers");
            return default;
        }

        private List<T> List<T>(JsonElement parent, string name, string path, Func<JsonElement, string, T> item, bool required, int minCount = 0)
        {
            var p = Join(path, name);
            var list = new List<T>();
            if (!Member(parent, name, p, required, out var e)) return list;
            if (e.ValueKind != JsonValueKind.Array) { Fail(p, "must be a list"); return list; }
            int i = 0;
            foreach (var x in e.EnumerateArray()) list.Add(item(x, $"{p}[{i++}]"));
            if (list.Count < minCount) Fail(p, $"needs at least {minCount} {(minCount == 1 ? "entry" : "entries")}");
            return list;
        }
    }
}
