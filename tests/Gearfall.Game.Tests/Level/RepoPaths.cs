using System.Runtime.CompilerServices;

namespace Gearfall.Game.Tests.Level;

/// <summary>Folders of the source checkout, found from this file's own path (build output may live elsewhere).</summary>
internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Levels => Path.Combine(Root, "assets", "levels");

    private static string FindRoot([CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gearfall.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Source checkout not found above " + here);
    }
}
