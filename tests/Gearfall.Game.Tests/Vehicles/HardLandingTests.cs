/*
 * Follows a hard landing from a wheel's ground contact to the player script's feedback.
 * Scene.Build sets up a small world, Ground writes a contact into a wheel by hand, and OnWheelStep
 * passes it on to PlayerScript, whose flags, landing count and camera noise are then asserted. The
 * contact has to be written before the step, and the world has to run before the kick, the end of
 * the shake or the reset can be seen. Some tests call TriggerHardLanding directly to leave the
 * wheels out, and the alignment tests set the four wheel flags themselves and call FixedUpdate in
 * a loop.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Physics;
using Gearfall.Platform.Cameras;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Game.Tests.Vehicles;

/// <summary>Hard landings: what a wheel reports, the feedback sequence and its reset, and the heading alignment along the road.</summary>
public class HardLandingTests
{
    /// <summary>
    /// One world per test, with the pieces the tests poke at kept in fields. Mud stays null when
    /// the scene is built without it, which is how the missing template case is made.
    /// </summary>
    private sealed class Scene
    {
        public World World = null!;
        public PlayerScript Player = null!;
        public Rigidbody Body = null!;
        public GameCarWheel[] Wheels = null!;
        public VirtualCamera[] Cameras = null!;
        public BoxCollider Track = null!, Verge = null!;
        public GameObject? Mud;

        /// <summary>
        /// The vehicle callback runs on the car before PlayerScript is added, so a test can put
        /// further components on the same object first.
        /// </summary>
        public static Scene Build(bool mud = true, Action<GameObject>? vehicle = null)
        {
            var s = new Scene();
            s.World = TestWorld.Create(w =>
            {
                var track = w.CreateObject("Track", new Vector3(0, -1, 0));
                // Only the track gets the driveable layer. The verge is an equal collider without
                // it, so a test can tell "on the ground" from "on the track".
                track.layer = Layers.DriveableArea;
                s.Track = track.AddComponent(new BoxCollider { size = new Vector3(10, 2, 10) });
                s.Verge = w.CreateObject("Verge", new Vector3(30, -1, 0)).AddComponent(new BoxCollider { size = new Vector3(10, 2, 10) });
                s.Cameras = Enumerable.Range(0, 4).Select(i => w.CreateObject("Cam" + i).AddComponent(new VirtualCamera())).ToArray();
                var gm = new GameManagerScript { CarVirtualCamera = s.Cameras[0], sideposeCamera = s.Cameras[1], cameradepth = s.Cameras[2], cameraHight = s.Cameras[3] };
                if (mud) s.Mud = w.CreateTemplate("Mud");
                // The car hangs 40 up with gravity off, so its speed changes only by what a test
                // or the landing kick does to it.
                var car = w.CreateObject("Car", new Vector3(0, 40, 0));
                s.Body = car.AddComponent(new Rigidbody { useGravity = false, mass = 1000f });
                car.AddComponent(new BoxCollider { size = new Vector3(2, 1, 4) });
                vehicle?.Invoke(car);
                s.Player = car.AddComponent(new PlayerScript { gm = gm, hardLandingMudParticle = s.Mud });
                // Wheels on their own objects, outside any car: the tests set their ground hits by hand.
                s.Wheels = Enumerable.Range(0, 4).Select(i =>
                    w.CreateObject("Wheel" + i).AddComponent(new GameCarWheel { wheelPosition = (WheelPosition)i, playerScript = s.Player, sendHardLandingMessage = true })).ToArray();
            });
            s.World.Run(1);
            return s;
        }

        /// <summary>
        /// Passing null for the collider leaves the wheel in the air. Otherwise the hit lies at (1,
        /// 0, 1), a point the mud position is later checked against.
        /// </summary>
        public void Ground(GameCarWheel wheel, Collider? on, float force, int material = 0)
        {
            // Clearing first means that a wheel used twice carries nothing over from its earlier
            // contact.
            wheel.ClearContact();
            if (on == null) return;
            wheel.isGrounded = true;
            wheel._hit = new WheelHit { point = new Vector3(1, 0, 1), normal = Vector3.UnitY, force = force, collider = on };
            wheel._groundIndex = material;
        }

        public float Frequency(int cam = 0) => Cameras[cam].noise.FrequencyGain;
        public float Amplitude(int cam = 0) => Cameras[cam].noise.AmplitudeGain;
    }

    public enum Ground { Track, Verge, Air }

    /// <summary>
    /// The two results are independent. The track flag follows the collider alone, even when the
    /// wheel does not send; a landing needs sending switched on, ground index 0 and a force above
    /// 10000, whichever collider was struck.
    /// </summary>
    [Theory]
    [InlineData(Ground.Track, true, 0, 10001f, true, true)]
    [InlineData(Ground.Track, true, 0, 10000f, true, false)]     // exactly the threshold is not hard
    [InlineData(Ground.Verge, true, 0, 20000f, false, true)]     // off the track it is still a landing
    [InlineData(Ground.Track, false, 0, 20000f, true, false)]    // this wheel does not report
    [InlineData(Ground.Track, true, 1, 20000f, true, false)]     // a listed ground other than the first
    [InlineData(Ground.Air, true, 0, 0f, false, false)]
    public void A_wheel_reports_the_track_and_hard_impacts(Ground ground, bool send, int material, float force, bool onTrack, bool landing)
    {
        var s = Scene.Build();
        var wheel = s.Wheels[1];
        wheel.sendHardLandingMessage = send;
        // Starts from the opposite of the expected value, so the assertion passes only if the step
        // really writes the flag, including writing false in the air.
        s.Player.FRWheelHitting = !onTrack;
        s.Ground(wheel, ground switch { Ground.Track => s.Track, Ground.Verge => s.Verge, _ => null }, force, material);
        wheel.OnWheelStep();
        Assert.Equal(onTrack, s.Player.FRWheelHitting);
        Assert.Equal(landing, s.Player.hardLandingTriggered);
        Assert.Equal(landing ? 1 : 0, s.Player.landings);
    }

    [Fact]
    public void A_wheel_without_a_receiver_reports_nothing()
    {
        var s = Scene.Build();
        s.Wheels[0].playerScript = null;
        // The force is five times the threshold and the wheel is on the track, so the missing
        // receiver is the only reason for silence.
        s.Ground(s.Wheels[0], s.Track, 50000f);
        s.Player.FLWheelHitting = false;
        s.Wheels[0].OnWheelStep();
        Assert.False(s.Player.FLWheelHitting);
        Assert.False(s.Player.hardLandingTriggered);
    }

    [Fact]
    public void Two_wheels_striking_in_one_step_start_one_landing_which_shakes_by_the_fall_speed_and_then_resets()
    {
        var s = Scene.Build();
        s.Body.velocity = new Vector3(0, -9f, 0);
        // The second wheel steps while the first one's landing is still in progress, so it must
        // not add to the count.
        foreach (var w in s.Wheels.Take(2)) { s.Ground(w, s.Track, 30000f); w.OnWheelStep(); }
        Assert.Equal(1, s.Player.landings);
        // Fall speed 9: frequency 0.8 + 0.7 × (9 − 6) ÷ 6, amplitude at the top of its range.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(1.15f, s.Frequency(i), 2);
            Assert.Equal(2f, s.Amplitude(i), 2);
        }
        // The template's own name begins with "Mud" too, so it is filtered out; exactly one copy
        // proves that the second wheel spawned none.
        var mud = Assert.Single(s.World.RootObjects(), o => o.name.StartsWith("Mud") && !o.IsTemplate);
        // The hit was at (1, 0, 1), so the mud is placed 1.5 further along Z.
        Assert.Equal(new Vector3(1, 0, 2.5f), mud.transform.position);
        s.World.Run(1);                     // the kick acts in the next physics step
        // With gravity off, any change from -9 comes from the kick. The two bounds allow it to
        // take between 0.01 and 0.5 off the fall speed.
        Assert.True(s.Body.velocity.Y > -8.99f, "kicked upwards");
        Assert.True(s.Body.velocity.Y < -8.5f, "a kick, not a launch");

        s.World.RunSeconds(0.25f);          // the shake lasts 0.1 + 0.2 × 0.5 s
        Assert.Equal(1f, s.Frequency());
        Assert.Equal(1f, s.Amplitude());
        Assert.True(s.Player.hardLandingTriggered);
        s.Ground(s.Wheels[2], s.Track, 30000f);
        s.Wheels[2].OnWheelStep();
        Assert.Equal(1, s.Player.landings);  // still inside the 0.6 s after the shake
        // The shake takes 0.2 s and the hold after it 0.6 s, 0.8 s together. The two waits add up
        // to 0.85 s, just past the reset.
        s.World.RunSeconds(0.6f);
        Assert.False(s.Player.hardLandingTriggered);
        // The contact written before the wait is still in place, so the same hit now counts as a
        // new landing.
        s.Wheels[2].OnWheelStep();
        Assert.Equal(2, s.Player.landings);
        Assert.Contains(s.World.Log.Lines, l => l.StartsWith("Lag Gae30000 _____ "));
    }

    [Fact]
    public void Without_a_mud_template_the_rest_of_the_feedback_still_runs()
    {
        var s = Scene.Build(mud: false);
        // A fall speed of 12 is the upper end of the range, so the frequency is the full 0.8 + 0.7
        // = 1.5.
        s.Body.velocity = new Vector3(0, -12f, 0);
        s.Player.TriggerHardLanding(new WheelHit { point = Vector3.Zero, force = 20000f });
        Assert.Equal(1.5f, s.Frequency(), 3);
        Assert.Equal(2f, s.Amplitude(), 3);
    }

    [Fact]
    public void Switching_the_car_off_mid_landing_ends_the_shake_and_clears_the_landing()
    {
        CarController car = null!;
        var s = Scene.Build(vehicle: o => car = o.AddComponent(new CarController()));
        s.Player.carController = car;
        s.Body.velocity = new Vector3(0, -10f, 0);
        s.Player.TriggerHardLanding(new WheelHit { force = 20000f });
        // At fall speed 10 the frequency is 0.8 + 0.7 × 4 ÷ 6, about 1.27, clearly apart from the
        // resting value of 1 that is expected after the switch-off.
        Assert.True(s.Frequency() > 1f);
        car.enabled = false;
        // Left alone, the landing would stay set for about 0.23 s of shake plus 0.6 s, so finding
        // it cleared after two frames shows that the switch-off ended it.
        s.World.Run(2);
        Assert.False(s.Player.hardLandingTriggered);
        Assert.Equal(1f, s.Frequency());
        Assert.Equal(1f, s.Amplitude());
        s.Player.TriggerHardLanding(new WheelHit { force = 20000f });
        Assert.Equal(1, s.Player.landings);     // a switched-off car starts none
    }

    [Theory]
    [InlineData(6f, 0.8f)]
    [InlineData(12f, 1.5f)]
    [InlineData(9f, 1.15f)]
    [InlineData(2f, 0.8f)]     // the curve's ends hold outside the range
    [InlineData(30f, 1.5f)]
    public void The_curve_maps_fall_speed_to_strength(float speed, float expected)
    {
        var s = Scene.Build();
        Assert.Equal(expected, s.Player.CalculateValueByPercentageWithCurve(speed, 6f, 12f, 0.8f, 1.5f), 4);
        // An ease curve also passes through 0.5 at its middle, so speed 9 gives 1.15 again. The
        // log line confirms the fraction (9 − 6) ÷ 6 = 0.5 that came out of the curve.
        s.Player.percentageCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(1.15f, s.Player.CalculateValueByPercentageWithCurve(9f, 6f, 12f, 0.8f, 1.5f), 4);
        Assert.Contains("evaluated: 0.5", s.World.Log.Lines);
    }

    // A road along +X: the heading turns to the road's direction nearest the car's own, never to world +Z.
    [Theory]
    [InlineData(80f, 0f, 90f)]
    [InlineData(100f, 0f, 90f)]
    [InlineData(260f, 0f, 270f)]
    [InlineData(290f, 0f, 270f)]
    [InlineData(80f, 20f, 80f)]        // off the road: not turned at all
    public void All_four_wheels_on_the_track_turn_the_heading_along_the_road(float yaw, float offRoad, float expected)
    {
        var s = Scene.Build();
        s.World.CreateObject("Roads").AddComponent(new RoadPaths
        {
            roads = [new RoadPath { points = [new Vector3(-200, 0, 0), new Vector3(0, 0, 0), new Vector3(200, 0, 0)], halfWidth = 6f }],
        });
        var t = s.Player.transform;
        // The road runs along Z = 0 with a half width of 6, so an offset of 20 is well outside it.
        t.position = new Vector3(0, 0, offRoad);
        t.rotation = MathUtil.FromEuler(0, yaw, 0);
        for (int i = 0; i < 600; i++)
        {
            // The flags are set again before each call, so every step begins with four wheels down
            // whatever the previous one did to them.
            s.Player.FLWheelHitting = s.Player.FRWheelHitting = s.Player.RLWheelHitting = s.Player.RRWheelHitting = true;
            s.Player.FixedUpdate();
        }
        Assert.True(s.Player.allWheelsHitting);
        // Compares by the shortest way round, so 359 and 1 would be 2 apart. Zero decimals lets
        // the heading be up to about half a degree off.
        Assert.Equal(0f, MathUtil.DeltaAngle(expected, t.eulerAngles.Y), 0);
    }

    [Fact]
    public void A_wheel_off_the_track_stops_the_alignment()
    {
        var s = Scene.Build();
        s.World.CreateObject("Roads").AddComponent(new RoadPaths { roads = [new RoadPath { points = [new Vector3(-200, 0, 0), new Vector3(200, 0, 0)], halfWidth = 6f }] });
        var t = s.Player.transform;
        // On the centre line and 30 degrees off the road's direction, the car would visibly turn
        // if the alignment ran; the one raised wheel has to prevent it.
        t.SetPositionAndRotation(Vector3.Zero, MathUtil.FromEuler(0, 60, 0));
        for (int i = 0; i < 240; i++)
        {
            s.Player.FLWheelHitting = s.Player.FRWheelHitting = s.Player.RLWheelHitting = true;
            s.Player.RRWheelHitting = false;
            s.Player.FixedUpdate();
        }
        Assert.False(s.Player.allWheelsHitting);
        Assert.Equal(60f, t.eulerAngles.Y, 2);
    }
}
