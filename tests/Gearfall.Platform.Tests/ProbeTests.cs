/*
 * Drives catalog vehicles through scripted runs and prints what they do to the test output: full
 * throttle and braking, steady and handbrake turns, and a ramp jump. Each probe builds a field and
 * a car, overrides inputs, steps frame by frame and prints samples. Nothing is asserted, so a
 * probe fails only on an exception and its numbers have to be read by a person.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Platform.CarPhysics;
using Xunit.Abstractions;

namespace Gearfall.Platform.Tests;

public class ProbeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    public void Probe_acceleration(int index)
    {
        CarController car = null!;
        // The scene callback sets car before Create returns. The field is 20 km wide so that a
        // long run at top speed stays on it.
        var w = TestWorld.Create(world => { TestWorld.Ground(world, 20000f); car = TestWorld.Car(world, index); });
        w.RunSeconds(1f);
        output.WriteLine($"rest y={car.transform.position.Y:0.000} comp={car.FrontLeftWheel!.compression:0.000} grounded={car.groundedWheelCount}");
        w.Input.SetOverride("throttle", 1f);
        // Taken after the car has settled for a second, so the times count from the moment the
        // throttle opens.
        float t0 = w.Time.time;
        float? t100 = null, t120 = null;
        // Loops here count sixty frames as one second, so this runs for 25 seconds.
        for (int i = 0; i < 60 * 25; i++)
        {
            w.Frame(TestWorld.Frame);
            float t = w.Time.time - t0;
            // The null test keeps the first crossing only. A car that never reaches the speed
            // prints an empty value.
            if (t100 == null && car.speed >= 100) t100 = t;
            if (t120 == null && car.speed >= 120) t120 = t;
            // speed is already in km/h, while forwardSpeed is in metres per second and needs the
            // factor 3.6.
            if (i % 60 == 0) output.WriteLine($"t={t:0.0} v={car.speed:0.0} gear={car.currentGear} shifting={car.changingGear} F={car.driveForce:0} fwd={car.forwardSpeed*3.6f:0.0} rpm={car.engineRPM:0} y={car.transform.position.Y:0.00} pitch={car.transform.eulerAngles.X:0.0}");
        }
        output.WriteLine($"0-100 {t100} 0-120 {t120} top {car.speed:0.0}");
        // Null lifts the override, so that the engine doesn't push against the brake during the
        // stop.
        w.Input.SetOverride("throttle", null);
        w.Input.SetOverride("brake", 1f);
        float? stop = w.RunUntil(() => car.speed < 0.5f, 20f);
        output.WriteLine($"stop in {stop}");
    }
}

public class ProbeHandling(ITestOutputHelper output)
{
    /// <summary>
    /// Gives the signed angle between where the car points and where it travels, with height
    /// removed so that slopes don't count. v and f are copies, so clearing Y leaves the car
    /// untouched. Below 1 m/s the direction of travel means little, and 0 is returned.
    /// </summary>
    private static float Slip(CarController car)
    {
        var v = car.Rigidbody!.velocity; v.Y = 0;
        var f = car.transform.forward; f.Y = 0;
        if (v.Length() < 1f) return 0f;
        return MathUtil.SignedAngle(f, v, Vector3.UnitY);
    }

    [Theory]
    [InlineData(1, 100f, false)] [InlineData(1, 160f, false)] [InlineData(4, 90f, false)] [InlineData(3, 120f, false)]
    [InlineData(1, 80f, true)] [InlineData(0, 80f, true)] [InlineData(2, 90f, true)] [InlineData(4, 70f, true)]
    public void Probe_turn(int index, float kmh, bool handbrake)
    {
        CarController car = null!;
        var w = TestWorld.Create(world => { TestWorld.Ground(world, 20000f); car = TestWorld.Car(world, index); });
        w.Input.SetOverride("throttle", 1f);
        w.RunUntil(() => car.speed >= kmh, 30f);
        w.Input.SetOverride("right", 1f);
        // The throttle drops to 0.3 while the handbrake is on. After sixty frames the loop
        // releases the handbrake and raises the throttle to 0.8; without a handbrake the throttle
        // stays at 1 throughout.
        if (handbrake) { w.Input.SetOverride("throttle", 0.3f); w.Input.SetOverride("handbrake", 1f); }
        for (int i = 0; i < 60 * 3; i++)
        {
            w.Frame(TestWorld.Frame);
            if (i % 15 == 0)
            {
                var e = car.transform.eulerAngles;
                // The factor 57.3 turns radians per second into degrees per second.
                output.WriteLine($"t={i / 60f:0.00} v={car.speed:0} slip={Slip(car):0.0} roll={MathUtil.WrapSigned(e.Z):0.0} pitch={MathUtil.WrapSigned(e.X):0.0} yawrate={car.Rigidbody!.angularVelocity.Y * 57.3f:0} grounded={car.groundedWheelCount} rearGrip={car.rearGripFactor:0.00}");
            }
            if (handbrake && i == 60) { w.Input.SetOverride("handbrake", null); w.Input.SetOverride("throttle", 0.8f); }
        }
        // Only the steering is released. The throttle stays as it was, so the last line shows
        // whether the car straightens under power.
        w.Input.SetOverride("right", null);
        w.RunSeconds(2f);
        var end = car.transform.eulerAngles;
        output.WriteLine($"after release v={car.speed:0} slip={Slip(car):0.0} roll={MathUtil.WrapSigned(end.Z):0.0} yawrate={car.Rigidbody!.angularVelocity.Y * 57.3f:0}");
    }
}

public class ProbeJump(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, 80f, 15f)] [InlineData(2, 120f, 19f)] [InlineData(4, 70f, 15f)] [InlineData(3, 100f, 19f)] [InlineData(0, 140f, 19f)]
    public void Probe_jump(int index, float kmh, float angle)
    {
        CarController car = null!;
        var w = TestWorld.Create(world =>
        {
            TestWorld.Ground(world, 4000f);
            // The car starts at z = -300 and the ramp is placed at z = 200, which leaves about 500
            // m to reach the speed.
            Gearfall.Content.DevGround.Ramp(world, "Jump", new Vector3(0, 0, 200f), 0f, 14f, 8f, angle);
            car = TestWorld.Car(world, index, new Vector3(0, 0, -300f));
        });
        w.Input.SetOverride("throttle", 1f);
        w.RunUntil(() => car.speed >= kmh, 30f);
        w.Input.SetOverride("throttle", 0.5f);
        // Sampling starts some 10 m before the ramp's position, or after 30 seconds if the car
        // never gets there.
        w.RunUntil(() => car.transform.position.Z > 190f, 30f);
        float maxForce = 0, maxY = 0; bool airborne = false; float airTime = 0;
        for (int i = 0; i < 60 * 8; i++)
        {
            w.Frame(TestWorld.Frame);
            // Adds up the frames with no wheel on the ground, so bounces after the landing count
            // as air time too.
            if (car.groundedWheelCount == 0) { airborne = true; airTime += TestWorld.Frame; }
            maxY = MathF.Max(maxY, car.transform.position.Y);
            // Wheels without contact are skipped; the peak therefore covers the run-up, the ramp
            // and the landing.
            foreach (var wh in car.allWheels) if (wh.GetGroundHit(out var h)) maxForce = MathF.Max(maxForce, h.force);
            if (i % 20 == 0)
            {
                var e = car.transform.eulerAngles;
                output.WriteLine($"t={i / 60f:0.00} z={car.transform.position.Z:0} y={car.transform.position.Y:0.00} v={car.speed:0} grounded={car.groundedWheelCount} pitch={MathUtil.WrapSigned(e.X):0} roll={MathUtil.WrapSigned(e.Z):0}");
            }
        }
        output.WriteLine($"airborne={airborne} air={airTime:0.00}s maxY={maxY:0.0} maxForce={maxForce:0} up={car.transform.up.Y:0.00}");
    }
}
