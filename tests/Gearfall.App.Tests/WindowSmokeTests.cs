using System.Diagnostics;

namespace Gearfall.App.Tests;

/// <summary>Runs only where an X server can be started for the game's window (CI installs Xvfb).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (Xvfb.Executable == null) Skip = "Xvfb is not installed, so the windowed smoke test cannot run (apt-get install xvfb).";
    }
}

/// <summary>A virtual X display of our own for one test, on a display number nobody uses.</summary>
internal sealed class Xvfb : IDisposable
{
    private readonly Process _process;
    public string Display { get; }

    public static string? Executable =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

    public Xvfb(int width, int height)
    {
        // -displayfd: the server picks a free display number itself and writes it once it accepts clients, so
        // neither a number taken by another test run nor a server still starting can fail the game's window.
        var info = new ProcessStartInfo(Executable!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int n))
        {
            if (!_process.HasExited) _process.Kill();
            throw new TimeoutException($"Xvfb did not report its display (exit {(_process.HasExited ? _process.ExitCode : -1)}).");
        }
        Display = $":{n}";
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}

public class WindowSmokeTests
{
    // The graphics library crashes the process when it cannot reach a display; the game must say so instead.
    [Theory]
    [InlineData(null, "no display (DISPLAY is not set)")]
    [InlineData(":97", "the display :97 does not answer")]
    public void Without_a_display_the_window_mode_says_so_and_fails(string? display, string problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var r = AppProcess.Run(["--data-dir", dir.Path], display: display, timeoutSeconds: 60);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"Gearfall: could not open a window: {problem}. Use --headless", r.Stderr);
    }

    [XvfbFact]
    public void The_window_opens_runs_a_script_and_captures_a_picture_that_is_not_blank()
    {
        using var x = new Xvfb(1280, 720);
        using var dir = new TempDir();
        var script = dir.Write("smoke.json", """
            { "steps": [ { "wait": 0.5 }, { "screenshot": "smoke.png" }, { "wait": 0.1 } ] }
            """);
        var shots = dir.File("shots");
        var r = AppProcess.Run(["--script", script, "--screenshots", shots, "--data-dir", dir.File("data"), "--out", dir.File("report.json")], display: x.Display);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var png = Png.Read(Path.Combine(shots, "smoke.png"));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        int colours = png.DistinctColours();
        Assert.True(colours > 8, $"the screenshot has only {colours} colours");
    }
}
