using System.Numerics;
using Gearfall.Engine.Rendering;

namespace Gearfall.Engine.UI;

public enum UIDrawKind { Rect, Text }
public enum FillMethod { None, Horizontal, Vertical, Radial360 }
public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One thing the renderer draws on top of the 3D view, in window pixels (origin top-left).
/// The UI system produces them back to front; the renderer only draws.
/// Colours already include canvas-group alpha and button tints; sizes already include the canvas scale.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    /// <summary>The unrotated rectangle; with <see cref="Rotation"/> it turns about its centre.</summary>
    public float X, Y, Width, Height;
    public Color Color;
    public Texture? Texture;
    /// <summary>Rounded corners as a fraction of the shorter side, 0 for square.</summary>
    public float Roundness;
    public FillMethod Fill;
    public float FillAmount;
    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    /// <summary>Radial fills: clockwise on screen from the origin when true.</summary>
    public bool FillClockwise;
    /// <summary>Degrees, clockwise on screen, about the rectangle's centre.</summary>
    public float Rotation;
    public string? Text;
    /// <summary>Text height in window pixels.</summary>
    public float FontSize;
    public TextAlign Align;
    /// <summary>Font asset name; null for the default font.</summary>
    public string? Font;
    /// <summary>Wrap text at the rectangle's width.</summary>
    public bool Wrap;
    public Color OutlineColor;
    /// <summary>Outline thickness in window pixels; 0 for none.</summary>
    public float OutlineWidth;
    /// <summary>When set, draw only inside the clip rectangle (window pixels, as for scissor tests).</summary>
    public bool Clip;
    public float ClipX, ClipY, ClipWidth, ClipHeight;

    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// The part of the rectangle a horizontal or vertical fill shows, in window pixels, and the same part
    /// as texture coordinates (0..1, v down). Other fills return the whole rectangle.
    /// </summary>
    public readonly (float X, float Y, float W, float H, float U0, float V0, float U1, float V1) FilledPart()
    {
        float a = Math.Clamp(FillAmount, 0f, 1f);
        switch (Fill)
        {
            case FillMethod.Horizontal:
                {
                    float w = Width * a;
                    return FillOrigin == 1
                        ? (X + Width - w, Y, w, Height, 1f - a, 0f, 1f, 1f)
                        : (X, Y, w, Height, 0f, 0f, a, 1f);
                }
            case FillMethod.Vertical:
                {
                    float h = Height * a;
                    return FillOrigin == 1
                        ? (X, Y, Width, h, 0f, 0f, 1f, a)
                        : (X, Y + Height - h, Width, h, 0f, 1f - a, 1f, 1f);
                }
            default:
                return (X, Y, Width, Height, 0f, 0f, 1f, 1f);
        }
    }

    /// <summary>
    /// A radial fill as a pie sector from the centre: angles in degrees on screen, 0 pointing right and
    /// growing clockwise (y down), from <c>Start</c> to <c>End</c> (End below Start when counter-clockwise).
    /// </summary>
    public readonly (float Start, float End) RadialSweep()
    {
        float start = (FillOrigin & 3) switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f };
        float sweep = 360f * Math.Clamp(FillAmount, 0f, 1f);
        return FillClockwise ? (start, start + sweep) : (start, start - sweep);
    }
}
