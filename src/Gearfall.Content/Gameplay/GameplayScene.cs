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

    /// <summary>Adds the scene to the build list and the scripted-run pieces it brings (the autopilot, the analytics events).</summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Add(Name, Build);
        // Per world: a second world in the process gets its own, and registering twice adds nothing.
        var scripts = ScriptRunner.Registry(scenes.World);
        if (scripts.HasStep(AutopilotStep.StepName)) return;
        scripts.RegisterStep(AutopilotStep.StepName, AutopilotStep.Create);
        scripts.RegisterInputs(Gearfall.Platform.Controls.DrivingInputNames.All);
        scripts.RegisterEventSource(w => FbAnalytics.Events(w).Select(e => new ScriptEvent(e.name, e.parameter, e.value)));
    }

    public static void Build(World world)
    {
        // One entry per level file present; a file that cannot be read or built costs only its own level.
        var library = LevelLibrary.Of(world);
        foreach (var note in library.Notes) world.Log.Warning(note);
        var sources = new LevelSource[library.LevelCount];
        for (int i = 0; i < sources.Length; i++) sources[i] = new LevelSource(library.Load(i + 1), $"Level {i + 1}", LevelFile.FileNameOf(i + 1));
        Build(world, sources, GameManagerScript.LevelType.Transport);
    }

    /// <summary>A level to build: what its file gave, the name used in messages and the file's name.</summary>
    internal readonly record struct LevelSource(LevelLoadResult Result, string Name, string File);

    /// <summary>
    /// Builds the scene around the given levels. A transport scene plays the level of "CurrentLevel"; any other
    /// type (a stunt arena) is a scene of one level that always plays it.
    /// </summary>
    internal static void Build(World world, IReadOnlyList<LevelSource> sources, GameManagerScript.LevelType type)
    {
        GlobalObjects.Build(world);

        var sunObj = world.CreateObject("Sun");
        sunObj.transform.rotation = MathUtil.FromEuler(50, 30, 0);
        var sun = sunObj.AddComponent(new Light { kind = LightKind.Directional, intensity = 1.1f });

        // The behaviours that the builders bind to and fill are made first; each joins its object further down,
        // after the level content: the level run looks for the checkpoint it restarts at when its object becomes active.
        var gm = new GameManagerScript { allowTimer = true, Ltype = type };
        var links = GameLinks.Of(world);
        var ui = new UIController { gm = gm, promoLink1 = links.PromotedApp1, promoLink2 = links.PromotedApp2 };
        var run = new LevelBuilder.Run(gm, ui, sun);

        var coin = LevelBuilder.CoinTemplate(world);
        var levels = new GameObject[sources.Count];
        for (int i = 0; i < levels.Length; i++)
        {
            var (result, name, file) = sources[i];
            string? message = result.Ok ? null : $"{name} could not be loaded: {result.Message}";
            if (result.Ok)
            {
                try
                {
                    levels[i] = LevelBuilder.Build(world, result.Level!, run, coin);
                }
                catch (Exception e)
                {
                    message = $"{name} could not be built: {file}: {e.Message}";
                }
            }
            if (message != null)
            {
                world.Log.Error(message);
                levels[i] = LevelBuilder.Broken(world, i + 1, message);
            }
        }
        var settings = levels.Select(l => l.GetComponent<LevelSettings>()).OfType<LevelSettings>().ToArray();

        gm.Vehicles = BuildVehicles(world);
        CameraRig.Build(world, gm, ui, settings);

        var gmObj = world.CreateObject(GameManagerScript.ObjectName);
        var uiObj = world.CreateObject("UIController");
        gm.UIController = uiObj;
        gmObj.AddComponent(gm);
        gmObj.AddComponent(new Animator { controller = CameraRig.LevelCameraStates(gm) });

        uiObj.AddComponent(ui);
        uiObj.AddComponent(new AudioSource { clip = AudioClip.FromAsset("sounds/click.wav", 0.06f), volume = 0.9f });
        uiObj.AddComponent<PauseKey>();

        var levelManager = new LevelManager { Levels = levels, fixedLevel = type == GameManagerScript.LevelType.Transport ? 0 : 1 };
        GameplayUi.Build(world, ui, gm, levelManager, settings);

        var tick = world.CreateObject("TimerTick");
        tick.AddComponent(new AudioSource { clip = AudioClip.FromAsset("sounds/timer_tick.wav", 1f), loop = true, playOnAwake = true, volume = 0.7f });
        tick.SetActive(false);
        gm.timerTickSound = tick;
        ui.TimerTick = tick;

        world.CreateObject("LevelManager").AddComponent(levelManager);

        world.CreateObject("DrivingControls").AddComponent(new DriftControls());
    }

    private static GameObject[] BuildVehicles(World world)
    {
        var holder = world.CreateObject("Vehicles", Spawn);
        var list = new GameObject[VehicleCatalog.Count];
        var mud = Effects.MudTemplate(world);
        var landingClip = AudioClip.FromAsset("sounds/hard_landing.wav", 0.5f);
        for (int i = 0; i < list.Length; i++)
        {
            var v = VehicleCatalog.Build<GameCarController, GameCarWheel>(world, i, Spawn, Quaternion.Identity);
            v.transform.SetParent(holder.transform, worldPositionStays: true);
            var parts = v.GetComponent<VehicleParts>()!;
            var body = v.GetComponent<Rigidbody>()!;
            // Held still until the start intro hands over control.
            body.isKinematic = true;
            Smoke(world, parts.smoke);
            Effects.VehicleSmoke(parts.smoke);
            Effects.WreckFire(world, parts.wrecked, VehicleCatalog.Vehicles[i].Model.Height);
            v.AddComponent(new HealthScript
            {
                startingHealth = 100f, destroyedObjects = parts.wrecked, NotDestroyedObjects = parts.intact, HealthBar = parts.healthBar,
                SmokeParticle = parts.smoke, Wheel = parts.wheels, PartilcesRevival = Effects.Revival(world, v.transform),
            });
            v.AddComponent(new CarRotate());
            var landing = v.AddComponent(new AudioSource { clip = landingClip, volume = 0.8f });
            var player = v.AddComponent(new PlayerScript { jumP_sound = landing, hardLandingMudParticle = mud, hardLandingAudioClip = landingClip });
            foreach (var w in v.GetComponentsInChildren<GameCarWheel>(includeInactive: true))
            {
                w.playerScript = player;
                w.sendHardLandingMessage = true;
                // Hard means several times the wheel's share of the car's weight, whatever the car weighs.
                w.hardLandingThreshold = Math.Max(10000, (int)(parts.car.settings.mass * 9.81f / 4f * 3.5f));
            }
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
