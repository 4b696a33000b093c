/*
 * Builds the menu's object tree in code and hands the finished pieces to the behaviours that run
 * it. The constructor only creates the canvas; Build then makes the panels, and Into(out ...)
 * stores the objects that must be reached later in fields of MMController, swipejhaz,
 * CarSelectionController and loading. Buttons carry no logic here: they name a method of one of
 * those behaviours, sometimes with an argument such as a level number or arena id. The main,
 * arena, garage, level and loading panels are left inactive, while the start screen stays active.
 * Arrays handed over are indexed by vehicle or by level, so their lengths and order must stay in
 * step.
 */
using System.Globalization;
using System.Numerics;
using Gearfall.Content.Ads;
using Gearfall.Content.Vehicles;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Audio;
using Gearfall.Engine.Rendering;
using Gearfall.Engine.UI;
using Gearfall.Content.Shell;
using Gearfall.Game;
using static Gearfall.Content.Gameplay.UiStyle;

namespace Gearfall.Content.Menu;

/// <summary>
/// The menu scene's canvas, on a 1920 × 1080 reference that scales with the window, drawn back to front:
/// main panel, level-type panel, vehicle selection, level grid, loading overlay, the holders other screens
/// fill (consent, daily reward), the start screen and the fades.
/// </summary>
internal sealed class MenuUi
{
    /// <summary>
    /// The loading overlay shows entry 0 at first and passes this same array to its hintLoading
    /// component, so the list must hold at least one line.
    /// </summary>
    public static readonly string[] Hints =
    [
        "Checkpoints keep your place: a crash after one restarts you there.",
        "Hold Space to drift. Every 1000 drift points pay 1000 coins.",
        "In the air, Q and E tilt the car so it lands on its wheels.",
        "Coins on the road are worth 10 each. Buy a new vehicle in the garage.",
    ];

    private readonly World _world;
    /// <summary>
    /// Receives the panels, coin labels and level buttons as they are built, and is the target of
    /// the main panel, arena and level buttons.
    /// </summary>
    private readonly MMController _mm;
    private readonly swipejhaz _select;
    /// <summary>
    /// Gets its fields during BuildCarSelection and is attached to the garage panel only once they
    /// are set; _select is treated the same way.
    /// </summary>
    private readonly CarSelectionController _thumbs;
    /// <summary>
    /// Thumbnail textures by vehicle index. The array may be shorter than the catalogue; a vehicle
    /// past its end gets a null picture.
    /// </summary>
    private readonly RenderTexture[] _pictures;
    private readonly int _levelCount;
    /// <summary>
    /// Arena ids, not display texts: the titles and blurbs are looked up in StuntLibrary, and the
    /// id itself is what SelectLevelType receives.
    /// </summary>
    private readonly IReadOnlyList<string> _stunts;
    private readonly Canvas _canvas;
    private readonly GameObject _root;

    /// <summary>
    /// Creates the canvas in the world at once but no panels, so the controllers' UI fields are not
    /// filled until Build has run.
    /// </summary>
    public MenuUi(World world, GameObject root, MMController mm, swipejhaz select, CarSelectionController thumbs, RenderTexture[] pictures,
        int levelCount, IReadOnlyList<string> stunts)
    {
        _world = world;
        _root = root;
        _mm = mm;
        _select = select;
        _thumbs = thumbs;
        _pictures = pictures;
        _levelCount = levelCount;
        _stunts = stunts;
        _canvas = UIBuilder.Canvas(world, "Canvas");
    }

    /// <summary>
    /// Call once: a second call would add a second set of objects to the same canvas and point the
    /// controllers' fields at the new set. The order of the calls is the drawing order, so moving
    /// one changes what covers what.
    /// </summary>
    public void Build()
    {
        BuildMainPanel();
        BuildLevelTypePanel();
        BuildCarSelection();
        BuildLevelGrid();
        BuildLoading();
        SettingsPanel.Build(_canvas, _mm);
        _mm.rating = RateUsPrompt.BuildStars(_canvas);
        // The daily-reward calendar: opened 4 s after the menu starts, it closes itself at once when nothing is due.
        DailyRewardPanel.Build(UIBuilder.Object(_canvas, "ClaimReawardPanel", Layout.Fill, active: false).Into(out _mm.ClaimReawardPanel));
        // Built before the start screen, which therefore covers it; the start screen brings a fade
        // of its own for that reason.
        UIBuilder.FadePanel(_canvas, "FadePanel", 0.3f, Ink).Into(out _mm.FadePanel);
        BuildStartScreen();
        // Last, so the question draws over everything, the start screen included.
        ConsentDialog.Build(_canvas).Into(out _mm.consent);
    }

    /// <summary>
    /// Digits without group separators, whatever the system language: 12500 gives "12500".
    /// </summary>
    private static string Coins(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the stored balance once, with 0 when nothing is stored, and returns the amount label
    /// so that the caller can give it to a controller; the pill does not follow later changes by
    /// itself. The text's left inset of 84 clears the coin, which ends at 14 + 54 = 68.
    /// </summary>
    private Text CoinPill(Component parent, string name, Layout layout)
    {
        var pill = Pill(parent, name, layout);
        CoinIcon(pill, "Coin", Layout.Left(54, 54, 14, 0));
        var balance = Coins(_world.Store.GetInt(StoreKeys.GetCoins, 0));
        return Label(pill, "Amount", balance, Layout.Stretch(84, 0, 26, 0), Heading, Accent, TextAlign.MiddleRight, bold: true);
    }

    /// <summary>An item of the main panel that comes in with a pop, <paramref name="delay"/> after the panel.</summary>
    private static T Animated<T>(T item, float delay, List<GameObject> items) where T : Component
    {
        // Adds the tween that describes the pop and the player that holds its delay, then records
        // the object in the list. The list's order is the call order, and it ends up as MMItems.
        var go = item.gameObject;
        go.AddComponent(new OpenCloseTween { duration = 0.32f, closedScale = 0.86f, ease = Ease.BackOut });
        go.AddComponent(new PlayUIAnim { delay = delay });
        items.Add(go);
        return item;
    }

    /// <summary>
    /// The operation is passed as a method name, so callers use nameof to let a rename of the
    /// method reach the button.
    /// </summary>
    private static Button LinkButton(Component parent, string name, string label, Layout layout, Behaviour target, string op) =>
        Button(parent, name, label, layout, Kind.Secondary, 26f).OnClick(target, op);

    // ------------------------------------------------------------ main panel

    private void BuildMainPanel()
    {
        var panel = UIBuilder.Object(_canvas, "MMPanel", Layout.Fill, active: false).Into(out _mm.MMPanel);
        // Collects the objects that Animated prepares. Anything to be popped in with the rest must
        // go through Animated before the list is copied to MMItems at the end.
        var items = new List<GameObject>();

        // The column takes 37% of the width, about 710 of 1920 units. The buttons start at 80 and
        // are 560 wide, so they end at 640, inside its edge. It is backdrop only, hence no raycast
        // target.
        var column = UIBuilder.Panel(panel, "Column", Layout.Region(0, 0, 0.37f, 1), new Color(0.03f, 0.045f, 0.075f, 0.84f));
        column.raycastTarget = false;
        // Anchored along the whole right side with the pivot on that side, so the line lies inside
        // the column: 4 units wide, and a height of 0 added to the stretched anchors.
        var edge = new Layout(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(4, 0));
        UIBuilder.Panel(column, "Edge", edge, Accent with { a = 0.8f }).raycastTarget = false;

        var brand = Animated(UIBuilder.Object(column, "Brand", Layout.TopLeft(640, 260, 80, -70)), 0f, items);
        Label(brand, "Logo", "GEARFALL", Layout.TopStrip(150), 116f, Accent, TextAlign.MiddleLeft, bold: true);
        Label(brand, "Tagline", "Beat the clock. Keep it on four wheels.", Layout.TopStrip(50, -160), Body, Muted, TextAlign.MiddleLeft);

        // The delays rise by 0.08 from the brand's 0 to the link row's 0.32, so the items arrive
        // one after another from top to bottom. A new item between them needs a delay that fits
        // its place.
        var play = Animated(Button(column, "PlayButton", "PLAY", Layout.TopLeft(560, 140, 80, -420), Kind.Primary, 64f), 0.08f, items);
        play.OnClick(_mm, nameof(MMController.PlayButton));
        var stunts = Animated(Button(column, "StuntButton", "STUNT ARENAS", Layout.TopLeft(560, 104, 80, -590), Kind.Secondary, 38f), 0.16f, items);
        stunts.OnClick(_mm, nameof(MMController.ShowLevelTypePanel));
        var ground = Animated(Button(column, "TestGroundButton", "TEST GROUND", Layout.TopLeft(560, 84, 80, -718), Kind.Secondary, 28f), 0.24f, items);
        ground.OnClick(_mm, nameof(MMController.OpenTestGround));

        // The row pops in as one item, so its four buttons need no tween of their own. Each takes
        // 23.5% of the width with 2% between them.
        var row = Animated(UIBuilder.Object(column, "Links", Layout.BottomLeft(560, 72, 80, 60)), 0.32f, items);
        LinkButton(row, "RateButton", "RATE", Layout.Region(0, 0, 0.235f, 1), _mm, nameof(MMController.ShowRating));
        LinkButton(row, "MoreButton", "MORE", Layout.Region(0.255f, 0, 0.49f, 1), _mm, nameof(MMController.More));
        LinkButton(row, "PrivacyButton", "PRIVACY", Layout.Region(0.51f, 0, 0.745f, 1), _mm, nameof(MMController.PrivacyPolicy));
        var quit = Button(row, "QuitButton", "QUIT", Layout.Region(0.765f, 0, 1f, 1), Kind.Bad, 26f);
        quit.OnClick(_mm, nameof(MMController.ExitFromMain));

        CoinPill(panel, "Coins", Layout.TopRight(320, 88, -48, -44)).Into(out _mm.coinstext_MM);
        // The coin pill covers 48 to 368 units from the right edge, so an offset of 392 leaves a
        // gap of 24. Widening the pill means moving this button.
        Button(panel, "SettingsButton", "SETTINGS", Layout.TopRight(260, 88, -392, -44), Kind.Secondary, 28f).OnClick(_mm, nameof(MMController.Settings));
        var promo = UIBuilder.Object(panel, "Promo", Layout.BottomRight(520, 88, -48, 52));
        LinkButton(promo, "OffroadButton", "OFFROAD DUTY ›", Layout.Region(0, 0, 0.49f, 1), _mm, nameof(MMController.OpenAd1));
        LinkButton(promo, "RallyButton", "RALLY RUSH ›", Layout.Region(0.51f, 0, 1, 1), _mm, nameof(MMController.OpenAd2));
        _mm.MMItems = items.ToArray();
    }

    // ------------------------------------------------------------ level types (stunt arenas)

    private void BuildLevelTypePanel()
    {
        var panel = UIBuilder.Panel(_canvas, "LevelTypePanel", Layout.Fill, new Color(0.03f, 0.045f, 0.075f, 0.9f)).Into(out _mm.LevelTypePanel);
        Header(panel, "STUNT ARENAS", _mm, nameof(MMController.BackToMMfromLeveltypePanel));
        Label(panel, "Caption", "Pick an arena, then your vehicle. Land the jumps and reach the goal.", Layout.Top(1400, 50, 0, -AdObjects.BannerHeight - 92), Body, Muted);
        // With no arenas the loop below makes no cards, and this line stands in their place; the
        // buttons to the numbered levels and the garage are there either way.
        if (_stunts.Count == 0)
            Label(panel, "None", "No arenas installed.", Layout.Center(900, 80), Heading, Muted);
        var other = UIBuilder.Object(panel, "Modes", Layout.Bottom(900, 88, 0, 56));
        Button(other, "LevelsButton", "NUMBERED LEVELS", Layout.Region(0, 0, 0.48f, 1), Kind.Secondary, 30f).OnClick(_mm, nameof(MMController.SelectMode), 0);
        Button(other, "GarageButton", "GARAGE", Layout.Region(0.52f, 0, 1, 1), Kind.Secondary, 30f).OnClick(_mm, nameof(MMController.BackFromModeToCar));
        float width = 460, gap = 40;
        // Width of the whole row of cards. Math.Max keeps the gap count from going to -1 when
        // there are no arenas.
        float total = _stunts.Count * width + Math.Max(0, _stunts.Count - 1) * gap;
        for (int i = 0; i < _stunts.Count; i++)
        {
            // Centres the row on the panel: x is the middle of card i. Three arenas give a total
            // of 3 × 460 + 2 × 40 = 1460, and the cards sit at -500, 0 and 500.
            float x = -total / 2 + width / 2 + i * (width + gap);
            var card = UIBuilder.Button(panel, "Arena" + i, "", _mm, nameof(MMController.SelectLevelType), _stunts[i],
                Layout.Center(width, 520, x, -40), CardRaised, roundness: 0.08f);
            card.highlightedColor = new Color(1.1f, 1.1f, 1.1f);
            card.pressScale = 0.96f;
            UIBuilder.Panel(card, "Stripe", Layout.TopStrip(10), Accent).raycastTarget = false;
            Label(card, "Number", (i + 1).ToString("00", CultureInfo.InvariantCulture), Layout.TopStrip(150, -40), 110f, Accent with { a = 0.9f }, bold: true);
            Label(card, "Title", StuntLibrary.Of(_world).Title(_stunts[i]).ToUpperInvariant(), Layout.TopStrip(70, -200), Heading, TextColor, bold: true);
            // The insets keep the blurb between its neighbours: 290 from the top clears the title,
            // which ends at 270, and 120 from the bottom clears the CHOOSE line, which ends at
            // 104.
            Label(card, "Blurb", StuntLibrary.Of(_world).Blurb(_stunts[i]), Layout.Stretch(36, 120, 36, 290), Small, Muted);
            Label(card, "Go", "CHOOSE ›", Layout.BottomStrip(80, 24), Body, Accent, bold: true);
        }
        // Switched off only after everything is in it, since this panel, unlike the main one, is
        // not created inactive.
        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Shared top of the arena, garage and level panels. The target must have a method with the
    /// name given in backOperation, as the button finds it by that name.
    /// </summary>
    private void Header(Component panel, string title, Behaviour target, string backOperation)
    {
        Button(panel, "BackButton", "‹  BACK", Layout.TopLeft(240, 88, 48, -44), Kind.Secondary, 34f).OnClick(target, backOperation);
        // Below the strip the top banner takes, so the banner never hides the title.
        Label(panel, "Title", title, Layout.Top(1000, 80, 0, -AdObjects.BannerHeight - 4), 56f, TextColor, bold: true);
    }

    // ------------------------------------------------------------ vehicle selection

    private void BuildCarSelection()
    {
        var panelRt = UIBuilder.Object(_canvas, "CarSelectPanel", Layout.Fill, active: false).Into(out _mm.CarSelectPanel);
        var panel = panelRt.gameObject;
        _select.ad = panel.AddComponent(new AudioSource { clip = AudioClip.FromAsset("sounds/slide.wav", 1f), volume = 0.7f });
        // The names, stats, cards, badges, prices, frames and clips below all have one entry per
        // vehicle in catalogue order, so one index means the same vehicle in both controllers. The
        // catalogue must not be empty, because the bars read entry 0.
        int n = VehicleCatalog.Count;
        var vehicles = VehicleCatalog.Vehicles;

        var top = UIBuilder.Panel(panelRt, "TopBar", Layout.TopStrip(AdObjects.BannerHeight + 90), new Color(0.03f, 0.045f, 0.075f, 0.55f));
        top.raycastTarget = false;
        Header(panelRt, "GARAGE", _mm, nameof(MMController.BackToMM));
        CoinPill(panelRt, "Coins", Layout.TopRight(320, 88, -48, -44)).Into(out _mm.coinstext);

        // Arrows either side of the name strip below the turntable: beside the turntable the trucks' long bodies
        // ran under the next arrow.
        RoundControl(panelRt, "PreviousButton", "‹", Layout.Left(130, 130, 60, -271), 90f).OnClick(_select, nameof(swipejhaz.MoveRight)).Into(out _select.Rightbutton);
        // The next arrow calls MoveLeft and the previous one MoveRight: the method names fit the
        // travel of the card strip, where later vehicles lie further right, and not the arrow's
        // side. The two arrows span 60 to 1280, centred on x = 670 like the card strip and
        // thumbnails below.
        RoundControl(panelRt, "NextButton", "›", Layout.Right(130, 130, -640, -271), 90f).OnClick(_select, nameof(swipejhaz.MoveLeft)).Into(out _select.Leftbutton);

        // The stats card.
        var card = CardPanel(panelRt, "Stats", Layout.BottomRight(560, 790, -48, 40), Glass, 0.06f);
        card.raycastTarget = false;
        // The name labels lie on top of one another, and only the first starts active, matching
        // the stats bars, which also start with vehicle 0.
        var names = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            var label = Label(card, "Name" + i, vehicles[i].name.ToUpperInvariant(), Layout.TopStrip(96, -36), 76f, TextColor, bold: true);
            // A child of the name label, so it appears and disappears together with it.
            Label(label, "Kind", vehicles[i].kind == VehicleKind.Truck ? "HEAVY TRUCK" : "CAR", Layout.Bottom(400, 40, 0, -40), Small, Accent, bold: true);
            label.gameObject.SetActive(i == 0);
            names[i] = label.gameObject;
        }
        _select.CarNames = names;
        _select.Engine = vehicles.Select(ShowroomData.Engine).ToArray();
        _select.TopSpeed = vehicles.Select(ShowroomData.TopSpeed).ToArray();
        _select.Armour = vehicles.Select(ShowroomData.Armour).ToArray();
        _select.Engine_Bar = Bar(card, "Engine", "ENGINE", -230, _select.Engine[0]);
        _select.TopSpeed_Bar = Bar(card, "TopSpeed", "TOP SPEED", -340, _select.TopSpeed[0]);
        _select.Armour_Bar = Bar(card, "Armour", "ARMOUR", -450, _select.Armour[0]);
        _select.timeToLerp = 0.45f;

        var buy = Button(card, "BuyButton", ShowroomData.PriceOf(1), Layout.Bottom(460, 120, 0, 40), Kind.Good, 52f).OnClick(_select, nameof(swipejhaz.BuyCars));
        // Relies on the Button helper naming its label child "Text"; under another name the lookup
        // would fail here. The left inset of 120 then keeps the price clear of the coin, which
        // ends at 40 + 70 = 110.
        var priceLabel = buy.transform.Find("Text")!.gameObject.GetComponent<RectTransform>()!;
        priceLabel.offsetMin = new Vector2(120, 0);
        CoinIcon(buy, "Coin", Layout.Left(70, 70, 40, 0));
        // Buy and Start fill the same rectangle on the card, so only one of them may be active at
        // a time; Start is the one shown first.
        buy.gameObject.SetActive(false);
        buy.Into(out _select.coins_Button);
        Button(card, "StartButton", "START  ›", Layout.Bottom(460, 120, 0, 40), Kind.Primary, 52f)
            .OnClick(_select, nameof(swipejhaz.StartLevel)).Into(out _select.StartLevel_button);

        // The card strip: one card per vehicle, a card's width apart, seen through a window that clips the rest.
        var window = UIBuilder.Object(panelRt, "CardWindow", Layout.Bottom(900, 110, -290, 214));
        // Clips the strip to the 900-unit window. With cards 1000 apart the neighbour begins at
        // 1000 - 450 = 550, past the window's half-width of 450, so a resting strip shows a single
        // card.
        window.gameObject.AddComponent<RectMask>();
        var strip = UIBuilder.Object(window, "Strip", Layout.Center(900, 110)).Into(out _select.buttonPanel);
        var cards = UIBuilder.Object(strip, "Cards", Layout.Fill).Into(out _select.Panel);
        // Must equal the card spacing in the loop below (i * 1000f); otherwise a slide by this
        // distance would stop off centre, and the error would grow with every vehicle.
        _select.slideDistance = 1000f;
        var badges = new GameObject[n];
        var prices = new string[n];
        for (int i = 0; i < n; i++)
        {
            prices[i] = ShowroomData.PriceOf(i);
            var c = UIBuilder.Panel(cards, "Card" + i, Layout.Center(900, 110, i * 1000f, 0), new Color(0.06f, 0.09f, 0.14f, 0.7f), roundness: 0.5f);
            c.raycastTarget = false;
            // Counts from 1 and pads to two digits: index 2 of 8 vehicles reads "03 / 08".
            Label(c, "Index", $"{i + 1:00} / {n:00}", Layout.Left(200, 110, 50, 0), Heading, Accent, TextAlign.MiddleLeft, bold: true);
            Label(c, "Name", vehicles[i].name.ToUpperInvariant(), Layout.Left(340, 110, 230, 0), Heading, TextColor, TextAlign.MiddleLeft, bold: true);
            var badge = UIBuilder.Panel(c, "Locked", Layout.Right(260, 70, -24, 0), Bad with { a = 0.9f }, roundness: 0.5f);
            badge.raycastTarget = false;
            Label(badge, "Text", "LOCKED · " + prices[i], Layout.Fill, Small, Color.White, bold: true);
            // Every badge starts hidden, whatever the vehicle's state; swipejhaz gets the badges
            // through CoinsBuyImages and the price texts through TotalCoins.
            badge.gameObject.SetActive(false);
            badges[i] = badge.gameObject;
        }
        _select.CoinsBuyImages = badges;
        _select.TotalCoins = prices;
        Label(panelRt, "Browse", "Swipe, tap the arrows or press ← → to browse", Layout.Bottom(900, 40, -290, 176), Tiny, Muted);

        // Thumbnails drawn from the models, four to a page of the strip; the arrows at either end turn the pages.
        const int perPage = 4;
        const float w = 238, h = 134, gap = 26, arrow = 96;
        // 4 × 238 + 3 × 26 = 1030 units. With an arrow and a space of 20 on either side the row is
        // 1262 wide and, centred on x = 670, runs from 39 to 1301, just short of the stats card at
        // 1312. A wider thumbnail or another one per page would run into that card.
        float pageW = perPage * w + (perPage - 1) * gap;
        var row = UIBuilder.Object(panelRt, "Thumbnails", Layout.Bottom(pageW + 2 * (arrow + 20), h + 12, -290, 28));
        var view = UIBuilder.Object(row, "ThumbWindow", Layout.Center(pageW, h + 12));
        view.gameObject.AddComponent<RectMask>();
        // The strip's pivot is its left edge, so a page's local x is that page's offset.
        var stripLayout = new Layout(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(pageW, h + 12));
        var stripRt = UIBuilder.Object(view, "ThumbStrip", stripLayout).Into(out _thumbs.CarsPanelParent);
        _thumbs.perPage = perPage;
        // One page plus the gap that follows it, 1056 units, so that turning a page brings the
        // next page's first thumbnail to the window's left edge.
        _thumbs.pageWidth = pageW + gap;
        var clips = new AudioClip?[n];
        var frames = new GameObject?[n];
        for (int i = 0; i < n; i++)
        {
            // The integer division picks the page and the remainder the place on it. Vehicle 5 is
            // on page 1, place 1: 1056 + 264 = 1320. The step has to match pageWidth above.
            float x = (i / perPage) * (pageW + gap) + (i % perPage) * (w + gap);
            var thumb = UIBuilder.Button(stripRt, "Thumb" + i, "", _thumbs, nameof(CarSelectionController.OnCarImageClick), i,
                Layout.Left(w, h, x, 0), CardRaised, roundness: 0.12f);
            thumb.highlightedColor = new Color(1.15f, 1.15f, 1.15f);
            // A vehicle without a texture still gets its button and name, so the thumbnail indices
            // stay aligned with the catalogue.
            var pic = UIBuilder.Image(thumb, "Picture", Layout.Stretch(6, 6, 6, 6), Color.White, i < _pictures.Length ? _pictures[i] : null);
            pic.raycastTarget = false;
            pic.roundness = 0.1f;
            var tag = Label(thumb, "Label", vehicles[i].name.ToUpperInvariant(), Layout.BottomStrip(30, 4), 18f, TextColor, bold: true);
            tag.outlineWidth = 2f;
            tag.outlineColor = new Color(0, 0, 0, 0.7f);
            var frame = UIBuilder.Panel(thumb, "Selected", Layout.TopStrip(6), Accent, roundness: 0.5f);
            frame.raycastTarget = false;
            frame.gameObject.SetActive(i == 0);
            frames[i] = frame.gameObject;
            // Start sounds are numbered 0 to 5; vehicles from index 5 on share the last one, so
            // index 7 also uses engine_start_5.wav.
            clips[i] = AudioClip.FromAsset($"sounds/engine_start_{Math.Min(i, 5)}.wav", 1.2f);
        }
        _thumbs.selectedFrames = frames;
        _thumbs.LeftArrow = PageArrow(row, "ThumbsLeftButton", "‹", Layout.Left(arrow, h, 0, 0), right: false);
        _thumbs.RightArrow = PageArrow(row, "ThumbsRightButton", "›", Layout.Right(arrow, h, 0, 0), right: true);
        _thumbs.audioClips = clips;
        // Attached after its frames, arrows and clips are set, so the component never joins the
        // panel with those fields empty.
        panel.AddComponent(_thumbs);

        var unlocked = UIBuilder.Panel(panelRt, "NewCarsUnlocked", Layout.Center(820, 150, -290, 120), Good, roundness: 0.4f).Into(out _select.NewCarsUnlocked);
        unlocked.raycastTarget = false;
        Label(unlocked, "Text", "NEW VEHICLE UNLOCKED!", Layout.Fill, Heading, Color.FromHex("#04281D"), bold: true);
        unlocked.gameObject.AddComponent(new OpenCloseTween { duration = 0.25f, closedScale = 0.7f, ease = Ease.BackOut });
        unlocked.gameObject.SetActive(false);
        // Same place and size as the unlock message above, so the two would overlap if shown
        // together; being built later, this one is drawn on top.
        var warning = UIBuilder.Panel(panelRt, "WarningPopup", Layout.Center(820, 150, -290, 120), Bad, roundness: 0.4f).Into(out _select.warningPopup);
        warning.raycastTarget = false;
        Label(warning, "Text", "NOT ENOUGH COINS", Layout.Fill, Heading, Color.White, bold: true);
        warning.gameObject.AddComponent(new OpenCloseTween { duration = 0.25f, closedScale = 0.7f, ease = Ease.BackOut });
        warning.gameObject.SetActive(false);

        // Comes last for the same reason as _thumbs: its labels, bars, cards and popups are all
        // assigned by now.
        panel.AddComponent(_select);
    }

    /// <summary>A page arrow of the thumbnail strip: a tap turns one page, holding it goes on turning.</summary>
    private GameObject PageArrow(Component row, string name, string glyph, Layout layout, bool right)
    {
        var b = Button(row, name, glyph, layout, Kind.Secondary, 72f)
            .OnClick(_thumbs, right ? nameof(CarSelectionController.RightButton) : nameof(CarSelectionController.LeftButton));
        // The tap handler and the hold component both take their direction from the same flag, so
        // one arrow cannot tap one way and hold the other.
        b.gameObject.AddComponent(new ButtonHold { Right = right, controller = _thumbs });
        return b.gameObject;
    }

    /// <summary>
    /// Returns the fill and not the holder, because the fill's amount is what shows the stat. Its
    /// inset of 4 leaves a rim of the track visible around it.
    /// </summary>
    private static Image Bar(Component card, string name, string caption, float y, float value)
    {
        var holder = UIBuilder.Object(card, name, Layout.Top(460, 90, 0, y));
        Label(holder, "Caption", caption, Layout.TopStrip(36), Small, Muted, TextAlign.MiddleLeft, bold: true);
        var track = UIBuilder.Panel(holder, "Track", Layout.BottomStrip(34, 6), new Color(1, 1, 1, 0.08f), roundness: 0.5f);
        track.raycastTarget = false;
        var fill = UIBuilder.Filled(track, "Fill", Layout.Stretch(4, 4, 4, 4), Accent, amount: value);
        fill.roundness = 0.5f;
        return fill;
    }

    // ------------------------------------------------------------ level grid

    private void BuildLevelGrid()
    {
        var panel = UIBuilder.Panel(_canvas, "TransportMissionPanel", Layout.Fill, new Color(0.03f, 0.045f, 0.075f, 0.88f)).Into(out _mm.TransportMissionPanel);
        Header(panel, "SELECT LEVEL", _mm, nameof(MMController.BackFromLevelToCarSelection));
        Label(panel, "Caption", "Win a level to open the next one.", Layout.Top(1200, 50, 0, -AdObjects.BannerHeight - 88), Body, Muted);
        var modes = UIBuilder.Object(panel, "Level_Selection_With_Mode", Layout.Fill);
        // The bottom margin of 140 keeps the grid above the video button, whose top is at 40 + 88
        // = 128; the top margin leaves room for the banner, title and caption.
        var grid = UIBuilder.Object(modes, "Transport", Layout.Stretch(0, 140, 0, AdObjects.BannerHeight + 140));

        int n = _levelCount;
        // The lower bound of 1 matters when there are no levels: it keeps the division below from
        // being by zero, and rows then comes out as 0.
        int cols = Math.Clamp(n, 1, 6);
        // Division rounded up: 10 levels in 6 columns give (10 + 5) / 6 = 2 rows.
        int rows = (n + cols - 1) / cols;
        // A single row gets big buttons; a full grid of 30 (5 rows of 6) still fits between the title and the video button.
        float w = rows == 1 ? 300 : 230, h = rows == 1 ? 210 : 124, gapX = 34, gapY = 20;
        // For 30 levels this is 6 × 230 + 5 × 34 = 1550 wide and 5 × 124 + 4 × 20 = 700 high.
        float totalW = cols * w + (cols - 1) * gapX, totalH = rows * h + (rows - 1) * gapY;
        var buttons = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            // Level numbers start at 1 and the grid at 0, filling row by row from the top left. In
            // a grid of 30, level 8 has i = 7, column 1 and row 1, which puts its centre at x =
            // -396, y = 144.
            int level = i + 1, col = i % cols, row = i / cols;
            float x = -totalW / 2 + w / 2 + col * (w + gapX);
            float y = totalH / 2 - h / 2 - row * (h + gapY);
            var b = UIBuilder.Button(grid, "Level" + level, "", _mm, nameof(MMController.LoadLevel), level, Layout.Center(w, h, x, y), Accent, roundness: 0.22f);
            b.highlightedColor = new Color(0.92f, 0.92f, 0.92f);
            b.pressedColor = new Color(0.75f, 0.75f, 0.75f);
            b.disabledColor = Color.White;
            // Every level starts closed, in two separate ways: the button does not respond and the
            // cover hides its face. Opening a level takes both, enabling the button and hiding the
            // child named "lock".
            b.interactable = false;
            Label(b, "Caption", "LEVEL", Layout.TopStrip(40, -14), Tiny, AccentDark, bold: true);
            Label(b, "Number", level.ToString(CultureInfo.InvariantCulture), Layout.Stretch(0, 8, 0, 40), h * 0.52f, AccentDark, bold: true);
            var lockCover = UIBuilder.Panel(b, "lock", Layout.Fill, Color.FromHex("#26324A"), roundness: 0.22f);
            lockCover.raycastTarget = false;
            Padlock(lockCover);
            Label(lockCover, "Number", level.ToString(CultureInfo.InvariantCulture), Layout.BottomRight(60, 40, -12, 8), Small, Muted, bold: true);
            buttons[i] = b.gameObject;
        }
        // Entry i is level i + 1, while LoadLevel is given the level number itself.
        _mm.allLevels = buttons;

        var reward = Button(panel, "UnlockButton", "▶  WATCH A VIDEO TO OPEN THE NEXT LEVEL", Layout.Bottom(860, 88, 0, 40), Kind.Secondary, 28f);
        reward.OnClick(_mm, nameof(MMController.UnlockWithVideo));
        panel.gameObject.SetActive(false);
    }

    /// <summary>A padlock from two shapes: the shackle (a ring) and the body.</summary>
    private static void Padlock(Component parent)
    {
        var shackle = UIBuilder.Panel(parent, "Shackle", Layout.Center(54, 60, 0, 22), Muted, roundness: 1f);
        shackle.raycastTarget = false;
        // The ring is a filled shape with a smaller one in the cover's colour over it. The hole
        // and the keyhole therefore have to change along with the lock cover's colour, or they
        // stop looking like openings.
        UIBuilder.Panel(shackle, "Hole", Layout.Stretch(11, 14, 11, 11), Color.FromHex("#26324A"), roundness: 1f).raycastTarget = false;
        // Drawn after the shackle and reaching up to 13, it hides the shackle's lower end, which
        // goes down to -8, so the two read as one padlock.
        var body = UIBuilder.Panel(parent, "Body", Layout.Center(78, 58, 0, -16), Muted, roundness: 0.25f);
        body.raycastTarget = false;
        UIBuilder.Panel(body, "Key", Layout.Center(10, 22, 0, 0), Color.FromHex("#26324A"), roundness: 1f).raycastTarget = false;
    }

    // ------------------------------------------------------------ loading overlay

    private void BuildLoading()
    {
        var overlay = UIBuilder.Panel(_canvas, "Loading", Layout.Fill, Ink).Into(out _mm.loading);
        Spinner(overlay, Layout.Center(140, 140, 0, 70));
        Label(overlay, "Text", "LOADING", Layout.Center(600, 80, 0, -60), Heading, TextColor, bold: true);
        var hint = Label(overlay, "Hint", Hints[0], Layout.Bottom(1400, 60, 0, 90), Body, Muted);
        // The component starts at index 0, the hint the label already shows, so the two agree when
        // the overlay opens.
        overlay.gameObject.AddComponent(new hintLoading { hints = Hints, hint_text = hint.gameObject, hintsIndex = 0, isLinear = true });
        overlay.gameObject.SetActive(false);
    }

    /// <summary>A ring of dots, fading round the circle, that spins.</summary>
    public static void Spinner(Component parent, Layout layout)
    {
        // The ring turns about its own centre, whatever pivot the caller's layout has.
        var holder = UIBuilder.Object(parent, "Spinner", layout);
        var ring = UIBuilder.Object(holder, "Ring", Layout.Center(layout.Size.X, layout.Size.Y));
        ring.gameObject.AddComponent(new RotateLoading { speed = 300f });
        const int dots = 10;
        for (int i = 0; i < dots; i++)
        {
            float a = i * MathF.Tau / dots;
            // The dots grow from 14 to 26.6 units. On a radius of 56 the largest reaches about 69,
            // just inside the 140-unit square the callers here pass; the radius is fixed and does
            // not follow the layout's size.
            float size = 14 + i * 1.4f;
            var dot = UIBuilder.Panel(ring, "Dot" + i, Layout.Center(size, size, MathF.Cos(a) * 56, MathF.Sin(a) * 56),
                Accent with { a = 0.25f + 0.75f * i / (dots - 1) }, roundness: 1f);
            dot.raycastTarget = false;
        }
    }

    // ------------------------------------------------------------ start screen

    private void BuildStartScreen()
    {
        var start = UIBuilder.Panel(_canvas, "StartScreen", Layout.Fill, Ink);
        // Created before its objects so they can be stored straight into its fields, but attached
        // only at the end of the method, when all of them are set.
        var screen = new loading();
        // Everything on the start screen but its background is the disclaimer, so the direct route leaves nothing behind.
        var holder = UIBuilder.Object(start, "Disclaimer", Layout.Fill).Into(out screen.disclaimer);
        Label(holder, "Logo", "GEARFALL", Layout.Center(1200, 170, 0, 230), 150f, Accent, bold: true);
        CardPanel(holder, "Card", Layout.Center(1180, 330, 0, -90), Card, 0.08f).raycastTarget = false;
        // Later starts hide this child, the wording, and keep the frame.
        Label(holder, "Text",
            "DISCLAIMER\n\nGearfall is a game. The stunts, jumps and speeds in it are not to be tried on real roads. " +
            "Drive safely, wear your seat belt and keep to the limits.",
            Layout.Center(1040, 250, 0, -90), Body, TextColor);
        Spinner(holder, Layout.Bottom(140, 140, 0, 100));
        Label(holder, "Studio", "A GEARFALL GARAGE PRODUCTION", Layout.Bottom(900, 40, 0, 50), Tiny, Muted, bold: true);

        // The start screen's own fade: shown at first, each play of its animation toggles it.
        var fade = UIBuilder.Panel(_canvas, "StartFade", Layout.Fill, Color.Black);
        // The fade lies on the canvas next to the start screen, not inside it, so hiding the start
        // screen does not take it along. It covers the whole canvas, so it must not catch clicks
        // meant for what is below.
        fade.raycastTarget = false;
        fade.gameObject.AddComponent(new CanvasGroup { alpha = 1f });
        // Only the opacity is animated, since scaling a full-screen cover would bare its edges.
        // With playOnEnable off it stays black until something plays it.
        fade.gameObject.AddComponent(new OpenCloseTween { animateScale = false, duration = 0.45f, ease = Ease.Linear, playOnEnable = false });
        fade.gameObject.AddComponent(new PlayUIAnim());
        screen.fadePanel = fade.gameObject;
        screen.Mainmenu = _root;
        // Registers the rating question as a callback on the start screen's component, which needs
        // no knowledge of MMController for it.
        screen.mainPanelAfterLevel.Add(_mm, nameof(MMController.AskRateUs));
        start.gameObject.AddComponent(screen);
    }
}
