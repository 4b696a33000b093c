using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Gearfall.Content;
using Gearfall.Content.Gameplay;
using Gearfall.Engine;
using Gearfall.Engine.Scripting;
using Gearfall.Game;

namespace Gearfall.Bench;

/// <summary>
/// One headless frame of level 1 with its coin rows replaced by many coins (up to the level limit of 2000):
/// the frame cost should barely move with the coin count, since nothing per frame visits every coin's collider.
/// What remains per coin is its spin and its place in the render list.
/// </summary>
[MemoryDiagnoser]
public class CoinCountBench
{
    [Params(20, 2000)]
    public int Coins;

    private LevelBenchRun _run = null!;

    [GlobalSetup]
    public void Setup() => _run = LevelBenchRun.Start(level =>
    {
        var rows = new JsonArray();
        for (int left = Coins, x = -4; left > 0; left -= 200, x += 1)
            rows.Add(JsonNode.Parse($$"""{"start": [{{x}}, 1, 10], "end": [{{x}}, 1, 20], "count": {{Math.Min(200, left)}}, "gap": 1}"""));
        level["coinRows"] = rows;
    });

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark]
    public void Frame() => _run.World.Frame(1f / 60f);
}

/// <summary>Level 1 from a copy of the shipped levels (edited first), started, with its timer stopped and six seconds run.</summary>
internal sealed class LevelBenchRun : IDisposable
{
    private readonly string _folder;
    public World World { get; }

    private LevelBenchRun(string folder, World world) { _folder = folder; World = world; }

    public static LevelBenchRun Start(Action<JsonObject> editLevel1, Action<World>? afterLoad = null)
    {
        UIController.tut = false;
        var folder = Directory.CreateTempSubdirectory("gearfall-bench-levels-").FullName;
        var shipped = Path.Combine(Engine.Audio.AudioClip.AssetsRoot, "levels");
        foreach (var f in Directory.GetFiles(shipped, "*.json")) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "level1.json")))!.AsObject();
        editLevel1(level);
        File.WriteAllText(Path.Combine(folder, "level1.json"), level.ToJsonString());

        var world = new World();
        world.NetworkOverride = false;
        LevelLibrary.Of(world).Directory = folder;
        BuildList.Register(world.Scenes);
        world.Store.SetInt(StoreKeys.CurrentLevel, 1);
        world.Scenes.LoadNow(1);
        afterLoad?.Invoke(world);
        world.Frame(1f / 60f);
        world.Frame(1f / 60f);
        var start = world.UI.FindClickable(nameof(UIController.StartLevel)) ?? world.UI.FindClickable(nameof(UIController.HintOk));
        (start ?? throw new InvalidOperationException("no start button")).Click();
        world.FindObjectOfType<GameManagerScript>()!.allowTimer = false;
        for (int i = 0; i < 60 * 6; i++) world.Frame(1f / 60f);
        return new LevelBenchRun(folder, world);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
