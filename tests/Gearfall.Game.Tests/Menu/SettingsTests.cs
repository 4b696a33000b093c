/*
 * Covers the menu's render resolution and its graphics quality panel. The resolution tests call
 * the static MMController.SetScreenResolution on a bare world and read the screen back. The panel
 * tests use the Menu helper, which builds a scene holding little more than the settings panel and
 * its controller, and then press the real buttons and compare the store with which button can be
 * pressed.
 */
using Gearfall.Content.Shell;
using Gearfall.Engine;
using Gearfall.Engine.Scripting;
using Gearfall.Engine.UI;

namespace Gearfall.Game.Tests.Menu;

public class SettingsTests
{
    /// <summary>
    /// The width is 576 times the window's width over its height, with the fraction dropped: 2400 /
    /// 1080 * 576 gives 1280.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1024)]
    [InlineData(2400, 1080, 1280)]
    [InlineData(1280, 720, 1024)]
    [InlineData(1280, 1024, 720)]     // 1.25 × 576, truncated
    [InlineData(1000, 1000, 576)]
    [InlineData(1366, 768, 1024)]     // 1.7786… × 576 = 1024.5, truncated
    public void The_render_resolution_is_576_high_at_the_windows_aspect(int windowWidth, int windowHeight, int width)
    {
        var w = TestWorld.Create();
        w.Screen.Width = windowWidth;
        w.Screen.Height = windowHeight;
        MMController.SetScreenResolution(w, MMController.MenuRenderHeight);

        Assert.Equal((width, 576), (w.Screen.RenderWidth, w.Screen.RenderHeight));
        Assert.True(w.Log.Contains($"<{width}, 576>"));
        // The window keeps its size and its mode.
        Assert.Equal((windowWidth, windowHeight, false), (w.Screen.Width, w.Screen.Height, w.Screen.FullScreen));

        // Asked again, the ratio still comes from the window: the same size.
        MMController.SetScreenResolution(w, MMController.MenuRenderHeight);
        Assert.Equal((width, 576), (w.Screen.RenderWidth, w.Screen.RenderHeight));
    }

    [Fact]
    public void A_full_screen_window_stays_full_screen()
    {
        var w = TestWorld.Create();
        w.Screen.FullScreen = true;
        MMController.SetScreenResolution(w, 576);
        Assert.True(w.Screen.FullScreen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-576)]
    public void A_height_that_is_not_positive_leaves_the_resolution_alone(int height)
    {
        var w = TestWorld.Create();
        MMController.SetScreenResolution(w, height);
        // Zero by zero is the state before any resolution was set, so the refused call wrote
        // neither value.
        Assert.Equal((0, 0), (w.Screen.RenderWidth, w.Screen.RenderHeight));
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Seeds the store before the scene loads, so the panel finds the stored choice. The controller
    /// is created inside the scene callback, which LoadNow runs, and is therefore set by the time
    /// it is returned.
    /// </summary>
    private static (World World, MMController Menu) Menu(Action<ProgressStore>? store = null)
    {
        MMController? mm = null;
        var w = TestWorld.New();
        store?.Invoke(w.Store);
        w.Scenes.Add("menu", world =>
        {
            mm = new MMController();
            SettingsPanel.Build(UIBuilder.Canvas(world, "Canvas"), mm);
            world.CreateObject("MainMenu").AddComponent(mm);
        });
        w.Scenes.LoadNow(0);
        w.Run(1);
        return (w, mm!);
    }

    [Fact]
    public void The_quality_buttons_store_the_choice_and_only_the_other_one_can_be_pressed()
    {
        var (w, mm) = Menu();
        Assert.False(mm.SettingsPanel!.activeSelf);
        mm.Settings();
        w.RunSeconds(0.5f);
        Assert.True(mm.SettingsPanel.activeInHierarchy);
        Assert.True(w.Log.Contains("yahan"));
        Assert.False(mm.highQ!.interactable);   // high, the default, is the choice

        w.UI.FindClickable(nameof(MMController.LowQ))!.Click();
        // The fallback of -1 keeps a missing key from passing as the low choice, which is stored
        // as 0.
        Assert.Equal(0, w.Store.GetInt(StoreKeys.Graphics, -1));
        Assert.False(mm.lowQ!.interactable);
        Assert.True(mm.highQ.interactable);
        // The search passes over a button that cannot be pressed, so the chosen quality is no
        // longer found.
        Assert.Null(w.UI.FindClickable(nameof(MMController.LowQ)));

        w.UI.FindClickable(nameof(MMController.HighQ))!.Click();
        Assert.Equal(1, w.Store.GetInt(StoreKeys.Graphics, -1));
        Assert.True(mm.lowQ.interactable);
        Assert.False(mm.highQ.interactable);

        // The same method opens and closes the panel.
        w.UI.FindClickable(nameof(MMController.Settings))!.Click();
        w.RunSeconds(0.5f);
        Assert.False(mm.SettingsPanel.activeSelf);
    }

    [Fact]
    public void The_panel_opens_on_the_stored_choice()
    {
        var (w, mm) = Menu(s => s.SetInt(StoreKeys.Graphics, 0));
        mm.Settings();
        w.RunSeconds(0.5f);
        Assert.False(mm.lowQ!.interactable);
        Assert.True(mm.highQ!.interactable);
        // Opening the panel only shows the choice and does not write the default over it.
        Assert.Equal(0, w.Store.GetInt(StoreKeys.Graphics));
    }
}
