using Gearfall.Content.Ads;
using Gearfall.Engine;
using Gearfall.Engine.UI;
using Gearfall.Game.Tests.Level;
using Gearfall.Game.Tests.Menu;
using Gearfall.Platform.Ads;

namespace Gearfall.Game.Tests.Ads;

/// <summary>The top banner sits over the screens' top centre: nothing the player has to read may be under it.</summary>
[Collection(CarriedStateCollection.Name)]
public class BannerLayoutTests
{
    private static bool Overlaps(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    // The root itself is a full-screen holder or dim; what the player reads is inside it.
    private static IEnumerable<string> Under(World world, ScreenRect banner, GameObject root, string path) =>
        root.GetComponentsInChildren<Graphic>()
            .Where(g => g.gameObject != root && g.gameObject.activeInHierarchy && g.color.a > 0.05f && (g is not Text t || t.text.Length > 0))
            .Where(g => Overlaps(world.UI.GetScreenRect(g.transform), banner))
            .Select(g => $"{path}: {g.gameObject.name} ({(g as Text)?.text})");

    [Fact]
    public void The_level_hud_and_the_tutorial_stay_clear_of_the_banner()
    {
        var g = GameplayWorld.Start(1, tutorial: true, network: true, setup: w => w.SetService(new AdNetwork(w, new AdNetworkSettings { Frames = 2 })));
        var strip = g.World.Find("AdCanvas/Banner", includeInactive: true)!;
        Assert.True(g.RunUntil(() => strip.activeInHierarchy, 15f), "the level shows no banner");
        var banner = g.World.UI.GetScreenRect(strip.transform);
        Assert.True(banner.Width > 0 && banner.Height > 0);

        var hud = g.Ui.InGameUI!;
        hud.SetActive(true);
        // The clock, the drift counter, the extra-time offer and the notices over the road, all shown at once.
        foreach (var o in new[] { g.Ui.extraTime, g.Ui.CheckPointUi, g.Ui.showCoins }) o?.SetActive(true);
        g.Ui.TutorialPanel?.SetActive(true);
        g.Run(1);

        var under = Under(g.World, banner, hud, "HUD").Concat(Under(g.World, banner, g.Ui.TutorialPanel!, "tutorial")).ToList();
        Assert.True(under.Count == 0, "under the banner: " + string.Join("; ", under));
        g.World.TryGetService<AdNetwork>()?.Dispose();
    }

    public static TheoryData<string> BigBannerPanels() => new() { "PausePanel", "LevelCompleteP", "LevelFailedP" };

    // These panels ask for the medium rectangle in the top-left corner as they open.
    [Theory]
    [MemberData(nameof(BigBannerPanels))]
    public void The_pause_and_result_cards_stay_clear_of_the_medium_rectangle(string panel)
    {
        var g = GameplayWorld.Start(2);
        var probe = UIBuilder.Canvas(g.World, "BigBannerProbe", sortOrder: 1000);
        var box = UIBuilder.Panel(probe, "BigBanner", Layout.TopLeft(AdObjects.BigBannerWidth, AdObjects.BigBannerHeight), Color.White);
        var root = g.World.Find("Canvas/" + panel, includeInactive: true)!;
        root.SetActive(true);
        g.Run(30);
        var banner = g.World.UI.GetScreenRect(box.transform);
        Assert.True(banner.Width > 0 && banner.Height > 0);
        var under = Under(g.World, banner, root, panel).ToList();
        Assert.True(under.Count == 0, "under the medium rectangle: " + string.Join("; ", under));
    }

    [Fact]
    public void The_menu_panels_titles_and_captions_stay_clear_of_the_banner()
    {
        var m = MenuWorld.AtMainPanel();
        // Where the ad screen puts the banner: the same strip, on a canvas of the same reference size.
        var probe = UIBuilder.Canvas(m.World, "BannerProbe", sortOrder: 1000);
        var strip = UIBuilder.Panel(probe, "Banner", Layout.Top(AdObjects.BannerWidth, AdObjects.BannerHeight), Color.White);
        m.Run(1);
        var banner = m.World.UI.GetScreenRect(strip.transform);
        Assert.True(banner.Width > 0 && banner.Height > 0);

        var under = new List<string>();
        foreach (var panel in new[] { m.Mm.LevelTypePanel, m.Mm.CarSelectPanel, m.Mm.TransportMissionPanel })
        {
            panel!.SetActive(true);
            m.Run(1);
            foreach (var name in new[] { "Title", "Caption" })
            {
                var label = panel.transform.Find(name)?.gameObject;
                if (label == null) continue;
                if (Overlaps(m.World.UI.GetScreenRect(label.transform), banner)) under.Add($"{panel.name}/{name}");
            }
            panel.SetActive(false);
        }
        Assert.True(under.Count == 0, "under the banner: " + string.Join("; ", under));
    }
}
