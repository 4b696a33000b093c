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
/// </summary>
[MemoryDiagnoser]
public class CoinCountBench
{
    [Params(20, 2000)]
    public int Coins;

    private World _world = null!;
    private string _folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        UIController.tut = false;
        _folder = Directory.CreateTempSubdirectory("gearfall-bench-levels-").FullName;
        var shipped = Path.Combine(Engine.Audio.AudioClip.AssetsRoot, "levels");
        foreach (var f in Directory.GetFiles(shipped, "*.json")) File.Copy(f, Path.Combine(_folder, Path.GetFileName(f)));
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(_folder, "level1.json")))!.AsObject();
        var rows = new JsonArray();
        for (int left = Coins, x = -4; left > 0; left -= 200, x += 1)
            rows.Add(JsonNode.Parse($$"""{"start": [{{x}}, 1, 10], "end": [{{x}}, 1, 20], "count": {{Math.Min(200, left)}}, "gap": 1}"""));
        level["coinRows"] = rows;
        File.WriteAllText(Path.Combine(_folder, "level1.json"), level.ToJsonString());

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
        for (int i = 0; i < 60 * 6; i++) _world.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public void Frame() => _world.Frame(1f / 60f);
}
