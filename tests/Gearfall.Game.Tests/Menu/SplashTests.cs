/*
 * Pins the timing of the splash scene, both for the start that runs by itself and for a retry of
 * the connection. Each test opens the splash through the Splash helper, runs one frame, then steps
 * simulated time to just before and just after the expected moment and reads which popup or scene
 * is active.
 */
using Gearfall.Engine;
namespace Gearfall.Game.Tests.Menu;

[Collection(CarriedStateCollection.Name)]
public class SplashTests
{
    private static MenuWorld Splash(bool network) =>
        MenuWorld.Start(ads: network, scene: -1);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_tap_the_menu_loads_three_and_a_half_seconds_after_the_splash_starts(bool network)
    {
        var m = Splash(network);
        var s = m.World.FindObjectOfType<splash>()!;
        m.Run(1);
        Assert.True(m.Active(s.loading));
        Assert.False(m.Active(s.Consent));
        m.RunSeconds(2.05f);
        Assert.True(m.Active(s.Consent));
        // With the first frame this makes about 3.47 s, so the splash must still be up; the next
        // 0.1 s crosses the 3.5 s mark.
        m.RunSeconds(1.4f);
        Assert.Equal("Splash", m.World.Scenes.ActiveName);
        m.RunSeconds(0.1f);
        Assert.Equal(0, m.World.Scenes.ActiveIndex);
        Assert.True(m.Logged("Internet Is reachable"));
    }

    [Fact]
    public void A_retry_without_a_connection_shows_the_popup_and_with_one_loads_the_menu_six_and_a_half_seconds_later()
    {
        var offline = Splash(network: false);
        var s = offline.World.FindObjectOfType<splash>()!;
        offline.Run(1);
        s.RetryConnection();
        Assert.True(offline.Active(s.InternetConnectionPopup));

        var online = Splash(network: true);
        var t = online.World.FindObjectOfType<splash>()!;
        online.Run(1);
        t.StopAllCoroutines();      // the timed start alone would load the menu at 3.5 s
        t.RetryConnection();
        // Counted from the retry: 6.4 s falls short of the 6.5 s wait, and 0.15 s more passes it.
        online.RunSeconds(6.4f);
        Assert.Equal("Splash", online.World.Scenes.ActiveName);
        online.RunSeconds(0.15f);
        Assert.Equal(0, online.World.Scenes.ActiveIndex);
    }
}
