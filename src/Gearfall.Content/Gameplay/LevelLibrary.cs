namespace Gearfall.Content.Gameplay;

/// <summary>
/// The level files of the gameplay scene, in the levels folder of the game's assets. Each file is read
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

    // The engine's assets folder (next to the executable, or GEARFALL_ASSETS), as for sounds and fonts.
    private static string FindDefaultDirectory() => Path.Combine(Engine.Audio.AudioClip.AssetsRoot, "levels");
}
