/*
 * Builds level 1 of the real gameplay scene and checks that its parts are wired together. The
 * first class plays the opening seconds. The second shares one built scene between its tests and
 * uses reflection to compare public fields of the behaviours with paths in the object tree: Owner
 * turns a table's key into a live behaviour, Read takes the field's value, and PathOf turns that
 * into a path. The last test goes the other way, from the declared fields to the tables, so that a
 * newly added field has to be listed.
 */
using System.Reflection;
using Gearfall.Engine;

namespace Gearfall.Game.Tests.Level;

/// <summary>
/// GameplayWorld.Start resets and then sets static state that belongs to the whole process.
/// Membership of the collection keeps these tests from running in parallel with others in it that
/// use the same statics.
/// </summary>
[Collection(CarriedStateCollection.Name)]
public class GameplaySceneTests
{
    [Fact]
    public void The_scene_builds_and_hands_over_after_the_intro()
    {
        var g = GameplayWorld.Start(level: 1);
        // The vehicle has to exist and carry its tag within ten frames of the load, while the
        // in-game screen is given six more seconds to appear.
        g.Run(10);
        Assert.NotNull(g.Gm.Vehicle);
        Assert.Equal("Player", g.Gm.Vehicle!.tag);
        g.RunSeconds(6f);
        Assert.True(g.Active(g.Ui.InGameUI));
        // A behaviour that logs an error but carries on could still pass the checks above, so the
        // log is searched as well.
        Assert.DoesNotContain(g.World.Log.Entries, e => e.Level == Engine.LogLevel.Error);
    }
}

/// <summary>
/// The builders fill each behaviour's scene fields as they make the objects: every field below must hold the
/// object at its path, so a panel that is built but never handed over (or handed to the wrong field) fails here.
/// </summary>
[Collection(CarriedStateCollection.Name)]
public class GameplaySceneFieldTests : IClassFixture<GameplaySceneFieldTests.Scene>
{
    /// <summary>
    /// xUnit creates one fixture for the class and hands it to the constructor before each test, so
    /// the scene is built once and the table rows read the same world. Tests here must therefore
    /// leave that world unchanged, or the result of one row could depend on another.
    /// </summary>
    public sealed class Scene
    {
        /// <summary>
        /// Internal because GameplayWorld is internal, while the fixture class itself has to be
        /// public to appear in the public test constructor.
        /// </summary>
        internal GameplayWorld World { get; } = GameplayWorld.Start(level: 1);
    }

    private readonly GameplayWorld _g;

    public GameplaySceneFieldTests(Scene scene) => _g = scene.World;

    /// <summary>
    /// Each row holds an owner key understood by Owner, a public field of that behaviour, and the
    /// full path expected from the root of the scene. Moving or renaming an object in the scene
    /// means changing its path here, whereas a renamed field is caught by nameof at compile time.
    /// </summary>
    public static TheoryData<string, string, string> Fields => new()
    {
        // The screens' controller.
        { "ui", nameof(UIController.InGameUI), "Canvas/InGame" },
        { "ui", nameof(UIController.PausePanel), "Canvas/PausePanel" },
        { "ui", nameof(UIController.briefPanel), "Canvas/BriefPanel" },
        { "ui", nameof(UIController.levelStartPanel), "Canvas/LevelStartPanel" },
        { "ui", nameof(UIController.PauseButton), "Canvas/InGame/PauseButton" },
        { "ui", nameof(UIController.MideBriefPanel), "Canvas/MideBriefPanel" },
        { "ui", nameof(UIController.loading), "Canvas/Loading" },
        { "ui", nameof(UIController.TimerTick), "TimerTick" },
        { "ui", nameof(UIController.TutorialPanel), "Canvas/TutorialPanel" },
        { "ui", nameof(UIController.throttle), "Canvas/TutorialPanel/throttle" },
        { "ui", nameof(UIController.airbrakes), "Canvas/TutorialPanel/airbrakes" },
        { "ui", nameof(UIController.tilt), "Canvas/TutorialPanel/tilt" },
        { "ui", nameof(UIController.fadePanel), "Canvas/FadePanel" },
        { "ui", nameof(UIController.raceStart), "Canvas/RaceStart" },
        { "ui", nameof(UIController.coinstext), "Canvas/InGame/CoinsPill/Amount" },
        { "ui", nameof(UIController.extraTime), "Canvas/InGame/ExtraTime" },
        { "ui", nameof(UIController.showCoins), "Canvas/InGame/CoinGift" },
        { "ui", nameof(UIController.DriftText), "Canvas/InGame/Drift/Points" },
        { "ui", nameof(UIController.CheckPointUi), "Canvas/InGame/CheckPointUi" },
        { "ui", nameof(UIController.RewardVideoPOpup), "Canvas/RewardVideoPOpup" },
        { "ui", nameof(UIController.VideoNotAvalible), "Canvas/VideoNotAvalible" },
        { "ui", nameof(UIController.CameraMain), "CameraMain" },
        { "ui", nameof(UIController.levelNoText), "Canvas/InGame/LevelPill/Label" },
        { "ui", nameof(UIController.levelCompleteCoinText), "Canvas/LevelCompleteP/Card/Face/Figures/LevelReward/Value" },
        { "ui", nameof(UIController.bonusCoinsCollectedText), "Canvas/LevelCompleteP/Card/Face/Figures/CoinsCollected/Value" },
        { "ui", nameof(UIController.totalCoinsCollectedText), "Canvas/LevelCompleteP/Card/Face/Figures/Total/Value" },
        { "ui", nameof(UIController.LevelCompleteP), "Canvas/LevelCompleteP" },
        { "ui", nameof(UIController.LevelFailedP), "Canvas/LevelFailedP" },
        { "ui", nameof(UIController.revivePanel), "Canvas/RevivePanel" },
        { "ui", nameof(UIController.nextLevelButton), "Canvas/LevelCompleteP/Card/Face/Buttons/NextLevelButton" },
        { "ui", nameof(UIController.lastLevelNotice), "Canvas/LevelCompleteP/Card/Face/LastLevel" },
        { "ui", nameof(UIController.gm), "GameManagerPrefab" },
        // The level run.
        { "gm", nameof(GameManagerScript.UIController), "UIController" },
        { "gm", nameof(GameManagerScript.Canvas), "Canvas" },
        { "gm", nameof(GameManagerScript.ShowCam), "ShowCam" },
        { "gm", nameof(GameManagerScript.timerTickSound), "TimerTick" },
        { "gm", nameof(GameManagerScript.timerText), "Canvas/InGame/TimerPill/Time" },
        { "gm", nameof(GameManagerScript.ResetB), "Canvas/InGame/ResetButton" },
        { "gm", nameof(GameManagerScript.rccamera), "RCCCamera" },
        { "gm", nameof(GameManagerScript.CarVirtualCamera), "CarVirtualCamera" },
        { "gm", nameof(GameManagerScript.sideposeCamera), "sideposeCamera" },
        { "gm", nameof(GameManagerScript.CompleteVirtualCamera), "CompleteVirtualCamera" },
        { "gm", nameof(GameManagerScript.cameradepth), "cameradepth" },
        { "gm", nameof(GameManagerScript.cameraHight), "cameraHight" },
        // The panels' own behaviours.
        { "levels", nameof(LevelManager.problem), "Canvas/LevelProblemPanel" },
        { "problem", nameof(LevelProblem.panel), "Canvas/LevelProblemPanel" },
        { "problem", nameof(LevelProblem.messageText), "Canvas/LevelProblemPanel/Card/Face/Message" },
        { "problem", nameof(LevelProblem.gm), "GameManagerPrefab" },
        { "problem", nameof(LevelProblem.ui), "UIController" },
        { "revive", nameof(ReviveTimer.failPanel), "Canvas/LevelFailedP" },
        { "revive", nameof(ReviveTimer.revivePanel), "Canvas/RevivePanel" },
        { "revive", nameof(ReviveTimer.gm), "GameManagerPrefab" },
    };

    /// <summary>Every level's settings write into the shared start and brief cards and the extra-time offer.</summary>
    public static TheoryData<string, string[]> LevelFields => new()
    {
        { nameof(LevelSettings.gm), ["GameManagerPrefab"] },
        { nameof(LevelSettings.ui), ["UIController"] },
        { nameof(LevelSettings.sky), ["CameraMain"] },
        { nameof(LevelSettings.sun), ["Sun"] },
        { nameof(LevelSettings.extraTimeButton), ["Canvas/InGame/ExtraTime/ExtraTimeButton"] },
        { nameof(LevelSettings.extraTimeText), ["Canvas/InGame/ExtraTime/ExtraTimeButton/Seconds"] },
        { nameof(LevelSettings.tipText), ["Canvas/BriefPanel/Card/Face/Tip/Text"] },
        { nameof(LevelSettings.titleTexts), ["Canvas/LevelStartPanel/Card/Face/Title", "Canvas/BriefPanel/Card/Face/Title"] },
        { nameof(LevelSettings.briefTexts), ["Canvas/LevelStartPanel/Card/Face/Brief", "Canvas/BriefPanel/Card/Face/Brief"] },
        { nameof(LevelSettings.limitTexts), ["Canvas/LevelStartPanel/Card/Face/Stats/Time/Value", "Canvas/BriefPanel/Card/Face/Stats/Time/Value"] },
        { nameof(LevelSettings.rewardTexts), ["Canvas/LevelStartPanel/Card/Face/Stats/Reward/Value", "Canvas/BriefPanel/Card/Face/Stats/Reward/Value"] },
    };

    /// <summary>
    /// Object fields that the gameplay scene leaves empty on purpose: filled while a level runs, or used only by
    /// level types this scene does not hold.
    /// </summary>
    private static readonly Dictionary<Type, string[]> LeftEmpty = new()
    {
        [typeof(UIController)] = [nameof(UIController.cr), nameof(UIController.helicop)],
        [typeof(GameManagerScript)] =
        [
            nameof(GameManagerScript.explosion), nameof(GameManagerScript.Vehicle), nameof(GameManagerScript.TruckCamera),
            nameof(GameManagerScript.carcamera), nameof(GameManagerScript.BikeControls), nameof(GameManagerScript.CarControls),
            nameof(GameManagerScript.radarCam), nameof(GameManagerScript.GameSound),
        ],
    };

    /// <summary>
    /// The searches for the level manager and the two panel behaviours include inactive objects, so
    /// these are found even while they are switched off. A new key in the table needs a case here,
    /// since an unknown one throws.
    /// </summary>
    private object Owner(string owner) => owner switch
    {
        "ui" => _g.Ui,
        "gm" => _g.Gm,
        "levels" => _g.World.FindObjectOfType<LevelManager>(includeInactive: true)!,
        "problem" => _g.World.FindObjectOfType<LevelProblem>(includeInactive: true)!,
        "revive" => _g.World.FindObjectOfType<ReviveTimer>(includeInactive: true)!,
        _ => throw new ArgumentException(owner),
    };

    /// <summary>
    /// Throws when no public instance field has this name, so a wrong name is not mistaken for a
    /// field that holds null. Properties are not found either.
    /// </summary>
    private static object? Read(object owner, string field) =>
        (owner.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance) ?? throw new ArgumentException(field)).GetValue(owner);

    /// <summary>
    /// A component is represented by the path of the object it sits on, so a field may hold either
    /// kind and still be compared with plain text. Null or a value of another type gives null,
    /// which matches no listed path and fails the test.
    /// </summary>
    private static string? PathOf(object? value) => value switch
    {
        GameObject go => go.transform.Path,
        Component c => c.transform.Path,
        _ => null,
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Each_scene_field_holds_the_object_at_its_path(string owner, string field, string path)
    {
        Assert.Equal(path, PathOf(Read(Owner(owner), field)));
    }

    [Theory]
    [MemberData(nameof(LevelFields))]
    public void Each_levels_settings_reach_the_shared_screens(string field, string[] paths)
    {
        var levels = _g.World.FindObjectOfType<LevelManager>(includeInactive: true)!.Levels;
        // Without this check an empty level list would skip the loop and let the test pass with
        // nothing compared.
        Assert.NotEmpty(levels);
        foreach (var level in levels)
        {
            var settings = level.GetComponent<LevelSettings>()!;
            var value = Read(settings, field);
            // Single values are wrapped in a one-element array so that both kinds of field compare
            // in the same way. Order counts: titleTexts must hold the start card's title first and
            // the brief card's second, and swapping them fails.
            string?[] actual = value is Array many ? many.Cast<object?>().Select(PathOf).ToArray() : [PathOf(value)];
            Assert.Equal(paths, actual);
        }
    }

    /// <summary>A new object field on the controller or the level run fails here until the table above names it.</summary>
    [Theory]
    [InlineData(typeof(UIController), "ui")]
    [InlineData(typeof(GameManagerScript), "gm")]
    public void Every_object_field_is_in_the_table_or_left_empty_on_purpose(Type type, string owner)
    {
        // Rows of other owners are dropped first, because a name such as gm occurs under several
        // owners and would otherwise hide an unlisted field of the same name.
        var listed = Fields.Select(row => ((string)row[0], (string)row[1])).Where(r => r.Item1 == owner).Select(r => r.Item2).ToHashSet();
        // Takes in fields whose type is GameObject, Component or derived from them, including
        // inherited public ones. Arrays, numbers and strings fall outside the test. LeftEmpty is
        // indexed by type, so a further type in the inline data also needs an entry there, even an
        // empty one, or the lookup throws.
        var unlisted = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => typeof(GameObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
            .Select(f => f.Name)
            .Where(name => !listed.Contains(name) && !LeftEmpty[type].Contains(name))
            .Order(StringComparer.Ordinal)
            .ToList();
        // Comparing a list of names instead of a count makes the failure message show which fields
        // still need a row.
        Assert.Empty(unlisted);
    }
}
