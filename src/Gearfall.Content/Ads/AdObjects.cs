/*
 * Puts the ad side of the game into a world: manager components holding their unit identifiers,
 * and one canvas with the banner, the medium rectangle and the full-screen card. AdObjects.Build
 * needs an AdNetwork service, resolves the settings, creates the managers and ends with
 * AdCardsUi.Build. That method creates the AdScreen first and hands it to the builders, which
 * write the parts they make into its fields. The pictures are stacks of flat panels that rely on
 * creation order, later ones covering earlier ones. One creative index ties together the titles,
 * lines, colours and both sets of art.
 */
using System.Numerics;
using Gearfall.Content.Gameplay;
using Gearfall.Content.Vehicles;
using Gearfall.Engine;
using Gearfall.Engine.UI;
using Gearfall.Game;
using Gearfall.Platform.Ads;

namespace Gearfall.Content.Ads;

/// <summary>
/// The ad objects that live for the whole run: the facade, the network manager, the app-open and
/// rewarded-interstitial managers, and the screen that draws the banners and the full-screen cards. A world
/// without an ad network (most tests, a build without ads) gets none of them, so every ad step is skipped.
/// </summary>
public static class AdObjects
{
    /// <summary>
    /// Passed to both the text arrays and the two art lists, so that they come out equally long and
    /// index i means the same car in each.
    /// </summary>
    private const int Creatives = 4;

    /// <summary>The top banner's size on the reference canvas; screens keep their top centre clear of it.</summary>
    public const float BannerWidth = 640, BannerHeight = 100;

    /// <summary>The medium rectangle's size; the result and pause panels show it in the top-left corner, beside their cards.</summary>
    public const float BigBannerWidth = 600, BigBannerHeight = 500;

    /// <param name="units">The settings to use; null reads assets/settings/ads.json.</param>
    public static void Build(World world, AdUnits? units = null)
    {
        // Checked before anything is read, so a world without ads neither touches the settings
        // file nor logs warnings about it.
        if (world.TryGetService<AdNetwork>() == null) return;
        if (units == null)
        {
            // Load gives usable settings even when it reports errors, so problems are logged as
            // warnings and the build goes on with read.Units.
            var read = AdUnitsFile.Load(AdUnitsFile.DefaultPath);
            foreach (var e in read.Errors) world.Log.Warning(e);
            units = read.Units;
        }

        world.CreateObject("AdsWrapper").AddComponent(new AdsWrapper());
        world.CreateObject("AdMobManager").AddComponent(new AdMobManager
        {
            interID = units.Interstitial,
            bannerID = units.Banner,
            BigBannerID = units.BigBanner,
            rewardedID = units.Rewarded,
        });
        world.CreateObject("AppOpenAdManager").AddComponent(new AppOpenAdManager { AppOpenID = units.AppOpen, TestAds = units.TestAds });
        world.CreateObject("RewardedInterstitalManager").AddComponent(new RewardedInterstitalManager
        {
            RewardedInterstitialID = units.RewardedInterstitial,
            TestAds = units.TestAds,
        });
        AdCardsUi.Build(world, units, Creatives);
    }
}

/// <summary>The ads as the player sees them: banners at their positions and the full-screen cards, all our own art.</summary>
internal static class AdCardsUi
{
    /// <summary>
    /// Sky is the colour of the topmost band and SkyLow that of the lowest; Scene blends the bands
    /// between them.
    /// </summary>
    private static readonly Color Sky = Color.FromHex("#2B6CB0"), SkyLow = Color.FromHex("#F6AD55");
    private static readonly Color Hill = Color.FromHex("#2F855A"), HillFar = Color.FromHex("#276749");
    private static readonly Color Road = Color.FromHex("#2D3748"), Paper = Color.FromHex("#F7F9FC");

    public static void Build(World world, AdUnits units, int creatives)
    {
        // The order is far above those of ordinary canvases (the test ground uses 5 and 10), which
        // keeps the ads in front of the game's own screens.
        var canvas = UIBuilder.Canvas(world, "AdCanvas", sortOrder: 1000);
        // Must come before the builders below: they store their panels and labels straight into
        // this component's fields.
        var screen = canvas.gameObject.AddComponent(new AdScreen
        {
            interstitialSeconds = units.InterstitialSeconds,
            rewardedSeconds = units.RewardedSeconds,
            appOpenSeconds = units.AppOpenSeconds,
            closeDelaySeconds = units.CloseDelaySeconds,
        });
        Creative(world, screen, creatives);
        Banner(canvas, screen);
        BigBanner(canvas, screen, creatives);
        // Built last so that the full-screen card lies over both banners on the shared canvas.
        Card(canvas, screen, creatives);
    }

    /// <summary>Each creative pairs one of our vehicles with one of our levels.</summary>
    private static void Creative(World world, AdScreen screen, int count)
    {
        var library = LevelLibrary.Of(world);
        var levelTitles = new string[library.LevelCount];
        for (int i = 0; i < levelTitles.Length; i++)
        {
            // Levels are numbered from 1 while the array starts at 0. A level that fails to load,
            // or has an empty title, is called "Level n", so one broken level file does not stop
            // the ads from being built.
            var r = library.Load(i + 1);
            levelTitles[i] = r.Ok && r.Level!.Title.Length > 0 ? r.Level.Title : $"Level {i + 1}";
        }
        var titles = new string[count];
        var lines = new string[count];
        var colors = new Color[count];
        for (int i = 0; i < count; i++)
        {
            var v = Vehicle(i);
            // Wraps round when there are fewer levels than creatives: with 3 levels, creatives 0
            // to 3 get indices 0, 1, 2, 0. The text below adds 1 to show the level's number.
            int level = i % Math.Max(1, levelTitles.Length);
            titles[i] = $"The {v.name} is waiting";
            lines[i] = $"Take it through level {level + 1}, {levelTitles[level]}, and beat the clock.";
            // The same paint that Scene gives the car of creative i, since both ask Vehicle(i).
            colors[i] = v.paint;
        }
        screen.titles = titles;
        screen.lines = lines;
        screen.colors = colors;
    }

    /// <summary>
    /// Steps through the catalog two at a time from index 2, wrapping at its end: with 7 vehicles,
    /// creatives 0 to 3 get 2, 4, 6 and 1. The result depends on i alone, so text and art agree
    /// without passing the vehicle around.
    /// </summary>
    private static VehicleInfo Vehicle(int i) => VehicleCatalog.Vehicles[(i * 2 + 2) % VehicleCatalog.Count];

    /// <summary>
    /// Builds the strip inactive and with empty texts; the screen receives the strip, chip, title
    /// and line to work with later.
    /// </summary>
    private static void Banner(Canvas canvas, AdScreen screen)
    {
        // A phone's standard banner: a quarter of the screen's width, a thin strip deep.
        var strip = UIBuilder.Panel(canvas, "Banner", Layout.Top(AdObjects.BannerWidth, AdObjects.BannerHeight), Paper, active: false);
        strip.gameObject.Into(out screen.bannerStrip);
        UIBuilder.Panel(strip, "Edge", Layout.BottomStrip(5), UiStyle.Accent).raycastTarget = false;
        UIBuilder.Panel(strip, "Chip", Layout.Left(72, 72, 14), UiStyle.Accent, roundness: 0.3f).Into(out screen.bannerChip);
        UiStyle.Label(strip, "Brand", "GF", Layout.Left(72, 72, 14), 32, UiStyle.Ink, bold: true);
        // The text starts at 100, which is the chip's left margin of 14, its width of 72 and
        // another 14. It ends at 480, and the line below at 490, short of the PLAY panel that
        // begins at 640 - 16 - 120 = 504.
        UiStyle.Label(strip, "Title", "", Layout.TopLeft(380, 44, 100, -10), 26, UiStyle.Ink, TextAlign.MiddleLeft, bold: true).Into(out screen.bannerTitle);
        UiStyle.Label(strip, "Line", "", Layout.TopLeft(390, 40, 100, -52), 16, Color.FromHex("#4A5568"), TextAlign.MiddleLeft).Into(out screen.bannerLine);
        // Drawn to look like a button but has no click handler; with raycastTarget off, pointer
        // events pass through to the strip behind it.
        var cta = UIBuilder.Panel(strip, "Play", Layout.Right(120, 54, -16), UiStyle.Good, roundness: 0.5f);
        cta.raycastTarget = false;
        UiStyle.Label(cta, "Text", "PLAY", Layout.Fill, 24, Color.FromHex("#04281D"), bold: true);
        AdMark(strip, Layout.TopRight(40, 24, -4, -4));
    }

    private static void BigBanner(Canvas canvas, AdScreen screen, int creatives)
    {
        var box = UIBuilder.Panel(canvas, "BigBanner", Layout.TopLeft(AdObjects.BigBannerWidth, AdObjects.BigBannerHeight), Paper, active: false);
        box.gameObject.Into(out screen.bigBanner);
        var art = UIBuilder.Object(box, "Art", Layout.Stretch(0, 200, 0, 0));
        // The scenes fill the same frame on top of each other, and their order in bigBannerArt has
        // to stay that of the titles and lines.
        for (int i = 0; i < creatives; i++) Scene(art, $"Art{i}", Layout.Fill, Vehicle(i).paint, i, 300f).AddTo(screen.bigBannerArt);
        UiStyle.Label(box, "Title", "", Layout.BottomStrip(60, 130), 34, UiStyle.Ink, bold: true).Into(out screen.bigBannerTitle);
        UiStyle.Label(box, "Line", "", Layout.Stretch(24, 80, 24, 370), 22, Color.FromHex("#4A5568")).Into(out screen.bigBannerLine);
        var cta = UIBuilder.Panel(box, "Play", Layout.Bottom(300, 64, 0, 18), UiStyle.Good, roundness: 0.5f);
        cta.raycastTarget = false;
        UiStyle.Label(cta, "Text", "PLAY FREE", Layout.Fill, 30, Color.FromHex("#04281D"), bold: true);
        AdMark(box, Layout.TopRight(50, 30, -8, -8));
    }

    /// <summary>
    /// Builds the full-screen ad: art on the left 60 percent, texts on the right 40, controls in
    /// the corners. It starts inactive, and whatever changes during an ad is stored in the screen's
    /// fields.
    /// </summary>
    private static void Card(Canvas canvas, AdScreen screen, int creatives)
    {
        // The card takes every pointer event: nothing of the game behind it reacts while it shows.
        var card = UIBuilder.Panel(canvas, "AdCard", Layout.Fill, UiStyle.Ink, active: false);
        card.gameObject.Into(out screen.card);

        var art = UIBuilder.Object(card, "Art", Layout.Region(0, 0, 0.6f, 1));
        for (int i = 0; i < creatives; i++) Scene(art, $"Art{i}", Layout.Fill, Vehicle(i).paint, i, 720f).AddTo(screen.cardArt);

        var side = UIBuilder.Object(card, "Side", Layout.Region(0.6f, 0, 1, 1));
        UiStyle.Label(side, "Brand", "GEARFALL", Layout.TopStrip(110, -150), 84, UiStyle.Accent, bold: true);
        UiStyle.Label(side, "Kind", "", Layout.TopStrip(50, -260), UiStyle.Small, UiStyle.Muted, bold: true).Into(out screen.cardKind);
        // Title and line are held by margins to both the top and the bottom edge, so their heights
        // follow the canvas: on one 1080 high the title gets 1080 - 600 - 330 = 150 pixels. Below
        // a height of about 930 nothing would be left for it.
        UiStyle.Label(side, "Title", "", Layout.Stretch(60, 600, 60, 330), UiStyle.Heading + 8, UiStyle.TextColor, bold: true).Into(out screen.cardTitle);
        UiStyle.Label(side, "Line", "", Layout.Stretch(80, 430, 80, 490), UiStyle.Body, UiStyle.Muted).Into(out screen.cardLine);
        var cta = UIBuilder.Panel(side, "Play", Layout.Bottom(420, 110, 0, 250), UiStyle.Accent, roundness: 0.5f);
        cta.raycastTarget = false;
        UiStyle.Label(cta, "Text", "PLAY NOW", Layout.Fill, 46, UiStyle.AccentDark, bold: true);
        UiStyle.Label(side, "Note", "Watch to the end for your reward", Layout.BottomStrip(50, 170), UiStyle.Tiny, UiStyle.Good)
            .gameObject.Into(out screen.rewardNote);

        AdMark(card, Layout.TopLeft(90, 50, 30, -30));
        var track = UIBuilder.Panel(card, "Progress", Layout.BottomStrip(12), new Color(1, 1, 1, 0.12f));
        track.raycastTarget = false;
        // Starts empty at amount 0; the screen keeps the bar itself so that it can change the
        // amount.
        UIBuilder.Filled(track, "Fill", Layout.Fill, UiStyle.Accent, amount: 0f).Into(out screen.progressBar);

        // Shares its place and size with the Close control below, so the two have to be moved
        // together. It ignores the pointer and is created first, which leaves Close on top.
        var count = UIBuilder.Panel(card, "Countdown", Layout.TopRight(110, 110, -36, -36), UiStyle.CardRaised, roundness: 1f);
        count.raycastTarget = false;
        count.gameObject.Into(out screen.countdown);
        UiStyle.Label(count, "Seconds", "", Layout.Fill, 48, UiStyle.TextColor, bold: true).Into(out screen.countdownText);

        // The handler is bound by its method name; nameof makes a rename of CloseAd or SkipAd
        // carry over to these bindings.
        UiStyle.RoundControl(card, "Close", "×", Layout.TopRight(110, 110, -36, -36), 72)
            .OnClick(screen, nameof(AdScreen.CloseAd)).gameObject.Into(out screen.closeButton);
        UiStyle.Button(card, "Skip", "SKIP · NO REWARD", Layout.BottomRight(420, 96, -40, 50), UiStyle.Kind.Secondary, 30)
            .OnClick(screen, nameof(AdScreen.SkipAd)).gameObject.Into(out screen.skipButton);
    }

    /// <summary>
    /// Sizes the text from the layout's height, for example 50 * 0.62 = 31 on the card, so callers
    /// pass a layout with a fixed height rather than a stretched one.
    /// </summary>
    private static void AdMark(Component parent, Layout layout)
    {
        var mark = UIBuilder.Panel(parent, "AdMark", layout, UiStyle.Accent, roundness: 0.3f);
        mark.raycastTarget = false;
        UiStyle.Label(mark, "Text", "Ad", Layout.Fill, layout.Size.Y * 0.62f, UiStyle.AccentDark, bold: true);
    }

    /// <summary>A sunset road with one of our cars on it, drawn from panels; <paramref name="carWidth"/> in canvas pixels.</summary>
    private static GameObject Scene(RectTransform parent, string name, Layout layout, Color paint, int variant, float carWidth)
    {
        var root = UIBuilder.Object(parent, name, layout);
        // Hills run past the edges; the art ends where its frame does.
        root.gameObject.AddComponent(new RectMask());
        // Sky: bands from blue at the top to orange at the horizon.
        const int bands = 8;
        for (int b = 0; b < bands; b++)
        {
            // Dividing by bands - 1 makes the last band reach t = 1: band 0 is exactly Sky and
            // band 7 exactly SkyLow.
            var c = Lerp(Sky, SkyLow, b / (bands - 1f));
            // The eight bands share the top 62 percent, each 0.0775 high. Band 0 spans 0.9225 to 1
            // and band 7 ends at 0.38, exactly where the ground's top edge lies, so no gap shows.
            Part(root, $"Sky{b}", Layout.Region(0, 1f - (b + 1) / (float)bands * 0.62f, 1, 1f - b / (float)bands * 0.62f), c, 0f);
        }
        // Scaled with the car, so the small and the large art keep the same proportions: about 102
        // pixels across for a 300 pixel car.
        Part(root, "Sun", Layout.At(0.74f, 0.52f, carWidth * 0.34f, carWidth * 0.34f), Color.FromHex("#FFE08A"), 1f);
        // Both hills reach below 0.38 on purpose: the ground, created after them, hides their
        // rounded undersides.
        Part(root, "HillFar", Layout.Region(-0.1f, 0.3f, 0.55f, 0.5f), HillFar, 1f);
        Part(root, "Hill", Layout.Region(0.35f, 0.28f, 1.15f, 0.46f), Hill, 1f);
        Part(root, "Ground", Layout.Region(0, 0, 1, 0.38f), Color.FromHex("#38A169"), 0f);
        Part(root, "Road", Layout.Region(0, 0.06f, 1, 0.3f), Road, 0f);
        // Six dashes, 0.09 long and 0.17 apart, the last ending at 0.96. Their centre height of
        // 0.18 is the middle of the road, which runs from 0.06 to 0.3.
        for (int d = 0; d < 6; d++)
            Part(root, $"Dash{d}", Layout.Region(0.02f + d * 0.17f, 0.172f, 0.11f + d * 0.17f, 0.188f), Color.FromHex("#F6E05E"), 0f);
        // Shifts the car a little per creative: variants 0, 1 and 2 stand at 0.36, 0.42 and 0.48,
        // and variant 3 is back at 0.36. The height of 0.12 puts the wheels in the road's lower
        // lane.
        Car(root, 0.42f + 0.06f * (variant % 3 - 1), 0.12f, carWidth, paint);
        return root.gameObject;
    }

    /// <summary>A side view of a car, its bottom centre at (ax, ay) of the parent, <paramref name="w"/> pixels long.</summary>
    private static void Car(RectTransform parent, float ax, float ay, float w, Color paint)
    {
        // Half the length is enough room, as the tallest part, the cabin, ends at 0.2 + 0.24 =
        // 0.44 of it.
        float h = w * 0.5f;
        var car = UIBuilder.Object(parent, "Car", new Layout(new(ax, ay), new(ax, ay), new(0.5f, 0f), Vector2.Zero, new(w, h)));
        var dark = Lerp(paint, Color.Black, 0.35f);
        // (x, y, width, height) as fractions of the car's length; y from the ground up.
        RectTransform P(string n, float x, float y, float pw, float ph, Color c, float round) =>
            Part(car, n, Layout.BottomLeft(pw * w, ph * w, x * w, y * w), c, round);
        // The calls run from back to front: the body covers the lower edges of the cabin and
        // windows, and the wheels go over the body.
        P("Shadow", 0.02f, 0f, 0.96f, 0.05f, new Color(0, 0, 0, 0.35f), 1f);
        P("Cabin", 0.24f, 0.2f, 0.48f, 0.24f, dark, 0.45f);
        P("WindowBack", 0.29f, 0.25f, 0.19f, 0.15f, Color.FromHex("#90CDF4"), 0.35f);
        P("WindowFront", 0.5f, 0.25f, 0.18f, 0.15f, Color.FromHex("#BEE3F8"), 0.35f);
        P("Body", 0.02f, 0.07f, 0.96f, 0.19f, paint, 0.45f);
        P("Stripe", 0.08f, 0.15f, 0.84f, 0.03f, new Color(1, 1, 1, 0.8f), 0.5f);
        P("Light", 0.9f, 0.18f, 0.07f, 0.04f, Color.FromHex("#FFF5B1"), 0.5f);
        foreach (var (n, x) in new[] { ("WheelBack", 0.14f), ("WheelFront", 0.66f) })
        {
            P(n, x, 0.01f, 0.2f, 0.2f, Color.FromHex("#1A202C"), 1f);
            // Offset by (0.2 - 0.08) / 2 = 0.06 in both directions, which centres the hub in its
            // wheel.
            P(n + "Hub", x + 0.06f, 0.07f, 0.08f, 0.08f, Color.FromHex("#A0AEC0"), 1f);
        }
    }

    /// <summary>
    /// Makes one piece of the art with pointer events off, so a picture never catches a click meant
    /// for what lies behind it.
    /// </summary>
    private static RectTransform Part(RectTransform parent, string name, Layout layout, Color color, float roundness)
    {
        var img = UIBuilder.Panel(parent, name, layout, color, roundness: roundness);
        img.raycastTarget = false;
        return img.rectTransform!;
    }

    /// <summary>
    /// Blends all four channels, alpha included, and does not clamp t; callers keep it between 0
    /// and 1.
    /// </summary>
    private static Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
