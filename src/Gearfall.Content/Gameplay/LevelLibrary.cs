namespace Gearfall.Content.Gameplay;

/// <summary>
/// The level files of the gameplay scene, in assets/levels next to the executable. Each file is read
/// once per process; tests point <see cref="Directory"/> elsewhere to try broken files.
/// </summary>
public static class LevelLibrary
{
    /// <summary>How many levels the gameplay scene holds (level1.json to level3.json).</summary>
    public const int LevelCount = 3;

    private static string? _directory;
    private static readonly Dictionary<string, LevelLoadResult> Cache = new(StringComparer.Ordinal);

    /// <summary>The folder the level files are read from; setting it forgets what was read before.</summary>
    public static string Directory
    {
        get => _directory ??= FindDefaultDirectory();
        set { _directory = value; Cache.Clear(); }
    }

    public static LevelLoadResult Load(int number)
    {
        var path = Path.Combine(Directory, LevelFile.FileNameOf(number));
        lock (Cache)
        {
            if (!Cache.TryGetValue(path, out var result)) Cache[path] = result = LevelFile.Load(path, number);
            return result;
        }
    }

    /// <summary>Forgets what was read, so edited files are read again.</summary>
    public static void Reload()
    {
        lock (Cache) Cache.Clear();
    }

    private static string FindDefaultDirectory()
    {
        var nextToApp = Path.Combine(AppContext.BaseDirectory, "assets", "levels");
        if (System.IO.Directory.Exists(nextToApp)) return nextToApp;
        // Running from a source checkout (tools, tests with the output folder inside the tree).
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "levels");
            if (System.IO.Directory.Exists(candidate)) return candidate;
        }
        return nextToApp;
    }
}
