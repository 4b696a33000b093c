using System.Globalization;
using Gearfall.Engine;

namespace Gearfall.Content.Gameplay;

/// <summary>
/// The level files of one world: which levels exist and what each file holds. The levels are the files
/// level1.json, level2.json, … present in <see cref="Directory"/>, counted from 1 up to the first gap, so a
/// new level is a new file. Each file is read once per library; every world has its own library
/// (<see cref="Of"/>), so two worlds in one process never see each other's folder or cache.
/// </summary>
public sealed class LevelLibrary
{
    /// <summary>The most levels the game takes: the title screen's grid holds this many.</summary>
    public const int MaxLevels = 30;

    private string? _directory;
    private int _count = -1;
    private readonly List<string> _notes = new();
    private readonly Dictionary<int, LevelLoadResult> _cache = new();

    /// <summary>This world's library (made on first use, reading the game's assets folder).</summary>
    public static LevelLibrary Of(World world) => world.Service<LevelLibrary>();

    /// <summary>The folder the level files are read from; setting it forgets what was read before.</summary>
    public string Directory
    {
        get => _directory ??= FindDefaultDirectory();
        set { _directory = value; Reload(); }
    }

    /// <summary>How many levels there are: level1.json up to the last file before the first missing number.</summary>
    public int LevelCount
    {
        get
        {
            if (_count < 0) Discover();
            return _count;
        }
    }

    /// <summary>Files the count left out (after a gap, or beyond <see cref="MaxLevels"/>), one line each, for the log.</summary>
    public IReadOnlyList<string> Notes
    {
        get
        {
            if (_count < 0) Discover();
            return _notes;
        }
    }

    public LevelLoadResult Load(int number)
    {
        if (!_cache.TryGetValue(number, out var result))
            _cache[number] = result = LevelFile.Load(Path.Combine(Directory, LevelFile.FileNameOf(number)), number);
        return result;
    }

    /// <summary>Forgets what was read, so edited, added or removed files are seen again.</summary>
    public void Reload()
    {
        _cache.Clear();
        _notes.Clear();
        _count = -1;
    }

    private void Discover()
    {
        _notes.Clear();
        var dir = Directory;
        int n = 0;
        while (n < MaxLevels && File.Exists(Path.Combine(dir, LevelFile.FileNameOf(n + 1)))) n++;
        _count = n;

        // Name what was left out, so a level that does not show up says why. Listing the folder may fail
        // (it may not exist at all); that only loses the notes.
        try
        {
            if (!System.IO.Directory.Exists(dir))
            {
                _notes.Add($"The levels folder {dir} does not exist.");
                return;
            }
            var left = new List<int>();
            foreach (var path in System.IO.Directory.EnumerateFiles(dir, "level*.json"))
                if (NumberOf(Path.GetFileName(path)) is int k && k > n) left.Add(k);
            left.Sort();
            foreach (int k in left)
                _notes.Add(k > MaxLevels
                    ? $"{LevelFile.FileNameOf(k)} is ignored: the game holds at most {MaxLevels} levels."
                    : $"{LevelFile.FileNameOf(k)} is ignored: levels are counted from level1.json up to the first missing number, and {LevelFile.FileNameOf(n + 1)} is missing.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _notes.Add($"The levels folder {dir} cannot be listed ({e.Message}).");
        }
    }

    /// <summary>The number of a file named exactly "levelN.json" (N without leading zeros), else null.</summary>
    internal static int? NumberOf(string fileName)
    {
        if (!fileName.StartsWith("level", StringComparison.Ordinal) || !fileName.EndsWith(".json", StringComparison.Ordinal)) return null;
        var digits = fileName["level".Length..^".json".Length];
        if (digits.Length is 0 or > 9 || digits[0] == '0' || !digits.All(char.IsAsciiDigit)) return null;
        return int.Parse(digits, CultureInfo.InvariantCulture);
    }

    // The engine's assets folder (next to the executable, or GEARFALL_ASSETS), as for sounds and fonts.
    private static string FindDefaultDirectory() => Path.Combine(Engine.Audio.AudioClip.AssetsRoot, "levels");
}
