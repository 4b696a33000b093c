using System.Numerics;
using Gearfall.Content.Vehicles;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Audio;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;
using Gearfall.Engine.Scripting;
using Gearfall.Game;
using Gearfall.Platform.Cameras;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Content.Gameplay;

/// <summary>
/// Scene 1, the gameplay scene: every transport level, the vehicles to choose from, the level run, the
/// in-game screens and the cameras. What an editor would hold is made here, from the level files.
/// </summary>
public static class GameplayScene
{
    public const string Name = "Gameplay";
    /// <summary>Where every level starts: the vehicles wait here, facing +Z.</summary>
    public static readonly Vector3 Spawn = new(0f, 0.05f, 0f);

    private static int _registered;

    /// <summary>Adds the scene to the build list and the scripted-run pieces it brings (the autopilot, the analytics events).</summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Add(Name, Build);
        if (Interlocked.Exchange(ref _registered, 1) != 0) return;
        ScriptRunner.RegisterStep(AutopilotStep.StepName, AutopilotStep.Create);
        ScriptRunner.RegisterEventSource(w => FbAnalytics.Events(w).Select(e => new ScriptEvent(e.name, e.parameter, e.value)));
    }

    public static void Build(World world)
    {
        GlobalObjects.Build(world);

        var sunObj = world.CreateObject("Sun");
        sunObj.transform.rotation = MathUtil.FromEuler(50, 30, 0);
        var sun = sunObj.AddComponent(new Light { kind = LightKind.Directional, intensity = 1.1f });

        // Level content first: the level run looks for the checkpoint it restarts at when its object becomes active.
        var wiring = new List<Action<GameManagerScript, UIController, GameplayUi>>();
        var coin = LevelBuilder.CoinTemplate(world);
        var levels = new GameObject[LevelLibrary.LevelCount];
        var data = new LevelData?[LevelLibrary.LevelCount];
        for (int i = 0; i < levels.Length; i++)
        {
            var result = LevelLibrary.Load(i + 1);
            if (result.Ok)
            {
                data[i] = result.Level;
                levels[i] = LevelBuilder.Build(world, result.Level!, wiring, coin);
            }
            else
            {
                var message = $"Level {i + 1} could not be loaded: {result.Message}";
                world.Log.Error(message);
                levels[i] = LevelBuilder.Broken(world, i + 1, message);
            }
        }

        var vehicles = BuildVehicles(world);
        var rig = CameraRig.Build(world);

        var gmObj = world.CreateObject(GameManagerScript.ObjectName);
        var uiObj = world.CreateObject("UIController");
        var gm = gmObj.AddComponent(new GameManagerScript
        {
            Vehicles = vehicles, allowTimer = true, UIController = uiObj, ShowCam = rig.ShowCam,
            CarVirtualCamera = rig.Drive, sideposeCamera = rig.Side, cameradepth = rig.Depth, cameraHight = rig.High,
            CompleteVirtualCamera = rig.Complete, rccamera = rig.Chase, Ltype = LevelType.Transport,
        });
        gmObj.AddComponent(new Animator { controller = CameraRig.LevelCameraStates(rig) });

        var ui = uiObj.AddComponent(new UIController
        {
            gm = gm, CameraMain = rig.Main.gameObject, promoLink1 = GameplayUi.PromoLink1, promoLink2 = GameplayUi.PromoLink2,
        });
        uiObj.AddComponent(new AudioSource { clip = AudioClip.FromAsset("sounds/click.wav", 0.06f), volume = 0.9f });
        uiObj.AddComponent<PauseKey>();

        var screens = GameplayUi.Build(world, ui, gm);
        screens.LinkRevive();
        gm.timerText = screens.Timer;
        gm.ResetB = screens.ResetButton.gameObject;
        gm.Canvas = screens.Canvas.gameObject;
        ui.InGameUI = screens.InGame;
        ui.PausePanel = screens.PausePanel;
        ui.briefPanel = screens.BriefPanel;
        ui.levelStartPanel = screens.StartPanel;
        ui.PauseButton = screens.PauseButton;
        ui.MideBriefPanel = screens.MidBrief;
        ui.loading = screens.Loading;
        ui.TutorialPanel = screens.Tutorial;
        ui.throttle = screens.ThrottleHint;
        ui.airbrakes = screens.BrakeHint;
        ui.tilt = screens.TiltHint;
        ui.fadePanel = screens.Fade;
        ui.raceStart = screens.RaceStart;
        ui.coinstext = screens.Coins;
        // The label starts from the balance the level begins with; the in-game screens refresh it from there.
        screens.Coins.text = world.Store.GetInt(StoreKeys.GetCoins, 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        ui.extraTime = screens.ExtraTime;
        ui.showCoins = screens.ShowCoins;
        ui.DriftText = screens.Drift;
        ui.CheckPointUi = screens.CheckPointUi;
        ui.RewardVideoPOpup = screens.RewardPopup;
        ui.VideoNotAvalible = screens.VideoNotAvailable;
        ui.levelNoText = screens.LevelNo;
        ui.levelCompleteCoinText = screens.Reward;
        ui.bonusCoinsCollectedText = screens.Bonus;
        ui.totalCoinsCollectedText = screens.Total;
        ui.LevelCompleteP = screens.CompletePanel;
        ui.LevelFailedP = screens.FailedPanel;
        ui.revivePanel = screens.RevivePanel;
        ui.nextLevelButton = screens.NextLevelButton;
        ui.lastLevelNotice = screens.LastLevelNotice;

        var tick = world.CreateObject("TimerTick");
        tick.AddComponent(new AudioSource { clip = AudioClip.FromAsset("sounds/timer_tick.wav", 1f), loop = true, playOnAwake = true, volume = 0.7f });
        tick.SetActive(false);
        gm.timerTickSound = tick;
        ui.TimerTick = tick;

        var problem = screens.ProblemPanel.AddComponent(new LevelProblem { panel = screens.ProblemPanel, messageText = screens.Problem, gm = gm, ui = ui });
        var manager = world.CreateObject("LevelManager");
        manager.AddComponent(new LevelManager { Levels = levels, problem = problem });

        world.CreateObject("DrivingControls").AddComponent(new DriftControls());

        for (int i = 0; i < levels.Length; i++)
        {
            var settings = levels[i].GetComponent<LevelSettings>();
            if (settings == null || data[i] is not LevelData level) continue;
            var look = ThemeLook.Of(level.Theme);
            settings.gm = gm;
            settings.ui = ui;
            settings.extraTimeButton = screens.ExtraTimeButton;
            settings.extraTimeText = screens.ExtraTimeLabel;
            settings.tipText = screens.TipText;
            settings.titleTexts = screens.CardTitles.ToArray();
            settings.briefTexts = screens.CardBriefs.ToArray();
            settings.limitTexts = screens.CardLimits.ToArray();
            settings.rewardTexts = screens.CardRewards.ToArray();
            settings.sky = rig.Main;
            settings.skyColor = look.Sky;
            settings.skyGradient = level.Theme == LevelTheme.Meadow;
            settings.sun = sun;
            settings.sunColor = look.Sun;
            settings.sunIntensity = look.SunIntensity;
            settings.sunEuler = look.SunEuler;
        }
        foreach (var wire in wiring) wire(gm, ui, screens);
    }

    private static GameObject[] BuildVehicles(World world)
    {
        var holder = world.CreateObject("Vehicles", Spawn);
        var list = new GameObject[VehicleCatalog.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var v = VehicleCatalog.Build<GameCarController, CarWheel>(world, i, Spawn, Quaternion.Identity);
            v.transform.SetParent(holder.transform, worldPositionStays: true);
            var parts = v.GetComponent<VehicleParts>()!;
            var body = v.GetComponent<Rigidbody>()!;
            // Held still until the start intro hands over control.
            body.isKinematic = true;
            Smoke(world, parts.smoke);
            v.AddComponent(new HealthScript
            {
                startingHealth = 100f, destroyedObjects = parts.wrecked, NotDestroyedObjects = parts.intact, HealthBar = parts.healthBar,
                SmokeParticle = parts.smoke, Wheel = parts.wheels,
            });
            v.AddComponent(new CarRotate());
            v.SetActive(false);
            list[i] = v;
        }
        return list;
    }

    /// <summary>A few grey puffs that swell and shrink, for a damaged vehicle.</summary>
    private static void Smoke(World world, GameObject smoke)
    {
        for (int i = 0; i < 4; i++)
        {
            var puff = world.CreateObject("Puff", smoke.transform);
            puff.transform.localPosition = new Vector3((i - 1.5f) * 0.25f, i * 0.45f, -i * 0.2f);
            puff.AddComponent(new MeshRenderer
            {
                shape = PrimitiveShape.Sphere, castShadows = false,
                material = new Material(new Color(0.32f, 0.32f, 0.34f, 0.7f), "Smoke") { transparent = true },
            });
            var grow = puff.AddComponent(new ScaleTween
            {
                from = new Vector3(0.5f + 0.15f * i), to = new Vector3(1.1f + 0.25f * i), duration = 0.7f + 0.2f * i, loop = LoopMode.PingPong, ease = Ease.QuadInOut,
            });
            grow.enabled = true;
        }
    }
}
