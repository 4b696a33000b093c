/*
 * Starts levels in a temporary world and checks that the Started analytics event and the problem
 * panel exclude each other. Each row of Levels gives one case: when the row asks for a broken
 * level 2, the world loads from a temporary folder whose level2.json is not valid JSON, otherwise
 * from the default folder.
 */
namespace Gearfall.Game.Tests.Level;

/// <summary>Only a level the player can play reports that it started; its problem panel is no start.</summary>
[Collection(CarriedStateCollection.Name)]
public class LevelStartReportTests
{
    public static TheoryData<string, int, bool, bool> Levels() => new()
    {
        // what, level, level 2's file broken, playable
        { "a shipped level", 1, false, true },
        { "a level beside a broken one", 3, true, true },
        { "a broken level file", 2, true, false },
        { "a level past the last one", RepoPaths.ShippedLevelCount + 1, false, false },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Started_is_reported_only_for_a_level_that_can_be_played(string what, int level, bool breakLevel2, bool playable)
    {
        using var folder = new LevelFolder();
        if (breakLevel2) File.WriteAllText(folder.File("level2.json"), "{ not json");
        var g = GameplayWorld.Start(level, levelsDir: breakLevel2 ? folder.Path : null);
        g.World.RethrowExceptions = false;
        g.Run(10);
        Assert.Equal(!playable, g.Active(g.World.Find("Canvas/LevelProblemPanel")));
        var started = new AnalyticsEvent("LevelProgression", "Started", "Level" + level);
        // Comparing with playable checks both ways: a playable level must have sent the event, an
        // unplayable one must not have.
        Assert.True(g.Events.Contains(started) == playable, $"{what}: {string.Join(", ", g.Events)}");
    }
}
