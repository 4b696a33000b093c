/*
 * Turns the argument words into one AppOptions and checks that its paths can be used. Parse reads
 * the words left to right into local variables, stops at the first bad one with a
 * CommandLineException, and only then resolves the folders and builds the options. CheckPaths runs
 * on the finished options and returns its finding as text instead of throwing. It asks the disk
 * only through two functions passed in, and nothing here creates a file or folder.
 */
using System.Globalization;
using Gearfall.Platform.Ads;

namespace Gearfall.App;

/// <summary>What the command line asked for, with every default already filled in.</summary>
public sealed class AppOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Parse stores this and ScreenshotsDirectory as absolute paths; ScriptPath and ReportPath stay
    /// as typed.
    /// </summary>
    public string DataDirectory { get; init; } = "";
    public string? ScriptPath { get; init; }
    public string? ReportPath { get; init; }
    public bool Offline { get; init; }
    public int Seed { get; init; } = 1;
    public string ScreenshotsDirectory { get; init; } = "";
    /// <summary>Build index or scene name as given; null starts the first scene.</summary>
    public string? Scene { get; init; }
    /// <summary>Frames a headless run without a script lasts.</summary>
    public int Frames { get; init; } = CommandLine.DefaultFrames;
    public bool Help { get; init; }
    /// <summary>The ad network simulator's settings from --ads; null leaves them to the settings file.</summary>
    public AdNetworkSettings? AdSettings { get; init; }
}

public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Parses the game's options. Values follow their option as the next word or after '='.</summary>
public static class CommandLine
{
    /// <summary>
    /// Shared by AppOptions and Parse; the usage text repeats the number by hand, so change both
    /// together.
    /// </summary>
    public const int DefaultFrames = 600;

    public const string Usage =
        """
        Usage: Gearfall [options]

          --headless            run without a window (no graphics at all), 1/60 s per frame
          --data-dir DIR        where progress is saved (default: $XDG_DATA_HOME/Gearfall or ~/.local/share/Gearfall)
          --script FILE         run a JSON script of steps; the exit status tells whether every step passed
          --out FILE            write the scripted run's JSON report to FILE
          --offline             the device reports no network
          --seed N              seed of the game's random numbers (default 1)
          --screenshots DIR     where screenshots go (default: "Gearfall Screenshots" in your pictures folder,
                                or Screenshots in the data folder when there is no pictures folder)
          --scene NAME|INDEX    scene to start in (default 0)
          --frames N            headless without a script: run N frames, then exit (default 600)
          --ads SETTINGS        the ad network simulator, e.g. fill=0.5,latency=1,seed=3 (also frames=N for
                                headless runs; fail=, noFill=, showFail=, skip= name ad units, '|' between
                                several); replaces assets/settings/adnetwork.json
          --help                show this text

        In the window: F11 or Alt+Enter toggles full screen.
        """;

    /// <summary>
    /// An option added here also needs a case in Parse's second switch, or its value is read and
    /// then dropped. Matching is case-sensitive: "--Seed" is unknown.
    /// </summary>
    private static readonly HashSet<string> ValueOptions = new(StringComparer.Ordinal)
    {
        "--data-dir", "--script", "--out", "--seed", "--screenshots", "--scene", "--frames", "--ads",
    };

    /// <summary>
    /// "-h" has no case of its own: Parse's default branch turns on help, as it would for a flag
    /// added here without a case.
    /// </summary>
    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "--headless", "--offline", "--help", "-h" };

    /// <summary>
    /// A repeated option overwrites the earlier one, so "--seed 1 --seed 2" gives 2. Help does not
    /// end the parsing: a bad word after "--help" still throws.
    /// </summary>
    public static AppOptions Parse(IReadOnlyList<string> args, UserFolders folders)
    {
        bool headless = false, offline = false, help = false;
        string? dataDir = null, script = null, report = null, screenshots = null, scene = null;
        int seed = 1, frames = DefaultFrames;
        AdNetworkSettings? ads = null;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so "--ads=fill=0.5,seed=3" gives the value
            // "fill=0.5,seed=3". A position above 2 demands a name after the dashes; "--=x" stays
            // whole and is reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }

            if (Flags.Contains(name))
            {
                // An empty value is not null, so "--headless=" is refused just like
                // "--headless=false".
                if (value != null) throw new CommandLineException($"Option {name} takes no value.");
                switch (name)
                {
                    case "--headless": headless = true; break;
                    case "--offline": offline = true; break;
                    default: help = true; break;
                }
                continue;
            }
            if (!ValueOptions.Contains(name))
            {
                throw new CommandLineException(arg.StartsWith('-')
                    ? $"Unknown option: {name}"
                    : $"Unexpected argument: {arg}");
            }
            if (value == null)
            {
                if (i + 1 >= args.Count) throw new CommandLineException($"Option {name} needs a value.");
                // The next word is taken even when it starts with a dash, which lets "--seed -5"
                // work. Advancing i keeps the loop from reading it again as an option.
                value = args[++i];
            }
            // Catches both "--out=" and an empty next word.
            if (value.Length == 0) throw new CommandLineException($"Option {name} needs a value.");

            switch (name)
            {
                case "--data-dir": dataDir = value; break;
                case "--script": script = value; break;
                case "--out": report = value; break;
                case "--screenshots": screenshots = value; break;
                case "--scene": scene = value; break;
                case "--seed": seed = ParseInt(name, value, int.MinValue); break;
                case "--frames": frames = ParseInt(name, value, 1); break;
                case "--ads":
                    var read = AdSettingsReader.ParseOption(value);
                    // Every error the reader lists goes into the one message.
                    if (!read.Ok) throw new CommandLineException(string.Join("; ", read.Errors));
                    ads = read.Settings;
                    break;
            }
        }

        // The data folder must be settled first, because the default screenshots folder is worked
        // out from it.
        dataDir = Path.GetFullPath(dataDir ?? folders.DefaultDataDirectory());
        screenshots = Path.GetFullPath(screenshots ?? folders.DefaultScreenshotsDirectory(dataDir));
        return new AppOptions
        {
            Headless = headless,
            Offline = offline,
            Help = help,
            DataDirectory = dataDir,
            ScriptPath = script,
            ReportPath = report,
            ScreenshotsDirectory = screenshots,
            Scene = scene,
            Seed = seed,
            Frames = frames,
            AdSettings = ads,
        };
    }

    /// <summary>
    /// What is wrong with the paths given, as one line, or null. Checked before the run starts, so a typo
    /// fails at once instead of as a save that never happens or a report that cannot be written.
    /// </summary>
    public static string? CheckPaths(AppOptions options) => CheckPaths(options, File.Exists, Directory.Exists);

    /// <summary>
    /// Takes the disk questions as functions, so the rules can run against made-up folders. The ??
    /// chain stops at the first problem, and defaulted folders are checked too.
    /// </summary>
    public static string? CheckPaths(AppOptions options, Func<string, bool> isFile, Func<string, bool> isFolder)
    {
        return FolderProblem("--data-dir", options.DataDirectory)
            ?? FileProblem("--script", options.ScriptPath)
            ?? FileProblem("--out", options.ReportPath)
            ?? FolderProblem("--screenshots", options.ScreenshotsDirectory);

        string? FolderProblem(string option, string path) =>
            BlockedBy(path) is string file
                ? file == Full(path)
                    ? $"{option} {path} is a file, not a folder."
                    : $"{option} {path} cannot be a folder: {file} is a file."
                : null;

        string? FileProblem(string option, string? path)
        {
            // An option not given is no problem. A file that does not exist yet passes as well, as
            // a report needs; so does a missing script.
            if (path == null) return null;
            var full = Full(path);
            if (isFolder(full)) return $"{option} {path} is a folder, not a file.";
            var parent = Path.GetDirectoryName(full);
            return parent != null && BlockedBy(parent) is string file ? $"{option} {path} cannot be a file: {file} is a file, not a folder." : null;
        }

        // The nearest of the path and its parents that is an existing file, if any: nothing can be made below it.
        string? BlockedBy(string path)
        {
            for (string? p = Full(path); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            {
                // An existing folder ends the climb, since its own parents must be folders too.
                if (isFolder(p)) return null;
                if (isFile(p)) return p;
            }
            return null;
        }

        // Without the trim, "/tmp/a/" would not be seen as the file /tmp/a until one step up, and
        // the comparison in FolderProblem would pick the wrong message.
        static string Full(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
    }

    private static int ParseInt(string name, string value, int min)
    {
        // Accepts a sign but no spaces, separators or exponents: "+5" passes, "1,000" does not. A
        // number too large for an int, such as 3000000000, gets this same message.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new CommandLineException($"Option {name} needs a whole number, not \"{value}\".");
        if (n < min) throw new CommandLineException($"Option {name} needs a number of at least {min}, not {n}.");
        return n;
    }
}
