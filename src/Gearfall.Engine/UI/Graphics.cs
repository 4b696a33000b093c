using Gearfall.Engine.Rendering;

namespace Gearfall.Engine.UI;

/// <summary>Something a canvas draws. Raycast targets take the pointer and block what lies behind them.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>Multiplied into the colour when drawn; buttons put their state colours here.</summary>
    internal Color Tint = Color.White;

    public RectTransform? rectTransform => GetComponent<RectTransform>();
}

public enum FillOrigin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// A coloured rectangle, optionally textured and rounded, optionally partly filled (bars and dials).
/// <see cref="fillOrigin"/>: horizontal 0 = from the left, 1 = from the right; vertical 0 = from the bottom,
/// 1 = from the top; radial a <see cref="FillOrigin360"/>.
/// </summary>
public sealed class Image : Graphic
{
    public Texture? sprite;
    /// <summary>Corner radius as a fraction of the shorter side (0 square, 1 a full pill).</summary>
    public float roundness;
    public FillMethod fillMethod = FillMethod.None;
    private float _fillAmount = 1f;
    public int fillOrigin;
    public bool fillClockwise = true;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}

/// <summary>A label. Font size is in reference pixels; the renderer measures and lays out the glyphs.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 36f;
    public TextAlign alignment = TextAlign.MiddleCenter;
    /// <summary>Font asset name; null for the game's default font.</summary>
    public string? font;
    public bool wrap = true;
    public Color outlineColor = Color.Black;
    /// <summary>Outline thickness in reference pixels; 0 for none.</summary>
    public float outlineWidth;

    public Text() => raycastTarget = false;
}
