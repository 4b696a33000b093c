using System.Globalization;
using Gearfall.Content.Gameplay;
using Gearfall.Engine;
using Gearfall.Game;

namespace Gearfall.Content.Menu;

/// <summary>
/// The stunt arenas: level files (the level format, docs/levels.md) in a folder of their own, "stunts" in the
/// assets. Each file is a scene of its own, named after the file ("StuntJumps.json" is the scene "StuntJumps"),
/// that the level-type panel loads by name. Arenas are not numbered levels: they do not count towards the level
/// grid, and winning one pays its reward but opens no level. Per world, like the level library.
/// </summary>
public sealed class StuntLibrary
{
    public const string FolderName = "stunts";
    /// <summary>At most this many arenas are offered; the panel shows them side by side.</summary>
    public const int MaxArenas = 3;

    private string? _directory;
    private string[]? _names;
    private readonly Dictionary<string, LevelLoadResult> _loaded = new(StringComparer.Ordinal);

    public static StuntLibrary Of(World world) => world.Service<StuntLibrary>();

    /// <summary>The folder the arena files are read from; setting it forgets what was read.</summary>
    public string Directory
    {
        get => _directory ??= Path.Combine(Engine.Audio.AudioClip.AssetsRoot, FolderName);
        set { _directory = value; _names = null; _loaded.Clear(); }
    }

    /// <summary>The arenas' scene names, in ordinal order of their file names.</summary>
    public IReadOnlyList<string> Names => _names ??= Find();

    private string[] Find()
    {
        if (!System.IO.Directory.Exists(Directory)) return [];
        return System.IO.Directory.EnumerateFiles(Directory, "*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .Where(IsSceneName)
            .Order(StringComparer.Ordinal)
            .Take(MaxArenas)
            .ToArray();
    }

    // Plain names only: the name is also the scene's name and a button's argument.
    private static bool IsSceneName(string name) =>
        name.Length is > 0 and <= 40 && name.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_');

    public LevelLoadResult Load(string name)
    {
        if (!_loaded.TryGetValue(name, out var result))
            _loaded[name] = result = LevelFile.Load(Path.Combine(Directory, name + ".json"), expectedNumber: 0);
        return result;
    }

    /// <summary>The arena's title from its file, or its name when the file cannot be read.</summary>
    public string Title(string name) => Load(name).Level?.Title ?? name;

    public string Blurb(string name)
    {
        var level = Load(name).Level;
        if (level == null) return "This arena could not be loaded.";
        return level.Brief + "\n\nREWARD " + level.Reward.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Adds one scene per arena to the build list, after the numbered scenes.</summary>
    public static void Register(SceneManager scenes)
    {
        foreach (var name in Of(scenes.World).Names)
            scenes.Add(name, world =>
                GameplayScene.Build(world, [new GameplayScene.LevelSource(Of(world).Load(name), "Stunt arena " + name, name + ".json")],
                    GameManagerScript.LevelType.Stunt));
    }
}
