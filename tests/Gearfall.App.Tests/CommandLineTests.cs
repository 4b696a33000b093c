/*
 * Checks how arguments become options, how default folders are chosen, and how unusable paths are
 * reported. Most tests feed the parser a made-up user environment, so results don't depend on the
 * machine; the path checks likewise run against a small invented folder tree. The last test uses a
 * real temporary folder, because it runs the game host itself and looks at what is left on disk.
 */
using Gearfall.App;

namespace Gearfall.App.Tests;

public class CommandLineTests
{
    private const string Home = "/home/player";

    /// <summary>
    /// Builds the user folders from plain collections instead of the real system: an environment
    /// lookup, the home path, a folder test and a file reader. An argument left out means that
    /// nothing of that kind exists, so Folders() describes a user with no variables, folders or
    /// files.
    /// </summary>
    private static UserFolders Folders(Dictionary<string, string>? env = null, string[]? dirs = null, Dictionary<string, string>? files = null) =>
        new(name => env != null && env.TryGetValue(name, out var v) ? v : null,
            Home,
            path => dirs != null && dirs.Contains(path),
            path => files != null && files.TryGetValue(path, out var t) ? t : null);

    private static AppOptions Parse(params string[] args) => CommandLine.Parse(args, Folders());

    [Fact]
    public void Defaults_follow_the_usual_user_folders()
    {
        var o = Parse();
        Assert.False(o.Headless);
        Assert.False(o.Offline);
        Assert.Null(o.ScriptPath);
        Assert.Null(o.Scene);
        Assert.Equal(1, o.Seed);
        Assert.Equal(600, o.Frames);
        Assert.Equal("/home/player/.local/share/Gearfall", o.DataDirectory);
        // No pictures folder: screenshots go into the data folder.
        Assert.Equal("/home/player/.local/share/Gearfall/Screenshots", o.ScreenshotsDirectory);
    }

    [Fact]
    public void Every_option_is_read_with_a_separate_or_joined_value()
    {
        // Both spellings are mixed on purpose. "-7" follows --seed as a separate word, so a value
        // may begin with a dash without being taken for an option. Inside --ads, commas separate
        // the settings and "|" separates the units of noFill.
        var o = Parse("--headless", "--data-dir", "/tmp/d", "--script=/tmp/s.json", "--out", "/tmp/r.json",
            "--offline", "--seed", "-7", "--screenshots=/tmp/shots", "--scene", "Gameplay", "--frames", "5",
            "--ads=fill=0.25,latency=2,seed=9,noFill=a|b");
        Assert.True(o.Headless);
        Assert.True(o.Offline);
        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.Equal("/tmp/s.json", o.ScriptPath);
        Assert.Equal("/tmp/r.json", o.ReportPath);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("/tmp/shots", o.ScreenshotsDirectory);
        Assert.Equal("Gameplay", o.Scene);
        Assert.Equal(5, o.Frames);
        Assert.Equal(0.25, o.AdSettings!.Fill);
        Assert.Equal(2, o.AdSettings.LatencySeconds);
        Assert.Equal(9, o.AdSettings.Seed);
        // Sorted before comparing, so the test does not depend on the order in which the units are
        // held.
        Assert.Equal(["a", "b"], o.AdSettings.NoFillUnits.Order());
        Assert.Null(Parse().AdSettings);
    }

    [Fact]
    public void Screenshots_default_to_the_data_dir_given_when_there_is_no_pictures_folder()
    {
        // The fallback must follow the data folder the user chose, not the default one: /srv/save
        // gives /srv/save/Screenshots.
        var o = Parse("--data-dir", "/srv/save");
        Assert.Equal("/srv/save/Screenshots", o.ScreenshotsDirectory);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_recognised(string flag) => Assert.True(Parse(flag).Help);

    /// <summary>
    /// In each row the expected message comes first and the command line after it. An option name
    /// is compared whole, so --seed-value is not read as --seed, and nothing after "=" counts as a
    /// missing value. "1e3" is refused because only plain whole numbers are accepted. The last row
    /// has two faults in one --ads value: both are reported, joined by "; ", rather than only the
    /// first.
    /// </summary>
    [Theory]
    [InlineData("Unknown option: --fast", "--fast")]
    [InlineData("Unknown option: --seed-value", "--seed-value=3")]
    [InlineData("Unexpected argument: level3", "level3")]
    [InlineData("Option --script needs a value.", "--script")]
    [InlineData("Option --data-dir needs a value.", "--data-dir=")]
    [InlineData("Option --headless takes no value.", "--headless=yes")]
    [InlineData("Option --seed needs a whole number, not \"abc\".", "--seed", "abc")]
    [InlineData("Option --frames needs a number of at least 1, not 0.", "--frames", "0")]
    [InlineData("Option --frames needs a whole number, not \"1e3\".", "--frames", "1e3")]
    [InlineData("--ads: fill: 2 is not between 0 and 1", "--ads", "fill=2")]
    [InlineData("--ads: speed: unknown setting (settings: fill, latency, frames, seed, fail, noFill, showFail, skip); --ads: seed: \"x\" is not a whole number", "--ads", "speed=3,seed=x")]
    public void Bad_command_lines_are_refused_with_a_clear_message(string message, params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Xdg_data_home_is_used_when_absolute()
    {
        Assert.Equal("/data/Gearfall", Folders(new() { ["XDG_DATA_HOME"] = "/data" }).DefaultDataDirectory());
        // A relative value is invalid by the XDG rules and ignored.
        Assert.Equal("/home/player/.local/share/Gearfall", Folders(new() { ["XDG_DATA_HOME"] = "data" }).DefaultDataDirectory());
    }

    [Fact]
    public void Pictures_folder_comes_from_the_environment_then_user_dirs_then_home_pictures()
    {
        // Both folders exist here, so the result shows that the environment is preferred over
        // Pictures.
        var fromEnv = Folders(new() { ["XDG_PICTURES_DIR"] = "/pics" }, dirs: ["/pics", "/home/player/Pictures"]);
        Assert.Equal("/pics/Gearfall Screenshots", fromEnv.DefaultScreenshotsDirectory("/data"));

        var userDirs = "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n";
        // The file is read from .config under the home folder, and $HOME in its value becomes the
        // home path: "$HOME/Bilder" gives /home/player/Bilder. Pictures exists too, so the file is
        // shown to come before it.
        var fromFile = Folders(dirs: ["/home/player/Bilder", "/home/player/Pictures"], files: new() { ["/home/player/.config/user-dirs.dirs"] = userDirs });
        Assert.Equal("/home/player/Bilder/Gearfall Screenshots", fromFile.DefaultScreenshotsDirectory("/data"));

        // A folder that is not there does not count; nor does $HOME itself, which xdg-user-dirs uses for "none".
        var missing = Folders(new() { ["XDG_PICTURES_DIR"] = "/gone" }, dirs: ["/home/player/Pictures"]);
        Assert.Equal("/home/player/Pictures/Gearfall Screenshots", missing.DefaultScreenshotsDirectory("/data"));
        // The home folder exists in this setup, so it is turned down for being home and not for
        // being absent, even with the trailing slash. With no Pictures folder either, the data
        // folder is what remains.
        var none = Folders(dirs: [Home], files: new() { ["/home/player/.config/user-dirs.dirs"] = "XDG_PICTURES_DIR=\"$HOME/\"" });
        Assert.Equal("/data/Screenshots", none.DefaultScreenshotsDirectory("/data"));
    }

    // A small tree: /srv/save is a folder, /srv/save/notes.txt a file.
    private static readonly string[] TreeFolders = ["/", "/srv", "/srv/save"];
    private static readonly string[] TreeFiles = ["/srv/save/notes.txt"];

    /// <summary>
    /// Puts a valid data folder in front of each row's arguments. A row with its own --data-dir
    /// still works because the later value replaces the earlier one.
    /// </summary>
    private static string? Check(params string[] args) =>
        CommandLine.CheckPaths(Parse(["--data-dir", "/srv/save", .. args]), TreeFiles.Contains, TreeFolders.Contains);

    /// <summary>
    /// A null message means the paths are accepted. Paths that do not exist yet are fine as long as
    /// no file stands where a folder is needed: /srv/new/deeper passes because its nearest existing
    /// parent, /srv, is a folder, while /srv/save/notes.txt/x fails and the message names the file
    /// in the way.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(null, "--data-dir", "/srv/new/deeper", "--script", "/srv/save/s.json", "--out", "/srv/r.json", "--screenshots", "/srv/shots")]
    [InlineData("--data-dir /srv/save/notes.txt is a file, not a folder.", "--data-dir", "/srv/save/notes.txt")]
    [InlineData("--data-dir /srv/save/notes.txt/x cannot be a folder: /srv/save/notes.txt is a file.", "--data-dir", "/srv/save/notes.txt/x")]
    [InlineData("--script /srv/save is a folder, not a file.", "--script", "/srv/save")]
    [InlineData("--out /srv is a folder, not a file.", "--script", "/srv/s.json", "--out", "/srv")]
    [InlineData("--out /srv/save/notes.txt/r.json cannot be a file: /srv/save/notes.txt is a file, not a folder.", "--out", "/srv/save/notes.txt/r.json")]
    [InlineData("--screenshots /srv/save/notes.txt is a file, not a folder.", "--screenshots", "/srv/save/notes.txt")]
    public void Paths_that_cannot_be_what_their_option_needs_are_named(string? problem, params string[] args) =>
        Assert.Equal(problem, Check(args));

    [Fact]
    public void A_path_problem_ends_the_run_before_it_starts_with_one_line_and_a_usage_status()
    {
        // The host looks at the real disk, so this needs a real folder; the random name keeps
        // parallel or repeated runs apart.
        var root = Path.Combine(Path.GetTempPath(), "gearfall-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var file = Path.Combine(root, "file");
            File.WriteAllText(file, "x");
            var options = CommandLine.Parse(["--headless", "--data-dir", file, "--frames", "1"], Folders());
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // One empty scene is enough to build the host, since the run has to end at the path
            // check.
            int status = new GameHost(options, stdout, stderr, scenes => scenes.Add("s", _ => { })).Run();
            Assert.Equal(GameHost.ExitUsage, status);
            // Dropping empty entries removes the piece after the final line break, so exactly one
            // line of output is required.
            Assert.Equal([$"Gearfall: --data-dir {file} is a file, not a folder."], stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // Nothing was made beside or below it.
            Assert.Equal([file], Directory.GetFileSystemEntries(root));
        }
        finally { Directory.Delete(root, true); }
    }
}
