using Gearfall.Engine.Animation;
using Gearfall.Engine.Rendering;

namespace Gearfall.Engine.UI;

/// <summary>
/// Short calls that build widget trees for scene builders. Every call takes any component of the parent
/// (its transform, canvas, image...) and returns the main component of what it made; layouts are in
/// reference pixels with y up (see <see cref="Layout"/>).
/// <code>
/// var canvas = UIBuilder.Canvas(world);
/// var pause = UIBuilder.Panel(canvas, "PausePanel", Layout.Fill, new Color(0, 0, 0, 0.6f), active: false);
/// UIBuilder.Text(pause, "Title", "Paused", Layout.Top(800, 120, 0, -80), 72);
/// UIBuilder.Button(pause, "Resume", "Resume", ui, "ResumeGame", layout: Layout.Center(420, 110));
/// </code>
/// </summary>
public static class UIBuilder
{
    public static readonly Color ButtonColor = new(0.95f, 0.95f, 0.95f);
    public static readonly Color LabelColor = new(0.12f, 0.12f, 0.14f);

    /// <summary>A root canvas object (reference resolution 1920 x 1080).</summary>
    public static Canvas Canvas(World world, string name = "Canvas", int sortOrder = 0, Transform? parent = null)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent(new RectTransform { anchorMin = new(0, 0), anchorMax = new(1, 1), sizeDelta = new(0, 0) });
        return go.AddComponent(new Canvas { sortOrder = sortOrder });
    }

    /// <summary>An empty laid-out object, for grouping.</summary>
    public static RectTransform Object(Component parent, string name, Layout layout, bool active = true)
    {
        var go = parent.World.CreateObject(name, parent.transform);
        var rt = go.AddComponent(new RectTransform());
        layout.ApplyTo(rt);
        if (!active) go.SetActive(false);
        return rt;
    }

    /// <summary>A coloured panel that takes the pointer (so it also shields what lies behind it).</summary>
    public static Image Panel(Component parent, string name, Layout layout, Color color, bool active = true, float roundness = 0f) =>
        Image(parent, name, layout, color, null, active, roundness);

    public static Image Image(Component parent, string name, Layout layout, Color color, Texture? sprite = null, bool active = true, float roundness = 0f)
    {
        var rt = Object(parent, name, layout);
        var img = rt.gameObject.AddComponent(new Image { color = color, sprite = sprite, roundness = roundness });
        if (!active) rt.gameObject.SetActive(false);
        return img;
    }

    /// <summary>A bar or dial shown by its fill amount; it does not take the pointer.</summary>
    public static Image Filled(Component parent, string name, Layout layout, Color color, FillMethod method = FillMethod.Horizontal,
        float amount = 1f, int origin = 0)
    {
        var rt = Object(parent, name, layout);
        return rt.gameObject.AddComponent(new Image { color = color, fillMethod = method, fillAmount = amount, fillOrigin = origin, raycastTarget = false });
    }

    public static Text Text(Component parent, string name, string text, Layout layout, float fontSize = 36f,
        TextAlign align = TextAlign.MiddleCenter, Color? color = null, bool active = true)
    {
        var rt = Object(parent, name, layout);
        var t = rt.gameObject.AddComponent(new Text { text = text, fontSize = fontSize, alignment = align, color = color ?? Color.White });
        if (!active) rt.gameObject.SetActive(false);
        return t;
    }

    /// <summary>
    /// A button with a centred label (a child named "Text") whose click calls
    /// <paramref name="operation"/> on <paramref name="target"/>, with <paramref name="argument"/> when given.
    /// </summary>
    public static Button Button(Component parent, string name, string label, Behaviour? target, string? operation,
        object? argument = null, Layout? layout = null, Color? color = null, float fontSize = 40f, Color? labelColor = null,
        float roundness = 0.2f, bool active = true)
    {
        var rt = Object(parent, name, layout ?? Layout.Center(360, 110));
        var go = rt.gameObject;
        var img = go.AddComponent(new Image { color = color ?? ButtonColor, roundness = roundness });
        var button = go.AddComponent(new Button { targetGraphic = img });
        if (target != null && !string.IsNullOrEmpty(operation)) button.onClick.Add(target, operation, argument);
        if (!string.IsNullOrEmpty(label)) Text(button, "Text", label, Layout.Fill, fontSize, TextAlign.MiddleCenter, labelColor ?? LabelColor);
        if (!active) go.SetActive(false);
        return button;
    }

    /// <summary>
    /// A full-screen fade: closed (inactive) at first; toggling its open/close tween covers the screen,
    /// toggling again uncovers it and switches it off.
    /// </summary>
    public static OpenCloseTween FadePanel(Component parent, string name = "FadePanel", float duration = 0.3f, Color? color = null)
    {
        var img = Panel(parent, name, Layout.Fill, color ?? Color.Black);
        var go = img.gameObject;
        go.AddComponent(new CanvasGroup { alpha = 0f });
        var tween = go.AddComponent(new OpenCloseTween { animateScale = false, animateAlpha = true, duration = duration, ease = Ease.Linear });
        go.SetActive(false);
        return tween;
    }

    /// <summary>Adds a call to the button's click list; returns the button for chaining.</summary>
    public static Button OnClick(this Button button, Behaviour target, string operation, object? argument = null)
    {
        button.onClick.Add(target, operation, argument);
        return button;
    }
}
