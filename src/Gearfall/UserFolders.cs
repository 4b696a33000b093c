namespace Gearfall.App;

/// <summary>
/// The user's data and pictures folders, following the XDG base-directory conventions on Linux.
/// Environment and file system come in as functions so the rules can be tested.
/// </summary>
public sealed class UserFolders(Func<string, string?> environment, string home, Func<string, bool> directoryExists, Func<string, string?> readFile)
{
    public const string AppFolder = "Gearfall";
    public const string PicturesSubfolder = "Gearfall Screenshots";
    public const string DataSubfolder = "Screenshots";

    public static UserFolders Current { get; } = new(
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Directory.Exists,
        path => File.Exists(path) ? File.ReadAllText(path) : null);

    public string DefaultDataDirectory()
    {
        var xdg = environment("XDG_DATA_HOME");
        if (IsAbsolute(xdg)) return Path.Combine(xdg!, AppFolder);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    /// <summary>A subfolder of the pictures folder when the user has one, else of the data folder.</summary>
    public string DefaultScreenshotsDirectory(string dataDirectory)
    {
        var pictures = PicturesDirectory();
        return pictures != null ? Path.Combine(pictures, PicturesSubfolder) : Path.Combine(dataDirectory, DataSubfolder);
    }

    /// <summary>XDG_PICTURES_DIR from the environment or user-dirs.dirs, else ~/Pictures; only one that exists.</summary>
    public string? PicturesDirectory()
    {
        var fromEnv = ExpandHome(environment("XDG_PICTURES_DIR"));
        if (IsAbsolute(fromEnv) && directoryExists(fromEnv!)) return fromEnv;

        var config = environment("XDG_CONFIG_HOME");
        var configDir = IsAbsolute(config) ? config! : Path.Combine(home, ".config");
        var fromFile = ExpandHome(ReadUserDirs(readFile(Path.Combine(configDir, "user-dirs.dirs")), "XDG_PICTURES_DIR"));
        // xdg-user-dirs sets a folder to $HOME itself to mean "none".
        if (IsAbsolute(fromFile) && directoryExists(fromFile!) && !SamePath(fromFile!, home)) return fromFile;

        var plain = Path.Combine(home, "Pictures");
        return directoryExists(plain) ? plain : null;
    }

    /// <summary>Reads one entry of a user-dirs.dirs file: lines of NAME="value" (value may start with $HOME).</summary>
    internal static string? ReadUserDirs(string? text, string key)
    {
        if (text == null) return null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('#') || !line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            var value = line[(key.Length + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            return value.Length == 0 ? null : value;
        }
        return null;
    }

    private string? ExpandHome(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (path == "$HOME" || path == "~") return home;
        if (path.StartsWith("$HOME/", StringComparison.Ordinal)) return Path.Combine(home, path[6..]);
        if (path.StartsWith("~/", StringComparison.Ordinal)) return Path.Combine(home, path[2..]);
        return path;
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), StringComparison.Ordinal);
}
