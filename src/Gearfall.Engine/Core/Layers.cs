/*
 * Gives names to some layer numbers and turns layers into bit masks, one bit per number. The Names
 * table serves both directions of lookup and is built from the constants, so a new named layer
 * needs a constant and a table entry.
 */
namespace Gearfall.Engine;

/// <summary>Named layers. Numbers 0 to 31; unnamed numbers (such as 19) are used as they are.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int DriveableArea = 8;
    public const int Radar = 9;
    public const int Invisible = 10;
    public const int StreetLight = 11;

    private static readonly Dictionary<string, int> Names = new(StringComparer.Ordinal)
    {
        ["Default"] = Default, ["Ignore Raycast"] = IgnoreRaycast, ["UI"] = UI,
        ["DriveableArea"] = DriveableArea, ["Radar"] = Radar, ["Invisible"] = Invisible, ["StreetLight"] = StreetLight,
    };

    /// <summary>The number of a named layer, or -1.</summary>
    public static int NameToLayer(string name) => Names.TryGetValue(name, out var l) ? l : -1;

    /// <summary>
    /// An unnamed layer comes back as its number in text, 19 as "19", which NameToLayer does not
    /// turn back.
    /// </summary>
    public static string LayerToName(int layer)
    {
        foreach (var (k, v) in Names) if (v == layer) return k;
        return layer.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Mask(0, 8) gives 1 | 256 = 257.
    /// </summary>
    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    /// <summary>
    /// Unknown names are skipped, since a shift by -1 would set bit 31.
    /// </summary>
    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}
