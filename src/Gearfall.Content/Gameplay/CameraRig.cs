using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Rendering;
using Gearfall.Game;
using Gearfall.Platform.Cameras;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Content.Gameplay;

/// <summary>
/// The cameras of the gameplay scene: the main camera with its intro poses and the director, the level
/// run's five virtual cameras, the showcase camera and the car package's chase camera.
/// </summary>
internal static class CameraRig
{
    /// <summary>Builds the cameras into the level run's camera fields, the screens' main camera and every level's sky.</summary>
    public static void Build(World world, GameManagerScript gm, UIController ui, IReadOnlyList<LevelSettings> levels)
    {
        var main = world.CreateObject("CameraMain", GameplayScene.Spawn + new Vector3(3.4f, 1.2f, 7f));
        main.tag = "MainCamera";
        main.transform.rotation = MathUtil.FromEuler(6, 205, 0);
        main.AddComponent(new Camera { fieldOfView = 60f, farClipPlane = 2500f }).Into(out ui.CameraMain).IntoEach(levels, (s, c) => s.sky = c);
        main.AddComponent(new Animator { controller = IntroPoses() });
        main.AddComponent(new CameraDirector { blendTime = 0.8f }).enabled = false;

        Virtual(world, "CarVirtualCamera", 10, new Vector3(0, 2.7f, -7f), 62f, active: true).Into(out gm.CarVirtualCamera);
        Virtual(world, "sideposeCamera", 20, new Vector3(-7.5f, 1.5f, 1.5f), 55f).Into(out gm.sideposeCamera);
        Virtual(world, "cameradepth", 20, new Vector3(0, 1.1f, -13f), 42f).Into(out gm.cameradepth);
        Virtual(world, "cameraHight", 20, new Vector3(0, 17f, -11f), 58f).Into(out gm.cameraHight);
        Virtual(world, "CompleteVirtualCamera", 50, new Vector3(-2.5f, 3.4f, 11f), 55f).Into(out gm.CompleteVirtualCamera)
            .damping = new Vector3(1.2f, 1.2f, 1.2f);

        // The showcase shot: a drone view from high beside the road, on whichever vehicle is the player's.
        var show = Virtual(world, "ShowCam", 40, new Vector3(16f, 9f, 4f), 50f).Into(out gm.ShowCam);
        show.binding = FollowBinding.World;
        show.damping = new Vector3(1.5f, 1.5f, 1.5f);
        show.gameObject.AddComponent(new AimAtPlayer());

        // The chase camera of the car package stays switched off as a view: the director shows the level's cameras.
        var chase = world.CreateObject("RCCCamera");
        chase.AddComponent(new Camera { enabled = false, depth = 5f });
        chase.AddComponent(new CarCamera()).Into(out gm.rccamera);
    }

    private static VirtualCamera Virtual(World world, string name, int priority, Vector3 offset, float fov, bool active = false)
    {
        var go = world.CreateObject(name);
        var cam = go.AddComponent(new VirtualCamera { Priority = priority, followOffset = offset, fieldOfView = fov });
        cam.SetNoiseGains(1f, 0.6f);
        if (!active) go.SetActive(false);
        return cam;
    }

    /// <summary>The main camera's intro: a look at the car from the front, then a sweep round to behind it.</summary>
    private static AnimatorController IntroPoses()
    {
        var c = new AnimatorController("CameraIntro").Bool("firstpose").Bool("secondpose");
        var l = c.BaseLayer;
        l.AddState("Idle");
        l.AddState("FirstPose", 2f)
            .AnimatePosition("", Interpolation.Smooth, (0f, new Vector3(3.4f, 1.2f, 7f)), (1.6f, new Vector3(-2.6f, 0.9f, 6.2f)))
            .AnimateRotation("", Interpolation.Smooth, (0f, new Vector3(6, 206, 0)), (1.6f, new Vector3(4, 157, 0)));
        l.AddState("SecondPose", 2.7f)
            .AnimatePosition("", Interpolation.Smooth, (0f, new Vector3(-6f, 3.2f, -3f)), (2.6f, new Vector3(0f, 2.7f, -7f)))
            .AnimateRotation("", Interpolation.Smooth, (0f, new Vector3(20, 63, 0)), (2.6f, new Vector3(13, 0, 0)));
        l.AddTransition("Idle", "FirstPose").If("firstpose");
        l.AddTransition("FirstPose", "SecondPose").If("secondpose");
        return c;
    }

    /// <summary>The level run's camera states, each special view its virtual camera switched on; after <see cref="Build"/>.</summary>
    public static AnimatorController LevelCameraStates(GameManagerScript gm)
    {
        var c = new AnimatorController("LevelCameras").Bool("sidepose").Bool("depth").Bool("hight");
        var l = c.BaseLayer;
        GameObject side = gm.sideposeCamera!.gameObject, depth = gm.cameradepth!.gameObject, high = gm.cameraHight!.gameObject,
            done = gm.CompleteVirtualCamera!.gameObject;
        l.AddState("Drive").Deactivates(side, depth, high, done);
        l.AddState("Side").Activates(side).Deactivates(depth, high);
        l.AddState("Depth").Activates(depth).Deactivates(side, high);
        l.AddState("Hight").Activates(high).Deactivates(side, depth);
        l.AddState("Complete").Activates(done).Deactivates(side, depth, high);
        l.AddState("stop", 0.05f).Deactivates(side, depth, high, done);
        foreach (var (state, param) in new[] { ("Side", "sidepose"), ("Depth", "depth"), ("Hight", "hight") })
        {
            l.AddTransition("Drive", state).If(param);
            l.AddTransition(state, "Drive").IfNot(param);
        }
        l.AddTransition("stop", "Drive").AtExitTime(1f);
        return c;
    }
}

/// <summary>Points a virtual camera at the player's vehicle each time the camera is switched on.</summary>
public sealed class AimAtPlayer : Behaviour
{
    public override void OnEnable()
    {
        var cam = GetComponent<VirtualCamera>();
        var player = World.FindWithTag("Player");
        if (cam == null || player == null) return;
        cam.Follow = player.transform;
        cam.LookAt = player.transform;
        cam.SnapToTarget();
    }
}
