namespace Gearfall.Game.Tests.Level;

public class GameplaySceneTests
{
    [Fact]
    public void The_scene_builds_and_hands_over_after_the_intro()
    {
        var g = GameplayWorld.Start(level: 1);
        g.Run(10);
        Assert.NotNull(g.Gm.Vehicle);
        Assert.Equal("Player", g.Gm.Vehicle!.tag);
        g.RunSeconds(6f);
        Assert.True(g.Active(g.Ui.InGameUI));
        Assert.DoesNotContain(g.World.Log.Entries, e => e.Level == Engine.LogLevel.Error);
    }
}
