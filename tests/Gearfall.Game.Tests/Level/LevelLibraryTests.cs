/*
 * Checks how numbered JSON files in a folder become the levels of a world, in the gameplay scene
 * and in the menu grid, and how gaps, surplus files, a missing folder and damaged content are
 * reported. LevelFolder gives a test its own temp folder to extend or spoil; GameplayWorld.Start
 * or Title then runs a world on it. A LevelLibrary reads its folder once and keeps the result
 * until Reload, so files have to be in place before the first count or scene load. Worlds share
 * static carried state, which Title resets before it sets up the menu.
 */
using System.Text.Json.Nodes;
using Gearfall.Content;
using Gearfall.Content.Gameplay;
using Gearfall.Engine;
using Gearfall.Engine.Scripting;
using Gearfall.Engine.UI;

namespace Gearfall.Game.Tests.Level;

/// <summary>A copy of the shipped level folder in a temp folder, to add, break or remove files in.</summary>
internal sealed class LevelFolder : IDisposable
{
    /// <summary>
    /// Inside this class the names Path and File mean these members, which is why the System.IO
    /// types are written out in full.
    /// </summary>
    public string Path { get; }

    /// <summary>A folder holding copies of the first three shipped levels (the tests count from there), or nothing.</summary>
    public LevelFolder(bool copyShipped = true)
    {
        // The system picks a unique name after the prefix, so two tests never change each other's
        // files.
        Path = Directory.CreateTempSubdirectory("gearfall-levels-").FullName;
        if (copyShipped)
            for (int n = 1; n <= 3; n++)
                System.IO.File.Copy(System.IO.Path.Combine(RepoPaths.Levels, LevelFile.FileNameOf(n)), File(LevelFile.FileNameOf(n)));
    }

    /// <summary>
    /// Only joins the names; the file need not exist, so tests use it for reading, writing and
    /// deleting alike.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Writes level <paramref name="number"/> as a copy of a shipped level, renumbered (checkpoint names follow).</summary>
    public void AddCopy(int number, int of = 1)
    {
        // The source is the shipped folder, not this one, so a copy can be made even when nothing
        // was copied here or the local file has been broken.
        var root = JsonNode.Parse(System.IO.File.ReadAllText(System.IO.Path.Combine(RepoPaths.Levels, LevelFile.FileNameOf(of))))!.AsObject();
        root["level"] = number;
        root["title"] = $"Copy of level {of}";
        // A level without checkpoints is passed over. The blank after the number is part of the
        // match: with number 4 and source 1, "L1 Checkpoint" becomes "L4 Checkpoint", while a name
        // starting "L10 " would stay as it is.
        foreach (var cp in root["checkpoints"]?.AsArray() ?? [])
            cp!["name"] = cp["name"]!.GetValue<string>().Replace($"L{of} ", $"L{number} ");
        // Overwrites a file of the same number, if there is one.
        System.IO.File.WriteAllText(File(LevelFile.FileNameOf(number)), root.ToJsonString());
    }

    /// <summary>
    /// A folder that cannot be deleted, for example because a file in it is still open, must not
    /// turn a passed test into a failed one. Only IOException is swallowed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because flags such
/// as MMController.DirectLS are static and seen by every world in the process.
/// </summary>
[Collection(CarriedStateCollection.Name)]
public class LevelLibraryTests
{
    /// <summary>The menu, entered as after a level so its grid is prepared in the first frame.</summary>
    private static World Title(string levelsDir, int unlocked = 1)
    {
        // The reset comes before the flag, so it cannot undo it.
        GameplayWorld.ResetCarriedState();
        MMController.DirectLS = true;
        var world = new World { RethrowExceptions = true };
        // Set before any scene is loaded, because the library keeps what it finds at its first
        // look.
        LevelLibrary.Of(world).Directory = levelsDir;
        BuildList.Register(world.Scenes);
        // The store is filled before scene 0 loads, so the menu's scripts find the values when
        // they start.
        world.Store.SetInt(StoreKeys.LevelsUnlocked, unlocked);
        world.Store.SetInt(StoreKeys.ShowConsent, 1);
        world.Scenes.LoadNow(0);
        world.Frame(1f / 60f);
        return world;
    }

    [Fact]
    public void A_fourth_level_file_appears_in_the_gameplay_scene_and_in_the_menu_grid()
    {
        using var folder = new LevelFolder();
        folder.AddCopy(4, of: 1);

        // Level n sits at index n - 1, so level 4 is Levels[3] and is the only one that may be
        // active.
        var g = GameplayWorld.Start(4, levelsDir: folder.Path);
        g.Run(5);
        var levels = g.World.FindObjectOfType<LevelManager>()!.Levels;
        Assert.Equal(4, levels.Length);
        Assert.True(levels[3].activeSelf);
        Assert.Equal(4, levels[3].GetComponent<LevelSettings>()!.number);
        Assert.All(levels.Take(3), l => Assert.False(l.activeSelf));
        Assert.Null(g.World.Find("Canvas/LevelProblemPanel"));
        // The last-level rule follows the files: 3 now has a level after it, 4 does not.
        var manager = g.World.FindObjectOfType<LevelManager>()!;
        Assert.True(manager.HasLevelAfter(3));
        Assert.False(manager.HasLevelAfter(4));

        var title = Title(folder.Path, unlocked: 4);
        var screen = title.FindObjectOfType<MMController>()!;
        Assert.Equal(4, screen.allLevels.Length);
        Assert.All(screen.allLevels, b => Assert.True(b.GetComponent<Button>()!.interactable));
        screen.LoadLevel(4);
        // 70 frames are about 1.17 s, time enough for the menu to change to the gameplay scene,
        // which has index 1.
        for (int i = 0; i < 70; i++) title.Frame(1f / 60f);
        Assert.Equal(1, title.Scenes.ActiveIndex);
        Assert.Equal(4, title.Store.GetInt(StoreKeys.CurrentLevel));
        Assert.True(title.FindObjectOfType<LevelManager>()!.Levels[3].activeSelf);
    }

    [Fact]
    public void Two_worlds_in_one_process_keep_their_own_level_folders()
    {
        using var four = new LevelFolder();
        four.AddCopy(4);
        var a = GameplayWorld.Start(1, levelsDir: four.Path);
        // Started without a folder, this world must fall back to the shipped levels, not to the
        // folder given to the world before it.
        var b = GameplayWorld.Start(1);
        a.Run(2);
        b.Run(2);
        Assert.Equal(4, a.World.FindObjectOfType<LevelManager>()!.Levels.Length);
        Assert.Equal(RepoPaths.ShippedLevelCount, b.World.FindObjectOfType<LevelManager>()!.Levels.Length);
        Assert.Equal(4, LevelLibrary.Of(a.World).LevelCount);
        Assert.Equal(RepoPaths.ShippedLevelCount, LevelLibrary.Of(b.World).LevelCount);
        // Guards the test itself: if four levels shipped, the counts above could not tell the two
        // folders apart.
        Assert.NotEqual(4, RepoPaths.ShippedLevelCount);
        Assert.NotSame(LevelLibrary.Of(a.World), LevelLibrary.Of(b.World));
    }

    [Fact]
    public void Levels_are_counted_up_to_the_first_gap_and_what_is_left_out_is_named()
    {
        // The folder now holds 1, 2, 3 and 5. Counting stops at the missing 4, so the result is 3,
        // and the one note names both the ignored file and the missing one. The two files added
        // next get no note, because their names are not level file names.
        using var folder = new LevelFolder();
        folder.AddCopy(5);
        File.WriteAllText(folder.File("level07.json"), "{}");   // not a level file name
        File.WriteAllText(folder.File("notes.json"), "{}");
        var library = new LevelLibrary { Directory = folder.Path };
        Assert.Equal(3, library.LevelCount);
        var note = Assert.Single(library.Notes);
        Assert.Contains("level5.json is ignored", note);
        Assert.Contains("level4.json is missing", note);

        // Closing the gap makes 1 to 5 an unbroken row, but the cached count stays at 3 until
        // Reload.
        folder.AddCopy(4);
        Assert.Equal(3, library.LevelCount);    // read once …
        library.Reload();
        Assert.Equal(5, library.LevelCount);    // … until asked to look again
        Assert.Empty(library.Notes);

        var g = GameplayWorld.Start(1, levelsDir: folder.Path);
        File.Delete(folder.File("level4.json"));
        g.World.Scenes.LoadNow(1);
        Assert.Equal(5, g.World.FindObjectOfType<LevelManager>()!.Levels.Length);   // a reload reuses what the world read
    }

    [Fact]
    public void No_more_levels_than_the_title_grid_holds_are_taken()
    {
        using var folder = new LevelFolder(copyShipped: false);
        // Writes one file more than the limit, taking the shipped levels in turn as the source: n
        // = 1, 2, 3, 4 gives 1, 2, 3, 1.
        for (int n = 1; n <= LevelLibrary.MaxLevels + 1; n++) folder.AddCopy(n, of: 1 + (n - 1) % 3);
        var library = new LevelLibrary { Directory = folder.Path };
        Assert.Equal(LevelLibrary.MaxLevels, library.LevelCount);
        Assert.Contains("at most 30 levels", Assert.Single(library.Notes));
    }

    [Fact]
    public void A_missing_folder_gives_no_levels_and_a_note_instead_of_a_crash()
    {
        var library = new LevelLibrary { Directory = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gearfall-no-such-levels") };
        Assert.Equal(0, library.LevelCount);
        Assert.Contains("does not exist", Assert.Single(library.Notes));
        var g = GameplayWorld.Start(1, levelsDir: library.Directory);
        // An error is expected from here on, and it has to reach the log and the panel instead of
        // ending the test.
        g.World.RethrowExceptions = false;
        g.Run(3);
        Assert.Contains("Level 1 does not exist", g.World.FindObjectOfType<LevelProblem>()!.messageText!.text);
    }

    /// <summary>
    /// Each row holds a name for the case, the bytes to write as level2.json, and a piece of the
    /// message the player must see.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles()
    {
        // Most rows change one piece of the shipped text. If that piece is no longer in the file,
        // Replace does nothing, the level stays valid and the test fails, so edits to level 2 have
        // to be followed here.
        var shipped = File.ReadAllText(Path.Combine(RepoPaths.Levels, "level2.json"));
        byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);
        // A C# string cannot carry broken UTF-8, so the first row puts in '#' and swaps that byte
        // for 0xC3, which announces a second byte that does not follow. The last row is a fixed
        // sequence (0, 138, 25, …), so a failure can be repeated.
        return new()
        {
            { "invalid UTF-8", Utf8(shipped.Replace("Canyon Jumps", "Canyon #")).Select(b => b == (byte)'#' ? (byte)0xC3 : b).ToArray(), "title" },
            { "an escaped lone surrogate", Utf8(shipped.Replace("Canyon Jumps", "\\ud800")), "title: is not valid text" },
            { "deep nesting", Utf8(new string('[', 5000) + new string(']', 5000)), "not valid JSON" },
            { "a huge number", Utf8(shipped.Replace("\"timeLimit\": 120", "\"timeLimit\": 1e999")), "timeLimit: must be a number" },
            { "a row of 10,000 coins", Utf8(shipped.Replace("\"count\": 8", "\"count\": 10000")), "coinRows[0].count: must be at most 200" },
            { "a count of 2^31 - 1", Utf8(shipped.Replace("\"count\": 8", "\"count\": 2147483647")), "coinRows[0].count" },
            { "a road a million metres long", Utf8(shipped.Replace("[40, 0, 580]", "[40, 0, 1000000]")), "must lie within 3000 m" },
            { "random bytes", Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray(), "not valid JSON" },
        };
    }

    // One bad level file costs only its own level: the others build and play, and it says what is wrong.
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_level_file_affects_only_its_own_level(string what, byte[] content, string problem)
    {
        using var folder = new LevelFolder();
        File.WriteAllBytes(folder.File("level2.json"), content);
        var g = GameplayWorld.Start(2, levelsDir: folder.Path);
        g.World.RethrowExceptions = false;
        g.Run(3);
        var levels = g.World.FindObjectOfType<LevelManager>()!.Levels;
        Assert.Equal(3, levels.Length);
        // The broken level keeps its place in the array, so the numbers of its neighbours do not
        // shift.
        Assert.NotNull(levels[1].GetComponent<BrokenLevel>());
        Assert.Contains(problem, g.World.FindObjectOfType<LevelProblem>()!.messageText!.text);
        Assert.StartsWith("Level 2 could not be loaded: level2.json: ", levels[1].GetComponent<BrokenLevel>()!.message);
        // One line in the log for the one problem, also for the player who picked that level.
        Assert.Single(g.World.Log.Entries, e => e.Message.StartsWith("Level 2 could not be loaded", StringComparison.Ordinal));
        Assert.All(new[] { levels[0], levels[2] }, l => Assert.NotNull(l.GetComponent<LevelSettings>()));

        // A second world on the same folder, now with an intact level chosen: the broken neighbour
        // must not bring up the problem panel.
        var other = GameplayWorld.Start(3, levelsDir: folder.Path);
        other.Run(3);
        Assert.Null(other.World.Find("Canvas/LevelProblemPanel"));
        Assert.True(other.World.FindObjectOfType<LevelManager>()!.Levels[2].activeSelf, what);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]     // the longest list
    [InlineData(5)]     // the first grid
    [InlineData(12)]
    [InlineData(30)]
    public void The_level_buttons_fit_the_menu_grid_without_overlapping(int count)
    {
        using var folder = new LevelFolder(copyShipped: false);
        for (int n = 1; n <= count; n++) folder.AddCopy(n, of: 1 + (n - 1) % 3);
        // Only two levels are unlocked, so with three or more the last button is a locked one, as
        // the end of the test needs.
        var world = Title(folder.Path, unlocked: 2);
        var screen = world.FindObjectOfType<MMController>()!;
        // The panels are switched by hand, and the frame after that lays out the buttons; before
        // it their screen rectangles mean nothing.
        screen.MMPanel!.SetActive(false);
        screen.TransportMissionPanel!.SetActive(true);
        world.Frame(1f / 60f);
        var buttons = screen.allLevels.Select(b => b.GetComponent<Button>()!).ToList();
        Assert.Equal(count, buttons.Count);
        var rects = buttons.Select(b => b.GetComponent<RectTransform>()!.ScreenRect).ToList();
        var others = new[] { nameof(MMController.BackFromLevelToCarSelection), nameof(MMController.UnlockWithVideo) }
            .Select(n => world.UI.FindClickable(n)!)
            .Select(b => b.GetComponent<RectTransform>()!.ScreenRect).ToList();
        var screenRect = new ScreenRect(0, 0, world.Screen.Width, world.Screen.Height);
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.False(rects[i].IsEmpty, $"button {i + 1} is not laid out");
            // A rectangle equals its intersection with the screen only if it lies wholly inside
            // it.
            Assert.Equal(rects[i], rects[i].Intersect(screenRect));
            // Starting at i + 1 compares each pair once. Buttons may touch, since a shared edge
            // has no area.
            for (int j = i + 1; j < rects.Count; j++) Assert.True(Area(rects[i].Intersect(rects[j])) == 0, $"buttons {i + 1} and {j + 1} overlap");
            foreach (var o in others) Assert.False(o.IsEmpty);
            foreach (var o in others) Assert.True(Area(rects[i].Intersect(o)) == 0, $"button {i + 1} overlaps a bottom button");
        }
        // Locked buttons still say which level they are.
        var label = buttons[count - 1].transform.Find("lock/Number")!.gameObject.GetComponent<Text>()!.text;
        Assert.Contains(count.ToString(System.Globalization.CultureInfo.InvariantCulture), label);
        Assert.False(buttons[count - 1].interactable);
    }

    /// <summary>
    /// Clamping each side matters: without it an intersection of -2 by -3 would count as an area of
    /// 6.
    /// </summary>
    private static float Area(ScreenRect r) => Math.Max(0, r.Width) * Math.Max(0, r.Height);

    /// <summary>
    /// A null means the name is no level file: a leading zero, no digits, a further ending, a
    /// capital letter, a sign, or a number too large for an int.
    /// </summary>
    [Theory]
    [InlineData("level1.json", 1)]
    [InlineData("level30.json", 30)]
    [InlineData("level01.json", null)]
    [InlineData("level.json", null)]
    [InlineData("level1.json.bak", null)]
    [InlineData("Level1.json", null)]
    [InlineData("level-1.json", null)]
    [InlineData("level99999999999.json", null)]
    public void Only_plain_level_file_names_count(string name, int? number) => Assert.Equal(number, LevelLibrary.NumberOf(name));
}
