using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.UI;
using Gearfall.Game;

namespace Gearfall.Content.Gameplay;

/// <summary>The in-game screens' look: one palette, one type scale, and the widgets built from them.</summary>
internal static class UiStyle
{
    public const string Bold = "DejaVuSans-Bold";

    public static readonly Color Ink = Color.FromHex("#0E1420");
    public static readonly Color Card = Color.FromHex("#162133");
    public static readonly Color CardRaised = Color.FromHex("#22314A");
    public static readonly Color Line = Color.FromHex("#2F4260");
    public static readonly Color Accent = Color.FromHex("#FFB020");
    public static readonly Color AccentDark = Color.FromHex("#3A2600");
    public static readonly Color Good = Color.FromHex("#22C493");
    public static readonly Color Bad = Color.FromHex("#EF4B5C");
    public static readonly Color Info = Color.FromHex("#3DA5F4");
    public static readonly Color TextColor = Color.FromHex("#F4F6FA");
    public static readonly Color Muted = Color.FromHex("#93A1B5");
    public static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.62f);
    public static readonly Color Glass = new(0.055f, 0.08f, 0.125f, 0.78f);
    public static readonly Color Control = new(0.06f, 0.09f, 0.14f, 0.55f);

    public const float Title = 72f, Heading = 44f, Body = 34f, Small = 26f, Tiny = 22f;

    public static Text Label(Component parent, string name, string text, Layout layout, float size = Body, Color? color = null,
        TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var t = UIBuilder.Text(parent, name, text, layout, size, align, color ?? TextColor);
        if (bold) t.font = Bold;
        return t;
    }

    /// <summary>A rounded card with a soft drop shadow behind it.</summary>
    public static Image CardPanel(Component parent, string name, Layout layout, Color? color = null, float roundness = 0.08f)
    {
        var holder = UIBuilder.Object(parent, name, layout);
        UIBuilder.Panel(holder, "Shadow", Layout.Stretch(-6, -14, -6, 2), new Color(0, 0, 0, 0.35f), roundness: roundness).raycastTarget = false;
        var face = UIBuilder.Panel(holder, "Face", Layout.Fill, color ?? Card, roundness: roundness);
        return face;
    }

    /// <summary>
    /// A thin accent stripe along a card's top edge, kept between the card's rounded corners (their radius is
    /// the card's roundness times its shorter side), so its ends do not stick out past the curve.
    /// </summary>
    public static Image AccentStripe(Image face, float cardWidth, float cardHeight, float thickness = 8f)
    {
        float radius = face.roundness * MathF.Min(cardWidth, cardHeight);
        var stripe = UIBuilder.Panel(face, "Header", Layout.Top(MathF.Max(0f, cardWidth - 2f * radius), thickness), Accent, roundness: 0.5f);
        stripe.raycastTarget = false;
        return stripe;
    }

    /// <summary>A full-screen dimmer that takes the pointer, so nothing behind a modal panel reacts.</summary>
    public static Image Modal(Component parent, string name, bool active = false)
    {
        var dim = UIBuilder.Panel(parent, name, Layout.Fill, Dim);
        dim.gameObject.AddComponent(new OpenCloseTween { duration = 0.22f, closedScale = 1f, animateScale = false });
        if (!active) dim.gameObject.SetActive(false);
        return dim;
    }

    /// <summary>Marks a panel that holds the game at a time scale of 0 while open, so a prompt closed over it keeps the game frozen.</summary>
    public static Image Holding(this Image panel)
    {
        panel.gameObject.AddComponent<HoldsGame>();
        return panel;
    }

    /// <summary>A card that pops in each time its panel opens.</summary>
    public static Image PopCard(Component parent, string name, Layout layout, Color? color = null)
    {
        var card = CardPanel(parent, name, layout, color);
        card.transform.parent!.gameObject.AddComponent(new OpenCloseTween { duration = 0.28f, closedScale = 0.85f, ease = Ease.BackOut });
        return card;
    }

    public enum Kind { Primary, Secondary, Good, Bad }

    public static Button Button(Component parent, string name, string label, Layout layout, Kind kind = Kind.Primary, float fontSize = 38f)
    {
        var (bg, fg) = kind switch
        {
            Kind.Primary => (Accent, AccentDark),
            Kind.Good => (Good, Color.FromHex("#04281D")),
            Kind.Bad => (Bad, Color.White),
            _ => (CardRaised, TextColor),
        };
        var b = UIBuilder.Button(parent, name, "", null, null, layout: layout, color: bg, roundness: 0.4f);
        b.highlightedColor = new Color(0.9f, 0.9f, 0.9f);
        b.pressedColor = new Color(0.72f, 0.72f, 0.72f);
        b.pressScale = 0.93f;
        var t = Label(b, "Text", label, Layout.Fill, fontSize, fg, bold: true);
        t.raycastTarget = false;
        return b;
    }

    /// <summary>A round, see-through on-screen control with a symbol.</summary>
    public static Button RoundControl(Component parent, string name, string symbol, Layout layout, float fontSize = 64f)
    {
        var b = UIBuilder.Button(parent, name, "", null, null, layout: layout, color: Control, roundness: 1f);
        b.highlightedColor = new Color(0.9f, 0.9f, 0.9f);
        b.pressedColor = new Color(0.6f, 0.6f, 0.6f);
        b.pressScale = 0.9f;
        UIBuilder.Panel(b, "Ring", Layout.Stretch(6, 6, 6, 6), new Color(1, 1, 1, 0.08f), roundness: 1f).raycastTarget = false;
        Label(b, "Symbol", symbol, Layout.Fill, fontSize, TextColor, bold: true);
        return b;
    }

    /// <summary>A small rounded pill of glass, for HUD read-outs.</summary>
    public static Image Pill(Component parent, string name, Layout layout) =>
        UIBuilder.Panel(parent, name, layout, Glass, roundness: 0.5f);

    /// <summary>A golden coin glyph.</summary>
    public static Image CoinIcon(Component parent, string name, Layout layout)
    {
        var outer = UIBuilder.Panel(parent, name, layout, Color.FromHex("#E59A00"), roundness: 1f);
        outer.raycastTarget = false;
        UIBuilder.Panel(outer, "Face", Layout.Stretch(5, 5, 5, 5), Color.FromHex("#FFC83D"), roundness: 1f).raycastTarget = false;
        Label(outer, "Mark", "$", Layout.Fill, layout.Size.Y * 0.55f, Color.FromHex("#8A5A00"), bold: true);
        return outer;
    }
}
