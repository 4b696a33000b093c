/*
 * Runs the countdown of a Coins5x offer with game time stopped, and checks that it lands exactly
 * on zero and stays there.
 */
using Gearfall.Engine;

namespace Gearfall.Game.Tests.Level;

[Collection(CarriedStateCollection.Name)]
public class Coins5xCountdownTests
{
    [Theory]
    [InlineData(5f, 6f)]
    [InlineData(4.5f, 6f)]  // not a whole number: still ends, at 0
    [InlineData(0.5f, 2f)]
    public void The_offer_countdown_ends_at_zero_in_real_time(float start, float reachesZeroAt)
    {
        GameplayWorld.ResetCarriedState();
        Coins5x offer = null!;
        var world = new World { RethrowExceptions = true };
        world.Scenes.Add("offer", w => offer = w.CreateObject("Coins5x").AddComponent(new Coins5x { waitTime = start }));
        world.Scenes.LoadNow(0);
        world.Time.timeScale = 0f; // the complete panel freezes the game
        // Brackets the end from both sides: for a mark of 6 s, about 342 frames (5.7 s) must leave
        // time over, and 36 more reach 6.3 s, where it must be 0.
        for (int i = 0; i < (int)((reachesZeroAt - 0.3f) * 60); i++) world.Frame(1f / 60f);
        Assert.True(offer.waitTime > 0f);
        for (int i = 0; i < 36; i++) world.Frame(1f / 60f);
        Assert.Equal(0f, offer.waitTime);
        // Five more seconds would expose a countdown that runs on below zero.
        for (int i = 0; i < 300; i++) world.Frame(1f / 60f);
        Assert.Equal(0f, offer.waitTime);
    }
}
