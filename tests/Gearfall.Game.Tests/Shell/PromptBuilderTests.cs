/*
 * Builds the global prompts, the settings panel, the star panel and the consent dialog in one
 * scene and uses reflection to find object fields their builders left empty. The test registers a
 * scene callback, loads it, runs one frame, then passes a table of owners through ObjectFields.
 * Two of those owners come from static instances and the others from locals the callback sets, so
 * the scene must be loaded before the table is made.
 */
using System.Reflection;
using Gearfall.Content;
using Gearfall.Content.Shell;
using Gearfall.Engine;
using Gearfall.Engine.UI;

namespace Gearfall.Game.Tests.Shell;

[Collection(CarriedStateCollection.Name)]
public class PromptBuilderTests
{
    /// <summary>The object fields a behaviour's panel is reached through: scene objects, buttons, arrays of them.</summary>
    private static IEnumerable<(string Name, object? Value)> ObjectFields(object behaviour, params string[] only) =>
        behaviour.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(GameObject) || f.FieldType == typeof(Button) || f.FieldType == typeof(GameObject[]))
            .Where(f => only.Length == 0 || only.Contains(f.Name))
            .Select(f => (f.Name, f.GetValue(behaviour)));

    [Fact]
    public void Every_builder_fills_every_object_field_of_its_behaviour()
    {
        ConsentScript? consent = null;
        Rating? rating = null;
        var mm = new MMController();
        var w = TestWorld.New();
        w.Scenes.Add("menu", world =>
        {
            GlobalObjects.Build(world);
            var canvas = UIBuilder.Canvas(world, "Canvas");
            SettingsPanel.Build(canvas, mm);
            rating = RateUsPrompt.BuildStars(canvas);
            consent = ConsentDialog.Build(canvas);
            world.CreateObject("MainMenu").AddComponent(mm);
        });
        w.Scenes.LoadNow(0);
        w.Run(1);

        // The array holds the field names to check, and an empty one checks each field
        // ObjectFields finds. MMController is narrowed to the three fields that
        // SettingsPanel.Build is answerable for here.
        var owners = new (string, object, string[])[]
        {
            ("exit", exit.instanc!.GetComponent<exit>()!, []),
            ("SC_Manager", SC_Manager.SC_Instance!, []),
            ("ConsentScript", consent!, []),
            ("Rating", rating!, []),
            ("MMController", mm, [nameof(MMController.SettingsPanel), nameof(MMController.lowQ), nameof(MMController.highQ)]),
        };
        // Gaps are gathered first and asserted once, so a failure names each empty field together.
        // A null, an array of length zero and an array with a null entry count as gaps.
        var empty = new List<string>();
        foreach (var (name, owner, only) in owners)
        {
            // Without the NotEmpty check, a renamed field or a changed field type would leave
            // nothing to inspect and the test would still pass.
            var fields = ObjectFields(owner, only).ToList();
            Assert.NotEmpty(fields);
            foreach (var (field, value) in fields)
                if (value == null || value is GameObject?[] { Length: 0 } || value is GameObject?[] a && a.Any(x => x == null))
                    empty.Add($"{name}.{field}");
        }
        Assert.True(empty.Count == 0, "left empty: " + string.Join(", ", empty));
        Assert.Equal(5, rating!.star_Img.Length);

        // Every prompt starts closed, and the links reached the consent dialog.
        Assert.False(exit.instanc!.GetComponent<exit>()!.ExitPanel!.activeInHierarchy);
        Assert.False(SC_Manager.SC_Instance!.RPU_Root!.activeInHierarchy);
        Assert.False(mm.SettingsPanel!.activeInHierarchy);
        Assert.False(rating.enjoyingPanel!.activeInHierarchy);
        Assert.False(consent!.gameObject.activeInHierarchy);
        Assert.Equal(GameLinks.Of(w).PrivacyPolicy, consent.PrivacyPolicy);
        Assert.NotNull(consent.dialog!.GetComponent<HoldsGame>());
    }
}
