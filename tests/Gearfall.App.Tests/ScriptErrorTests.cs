/*
 * Feeds broken scripts to the real game process and checks how it refuses them. Each case in
 * BadScripts gives a file name, its raw bytes and the text the error must contain; the test writes
 * the file to a temporary folder, runs the game headless and inspects exit code, error output and
 * report.
 */
using System.Text;

namespace Gearfall.App.Tests;

/// <summary>A script the game cannot run is refused with one clear line and exit status 2, before any frame.</summary>
public class ScriptErrorTests
{
    /// <summary>
    /// Contents are bytes, not strings, so that a case can hold invalid UTF-8: 0xC3 opens a
    /// two-byte sequence, and 0x28 cannot continue it.
    /// </summary>
    public static TheoryData<string, byte[], string> BadScripts => new()
    {
        { "bad-utf8.json", [.. Encoding.UTF8.GetBytes("{ \"steps\": [ { \"wait\": 1 }, { \"tap\": \"A"), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\" } ] }")], "bad-utf8.json: not valid UTF-8 text" },
        { "surrogate.json", Encoding.UTF8.GetBytes("{ \"steps\": [ { \"tap\": \"\\ud800\" } ] }"), "surrogate.json: step 0: cannot be read" },
        { "types.json", Encoding.UTF8.GetBytes("""{ "start": { "store": [1, 2] }, "steps": [] }"""), "types.json: \"start.store\": must be an object" },
        { "hold.json", Encoding.UTF8.GetBytes("""{ "steps": [ { "hold": "nitro", "for": 1 } ] }"""), "hold.json: step 0, \"hold\": \"nitro\" is not an input" },
        { "autopilot.json", Encoding.UTF8.GetBytes("""{ "steps": [ { "autopilot": "finish", "speed": 3 } ] }"""), "autopilot.json: step 0, \"speed\": unknown field for the autopilot step" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_script_that_cannot_be_run_exits_2_with_one_line(string name, byte[] content, string expected)
    {
        using var dir = new TempDir();
        var script = dir.File(name);
        File.WriteAllBytes(script, content);
        var report = dir.File("report.json");
        var r = AppProcess.Run(["--headless", "--script", script, "--out", report, "--data-dir", dir.File("data")]);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("Gearfall: " + dir.Path, line);
        Assert.Contains(expected, line);
        // A refused script must leave no report, or a caller could take it for the result of a
        // run.
        Assert.False(File.Exists(report));
    }
}
