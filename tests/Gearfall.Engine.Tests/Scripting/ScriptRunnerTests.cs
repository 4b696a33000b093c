/*
 * Tests the JSON scripts that drive a game world without a player: parsing, the run itself,
 * failures and the written report. Most tests build a small shop world, parse a script, run it
 * headless and then read the runner's failures, the world or the report. ScriptShop is the game
 * code under the buttons, and it leaves traces in fields, store, log and panel that script
 * conditions can look at. Errors fall into three stages that the tests keep apart: the text at
 * parse time, names known to the world when the run begins, and failures while steps run. Steps,
 * inputs and report sources registered on a world have to be in place before its run begins.
 */
using System.Text.Json;
using Gearfall.Engine;
using Gearfall.Engine.Rendering;
using Gearfall.Engine.Scripting;
using Gearfall.Engine.UI;

namespace Gearfall.Engine.Tests.Scripting;

/// <summary>The game side of the scene the scripts below drive.</summary>
public sealed class ScriptShop : Behaviour
{
    /// <summary>
    /// Static, so it adds up over all shops started in the process; a test that checks it has to
    /// reset it first.
    /// </summary>
    public static int Opened;
    /// <summary>
    /// The script also reaches this panel by field name, as the active condition
    /// "ScriptShop.resultPanel".
    /// </summary>
    public GameObject? resultPanel;
    public int coins;
    /// <summary>
    /// Starts as true so that a false value seen by a script must have come from its "network"
    /// setting through Start.
    /// </summary>
    public bool online = true;
    public int kPresses;
    public int onePresses;
    public int throttleFrames;
    public bool open;

    /// <summary>
    /// Reads the balance once, so a script's start values must be in the store before the scene is
    /// built.
    /// </summary>
    public override void Awake() => coins = Store.GetInt("GetCoins");
    public override void Start() { online = World.NetworkReachable; Opened++; }

    /// <summary>
    /// Key presses count once per press, on the frame the key goes down, while the throttle counts
    /// each frame it is held. That is why two "K" steps must give 2, and a hold gives a number of
    /// frames.
    /// </summary>
    public override void Update()
    {
        if (Input.GetKeyDown(Key.K)) kPresses++;
        if (Input.GetKeyDown(Key.Alpha1)) onePresses++;
        if (Input.GetButton("throttle")) throttleFrames++;
    }

    /// <summary>
    /// Handler behind the Buy buttons. It leaves four traces, one for each kind of check a script
    /// can make: the field, the store, the log line and the visible panel.
    /// </summary>
    public void Buy(int amount)
    {
        coins += amount;
        Store.SetInt("GetCoins", coins);
        Log.Info($"Bought {amount}");
        resultPanel?.SetActive(true);
    }

    /// <summary>
    /// Gives the scripts a handler with a bool argument, to show that true and false are told
    /// apart.
    /// </summary>
    public void SetOpen(bool value) => open = value;
}

public sealed class ScriptRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own folder name. The
    /// folder itself is not created here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gearfall-script-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that write no files leave no folder behind; the DirectoryNotFoundException this
        // raises is an IOException and is swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds the world without loading a scene: the script's start does that. With no renderer the
    /// run has no screen.
    /// </summary>
    private World ShopWorld(IRenderer? renderer = null)
    {
        var w = new World(new WorldOptions { Renderer = renderer, ScreenshotsDirectory = Path.Combine(_dir, "shots") });
        // Without this registration a "hold" of "throttle" is refused as an unknown input when the
        // run begins.
        ScriptRunner.Registry(w).RegisterInputs("throttle");
        // The order of the Add calls sets the build index: title is 0 and shop is 1, which scripts
        // use as "scene": 0 or 1.
        w.Scenes.Add("title", _ => { });
        w.Scenes.Add("shop", world =>
        {
            var shop = world.CreateObject("Shop").AddComponent<ScriptShop>();
            var canvas = UIBuilder.Canvas(world);
            var panel = UIBuilder.Panel(canvas, "ShopPanel", Layout.Fill, Color.Black);
            // Each button is bound to a handler name and one argument, and a tap step finds it by
            // that pair. Buy10 and Buy50 differ in the argument alone.
            UIBuilder.Button(panel, "Buy10", "10", shop, nameof(ScriptShop.Buy), 10, Layout.Center(300, 100, -400));
            UIBuilder.Button(panel, "Buy50", "50", shop, nameof(ScriptShop.Buy), 50, Layout.Center(300, 100, 400));
            UIBuilder.Button(panel, "Open", "open", shop, nameof(ScriptShop.SetOpen), true, Layout.Center(300, 100, 0, -300));
            // Starts hidden, so Buy100 cannot be tapped until a first purchase shows the panel.
            // Several tests rely on this.
            var result = UIBuilder.Panel(canvas, "Result", Layout.Center(600, 400), Color.White, active: false);
            UIBuilder.Button(result, "Buy100", "100", shop, nameof(ScriptShop.Buy), 100);
            // Has to be set before the first purchase, or Buy would add the coins but show no
            // panel.
            shop.resultPanel = result.gameObject;
        });
        return w;
    }

    /// <summary>
    /// Valid once the shop scene is loaded; the result is null in a world that is still on the
    /// title scene.
    /// </summary>
    private static ScriptShop Shop(World w) => w.FindObjectOfType<ScriptShop>()!;

    /// <summary>
    /// The balance runs 5, then 55 after the tap of 50, then 155 once the shown panel makes Buy100
    /// tappable. The first tap of 100 finds that button hidden and is skipped because it is
    /// optional. The "100" given as a string still finds the button whose argument is the number
    /// 100. Holding the throttle for 0.25 s at 60 frames a second gives the 15 frames expected at
    /// the end.
    /// </summary>
    [Fact]
    public void A_script_taps_through_the_pointer_waits_and_checks_the_game()
    {
        var w = ShopWorld();
        var runner = ScriptRunner.Parse("""
            {
              "start": { "scene": "shop", "store": { "GetCoins": 5 }, "network": false },
              "steps": [
                { "expect": { "active": "ShopPanel", "field": { "ScriptShop.online": false, "ScriptShop.coins": 5 } } },
                { "tap": "Buy", "arg": 100, "optional": true },
                { "tap": "ScriptShop.Buy", "arg": 50 },
                { "until": { "active": "ScriptShop.resultPanel" }, "timeout": 1 },
                { "wait": 0.5 },
                { "expect": {
                    "store": { "GetCoins": 55, "NeverWritten": null },
                    "field": { "ScriptShop.coins": 55, "ScriptShop.Opened": 1 },
                    "log": "Bought 50",
                    "active": { "Canvas/Result": true, "Canvas/Result/Buy100": true },
                    "scene": "shop" } },
                { "tap": "Buy", "arg": "100" },
                { "key": "K" },
                { "key": "K" },
                { "hold": "throttle", "for": 0.25 },
                { "screenshot": "shop.png" },
                { "expect": { "field": { "ScriptShop.kPresses": 2, "ScriptShop.throttleFrames": 15, "ScriptShop.coins": 155 }, "scene": 1 } }
              ]
            }
            """, "shop.json");
        // The script expects exactly 1, so starts counted by earlier tests must be cleared before
        // the run.
        ScriptShop.Opened = 0;
        runner.RunHeadless(w);

        Assert.Empty(runner.Failures);
        Assert.True(runner.Passed);
        // A missing screen is logged and does not fail the step, so the same script can run with
        // or without one.
        Assert.Contains("Script: screenshot shop.png not taken: no screen (headless run).", w.Log.Lines);
        // Steps are numbered from 0, so step 1 is the second entry, the optional tap.
        Assert.Contains(w.Log.Lines, l => l.StartsWith("Script: step 1 (tap) skipped", StringComparison.Ordinal));
        // Nothing the script held outlives it.
        Assert.False(w.Input.HasPointerOverride);
        // Runs one more frame with the script finished, to show that nothing goes on feeding the
        // throttle.
        w.Frame(1f / 60f);
        Assert.Equal(0f, w.Input.GetVirtual("throttle"));
    }

    /// <summary>
    /// Steps 0 to 4 are each wrong in a different way: unmet conditions, a hidden button, an
    /// unknown handler, a wait that runs out and an unknown step name. Steps 5 and 6 are good and
    /// must still run after them.
    /// </summary>
    [Fact]
    public void Failures_are_reported_with_their_step_and_the_script_goes_on()
    {
        var w = ShopWorld();
        var runner = ScriptRunner.Parse("""
            { "start": { "scene": 1 },
              "steps": [
                { "expect": { "store": { "GetCoins": 999 }, "field": { "ScriptShop.coins": "a lot" }, "log": "never said" } },
                { "tap": "Buy", "arg": 100 },
                { "tap": "Sell" },
                { "until": { "active": "Canvas/Result" }, "timeout": 0.5 },
                { "autopilot": "finish", "timeout": 60 },
                { "tap": "Buy", "arg": 10 },
                { "expect": { "store": { "GetCoins": 10 } } }
              ] }
            """, "failing.json");
        runner.RunHeadless(w);

        Assert.False(runner.Passed);
        // The three unmet conditions of step 0 make one failure, not three; their texts are joined
        // in its reason.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, runner.Failures.Select(f => f.Step));
        var reasons = runner.Failures.Select(f => f.Reason).ToArray();
        // The key is absent and not 0, because ScriptShop reads it in Awake but writes it in Buy,
        // and no purchase has happened yet.
        Assert.Contains("store \"GetCoins\" is absent, expected 999", reasons[0]);
        Assert.Contains("field \"ScriptShop.coins\" is 0, expected \"a lot\"", reasons[0]);
        Assert.Contains("log has no line \"never said\"", reasons[0]);
        Assert.Contains("Buy", reasons[1]);
        Assert.Contains("Sell", reasons[2]);
        Assert.StartsWith("timed out after 0.5 s", reasons[3]);
        // An unknown step name parses without error, since a game may register it later, and
        // becomes a failure when its turn comes.
        Assert.Contains("unknown step \"autopilot\"", reasons[4]);
        Assert.Equal(10, w.Store.GetInt("GetCoins")); // the steps after the failures still ran
    }

    /// <summary>
    /// Step 1 matches an event by name, parameter and value; step 2 asks for a name that no source
    /// gives, so the report also has a failure to show.
    /// </summary>
    [Fact]
    public void The_report_has_every_key_and_the_registered_sources()
    {
        var w = ShopWorld();
        var runner = ScriptRunner.Parse("""
            { "start": { "scene": "shop" },
              "steps": [ { "tap": "Buy", "arg": 10 }, { "expect": { "event": ["LevelProgression", "Level", 1] } }, { "expect": { "event": ["Nope"] } } ] }
            """, "report.json")
            .AddEventSource(_ => new[] { new ScriptEvent("LevelProgression", "Level", 1), new ScriptEvent("MainMenuEvents", null, "Play") })
            .AddAdsSource(_ => new object?[] { "banner", new { kind = "interstitial", shown = false } });
        runner.RunHeadless(w);

        // The "out" folder does not exist yet, so WriteReport has to create it.
        var path = Path.Combine(_dir, "out", "report.json");
        Assert.True(runner.WriteReport(w, path));
        // The elements read below belong to this document and become unusable once it is disposed.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var r = doc.RootElement;
        // Compares the sequence, so a key that is added, dropped or moved breaks the test.
        Assert.Equal(new[] { "passed", "failures", "log", "events", "ads", "store", "scene", "active", "time", "realTime", "frames" },
            r.EnumerateObject().Select(p => p.Name));
        Assert.False(r.GetProperty("passed").GetBoolean());
        var failure = Assert.Single(r.GetProperty("failures").EnumerateArray());
        Assert.Equal(2, failure.GetProperty("step").GetInt32());
        Assert.Contains("Bought 10", r.GetProperty("log").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("LevelProgression", r.GetProperty("events")[0].GetProperty("name").GetString());
        Assert.Equal(1, r.GetProperty("events")[0].GetProperty("value").GetInt32());
        // A missing parameter is written as an explicit null, so readers find the same keys on
        // each event.
        Assert.Equal(JsonValueKind.Null, r.GetProperty("events")[1].GetProperty("parameter").ValueKind);
        Assert.Equal("interstitial", r.GetProperty("ads")[1].GetProperty("kind").GetString());
        Assert.Equal(10, r.GetProperty("store").GetProperty("GetCoins").GetInt32());
        Assert.Equal("shop", r.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(1, r.GetProperty("scene").GetProperty("index").GetInt32());
        // The purchase has opened Result, so both panels are listed, while their canvas and
        // buttons are not.
        Assert.Equal(new[] { "Canvas/ShopPanel", "Canvas/Result" }, r.GetProperty("active").EnumerateArray().Select(e => e.GetString()));
        // Building the report must not advance the world, or the two counts would differ.
        Assert.Equal(w.Time.frameCount, r.GetProperty("frames").GetInt32());
        Assert.True(r.GetProperty("realTime").GetDouble() > 0);
    }

    /// <summary>
    /// Runs the same script in two worlds, of which one has the registrations. This would fail if
    /// they were kept in shared static state.
    /// </summary>
    [Fact]
    public void Registrations_belong_to_one_world_and_feed_its_report_sections_in_order()
    {
        var a = ShopWorld();
        var b = ShopWorld();
        // Gives the same registry that ShopWorld used for the throttle, so these entries add to
        // it.
        var reg = ScriptRunner.Registry(a);
        reg.RegisterStep("drive", _ => new CountingStep(1));
        reg.RegisterEventSource(_ => new[] { new ScriptEvent("Drove", null, 1) });
        reg.RegisterAdsSource(_ => new object?[] { "banner" });
        reg.RegisterReportSource("replays", _ => new object?[] { 42 });
        const string json = """{ "start": { "scene": "title" }, "steps": [ { "drive": 1 }, { "expect": { "event": ["Drove"] } } ] }""";

        var inA = ScriptRunner.Parse(json, "a.json");
        inA.RunHeadless(a);
        Assert.True(inA.Passed, string.Join("; ", inA.Failures));
        using var ra = JsonDocument.Parse(inA.BuildReport(a));
        // The registered "replays" section goes between "ads" and "store"; the other keys keep
        // their places.
        Assert.Equal(new[] { "passed", "failures", "log", "events", "ads", "replays", "store", "scene", "active", "time", "realTime", "frames" },
            ra.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Drove", ra.RootElement.GetProperty("events")[0].GetProperty("name").GetString());
        Assert.Equal("banner", ra.RootElement.GetProperty("ads")[0].GetString());
        Assert.Equal(42, ra.RootElement.GetProperty("replays")[0].GetInt32());

        // The other world never heard of any of it.
        var inB = ScriptRunner.Parse(json, "b.json");
        inB.RunHeadless(b);
        // World b fails both steps: it does not know "drive", and without the source no "Drove"
        // event exists.
        Assert.Equal(new[] { 0, 1 }, inB.Failures.Select(f => f.Step));
        Assert.Contains("unknown step \"drive\"", inB.Failures[0].Reason);
        using var rb = JsonDocument.Parse(inB.BuildReport(b));
        Assert.Equal(new[] { "passed", "failures", "log", "events", "ads", "store", "scene", "active", "time", "realTime", "frames" },
            rb.RootElement.EnumerateObject().Select(p => p.Name));
        // The event and ad sections stay in the report as empty arrays when no source is
        // registered.
        Assert.Empty(rb.RootElement.GetProperty("events").EnumerateArray());
        Assert.Empty(rb.RootElement.GetProperty("ads").EnumerateArray());
    }

    /// <summary>
    /// An empty name is refused along with the reserved ones.
    /// </summary>
    [Theory]
    [InlineData("store")]
    [InlineData("log")]
    [InlineData("")]
    public void A_report_section_cannot_take_the_name_of_the_report_s_own_keys(string key)
    {
        var w = ShopWorld();
        // ThrowsAny also accepts subclasses of ArgumentException, which Throws would not.
        Assert.ThrowsAny<ArgumentException>(() => ScriptRunner.Registry(w).RegisterReportSource(key, _ => Array.Empty<object?>()));
    }

    /// <summary>
    /// Finishes once the runner's frame count reaches the given number. It keeps no state and knows
    /// no timeout, so any time limit has to come from the runner.
    /// </summary>
    private sealed class CountingStep(int frames) : IScriptStep
    {
        public ScriptStepResult Tick(ScriptStepContext context) =>
            context.Frames >= frames ? ScriptStepResult.Done : ScriptStepResult.Running;
    }

    /// <summary>
    /// The first step needs 10 frames and passes. The second needs 1000, about 16.7 s at 60 frames
    /// a second, so its limit of 1 s ends it first.
    /// </summary>
    [Fact]
    public void Game_steps_plug_in_by_name_and_their_timeout_is_enforced()
    {
        var w = ShopWorld();
        int made = 0;
        var runner = ScriptRunner.Parse("""
            { "start": { "scene": "title" }, "steps": [ { "drive": 10 }, { "drive": 1000, "timeout": 1 } ] }
            """, "drive.json")
            .AddStep("drive", step => { made++; return new CountingStep(step.GetProperty("drive").GetInt32()); });
        runner.RunHeadless(w);

        // The factory is called once per step, not once per frame.
        Assert.Equal(2, made);
        var f = Assert.Single(runner.Failures);
        Assert.Equal(1, f.Step);
        Assert.Equal("drive timed out after 1 s", f.Reason);
    }

    /// <summary>
    /// Stands for a renderer with a screen, so the screenshot step takes its real path.
    /// </summary>
    private sealed class Screen : IRenderer
    {
        public bool HasScreen => true;
        public void Render(World world) { }
        /// <summary>
        /// WriteAllBytes does not create folders, so the screenshots folder must exist by the time
        /// this is called.
        /// </summary>
        public bool CaptureScreenshot(string path) { File.WriteAllBytes(path, new byte[] { 0x89, 0x50 }); return true; }
    }

    /// <summary>
    /// The script has no "start" at all, which makes the run begin in scene 0, the title.
    /// </summary>
    [Fact]
    public void A_screenshot_step_writes_into_the_screenshots_folder_when_there_is_a_screen()
    {
        var w = ShopWorld(new Screen());
        var runner = ScriptRunner.Parse("""{ "steps": [ { "screenshot": "menu.png" } ] }""");
        runner.RunHeadless(w);
        Assert.True(runner.Passed);
        Assert.True(File.Exists(Path.Combine(_dir, "shots", "menu.png")));
        Assert.Equal("title", w.Scenes.ActiveName);
    }

    [Theory]
    [InlineData("""{ "steps": [ { "wait": 1 }, """, "bad.json: not valid JSON at line 1")]
    [InlineData("""[]""", "bad.json: a script is a JSON object")]
    [InlineData("""{ "start": {} }""", "bad.json: \"steps\": missing")]
    [InlineData("""{ "steps": [], "setps": [] }""", "bad.json: \"setps\": unknown field")]
    [InlineData("""{ "start": { "scene": -1 }, "steps": [] }""", "bad.json: \"start.scene\": must be a build index")]
    [InlineData("""{ "start": { "store": { "GetCoins": "many" } }, "steps": [] }""", "\"start.store\": the value of \"GetCoins\" must be a 32-bit integer")]
    [InlineData("""{ "start": { "network": "no" }, "steps": [] }""", "\"start.network\": must be true or false")]
    [InlineData("""{ "steps": [ { "wait": 1 }, 5 ] }""", "bad.json: step 1: a step must be an object")]
    [InlineData("""{ "steps": [ {} ] }""", "step 0: an empty step")]
    [InlineData("""{ "steps": [ { "wait": -2 } ] }""", "step 0, \"wait\": must be a number of seconds")]
    [InlineData("""{ "steps": [ { "wait": 1, "tap": "Buy" } ] }""", "step 0: a step does one thing")]
    [InlineData("""{ "steps": [ { "tap": "Buy", "args": 3 } ] }""", "step 0, \"args\": unknown field for a tap step (it takes \"arg\", \"optional\")")]
    [InlineData("""{ "steps": [ { "tap": "Shop." } ] }""", "step 0, \"tap\": \"Shop.\" is not")]
    [InlineData("""{ "steps": [ { "tap": "Buy", "optional": 1 } ] }""", "step 0, \"optional\": must be true or false")]
    [InlineData("""{ "steps": [ { "key": "Kay" } ] }""", "step 0, \"key\": \"Kay\" is not a key")]
    [InlineData("""{ "steps": [ { "key": "A,B" } ] }""", "\"A,B\" is not a key")]
    [InlineData("""{ "steps": [ { "hold": "throttle" } ] }""", "step 0, \"for\": missing")]
    [InlineData("""{ "steps": [ { "screenshot": "../../etc/x.png" } ] }""", "step 0, \"screenshot\": \"../../etc/x.png\" must be a plain file name")]
    [InlineData("""{ "steps": [ { "screenshot": "/tmp/x.png" } ] }""", "must be a plain file name")]
    [InlineData("""{ "steps": [ { "expect": {} } ] }""", "step 0, \"expect\": the condition is empty")]
    [InlineData("""{ "steps": [ { "expect": { "actve": "A" } } ] }""", "step 0, \"expect.actve\": unknown condition \"actve\"")]
    [InlineData("""{ "steps": [ { "until": { "store": { "GetCoins": 1.5 } } } ] }""", "\"until.store\": the value of \"GetCoins\" must be a 32-bit integer")]
    [InlineData("""{ "steps": [ { "expect": { "field": { "coins": 1 } } } ] }""", "\"expect.field\": \"coins\" is not of the form \"Class.field\"")]
    [InlineData("""{ "steps": [ { "expect": { "event": [1, "a"] } } ] }""", "\"expect.event\": an event is [name]")]
    [InlineData("""{ "steps": [ { "until": { "scene": 0 }, "timeout": "soon" } ] }""", "step 0, \"timeout\": must be a number of seconds")]
    [InlineData("""{ "steps": [ { "wait": 1, "for": 2 } ] }""", "step 0, \"for\": unknown field for a wait step")]
    [InlineData("""{ "steps": [ { "wait": 1, "timeout": 2 } ] }""", "step 0, \"timeout\": unknown field for a wait step")]
    [InlineData("""{ "steps": [ { "wait": 0 }, { "tap": "\ud800" } ] }""", "bad.json: step 1: cannot be read")]
    [InlineData("""{ "steps": [ { "hold": "\udc00x", "for": 1 } ] }""", "bad.json: step 0: cannot be read")]
    [InlineData("""{ "start": { "scene": "\ud800" }, "steps": [] }""", "bad.json: cannot be read")]
    [InlineData("""{ "start": { "store": { "\ud800": 1 } }, "steps": [] }""", "bad.json: cannot be read")]
    [InlineData("""{ "start": 1, "steps": [] }""", "bad.json: \"start\": must be an object with any of")]
    [InlineData("""{ "start": { "store": 5 }, "steps": [] }""", "bad.json: \"start.store\": must be an object of keys to 32-bit integers")]
    [InlineData("""{ "steps": {} }""", "bad.json: \"steps\": must be an array of steps")]
    [InlineData("""{ "steps": [ { "tap": ".Buy" } ] }""", "step 0, \"tap\": \".Buy\" is not")]
    [InlineData("""{ "steps": [ { "tap": 5 } ] }""", "step 0, \"tap\": must be \"Handler\" or \"Class.Handler\"")]
    [InlineData("""{ "steps": [ { "tap": "Buy", "arg": [1] } ] }""", "step 0, \"arg\": must be a number, a string or a bool")]
    [InlineData("""{ "steps": [ { "hold": 5, "for": 1 } ] }""", "step 0, \"hold\": must name an input")]
    [InlineData("""{ "steps": [ { "hold": "throttle", "for": -1 } ] }""", "step 0, \"for\": must be a number of seconds")]
    [InlineData("""{ "steps": [ { "hold": " ", "for": 1 } ] }""", "step 0, \"hold\": must name an input")]
    [InlineData("""{ "steps": [ { "key": 5 } ] }""", "step 0, \"key\": \"\" is not a key")]
    [InlineData("""{ "steps": [ { "key": "None" } ] }""", "step 0, \"key\": \"None\" is not a key")]
    [InlineData("""{ "steps": [ { "screenshot": 5 } ] }""", "step 0, \"screenshot\": \"\" must be a plain file name")]
    [InlineData("""{ "steps": [ { "screenshot": "." } ] }""", "must be a plain file name")]
    [InlineData("""{ "steps": [ { "screenshot": ".." } ] }""", "must be a plain file name")]
    [InlineData("""{ "steps": [ { "screenshot": "shots\\menu.png" } ] }""", "must be a plain file name")]
    [InlineData("""{ "steps": [ { "screenshot": "\u0000menu.png" } ] }""", "must be a plain file name")]
    [InlineData("""{ "steps": [ { "expect": { "log": "\udfff" } } ] }""", "bad.json: step 0: cannot be read")]
    public void A_malformed_script_is_a_clear_error_naming_file_step_and_field(string json, string expected)
    {
        // Throws demands this exact type, so an exception leaking from the JSON parser would fail
        // the test.
        var e = Assert.Throws<ScriptFormatException>(() => ScriptRunner.Parse(json, "bad.json"));
        Assert.Contains(expected, e.Message);
    }

    // Steps that take no extra field say so, without a list of what they take.
    [Theory]
    [InlineData("""{ "steps": [ { "key": "K", "for": 1 } ] }""", "bad.json: step 0, \"for\": unknown field for a key step")]
    [InlineData("""{ "steps": [ { "expect": { "log": "a" }, "timeout": 1 } ] }""", "bad.json: step 0, \"timeout\": unknown field for a expect step")]
    [InlineData("""{ "steps": [ { "screenshot": "a.png", "arg": 1 } ] }""", "bad.json: step 0, \"arg\": unknown field for a screenshot step")]
    [InlineData("""{ "steps": [ { "wait": 1, "optional": true } ] }""", "bad.json: step 0, \"optional\": unknown field for a wait step")]
    public void An_extra_field_on_a_step_that_takes_none_is_named_as_unknown(string json, string expected)
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptRunner.Parse(json, "bad.json"));
        // Compares the whole message, so a list of accepted fields after it would be noticed.
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void Bad_JSON_is_placed_by_line_and_column_without_the_parser_s_own_suffix()
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptRunner.Parse("{ \"steps\": [\n  { \"wait\": 1 } x ] }", "bad.json"));
        Assert.StartsWith("bad.json: not valid JSON at line 2, column 17: 'x' is invalid after a value.", e.Message);
        // JsonException adds its own position to its message, counted from 0, which would
        // contradict the one given here.
        Assert.DoesNotContain("LineNumber:", e.Message);
        Assert.DoesNotContain("Path:", e.Message);
    }

    [Fact]
    public void Comments_trailing_commas_and_the_menu_scene_are_allowed()
    {
        // Strict JSON allows neither comments nor trailing commas. Scene 0 is also the lowest
        // valid index, next to the -1 that is refused above.
        var runner = ScriptRunner.Parse("""
            {
              // from the menu, scene 0
              "start": { "scene": 0, },
              "steps": [ { "wait": 0 }, /* the end */ ],
            }
            """, "ok.json");
        // The trailing comma must not count as a second, empty step.
        Assert.Equal(1, runner.StepCount);
    }

    /// <summary>
    /// Pairs a step with the text of its one failure, or with null when the step must pass.
    /// </summary>
    public static TheoryData<string, string?> EdgeSteps => new()
    {
        // A wait of 0 is allowed, as the message for a bad wait says.
        { """{ "wait": 0 }""", null },
        { """{ "wait": 0.0 }""", null },
        { """{ "tap": "ScriptShop.Buy", "arg": 10 }""", null },
        // The class part counts: a handler of that name on another class is not the button.
        { """{ "tap": "Nope.Buy", "arg": 10 }""", "no active button calls Nope.Buy with 10" },
        { """{ "tap": "ScriptShopX.Buy" }""", "no active button calls ScriptShopX.Buy" },
        // A bool argument is the bool: the one button passes true.
        { """{ "tap": "ScriptShop.SetOpen", "arg": true }""", null },
        { """{ "tap": "ScriptShop.SetOpen", "arg": false }""", "no active button calls ScriptShop.SetOpen" },
    };

    [Theory]
    [MemberData(nameof(EdgeSteps))]
    public void Edge_steps_run_as_written(string step, string? failure)
    {
        var w = ShopWorld();
        // With two dollar signs, single braces stay JSON and double braces insert the step.
        var runner = ScriptRunner.Parse($$"""{ "start": { "scene": "shop" }, "steps": [ {{step}} ] }""", "edge.json");
        runner.RunHeadless(w);
        if (failure == null) Assert.True(runner.Passed, string.Join("; ", runner.Failures));
        else Assert.Contains(failure, Assert.Single(runner.Failures).Reason);
    }

    /// <summary>
    /// The step lands at index 1 behind a wait of 0, so the messages must name step 1. Input names
    /// are case-sensitive: "Throttle" does not match "throttle".
    /// </summary>
    public static TheoryData<string, string> StepsCheckedAgainstTheWorld => new()
    {
        { """{ "hold": "thrust", "for": 1 }""", "run.json: step 1, \"hold\": \"thrust\" is not an input (known: \"throttle\")" },
        { """{ "hold": "Throttle", "for": 1 }""", "step 1, \"hold\": \"Throttle\" is not an input" },
        { """{ "drive": 3, "speed": 9 }""", "run.json: step 1, \"speed\": unknown field for the drive step (it takes \"lane\", \"timeout\")" },
        { """{ "drive": 3, "timeout": "x" }""", "step 1, \"timeout\": must be a number of seconds" },
    };

    /// <summary>Game steps and held inputs are known only to the world: checked when the run begins, before any frame.</summary>
    [Theory]
    [MemberData(nameof(StepsCheckedAgainstTheWorld))]
    public void Game_steps_and_held_inputs_are_format_errors_when_the_run_begins(string step, string expected)
    {
        var w = ShopWorld();
        // "lane" is the one extra field this step accepts; "timeout" comes with game steps, so the
        // message lists both.
        ScriptRunner.Registry(w).RegisterStep("drive", _ => new CountingStep(1), "lane");
        ScriptFormatException e;
        // The error may come from Parse or from Begin, and both ends meet in e. The checks on the
        // untouched world apply when Begin raised it.
        try
        {
            var runner = ScriptRunner.Parse($$"""{ "start": { "scene": "shop" }, "steps": [ { "wait": 0 }, {{step}} ] }""", "run.json");
            e = Assert.Throws<ScriptFormatException>(() => runner.Begin(w));
            Assert.False(runner.Begun);
            // -1 is the index while no scene has been loaded.
            Assert.Equal(-1, w.Scenes.ActiveIndex); // nothing ran
        }
        catch (ScriptFormatException parse) { e = parse; }
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("""{ "mode": "slow" }""", null)]
    [InlineData("""{ "mode": "fast" }""", "run.json: \"start.mode\": must be \"slow\"")]
    [InlineData("""{ "speed": 3 }""", "run.json: \"start.speed\": unknown field (start has \"scene\", \"store\", \"network\", \"mode\")")]
    public void Start_fields_the_game_registers_are_checked_when_the_run_begins_and_applied_before_the_scene_loads(string start, string? expected)
    {
        var w = ShopWorld();
        // -2 differs from the -1 reported before a scene loads, so it can mean that the option was
        // never applied.
        int sceneAtApply = -2;
        // The first callback checks the value and returns null or the error text; the second
        // applies it and here records which scene is active at that moment.
        ScriptRunner.Registry(w).RegisterStartOption("mode",
            v => v.GetString() == "slow" ? null : "must be \"slow\"",
            (world, _) => sceneAtApply = world.Scenes.ActiveIndex);
        var runner = ScriptRunner.Parse($$"""{ "start": {{start}}, "steps": [] }""", "run.json");
        if (expected == null)
        {
            runner.Begin(w);
            // Still -1, so the option took effect before the start scene was loaded and the scene
            // can be built with it.
            Assert.Equal(-1, sceneAtApply);
            return;
        }
        var e = Assert.Throws<ScriptFormatException>(() => runner.Begin(w));
        Assert.Contains(expected, e.Message);
        Assert.False(runner.Begun);
        // A bad start stops the run before any option is applied, even one that is registered.
        Assert.Equal(-2, sceneAtApply);
    }

    [Fact]
    public void Keys_by_name_in_any_case_and_digits_press_those_keys_and_a_hold_holds_its_input()
    {
        var w = ShopWorld();
        // The lower-case "k" must press Key.K and "1" must press Key.Alpha1. The wait after the
        // hold is as long as the hold, so a throttle that was not released would push the count
        // far above 31.
        var runner = ScriptRunner.Parse("""
            { "start": { "scene": "shop" },
              "steps": [ { "key": "k" }, { "key": "1" }, { "wait": 0.1 }, { "hold": "throttle", "for": 0.5 }, { "wait": 0.5 } ] }
            """, "keys.json");
        runner.RunHeadless(w, TestWorld.Frame);
        Assert.True(runner.Passed, string.Join("; ", runner.Failures));
        var shop = Shop(w);
        // The press counts are compared as a pair, so one step pressing both keys, or a key that
        // repeats, shows up.
        Assert.Equal((1, 1), (shop.kPresses, shop.onePresses));
        // Half a second of 60 frames, give or take the frame the hold starts and ends on.
        Assert.InRange(shop.throttleFrames, 29, 31);
    }

    [Fact]
    public void A_game_step_with_its_own_fields_and_a_registered_hold_begin_and_pass()
    {
        var w = ShopWorld();
        // "lane" is declared as accepted but the factory ignores it; being listed is enough for
        // Begin to let it through.
        ScriptRunner.Registry(w).RegisterStep("drive", step => new CountingStep(step.GetProperty("drive").GetInt32()), "lane");
        var runner = ScriptRunner.Parse("""{ "steps": [ { "drive": 2, "lane": 1, "timeout": 5 }, { "hold": "throttle", "for": 0.1 } ] }""");
        runner.RunHeadless(w);
        Assert.True(runner.Passed, string.Join("; ", runner.Failures));
    }

    /// <summary>
    /// Offsets count from 0 at the start of the file, with any byte order mark included. In the
    /// first row 0xFF is the eleventh byte, so the message says 10.
    /// </summary>
    public static TheoryData<byte[], string> DamagedFiles => new()
    {
        { [0x7B, 0x22, 0x73, 0x74, 0x65, 0x70, 0x73, 0x22, 0x3A, 0x5B, 0xFF, 0x5D, 0x7D], "not valid UTF-8 text (a bad byte at offset 10)" },
        // A surrogate half written out as UTF-8 bytes (CESU style) is not UTF-8 either.
        { [0x7B, 0x22, 0xED, 0xA0, 0x80, 0x22, 0x3A, 0x31, 0x7D], "not valid UTF-8 text" },
        { [0xEF, 0xBB, 0xBF, 0x7B, 0x22, 0xC3, 0x22, 0x7D], "not valid UTF-8 text (a bad byte at offset 5)" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_script_file_is_one_clear_error(byte[] bytes, string expected)
    {
        // The constructor gives the folder a name but does not create it, and WriteAllBytes would
        // fail without it.
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "damaged.json");
        File.WriteAllBytes(path, bytes);
        // Loading reports a bad file through its result and error text instead of an exception,
        // and leaves runner null.
        Assert.False(ScriptRunner.TryLoad(path, out var runner, out var error));
        Assert.Null(runner);
        Assert.StartsWith($"{path}: {expected}", error);
    }

    [Fact]
    public void A_script_file_with_a_byte_order_mark_is_read()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "bom.json");
        // The JSON reader does not accept these three bytes, so the loader has to drop them before
        // parsing.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("""{ "steps": [ { "wait": 0 } ] }""")]);
        Assert.True(ScriptRunner.TryLoad(path, out var runner, out var error), error);
        Assert.Equal(1, runner!.StepCount);
    }

    [Fact]
    public void A_missing_script_file_is_a_format_error_too_and_a_bad_start_scene_fails_the_run()
    {
        // Neither the file nor its folder exists, and both must end in the same kind of message.
        var missing = Path.Combine(_dir, "none.json");
        Assert.False(ScriptRunner.TryLoad(missing, out _, out var error));
        Assert.StartsWith(missing + ": cannot read the script", error);

        var w = ShopWorld();
        // The name is a valid string, so Parse accepts it; whether the scene exists is known once
        // there is a world to run in.
        var runner = ScriptRunner.Parse("""{ "start": { "scene": "garage" }, "steps": [ { "wait": 1 } ] }""");
        runner.RunHeadless(w);
        Assert.False(runner.Passed);
        // Step -1 marks a failure of the start and not of a step. Single also shows that the wait
        // adds no second failure.
        Assert.Equal(new ScriptFailure(-1, "no scene named \"garage\" in the build list"), Assert.Single(runner.Failures));
    }

    /// <summary>
    /// High has the underlying value 1, so the rows below can match it by name and by number.
    /// </summary>
    public enum Gear { Low, High }

    /// <summary>
    /// Numbers match across int, float and numeric text: 3 equals 3.0 and "3". The float 0.1f is
    /// not the same as the double 0.1, so that row needs a comparison in float precision. A bool
    /// does not match a number, text is case-sensitive, and an empty string is not null.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1", true)]
    [InlineData(3, "3.0", true)]
    [InlineData(3, "\"3\"", true)]
    [InlineData(3, "4", false)]
    [InlineData(true, "true", true)]
    [InlineData(false, "1", false)]
    [InlineData("abc", "\"abc\"", true)]
    [InlineData("abc", "\"ABC\"", false)]
    [InlineData(Gear.High, "\"High\"", true)]
    [InlineData(Gear.High, "1", true)]
    [InlineData(null, "null", true)]
    [InlineData("", "null", false)]
    public void Field_values_compare_by_meaning(object? actual, string expected, bool matches)
    {
        using var doc = JsonDocument.Parse(expected);
        Assert.Equal(matches, Values.Matches(actual, doc.RootElement));
    }

    /// <summary>
    /// Components are compared in order with the array items; the second array differs in the sign
    /// of the last one.
    /// </summary>
    [Fact]
    public void Vectors_compare_with_arrays_and_a_destroyed_object_counts_as_null()
    {
        using var v = JsonDocument.Parse("[1, 2.5, -3]");
        Assert.True(Values.Matches(new System.Numerics.Vector3(1, 2.5f, -3), v.RootElement));
        Assert.False(Values.Matches(new System.Numerics.Vector3(1, 2.5f, 3), v.RootElement));

        var w = TestWorld.Create();
        var go = w.CreateObject("gone");
        w.Destroy(go);
        using var n = JsonDocument.Parse("null");
        // The variable still holds the object, so this passes because Matches treats a destroyed
        // object as null, with no frame run in between.
        Assert.True(Values.Matches(go, n.RootElement));
    }
}
