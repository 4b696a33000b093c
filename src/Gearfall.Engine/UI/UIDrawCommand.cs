using System.Numerics;
using Gearfall.Engine.Rendering;

namespace Gearfall.Engine.UI;

public enum UIDrawKind { Rect, Text }
public enum FillMethod { None, Horizontal, Vertical, Radial360 }
public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One thing the renderer draws on top of the 3D view, in window pixels (origin top-left).
/// The UI system produces them back to front; the renderer only draws.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public float X, Y, Width, Height;
    public Color Color;
    public Texture? Texture;
    /// <summary>Rounded corners as a fraction of the shorter side, 0 for square.</summary>
    public float Roundness;
    public FillMethod Fill;
    public float FillAmount;
    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom. Radial: start angle quarter.</summary>
    public int FillOrigin;
    public float Rotation;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public Color OutlineColor;
    public float OutlineWidth;

    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);
}
