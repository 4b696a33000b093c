using System.Collections;
using System.Reflection;
using Gearfall.Engine;

namespace Gearfall.Game.Tests.Menu;

/// <summary>
/// Every object field of the menu's and the splash's behaviours is filled by their builders: a field a builder
/// forgets would leave a panel that never shows or a button that does nothing, with no error.
/// </summary>
[Collection(CarriedStateCollection.Name)]
public class MenuSceneFieldTests
{
    public static TheoryData<string, Type> Behaviours() => new()
    {
        { "Menu", typeof(MMController) }, { "Menu", typeof(swipejhaz) }, { "Menu", typeof(CarSelectionController) },
        { "Menu", typeof(loading) }, { "Menu", typeof(ShowroomTurntable) }, { "Menu", typeof(Rating) }, { "Splash", typeof(splash) },
    };

    [Theory]
    [MemberData(nameof(Behaviours))]
    public void Every_object_field_is_filled(string scene, Type type)
    {
        var m = MenuWorld.Start(scene: scene == "Menu" ? 0 : -1);
        var owner = m.World.AllObjects().SelectMany(o => o.GetComponents<Component>()).Single(c => c.GetType() == type);
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(GameObject) || f.FieldType.IsArray && f.FieldType != typeof(float[]))
            .ToList();
        Assert.NotEmpty(fields);
        foreach (var f in fields)
        {
            var value = f.GetValue(owner);
            Assert.True(value != null, $"{type.Name}.{f.Name} is empty");
            if (value is IList list)
            {
                Assert.True(list.Count > 0, $"{type.Name}.{f.Name} has no entries");
                foreach (var item in list) Assert.True(item != null, $"{type.Name}.{f.Name} has an empty entry");
            }
        }
    }
}
