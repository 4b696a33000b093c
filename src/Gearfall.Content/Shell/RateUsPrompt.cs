/*
 * Builds two separate rating interfaces. Build makes a prompt with its own root object and canvas,
 * while BuildStars puts a star question, a thank-you card and a feedback note under one holder on
 * the canvas it is given. Both create the behaviour first, let the builders fill its fields and
 * bind the buttons to it by method name, and attach it last. The two share no state.
 */
using Gearfall.Engine;
using Gearfall.Engine.UI;
using Gearfall.Game;
using static Gearfall.Content.Gameplay.UiStyle;

namespace Gearfall.Content.Shell;

/// <summary>
/// The rate-us prompt's global object (<see cref="SC_Manager"/> with a canvas of its own) and the menu's
/// star panel (<see cref="Rating"/>).
/// </summary>
public static class RateUsPrompt
{
    /// <summary>In front of the scenes' canvases, behind the exit prompt.</summary>
    public const int SortOrder = 150;

    public static SC_Manager Build(World world)
    {
        var root = world.CreateObject("SC_Manager");
        var manager = new SC_Manager();
        var canvas = UIBuilder.Canvas(world, "RateUsCanvas", SortOrder, root.transform);
        var holder = UIBuilder.Object(canvas, "RPU_Root", Layout.Fill, active: false).Into(out manager.RPU_Root);

        var dim = Modal(holder, "RPU_Panel").Into(out manager.RPU_Panel);
        var card = PopCard(dim, "Card", Layout.Center(880, 560));
        Label(card, "Stars", "★ ★ ★ ★ ★", Layout.TopStrip(90, -40), 64f, Accent, bold: true);
        Label(card, "Title", "ENJOYING GEARFALL?", Layout.TopStrip(80, -140), Heading + 4f, TextColor, bold: true);
        Label(card, "Line", "A rating on the store helps us a lot.\nIt only takes a moment.", Layout.TopStrip(100, -226), Body, Muted);
        var buttons = UIBuilder.Object(card, "Buttons", Layout.BottomStrip(108, 48));
        // Besides the click binding, Into stores the button itself in the manager, so that the
        // manager can reach it as well as be called by it.
        Button(buttons, "RPU_RateButton", "RATE NOW", Layout.Center(340, 104, -190, 0), Kind.Primary, 38f)
            .OnClick(manager, nameof(SC_Manager.RPU_RateUS)).Into(out manager.RPU_RateButton);
        Button(buttons, "RPU_NotNowButton", "NOT NOW", Layout.Center(300, 104, 190, 0), Kind.Secondary, 36f)
            .OnClick(manager, nameof(SC_Manager.RPU_NotNow)).Into(out manager.RPU_NotNowButton);
        // RPU_Root above this panel was also created inactive, so showing the card means switching
        // on both objects.
        dim.gameObject.SetActive(false);

        root.AddComponent(manager);
        return manager;
    }

    /// <summary>
    /// The star panel, on the menu's canvas. Its question panel (<see cref="Rating.enjoyingPanel"/>) starts
    /// closed; a menu control opens it by activating it:
    /// <code>var rating = RateUsPrompt.BuildStars(canvas);</code>
    /// </summary>
    public static Rating BuildStars(Component canvas)
    {
        // The holder is not switched off here: it carries the Rating component, while the panels
        // under it open and close on their own.
        var holder = UIBuilder.Object(canvas, "Rating", Layout.Fill);
        var rating = new Rating();

        var ask = Modal(holder, "enjoyingPanel", active: false).Into(out rating.enjoyingPanel);
        var card = PopCard(ask, "Card", Layout.Center(980, 560));
        Label(card, "Title", "HOW DO YOU LIKE GEARFALL?", Layout.TopStrip(80, -50), Heading, TextColor, bold: true);
        Label(card, "Line", "Tap a star to rate the game.", Layout.TopStrip(50, -130), Body, Muted);
        var row = UIBuilder.Object(card, "Stars", Layout.Center(800, 150, 0, -30));
        var filled = new GameObject?[5];
        for (int i = 0; i < 5; i++)
        {
            // The click passes i + 1, so the stars send 1 to 5 while their array slots run from 0
            // to 4. The middle star has i = 2: it sits at x = 0, sends 3 and owns filled[2]. At
            // 160 apart and 140 wide, the outer edges reach 390 to each side, just inside the
            // 800-wide row.
            var star = UIBuilder.Button(row, "Star" + (i + 1), "", rating, nameof(Rating.Star_Rate_Work), i + 1,
                layout: Layout.Center(140, 140, (i - 2) * 160, 0), color: new Color(0, 0, 0, 0), roundness: 1f);
            star.pressScale = 0.85f;
            // Neither glyph takes the pointer, so a tap lands on the button beneath them. The
            // button's own colour is fully transparent, which leaves only the glyphs to be seen.
            Label(star, "Empty", "★", Layout.Fill, 120f, Color.FromHex("#3A4D6B"), bold: true).raycastTarget = false;
            var full = Label(star, "Filled", "★", Layout.Fill, 120f, Accent, bold: true);
            full.raycastTarget = false;
            // The bright star has the place and size of the grey one, so activating it is enough
            // to make the star look filled.
            full.gameObject.SetActive(false);
            filled[i] = full.gameObject;
        }
        rating.star_Img = filled;
        Button(card, "NotNowButton", "NOT NOW", Layout.Bottom(300, 96, 0, 40), Kind.Secondary, 34f).OnClick(rating, nameof(Rating.notNowRating));

        var thanks = Modal(holder, "thankuPanel").Into(out rating.thankuPanel);
        var thanksCard = PopCard(thanks, "Card", Layout.Center(900, 520));
        Label(thanksCard, "Title", "THANK YOU!", Layout.TopStrip(90, -50), Title, TextColor, bold: true);
        Label(thanksCard, "Line", "Glad you like it. Would you tell others\nwith a rating on the store?", Layout.TopStrip(110, -160), Body, Muted);
        var buttons = UIBuilder.Object(thanksCard, "Buttons", Layout.BottomStrip(104, 44));
        Button(buttons, "RateButton", "RATE ON STORE", Layout.Center(400, 100, -170, 0), Kind.Primary, 34f).OnClick(rating, nameof(Rating.RatingSTar));
        // Bound to the same method as NOT NOW on the question card, so a change to notNowRating
        // affects both panels.
        Button(buttons, "LaterButton", "LATER", Layout.Center(240, 100, 200, 0), Kind.Secondary, 34f).OnClick(rating, nameof(Rating.notNowRating));

        // The feedback note takes the question card's place for a moment, then both close.
        var feedback = UIBuilder.Object(holder, "feedpanel", Layout.Center(980, 560), active: false).Into(out rating.feedpanel);
        var note = CardPanel(feedback, "Card", Layout.Fill);
        // Unlike the two cards above, this note has no Modal around it, so the card itself must
        // take the pointer; otherwise a click on it could reach controls underneath.
        note.raycastTarget = true;
        var badge = UIBuilder.Panel(note, "Badge", Layout.Top(130, 130, 0, -80), Good with { a = 0.18f }, roundness: 1f);
        badge.raycastTarget = false;
        Label(badge, "Icon", "✓", Layout.Fill, 72f, Good, bold: true);
        Label(note, "Title", "THANKS FOR THE FEEDBACK", Layout.TopStrip(80, -250), Heading, TextColor, bold: true);
        Label(note, "Line", "We read every rating and keep improving Gearfall.", Layout.TopStrip(60, -336), Body, Muted);

        holder.gameObject.AddComponent(rating);
        return rating;
    }
}
