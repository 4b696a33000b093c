using System.Runtime.CompilerServices;

namespace Gearfall.Game.Tests.Level;

/// <summary>
/// Folders of the source checkout. Found from this file's own path, or from the build output or the
/// working folder: CI builds map source paths away, and local builds may put the output elsewhere.
/// </summary>
internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Levels => Path.Combine(Root, "assets", "levels");

    /// <summary>How many levels the game ships: level1.json up to the first missing number.</summary>
    public static int ShippedLevelCount
    {
        get
        {
            int n = 0;
            while (File.Exists(Path.Combine(Levels, $"level{n + 1}.json"))) n++;
            return n;
        }
    }

    private static string FindRoot([CallerFilePath] string here = "")
    {
        var starts = new[] { Path.GetDirectoryName(here), AppContext.BaseDirectory, Environment.CurrentDirectory };
        foreach (var start in starts)
        {
            if (string.IsNullOrEmpty(start) || !Directory.Exists(start)) continue;
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Gearfall.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("Source checkout not found above " + string.Join(", ", starts));
    }
}
