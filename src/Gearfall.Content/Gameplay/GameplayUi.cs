/*
 * Builds the whole in-game canvas in one call of Build: the constructor makes the canvas, then one
 * method per screen adds its panels to it. Objects are handed over through Into and IntoEach,
 * which put them in fields of the UIController, the GameManagerScript, the LevelManager and the
 * levels' settings, so those behaviours find their screens ready when they are attached. Buttons
 * work the other way: they hold a target behaviour and a method name to call on it. The order of
 * the steps matters where one reads a field an earlier one filled, as the revive timer does with
 * the failed panel. Most panels are left switched off, to be shown later through the stored
 * fields.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Audio;
using Gearfall.Engine.UI;
using Gearfall.Game;
using Gearfall.Platform.Controls;
using static Gearfall.Content.Gameplay.UiStyle;

namespace Gearfall.Content.Gameplay;

/// <summary>
/// The gameplay scene's canvas: the HUD and every panel of the in-game screens, laid out on a 1920 × 1080
/// reference that scales with the window, wired to the level run's operations. Each object goes into the
/// behaviour fields that use it as it is made (see <see cref="Fill"/>): a new panel is one block here.
/// </summary>
internal sealed class GameplayUi
{
    /// <summary>
    /// Height kept free at the top centre for the banner. The centred HUD items count down from it:
    /// clock at 12 to 108 below the strip, drift counter at 116 to 164, checkpoint notice at 180 to
    /// 276, coin gift from 292. Changing the height of one means moving those under it.
    /// </summary>
    private const float TopBannerStrip = Ads.AdObjects.BannerHeight;
    // The pause and result panels show the medium rectangle in the top-left corner: their cards sit right of it.
    private const float BigBannerColumn = Ads.AdObjects.BigBannerWidth;

    /// <summary>
    /// Needed only to read the saved coin balance for the HUD.
    /// </summary>
    private readonly World _world;
    /// <summary>
    /// Serves in two roles: its fields receive the panels, and its methods are the targets of most
    /// buttons.
    /// </summary>
    private readonly UIController _ui;
    private readonly GameManagerScript _gm;
    /// <summary>
    /// Takes part only in BuildProblem, which puts the problem panel's component into it.
    /// </summary>
    private readonly LevelManager _levelManager;
    /// <summary>Every playable level's settings: they write their figures into the shared start panels.</summary>
    private readonly IReadOnlyList<LevelSettings> _levels;
    /// <summary>
    /// Parent of the top-level panels, so the order of the build steps is also their order under
    /// the canvas.
    /// </summary>
    private readonly Canvas _canvas;

    private GameplayUi(World world, UIController ui, GameManagerScript gm, LevelManager levelManager, IReadOnlyList<LevelSettings> levels)
    {
        _world = world;
        _ui = ui;
        _gm = gm;
        _levelManager = levelManager;
        // GameplayScene passes only the levels that have a LevelSettings component. With an empty
        // list the panels are still built, but no level is given their texts.
        _levels = levels;
        // The level run gets the same canvas in its own field before any panel exists.
        _canvas = UIBuilder.Canvas(world, "Canvas").Into(out gm.Canvas);
    }

    /// <summary>
    /// Builds the canvas and fills the screen fields of the level run, the screens' controller, the level
    /// manager (its problem panel) and the levels' settings. The behaviours may still be unattached.
    /// </summary>
    public static void Build(World world, UIController ui, GameManagerScript gm, LevelManager levelManager, IReadOnlyList<LevelSettings> levels)
    {
        // The builder is needed only during this call. What it makes lives on under the canvas and
        // in the behaviours' fields.
        var b = new GameplayUi(world, ui, gm, levelManager, levels);
        b.BuildHud();
        b.BuildRaceStart();
        b.BuildStartPanels();
        b.BuildTutorial();
        b.BuildPause();
        b.BuildComplete();
        // Must run before BuildRevive, which copies _ui.LevelFailedP into its timer; the other way
        // round the timer would be given the field before it is filled.
        b.BuildFailed();
        b.BuildRevive();
        b.BuildSmallPopups();
        b.BuildProblem();
        b.BuildLoading();
        // Added last, after all the panels it has to darken.
        var fade = UIBuilder.FadePanel(b._canvas, "FadePanel", 0.18f).Into(out ui.fadePanel);
        // The intro's dips to black must not swallow a tap on the start panel.
        fade.GetComponent<Image>()!.raycastTarget = false;
    }

    // ------------------------------------------------------------ HUD

    private void BuildHud()
    {
        var hud = UIBuilder.Object(_canvas, "InGame", Layout.Fill, active: false).Into(out _ui.InGameUI);
        // With scaling off and a closed alpha of 0, the HUD fades in and out in place instead of
        // popping like the notices.
        hud.gameObject.AddComponent(new OpenCloseTween { duration = 0.3f, animateScale = false, closedAlpha = 0f });

        // Top left: level, health, coins.
        var level = Pill(hud, "LevelPill", Layout.TopLeft(360, 64, 32, -28));
        Label(level, "Label", "Level No : 1", Layout.Stretch(28, 0, 20, 0), Small, TextColor, TextAlign.MiddleLeft, bold: true).Into(out _ui.levelNoText);

        // The left column is stacked with gaps of 12: level pill from 28 to 92 below the top edge,
        // this bar from 104 to 142, coins pill from 154.
        var bar = UIBuilder.Panel(hud, "Healthbar", Layout.TopLeft(360, 38, 32, -104), Glass, roundness: 0.5f);
        // The inset of 5 on each side leaves a frame of the darker bar round a fill of 350 × 28.
        var fill = UIBuilder.Filled(bar, "Fill", Layout.Stretch(5, 5, 5, 5), Good);
        fill.roundness = 0.5f;
        Label(bar, "Label", "HEALTH", Layout.Stretch(18, 0, 0, 0), 20f, new Color(1, 1, 1, 0.85f), TextAlign.MiddleLeft, bold: true);

        var coins = Pill(hud, "CoinsPill", Layout.TopLeft(260, 64, 32, -154));
        // The coin spans 10 to 56 from the pill's left edge, which is why the amount beside it is
        // inset by 70.
        CoinIcon(coins, "Coin", Layout.Left(46, 46, 10, 0));
        // The label starts from the balance the level begins with; the in-game screens refresh it from there.
        var balance = _world.Store.GetInt(StoreKeys.GetCoins, 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The balance is 0 when the store has no coin entry yet, and its digits do not depend on
        // the player's regional settings.
        Label(coins, "Amount", balance, Layout.Stretch(70, 0, 20, 0), Body, Accent, TextAlign.MiddleLeft, bold: true).Into(out _ui.coinstext);

        // Top centre: the clock, and the drift counter under it, both below the strip the top banner takes.
        var clock = Pill(hud, "TimerPill", Layout.Top(280, 96, 0, -TopBannerStrip - 12));
        // The level run owns the clock's text, while the drift points below go to the screens'
        // controller.
        Label(clock, "Time", "00:00", Layout.Fill, 64f, TextColor, bold: true).Into(out _gm.timerText);
        var drift = Pill(hud, "Drift", Layout.Top(220, 48, 0, -TopBannerStrip - 116));
        Label(drift, "Caption", "DRIFT", Layout.Stretch(0, 0, 118, 0), Tiny, Muted, TextAlign.MiddleRight, bold: true);
        Label(drift, "Points", "+0", Layout.Stretch(114, 0, 0, 0), Small, Accent, TextAlign.MiddleLeft, bold: true).Into(out _ui.DriftText);

        // Top right: pause and reset.
        var pause = RoundControl(hud, "PauseButton", "II", PauseLayout, 44f).Into(out _ui.PauseButton);
        // A handler is registered as an object and a method name. With nameof, renaming the method
        // without updating this line is a compile error rather than a button that finds nothing to
        // call.
        pause.onClick.Add(_ui, nameof(UIController.PauseGame));
        // Placed to line up with the pause button: that one is 104 wide and starts 32 from the
        // right, so it ends at 136, and this one begins 20 further in. Both are centred 76 below
        // the top edge. The click goes to the level run, which also keeps the button in ResetB.
        var reset = UIBuilder.Button(hud, "ResetButton", "", _gm, nameof(GameManagerScript.RCar), layout: Layout.TopRight(170, 72, -156, -40),
            color: Glass, roundness: 0.5f).Into(out _gm.ResetB);
        reset.pressScale = 0.92f;
        reset.highlightedColor = new Color(0.9f, 0.9f, 0.9f);
        reset.disabledColor = new Color(0.7f, 0.7f, 0.7f, 0.45f);
        Label(reset, "Text", "RESET", Layout.Fill, Small, TextColor, bold: true);

        // Driving controls: steering on the left, pedals and handbrake on the right, tilt above them.
        DriveButton(hud, "LeftButton", "←", Layout.BottomLeft(190, 190, 56, 56), DrivingInputNames.Left);
        // The steering pair covers 56 to 246 and 272 to 462 from the left edge, leaving 26 between
        // the two so that neighbouring thumbs' areas do not overlap.
        DriveButton(hud, "RightButton", "→", Layout.BottomLeft(190, 190, 272, 56), DrivingInputNames.Right);
        // Brake and handbrake share a column 20 to the left of the throttle, which ends at 242
        // from the right. The brake's top is at 226, so the handbrake above it starts at 250.
        DriveButton(hud, "BrakeButton", "BRAKE", Layout.BottomRight(170, 170, -262, 56), DrivingInputNames.Brake, 30f);
        DriveButton(hud, "ThrottleButton", "GAS", Layout.BottomRight(190, 230, -52, 56), DrivingInputNames.Throttle, 36f);
        DriveButton(hud, "HandbrakeButton", "DRIFT", Layout.BottomRight(170, 100, -262, 250), DrivingInputNames.Handbrake, 26f);
        // The two tilt buttons send the same amount with opposite signs: positive for forward,
        // negative for back. They are 110 high and 130 apart, centre to centre, which leaves a gap
        // of 20.
        TiltButton(hud, "TiltForwardButton", "↓", Layout.Right(110, 110, -52, 40), DriftControls.TiltInput);
        TiltButton(hud, "TiltBackButton", "↑", Layout.Right(110, 110, -52, 170), -DriftControls.TiltInput);
        // It sits on the bare road and sky, not on a pill: light with a dark outline reads on both.
        var tiltCaption = Label(hud, "TiltCaption", "TILT", Layout.Right(110, 30, -52, -40), Tiny + 2f, TextColor, bold: true);
        tiltCaption.outlineWidth = 2f;
        tiltCaption.outlineColor = new Color(0, 0, 0, 0.7f);

        // Notices over the road.
        var checkpoint = UIBuilder.Object(hud, "CheckPointUi", Layout.Top(560, 96, 0, -TopBannerStrip - 180), active: false).Into(out _ui.CheckPointUi).gameObject;
        var cpCard = UIBuilder.Panel(checkpoint.GetComponent<RectTransform>()!, "Banner", Layout.Fill, Good with { a = 0.92f }, roundness: 0.5f);
        // Drawn over the road but not a target for taps, so the notice cannot block a control
        // under it. The coin gift below is treated the same way.
        cpCard.raycastTarget = false;
        Label(cpCard, "Text", "✓  CHECKPOINT", Layout.Fill, Heading, Color.FromHex("#04281D"), bold: true);
        checkpoint.AddComponent(new OpenCloseTween { duration = 0.25f, closedScale = 0.7f, ease = Ease.BackOut });
        checkpoint.AddComponent(new DisableMe { time = 2f });

        var gift = UIBuilder.Panel(hud, "CoinGift", Layout.Top(480, 110, 0, -TopBannerStrip - 292), Accent with { a = 0.95f }, roundness: 0.5f).Into(out _ui.showCoins).gameObject;
        var giftRt = gift.GetComponent<RectTransform>()!;
        gift.GetComponent<Image>()!.raycastTarget = false;
        Label(giftRt, "Amount", "0", Layout.Stretch(40, 0, 230, 0), 60f, AccentDark, TextAlign.MiddleRight, bold: true);
        Label(giftRt, "Caption", "COINS GIFT!", Layout.Stretch(270, 0, 24, 0), Small, AccentDark, TextAlign.MiddleLeft, bold: true);
        gift.AddComponent(new OpenCloseTween { duration = 0.3f, closedScale = 0.6f, ease = Ease.BackOut });
        // The panel is created active, so it is switched off by hand once its texts and tween are
        // on it.
        gift.SetActive(false);

        // Extra-time offer, beside the clock.
        var offer = UIBuilder.Object(hud, "ExtraTime", Layout.Top(300, 96, 330, -TopBannerStrip - 12), active: false).Into(out _ui.extraTime);
        // All levels share this one button, so a level that changes it changes it for the others
        // too. The offer is 300 wide and centred at 330, so it starts at 180, 40 clear of the
        // clock's right edge at 140.
        var extra = Button(offer, "ExtraTimeButton", "", Layout.Fill, Kind.Good).IntoEach(_levels, (s, b) => s.extraTimeButton = b);
        // The 30 passed to UpdateTime must agree with the "+30 s" written on the button; change
        // them together.
        extra.onClick.Add(_gm, nameof(GameManagerScript.UpdateTime), 30f);
        Label(extra, "Seconds", "+30 s", Layout.Stretch(24, 34, 20, 6), Heading, Color.FromHex("#04281D"), TextAlign.MiddleLeft, bold: true)
            .IntoEach(_levels, (s, t) => s.extraTimeText = t);
        Label(extra, "Caption", "LOW TIME · TAP FOR EXTRA", Layout.Stretch(24, 6, 20, 58), 18f, Color.FromHex("#04281D"), TextAlign.MiddleLeft, bold: true);
        // Swells by 6% and back, 0.45 seconds each way, on unscaled time so that slowing or
        // stopping the game does not freeze it.
        var pulse = Tween.Scale(offer.gameObject, Vector3.One, new Vector3(1.06f, 1.06f, 1f), 0.45f, Ease.QuadInOut, unscaled: true);
        pulse.loop = LoopMode.PingPong;
    }

    /// <summary>
    /// Makes a control that acts as a named driving input while held. The OnScreenButton carries
    /// the input's name, and the round button only reports presses to it. The default size suits a
    /// single arrow; the controls with a word on them pass a smaller one.
    /// </summary>
    private void DriveButton(RectTransform hud, string name, string symbol, Layout layout, string input, float size = 72f)
    {
        var b = RoundControl(hud, name, symbol, layout, size);
        var hold = b.gameObject.AddComponent(new OnScreenButton { inputName = input });
        b.onPointerDown.Add(hold, nameof(OnScreenButton.PointerDown));
        // The release has to be passed on as well as the press, since the component holds the
        // input between the two.
        b.onPointerUp.Add(hold, nameof(OnScreenButton.PointerUp));
    }

    /// <summary>
    /// Unlike the driving buttons, this one has no named input: it hands a signed amount straight
    /// to the screens' controller.
    /// </summary>
    private void TiltButton(RectTransform hud, string name, string symbol, Layout layout, float value)
    {
        var b = RoundControl(hud, name, symbol, layout, 60f);
        b.onPointerDown.Add(_ui, nameof(UIController.RotateAngelCar), value);
        // Sending 0 on release ends the tilt that the press began, for either direction.
        b.onPointerUp.Add(_ui, nameof(UIController.RotateAngelCar), 0f);
    }

    // ------------------------------------------------------------ start countdown

    private void BuildRaceStart()
    {
        var rt = UIBuilder.Object(_canvas, "RaceStart", Layout.Center(900, 420, 0, 80), active: false).Into(out _ui.raceStart);
        var race = rt.gameObject;
        // The tutorial fades the countdown out while its hints hold the game.
        race.AddComponent(new CanvasGroup());
        // Kept in a variable because the animation below needs this very component as the target
        // of its sound events.
        var sounds = race.AddComponent(new RaceStart
        {
            three = AudioClip.FromAsset("sounds/countdown_beep.wav", 0.28f),
            two = AudioClip.FromAsset("sounds/countdown_beep.wav", 0.28f),
            one = AudioClip.FromAsset("sounds/countdown_beep.wav", 0.28f),
            start = AudioClip.FromAsset("sounds/countdown_go.wav", 0.8f),
        });
        // The beeps and the start sound have a source each, so they can have their own volume and
        // need not share playback.
        sounds.countAudioSource = race.AddComponent(new AudioSource { volume = 0.8f });
        sounds.startAudioSource = race.AddComponent(new AudioSource { volume = 0.9f });

        // The only text of the countdown that starts active. The figures are made inactive below,
        // matching what the animation sets at time 0.
        var ready = Label(rt, "Ready", "GET READY", Layout.Fill, 88f, TextColor, bold: true);
        ready.outlineWidth = 4f;
        ready.outlineColor = new Color(0, 0, 0, 0.6f);
        // The first entry becomes the object's name, and the animation finds its objects by that
        // name. A figure renamed here must be renamed in the figures array too, or its keys have
        // no object to act on.
        foreach (var (name, text, color) in new[] { ("Three", "3", TextColor), ("Two", "2", TextColor), ("One", "1", TextColor), ("Go", "GO!", Accent) })
        {
            var t = Label(rt, name, text, Layout.Fill, name == "Go" ? 220f : 260f, color, bold: true);
            t.outlineWidth = 6f;
            t.outlineColor = new Color(0, 0, 0, 0.55f);
            t.gameObject.SetActive(false);
        }

        // One state plays the whole count: each figure shows for a second with a punch, and calls its sound.
        var controller = new AnimatorController("RaceStart");
        // Five seconds hold the full count: "GET READY" until 0.95, three figures of one second
        // each, and "GO!" from 3.95.
        var count = controller.BaseLayer.AddState("Count", 5f);
        count.AnimateActive("Ready", (0f, true), (0.95f, false));
        string[] figures = ["Three", "Two", "One", "Go"];
        // Runs parallel to the figures array: entry i is the sound method for figure i, so the two
        // must keep the same length and order.
        string[] calls = [nameof(Game.RaceStart.ThreeSound), nameof(Game.RaceStart.TwoSound), nameof(Game.RaceStart.OneSound), nameof(Game.RaceStart.StartSound)];
        for (int i = 0; i < figures.Length; i++)
        {
            float at = 0.95f + i;
            // Each figure appears as the one before it goes: "2" has i = 1, so it is shown at 1.95
            // and hidden at 2.95. For "GO!" (i = 3) the last key is true, so it is not hidden at
            // 4.95 and stays until the state ends or the whole object is switched off.
            count.AnimateActive(figures[i], (0f, false), (at, true), (at + 1f, i == 3));
            // The punch: in from 1.6 times the size to normal in a quarter of a second, then a
            // slow shrink to 0.92. For "2" the keys fall at 1.95, 2.2 and 2.85.
            count.AnimateScale(figures[i], Interpolation.Smooth, (at, new Vector3(1.6f, 1.6f, 1f)), (at + 0.25f, Vector3.One), (at + 0.9f, new Vector3(0.92f, 0.92f, 1f)));
            // Fires at the moment the figure becomes visible, so sound and picture share one
            // timeline and cannot drift apart.
            count.EventAt(at, sounds, calls[i]);
        }
        race.AddComponent(new Animator { controller = controller });
    }

    // ------------------------------------------------------------ start and brief panels

    private void BuildStartPanels()
    {
        // Passing null leaves out the tip box. This card stays active after the build, so it is
        // the one that can be seen first.
        LevelCard("LevelStartPanel", "START", nameof(UIController.StartLevel), tip: null).Into(out _ui.levelStartPanel);
        // Any tip that is not null asks for the tip box. The card is built active like the other
        // and then switched off.
        LevelCard("BriefPanel", "GOT IT", nameof(UIController.HintOk), tip: "").Into(out _ui.briefPanel).gameObject.SetActive(false);
    }

    /// <summary>A level's title, brief, time limit and reward; every level's settings write to each card's figures.</summary>
    private Image LevelCard(string name, string buttonLabel, string operation, string? tip)
    {
        var dim = Modal(_canvas, name, active: true);
        // Only whether the tip is null counts; its text is not used. The extra 130 is the tip box
        // of 100 plus a gap of 30, so the space above the button stays 98 in both cards: 504 − 406
        // without a tip, 634 − 536 with one.
        float height = tip == null ? 660 : 790;
        var card = PopCard(dim, "Card", Layout.Center(1100, height, 0, 0));
        AccentStripe(card, 1100, height);
        // Top to bottom: title, brief, the two figures, the tip, the button.
        Label(card, "Title", "LEVEL 1", Layout.TopStrip(100, -40), 56f, TextColor, bold: true).IntoEach(_levels, (s, t) => s.titleTexts = [.. s.titleTexts, t]);
        // The spread makes a new array with this card's text at the end. LevelCard runs twice, so
        // a level gains two entries and can write to both cards; a plain assignment would leave
        // only the second card updated.
        Label(card, "Brief", "", Layout.Top(900, 100, 0, -150), Body, Muted).IntoEach(_levels, (s, t) => s.briefTexts = [.. s.briefTexts, t]);

        var stats = UIBuilder.Object(card, "Stats", Layout.Top(760, 130, 0, -276));
        // The two boxes end at 48% and start at 52% of the row, which leaves about 30 of its 760
        // units between them.
        var time = UIBuilder.Panel(stats, "Time", Layout.Region(0, 0, 0.48f, 1), CardRaised, roundness: 0.2f);
        time.raycastTarget = false;
        Label(time, "Caption", "TIME LIMIT", Layout.TopStrip(44, -14), Tiny, Muted, bold: true);
        Label(time, "Value", "00:00", Layout.Stretch(0, 10, 0, 50), 52f, TextColor, bold: true).IntoEach(_levels, (s, t) => s.limitTexts = [.. s.limitTexts, t]);
        var reward = UIBuilder.Panel(stats, "Reward", Layout.Region(0.52f, 0, 1, 1), CardRaised, roundness: 0.2f);
        reward.raycastTarget = false;
        Label(reward, "Caption", "REWARD", Layout.TopStrip(44, -14), Tiny, Muted, bold: true);
        Label(reward, "Value", "$ 0", Layout.Stretch(0, 10, 0, 50), 52f, Accent, bold: true).IntoEach(_levels, (s, t) => s.rewardTexts = [.. s.rewardTexts, t]);

        if (tip != null)
        {
            var tipBox = UIBuilder.Panel(card, "Tip", Layout.Top(900, 100, 0, -436), Info with { a = 0.16f }, roundness: 0.3f);
            tipBox.raycastTarget = false;
            // A single field is enough here, unlike the text lists above, because only one of the
            // two cards has a tip.
            Label(tipBox, "Text", "TIP", Layout.Stretch(30, 0, 30, 0), Small, TextColor).IntoEach(_levels, (s, t) => s.tipText = t);
        }
        var go = Button(card, "StartButton", buttonLabel, Layout.Bottom(420, 112, 0, 44), Kind.Primary, 44f);
        // The operation is the name of a UIController method, which is how one builder serves both
        // START and GOT IT.
        go.onClick.Add(_ui, operation);
        // The caller gets the full-screen dim and not the card, so switching it off hides the
        // shade together with the card.
        return dim;
    }

    // ------------------------------------------------------------ tutorial

    /// <summary>Where the pause button sits: on the HUD, and again over the tutorial's shade.</summary>
    private static readonly Layout PauseLayout = Layout.TopRight(104, 104, -32, -24);

    /// <summary>
    /// The shade and its three hints are all left inactive, and a hint is visible only when both it
    /// and the shade are switched on. The hints go into separate fields so that they can be shown
    /// one by one.
    /// </summary>
    private void BuildTutorial()
    {
        var dim = UIBuilder.Panel(_canvas, "TutorialPanel", Layout.Fill, new Color(0.02f, 0.03f, 0.06f, 0.6f)).Holding().Into(out _ui.TutorialPanel);
        // The shade covers the HUD; the pause button stays within reach above it, where the HUD has it.
        RoundControl(dim, "PauseButton", "II", PauseLayout, 44f).onClick.Add(_ui, nameof(UIController.PauseGame));
        Label(dim, "Title", "HOW TO DRIVE", Layout.Top(900, 90, 0, -TopBannerStrip - 162), Title, TextColor, bold: true);
        // Its right edge is at 1460 on the 1920-wide reference (960 + 210 + 290), just short of
        // the brake button at 1488, so the arrow in the text points at the pedals. The next hint
        // is wider but keeps the same edge.
        Hint(dim, "throttle", "Hold W / ↑ or GAS  →  to accelerate", Layout.Bottom(580, 110, 210, 120)).Into(out _ui.throttle);
        Hint(dim, "airbrakes", "S / ↓ or BRAKE slows down and reverses.\nSpace or DRIFT slides the tail out  →", Layout.Bottom(660, 150, 170, 220)).Into(out _ui.airbrakes);
        // Ends 200 from the right and is centred at 100, next to the two tilt buttons, whose
        // middle lies at 105.
        Hint(dim, "tilt", "In the air, Q / E or the tilt buttons\npitch the car to land on its wheels", Layout.Right(660, 150, -200, 100)).Into(out _ui.tilt);
        dim.gameObject.SetActive(false);
    }

    /// <summary>
    /// The hint is switched off only after its text and tween are in place. It returns the image,
    /// which the caller stores.
    /// </summary>
    private static Image Hint(Component parent, string name, string text, Layout layout)
    {
        var card = UIBuilder.Panel(parent, name, layout, Info, roundness: 0.25f);
        Label(card, "Text", text, Layout.Stretch(28, 10, 28, 10), Small, Color.White, bold: true);
        card.gameObject.AddComponent(new OpenCloseTween { duration = 0.25f, closedScale = 0.8f, ease = Ease.BackOut });
        card.gameObject.SetActive(false);
        return card;
    }

    // ------------------------------------------------------------ pause

    private void BuildPause()
    {
        var dim = Modal(_canvas, "PausePanel").Holding().Into(out _ui.PausePanel);
        // Turns a position measured from the left edge into an offset from the centre, so that the
        // card starts 50 to the right of the banner. With a banner 300 wide the offset is 300 + 50
        // + 300 − 960 = −310, which puts the card's left edge at 350.
        var card = PopCard(dim, "Card", Layout.Center(600, 700, BigBannerColumn + 50 + 600 / 2f - 1920 / 2f, 0));
        Label(card, "Title", "PAUSED", Layout.TopStrip(120, -40), Title, TextColor, bold: true);
        var resume = Button(card, "ResumeButton", "RESUME", Layout.Top(460, 112, 0, -200), Kind.Primary, 44f);
        resume.onClick.Add(_ui, nameof(UIController.ResumeGame));
        var restart = Button(card, "RestartButton", "RESTART", Layout.Top(460, 100, 0, -340), Kind.Secondary);
        // Two handlers on one click, with LifeUsedFalse added ahead of the one that leaves the
        // run. The menu, restart and next-level buttons of the other panels follow the same
        // pattern, while resume does not, because the run goes on. A new button that ends a run
        // needs both.
        restart.OnClick(_gm, nameof(GameManagerScript.LifeUsedFalse)).OnClick(_ui, nameof(UIController.Restart));
        var menu = Button(card, "MenuButton", "MAIN MENU", Layout.Top(460, 100, 0, -462), Kind.Secondary);
        menu.OnClick(_gm, nameof(GameManagerScript.LifeUsedFalse)).OnClick(_ui, nameof(UIController.BackToMM));

        // "ads": the two promoted games, sliding in from the right each time the game is paused.
        var ads = UIBuilder.Object(dim, "ads", Layout.Right(560, 640, -90, 0));
        // The cards are 280 high and centred at 150 and −170, so they cover 10 to 290 and −310 to
        // −30 inside a holder that is 640 high.
        Promo(ads, "Promo1", "GEARFALL OFFROAD", "Mud, rocks and monster trucks", Color.FromHex("#7A4B2A"), 150, nameof(UIController.OpenAd1));
        Promo(ads, "Promo2", "GEARFALL RALLY", "Gravel stages against the clock", Color.FromHex("#2A5C7A"), -170, nameof(UIController.OpenAd2));
    }

    /// <summary>
    /// The whole card is one button. The operation names the UIController method that opens this
    /// promoted game, and the picture is kept from taking taps so that they reach the button.
    /// </summary>
    private void Promo(RectTransform parent, string name, string title, string line, Color art, float y, string operation)
    {
        var item = UIBuilder.Button(parent, name, "", _ui, operation, layout: Layout.Center(560, 280, 0, y), color: Card, roundness: 0.1f);
        item.highlightedColor = new Color(0.92f, 0.92f, 0.92f);
        var picture = UIBuilder.Panel(item, "Art", Layout.Left(200, 220, 30, 0), art, roundness: 0.15f);
        picture.raycastTarget = false;
        Label(picture, "Icon", "★", Layout.Fill, 96f, new Color(1, 1, 1, 0.85f), bold: true);
        Label(item, "Caption", "MORE GAMES", Layout.TopLeft(300, 40, 250, -40), Tiny, Accent, TextAlign.MiddleLeft, bold: true);
        Label(item, "Title", title, Layout.TopLeft(300, 60, 250, -80), Small, TextColor, TextAlign.MiddleLeft, bold: true);
        Label(item, "Line", line, Layout.TopLeft(290, 90, 250, -140), Tiny, Muted, TextAlign.UpperLeft);
        // The resting place is read from the card's current position, so this must come after the
        // layout has placed it. The card slides in from 700 to the right, on unscaled time because
        // the game is paused. The delay depends on the name: "Promo1" starts at 0.1 and any other
        // card at 0.22, so two cards arrive one after the other.
        var slide = item.gameObject.AddComponent(new PositionTween
        {
            from = item.transform.localPosition + new Vector3(700, 0, 0), to = item.transform.localPosition,
            duration = 0.45f, ease = Ease.CubicOut, ignoreTimeScale = true, delay = name == "Promo1" ? 0.1f : 0.22f,
        });
        // Starts disabled, so that creating the card does not set off the slide.
        slide.enabled = false;
    }

    // ------------------------------------------------------------ results

    private void BuildComplete()
    {
        var dim = Modal(_canvas, "LevelCompleteP").Holding().Into(out _ui.LevelCompleteP);
        // Moving the card by half the banner's width centres it in the space that is left. With a
        // banner 300 wide, the middle of 300 to 1920 is 1110, which is 150 right of the screen's
        // centre.
        var card = PopCard(dim, "Card", Layout.Center(1180, 860, BigBannerColumn / 2, -10));
        var band = UIBuilder.Panel(card, "Band", Layout.TopStrip(150), Good, roundness: 0f);
        band.raycastTarget = false;
        Label(band, "Title", "LEVEL COMPLETE", Layout.Fill, Title, Color.FromHex("#04281D"), bold: true);
        Label(card, "Stars", "★ ★ ★", Layout.TopStrip(70, -160), 56f, Accent, bold: true);

        // Shifted left to make room for the offer: the rows run from −510 to 130 about the card's
        // centre, and the offer box starts at 210.
        var rows = UIBuilder.Object(card, "Figures", Layout.Top(640, 250, -190, -250));
        // FigureRow returns the amount's text, not the caption, so the controller's field is what
        // the figure is written to.
        FigureRow(rows, "LevelReward", "Level reward", 0).Into(out _ui.levelCompleteCoinText);
        FigureRow(rows, "CoinsCollected", "Coins collected", 1).Into(out _ui.bonusCoinsCollectedText);
        UIBuilder.Panel(rows, "Rule", Layout.Top(640, 3, 0, -168), Line).raycastTarget = false;
        FigureRow(rows, "Total", "Total", 2, highlight: true).Into(out _ui.totalCoinsCollectedText);

        BuildOffer(card);

        // Sits between the offer and the buttons, 178 to 228 above the card's bottom, where the
        // button strip ends at 158. It is stored and then hidden, so it takes up its space only
        // when needed.
        Label(card, "LastLevel", "You have driven every level. More are on the way!", Layout.Bottom(1000, 50, 0, 178), Small, Accent, bold: true)
            .Into(out _ui.lastLevelNotice).gameObject.SetActive(false);
        var buttons = UIBuilder.Object(card, "Buttons", Layout.BottomStrip(112, 46));
        var menu = Button(buttons, "MenuButton", "MENU", Layout.Center(300, 104, -390, 0), Kind.Secondary);
        menu.OnClick(_gm, nameof(GameManagerScript.LifeUsedFalse)).OnClick(_ui, nameof(UIController.BackToMM));
        var again = Button(buttons, "RestartButton", "RESTART", Layout.Center(300, 104, -60, 0), Kind.Secondary);
        again.OnClick(_gm, nameof(GameManagerScript.LifeUsedFalse)).OnClick(_ui, nameof(UIController.Restart));
        // The only one of the three buttons that the controller keeps, so that it can be changed
        // on its own, separately from menu and restart.
        var next = Button(buttons, "NextLevelButton", "NEXT LEVEL  →", Layout.Center(400, 104, 330, 0), Kind.Primary, 40f).Into(out _ui.nextLevelButton);
        next.OnClick(_gm, nameof(GameManagerScript.LifeUsedFalse)).OnClick(_ui, nameof(UIController.LoadNextLevel));
    }

    private static Text FigureRow(RectTransform parent, string name, string caption, int row, bool highlight = false)
    {
        // The first two rows are 78 apart: 72 of height and a gap of 6. The total skips to −190 to
        // clear the rule drawn at −168, so a further ordinary row would need both moved.
        float y = row < 2 ? -row * 78 : -190;
        var r = UIBuilder.Object(parent, name, Layout.Top(640, 72, 0, y));
        Label(r, "Caption", caption, Layout.Stretch(0, 0, 300, 0), highlight ? Heading : Body, highlight ? TextColor : Muted, TextAlign.MiddleLeft, bold: highlight);
        // The amount takes the right part of the row, from 340 on, and is aligned right so that
        // the figures of all rows end in one line.
        return Label(r, "Value", "$ 0", Layout.Stretch(340, 0, 0, 0), highlight ? 54f : 42f, highlight ? Accent : TextColor, TextAlign.MiddleRight, bold: true);
    }

    private void BuildOffer(Image card)
    {
        var holder = UIBuilder.Panel(card, "Coins5x", Layout.TopRight(330, 330, -50, -240), CardRaised, roundness: 0.12f);
        // Takes taps itself, unlike the decorative panels, so a touch beside the offer's buttons
        // stops at the box.
        holder.raycastTarget = true;
        // Added before the buttons because both of them name this component as the target of their
        // clicks.
        var offer = holder.gameObject.AddComponent(new Coins5x());
        Label(holder, "Caption", "MULTIPLY\nYOUR REWARD", Layout.TopStrip(80, -14), Small, Accent, bold: true);
        var ring = UIBuilder.Panel(holder, "Ring", Layout.Center(120, 120, 0, 24), Accent, roundness: 1f);
        ring.raycastTarget = false;
        // A second disc, 8 smaller all round, covers the middle of the first and leaves only a
        // ring showing. The revive panel draws its ring the same way.
        UIBuilder.Panel(ring, "Inner", Layout.Stretch(8, 8, 8, 8), Card, roundness: 1f).raycastTarget = false;
        // The offer's own component holds this text, so the countdown needs no field in the
        // screens' controller.
        offer.timeText = Label(ring, "Count", "5", Layout.Fill, 56f, TextColor, bold: true);
        var watch = Button(holder, "WatchButton", "WATCH AD", Layout.Bottom(270, 78, 0, 22), Kind.Good, 30f);
        watch.onClick.Add(offer, nameof(Coins5x.WatchRewardAd));
        // The positive offsets push the button 18 beyond the box's top right corner, so it
        // overlaps the edge.
        var close = UIBuilder.Button(holder, "CloseButton", "", offer, nameof(Coins5x.CloseAd), layout: Layout.TopRight(56, 56, 18, 18), color: Bad, roundness: 1f);
        Label(close, "X", "✕", Layout.Fill, 30f, Color.White, bold: true);
    }

    private void BuildFailed()
    {
        var dim = Modal(_canvas, "LevelFailedP").Holding().Into(out _ui.LevelFailedP);
        var card = PopCard(dim, "Card", Layout.Center(1000, 600, BigBannerColumn / 2, 0));
        var band = UIBuilder.Panel(card, "Band", Layout.TopStrip(150), Bad, roundness: 0f);
        band.raycastTarget = false;
        Label(band, "Title", "LEVEL FAILED", Layout.Fill, Title, Color.White, bold: true);
        // Insets of 190 above and 200 below leave a strip of 210 in the 600-high card, clear of
        // the title band (150) and of the buttons, which reach up to 162.
        Label(card, "Line", "The clock ran out or the car was wrecked.\nTry again: the coins you took are yours to keep.", Layout.Stretch(80, 200, 80, 190), Body, Muted);
        var buttons = UIBuilder.Object(card, "Buttons", Layout.BottomStrip(112, 50));
        var menu = Button(buttons, "MenuButton", "MENU", Layout.Center(340, 104, -200, 0), Kind.Secondary);
        menu.OnClick(_gm, nameof(GameManagerScript.LifeUsedFalse)).OnClick(_ui, nameof(UIController.BackToMM));
        var again = Button(buttons, "RestartButton", "TRY AGAIN", Layout.Center(340, 104, 200, 0), Kind.Primary, 40f);
        again.OnClick(_gm, nameof(GameManagerScript.LifeUsedFalse)).OnClick(_ui, nameof(UIController.Restart));
    }

    private void BuildRevive()
    {
        var dim = Modal(_canvas, "RevivePanel").Holding().Into(out _ui.revivePanel);
        var card = PopCard(dim, "Card", Layout.Center(900, 640, 0, 0));
        Label(card, "Title", "CONTINUE?", Layout.TopStrip(120, -40), Title, TextColor, bold: true);
        Label(card, "Line", "Watch a video to start again from the last checkpoint.", Layout.TopStrip(80, -150), Body, Muted);
        var ring = UIBuilder.Panel(card, "Ring", Layout.Center(190, 190, 0, -10), Accent, roundness: 1f);
        ring.raycastTarget = false;
        UIBuilder.Panel(ring, "Inner", Layout.Stretch(10, 10, 10, 10), Card, roundness: 1f).raycastTarget = false;
        // The timer is attached to this label's own object, so the number and the countdown are
        // switched on and off with the panel.
        var count = Label(ring, "Count", "5", Layout.Fill, 96f, TextColor, bold: true);
        var watch = Button(card, "WatchButton", "WATCH VIDEO", Layout.Bottom(460, 110, 0, 50), Kind.Good, 42f);
        watch.onClick.Add(_ui, nameof(UIController.ReviveButton));
        // The failed panel is built before this one: the countdown ends there.
        count.gameObject.AddComponent(new ReviveTimer { revivePanel = dim.gameObject, failPanel = _ui.LevelFailedP, gm = _gm });
    }

    private void BuildSmallPopups()
    {
        var popup = Modal(_canvas, "RewardVideoPOpup").Into(out _ui.RewardVideoPOpup);
        var card = PopCard(popup, "Card", Layout.Center(760, 420));
        Label(card, "Title", "NO VIDEO RIGHT NOW", Layout.TopStrip(110, -30), Heading, TextColor, bold: true);
        Label(card, "Line", "There is no video to watch at the moment.\nPlease try again later.", Layout.Stretch(60, 150, 60, 140), Body, Muted);
        var ok = Button(card, "OkButton", "OK", Layout.Bottom(300, 100, 0, 40));
        // WatchVideo is told what to do by a string. The compiler does not check it, so this word
        // must match the one the method expects.
        ok.onClick.Add(_ui, nameof(UIController.WatchVideo), "hidePopup");

        UIBuilder.Object(_canvas, "VideoNotAvalible", Layout.Center(10, 10), active: false).Into(out _ui.VideoNotAvalible);

        var mid = Modal(_canvas, "MideBriefPanel").Holding().Into(out _ui.MideBriefPanel);
        var midCard = PopCard(mid, "Card", Layout.Center(900, 460));
        Label(midCard, "Title", "MISSION UPDATE", Layout.TopStrip(110, -30), Heading, TextColor, bold: true);
        Label(midCard, "Line", "Head for the marked area.", Layout.Stretch(60, 150, 60, 140), Body, Muted);
        var midOk = Button(midCard, "OkButton", "OK", Layout.Bottom(300, 100, 0, 40));
        midOk.onClick.Add(_ui, nameof(UIController.BriefEndOk));
    }

    private void BuildProblem()
    {
        var dim = Modal(_canvas, "LevelProblemPanel").Holding();
        // The component sits on the panel it controls and goes straight into the level manager,
        // which is not attached to an object yet. That way the manager already has its problem
        // panel when it becomes active.
        var problem = dim.gameObject.AddComponent(new LevelProblem { panel = dim.gameObject, gm = _gm, ui = _ui }).Into(out _levelManager.problem);
        var card = PopCard(dim, "Card", Layout.Center(1200, 600));
        var band = UIBuilder.Panel(card, "Band", Layout.TopStrip(130), Bad, roundness: 0f);
        band.raycastTarget = false;
        Label(band, "Title", "THIS LEVEL CANNOT BE PLAYED", Layout.Fill, Heading, Color.White, bold: true);
        // Fills a field of the component made above, so the component has to exist before the
        // card's texts are built.
        Label(card, "Message", "", Layout.Stretch(70, 180, 70, 170), Small, TextColor).Into(out problem.messageText);
        var menu = Button(card, "MenuButton", "MAIN MENU", Layout.Bottom(400, 104, 0, 50));
        menu.OnClick(_gm, nameof(GameManagerScript.LifeUsedFalse)).OnClick(_ui, nameof(UIController.BackToMM));
    }

    private void BuildLoading()
    {
        var cover = UIBuilder.Panel(_canvas, "Loading", Layout.Fill, Ink).Into(out _ui.loading);
        Label(cover, "Text", "LOADING…", Layout.Center(600, 100, 0, -120), Heading, TextColor, bold: true);
        var spinner = UIBuilder.Object(cover, "Spinner", Layout.Center(130, 130, 0, 40));
        // Three tenths of a full circle, an arc of 108°, so that its turning can be seen.
        var arc = UIBuilder.Filled(spinner, "Arc", Layout.Fill, Accent, FillMethod.Radial360, 0.3f);
        arc.roundness = 1f;
        // One full turn in 0.9 seconds. The end angle of −360° looks the same as the start, and
        // the linear easing keeps the speed constant, so the loop has no visible seam. Unscaled
        // time keeps it turning while the game is stopped.
        var spin = Tween.Rotation(spinner.gameObject, Vector3.Zero, new Vector3(0, 0, -360), 0.9f, Ease.Linear, unscaled: true);
        spin.loop = LoopMode.Loop;
        // Hidden until a load begins; the controller reaches the cover through its loading field.
        cover.gameObject.SetActive(false);
    }
}
