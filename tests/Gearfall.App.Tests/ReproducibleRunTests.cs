using System.Text.Json;

namespace Gearfall.App.Tests;

/// <summary>
/// The same script and seed give the same run in every process: log, events, store and frame count.
/// Ghost replays stand on this; an order taken from hashing or allocation shows up here as a difference.
/// </summary>
public class ReproducibleRunTests
{
    private const int Runs = 4;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task Four_same_seed_runs_of_a_level_in_separate_processes_agree(int level)
    {
        using var dir = new TempDir();
        var script = dir.Write("level.json", $$$"""
            {"start": {"scene": 1, "store": {"CurrentLevel": {{{level}}}}},
             "steps": [{"autopilot": "finish", "timeout": 200}, {"wait": 1}]}
            """);
        // Side by side, as separate processes: each gets its own hash seeds, addresses and thread timing.
        var runs = Enumerable.Range(0, Runs).Select(i => Task.Run(() =>
        {
            var report = dir.File($"report{i}.json");
            var r = AppProcess.Run(["--headless", "--script", script, "--out", report, "--seed", "7", "--data-dir", dir.File($"data{i}")], timeoutSeconds: 240);
            Assert.True(r.ExitCode == 0, $"run {i}: exit {r.ExitCode}\n{r.Stderr}");
            return File.ReadAllText(report);
        })).ToArray();
        var reports = await Task.WhenAll(runs);

        using var first = JsonDocument.Parse(reports[0]);
        Assert.True(first.RootElement.GetProperty("passed").GetBoolean(), reports[0]);
        Assert.NotEmpty(first.RootElement.GetProperty("events").EnumerateArray());
        for (int i = 1; i < Runs; i++)
        {
            using var other = JsonDocument.Parse(reports[i]);
            foreach (var key in new[] { "log", "events", "store", "frames", "scene", "active", "time", "failures" })
                Assert.True(first.RootElement.GetProperty(key).GetRawText() == other.RootElement.GetProperty(key).GetRawText(),
                    $"run {i} differs from run 0 in \"{key}\":\n{FirstDifference(first.RootElement.GetProperty(key).GetRawText(), other.RootElement.GetProperty(key).GetRawText())}");
            Assert.Equal(reports[0], reports[i]);
        }
    }

    private static string FirstDifference(string a, string b)
    {
        var la = a.Split('\n'); var lb = b.Split('\n');
        for (int i = 0; i < Math.Min(la.Length, lb.Length); i++)
            if (la[i] != lb[i]) return $"line {i}: {la[i].Trim()}  vs  {lb[i].Trim()}";
        return $"{la.Length} lines vs {lb.Length}";
    }
}
