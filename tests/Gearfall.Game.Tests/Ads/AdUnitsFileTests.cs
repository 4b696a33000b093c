/*
 * Checks the reader of the ad-unit settings through its two entry points: Load takes a path, while
 * Parse takes JSON text and the file name to put in its messages. Both return a result holding
 * Units, Errors and Ok, so a bad file gives error text beside usable settings instead of an
 * exception. The cases go through the settings kept in the repository, JSON with one mistake at a
 * time, and a path that does not exist.
 */
using Gearfall.Content.Ads;
using Gearfall.Game.Tests.Level;

namespace Gearfall.Game.Tests.Ads;

public class AdUnitsFileTests
{
    [Fact]
    public void The_shipped_file_reads_without_a_problem_and_gives_every_kind_a_fallback()
    {
        var read = AdUnitsFile.Load(Path.Combine(RepoPaths.Root, "assets", "settings", AdUnitsFile.FileName));
        // The joined errors become the assertion's message, so a failing run names the rejected
        // fields.
        Assert.True(read.Ok, string.Join("; ", read.Errors));
        var u = read.Units;
        Assert.All(new[] { u.Banner, u.BigBanner, u.Interstitial, u.Rewarded, u.AppOpen }, list => Assert.True(list.Length >= 2));
        Assert.NotEmpty(u.RewardedInterstitial);
    }

    [Theory]
    [InlineData("""{ "banner": ["a", "b"], "rewardedSeconds": 12 }""", "")]
    [InlineData("""{ "baner": ["a"] }""", "ads.json: baner: unknown field")]
    [InlineData("""{ "banner": [] }""", "ads.json: banner: the list is empty")]
    [InlineData("""{ "banner": ["a", "a"] }""", "ads.json: banner[1]: \"a\" is already in the list")]
    [InlineData("""{ "banner": ["a", 3] }""", "ads.json: banner[1]: expected a string")]
    [InlineData("""{ "banner": ["has space"] }""", "ads.json: banner[0]: an ad-unit identifier may not be empty or hold spaces")]
    [InlineData("""{ "banner": "a" }""", "ads.json: banner: expected a list")]
    [InlineData("""{ "rewardedSeconds": -1 }""", "ads.json: rewardedSeconds: -1 is not between 0 and 120")]
    [InlineData("""{ "testAds": "yes" }""", "ads.json: testAds: expected true or false")]
    [InlineData("""{ "testAds": true, "testAds": false }""", "ads.json: testAds: given twice")]
    [InlineData("""[1]""", "ads.json: expected an object")]
    [InlineData("""{ "banner": ["a" """, "ads.json: not valid JSON")]
    public void Each_problem_names_the_file_and_field_and_the_field_keeps_its_default(string json, string problem)
    {
        var read = AdUnitsFile.Parse(json, "ads.json");
        // The empty problem marks the one valid row, where the values given must replace the
        // defaults.
        if (problem.Length == 0)
        {
            Assert.True(read.Ok);
            Assert.Equal(["a", "b"], read.Units.Banner);
            Assert.Equal(12f, read.Units.RewardedSeconds);
            return;
        }
        var error = Assert.Single(read.Errors);
        // Only the start is compared, which leaves room for detail after the prefix.
        Assert.StartsWith(problem, error);
        // A list with one bad entry is dropped whole: ["a", 3] gives the default banner list, not
        // ["a"].
        Assert.Equal(new AdUnits().Banner, read.Units.Banner);
        Assert.Equal(new AdUnits().RewardedSeconds, read.Units.RewardedSeconds);
    }

    [Fact]
    public void A_missing_file_is_one_problem_and_the_built_in_settings()
    {
        var read = AdUnitsFile.Load(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid(), "ads.json"));
        Assert.Equal(["ads.json: file not found"], read.Errors);
        Assert.NotEmpty(read.Units.Interstitial);
    }
}
