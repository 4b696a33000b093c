/*
 * Turns a level's theme into the set of colours, sun settings and scenery switches that its
 * setting is drawn with. The record only carries values, and its one static method picks them with
 * a switch, building a new instance on each call and keeping no state. Arguments are passed by
 * name because a dozen neighbouring parameters share the type Color, so two swapped by position
 * would still compile.
 */
using System.Numerics;
using Gearfall.Engine;

namespace Gearfall.Content.Gameplay;

/// <summary>The colours and light of a level's setting.</summary>
internal sealed record ThemeLook(
    Color Sky, Color Ground, Color Road, Color Line, Color Edge, Color Skirt, Color Rock, Color Wall, Color Building,
    Color Foliage, Color Trunk, Color Sun, float SunIntensity, Vector3 SunEuler, bool Lamps, bool Trees)
{
    /// <summary>
    /// Canyon and Dusk have their own arms; any other value, including a theme added later without
    /// an arm, gets the last look instead of an exception. Dusk alone turns Lamps on, with the
    /// weakest sun (0.95) and the smallest X angle (22). Canyon sets Trees to false yet still fills
    /// Foliage and Trunk, since the record requires every value.
    /// </summary>
    public static ThemeLook Of(LevelTheme theme) => theme switch
    {
        LevelTheme.Canyon => new ThemeLook(
            Sky: Color.FromHex("#E9B98A"), Ground: Color.FromHex("#7A3E22"), Road: Color.FromHex("#3B3733"),
            Line: Color.FromHex("#F2D16B"), Edge: Color.FromHex("#E8E2D6"), Skirt: Color.FromHex("#B0653A"),
            Rock: Color.FromHex("#C2703F"), Wall: Color.FromHex("#9C8F80"), Building: Color.FromHex("#D9C2A0"),
            Foliage: Color.FromHex("#6E8B3D"), Trunk: Color.FromHex("#5A3B22"), Sun: Color.FromHex("#FFE2B8"),
            SunIntensity: 1.15f, SunEuler: new Vector3(48, 35, 0), Lamps: false, Trees: false),
        LevelTheme.Dusk => new ThemeLook(
            Sky: Color.FromHex("#F08A5D"), Ground: Color.FromHex("#3E5B3A"), Road: Color.FromHex("#2A2C33"),
            Line: Color.FromHex("#FFD166"), Edge: Color.FromHex("#E6E6E6"), Skirt: Color.FromHex("#5C5F66"),
            Rock: Color.FromHex("#6D6A75"), Wall: Color.FromHex("#8D8F99"), Building: Color.FromHex("#5B5F86"),
            Foliage: Color.FromHex("#2F6B3F"), Trunk: Color.FromHex("#4A3426"), Sun: Color.FromHex("#FFB38A"),
            SunIntensity: 0.95f, SunEuler: new Vector3(22, -60, 0), Lamps: true, Trees: true),
        _ => new ThemeLook(
            Sky: Color.FromHex("#8EC9F0"), Ground: Color.FromHex("#5E9E48"), Road: Color.FromHex("#34373D"),
            Line: Color.FromHex("#F5F5F0"), Edge: Color.FromHex("#F5F5F0"), Skirt: Color.FromHex("#8A8A80"),
            Rock: Color.FromHex("#8C8A84"), Wall: Color.FromHex("#B9B5AC"), Building: Color.FromHex("#E0D6C4"),
            Foliage: Color.FromHex("#3F8A3A"), Trunk: Color.FromHex("#6B4A2F"), Sun: Color.FromHex("#FFF4DE"),
            SunIntensity: 1.1f, SunEuler: new Vector3(50, 30, 0), Lamps: false, Trees: true),
    };
}
