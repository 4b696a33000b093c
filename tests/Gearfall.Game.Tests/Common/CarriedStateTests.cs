using System.Numerics;
using System.Reflection;
using System.Runtime.Loader;
using Gearfall.Game.Tests.Level;

namespace Gearfall.Game.Tests.Common;

/// <summary>The trait of tests that load a second copy of the game assembly ("Loads!=SecondGameCopy" leaves them out).</summary>
public static class SecondCopy
{
    public const string Trait = "Loads", Value = "SecondGameCopy";
}

[Collection(CarriedStateCollection.Name)]
public class CarriedStateTests
{
    /// <summary>A carried static: how to read it, a value it does not start with, and the one it starts with.</summary>
    public sealed record Carried(string Name, Func<object?> Get, Action SetChanged, object? Initial)
    {
        public override string ToString() => Name;
    }

    private static readonly Carried[] All =
    [
        new("GameManagerScript.CurrentCar_active", () => GameManagerScript.CurrentCar_active, () => GameManagerScript.CurrentCar_active = 3, 0),
        new("GameManagerScript.lifeUsed", () => GameManagerScript.lifeUsed, () => GameManagerScript.lifeUsed = 2, 0),
        new("GameManagerScript.checkpointpostion", () => GameManagerScript.checkpointpostion, () => GameManagerScript.checkpointpostion = new Vector3(40, 0, 330), Vector3.Zero),
        new("GameManagerScript.checkpointactive", () => GameManagerScript.checkpointactive, () => GameManagerScript.checkpointactive = true, false),
        new("GameManagerScript.checkpointname", () => GameManagerScript.checkpointname, () => GameManagerScript.checkpointname = "L2 Checkpoint B", null),
        new("GameManagerScript.coins", () => GameManagerScript.coins, () => GameManagerScript.coins = 70, 0),
        new("UIController.tut", () => UIController.tut, () => UIController.tut = false, true),
        new("Coins5x.RewardedDone", () => Coins5x.RewardedDone, () => Coins5x.RewardedDone = true, false),
        new("MMController.DirectLS", () => MMController.DirectLS, () => MMController.DirectLS = true, false),
        new("MMController.isSecondLoad", () => MMController.isSecondLoad, () => MMController.isSecondLoad = true, false),
        new("MMController.MMC", () => MMController.MMC, () => MMController.MMC = new MMController(), null),
        new("Env.instance", () => Env.instance, () => Env.instance = new Env(), null),
        new("AudioManager.Instance", () => AudioManager.Instance, () => AudioManager.Instance = new AudioManager(), null),
        new("FbAnalytics.Instance", () => FbAnalytics.Instance, () => FbAnalytics.Instance = new FbAnalytics(), null),
        new("AdGuard.Facade", () => AdGuard.Facade, () => AdGuard.Facade = new RecordingAds(), null),
        new("exit.instanc", () => exit.instanc, () => exit.instanc = new Engine.World().CreateObject("exit"), null),
        new("SC_Manager.SC_Instance", () => SC_Manager.SC_Instance, () => SC_Manager.SC_Instance = new SC_Manager(), null),
        new("SC_Manager.ShowRateUs", () => SC_Manager.ShowRateUs, () => SC_Manager.ShowRateUs = false, true),
        new("AdMobManager.adManager", () => AdMobManager.adManager, () => AdMobManager.adManager = new AdMobManager(), null),
        new("AppOpenAdManager._bShowOpenAppNow", () => AppOpenAdManager._bShowOpenAppNow, () => AppOpenAdManager._bShowOpenAppNow = true, false),
        new("LOcalNotification.instanceNotification", () => LOcalNotification.instanceNotification, () => LOcalNotification.instanceNotification = new LOcalNotification(), null),
    ];

    public static TheoryData<Carried> Fields() => new(All);

    [Theory]
    [MemberData(nameof(Fields))]
    public void ResetAll_puts_each_carried_static_back_at_its_application_start_value(Carried field)
    {
        foreach (var f in All) f.SetChanged();
        Assert.NotEqual(field.Initial, field.Get());

        CarriedState.ResetAll();

        Assert.Equal(field.Initial, field.Get());
    }

    [Fact]
    public void Every_test_world_starts_from_the_carried_state_of_an_application_start()
    {
        foreach (var f in All) f.SetChanged();
        TestWorld.Create();
        Assert.All(All, f => Assert.Equal(f.Initial, f.Get()));

        // The gameplay scene wakes its own global objects, so only the carried fields are left to compare.
        foreach (var f in All) f.SetChanged();
        GameplayWorld.Start(level: 1);
        string[] wokenOrAskedFor = ["Env.instance", "AudioManager.Instance", "FbAnalytics.Instance", "exit.instanc", "SC_Manager.SC_Instance", "LOcalNotification.instanceNotification", "UIController.tut"];
        Assert.All(All.Where(f => !wokenOrAskedFor.Contains(f.Name)), f => Assert.Equal(f.Initial, f.Get()));
        Assert.False(UIController.tut);   // gameplay tests skip the tutorial unless they ask for it
    }

    /// <summary>
    /// Every public static the game can write to: fields that are not read-only, and settable properties. Only the
    /// game's own types count: a tool that rewrites the assembly (the mutation tester adds its switchboard class)
    /// must not have its statics overwritten here.
    /// </summary>
    private static IEnumerable<MemberInfo> WritableStatics(Assembly game) =>
        game.GetTypes()
            .Where(t => t.Namespace is { } ns && (ns == "Gearfall" || ns.StartsWith("Gearfall.", StringComparison.Ordinal)))
            .Where(t => !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => m switch
            {
                FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
                PropertyInfo p => p.SetMethod is { IsPublic: true },
                _ => false,
            })
            .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
            .ThenBy(m => m.Name, StringComparer.Ordinal);

    private static string NameOf(MemberInfo m) => m.DeclaringType!.Name + "." + m.Name;

    private static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
    private static object? Read(MemberInfo m) => m is FieldInfo f ? f.GetValue(null) : ((PropertyInfo)m).GetValue(null);

    private static void Write(MemberInfo m, object? v)
    {
        if (m is FieldInfo f) f.SetValue(null, v);
        else ((PropertyInfo)m).SetValue(null, v);
    }

    /// <summary>A value of the member's type that differs from <paramref name="current"/>, or null when the type is new to this test.</summary>
    private static object? Different(Type type, object? current)
    {
        if (type == typeof(int)) return (int)current! + 1;
        if (type == typeof(float)) return (float)current! + 1f;
        if (type == typeof(bool)) return !(bool)current!;
        if (type == typeof(string)) return (string?)current + "changed";
        if (type == typeof(Vector3)) return (Vector3)current! + Vector3.One;
        if (type == typeof(Engine.GameObject)) return new Engine.World().CreateObject("changed");
        if (type.IsEnum)
            return Enum.GetValues(type).Cast<object>().FirstOrDefault(v => !v.Equals(current));
        if (type.IsInterface) return typeof(DispatchProxy).GetMethod(nameof(DispatchProxy.Create), 2, Type.EmptyTypes)!
            .MakeGenericMethod(type, typeof(NothingProxy)).Invoke(null, null);
        if (type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null) return Activator.CreateInstance(type);
        return null;
    }

    public class NothingProxy : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => null;
    }

    [Fact]
    public void Every_public_static_of_the_game_is_one_ResetAll_puts_back()
    {
        var statics = WritableStatics(typeof(CarriedState).Assembly).ToList();
        Assert.NotEmpty(statics);
        var forgotten = new List<string>();
        foreach (var m in statics)
        {
            CarriedState.ResetAll();
            var start = Read(m);
            var changed = Different(TypeOf(m), start);
            Assert.True(changed != null, $"{NameOf(m)}: this test has no changed value for {TypeOf(m).Name}; teach Different() one");
            Write(m, changed);
            CarriedState.ResetAll();
            if (!Equals(start, Read(m))) forgotten.Add(NameOf(m));
        }
        CarriedState.ResetAll();
        Assert.True(forgotten.Count == 0, "ResetAll leaves these changed: " + string.Join(", ", forgotten));

        // And the table above, which states each start value, names every one of them.
        Assert.Equal(statics.Select(NameOf).Order(StringComparer.Ordinal), All.Select(f => f.Name).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Loads a second copy of the game assembly. A mutation tester that rewrites the assembly loses track of
    /// its own switches once a second copy is loaded, so its runs leave this test out by the trait.
    /// </summary>
    [Fact]
    [Trait(SecondCopy.Trait, SecondCopy.Value)]
    public void ResetAll_gives_the_values_a_fresh_process_starts_with()
    {
        // A second copy of the game assembly has never been touched: its statics hold their declared values.
        var fresh = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            var game = fresh.LoadFromAssemblyPath(typeof(CarriedState).Assembly.Location);
            var startValues = WritableStatics(game).ToDictionary(NameOf, Read);

            CarriedState.ResetAll();
            var reset = WritableStatics(typeof(CarriedState).Assembly).ToDictionary(NameOf, Read);

            Assert.Equal(startValues.Keys.Order(StringComparer.Ordinal), reset.Keys.Order(StringComparer.Ordinal));
            foreach (var (name, value) in startValues)
                Assert.True(Equals(value, reset[name]), $"{name}: a fresh process starts at {value ?? "null"}, ResetAll sets {reset[name] ?? "null"}");
        }
        finally
        {
            fresh.Unload();
        }
    }
}
