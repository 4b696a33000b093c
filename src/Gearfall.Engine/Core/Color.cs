/*
 * Immutable colour values that are built from bytes or hex text, blended, and handed on as
 * vectors; no step clamps the channels, so results can leave the 0 to 1 range.
 */
using System.Numerics;

namespace Gearfall.Engine;

/// <summary>An RGBA colour with channels from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // Strips all leading # signs, so the prefix is optional.
        var h = hex.TrimStart('#');
        if (h.Length != 6 && h.Length != 8) throw new FormatException($"Colour \"{hex}\" is not #RRGGBB or #RRGGBBAA.");
        // Reads two hex digits at character offset i: "FF8000" gives 255, 128, 0, and a letter
        // beyond F throws FormatException.
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the blend between its ends: t = 1.5 gives b.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };
    /// <summary>
    /// Alpha stays as it is, so k changes brightness but not opacity.
    /// </summary>
    public Color Scaled(float k) => new(r * k, g * k, b * k, a);
    public Vector4 ToVector4() => new(r, g, b, a);
}
