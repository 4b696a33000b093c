/*
 * Runs the built game as a user would from a terminal and judges it by exit status, output and the
 * files it leaves. Status 0 is a good run, 1 a script whose expectation failed, and 2 a command
 * line or script refused beforehand. Each run that gets past the help text is given a temporary
 * data folder, so a player's own progress is not touched.
 */
using System.Text.Json;

namespace Gearfall.App.Tests;

/// <summary>The game's command line end to end, without a display (so no window can open).</summary>
public class HeadlessRunTests
{
    [Fact]
    public void Help_prints_the_options_and_exits_0()
    {
        var r = AppProcess.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        foreach (var option in new[] { "--headless", "--data-dir", "--script", "--out", "--offline", "--seed", "--screenshots", "--scene", "--frames" })
            Assert.Contains(option, r.Stdout);
    }

    [Theory]
    [InlineData("Unknown option: --fullscreen", "--fullscreen")]
    [InlineData("Option --seed needs a whole number", "--headless", "--seed", "x")]
    [InlineData("--out writes the report of a scripted run", "--headless", "--out", "report.json")]
    [InlineData("no scene named \"Nowhere\"", "--headless", "--scene", "Nowhere")]
    public void Bad_command_lines_exit_2_with_a_message(string message, params string[] args)
    {
        // The folder is added after the row's own arguments, so even a run that wrongly gets past
        // the check would save there. Messages are matched as fragments because the full text may
        // hold more around them.
        using var dir = new TempDir();
        var r = AppProcess.Run([.. args, "--data-dir", dir.Path]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void Headless_run_of_a_few_frames_exits_0_without_a_display()
    {
        using var dir = new TempDir();
        // The frame limit is what ends this run, as there is no script to finish it.
        var r = AppProcess.Run(["--headless", "--frames", "5", "--data-dir", dir.Path]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
    }

    [Fact]
    public void Scripted_run_writes_its_report_saves_the_store_and_passes()
    {
        using var dir = new TempDir();
        // The start block seeds the store, so the expectation has known values: 250 coins, and
        // null for a key that must be absent. The wait of 0.25 s sets the least number of frames
        // checked below.
        var script = dir.Write("run.json", """
            {
              "start": { "scene": 0, "store": { "AppTestCoins": 250, "showConsent": 1 }, "network": false },
              "steps": [
                { "wait": 0.25 },
                { "expect": { "store": { "AppTestCoins": 250, "AppTestMissing": null }, "scene": 0 } },
                { "screenshot": "headless.png" }
              ]
            }
            """);
        var report = dir.File("report.json");
        var r = AppProcess.Run(["--headless", "--script", script, "--out", report, "--data-dir", dir.File("data"), "--screenshots", dir.File("shots")]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        // Without a window the screenshot step is only mentioned in the output; it does not fail
        // the run.
        Assert.Contains("no screen", r.Stdout);

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.True(root.GetProperty("passed").GetBoolean());
        Assert.Equal(250, root.GetProperty("store").GetProperty("AppTestCoins").GetInt32());
        // 0.25 s at 60 frames a second is 15 frames. The count is a lower bound because the other
        // steps may take frames too.
        Assert.True(root.GetProperty("frames").GetInt32() >= 15);
        // Headless frames are a fixed 1/60 s: game time is known exactly.
        Assert.Equal(root.GetProperty("frames").GetInt32() / 60.0, root.GetProperty("time").GetDouble(), 3);
        // The folder itself may exist, but it must hold no picture.
        Assert.False(Directory.Exists(dir.File("shots")) && Directory.EnumerateFiles(dir.File("shots")).Any());
        // The store reached the disk.
        Assert.Contains("AppTestCoins", File.ReadAllText(Path.Combine(dir.File("data"), "progress.json")));
    }

    [Fact]
    public void A_failing_step_makes_the_exit_status_1_and_is_reported()
    {
        using var dir = new TempDir();
        // The data folder is new and nothing seeds the store, so the expected coin cannot be there
        // and the step has to fail.
        var script = dir.Write("fail.json", """{ "steps": [ { "expect": { "store": { "AppTestCoins": 1 } } } ] }""");
        var report = dir.File("report.json");
        var r = AppProcess.Run(["--headless", "--script", script, "--out", report, "--data-dir", dir.Path]);
        Assert.Equal(1, r.ExitCode);
        // The report is written for a failed run as well, which lets a caller find the step that
        // went wrong.
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.False(doc.RootElement.GetProperty("passed").GetBoolean());
        var failure = Assert.Single(doc.RootElement.GetProperty("failures").EnumerateArray());
        // Steps are counted from 0, so the script's only step is reported as 0.
        Assert.Equal(0, failure.GetProperty("step").GetInt32());
    }

    [Fact]
    public void A_broken_script_is_refused_before_the_game_starts()
    {
        using var dir = new TempDir();
        // "wait" needs a number. Status 2 instead of 1 separates a script that cannot be read from
        // one that ran and failed, and the message has to name both the file and the step.
        var script = dir.Write("broken.json", """{ "steps": [ { "wait": "soon" } ] }""");
        var r = AppProcess.Run(["--headless", "--script", script, "--data-dir", dir.Path]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("broken.json", r.Stderr);
        Assert.Contains("step 0", r.Stderr);
    }
}
