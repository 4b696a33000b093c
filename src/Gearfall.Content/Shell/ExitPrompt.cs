/*
 * Builds a modal card that asks whether to leave the game, on a canvas parented to the prompt's
 * own root object. The exit behaviour is created first, because the builders write the panel into
 * its ExitPanel field and bind both buttons to it by method name.
 */
using Gearfall.Engine;
using Gearfall.Engine.UI;
using Gearfall.Game;
using static Gearfall.Content.Gameplay.UiStyle;

namespace Gearfall.Content.Shell;

/// <summary>The exit prompt's global object: the <see cref="exit"/> behaviour over a canvas of its own, in front of every scene's.</summary>
public static class ExitPrompt
{
    /// <summary>In front of every scene canvas and the rate-us prompt.</summary>
    public const int SortOrder = 200;

    public static exit Build(World world)
    {
        var root = world.CreateObject("exit");
        var prompt = new exit();
        var canvas = UIBuilder.Canvas(world, "ExitCanvas", SortOrder, root.transform);

        var dim = Modal(canvas, "ExitPanel").Into(out prompt.ExitPanel);
        var card = PopCard(dim, "Card", Layout.Center(900, 560));
        var badge = UIBuilder.Panel(card, "Badge", Layout.Top(120, 120, 0, -48), Bad with { a = 0.18f }, roundness: 1f);
        badge.raycastTarget = false;
        Label(badge, "Icon", "?", Layout.Fill, 72f, Bad, bold: true);
        Label(card, "Title", "LEAVE GEARFALL?", Layout.TopStrip(80, -184), Heading + 8f, TextColor, bold: true);
        Label(card, "Line", "Your coins and open levels are saved.\nThe road will be waiting for you.", Layout.TopStrip(110, -270), Body, Muted);
        var buttons = UIBuilder.Object(card, "Buttons", Layout.BottomStrip(108, 48));
        Button(buttons, "KeepPlayingButton", "KEEP PLAYING", Layout.Center(380, 104, -200, 0), Kind.Primary, 38f)
            .OnClick(prompt, nameof(exit.exitclose));
        // With KEEP PLAYING centred at -200 and 380 wide, and this one centred at 220 and 300
        // wide, the edges fall at -10 and 70, which leaves a gap of 80.
        Button(buttons, "QuitButton", "QUIT", Layout.Center(300, 104, 220, 0), Kind.Bad, 38f)
            .OnClick(prompt, nameof(exit.Quit));

        // Attached last, once ExitPanel and the button bindings are in place.
        root.AddComponent(prompt);
        return prompt;
    }
}
