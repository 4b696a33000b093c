/*
 * Fills a holder object with the daily-reward calendar and a second panel for the claimed reward.
 * Two components share the work: DailyReward gets the day cards, the status text and the claim
 * button, while DailyRewardClaim gets the coin text, the close buttons and the reward panel. Build
 * puts both on the holder first, then creates the controls and stores each one in the field of the
 * component that uses it. Day pictures and reward pictures come from the same drawing method,
 * which scales simple shapes to the requested size.
 */
using Gearfall.Engine;
using Gearfall.Engine.UI;
using Gearfall.Game;
using Gearfall.Platform.DailyRewards;
using static Gearfall.Content.Gameplay.UiStyle;

namespace Gearfall.Content.Shell;

/// <summary>
/// The daily-reward panel: the package's seven-day calendar with the game's coin balance, claim and close
/// buttons and the panel that shows what was claimed. A menu builds it into its holder with one line:
/// <code>
/// DailyRewardPanel.Build(UIBuilder.Object(canvas, "ClaimReawardPanel", Layout.Fill, active: false).Into(out mm.ClaimReawardPanel));
/// </code>
/// The holder is an object under the menu's canvas; the builder fills it (it needs no layout of its own) and
/// puts the package (<see cref="DailyReward"/>) and the game's handler (<see cref="DailyRewardClaim"/>) on it,
/// so activating the holder opens the panel, and the package closes it again at once when nothing is due.
/// </summary>
public static class DailyRewardPanel
{
    /// <summary>
    /// Seven cards and six gaps take 7 * 176 + 6 * 18 = 1340 units, which fits the 1520-wide card;
    /// check that sum when changing any of the widths.
    /// </summary>
    private const float CardWidth = 176f, CardHeight = 320f, CardGap = 18f;

    private static readonly Color CoinGold = Color.FromHex("#FFC83D");
    private static readonly Color Leaf = Color.FromHex("#2FBF71");
    private static readonly Color Wood = Color.FromHex("#8A5A2B");

    /// <summary>Builds the panel into the holder a component sits on (the holder's RectTransform, as UIBuilder.Object returns it).</summary>
    public static DailyReward Build(Component holder, DailyRewardCalendar? calendar = null) => Build(holder.gameObject, calendar);

    /// <summary>Builds the panel into <paramref name="holder"/> and returns the package.</summary>
    public static DailyReward Build(GameObject holder, DailyRewardCalendar? calendar = null)
    {
        var world = holder.World;
        // A calendar passed in is used as it is. Without one, the loaded result is used even when
        // problems come back with it; they are only logged, so the panel is still built.
        if (calendar == null)
        {
            var (loaded, problems) = DailyRewardCalendar.Load(DailyRewardCalendar.DefaultPath);
            foreach (var p in problems) world.Log.Error($"{p}; the built-in reward calendar is used.");
            calendar = loaded;
        }
        // Reuses the holder's own RectTransform if it has one; the fill layout then replaces
        // whatever layout it had.
        var root = holder.GetComponent<RectTransform>() ?? holder.AddComponent(new RectTransform());
        Layout.Fill.ApplyTo(root);

        // Both components join the holder before their control fields are filled, so build into an
        // inactive holder, as the summary's example does; otherwise enabling code could run
        // against missing controls.
        var reward = holder.AddComponent(new DailyReward { calendar = calendar });
        var claim = holder.AddComponent(new DailyRewardClaim { dailyReward = reward });

        var dim = Modal(root, "Dim", active: true);
        var card = PopCard(dim, "Card", Layout.Center(1520, 860, 0, -10));

        // Header: title, balance, close-window cross.
        Label(card, "Title", "DAILY REWARD", Layout.TopLeft(900, 80, 70, -48), Title * 0.85f, Accent, TextAlign.MiddleLeft, bold: true);
        Label(card, "Subtitle", "Come back every day: the seventh day pays the most.", Layout.TopLeft(1000, 44, 72, -128), Small, Muted, TextAlign.MiddleLeft);
        var coins = Pill(card, "CoinsPill", Layout.TopRight(260, 70, -150, -52));
        CoinIcon(coins, "Coin", Layout.Left(50, 50, 12, 0));
        Label(coins, "CoinText", "0", Layout.Stretch(72, 0, 22, 0), Body, TextColor, TextAlign.MiddleRight, bold: true).Into(out claim.coinText);
        var cross = Button(card, "CloseWindow", "\u2715", Layout.TopRight(72, 72, -52, -51), Kind.Secondary, 34f)
            .OnClick(reward, nameof(DailyReward.Close)).Into(out claim.closeWindowButton);
        // Relies on Button putting an Image on the object it returns; without one this line
        // throws.
        cross.GetComponent<Image>()!.roundness = 1f;

        // The week.
        var row = UIBuilder.Object(card, "Days", Layout.Center(7 * CardWidth + 6 * CardGap, CardHeight + 40, 0, 34));
        for (int i = 0; i < DailyRewardCalendar.DayCount; i++)
        {
            // Centres the row on zero with a pitch of 176 + 18 = 194: day 1 sits at -582, day 4 at
            // 0 and day 7 at 582. The outer edges fall at 582 + 88 = 670, half the row's width.
            float x = -((7 - 1) * (CardWidth + CardGap)) / 2f + i * (CardWidth + CardGap);
            // Days count from 1 but the array from 0, so day 1 is stored at index 0; dayCards
            // needs at least DayCount slots.
            DayCard(row, i + 1, calendar.Day(i + 1), x).Into(out reward.dayCards[i]);
        }

        Label(card, "Status", "", Layout.Bottom(1000, 50, 0, 180), Body, TextColor, bold: true).Into(out reward.statusText);
        // Both components hold this same button, but its click goes to DailyReward.Claim only.
        Button(card, "Claim", "CLAIM", Layout.Bottom(440, 110, 0, 52), Kind.Good, 44f)
            .OnClick(reward, nameof(DailyReward.Claim)).Into(out reward.claimButton).Into(out claim.claimButton);
        Button(card, "Close", "CLOSE", Layout.Bottom(280, 96, 470, 59), Kind.Secondary, 34f)
            .OnClick(reward, nameof(DailyReward.Close)).Into(out claim.closeButton);

        // Built after the calendar under the same root, so the reward panel draws over it.
        BuildRewardPanel(root, claim);
        return reward;
    }

    /// <summary>
    /// Builds one day's slot and hands its changeable parts to a DailyRewardCard. The amount is
    /// left empty here, and the four state colours are only stored, for the card to apply later.
    /// </summary>
    private static DailyRewardCard DayCard(RectTransform row, int day, DailyRewardDay r, float x)
    {
        bool big = day == DailyRewardCalendar.DayCount;
        var slot = UIBuilder.Object(row, "Day" + day, Layout.Center(CardWidth, CardHeight, x, 0));
        // Reaches 8 units beyond the slot on each side and is built before the face, so only a rim
        // of it shows around the card.
        var glow = UIBuilder.Panel(slot, "TodayGlow", Layout.Stretch(-8, -8, -8, -8), Accent, roundness: 0.16f);
        glow.raycastTarget = false;
        var face = UIBuilder.Panel(slot, "Face", Layout.Fill, CardRaised, roundness: 0.14f);
        face.raycastTarget = false;
        var c = slot.gameObject.AddComponent(new DailyRewardCard
        {
            face = face,
            todayMark = glow.gameObject,
            laterColor = CardRaised,
            nextColor = Color.FromHex("#2A3D5C"),
            todayColor = Color.FromHex("#31486C"),
            claimedColor = Color.FromHex("#141D2C"),
        });
        Label(face, "Day", "DAY " + day, Layout.Top(CardWidth, 50, 0, -14), Small, big ? Accent : Muted, bold: true).Into(out c.dayLabel);
        var details = UIBuilder.Object(face, "Details", Layout.Fill).Into(out c.details);
        Picture(details, r.Picture, Layout.Center(116, 116, 0, 26));
        Label(details, "Amount", "", Layout.Bottom(CardWidth, 50, 0, 62), Heading * 0.8f, TextColor, bold: true).Into(out c.amountLabel);
        // With a positive amount the unit follows a number and is shown unchanged; with none it
        // stands alone, so a leading article is dropped.
        Label(details, "Unit", r.Amount > 0 ? r.Unit : Trim(r.Unit), Layout.Bottom(CardWidth - 12, 36, 0, 26), Tiny, Muted);

        // Over the face, under the day label: the day stays readable on a claimed card.
        var done = UIBuilder.Object(face, "Claimed", Layout.Fill).Into(out c.claimedMark);
        var tick = UIBuilder.Panel(done, "Tick", Layout.Center(88, 88, 0, 16), Good, roundness: 1f);
        tick.raycastTarget = false;
        Label(tick, "Mark", "\u2713", Layout.Fill, 54f, Color.FromHex("#04281D"), bold: true);
        Label(done, "Text", "CLAIMED", Layout.Bottom(CardWidth, 40, 0, 40), Small, Good, bold: true);
        // Starts hidden; the card component holds it as claimedMark and details as a separate
        // object, so each can be switched on its own.
        done.gameObject.SetActive(false);
        return c;
    }

    private static void BuildRewardPanel(RectTransform root, DailyRewardClaim claim)
    {
        var dim = Modal(root, "RewardPanel").Into(out claim.rewardPanel);
        var card = PopCard(dim, "Card", Layout.Center(820, 600));
        Label(card, "Title", "REWARD CLAIMED", Layout.Top(760, 80, 0, -40), Heading, Accent, bold: true);
        var art = UIBuilder.Object(card, "Picture", Layout.Center(200, 200, 0, 50));
        // Draws all the calendar's pictures up front, stacked in one place and hidden, so showing
        // a reward only means activating one. The object's name is the picture's name, which tells
        // them apart.
        foreach (var name in DailyRewardCalendar.Pictures)
        {
            var p = Picture(art, name, Layout.Fill);
            p.gameObject.SetActive(false);
            claim.rewardPictures.Add(p.gameObject);
        }
        Label(card, "Text", "", Layout.Bottom(760, 64, 0, 172), Heading * 0.9f, TextColor, bold: true).Into(out claim.rewardText);
        Button(card, "Collect", "COLLECT", Layout.Bottom(360, 100, 0, 44), Kind.Primary, 40f)
            .OnClick(claim, nameof(DailyRewardClaim.CloseRewardPanel)).Into(out claim.rewardCloseButton);
    }

    /// <summary>A reward's picture, drawn from shapes; the object is named as the picture.</summary>
    private static RectTransform Picture(Component parent, string name, Layout layout)
    {
        var p = UIBuilder.Object(parent, name, layout);
        // A layout without a positive width falls back to 200, the size of the reward panel's
        // picture holder. The shapes are fractions of this: on a 116-unit day card, a coinStack
        // coin is 0.62 * 116 = 71.92 wide.
        var size = layout.Size.X > 0 ? layout.Size.X : 200f;
        switch (name)
        {
            case "coinStack":
                CoinIcon(p, "Back", Layout.Center(size * 0.62f, size * 0.62f, -size * 0.16f, size * 0.12f));
                CoinIcon(p, "Front", Layout.Center(size * 0.62f, size * 0.62f, size * 0.16f, -size * 0.1f));
                break;
            case "coinSack":
                Shape(p, "Sack", Layout.Center(size * 0.78f, size * 0.72f, 0, -size * 0.1f), Wood, 0.55f);
                Shape(p, "Tie", Layout.Center(size * 0.34f, size * 0.16f, 0, size * 0.3f), Color.FromHex("#6B431E"), 0.5f);
                Label(p, "Mark", "$", Layout.Center(size * 0.5f, size * 0.5f, 0, -size * 0.1f), size * 0.4f, CoinGold, bold: true);
                break;
            case "chest":
                Shape(p, "Body", Layout.Center(size * 0.86f, size * 0.5f, 0, -size * 0.14f), Wood, 0.12f);
                Shape(p, "Lid", Layout.Center(size * 0.86f, size * 0.26f, 0, size * 0.22f), Color.FromHex("#A26A33"), 0.3f);
                Shape(p, "Band", Layout.Center(size * 0.86f, size * 0.07f, 0, size * 0.1f), CoinGold, 0f);
                Shape(p, "Lock", Layout.Center(size * 0.16f, size * 0.2f, 0, size * 0.06f), CoinGold, 0.3f);
                break;
            case "charm":
                // Leaf centres lie half a leaf from the middle on both axes, so the four circles
                // just touch; the heart, half a leaf wide, covers the spot where they meet. The
                // stem is drawn first and so stays behind them.
                float leaf = size * 0.36f;
                Shape(p, "Stem", Layout.Center(size * 0.07f, size * 0.4f, size * 0.08f, -size * 0.26f), Color.FromHex("#1F8A50"), 0.5f);
                Shape(p, "LeafA", Layout.Center(leaf, leaf, -leaf * 0.5f, leaf * 0.5f), Leaf, 1f);
                Shape(p, "LeafB", Layout.Center(leaf, leaf, leaf * 0.5f, leaf * 0.5f), Leaf, 1f);
                Shape(p, "LeafC", Layout.Center(leaf, leaf, -leaf * 0.5f, -leaf * 0.5f), Leaf, 1f);
                Shape(p, "LeafD", Layout.Center(leaf, leaf, leaf * 0.5f, -leaf * 0.5f), Leaf, 1f);
                Shape(p, "Heart", Layout.Center(leaf * 0.5f, leaf * 0.5f, 0, 0), Color.FromHex("#8CF0B8"), 1f);
                break;
            // An unknown picture name gives a single coin instead of an error, so a new picture
            // needs its own case here to look different.
            default:
                CoinIcon(p, "Coin", Layout.Center(size * 0.8f, size * 0.8f));
                break;
        }
        return p;
    }

    /// <summary>
    /// Shapes ignore raycasts, so decoration does not take clicks from what lies beneath.
    /// </summary>
    private static void Shape(Component parent, string name, Layout layout, Color color, float roundness) =>
        UIBuilder.Panel(parent, name, layout, color, roundness: roundness).raycastTarget = false;

    // "a Lucky Charm" on a card reads "Lucky Charm".
    private static string Trim(string unit) => unit.StartsWith("a ", StringComparison.Ordinal) ? unit[2..] : unit.StartsWith("an ", StringComparison.Ordinal) ? unit[3..] : unit;
}
