/*
 * Checks how a scripted run finds a button by the method it is bound to, and optionally by class
 * and argument. Every test uses the same menu, which holds tappable level buttons plus ones that
 * must be refused, each for its own reason. FindClickable returns a button or null with a reason;
 * the tests then tap the button or compare that reason.
 */
using Gearfall.Engine.Scripting;
using Gearfall.Engine.UI;

namespace Gearfall.Engine.Tests.UI;

/// <summary>What the scripted runner asks of the widgets: which button to tap, where, and which panels show.</summary>
public class ScriptedRunTests
{
    private sealed class LevelSelect : Behaviour
    {
        public readonly List<int> Loaded = new();
        public void LoadLevel(int n) => Loaded.Add(n);
    }

    private static (World W, LevelSelect Levels, Recorder Other, Image Cover, Button Locked) Menu()
    {
        LevelSelect levels = null!;
        Recorder other = null!;
        Image cover = null!;
        Button locked = null!;
        var w = TestWorld.Create(world =>
        {
            var ctl = world.CreateObject("Menu");
            levels = ctl.AddComponent<LevelSelect>();
            other = ctl.AddComponent<Recorder>();
            var canvas = UIBuilder.Canvas(world);
            var panel = UIBuilder.Panel(canvas, "LevelPanel", Layout.Fill, Color.Gray);
            // The three buttons sit at x = -300, 0 and 300.
            for (int i = 1; i <= 3; i++)
                UIBuilder.Button(panel, "Level" + i, i.ToString(), levels, "LoadLevel", i, Layout.Center(200, 200, (i - 2) * 300, 0));
            locked = UIBuilder.Button(panel, "Level4", "4", levels, "LoadLevel", 4, Layout.Center(200, 200, 0, -300));
            locked.interactable = false;
            // An offset of 5000 puts the button far outside the window, though it is active and
            // interactable.
            UIBuilder.Button(panel, "Gone", "", levels, "LoadLevel", 5, Layout.Center(200, 200, 5000, 0));
            UIBuilder.Button(panel, "Hit", "", other, "Hit", "x", Layout.Center(200, 100, 0, 300));
            // When shown, it spans 150 either side of the centre and so covers Level2 at x = 0,
            // but not the centres of Level1 and Level3.
            cover = UIBuilder.Panel(canvas, "Popup", Layout.Center(300, 300), Color.Black, active: false);
            UIBuilder.Panel(canvas, "Settings", Layout.Fill, Color.Black, active: false);
        });
        return (w, levels, other, cover, locked);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(2.0, 2)]
    [InlineData("2", 2)]
    [InlineData(3L, 3)]
    public void Finds_the_button_bound_with_a_loosely_equal_argument_and_taps_it(object arg, int expected)
    {
        var (w, levels, _, _, _) = Menu();
        // The button was bound with an int, yet a double, a string or a long of the same value
        // must match it.
        var b = w.UI.FindClickable("LoadLevel", "LevelSelect", arg);
        Assert.NotNull(b);
        Pointer.Tap(w, w.UI.ScreenCenter(b!));
        Assert.Equal(new[] { expected }, levels.Loaded);
    }

    /// <summary>
    /// In the fourth row a Hit button exists, but its target is a Recorder, so the class filter
    /// rules it out.
    /// </summary>
    [Theory]
    [InlineData("LoadLevel", null, 4, "not interactable")]
    [InlineData("LoadLevel", null, 5, "off screen")]
    [InlineData("LoadLevel", null, 9, "no active button")]
    [InlineData("Hit", "LevelSelect", null, "no active button")]
    [InlineData("LoadLevel", null, 2, "covered by Canvas/Popup")]
    public void Refuses_buttons_a_player_could_not_tap(string op, string? cls, object? arg, string reason)
    {
        var (w, _, _, cover, _) = Menu();
        if (reason.StartsWith("covered")) cover.gameObject.SetActive(true);
        Assert.Null(w.UI.FindClickable(op, cls, arg, out var why));
        Assert.Contains(reason, why);
    }

    [Fact]
    public void Without_an_argument_the_front_most_match_is_taken()
    {
        var (w, _, other, _, _) = Menu();
        // Level4 and Gone were created later but cannot be tapped, so Level3 is the front-most
        // button left.
        Assert.Equal("Level3", w.UI.FindClickable("LoadLevel")!.name);
        Assert.Equal("Hit", w.UI.FindClickable("Hit", "Recorder")!.name);
        // Finding a button must not press it.
        Assert.Empty(other.Calls);
    }

    [Fact]
    public void Active_panels_are_the_active_children_of_canvases()
    {
        var (w, _, _, cover, _) = Menu();
        // Buttons inside LevelPanel are not listed because they are not direct children of the
        // canvas, and the inactive Popup and Settings are left out.
        Assert.Equal(new[] { "Canvas/LevelPanel" }, w.UI.ActivePanels());
        cover.gameObject.SetActive(true);
        Assert.Equal(new[] { "Canvas/LevelPanel", "Canvas/Popup" }, w.UI.ActivePanels());
    }
}
