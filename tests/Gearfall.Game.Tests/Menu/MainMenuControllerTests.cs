/*
 * Tests MainMenuController on a small hand-built menu: one host object with the click sound, two
 * level panels, one animated menu item and a loading overlay. Start builds it and returns the
 * parts as a Fixture; each test then calls a menu method, lets the world run and checks the sound,
 * the tweens or the overlay. The tween checks need that running time, since a toggle shows its
 * result only when its duration has passed.
 */
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Audio;

namespace Gearfall.Game.Tests.Menu;

/// <summary>The simple menu buttons: their sound, the level panels' open/close, the entrance replay and the loading overlay.</summary>
[Collection(CarriedStateCollection.Name)]
public class MainMenuControllerTests
{
    private sealed record Fixture(World World, MainMenuController Menu, AudioSource Sound, GameObject Loading, GameObject[] Levels, ScaleTween Entrance);

    private static Fixture Start()
    {
        // The objects are created inside the callback given to TestWorld.Create, so these locals
        // carry them out. They are filled by the time Create returns, which is why the Fixture can
        // be built with null-forgiving marks.
        MainMenuController? menu = null;
        AudioSource? sound = null;
        GameObject? overlay = null;
        GameObject[] levels = [];
        ScaleTween? entrance = null;
        var w = TestWorld.Create(world =>
        {
            var host = world.CreateObject("Menu");
            sound = host.AddComponent(new AudioSource { clip = new AudioClip("click", 0.2f) });
            overlay = world.CreateObject("Loading");
            // The overlay starts switched off, so that LoadLevel has a visible change to make.
            overlay.SetActive(false);
            levels = [world.CreateObject("Levels0"), world.CreateObject("Levels1")];
            foreach (var l in levels) l.AddComponent(new OpenCloseTween { duration = 0.1f });
            var item = world.CreateObject("Item");
            entrance = item.AddComponent(new ScaleTween { from = Vector3Zero, to = System.Numerics.Vector3.One, duration = 0.5f });
            item.AddComponent(new ActivateOnEnableTween());
            menu = host.AddComponent(new MainMenuController { loading = overlay, LSPanel = levels, MMPanel = [item] });
        });
        return new Fixture(w, menu!, sound!, overlay!, levels, entrance!);
    }

    private static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;

    [Fact]
    public void The_first_frame_runs_the_game_at_full_speed()
    {
        var w = TestWorld.Create(world => world.CreateObject("Menu").AddComponent<MainMenuController>());
        // Stands for arriving in the menu with time stopped, as a paused level would leave it;
        // without the reset in the first frame, tweens running on scaled time would stand still.
        w.Time.timeScale = 0f;
        w.Run(1);
        Assert.Equal(1f, w.Time.timeScale);
    }

    [Theory]
    [InlineData(nameof(MainMenuController.PlayButton))]
    [InlineData(nameof(MainMenuController.More))]
    [InlineData(nameof(MainMenuController.Rate))]
    [InlineData(nameof(MainMenuController.BackToMM))]
    public void Each_button_plays_the_sound_on_its_object(string button)
    {
        var f = Start();
        f.World.Run(1);
        // Silence is checked after a frame has run, so the sound heard later comes from the button
        // and not from the source starting by itself.
        Assert.False(f.Sound.isPlaying);
        f.Menu.SendMessage(button);
        Assert.True(f.Sound.isPlaying);
    }

    [Fact]
    public void Back_toggles_every_level_panel_and_load_shows_the_overlay()
    {
        var f = Start();
        // The panels open without a call when the menu starts. Half a second is well over their
        // 0.1 s duration, so each check sees a finished tween. BackToMM then closes them and
        // LSAnimation opens them again, both by toggling.
        f.World.RunSeconds(0.5f);
        Assert.All(f.Levels, l => Assert.True(l.GetComponent<OpenCloseTween>()!.IsOpen));
        f.Menu.BackToMM();
        f.World.RunSeconds(0.5f);
        Assert.All(f.Levels, l => Assert.False(l.GetComponent<OpenCloseTween>()!.IsOpen));
        f.Menu.LSAnimation();
        f.World.RunSeconds(0.5f);
        Assert.All(f.Levels, l => Assert.True(l.GetComponent<OpenCloseTween>()!.IsOpen));

        Assert.False(f.Loading.activeSelf);
        f.Menu.LoadLevel();
        Assert.True(f.Loading.activeSelf);
    }

    [Fact]
    public void The_entrance_replays_from_its_beginning()
    {
        var f = Start();
        f.World.RunSeconds(1f);
        Assert.Equal(System.Numerics.Vector3.One, f.Entrance.transform.localScale);
        f.Menu.MMAnimation();
        f.World.Run(1);
        // One frame into the replay the scale must be near zero again. Checking only the end would
        // not show a replay, because the item already stood at full size before the call.
        Assert.True(f.Entrance.transform.localScale.X < 0.1f);
        f.World.RunSeconds(1f);
        Assert.Equal(System.Numerics.Vector3.One, f.Entrance.transform.localScale);
    }
}
