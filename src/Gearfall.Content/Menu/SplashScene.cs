/*
 * Assembles the splash screen as an object tree: shared global objects first, then a camera, a
 * canvas with its panels, and one splash component that receives references to the parts it works
 * with. Build only wires things up and returns; nothing here waits, loads or fades by itself.
 * Sibling order on the canvas matters, because later children draw over earlier ones, which is why
 * the black fade comes last.
 */
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.UI;
using Gearfall.Game;
using static Gearfall.Content.Gameplay.UiStyle;

namespace Gearfall.Content.Menu;

/// <summary>
/// The screen the application opens on: the logo over a fade, a loading indicator, the consent holder and the
/// no-connection popup; after 3.5 s it loads the menu (build index 0).
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(World world)
    {
        GlobalObjects.Build(world);
        var cam = world.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent(new Engine.Rendering.Camera { clearFlags = Engine.Rendering.CameraClear.SolidColor, backgroundColor = Ink });

        // Created before the canvas so that the Into(out s.…) calls below have fields to store the
        // built objects in.
        var s = new splash { sceneToLoad = 0 };
        var canvas = UIBuilder.Canvas(world, "Canvas");
        var back = UIBuilder.Panel(canvas, "Background", Layout.Fill, Ink);
        back.raycastTarget = false;
        Label(back, "Logo", "GEARFALL", Layout.Center(1400, 200, 0, 90), 180f, Accent, bold: true);
        Label(back, "Tagline", "BEAT THE CLOCK · KEEP IT ON FOUR WHEELS", Layout.Center(1200, 60, 0, -40), Small, Muted, bold: true);

        var loadingRt = UIBuilder.Object(canvas, "Loading", Layout.Bottom(600, 200, 0, 80), active: false).Into(out s.loading);
        MenuUi.Spinner(loadingRt, Layout.Top(100, 100, 0, 0));
        Label(loadingRt, "Text", "LOADING", Layout.BottomStrip(50, 30), Small, TextColor, bold: true);

        UIBuilder.Object(canvas, "Consent", Layout.Fill, active: false).Into(out s.Consent);

        var popup = Modal(canvas, "InternetConnectionPopup").Into(out s.InternetConnectionPopup);
        var card = PopCard(popup, "Card", Layout.Center(900, 440));
        Label(card, "Title", "NO CONNECTION", Layout.TopStrip(90, -40), Heading, TextColor, bold: true);
        Label(card, "Text", "Check your network and try again.", Layout.TopStrip(60, -150), Body, Muted);
        Button(card, "RetryButton", "RETRY", Layout.Bottom(360, 110, 0, 50), Kind.Primary, 44f).OnClick(s, nameof(splash.RetryConnection));
        // A child of the canvas rather than of the popup, so hiding the popup does not hide it.
        var connecting = UIBuilder.Object(canvas, "Connecting", Layout.Center(600, 100, 0, -300), active: false).Into(out s.connecting);
        Label(connecting, "Text", "CONNECTING…", Layout.Fill, Body, Muted, bold: true);

        // Starts covering the screen; the first toggle lifts it.
        var fade = UIBuilder.Panel(canvas, "FadePanel", Layout.Fill, Color.Black).Into(out s.fadePanel);
        // Otherwise this full-screen panel, the topmost on the canvas, would catch the clicks
        // meant for RETRY.
        fade.raycastTarget = false;
        fade.gameObject.AddComponent(new CanvasGroup { alpha = 1f });
        fade.gameObject.AddComponent(new OpenCloseTween { animateScale = false, duration = 0.6f, ease = Ease.Linear, playOnEnable = false });

        // Attached last, so the component never enters the world with the references above unset.
        world.CreateObject("Splash").AddComponent(s);
    }
}
