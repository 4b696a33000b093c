/*
 * Checks how virtual cameras are chosen, blended and damped, how the shake noise behaves, and
 * where the car's chase camera sits. The director tests share Build, which sets up a main camera
 * and three virtual cameras following one still target and runs two frames, so that Low is live.
 * They then switch cameras on or off, step the world and compare positions with the target's
 * position plus an offset. Build turns damping and noise off, because either would move a camera
 * away from that spot. The noise tests need no world.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Rendering;
using Gearfall.Platform.Cameras;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Platform.Tests;

public class CameraTests
{
    /// <summary>
    /// The fields start as null and are filled inside Build, which returns the rig only after its
    /// setup callback has run.
    /// </summary>
    private sealed class Rig
    {
        public World W = null!;
        public CameraDirector Director = null!;
        public VirtualCamera Low = null!, High = null!, Other = null!;
        public Transform Target = null!;
    }

    private static Rig Build()
    {
        var r = new Rig();
        r.W = TestWorld.Create(world =>
        {
            r.Target = world.CreateObject("Target", new Vector3(10, 0, 20)).transform;
            var main = world.CreateObject("Main Camera");
            main.AddComponent(new Camera { fieldOfView = 60f });
            // The tests wait 0.6 seconds for a switch to finish, just over this blend time; a
            // longer blend would need longer waits.
            r.Director = main.AddComponent(new CameraDirector { blendTime = 0.5f });
            // Low and Other share priority 10 while High has 20, and only Low starts active. With
            // the target at (10, 0, 20), Low sits at (10, 2, 14), High at (18, 3, 20) and Other at
            // (2, 3, 20).
            VirtualCamera Cam(string name, int priority, Vector3 offset, float fov, bool active)
            {
                var go = world.CreateObject(name);
                var vc = go.AddComponent(new VirtualCamera
                {
                    Priority = priority, followOffset = offset, fieldOfView = fov, Follow = r.Target, LookAt = r.Target, damping = Vector3.Zero, lookAtDamping = 0f,
                });
                vc.noise.AmplitudeGain = 0f;
                go.SetActive(active);
                return vc;
            }
            r.Low = Cam("Low", 10, new Vector3(0, 2, -6), 60f, true);
            r.High = Cam("High", 20, new Vector3(8, 3, 0), 40f, false);
            r.Other = Cam("Other", 10, new Vector3(-8, 3, 0), 50f, false);
        });
        r.W.Run(2);
        return r;
    }

    [Fact]
    public void The_director_switches_to_a_higher_priority_camera_and_back_when_it_goes()
    {
        var r = Build();
        var cam = r.Director.transform;
        Assert.Same(r.Low, r.Director.ActiveVirtualCamera);
        Assert.True(Vector3.Distance(cam.position, r.Target.position + new Vector3(0, 2, -6)) < 0.01f);

        r.High.gameObject.SetActive(true);
        // A single frame is enough for the director to change its active camera, while the picture
        // is still at the start of the blend.
        r.W.Run(1);
        Assert.Same(r.High, r.Director.ActiveVirtualCamera);
        Assert.True(r.Director.IsBlending, "a change of camera blends");
        r.W.RunSeconds(0.6f);
        Assert.False(r.Director.IsBlending);
        Assert.True(Vector3.Distance(cam.position, r.Target.position + new Vector3(8, 3, 0)) < 0.01f);
        Assert.Equal(40f, r.Director.GetComponent<Camera>()!.fieldOfView, 3);
        // The cameras aim 0.8 above the target's origin, not at the origin itself. A dot product
        // over 0.999 allows an error of roughly 2.5 degrees.
        var toTarget = Vector3.Normalize(r.Target.position + new Vector3(0, 0.8f, 0) - cam.position);
        Assert.True(Vector3.Dot(cam.forward, toTarget) > 0.999f, "looks at its target");

        r.High.gameObject.SetActive(false);
        r.W.RunSeconds(0.6f);
        Assert.Same(r.Low, r.Director.ActiveVirtualCamera);
        Assert.True(Vector3.Distance(cam.position, r.Target.position + new Vector3(0, 2, -6)) < 0.01f);
    }

    [Fact]
    public void Among_equal_priorities_the_most_recently_activated_wins()
    {
        var r = Build();
        r.Other.gameObject.SetActive(true);
        r.W.Run(1);
        Assert.Same(r.Other, r.Director.ActiveVirtualCamera);
        // Off and on again without a frame between still makes Low the most recently activated, so
        // the order follows activation and not what the director saw per frame.
        r.Low.gameObject.SetActive(false);
        r.Low.gameObject.SetActive(true);
        r.W.Run(1);
        Assert.Same(r.Low, r.Director.ActiveVirtualCamera);
        // Priority outranks recency: 11 beats 10 although Low was activated later.
        r.Other.Priority = 11;
        r.W.Run(1);
        Assert.Same(r.Other, r.Director.ActiveVirtualCamera);
    }

    [Fact]
    public void A_blend_passes_between_the_two_shots_and_a_switched_off_director_leaves_the_camera_alone()
    {
        var r = Build();
        var cam = r.Director.transform;
        var from = cam.position;
        r.High.gameObject.SetActive(true);
        // Half of the 0.5 second blend. The two shots are about 10 units apart, so asking for more
        // than 1 from each end leaves room for whatever easing is used.
        r.W.RunSeconds(0.25f);
        var to = r.Target.position + new Vector3(8, 3, 0);
        float dFrom = Vector3.Distance(cam.position, from), dTo = Vector3.Distance(cam.position, to);
        Assert.True(dFrom > 1f && dTo > 1f, "half way through the blend the camera is between the shots");

        r.Director.enabled = false;
        var parked = cam.position;
        r.High.gameObject.SetActive(false);
        r.Target.position += new Vector3(30, 0, 0);
        r.W.RunSeconds(1f);
        // Exact equality, with no tolerance: while the director is off, neither the interrupted
        // blend, the camera switched off nor the moved target may touch the main camera.
        Assert.Equal(parked, cam.position);

        // High is off and the target has moved to x = 40, so the blend now runs from the parked
        // position to Low's new place at (40, 2, 14).
        r.Director.enabled = true;
        r.W.Run(1);
        Assert.True(r.Director.IsBlending, "switched back on, it blends from where the camera was left");
        r.W.RunSeconds(0.6f);
        Assert.True(Vector3.Distance(cam.position, r.Target.position + new Vector3(0, 2, -6)) < 0.01f);
    }

    [Fact]
    public void Damping_trails_a_moving_target_and_catches_up()
    {
        var r = Build();
        r.Low.damping = new Vector3(0.5f, 0.5f, 0.5f);
        r.Target.position += new Vector3(0, 0, 5);
        r.W.Run(1);
        var want = r.Target.position + new Vector3(0, 2, -6);
        // Measured on the virtual camera's own transform, so the director plays no part. Right
        // after the target's jump of 5 units more than 1 is still to be made up; two seconds, four
        // times the damping value, bring it within 0.05.
        Assert.True(Vector3.Distance(r.Low.transform.position, want) > 1f);
        r.W.RunSeconds(2f);
        Assert.True(Vector3.Distance(r.Low.transform.position, want) < 0.05f);
    }

    [Fact]
    public void Perlin_noise_is_deterministic_bounded_and_smooth()
    {
        var a = Enumerable.Range(0, 500).Select(i => PerlinNoise.Noise(i * 0.137f, i * 0.071f, 1.3f)).ToArray();
        var b = Enumerable.Range(0, 500).Select(i => PerlinNoise.Noise(i * 0.137f, i * 0.071f, 1.3f)).ToArray();
        Assert.Equal(a, b);
        Assert.All(a, v => Assert.InRange(v, -1f, 1f));
        Assert.True(a.Max() - a.Min() > 0.8f, "it varies");
        // Gradient noise is zero at whole-number coordinates, which is why the samples above use
        // fractional steps.
        Assert.Equal(0f, PerlinNoise.Noise(3f, 7f, 2f));
        // Neighbouring samples differ little.
        for (int i = 0; i < 200; i++)
            Assert.True(MathF.Abs(PerlinNoise.Noise(i * 0.01f) - PerlinNoise.Noise(i * 0.01f + 0.01f)) < 0.05f);
        // Reference values pin the table and the fade curve, so the shake is the same on every machine.
        Assert.Equal(-0.2697f, PerlinNoise.Noise(0.25f, 0.5f, 0.75f), 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(1f, 3f)]
    public void Noise_gains_scale_the_shake(float amplitudeGain, float frequencyGain)
    {
        // Sums the path the shake offset covers in 300 steps of 1/60 second. More amplitude
        // lengthens each swing and more frequency packs in more of them, so the length grows with
        // both gains. The fixed seed keeps runs comparable.
        float Travel(float amp, float freq)
        {
            var n = new CameraNoise { AmplitudeGain = amp, FrequencyGain = freq, seed = 4 };
            float total = 0f;
            var last = n.Sample().Offset;
            for (int i = 0; i < 300; i++)
            {
                n.Advance(1f / 60f);
                var o = n.Sample().Offset;
                total += Vector3.Distance(o, last);
                last = o;
            }
            return total;
        }
        float normal = Travel(1f, 1f);
        Assert.True(normal > 0f);
        // Only roughly proportional, since a higher frequency walks through a different stretch of
        // the noise. The tolerance is 35 percent of the normal path, scaled by frequency: for
        // gains 1 and 3 it expects 3 times normal, give or take 1.05.
        Assert.Equal(normal * amplitudeGain * frequencyGain, Travel(amplitudeGain, frequencyGain), normal * 0.35f * MathF.Max(1f, frequencyGain));
    }

    [Fact]
    public void The_chase_camera_sits_behind_and_above_its_car_and_orbits_in_cinematic_mode()
    {
        CarCamera chase = null!;
        CarController car = null!;
        var w = TestWorld.Create(world =>
        {
            TestWorld.Ground(world);
            car = TestWorld.Car(world, 1, Vector3.Zero, 90f);
            var go = world.CreateObject("CarCamera");
            chase = go.AddComponent<CarCamera>();
            chase.SetTarget(car);
        });
        w.Run(2);
        // The car is turned by 90 degrees, so world axes say little about "behind". In the car's
        // own frame a negative Z is behind it and a positive Y above.
        var local = car.transform.InverseTransformPoint(chase.transform.position);
        Assert.True(local.Z < -4f && local.Y > 1.5f, $"camera at {local} in the car's frame");
        Assert.True(chase.GetComponent<Camera>()!.depth > 0f, "drawn over the main camera");

        chase.SetCinematic(true);
        w.Run(1);
        // Taken one frame after the mode change, so the distance to p1 measures movement within
        // cinematic mode and not the jump into it.
        var p0 = chase.transform.position;
        w.RunSeconds(3f);
        var p1 = chase.transform.position;
        Assert.True(Vector3.Distance(p0, p1) > 2f, "orbits");
        // Uses X and Z only: the radius is a horizontal distance, and the camera's height must not
        // count towards it.
        float r0 = Vector2.Distance(new(p1.X, p1.Z), new(car.transform.position.X, car.transform.position.Z));
        Assert.InRange(r0, chase.cinematicRadius - 0.5f, chase.cinematicRadius + 0.5f);
        Assert.True(chase.isCinematic);
    }
}
