/*
 * Checks LevelFile, the reader that turns level JSON into LevelData or a list of errors, through
 * Parse on text or bytes and Load on a path. Most tests start from the valid Minimal text, lay a
 * small JSON patch over its top-level fields with Patched, parse the result as level2.json, and
 * then look at Ok, Errors, Message or Level. A second fixture pairs the JSON in Full with the
 * object in FullLevel, and its field names are held against LevelFile.Fields, as are those in the
 * level document. The last test mutates the shipped files at random and passes every level that
 * still loads on to LevelBuilder. Tests share only constants and freshly built values, so they can
 * run in any order.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Gearfall.Content.Gameplay;
using Gearfall.Engine;

namespace Gearfall.Game.Tests.Level;

/// <summary>
/// The wording of the reader's messages is under test here. Most rows look for a fragment with
/// Contains, so text around that fragment may change, but the unknown-field, message-summary,
/// file-size and missing-file tests compare whole strings and must be updated together with the
/// reader.
/// </summary>
public class LevelFileTests
{
    /// <summary>
    /// This text must stay valid on its own, as each patched case is meant to fail only through its
    /// patch. Its exact spelling matters too: later tests use string.Replace on pieces such as "T",
    /// "timeLimit": 60 and "speed": 70 } ], and Replace changes nothing when the piece is not
    /// found. The level number 2 has to agree with the name level2.json used when parsing.
    /// </summary>
    private const string Minimal = """
        {
          "level": 2, "title": "T", "timeLimit": 60, "reward": 100, "rewardFactor": 5, "extraTime": 30,
          "roads": [ { "width": 12, "points": [[0, 0, 0], [0, 0, 100]] } ],
          "checkpoints": [ { "name": "A", "position": [0, 0, 40] } ],
          "coinRows": [ { "start": [0, 1, 10], "end": [0, 1, 20], "count": 3 } ],
          "zones": [ { "type": "camera", "position": [0, 0, 50], "size": [12, 6, 4], "call": "sidePose", "value": true } ],
          "finish": { "position": [0, 0, 95] },
          "route": [ { "at": [0, 0, 0] }, { "at": [0, 0, 100], "speed": 70 } ]
        }
        """;

    /// <summary>
    /// The level numbers are listed by hand, so a further shipped level needs its own row. A number
    /// without a case in the switch below would get the common checks only.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Shipped_levels_load_and_hold_what_their_level_needs(int number)
    {
        // The same number picks the file name and is given to Load as the expected level, so a
        // file whose "level" field disagrees with its name is refused here.
        var result = LevelFile.Load(Path.Combine(RepoPaths.Levels, LevelFile.FileNameOf(number)), number);
        // Ok has to be checked before Level is read with the null-forgiving operator below. When
        // it fails, the reader's own message becomes the assertion text, which says which field
        // was wrong.
        Assert.True(result.Ok, result.Message);
        var level = result.Level!;
        Assert.Equal(number, level.Number);
        Assert.True(level.Route.Count >= 2);
        // Every shipped level has checkpoints, each named after its level.
        Assert.NotEmpty(level.Checkpoints);
        // The space after the number is part of the prefix: for level 1 the prefix is "L1 ", so a
        // name starting with "L10 " does not pass as one of its checkpoints.
        Assert.All(level.Checkpoints, c => Assert.StartsWith($"L{number} ", c.Name));
        // What the issue asks of each level's content.
        switch (number)
        {
            case 1:
                Assert.NotEmpty(level.CoinRows);
                Assert.Single(level.Checkpoints);
                break;
            case 2:
                Assert.NotEmpty(level.Ramps);
                // Here the count is a lower bound, while the two checkpoints below are an exact
                // count: adding an explosive to level 2 keeps this test passing, adding a
                // checkpoint does not.
                Assert.True(level.Explosives.Count >= 3);
                Assert.NotEmpty(level.HealthPacks);
                Assert.Equal(2, level.Checkpoints.Count);
                Assert.Contains(level.Zones, z => z.Kind == ZoneKind.CoinGift);
                Assert.Contains(level.Zones, z => z.Kind == ZoneKind.Gate);
                break;
            case 3:
                // Each of the three camera calls must appear in at least one camera zone. They are
                // compared as exact strings, so "CameraOnHight" has to be spelled the way the
                // reader accepts it, as its error text for an unknown call shows.
                foreach (var call in new[] { "sidePose", "CameraOnDepth", "CameraOnHight" })
                    Assert.Contains(level.Zones, z => z.Kind == ZoneKind.Camera && z.Call == call);
                Assert.Contains(level.Zones, z => z.Kind == ZoneKind.Showcase);
                Assert.Equal(2, level.Checkpoints.Count);
                break;
        }
    }

    /// <summary>
    /// Minimal leaves out the coin row's gap, the first route point's speed, the theme, the brief,
    /// the tip and both ground fields, so the values expected for those are the reader's defaults.
    /// The time limit, the second point's speed of 70 and the zone's value are given in the file
    /// and show that a given value wins.
    /// </summary>
    [Fact]
    public void A_minimal_file_is_read_with_its_defaults()
    {
        var result = LevelFile.Parse(Minimal, "level2.json", 2);
        Assert.True(result.Ok, result.Message);
        var l = result.Level!;
        Assert.Equal(60f, l.TimeLimit);
        Assert.Equal(5f, l.CoinRows[0].Gap);
        Assert.Equal(60f, l.Route[0].Speed);
        Assert.Equal(70f, l.Route[1].Speed);
        Assert.True(l.Zones[0].Value);
        Assert.Equal(LevelTheme.Meadow, l.Theme);
        // Comparing two tuples checks four defaults in one assertion, and a failure prints all
        // four values side by side.
        Assert.Equal(("", "", false, 0f), (l.Brief, l.Tip, l.GroundHazard, l.GroundHeight));
        // A successful load has an empty message, not null.
        Assert.Equal("", result.Message);
    }

    // Every field of every kind of object, each with a value of its own (and no default where one exists),
    // beside entries that leave the optional fields out: a field read under another name, or into another
    // field, shows up in the comparison with the whole expected level below.
    private const string Full = """
        {
          "level": 4, "title": "Full House", "brief": "Every field once.", "tip": "Brake before the wall.",
          "timeLimit": 95.5, "reward": 250, "rewardFactor": 3, "extraTime": 20, "theme": "dusk",
          "groundHeight": -6, "groundHazard": true,
          "roads": [ { "width": 12, "raised": true, "points": [[0, 0, 0], [0, 0, 100], [20, 2, 180]] },
                     { "width": 8, "points": [[50, 0, 0], [50, 0, 60]] } ],
          "ramps": [ { "position": [0, 0, 30], "yaw": 15, "length": 9, "width": 6, "height": 2.5 },
                     { "position": [1, 0, 33], "length": 4, "width": 3, "height": 1 } ],
          "blocks": [ { "kind": "rock", "position": [10, 0, 50], "size": [3, 4, 5], "yaw": -30 },
                      { "position": [-10, 0, 52], "size": [1, 2, 1.5] } ],
          "coinRows": [ { "start": [0, 1, 10], "end": [0, 1, 20], "count": 4, "gap": 7 },
                        { "start": [1, 1, 110], "end": [2, 1, 120], "count": 2 } ],
          "checkpoints": [ { "name": "Half way", "position": [0, 0, 60], "yaw": 45, "width": 18 },
                           { "name": "Bend", "position": [10, 1, 140] } ],
          "finish": { "position": [20, 2, 175], "yaw": 90, "width": 16 },
          "explosives": [[2, 0, 70], [-2, 0, 72]],
          "healthPacks": [[0, 0.5, 80]],
          "zones": [ { "type": "coinGift", "position": [0, 0, 40], "size": [12, 6, 4], "yaw": 10, "amount": 75 },
                     { "type": "camera", "position": [0, 0, 90], "size": [12, 7, 5], "call": "CameraOnDepth", "value": true },
                     { "type": "camera", "position": [0, 0, 95], "size": [12, 7, 3], "call": "sidePose", "value": false },
                     { "type": "gate", "position": [0, 0, 120], "size": [14, 8, 20], "yaw": -5 },
                     { "type": "showcase", "position": [5, 0, 150], "size": [9, 5, 6] } ],
          "enemies": [ { "vehicle": "sedan", "position": [10, 0, 130], "yaw": 30, "waypoints": [[10, 0, 140], [12, 0, 150]],
                         "actionAfterHit": "run", "rams": false, "health": 250, "speed": 80 },
                       { "vehicle": "Ranger", "position": [-10, 0, 130] } ],
          "hazards": [ { "type": "bomb", "position": [0, 0, 20], "yaw": 5, "delay": 12, "radius": 7 },
                       { "type": "spawner", "position": [0, 0, 60], "spawns": "crate", "interval": 3, "range": 120 },
                       { "type": "rope", "position": [4, 10, 70], "length": 9, "linkDistance": 0.8, "holdTop": false, "holdBottom": true },
                       { "type": "spectators", "position": [15, 0, 80], "count": 12, "clap": false, "celebrate": true },
                       { "type": "spinner", "position": [-15, 0, 90], "size": [4, 5, 1], "dragX": false, "dragY": true },
                       { "type": "fireTruck", "position": [20, 0, 100] } ],
          "route": [ { "at": [0, 0, 0], "speed": 80 }, { "at": [0, 0, 100] }, { "at": [20, 2, 180], "speed": 40 } ]
        }
        """;

    /// <summary>
    /// The whole object expected from Full, built anew on each read. It must be changed together
    /// with the JSON above. Defaults the reader fills in are written out for ramps, blocks, coin
    /// rows, checkpoints and enemies, such as Gap 5 for the second coin row, Width 14 for the
    /// checkpoint "Bend" and BlockKind.Wall for the block without a kind. Where a zone or hazard
    /// leaves a property unset here, the initial value of its own type is what the reader has to
    /// match.
    /// </summary>
    private static LevelData FullLevel => new()
    {
        File = "level4.json", Number = 4, Title = "Full House", Brief = "Every field once.", Tip = "Brake before the wall.",
        TimeLimit = 95.5f, Reward = 250, RewardFactor = 3, ExtraTime = 20f, Theme = LevelTheme.Dusk,
        GroundHeight = -6f, GroundHazard = true,
        Roads =
        [
            new RoadData { Width = 12f, Raised = true, Points = [new(0, 0, 0), new(0, 0, 100), new(20, 2, 180)] },
            new RoadData { Width = 8f, Raised = false, Points = [new(50, 0, 0), new(50, 0, 60)] },
        ],
        Ramps =
        [
            new RampData { Position = new(0, 0, 30), Yaw = 15f, Length = 9f, Width = 6f, Height = 2.5f },
            new RampData { Position = new(1, 0, 33), Yaw = 0f, Length = 4f, Width = 3f, Height = 1f },
        ],
        Blocks =
        [
            new BlockData { Kind = BlockKind.Rock, Position = new(10, 0, 50), Size = new(3, 4, 5), Yaw = -30f },
            new BlockData { Kind = BlockKind.Wall, Position = new(-10, 0, 52), Size = new(1, 2, 1.5f), Yaw = 0f },
        ],
        CoinRows =
        [
            new CoinRowData { Start = new(0, 1, 10), End = new(0, 1, 20), Count = 4, Gap = 7f },
            new CoinRowData { Start = new(1, 1, 110), End = new(2, 1, 120), Count = 2, Gap = 5f },
        ],
        Checkpoints =
        [
            new CheckpointData { Name = "Half way", Position = new(0, 0, 60), Yaw = 45f, Width = 18f },
            new CheckpointData { Name = "Bend", Position = new(10, 1, 140), Yaw = 0f, Width = 14f },
        ],
        Finish = new FinishData { Position = new(20, 2, 175), Yaw = 90f, Width = 16f },
        Explosives = [new(2, 0, 70), new(-2, 0, 72)],
        HealthPacks = [new(0, 0.5f, 80)],
        Zones =
        [
            new ZoneData { Kind = ZoneKind.CoinGift, Position = new(0, 0, 40), Size = new(12, 6, 4), Yaw = 10f, Amount = 75 },
            new ZoneData { Kind = ZoneKind.Camera, Position = new(0, 0, 90), Size = new(12, 7, 5), Call = "CameraOnDepth", Value = true },
            new ZoneData { Kind = ZoneKind.Camera, Position = new(0, 0, 95), Size = new(12, 7, 3), Call = "sidePose", Value = false },
            new ZoneData { Kind = ZoneKind.Gate, Position = new(0, 0, 120), Size = new(14, 8, 20), Yaw = -5f },
            new ZoneData { Kind = ZoneKind.Showcase, Position = new(5, 0, 150), Size = new(9, 5, 6) },
        ],
        Enemies =
        [
            new EnemyData { Vehicle = IndexOfVehicle("Sedan"), Position = new(10, 0, 130), Yaw = 30f, Waypoints = [new(10, 0, 140), new(12, 0, 150)],
                ActionAfterHit = EnemyAction.Run, Rams = false, Health = 250f, Speed = 80f },
            new EnemyData { Vehicle = IndexOfVehicle("Ranger"), Position = new(-10, 0, 130), Yaw = 0f, Waypoints = [],
                ActionAfterHit = EnemyAction.Attack, Rams = true, Health = 100f, Speed = 50f },
        ],
        Hazards =
        [
            new HazardData { Kind = HazardKind.Bomb, Position = new(0, 0, 20), Yaw = 5f, Delay = 12f, Radius = 7f },
            new HazardData { Kind = HazardKind.Spawner, Position = new(0, 0, 60), Spawns = SpawnKind.Crate, Interval = 3f, Range = 120f },
            new HazardData { Kind = HazardKind.Rope, Position = new(4, 10, 70), Length = 9, LinkDistance = 0.8f, HoldTop = false, HoldBottom = true },
            new HazardData { Kind = HazardKind.Spectators, Position = new(15, 0, 80), Count = 12, Clap = false, Celebrate = true },
            new HazardData { Kind = HazardKind.Spinner, Position = new(-15, 0, 90), Size = new(4, 5, 1), DragX = false, DragY = true },
            new HazardData { Kind = HazardKind.FireTruck, Position = new(20, 0, 100) },
        ],
        HasFinish = true,
        Route = [new(new(0, 0, 0), 80f), new(new(0, 0, 100), 60f), new(new(20, 2, 180), 40f)],
    };

    /// <summary>
    /// Turns a vehicle name into its position in the catalogue, the form in which EnemyData holds
    /// it. The lookup is case-sensitive, so callers write the name as the catalogue does, although
    /// the JSON fixture may say "sedan" and still be read as Sedan.
    /// </summary>
    private static int IndexOfVehicle(string name)
    {
        int i = Content.Vehicles.VehicleCatalog.Names.ToList().IndexOf(name);
        // IndexOf gives -1 for an unknown name and 0 for the first vehicle, and both are rejected.
        // Zero is also what an int holds when nothing has set it, so a fixture using the first
        // vehicle could not show that the field had really been read.
        Assert.True(i > 0, $"the fixture wants {name} as a vehicle past the first");
        return i;
    }

    [Fact]
    public void Every_field_of_a_full_file_is_read_back_into_its_own_place()
    {
        var result = LevelFile.Parse(Full, "level4.json", 4);
        Assert.True(result.Ok, result.Message);
        // With strict set, members or list entries that only the loaded level has also fail the
        // comparison, so the reader cannot add anything beyond what FullLevel states.
        Assert.Equivalent(FullLevel, result.Level!, strict: true);
    }

    /// <summary>
    /// Gathers the path of each field used in Full and compares the set with the reader's own list.
    /// The paths use the spelling of LevelFile.Fields: a road's width becomes "roads[].width", with
    /// no index, so many roads add the path just once.
    /// </summary>
    [Fact]
    public void The_full_fixture_sets_every_field_the_reader_takes()
    {
        // A field added to the reader must be added to the fixture above, or its reading goes untested.
        var used = new SortedSet<string>(StringComparer.Ordinal);
        // Adds field paths to the enclosing set and calls itself for each value. For the root
        // object the path is empty; the key "enemies" then gives "enemies", its list is walked as
        // "enemies[]", and a key inside an entry gives "enemies[].waypoints". Numbers, texts,
        // booleans and nulls match neither case and end the walk.
        void Walk(JsonNode? node, string path)
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (key, value) in o)
                    {
                        // Top-level fields have no parent, so the dot is left out for them;
                        // otherwise "title" would be recorded as ".title" and never match the
                        // reader's list.
                        var p = path.Length == 0 ? key : $"{path}.{key}";
                        used.Add(p);
                        Walk(value, p);
                    }
                    break;
                // Lists of objects name their entries "list[]"; lists of points end the walk.
                case JsonArray a:
                    // OfType keeps just the objects in a list. For "explosives", whose entries are
                    // coordinate arrays, nothing is left to walk and the field's own path, already
                    // added by its parent, is all that is recorded.
                    foreach (var item in a.OfType<JsonObject>()) Walk(item, path + "[]");
                    break;
            }
        }
        Walk(JsonNode.Parse(Full), "");
        // Set equality works in both directions: a field the reader takes but Full lacks fails,
        // and so does a path in Full that the reader does not list.
        Assert.Equal(new SortedSet<string>(LevelFile.Fields, StringComparer.Ordinal), used);
    }

    // An unknown field is refused in every kind of object, so a misspelt key never falls back to a default.
    [Theory]
    [InlineData("""{"roads": [{"width": 12, "points": [[0, 0, 0], [0, 0, 100]], "raisd": true}]}""", "roads[0].raisd")]
    [InlineData("""{"ramps": [{"position": [0, 0, 30], "length": 9, "width": 6, "height": 2, "heigth": 3}]}""", "ramps[0].heigth")]
    [InlineData("""{"blocks": [{"position": [0, 0, 30], "size": [1, 1, 1], "knd": "rock"}]}""", "blocks[0].knd")]
    [InlineData("""{"coinRows": [{"start": [0, 1, 10], "end": [0, 1, 20], "count": 3, "gaps": 2}]}""", "coinRows[0].gaps")]
    [InlineData("""{"checkpoints": [{"name": "A", "position": [0, 0, 40], "wdith": 20}]}""", "checkpoints[0].wdith")]
    [InlineData("""{"finish": {"position": [0, 0, 95], "yaw ": 90}}""", "finish.yaw ")]
    [InlineData("""{"zones": [{"type": "gate", "position": [0, 0, 50], "size": [12, 6, 4], "Yaw": 5}]}""", "zones[0].Yaw")]
    [InlineData("""{"route": [{"at": [0, 0, 0], "sped": 50}, {"at": [0, 0, 100]}]}""", "route[0].sped")]
    [InlineData("""{"Roads": []}""", "Roads")]
    public void An_unknown_field_is_refused_in_every_kind_of_object(string patch, string field)
    {
        var result = Patched(patch);
        Assert.False(result.Ok);
        // Single demands that the unknown field is the only error in the file. Each patch
        // therefore has to be valid in all other respects: the road with "raisd", for example,
        // still carries a width and two different points.
        var error = Assert.Single(result.Errors);
        // The file, the field path and the problem are all compared as whole values. The path
        // keeps the key exactly as written, including the trailing space in "finish.yaw ", and the
        // capital in "Yaw" shows that names are case-sensitive.
        Assert.Equal(new LevelFileError("level2.json", field, "unknown field"), error);
    }

    // Each case breaks the minimal file in one place; the error must name the file and that field.
    [Theory]
    [InlineData("""{"timeLimit": "long"}""", "timeLimit", "must be a number")]
    [InlineData("""{"timeLimit": 2}""", "timeLimit", "must be at least 10")]
    [InlineData("""{"reward": 12.5}""", "reward", "must be a whole number")]
    [InlineData("""{"rewardFactor": 0}""", "rewardFactor", "must be at least 1")]
    [InlineData("""{"level": 3}""", "level", "but the file is level2.json")]
    [InlineData("""{"title": null}""", "title", "missing")]
    [InlineData("""{"title": "   "}""", "title", "must not be empty")]
    [InlineData("""{"timelimit": 60}""", "timelimit", "unknown field")]
    [InlineData("""{"theme": "lava"}""", "theme", "must be one of meadow, canyon, dusk")]
    [InlineData("""{"title": 5}""", "title", "must be a text")]
    [InlineData("""{"tip": 5}""", "tip", "must be a text")]
    [InlineData("""{"extraTime": "long"}""", "extraTime", "must be a number")]
    [InlineData("""{"healthPacks": [[0, 0]]}""", "healthPacks[0]", "[x, y, z]")]
    [InlineData("""{"roads": [{"width": 12}]}""", "roads[0].points", "missing")]
    [InlineData("""{"groundHazard": "yes"}""", "groundHazard", "must be true or false")]
    [InlineData("""{"ramps": 5}""", "ramps", "must be a list")]
    [InlineData("""{"ramps": [{"length": 9, "width": 6, "height": 2}]}""", "ramps[0].position", "missing")]
    [InlineData("""{"checkpoints": [{"position": [0, 0, 40]}]}""", "checkpoints[0].name", "missing")]
    [InlineData("""{"checkpoints": [{"name": "", "position": [0, 0, 1]}, {"name": "", "position": [0, 0, 2]}]}""", "checkpoints[1].name", "must not be empty")]
    [InlineData("""{"zones": [{"position": [0, 0, 0], "size": [1, 1, 1]}]}""", "zones[0].type", "missing")]
    [InlineData("""{"zones": [{"type": "gate", "position": [0, 0, 0]}]}""", "zones[0].size", "missing")]
    [InlineData("""{"zones": [{"type": "camera", "position": [0, 0, 0], "size": [1, 1, 1], "value": true}]}""", "zones[0].call", "missing")]
    [InlineData("""{"zones": [{"type": "camera", "position": [0, 0, 0], "size": [1, 1, 1], "call": "", "value": true}]}""", "zones[0].call", "must not be empty")]
    [InlineData("""{"zones": [{"type": "gate", "position": [0, 0, 0], "size": [0, 1, 1]}]}""", "zones[0].size", "greater than 0")]
    [InlineData("""{"zones": [{"type": "gate", "position": [0, 0, 0], "size": [1, 1, 0]}]}""", "zones[0].size", "greater than 0")]
    [InlineData("""{"roads": []}""", "roads", "needs at least 1 entry")]
    [InlineData("""{"roads": null}""", "roads", "missing")]
    [InlineData("""{"route": null}""", "route", "missing")]
    [InlineData("""{"finish": null}""", "finish", "missing")]
    [InlineData("""{"roads": [{"width": 12, "points": [[0, 0, 0], [0, 0]]}]}""", "roads[0].points[1]", "[x, y, z]")]
    [InlineData("""{"roads": [{"width": 12, "points": [[0, 0, 0], [0, 0, 0]]}]}""", "roads[0].points[1]", "repeats")]
    [InlineData("""{"roads": [{"points": [[0, 0, 0], [0, 0, 9]]}]}""", "roads[0].width", "missing")]
    [InlineData("""{"checkpoints": [{"name": "A", "position": [0, 0, 1]}, {"name": "A", "position": [0, 0, 2]}]}""", "checkpoints[1].name", "used twice")]
    [InlineData("""{"coinRows": [{"start": [0, 1, 0], "end": [0, 1, 0], "count": 3}]}""", "coinRows[0].end", "must differ")]
    [InlineData("""{"coinRows": [{"start": [0, 1, 0], "end": [0, 1, 5], "count": -1}]}""", "coinRows[0].count", "at least 0")]
    [InlineData("""{"zones": [{"type": "camera", "position": [0, 0, 0], "size": [1, 1, 1], "call": "zoom", "value": true}]}""", "zones[0].call", "\"zoom\" is not one of sidePose, CameraOnDepth, CameraOnHight")]
    [InlineData("""{"zones": [{"type": "camera", "position": [0, 0, 0], "size": [1, 1, 1], "call": "sidePose"}]}""", "zones[0].value", "missing")]
    [InlineData("""{"zones": [{"type": "coinGift", "position": [0, 0, 0], "size": [1, 0, 1], "amount": 5}]}""", "zones[0].size", "greater than 0")]
    [InlineData("""{"zones": [{"type": "portal", "position": [0, 0, 0], "size": [1, 1, 1]}]}""", "zones[0].type", "must be one of")]
    [InlineData("""{"finish": 4}""", "finish", "must be an object")]
    [InlineData("""{"route": [{"at": [0, 0, 0]}]}""", "route", "needs at least 2 entries")]
    [InlineData("""{"route": [{"at": [0, 0, 0], "speed": 1e9}, {"at": [0, 0, 1]}]}""", "route[0].speed", "must be a number")]
    public void A_broken_field_is_reported_with_file_and_field(string patch, string field, string problem)
    {
        var root = JsonNode.Parse(Minimal)!.AsObject();
        // A patch replaces whole top-level values and does not merge into them, so a "zones" patch
        // drops the zone in Minimal. A null in the patch stays in the file as an explicit JSON
        // null. The clone is needed because a JsonNode can have only one parent, and assigning a
        // node that still belongs to the patch would throw.
        foreach (var (key, value) in JsonNode.Parse(patch)!.AsObject().ToList())
            root[key] = value?.DeepClone();
        var result = LevelFile.Parse(root.ToJsonString(), "level2.json", 2);
        Assert.False(result.Ok);
        // Exactly one error may name this field, while errors on other fields are let through. The
        // row with two empty checkpoint names needs both halves: each name is an error of its own,
        // and checkpoints[1].name must be reported as empty without a second "used twice" error.
        var error = Assert.Single(result.Errors, e => e.Field == field);
        Assert.Contains(problem, error.Problem);
        // Pins the printed form of an error as file, field and problem, separated by a colon and a
        // space.
        Assert.StartsWith($"level2.json: {field}: ", error.ToString());
    }

    // ------------------------------------------------------------ enemies and hazards

    private static LevelLoadResult Patched(string patch, bool dropFinish = false)
    {
        // Parsing Minimal afresh gives each call its own tree, so a patch never leaks into another
        // test.
        var root = JsonNode.Parse(Minimal)!.AsObject();
        foreach (var (key, value) in JsonNode.Parse(patch)!.AsObject().ToList())
            root[key] = value?.DeepClone();
        // The finish is removed after the patch has been applied, so it is gone even if the patch
        // sets one. Removing the key tests a field that is absent, as opposed to the explicit null
        // used in one of the broken-field rows.
        if (dropFinish) root.Remove("finish");
        return LevelFile.Parse(root.ToJsonString(), "level2.json", 2);
    }

    /// <summary>
    /// The first enemy and most hazards give little more than what their kind requires, so the
    /// expected values are mainly defaults. The second enemy sets its optional fields to other
    /// values, which shows that they are read and not just defaulted.
    /// </summary>
    [Fact]
    public void Enemies_and_hazards_are_read_with_their_defaults()
    {
        var result = Patched("""
            {"enemies": [{"vehicle": "ranger", "position": [5, 0, 50]},
                         {"vehicle": "Hauler", "position": [-5, 0, 60], "yaw": 90, "waypoints": [[0, 0, 70], [0, 0, 80]],
                          "actionAfterHit": "none", "rams": false, "health": 50, "speed": 30}],
             "hazards": [{"type": "bomb", "position": [0, 0, 30], "delay": 12},
                         {"type": "spawner", "position": [8, 0, 30], "spawns": "crate"},
                         {"type": "rope", "position": [9, 0, 40], "length": 8, "holdBottom": true},
                         {"type": "spectators", "position": [9, 0, 90], "count": 3, "celebrate": true},
                         {"type": "spinner", "position": [9, 0, 20], "size": [4, 2, 1], "dragY": true},
                         {"type": "sparks", "position": [0, 0, 60]},
                         {"type": "fireTruck", "position": [30, 0, 50], "yaw": -90}]}
            """, dropFinish: true);
        Assert.True(result.Ok, result.Message);
        var l = result.Level!;
        // Dropping the finish is accepted here only because the patch also brings enemies; without
        // them the same file is refused, as a later test checks.
        Assert.False(l.HasFinish);      // an attack level needs no finish
        var (a, b) = (l.Enemies[0], l.Enemies[1]);
        // The 3 is Ranger's position in the vehicle catalogue and the 4 in the next line is
        // Hauler's, so reordering the catalogue breaks these lines. The file says "ranger" in
        // lower case, which shows that vehicle names are matched without regard to case.
        Assert.Equal((3, EnemyAction.Attack, true, 100f, 50f, 0), (a.Vehicle, a.ActionAfterHit, a.Rams, a.Health, a.Speed, a.Waypoints.Count));
        Assert.Equal((4, EnemyAction.None, false, 50f, 30f, 2, 90f), (b.Vehicle, b.ActionAfterHit, b.Rams, b.Health, b.Speed, b.Waypoints.Count, b.Yaw));
        var h = l.Hazards;
        // Hazards keep the order of the file. The checks below rely on this when they address the
        // bomb as h[0], the spawner as h[1] and so on.
        Assert.Equal([HazardKind.Bomb, HazardKind.Spawner, HazardKind.Rope, HazardKind.Spectators, HazardKind.Spinner, HazardKind.Sparks, HazardKind.FireTruck], h.Select(x => x.Kind));
        Assert.Equal((12f, 5f), (h[0].Delay, h[0].Radius));
        Assert.Equal((SpawnKind.Crate, 2f, 300f), (h[1].Spawns, h[1].Interval, h[1].Range));
        // The rope gives its length and holdBottom; the link distance of 0.5 and HoldTop being
        // true are defaults. Likewise, in the spinner check below, DragX is true by default and
        // DragY because the file says so.
        Assert.Equal((8, 0.5f, true, true), (h[2].Length, h[2].LinkDistance, h[2].HoldTop, h[2].HoldBottom));
        Assert.Equal((3, true, true), (h[3].Count, h[3].Clap, h[3].Celebrate));
        Assert.Equal((new System.Numerics.Vector3(4, 2, 1), true, true), (h[4].Size, h[4].DragX, h[4].DragY));
        // The sparks entry has no size in the file, so this vector is the default for that kind.
        Assert.Equal(new System.Numerics.Vector3(12, 6, 3), h[5].Size);
    }

    /// <summary>
    /// The rows cover three sorts of mistake: a missing or unknown value, a number outside its
    /// range, and a field that does not belong. The last has two messages: "wheels" is known to no
    /// enemy and is an "unknown field", while "count" is a real hazard field that a bomb does not
    /// use and so "is not read for a bomb".
    /// </summary>
    [Theory]
    [InlineData("""{"enemies": [{"vehicle": "Tank", "position": [0, 0, 9]}]}""", "enemies[0].vehicle", "is not one of Hatch")]
    [InlineData("""{"enemies": [{"position": [0, 0, 9]}]}""", "enemies[0].vehicle", "missing")]
    [InlineData("""{"enemies": [{"vehicle": "Hatch", "position": [0, 0, 9], "actionAfterHit": "flee"}]}""", "enemies[0].actionAfterHit", "must be one of attack, run, none")]
    [InlineData("""{"enemies": [{"vehicle": "Hatch", "position": [0, 0, 9], "health": 0}]}""", "enemies[0].health", "at least 1")]
    [InlineData("""{"enemies": [{"vehicle": "Hatch", "position": [0, 0, 9], "speed": 500}]}""", "enemies[0].speed", "at most 200")]
    [InlineData("""{"enemies": [{"vehicle": "Hatch", "position": [0, 0, 9], "wheels": 3}]}""", "enemies[0].wheels", "unknown field")]
    [InlineData("""{"enemies": [{"vehicle": "Hatch", "position": [0, 0, 9], "waypoints": [[0, 0, 1e7]]}]}""", "enemies[0].waypoints[0]", "[x, y, z]")]
    [InlineData("""{"hazards": [{"type": "bomb", "position": [0, 0, 9]}]}""", "hazards[0].delay", "missing")]
    [InlineData("""{"hazards": [{"type": "bomb", "position": [0, 0, 9], "delay": 0}]}""", "hazards[0].delay", "at least 0.5")]
    [InlineData("""{"hazards": [{"type": "bomb", "position": [0, 0, 9], "delay": 3, "count": 4}]}""", "hazards[0].count", "is not read for a bomb")]
    [InlineData("""{"hazards": [{"type": "rope", "position": [0, 0, 9], "linkDistance": 0.01}]}""", "hazards[0].linkDistance", "at least 0.2")]
    [InlineData("""{"hazards": [{"type": "rope", "position": [0, 0, 9], "length": 31}]}""", "hazards[0].length", "at most 30")]
    [InlineData("""{"hazards": [{"type": "spawner", "position": [0, 0, 9]}]}""", "hazards[0].spawns", "missing")]
    [InlineData("""{"hazards": [{"type": "spawner", "position": [0, 0, 9], "spawns": "rocket"}]}""", "hazards[0].spawns", "must be one of bullet, crate")]
    [InlineData("""{"hazards": [{"type": "spawner", "position": [0, 0, 9], "spawns": "bullet", "interval": 0}]}""", "hazards[0].interval", "at least 0.5")]
    [InlineData("""{"hazards": [{"type": "spectators", "position": [0, 0, 9], "count": 41}]}""", "hazards[0].count", "at most 40")]
    [InlineData("""{"hazards": [{"type": "sparks", "position": [0, 0, 9], "size": [0, 1, 1]}]}""", "hazards[0].size", "greater than 0")]
    [InlineData("""{"hazards": [{"type": "fireTruck", "position": [0, 0, 9], "dragX": true}]}""", "hazards[0].dragX", "is not read for a fireTruck")]
    [InlineData("""{"hazards": [{"type": "volcano", "position": [0, 0, 9]}]}""", "hazards[0].type", "must be one of bomb, spawner")]
    public void A_broken_enemy_or_hazard_is_reported_with_its_field(string patch, string field, string problem)
    {
        var result = Patched(patch);
        Assert.False(result.Ok);
        // The finish from Minimal stays in place, so these files do not also fail for lacking one.
        // Errors on other fields would be tolerated, but the named field must be reported once.
        var error = Assert.Single(result.Errors, e => e.Field == field);
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void Only_a_level_with_enemies_may_leave_out_the_finish()
    {
        // An empty patch leaves Minimal as it is, so the removed finish is the one thing wrong
        // with this file.
        var none = Patched("{}", dropFinish: true);
        Assert.Contains(none.Errors, e => e.Field == "finish" && e.Problem == "missing");
        // Nine copies are one more than the eight enemies allowed. In a string opened with two
        // dollar signs the doubled braces mark the inserted value, and single braces stay part of
        // the JSON.
        var nine = Patched($$"""{"enemies": [{{string.Join(", ", Enumerable.Repeat("""{"vehicle": "Hatch", "position": [0, 0, 9]}""", 9))}}]}""", dropFinish: true);
        Assert.Contains(nine.Errors, e => e.Field == "enemies" && e.Problem.Contains("the most is 8"));
    }

    /// <summary>
    /// The first text breaks after its line feed, where a closing brace stands in place of a value,
    /// so the reported line is 2, counted from 1. The second is valid JSON whose root is a list,
    /// which must be refused as well.
    /// </summary>
    [Theory]
    [InlineData("{ \"level\": 2,\n  \"title\": }", "not valid JSON at line 2")]
    [InlineData("[1, 2]", "must be an object")]
    public void A_file_that_is_not_a_level_says_so(string text, string problem)
    {
        var result = LevelFile.Parse(text, "level2.json", 2);
        Assert.Contains(problem, result.Message);
        // An error about the file as a whole has no field part, so the problem follows directly
        // after the file name.
        Assert.StartsWith("level2.json: ", result.Message);
    }

    [Fact]
    public void The_message_gives_the_first_problem_and_how_many_more_and_a_flood_of_problems_is_cut_short()
    {
        // Both values are below their minimum. The message quotes the first error and counts the
        // remaining ones: two errors minus the one shown gives "(and 1 more)".
        var two = Patched("""{"timeLimit": 2, "reward": -1}""");
        Assert.Equal("level2.json: timeLimit: must be at least 10 (and 1 more)", two.Message);

        var one = Patched("""{"timeLimit": 2}""");
        // With a single error the suffix is left out altogether, so no "(and 0 more)" appears.
        Assert.Equal("level2.json: timeLimit: must be at least 10", one.Message);

        // 80 broken explosives: the first 50 problems are listed, then one line says more follow.
        var flood = Patched($$"""{"explosives": {{Many("[0, 0]", 80)}}}""");
        // Of the 80 errors, 50 are kept and one closing entry is added, which makes 51.
        Assert.Equal(51, flood.Errors.Count);
        // The list counts from 0, so index 49 is the fiftieth and last error kept, and it belongs
        // to the fiftieth explosive. Errors are thus listed in the order of the file.
        Assert.Equal("explosives[49]", flood.Errors[49].Field);
        Assert.Equal("level2.json: more problems follow; only the first ones are listed", flood.Errors[50].ToString());
    }

    [Fact]
    public void A_file_too_large_on_the_disk_is_refused_before_it_is_read()
    {
        var dir = Directory.CreateTempSubdirectory("gearfall-level-");
        try
        {
            var path = Path.Combine(dir.FullName, "level2.json");
            // SetLength gives the file its size without any level text being written. Since such
            // content is no JSON, getting the size message and not a JSON error shows that the
            // size is checked first. The using closes the file before Load opens it.
            using (var f = File.Create(path)) f.SetLength(LevelFile.MaxFileBytes + 1);
            Assert.Equal($"level2.json: is {LevelFile.MaxFileBytes + 1} bytes; a level file may hold at most {LevelFile.MaxFileBytes} bytes", LevelFile.Load(path, 2).Message);
            // The same path with small, valid content must load, which shows that the size alone
            // caused the refusal above.
            File.WriteAllText(path, Minimal);
            Assert.True(LevelFile.Load(path, 2).Ok);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        // The folder is missing as well as the file, so this also covers a path whose directory
        // does not exist. The message gives just the file name and leaves out the folder.
        var result = LevelFile.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-gearfall", "level7.json"), 7);
        Assert.Equal("level7.json: file not found", result.Message);
    }

    /// <summary>
    /// A call with the patch alone binds to this overload, because C# prefers a method that needs
    /// no default argument filled in; the other one runs when dropFinish is passed. Both apply
    /// patches in the same way, so a change to one has to be made in the other too.
    /// </summary>
    private static LevelLoadResult Patched(string patch)
    {
        var root = JsonNode.Parse(Minimal)!.AsObject();
        foreach (var (key, value) in JsonNode.Parse(patch)!.AsObject().ToList())
            root[key] = value?.DeepClone();
        return LevelFile.Parse(root.ToJsonString(), "level2.json", 2);
    }

    /// <summary>
    /// Builds the text of a JSON list holding the same item n times: Many("[0, 0]", 3) gives "[[0,
    /// 0],[0, 0],[0, 0]]". Used for the cases about list lengths and totals.
    /// </summary>
    private static string Many(string item, int n) => "[" + string.Join(",", Enumerable.Repeat(item, n)) + "]";

    /// <summary>
    /// Several rows break a total while each part is within its limit. Eleven coin rows of 200 make
    /// 2200 coins. The road runs 5800 m three times, about 17400 m against 8000, and the route
    /// about 11600 m against 10000. The row starting at z 2900 would put its hundredth coin near
    /// 3891, since the first lies 1 m past the start and 99 gaps of 10 follow. The two values
    /// around a million show where a range error turns into "must be a number".
    /// </summary>
    public static TheoryData<string, string, string> OutOfRange() => new()
    {
        { """{"coinRows": [{"start": [0, 1, 0], "end": [0, 1, 5], "count": 201}]}""", "coinRows[0].count", "at most 200" },
        { """{"coinRows": [{"start": [0, 1, 0], "end": [0, 1, 5], "count": 2147483647}]}""", "coinRows[0].count", "at most 200" },
        { """{"coinRows": [{"start": [0, 1, 0], "end": [0, 1, 5], "count": 1e300}]}""", "coinRows[0].count", "at most 200" },
        { $$"""{"coinRows": {{Many("""{"start": [0, 1, 0], "end": [0, 1, 5], "count": 200, "gap": 0.5}""", 11)}}}""", "coinRows", "2200 coins together; the most is 2000" },
        { """{"coinRows": [{"start": [0, 1, 2900], "end": [0, 1, 2950], "count": 100, "gap": 10}]}""", "coinRows[0].count", "past 3000 m" },
        { """{"roads": [{"width": 12, "points": [[0, 0, 0], [0, 0, 5000]]}]}""", "roads[0].points[1]", "within 3000 m" },
        { """{"roads": [{"width": 12, "points": [[0, 0, 0], [0, 0, 1e30]]}]}""", "roads[0].points[1]", "[x, y, z]" },
        { """{"roads": [{"width": 1000, "points": [[0, 0, 0], [0, 0, 50]]}]}""", "roads[0].width", "at most 40" },
        { """{"roads": [{"width": 12, "points": [[-2900, 0, 0], [2900, 0, 0], [-2900, 0, 20], [2900, 0, 20]]}]}""", "roads", "the most is 8000 m" },
        { $$"""{"roads": [{"width": 12, "points": {{Many("[0, 0, 0]", 201)}}}]}""", "roads[0].points", "has 201 entries; the most is 200" },
        { """{"blocks": [{"position": [0, 0, 0], "size": [100000, 1, 1]}]}""", "blocks[0].size", "at most 200" },
        { """{"ramps": [{"position": [0, 0, 0], "length": 5000, "width": 4, "height": 1}]}""", "ramps[0].length", "at most 100" },
        { """{"ramps": [{"position": [0, 0, 0], "yaw": 720, "length": 5, "width": 4, "height": 1}]}""", "ramps[0].yaw", "at most 360" },
        { $$"""{"explosives": {{Many("[0, 0, 10]", 201)}}}""", "explosives", "the most is 200" },
        { $$"""{"zones": {{Many("""{"type": "gate", "position": [0, 0, 0], "size": [1, 1, 1]}""", 101)}}}""", "zones", "the most is 100" },
        { $$"""{"route": {{Many("""{"at": [0, 0, 0]}""", 501)}}}""", "route", "the most is 500" },
        { """{"route": [{"at": [-2900, 0, 0]}, {"at": [2900, 0, 0]}, {"at": [-2900, 0, 1]}]}""", "route", "the most is 10000 m" },
        { """{"timeLimit": 1e5}""", "timeLimit", "at most 3600" },
        { """{"timeLimit": 1e6}""", "timeLimit", "at most 3600" },      // still a figure, just out of range
        { """{"timeLimit": 1.000001e6}""", "timeLimit", "must be a number" },
        { """{"rewardFactor": 11}""", "rewardFactor", "at most 10" },
        { """{"groundHeight": -900}""", "groundHeight", "at least -500" },
        { """{"level": 31}""", "level", "at most 30" },
        { $$"""{"title": "{{new string('x', 61)}}"}""", "title", "the most is 60" },
        { """{"brief": "a\u0000b"}""", "brief", "control characters" },
        { """{"theme": "1"}""", "theme", "must be one of" },
        { """{"theme": "meadow, canyon"}""", "theme", "must be one of" },
    };

    // Each case breaks one limit; the value is refused with a message naming the field.
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_outside_its_documented_range_is_refused(string patch, string field, string problem)
    {
        var result = Patched(patch);
        Assert.False(result.Ok);
        // Limits on a single value are reported at the entry, as in coinRows[0].count, and limits
        // on a list's length or total at the list itself, as in coinRows. Exactly one error must
        // carry that path.
        var error = Assert.Single(result.Errors, e => e.Field == field);
        Assert.Contains(problem, error.Problem);
    }

    // Each case sets a value exactly at a documented limit, or leaves out what may be left out: the file loads.
    public static TheoryData<string, string> AtTheLimits() => new()
    {
        { "shortest and longest time", """{"timeLimit": 10, "extraTime": 600}""" },
        { "longest time", """{"timeLimit": 3600, "extraTime": 1}""" },
        { "longest title, with a character outside the basic plane", $$"""{"title": "🚗{{new string('x', 58)}}"}""" },
        { "longest brief", $$"""{"brief": "{{new string('b', 300)}}"}""" },
        { "narrowest and widest road", """{"roads": [{"width": 40, "points": [[0, 0, 0], [0, 0, 10]]}, {"width": 1, "points": [[5, 0, 0], [5, 0, 10]]}]}""" },
        { "roads of exactly 8000 m", """{"roads": [{"width": 12, "points": [[-2000, 0, -2000], [2000, 0, -2000], [2000, 0, 2000]]}]}""" },
        { "a route of exactly 10000 m", """{"route": [{"at": [-3000, 0, 0]}, {"at": [2000, 0, 0]}, {"at": [-3000, 0, 0]}]}""" },
        { "the farthest corner", """{"explosives": [[3000, 500, -3000], [-3000, -500, 3000]]}""" },
        { "the largest block", """{"blocks": [{"position": [0, 0, 0], "size": [200, 200, 200]}]}""" },
        { "as many barrels as allowed", $$"""{"explosives": {{Many("[0, 0, 10]", 200)}}}""" },
        { "exactly 2000 coins", $$"""{"coinRows": {{Many("""{"start": [0, 1, 0], "end": [0, 1, 5], "count": 200, "gap": 0.5}""", 10)}}}""" },
        { "a coin row ending just inside", """{"coinRows": [{"start": [0, 1, 2000], "end": [0, 1, 2010], "count": 100, "gap": 9.99}]}""" },
        { "a coin row running along its own direction", """{"coinRows": [{"start": [1500, 1, 0], "end": [1500, 1, 10], "count": 200, "gap": 10}]}""" },
        { "an empty coin row at the edge", """{"coinRows": [{"start": [0, 1, 2999.5], "end": [0, 1, 3000], "count": 0}]}""" },
        { "no checkpoints, coin rows or zones", """{"checkpoints": null, "coinRows": null, "zones": null}""" },
        { "a call on a zone that makes none", """{"zones": [{"type": "gate", "position": [0, 0, 50], "size": [12, 6, 4], "call": "zoom"}]}""" },
    };

    /// <summary>
    /// Some rows reach a limit by a sum. The road has two legs of 4000 m, the route two of 5000 m.
    /// The car in the title takes two UTF-16 units, so with 58 letters it is 60 long. The coin row
    /// from z 2000 ends at 2000 + 1 + 99 × 9.99 = 2990.01, inside 3000. The row at x 1500 runs
    /// along z to 1991, so its offset and its length lie on different axes and must not be added
    /// together.
    /// </summary>
    [Theory]
    [MemberData(nameof(AtTheLimits))]
    public void A_value_at_its_documented_limit_is_accepted(string what, string patch)
    {
        // A null counts as left out for checkpoints, coin rows and zones, whereas roads, route and
        // finish are reported as missing when null. An empty coin row may sit at the edge because,
        // with a count of 0, no coin is placed beyond it.
        var result = Patched(patch);
        Assert.True(result.Ok, $"{what}: {result.Message}");
    }

    [Fact]
    public void A_file_of_exactly_the_largest_size_with_comments_and_trailing_commas_loads()
    {
        // The line feed after the inserted comment is needed: "extraTime" follows on the same line
        // in Minimal and would otherwise become part of the comment. The second Replace adds a
        // trailing comma after the last route point.
        var text = Minimal.Replace("\"rewardFactor\": 5,", "\"rewardFactor\": 5, // the offer's multiplier\n").Replace("\"speed\": 70 } ]", "\"speed\": 70 }, ],");
        // The limit is in bytes and not characters, so the size is taken from the UTF-8 encoding.
        int size = Encoding.UTF8.GetByteCount(text);
        // A space is one byte in UTF-8, so the padded text is exactly MaxFileBytes long. Trailing
        // white space does not change what the JSON means.
        text += new string(' ', LevelFile.MaxFileBytes - size);
        var result = LevelFile.Parse(text, "level2.json", 2);
        Assert.True(result.Ok, result.Message);
        // The trailing comma must not be read as a third, empty route point.
        Assert.Equal(2, result.Level!.Route.Count);
        // One further space changes nothing but the size, so the refusal can come only from the
        // limit, which is therefore inclusive.
        Assert.False(LevelFile.Parse(text + " ", "level2.json", 2).Ok);

        var dir = Directory.CreateTempSubdirectory("gearfall-level-");
        try
        {
            var path = Path.Combine(dir.FullName, "level2.json");
            // WriteAllText encodes as UTF-8 without a byte-order mark, so the file on disk has the
            // same number of bytes as the text. A mark would add three and push it over the limit,
            // and Load has to accept the exact size just as Parse does.
            File.WriteAllText(path, text);
            Assert.True(LevelFile.Load(path, 2).Ok);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_finish_that_is_no_object_is_one_problem()
    {
        var result = Patched("""{"finish": 4}""");
        // Single without a filter means the whole file has one error: the reader stops at the
        // wrong type and does not go on to report a missing position inside the finish.
        Assert.Equal(new LevelFileError("level2.json", "finish", "must be an object"), Assert.Single(result.Errors));
    }

    [Theory]
    [InlineData("""  "title": "A",  """, "level2.json: title: appears twice")]
    [InlineData("""  "\ud800": 1,  """, "level2.json: holds a field name that is not valid text")]
    public void A_repeated_or_unreadable_field_name_is_named(string extra, string message)
    {
        // Cuts off the opening brace of Minimal and puts the extra field in front of the others.
        // In the first case "title" is therefore "A" and then "T", and the repeat is reported even
        // though both values are valid titles.
        var text = "{" + extra + Minimal.Trim()[1..];
        var result = LevelFile.Parse(text, "level2.json", 2);
        Assert.False(result.Ok);
        Assert.Contains(result.Errors, e => e.ToString() == message);
    }

    /// <summary>
    /// Cases are given as bytes because some cannot be written as a string. The # is a placeholder
    /// that occurs nowhere else in Minimal and is swapped for 0xFF, a byte that never appears in
    /// UTF-8. A 1 followed by 400 zeros is beyond the range of a double, which ends near 1.8e308.
    /// The last row has 1048576 spelled out, so it must change together with MaxFileBytes.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBytes() => new()
    {
        { "invalid UTF-8", Encoding.UTF8.GetBytes(Minimal.Replace("\"T\"", "\"T#\"")).Select(b => b == (byte)'#' ? (byte)0xFF : b).ToArray(), "title: is not valid text" },
        { "an escaped lone surrogate", Encoding.UTF8.GetBytes(Minimal.Replace("\"T\"", "\"\\ud800 lone\"")), "title: is not valid text" },
        { "nested 10000 deep", Encoding.UTF8.GetBytes(new string('[', 10000) + new string(']', 10000)), "not valid JSON" },
        { "nested 20 deep in a field", Encoding.UTF8.GetBytes(Minimal.Replace("\"title\": \"T\"", "\"title\": " + new string('[', 20) + new string(']', 20))), "not valid JSON" },
        { "empty", [], "not valid JSON" },
        { "only a byte-order mark", [0xEF, 0xBB, 0xBF], "not valid JSON" },
        { "a number too big for any type", Encoding.UTF8.GetBytes(Minimal.Replace("\"timeLimit\": 60", "\"timeLimit\": 1" + new string('0', 400))), "timeLimit: must be a number" },
        { "too large", new byte[LevelFile.MaxFileBytes + 1], "at most 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bytes_that_are_no_level_are_refused_with_a_message(string what, byte[] bytes, string problem)
    {
        var result = LevelFile.Parse(bytes, "level2.json", 2);
        Assert.False(result.Ok, what);
        // Even when nothing can be read from the bytes, the message starts with the name passed to
        // Parse.
        Assert.StartsWith("level2.json: ", result.Message);
        Assert.Contains(problem, result.Message);
    }

    [Fact]
    public void A_byte_order_mark_is_allowed()
    {
        // The three bytes of the mark are put in front of a valid level and must be skipped. The
        // same bytes with nothing after them are refused in the test above.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(Minimal)).ToArray();
        Assert.True(LevelFile.Parse(bytes, "level2.json", 2).Ok);
    }

    // ------------------------------------------------------------ the format's document

    private static string Doc => File.ReadAllText(Path.Combine(RepoPaths.Root, "docs", "levels.md"));

    /// <summary>
    /// Reads docs/levels.md and collects the first cell of each table row, provided it is a name in
    /// backquotes made up of letters, square brackets and dots. A field name with a digit or an
    /// underscore would not be found by this pattern and would show up as undocumented. Multiline
    /// lets the ^ match at the start of each line.
    /// </summary>
    [Fact]
    public void The_level_document_lists_exactly_the_fields_the_reader_takes()
    {
        // Field rows of the document's tables: "| `roads[].width` | …".
        var documented = Regex.Matches(Doc, @"^\|\s*`([A-Za-z\[\]\.]+)`\s*\|", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        var read = LevelFile.Fields.ToHashSet();
        // Taking the difference in both directions makes a failure list the very names that are
        // missing on one side.
        Assert.Empty(read.Except(documented));       // a field the reader takes but the document does not describe
        Assert.Empty(documented.Except(read));       // a documented field the reader would refuse
    }

    [Fact]
    public void The_example_in_the_level_document_is_a_valid_level()
    {
        // Takes the first block fenced as json. The lazy match stops at the nearest closing fence,
        // and Singleline lets the dot run across line breaks. The example has to be written as
        // level 4 to agree with the name it is parsed under.
        var example = Regex.Match(Doc, "```json\n(.*?)```", RegexOptions.Singleline).Groups[1].Value;
        var result = LevelFile.Parse(example, "level4.json", 4);
        Assert.True(result.Ok, result.Message);
    }

    // ------------------------------------------------------------ fuzzing

    /// <summary>
    /// Mutated copies of the shipped files (fixed seed): each either loads or is refused with messages that
    /// name the file, and every one that loads can be built.
    /// </summary>
    [Fact]
    public void Mutated_level_files_load_or_are_refused_and_never_crash_the_reader()
    {
        // Fragments inserted whole by one kind of edit below. Most upset the structure or the type
        // of a value, while numbers such as -1 or 99999999 can leave the JSON valid and test the
        // range checks instead.
        string[] tokens = ["\"\\ud800\"", "1e400", "-1", "2147483648", "99999999", "null", "true", "[", "]", "{", "}", ",", ":", "\"",
            "\"\\u0000\"", "0.0000001", "-0", "[[[[[[[[[[[[[[[[[[[[", "\"x\": 1,", "NaN", "\u00e9", "\\"];
        // The paths are sorted because the file system gives no fixed order. Without this, the
        // same seed could apply its edits to different files on different machines.
        var sources = Directory.GetFiles(RepoPaths.Levels, "level*.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        // The fixed seed makes each run repeat the same edits. Adding, removing or reordering any
        // call to random shifts all later mutations and with them the two counts checked at the
        // end.
        var random = new Random(20261224);
        // The world, the coin template and the run are made once and passed to each Build call
        // below, so the levels that load are all built into the same world.
        var world = new World { RethrowExceptions = true };
        var coin = LevelBuilder.CoinTemplate(world);
        var run = new LevelBuilder.Run(new GameManagerScript(), new UIController(), world.CreateObject("Sun").AddComponent(new Engine.Rendering.Light()));
        int loaded = 0, refused = 0;
        for (int n = 0; n < 400; n++)
        {
            // The files take turns, with the remainder choosing the source. ToList copies the
            // bytes, so edits never reach the original kept for later rounds.
            var bytes = sources[n % sources.Length].ToList();
            // Next(3) gives 0 to 2, so each file gets one to three edits.
            int edits = 1 + random.Next(3);
            // A cut at position 0 can leave the list empty. The check on the count ends the loop
            // then, since the next edit would have no byte to index.
            for (int k = 0; k < edits && bytes.Count > 0; k++)
            {
                int at = random.Next(bytes.Count);
                switch (random.Next(6))
                {
                    case 0: bytes[at] = (byte)random.Next(256); break;
                    // Removes 1 to 40 bytes, but no more than remain: at position 95 of 100 a draw
                    // of 30 removes 5. Without the Min, RemoveRange would throw near the end of
                    // the file.
                    case 1: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(40))); break;
                    case 2: bytes.InsertRange(at, Encoding.UTF8.GetBytes(tokens[random.Next(tokens.Length)])); break;
                    // Repeats up to 60 bytes in place, which can produce doubled fields or
                    // entries. GetRange returns a separate copy, so the list is not changed while
                    // it is being read.
                    case 3: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(bytes.Count - at, 1 + random.Next(60)))); break;
                    // Cuts the file off at this position, as if it had been only partly written.
                    case 4: bytes.RemoveRange(at, bytes.Count - at); break;
                    default:
                        // A digit changed: values move in and out of their ranges.
                        int d = bytes.FindIndex(at, b => b is >= (byte)'0' and <= (byte)'9');
                        // FindIndex searches from the chosen position to the end and gives -1 if
                        // no digit follows, in which case this edit does nothing. The new digit
                        // may equal the old one, so a file can also come through unchanged.
                        if (d >= 0) bytes[d] = (byte)('0' + random.Next(10));
                        break;
                }
            }
            // The sources carry their own level numbers, none of which is asked for here: 0 is
            // passed as the number, and the name level9.json does not cause them to be refused.
            // Any exception from Parse fails the test, as nothing here catches it.
            var result = LevelFile.Parse(bytes.ToArray(), "level9.json", 0);
            if (result.Ok)
            {
                loaded++;
                // A level that passes the reader must also be buildable, so an exception leaving
                // Build fails the test as well. This ties the reader's limits to what the builder
                // can handle.
                LevelBuilder.Build(world, result.Level!, run, coin);
            }
            else
            {
                refused++;
                // A refusal without any error would leave the user with no reason, so the list
                // must hold at least one, and each entry must name the file.
                Assert.NotEmpty(result.Errors);
                Assert.All(result.Errors, e => Assert.StartsWith("level9.json: ", e.ToString()));
            }
        }
        // The mutations must reach both outcomes, or the test proves little.
        Assert.True(loaded > 20 && refused > 100, $"{loaded} loaded, {refused} refused");
    }
}
