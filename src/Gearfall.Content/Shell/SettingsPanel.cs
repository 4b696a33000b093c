using Gearfall.Engine;
using Gearfall.Engine.UI;
using Gearfall.Game;
using static Gearfall.Content.Gameplay.UiStyle;

namespace Gearfall.Content.Shell;

/// <summary>
/// The menu's settings panel: graphics quality low or high. Closed at first; the menu's settings button
/// (bound to <see cref="MMController.Settings"/>) opens and closes it:
/// <code>SettingsPanel.Build(canvas, mm);</code>
/// </summary>
public static class SettingsPanel
{
    public static Image Build(Component canvas, MMController mm)
    {
        var dim = Modal(canvas, "SettingsPanel").Into(out mm.SettingsPanel);
        var card = PopCard(dim, "Card", Layout.Center(860, 600));
        Label(card, "Title", "SETTINGS", Layout.TopStrip(90, -40), Heading + 8f, TextColor, bold: true);
        var close = UIBuilder.Button(card, "CloseButton", "", mm, nameof(MMController.Settings), layout: Layout.TopRight(72, 72, -28, -32),
            color: CardRaised, roundness: 1f);
        Label(close, "X", "✕", Layout.Fill, 32f, TextColor, bold: true).raycastTarget = false;

        var row = UIBuilder.Panel(card, "Graphics", Layout.Top(740, 230, 0, -160), CardRaised, roundness: 0.12f);
        row.raycastTarget = false;
        Label(row, "Caption", "GRAPHICS QUALITY", Layout.TopStrip(50, -20), Small, Muted, bold: true);
        Choice(row, "LowQ", "LOW", Layout.Bottom(320, 112, -170, 30), mm, nameof(MMController.LowQ), interactable: true).Into(out mm.lowQ);
        // High is the stored default, so the panel starts with it chosen.
        Choice(row, "HighQ", "HIGH", Layout.Bottom(320, 112, 170, 30), mm, nameof(MMController.HighQ), interactable: false).Into(out mm.highQ);

        Button(card, "DoneButton", "DONE", Layout.Bottom(320, 100, 0, 44), Kind.Secondary, 38f).OnClick(mm, nameof(MMController.Settings));
        dim.gameObject.SetActive(false);
        return dim;
    }

    /// <summary>
    /// One of the two quality buttons. The chosen one is the one that cannot be pressed, so it is drawn in full
    /// colour when not interactable and dimmed while it can still be chosen.
    /// </summary>
    private static Button Choice(Component parent, string name, string label, Layout layout, MMController mm, string operation, bool interactable)
    {
        var b = Button(parent, name, label, layout, Kind.Primary, 40f).OnClick(mm, operation);
        b.normalColor = new Color(0.42f, 0.42f, 0.46f);
        b.highlightedColor = new Color(0.6f, 0.6f, 0.64f);
        b.pressedColor = new Color(0.8f, 0.8f, 0.8f);
        b.disabledColor = Color.White;
        b.interactable = interactable;
        return b;
    }
}
