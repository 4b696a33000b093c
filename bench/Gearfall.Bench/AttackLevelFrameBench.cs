using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Gearfall.Content;
using Gearfall.Content.Gameplay;
using Gearfall.Engine;
using Gearfall.Engine.Effects;
using Gearfall.Engine.Scripting;
using Gearfall.Game;

namespace Gearfall.Bench;

/// <summary>
/// One headless frame of an attack level: five ramming enemies driving their waypoint loops with their
/// health bars up, 200 hazard objects (100 barrels, 60 bombs on long fuses, 20 spark gates, 20 spinners)
/// and the emitters of three spark gates burning, while the player's car drives in a wide circle. The level timer is off.
/// </summary>
[MemoryDiagnoser]
public class AttackLevelFrameBench
{
    private World _world = null!;
    private string _folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        UIController.tut = false;
        _folder = Directory.CreateTempSubdirectory("gearfall-bench-levels-").FullName;
        File.WriteAllText(Path.Combine(_folder, "level1.json"), Level());

        _world = new World();
        _world.NetworkOverride = false;
        LevelLibrary.Of(_world).Directory = _folder;
        BuildList.Register(_world.Scenes);
        _world.Store.SetInt(StoreKeys.CurrentLevel, 1);
        _world.Scenes.LoadNow(1);
        _world.Frame(1f / 60f);
        _world.Frame(1f / 60f);
        var start = _world.UI.FindClickable(nameof(UIController.StartLevel)) ?? _world.UI.FindClickable(nameof(UIController.HintOk));
        (start ?? throw new InvalidOperationException("no start button")).Click();
        _world.FindObjectOfType<GameManagerScript>()!.allowTimer = false;
        // Three of the spark gates burn from the start.
        foreach (var sparks in _world.FindObjectsOfType<PArtscript>().Take(3)) sparks.enabled = true;
        // A wide, gripping circle: a drift's payout text is the drift controls' cost, measured elsewhere.
        _world.Input.SetOverride("throttle", 0.4f);
        _world.Input.SetOverride("right", 0.3f);
        for (int i = 0; i < 60 * 10; i++) _world.Frame(1f / 60f);

        int enemies = _world.FindObjectsOfType<EnemyAIDriver>().Count(e => e.enabled);
        int burning = _world.FindObjectsOfType<ParticleEmitter>().Count(e => e.isPlaying);
        int bars = _world.FindObjectsOfType<HealthScript>().Count(h => h.HealthBar is { activeInHierarchy: true });
        if (enemies != 5 || bars != 5 || burning < 3 || _world.Time.timeScale != 1f)
            throw new InvalidOperationException($"bench level broken: {enemies} enemies, {bars} bars, {burning} emitters");
        Console.WriteLine($"// {enemies} enemies driving, {burning} emitters playing");
    }

    /// <summary>A square arena: the player circles at the centre, the enemies lap the outer ring.</summary>
    private static string Level()
    {
        static string P(float x, float z) => $"[{x.ToString(CultureInfo.InvariantCulture)}, 0, {z.ToString(CultureInfo.InvariantCulture)}]";
        var sb = new StringBuilder();
        sb.Append("""{"level": 1, "title": "Bench arena", "timeLimit": 600, "reward": 0, "rewardFactor": 1, "extraTime": 10, """);
        sb.Append("""  "roads": [{"width": 40, "points": [[0, 0, -150], [0, 0, 150]]}, {"width": 30, "points": [[-120, 0, -120], [120, 0, -120], [120, 0, 120], [-120, 0, 120], [-120, 0, -119]]}],""");
        var barrels = new List<string>();
        for (int i = 0; i < 100; i++) barrels.Add(P(-140 + (i % 10) * 2.5f, 140 + (i / 10) * 2.5f));
        sb.Append("\"explosives\": [").Append(string.Join(", ", barrels)).Append("], ");
        var enemies = new List<string>();
        string[] cars = ["Hatch", "Sedan", "Racer", "Ranger", "Mover"];
        for (int i = 0; i < 5; i++)
        {
            float z = -120 + i * 48;
            enemies.Add($$"""{"vehicle": "{{cars[i]}}", "position": {{P(120, z)}}, "speed": 40, "waypoints": [{{P(120, 120)}}, {{P(-120, 120)}}, {{P(-120, -120)}}, {{P(120, -120)}}]}""");
        }
        sb.Append("\"enemies\": [").Append(string.Join(", ", enemies)).Append("], ");
        var hazards = new List<string>();
        for (int i = 0; i < 60; i++) hazards.Add($$"""{"type": "bomb", "position": {{P(-60 + (i % 12) * 10, -60 - (i / 12) * 8)}}, "delay": 600}""");
        for (int i = 0; i < 20; i++) hazards.Add($$"""{"type": "sparks", "position": {{P(-70 + i * 7, 60)}}, "size": [5, 4, 2]}""");
        for (int i = 0; i < 20; i++) hazards.Add($$"""{"type": "spinner", "position": {{P(-70 + i * 7, 80)}}, "size": [3, 1.5, 0.5]}""");
        sb.Append("\"hazards\": [").Append(string.Join(", ", hazards)).Append("], ");
        sb.Append("""  "route": [{"at": [0, 0, 0]}, {"at": [0, 0, 100]}]}""");
        return sb.ToString();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public void Frame() => _world.Frame(1f / 60f);
}
