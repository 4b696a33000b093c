/*
 * Locates the checkout by walking up from the build output, then from the working folder, to the
 * first folder that holds Gearfall.slnx; the search runs once and its result is kept.
 */
namespace Gearfall.Platform.Tests;

/// <summary>The source checkout, found from the build output or the working folder.</summary>
internal static class RepoRoot
{
    public static string Path { get; } = Find();

    private static string Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (System.IO.File.Exists(System.IO.Path.Combine(dir.FullName, "Gearfall.slnx"))) return dir.FullName;
        // Thrown during static initialization, so a caller sees it wrapped in a
        // TypeInitializationException.
        throw new InvalidOperationException("Source checkout not found above " + AppContext.BaseDirectory);
    }
}
