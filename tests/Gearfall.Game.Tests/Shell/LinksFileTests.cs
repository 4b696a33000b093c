/*
 * Checks how the file of web links is read and how a link is opened. The parsing tests feed
 * LinksFile.Parse a good text or a version of it with one spot altered, and compare the exact
 * error texts; the loading tests use the shipped file and a path that does not exist. A bad link
 * becomes an empty text and an error while the others survive, and the last test shows that
 * GameLinks.Open refuses such an empty link.
 */
using Gearfall.Content.Shell;
using Gearfall.Game.Tests.Level;

namespace Gearfall.Game.Tests.Shell;

public class LinksFileTests
{
    /// <summary>
    /// The base for the Broken rows. Each address and key occurs once, so a replacement alters one
    /// spot only. The privacy address uses plain http, which is accepted as well as https.
    /// </summary>
    private const string Good = """
        {
          // comments and trailing commas are fine
          "moreGames": "https://example.com/dev",
          "storePage": "https://example.com/game",
          "privacyPolicy": "http://example.com/privacy",
          "promotedApp1": "https://example.com/a",
          "promotedApp2": "https://example.com/b",
        }
        """;

    [Fact]
    public void The_shipped_file_gives_every_link_as_a_web_address()
    {
        var r = LinksFile.Load(Path.Combine(RepoPaths.Root, "assets", LinksFile.RelativePath));
        // The errors are joined into the failure message, so a bad shipped file names its faulty
        // fields in the test output.
        Assert.True(r.Ok, string.Join("\n", r.Errors));
        var l = r.Links;
        Assert.All(new[] { l.MoreGames, l.StorePage, l.PrivacyPolicy, l.PromotedApp1, l.PromotedApp2 },
            url => Assert.True(Engine.Platform.UrlPolicy.IsWebAddress(url), url));
        // Catches one promoted address pasted into both places, which the address check alone
        // would let through.
        Assert.NotEqual(l.PromotedApp1, l.PromotedApp2);
    }

    [Fact]
    public void A_good_file_is_read_field_by_field()
    {
        var r = LinksFile.Parse(Good, "links.json");
        Assert.True(r.Ok);
        Assert.Equal(("https://example.com/dev", "https://example.com/game", "http://example.com/privacy", "https://example.com/a", "https://example.com/b"),
            (r.Links.MoreGames, r.Links.StorePage, r.Links.PrivacyPolicy, r.Links.PromotedApp1, r.Links.PromotedApp2));
    }

    /// <summary>
    /// The misspelt key yields two errors, the unknown name first and then the missing one. In the
    /// last row the address is 20 characters plus 2000 letters, hence the 2020 in the message.
    /// Relative, file and script addresses are refused because only absolute http and https ones
    /// count.
    /// </summary>
    public static TheoryData<string, string, string> Broken() => new()
    {
        // replace this, with that, the expected messages (" | " between two)
        { "\"https://example.com/dev\"", "\"javascript:alert(1)\"", "links.json: moreGames: \"javascript:alert(1)\" is not an absolute http or https address" },
        { "\"https://example.com/game\"", "\"/games/gearfall\"", "links.json: storePage: \"/games/gearfall\" is not an absolute http or https address" },
        { "\"http://example.com/privacy\"", "\"file:///etc/passwd\"", "links.json: privacyPolicy: \"file:///etc/passwd\" is not an absolute http or https address" },
        { "\"https://example.com/a\"", "42", "links.json: promotedApp1: must be a text, not a number" },
        { "\"https://example.com/b\"", "null", "links.json: promotedApp2: must be a text, not null" },
        { "\"promotedApp2\"", "\"promotedApp3\"", "links.json: promotedApp3: unknown field (known: moreGames, storePage, privacyPolicy, promotedApp1, promotedApp2) | links.json: promotedApp2: missing" },
        { "\"storePage\": \"https://example.com/game\",", "", "links.json: storePage: missing" },
        { "\"https://example.com/dev\"", "\"https://example.com/" + new string('a', 2000) + "\"", "links.json: moreGames: is 2020 characters long; at most 2000" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_bad_field_is_named_with_the_file_and_only_that_link_is_left_empty(string replace, string with, string message)
    {
        var r = LinksFile.Parse(Good.Replace(replace, with), "links.json");
        // The whole list is compared, so an extra error or a changed order fails as well.
        Assert.Equal(message.Split(" | "), r.Errors.Select(e => e.ToString()));
        var links = new[] { r.Links.MoreGames, r.Links.StorePage, r.Links.PrivacyPolicy, r.Links.PromotedApp1, r.Links.PromotedApp2 };
        // Every other link is still there (a misspelt key is also a missing one); no bad address gets through.
        Assert.Equal(4, links.Count(u => u.Length > 0));
        Assert.All(links.Where(u => u.Length > 0), u => Assert.True(Engine.Platform.UrlPolicy.IsWebAddress(u)));
    }

    /// <summary>
    /// Covers text that breaks off and valid JSON of the wrong kind. Only the first error is
    /// compared, and a link must come back as an empty text and not as null.
    /// </summary>
    [Theory]
    [InlineData("{ \"moreGames\": ", "links.json: not valid JSON at line 1")]
    [InlineData("[\"https://example.com\"]", "links.json: must be an object of links")]
    public void A_file_that_is_not_an_object_of_links_gives_no_links(string json, string message)
    {
        var r = LinksFile.Parse(json, "links.json");
        Assert.Equal(message, r.Errors[0].ToString());
        Assert.Equal("", r.Links.PrivacyPolicy);
    }

    [Fact]
    public void A_missing_file_is_a_problem_not_a_crash()
    {
        // The new GUID in the folder name makes sure that the path does not exist. The expected
        // message carries the file name alone, without the folder.
        var r = LinksFile.Load(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), "links.json"));
        Assert.Equal(["links.json: file not found"], r.Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void An_empty_link_opens_nothing_and_says_so()
    {
        // This world has no store address. Open must then return false, hand no address to the
        // platform and log the reason, with the word "store" passed in naming the page in that
        // message.
        var w = TestWorld.Create();
        Assert.False(GameLinks.Open(w, GameLinks.Of(w).StorePage, "store"));
        Assert.Empty(((Engine.Platform.HeadlessPlatform)w.Platform).OpenedUrls);
        Assert.True(w.Log.Contains("The store page was not opened: no address is set for it."));
    }
}
