/*
 * Checks how the ad network's settings are read from an option string, from JSON text and from a
 * file on disk. The three entry points return a result holding settings and a list of errors, so
 * bad input is reported there instead of being thrown. A rejected field keeps its default while
 * good fields beside it still apply. Messages are compared whole, with source, field and problem,
 * so rewording one in the reader breaks a row here.
 */
using Gearfall.Platform.Ads;

namespace Gearfall.Platform.Tests;

public class AdSettingsTests
{
    [Fact]
    public void The_option_string_sets_every_field_and_unit_lists_repeat_or_use_bars()
    {
        // Commas separate the settings, so a list inside one value uses bars; repeating the name
        // adds to the same list. The space after the first comma must be ignored, and the slash in
        // a unit identifier must survive.
        var r = AdSettingsReader.ParseOption("fill=0.8, latency=0.25,frames=12,seed=-3,fail=unitA,fail=unitB|unitC,noFill=ca-app-pub-3940256099942544/1033173712,showFail=s,skip=k");
        Assert.True(r.Ok, string.Join("; ", r.Errors));
        var s = r.Settings;
        Assert.Equal(0.8, s.Fill);
        Assert.Equal(0.25, s.LatencySeconds);
        Assert.Equal(12, s.Frames);
        Assert.Equal(-3, s.Seed);
        // Sorted before comparing, so the test does not depend on the order in which the units are
        // held.
        Assert.Equal(["unitA", "unitB", "unitC"], s.FailUnits.Order());
        Assert.Equal(["ca-app-pub-3940256099942544/1033173712"], s.NoFillUnits);
        Assert.Equal(["s"], s.ShowFailUnits);
        Assert.Equal(["k"], s.SkipUnits);
    }

    [Fact]
    public void An_empty_option_or_file_keeps_the_defaults()
    {
        foreach (var r in new[] { AdSettingsReader.ParseOption(""), AdSettingsReader.ParseJson("{}", "ads.json") })
        {
            Assert.True(r.Ok);
            Assert.Equal(1.0, r.Settings.Fill);
            Assert.Equal(30, r.Settings.Frames);
            // Null rather than 0 tells "not set" apart from a chosen seed; the network then
            // follows the world's seed.
            Assert.Null(r.Settings.Seed);
        }
    }

    /// <summary>
    /// Each row pairs an option with its full message. NaN is refused as not being a number,
    /// although floating-point parsing can accept it. The oversized seed is reported as out of
    /// range and not as malformed, so it has to be read in something wider than an int before the
    /// limits are checked.
    /// </summary>
    public static TheoryData<string, string> BadOptions => new()
    {
        { "fill=1.5", "--ads: fill: 1.5 is not between 0 and 1" },
        { "fill=often", "--ads: fill: \"often\" is not a number" },
        { "fill=NaN", "--ads: fill: \"NaN\" is not a number" },
        { "latency=-1", "--ads: latency: -1 is not between 0 and 60" },
        { "frames=0", "--ads: frames: 0 is not between 1 and 3600" },
        { "frames=2.5", "--ads: frames: \"2.5\" is not a whole number" },
        { "seed=99999999999", "--ads: seed: 99999999999 is not between -2147483648 and 2147483647" },
        { "fil=0.5", "--ads: fil: unknown setting (settings: fill, latency, frames, seed, fail, noFill, showFail, skip)" },
        { "fill", "--ads: fill: expected name=value" },
        { "fail=", "--ads: fail: an ad-unit identifier may not be empty or hold spaces" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_names_the_field_and_the_problem_and_keeps_its_default(string option, string message)
    {
        var r = AdSettingsReader.ParseOption(option);
        // Assert.Single also rules out follow-up errors: "fill" without a value gives one
        // complaint, not a second about its missing number.
        Assert.Equal(message, Assert.Single(r.Errors).ToString());
        Assert.Equal(new AdNetworkSettings().Fill, r.Settings.Fill);
        Assert.Equal(new AdNetworkSettings().Frames, r.Settings.Frames);
    }

    [Fact]
    public void Good_fields_beside_a_bad_one_still_apply()
    {
        var r = AdSettingsReader.ParseOption("fill=2,seed=5,fail=x");
        Assert.Equal("--ads: fill: 2 is not between 0 and 1", Assert.Single(r.Errors).ToString());
        Assert.Equal(5, r.Settings.Seed);
        Assert.Contains("x", r.Settings.FailUnits);
        Assert.Equal(1.0, r.Settings.Fill);

        // A setting given twice keeps its first value.
        r = AdSettingsReader.ParseOption("fill=0.5,fill=0.6");
        Assert.Equal("--ads: fill: given twice", Assert.Single(r.Errors).ToString());
        Assert.Equal(0.5, r.Settings.Fill);
    }

    [Fact]
    public void A_settings_file_reads_the_same_fields()
    {
        // The text holds a comment and a trailing comma, which strict JSON forbids, so the reader
        // must allow both. An empty list is valid too.
        var r = AdSettingsReader.ParseJson("""
            {
              // chance of a fill
              "fill": 0.5, "latency": 1, "frames": 4, "seed": 9,
              "fail": ["a", "b"], "noFill": ["c"], "showFail": [], "skip": ["d"],
            }
            """, "ads.json");
        Assert.True(r.Ok, string.Join("; ", r.Errors));
        Assert.Equal((0.5, 1.0, 4, 9), (r.Settings.Fill, r.Settings.LatencySeconds, r.Settings.Frames, r.Settings.Seed));
        Assert.Equal(["a", "b"], r.Settings.FailUnits.Order());
        Assert.Equal(["c"], r.Settings.NoFillUnits);
        Assert.Equal(["d"], r.Settings.SkipUnits);
    }

    /// <summary>
    /// The messages are expected in the order of the input. List positions count from 0, so in
    /// ["a", 3, "b c"] the errors are at 1 and 2, and one bad entry does not hide the next. Names
    /// are case-sensitive: "Fill" is unknown, and the "fill" after it is therefore not a repeat.
    /// </summary>
    public static TheoryData<string, string[]> BadFiles => new()
    {
        { "{ \"fill\": ", ["ads.json: not valid JSON at line 1"] },
        { "[1]", ["ads.json: expected an object"] },
        { """{"fill": "0.5"}""", ["ads.json: fill: expected a number"] },
        { """{"frames": 1.5}""", ["ads.json: frames: \"1.5\" is not a whole number"] },
        { """{"fail": "a"}""", ["ads.json: fail: expected a list of ad-unit identifiers"] },
        { """{"fail": ["a", 3, "b c"]}""", ["ads.json: fail[1]: expected a string", "ads.json: fail[2]: an ad-unit identifier may not be empty or hold spaces"] },
        { """{"seed": 1, "seed": 2}""", ["ads.json: seed: given twice"] },
        { """{"Fill": 0.5, "fill": -0.1}""", ["ads.json: Fill: unknown field (fields: fill, latency, frames, seed, fail, noFill, showFail, skip)", "ads.json: fill: -0.1 is not between 0 and 1"] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_settings_file_reports_file_field_and_problem(string json, string[] messages)
    {
        var r = AdSettingsReader.ParseJson(json, "ads.json");
        Assert.Equal(messages, r.Errors.Select(e => e.ToString()));
        // Holds even for text that cannot be parsed at all, so callers may use the settings
        // without a null check.
        Assert.NotNull(r.Settings);
    }

    [Fact]
    public void A_missing_settings_file_is_a_problem_not_a_crash()
    {
        // The new GUID makes the directory itself missing, not only the file. The expected message
        // names just the file, without its path.
        var path = Path.Combine(Path.GetTempPath(), $"gearfall-no-such-{Guid.NewGuid():N}", "ads.json");
        var r = AdSettingsReader.Load(path);
        Assert.Equal("ads.json: file not found", Assert.Single(r.Errors).ToString());
        Assert.Equal(1.0, r.Settings.Fill);
    }
}
