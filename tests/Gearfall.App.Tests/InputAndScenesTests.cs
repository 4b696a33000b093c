/*
 * Guards two lookups: the table that pairs engine keys with Raylib keys, and the choice of the
 * scene the game opens on. The scene tests register the game's real build list in a fresh test
 * world, so they also pin the order of its first scenes.
 */
using Gearfall.App;
using Gearfall.App.Input;
using Gearfall.Engine;

namespace Gearfall.App.Tests;

public class InputAndScenesTests
{
    [Fact]
    public void Every_engine_key_reads_the_device_key_of_the_same_name()
    {
        var keys = RaylibInput.Keys;
        // None and Count are markers in the enum and not keys, so they need no device key.
        var all = Enum.GetValues<Key>().Where(k => k != Key.None && k != Key.Count).ToList();
        // Taken together, the three counts show a one-to-one table: it has the right size and no
        // key repeats on either side.
        Assert.Equal(all.Count, keys.Count);
        Assert.Equal(all.Count, keys.Select(k => k.Key).Distinct().Count());
        Assert.Equal(all.Count, keys.Select(k => k.Raylib).Distinct().Count());
        foreach (var (key, device) in keys)
        {
            // Names match except for digits and arrows. Digits are found by offset: Alpha3 is 3
            // past Alpha0, so it expects the key 3 past Zero, which is Three.
            string expected = key.ToString() switch
            {
                var s when s.StartsWith("Alpha") => ((Raylib_cs.KeyboardKey)((int)Raylib_cs.KeyboardKey.Zero + (key - Key.Alpha0))).ToString(),
                "UpArrow" => "Up",
                "DownArrow" => "Down",
                "LeftArrow" => "Left",
                "RightArrow" => "Right",
                var s => s,
            };
            Assert.Equal(expected, device.ToString());
        }
    }

    private static SceneManager Scenes()
    {
        var w = TestWorld.New();
        Gearfall.Content.BuildList.Register(w.Scenes);
        return w.Scenes;
    }

    [Fact]
    public void Without_a_scene_the_game_opens_on_its_splash_screen()
    {
        var scenes = Scenes();
        int splash = scenes.IndexOf("Splash");
        Assert.True(splash > 1, "the splash screen sits after the menu (0) and the gameplay scene (1)");
        Assert.Equal(splash, GameHost.ResolveScene(scenes, null, out var error));
        Assert.Null(error);
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 1)]
    [InlineData("Gameplay", 1)]
    [InlineData("Menu", 0)]
    public void Start_scene_by_index_or_name(string? arg, int expected)
    {
        Assert.Equal(expected, GameHost.ResolveScene(Scenes(), arg, out var error));
        Assert.Null(error);
    }

    /// <summary>
    /// "99" is read as an index and is out of range, while "-1" is not taken as an index and is
    /// looked up as a name. Hence the different messages.
    /// </summary>
    [Theory]
    [InlineData("99", "no scene at build index 99")]
    [InlineData("-1", "no scene named \"-1\"")]
    [InlineData("Nowhere", "no scene named \"Nowhere\"")]
    public void Unknown_start_scene_is_refused(string arg, string message)
    {
        Assert.Null(GameHost.ResolveScene(Scenes(), arg, out var error));
        Assert.StartsWith(message, error);
    }
}
