/*
 * Builds the privacy question as two nested objects: an outer holder that a scene switches on, and
 * inside it the dimmed dialog with the question. The script is created early, so the dialog and
 * the buttons can be bound to it, and joins the holder only after the tree is complete. Clicks go
 * from the three answer buttons and the policy link straight to methods of that script.
 */
using Gearfall.Engine;
using Gearfall.Engine.UI;
using Gearfall.Game;
using static Gearfall.Content.Gameplay.UiStyle;

namespace Gearfall.Content.Shell;

/// <summary>
/// The consent holder and its dialog. The holder starts inactive; the scene that asks (the main menu, the
/// splash) activates it, and its <see cref="ConsentScript"/> then shows the dialog while the question is open.
/// Build it last on its canvas so the dialog draws over the panels:
/// <code>ConsentDialog.Build(canvas).Into(out mm.consent);</code>
/// </summary>
public static class ConsentDialog
{
    public static ConsentScript Build(Component canvas)
    {
        var world = canvas.World;
        var holder = UIBuilder.Object(canvas, "consent", Layout.Fill, active: false);
        var consent = new ConsentScript { PrivacyPolicy = LinksFile.Install(world).PrivacyPolicy };

        var dim = Modal(holder, "ConsentDialog").Into(out consent.dialog);
        // Sits on the dialog, not on the holder, so it is active only while the question is
        // showing.
        dim.gameObject.AddComponent<HoldsGame>();
        var card = PopCard(dim, "Card", Layout.Center(1120, 640));
        var badge = UIBuilder.Panel(card, "Badge", Layout.TopLeft(110, 110, 60, -56), Info with { a = 0.18f }, roundness: 1f);
        badge.raycastTarget = false;
        Label(badge, "Icon", "✓", Layout.Fill, 60f, Info, bold: true);
        Label(card, "Title", "YOUR PRIVACY", Layout.TopLeft(800, 70, 200, -62), Heading + 8f, TextColor, TextAlign.MiddleLeft, bold: true);
        Label(card, "Subtitle", "Gearfall is free to play, paid for by ads.", Layout.TopLeft(800, 44, 200, -128), Small, Muted, TextAlign.MiddleLeft);
        Label(card, "Line",
            "May we use data about how you play to show you ads that suit you?\n" +
            "If you say no, you still get ads, just not chosen for you.\n" +
            "You can change your mind the next time you are asked.",
            Layout.Top(980, 150, 0, -196), Small + 2f, TextColor, TextAlign.MiddleLeft);

        // Fully transparent, so it reads as a text link; its label ignores raycasts, so the click
        // lands on this button.
        var policy = UIBuilder.Button(card, "PrivacyPolicyButton", "", consent, nameof(ConsentScript.openPrivacyPolicy),
            layout: Layout.Top(420, 56, -280, -356), color: new Color(0, 0, 0, 0), roundness: 0.4f);
        Label(policy, "Text", "Read our privacy policy  →", Layout.Fill, Small, Info, TextAlign.MiddleLeft, bold: true).raycastTarget = false;

        var buttons = UIBuilder.Object(card, "Buttons", Layout.BottomStrip(108, 44));
        // Offsets and widths give the three buttons spans of -500 to -100, -70 to 180 and 215 to
        // 515, leaving gaps of 30 and 35.
        Button(buttons, "YesButton", "YES, SUIT MY ADS", Layout.Center(400, 104, -300, 0), Kind.Good, 34f)
            .OnClick(consent, nameof(ConsentScript.Yes));
        Button(buttons, "NoButton", "NO", Layout.Center(250, 104, 55, 0), Kind.Secondary, 36f)
            .OnClick(consent, nameof(ConsentScript.No));
        Button(buttons, "DeclineButton", "ASK ME LATER", Layout.Center(300, 104, 365, 0), Kind.Secondary, 30f)
            .OnClick(consent, nameof(ConsentScript.Decline));
        // Hidden separately from the holder, so activating the holder does not by itself show the
        // question.
        dim.gameObject.SetActive(false);

        holder.gameObject.AddComponent(consent);
        return consent;
    }
}
