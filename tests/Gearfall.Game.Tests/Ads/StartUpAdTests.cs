/*
 * Checks when the app-open ad may appear at start-up and which greeting its card carries.
 * WithConsent starts an ad rig with a minimal consent object whose dialog is open or closed. One
 * path holds the ad back until an answer is given; the other shows it, closes it and then takes
 * focus away and back to bring up a second one.
 */
using Gearfall.Engine;
using Gearfall.Platform.Ads;

namespace Gearfall.Game.Tests.Ads;

/// <summary>The start-up app-open ad never covers the privacy question, and greets rather than welcomes back.</summary>
[Collection(CarriedStateCollection.Name)]
public class StartUpAdTests
{
    private static AdRig WithConsent(bool open, out ConsentScript consent)
    {
        ConsentScript? made = null;
        var rig = AdRig.Start(firstAppOpen: true, mode: AdCardMode.Manual, consentOpen: open, scene: w =>
        {
            var dialog = w.CreateObject("ConsentDialog");
            // The scene callback runs inside AdRig.Start, so the local is set by the time the out
            // parameter is assigned.
            made = w.CreateObject("consent").AddComponent(new ConsentScript { dialog = dialog });
        });
        consent = made!;
        return rig;
    }

    public static TheoryData<string> Answers() => [nameof(ConsentScript.Yes), nameof(ConsentScript.No), nameof(ConsentScript.Decline)];

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_start_up_ad_waits_for_the_consent_answer_then_greets(string answer)
    {
        using var rig = WithConsent(open: true, out var consent);
        // An ad must be loaded first. Otherwise the empty screen below would only show that there
        // was nothing to present, not that the ad was waiting.
        Assert.True(rig.RunUntil(() => AppOpenAdManager.Instance!.IsAdAvailable), "no app-open ad loaded");
        // The dialog holds the game at a time scale of 0; the ad must wait however long the player reads.
        rig.RunSeconds(20f);
        Assert.True(consent.dialog!.activeSelf);
        Assert.Null(rig.Screen.Current);
        Assert.Empty(rig.Records("appOpen", AdOutcome.Shown));

        // The theory passes handler names, so each answer is invoked by reflection; nameof in
        // Answers keeps those names in step with the methods.
        typeof(ConsentScript).GetMethod(answer)!.Invoke(consent, null);
        Assert.True(rig.RunUntil(() => rig.Screen.Current is { Kind: AdKind.AppOpen }), "the start-up ad never showed after the answer");
        Assert.Equal("WELCOME", rig.Screen.cardKind!.text);
        Assert.Single(rig.Records("appOpen", AdOutcome.Shown));
    }

    [Fact]
    public void With_the_question_closed_the_start_up_ad_shows_at_once_and_a_return_to_the_game_welcomes_back()
    {
        using var rig = WithConsent(open: false, out var consent);
        Assert.True(rig.RunUntil(() => rig.Screen.Current is { Kind: AdKind.AppOpen }), "the start-up ad never showed");
        Assert.False(consent.dialog!.activeSelf);
        Assert.Equal("WELCOME", rig.Screen.cardKind!.text);
        Assert.Null(rig.Screen.Act("close"));
        rig.RunSeconds(1f);
        // The first ad was used up by being shown, so another has to be ready before the return to
        // the game can present one.
        Assert.True(rig.RunUntil(() => AppOpenAdManager.Instance!.IsAdAvailable), "no second app-open ad loaded");

        rig.World.SetFocus(false);
        // Frames run while focus is lost, so that the game sees the player leave before it sees
        // the return.
        rig.Run(2);
        rig.World.SetFocus(true);
        Assert.True(rig.RunUntil(() => rig.Screen.Current is { Kind: AdKind.AppOpen }), "no app-open ad on the return");
        Assert.Equal("WELCOME BACK", rig.Screen.cardKind!.text);
    }
}
