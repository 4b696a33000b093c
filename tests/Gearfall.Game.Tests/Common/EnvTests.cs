/*
 * Checks that the first Env to start outlives scene loads while later copies are destroyed, using
 * two small scenes built by hand in a test world.
 */
using Gearfall.Engine;

namespace Gearfall.Game.Tests.Common;

[Collection(CarriedStateCollection.Name)]
public class EnvTests
{
    private const float Frame = TestWorld.Frame;

    [Fact]
    public void Env_first_one_started_stays_through_loads_and_later_copies_remove_themselves()
    {
        GameObject first = null!, second = null!;
        var w = TestWorld.New();
        w.Scenes.Add("menu", world =>
        {
            first = world.CreateObject("Env");
            first.AddComponent<Env>();
            second = world.CreateObject("Env");
            second.AddComponent<Env>();
        });
        // Stays null until the gameplay scene's builder has run, so the check on it below can only
        // pass if the second load really took place.
        GameObject third = null!;
        w.Scenes.Add("gameplay", world => (third = world.CreateObject("Env")).AddComponent<Env>());
        w.Scenes.LoadNow(0);
        w.Frame(Frame);

        Assert.Same(first.GetComponent<Env>(), Env.instance);
        Assert.True(second.IsDestroyed);

        w.Scenes.LoadScene(1);
        w.Frame(Frame);
        w.Frame(Frame);
        Assert.False(first.IsDestroyed);
        Assert.True(third.IsDestroyed);
        Assert.Same(first.GetComponent<Env>(), Env.instance);
    }
}
