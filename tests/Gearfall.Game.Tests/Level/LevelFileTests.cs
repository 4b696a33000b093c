using System.Text.Json.Nodes;
using Gearfall.Content.Gameplay;

namespace Gearfall.Game.Tests.Level;

public class LevelFileTests
{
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

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Shipped_levels_load_and_hold_what_their_level_needs(int number)
    {
        var result = LevelFile.Load(Path.Combine(RepoPaths.Levels, LevelFile.FileNameOf(number)), number);
        Assert.True(result.Ok, result.Message);
        var level = result.Level!;
        Assert.Equal(number, level.Number);
        Assert.True(level.Route.Count >= 2);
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
                Assert.True(level.Explosives.Count >= 3);
                Assert.NotEmpty(level.HealthPacks);
                Assert.Equal(2, level.Checkpoints.Count);
                Assert.Contains(level.Zones, z => z.Kind == ZoneKind.CoinGift);
                Assert.Contains(level.Zones, z => z.Kind == ZoneKind.Gate);
                break;
            case 3:
                foreach (var call in new[] { "sidePose", "CameraOnDepth", "CameraOnHight" })
                    Assert.Contains(level.Zones, z => z.Kind == ZoneKind.Camera && z.Call == call);
                Assert.Contains(level.Zones, z => z.Kind == ZoneKind.Showcase);
                break;
        }
    }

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
    }

    // Each case breaks the minimal file in one place; the error must name the file and that field.
    [Theory]
    [InlineData("""{"timeLimit": "long"}""", "timeLimit", "must be a number")]
    [InlineData("""{"timeLimit": 2}""", "timeLimit", "must be at least 10")]
    [InlineData("""{"reward": 12.5}""", "reward", "must be a whole number")]
    [InlineData("""{"rewardFactor": 0}""", "rewardFactor", "must be at least 1")]
    [InlineData("""{"level": 3}""", "level", "but the file is level2.json")]
    [InlineData("""{"title": null}""", "title", "missing")]
    [InlineData("""{"timelimit": 60}""", "timelimit", "unknown field")]
    [InlineData("""{"theme": "lava"}""", "theme", "must be one of")]
    [InlineData("""{"roads": []}""", "roads", "needs at least 1 entry")]
    [InlineData("""{"roads": [{"width": 12, "points": [[0, 0, 0], [0, 0]]}]}""", "roads[0].points[1]", "[x, y, z]")]
    [InlineData("""{"roads": [{"width": 12, "points": [[0, 0, 0], [0, 0, 0]]}]}""", "roads[0].points[1]", "repeats")]
    [InlineData("""{"roads": [{"points": [[0, 0, 0], [0, 0, 9]]}]}""", "roads[0].width", "missing")]
    [InlineData("""{"checkpoints": [{"name": "A", "position": [0, 0, 1]}, {"name": "A", "position": [0, 0, 2]}]}""", "checkpoints[1].name", "used twice")]
    [InlineData("""{"coinRows": [{"start": [0, 1, 0], "end": [0, 1, 0], "count": 3}]}""", "coinRows[0].end", "must differ")]
    [InlineData("""{"coinRows": [{"start": [0, 1, 0], "end": [0, 1, 5], "count": -1}]}""", "coinRows[0].count", "at least 0")]
    [InlineData("""{"zones": [{"type": "camera", "position": [0, 0, 0], "size": [1, 1, 1], "call": "zoom", "value": true}]}""", "zones[0].call", "is not one of")]
    [InlineData("""{"zones": [{"type": "camera", "position": [0, 0, 0], "size": [1, 1, 1], "call": "sidePose"}]}""", "zones[0].value", "missing")]
    [InlineData("""{"zones": [{"type": "coinGift", "position": [0, 0, 0], "size": [1, 0, 1], "amount": 5}]}""", "zones[0].size", "greater than 0")]
    [InlineData("""{"zones": [{"type": "portal", "position": [0, 0, 0], "size": [1, 1, 1]}]}""", "zones[0].type", "must be one of")]
    [InlineData("""{"finish": 4}""", "finish", "must be an object")]
    [InlineData("""{"route": [{"at": [0, 0, 0]}]}""", "route", "needs at least 2")]
    [InlineData("""{"route": [{"at": [0, 0, 0], "speed": 1e9}, {"at": [0, 0, 1]}]}""", "route[0].speed", "must be a number")]
    public void A_broken_field_is_reported_with_file_and_field(string patch, string field, string problem)
    {
        var root = JsonNode.Parse(Minimal)!.AsObject();
        foreach (var (key, value) in JsonNode.Parse(patch)!.AsObject().ToList())
            root[key] = value?.DeepClone();
        var result = LevelFile.Parse(root.ToJsonString(), "level2.json", 2);
        Assert.False(result.Ok);
        var error = Assert.Single(result.Errors, e => e.Field == field);
        Assert.Contains(problem, error.Problem);
        Assert.StartsWith($"level2.json: {field}: ", error.ToString());
    }

    [Theory]
    [InlineData("{ \"level\": 2,\n  \"title\": }", "not valid JSON at line 2")]
    [InlineData("[1, 2]", "must be an object")]
    public void A_file_that_is_not_a_level_says_so(string text, string problem)
    {
        var result = LevelFile.Parse(text, "level2.json", 2);
        Assert.Contains(problem, result.Message);
        Assert.StartsWith("level2.json: ", result.Message);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        var result = LevelFile.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-gearfall", "level7.json"), 7);
        Assert.Equal("level7.json: file not found", result.Message);
    }
}
