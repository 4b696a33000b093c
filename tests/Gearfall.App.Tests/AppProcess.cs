/*
 * Starts the built game as a child process and gives tests a scratch folder to point it at. A test
 * usually creates the folder, passes paths inside it as arguments, then checks the exit code and
 * the captured output before disposal deletes the folder. A run that outlasts its time-out fails
 * the calling test with whatever output was collected.
 */
using System.Diagnostics;

namespace Gearfall.App.Tests;

/// <summary>Runs the built game (copied next to the tests by the project reference) as a separate process.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string AppDll
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Gearfall.dll");
            Assert.True(File.Exists(path), $"The game was not built next to the tests: {path} is missing.");
            return path;
        }
    }

    /// <summary>Runs Gearfall with the arguments; without a display unless one is given, and killed after the time-out.</summary>
    public static Result Run(IEnumerable<string> args, string? display = null, int timeoutSeconds = 90)
    {
        // The host named by the environment wins only if that file exists; otherwise "dotnet" is
        // looked up on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var info = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        info.ArgumentList.Add(AppDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        // The child inherits the test's environment, so both variables go first. WAYLAND_DISPLAY
        // stays removed even when an X display is given, which leaves that display as the one on
        // offer.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) info.Environment["DISPLAY"] = display;

        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start the game");
        p.StandardInput.Close();
        // Both pipes are drained at once: a child that fills one while the parent reads only the
        // other would block.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"Gearfall did not finish within {timeoutSeconds} s.\nstdout:\n{stdout.Result}\nstderr:\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A temporary folder removed with the test.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("gearfall-app-").FullName;

    /// <summary>
    /// Builds a path and creates nothing. The class name is spelled out because the Path property
    /// hides it here.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        var p = File(name);
        System.IO.File.WriteAllText(p, text);
        return p;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
