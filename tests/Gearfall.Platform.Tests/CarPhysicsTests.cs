/*
 * Runs vehicles through a simulated world and checks how they drive, slide, fly, land and recover,
 * using numeric bounds in place of recorded traces. A test builds its world through TestWorld, by
 * FlatGround or by a scene callback of its own, and keeps the CarController made there. It then
 * sets named input overrides, advances time with RunSeconds, RunUntil, Run or Frame, and reads the
 * car's state. An override stays in force until it is set to null, so input from one phase carries
 * into the next unless the test releases it. Several tests first run half a second to let the car
 * settle.
 */
using System.Numerics;
using Gearfall.Content.Vehicles;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Platform.CarPhysics;
using Gearfall.Platform.Controls;

namespace Gearfall.Platform.Tests;

public class CarPhysicsTests
{
    /// <summary>
    /// The ground is large because the longest run lasts 50 s: at 200 km/h that is about 2,800 m in
    /// one direction.
    /// </summary>
    private static (World World, CarController Car) FlatGround(int vehicle = 1)
    {
        // The null! only quiets the compiler, which cannot see that the scene callback assigns the
        // car. The callback must have run by the time Create returns, or the tuple would carry
        // null.
        CarController car = null!;
        var w = TestWorld.Create(world => { TestWorld.Ground(world, 20000f); car = TestWorld.Car(world, vehicle); });
        return (w, car);
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    public void Accelerates_reaches_its_top_speed_and_stops_under_the_brakes(int vehicle)
    {
        var (w, car) = FlatGround(vehicle);
        // The wheels need time to take the car's weight; without this the contact count and the
        // creep limit below would be judged during the drop onto the springs.
        w.RunSeconds(0.5f);
        Assert.Equal(4, car.groundedWheelCount);
        Assert.True(car.speed < 0.5f, "a parked car creeps");

        w.Input.SetOverride(DrivingInputNames.Throttle, 1f);
        w.RunSeconds(2f);
        Assert.True(car.speed > 20f, $"{car.speed} km/h after 2 s of full throttle");
        // Together with the 2 s above this makes 50 s of full throttle, enough for speed to level
        // off near its limit.
        w.RunSeconds(48f);
        float top = car.settings.topSpeed;
        // The band is lopsided: 4% under is accepted but only 1% over. For a top speed of 200 km/h
        // that is 192 to 202.
        Assert.InRange(car.speed, top * 0.96f, top * 1.01f);
        // The Y part of the up vector is the cosine of the tilt, so 0.99 allows about 8 degrees.
        Assert.True(car.transform.up.Y > 0.99f);

        // Null removes the override. The throttle has to go first, or the brakes would be measured
        // against full drive.
        w.Input.SetOverride(DrivingInputNames.Throttle, null);
        w.Input.SetOverride(DrivingInputNames.Brake, 1f);
        // RunUntil gives null when the condition is not met within the limit, so the NotNull check
        // below is what demands a stop inside 10 s.
        var stopped = w.RunUntil(() => car.speed < 0.5f, 10f);
        Assert.NotNull(stopped);
        w.Input.SetOverride(DrivingInputNames.Brake, null);
        w.RunSeconds(1f);
        Assert.True(car.speed < 1f, $"{car.speed} km/h a second after stopping");
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)]
    public void Cars_reach_120_kmh_in_about_six_seconds(int vehicle)
    {
        var (w, car) = FlatGround(vehicle);
        w.RunSeconds(0.5f);
        w.Input.SetOverride(DrivingInputNames.Throttle, 1f);
        var t = w.RunUntil(() => car.speed >= 120f, 15f);
        Assert.NotNull(t);
        // 120 km/h is 33.3 m/s, so 4 to 9 s means an average of roughly 8.3 down to 3.7 m/s². The
        // lower bound matters too: a car that is too quick also fails.
        Assert.InRange(t!.Value, 4f, 9f);
    }

    [Fact]
    public void Trucks_are_heavier_and_slower_than_cars()
    {
        // Builds a new world per call, so one run cannot affect another. A vehicle that does not
        // reach 100 km/h counts as 30 s, which keeps the comparison below working for a very slow
        // truck.
        float Time100(int vehicle)
        {
            var (w, car) = FlatGround(vehicle);
            w.Input.SetOverride(DrivingInputNames.Throttle, 1f);
            return w.RunUntil(() => car.speed >= 100f, 30f) ?? 30f;
        }
        // The index is paired with the vehicle before filtering, because FlatGround needs the
        // position in the whole catalog and not the position among the trucks.
        var truck = VehicleCatalog.Vehicles.Select((v, i) => (v, i)).Where(p => p.v.kind == VehicleKind.Truck).ToList();
        Assert.Equal(2, truck.Count);
        foreach (var (v, i) in truck)
        {
            Assert.True(v.CreateSettings().mass > 3 * VehicleCatalog.Vehicles[1].CreateSettings().mass);
            // The margin is absolute: if car 1 needs 5 s, a truck must need more than 8.
            Assert.True(Time100(i) > Time100(1) + 3f);
        }
    }

    [Theory]
    [InlineData(false, true)]   // switched off
    [InlineData(true, false)]   // no control
    [InlineData(true, true)]
    public void Only_a_switched_on_controllable_car_follows_a_scripted_throttle(bool enabled, bool canControl)
    {
        var (w, car) = FlatGround();
        w.RunSeconds(0.5f);
        // The flags change only after the car has settled, so the three cases start from the same
        // resting state.
        car.enabled = enabled;
        car.canControl = canControl;
        w.Input.SetOverride(DrivingInputNames.Throttle, 1f);
        w.RunSeconds(3f);
        // The case with both flags on is the control: it proves that the override reaches the car.
        // Without it the low-speed cases would also pass if the input did nothing.
        if (enabled && canControl) Assert.True(car.speed > 30f, $"{car.speed} km/h");
        else Assert.True(car.speed < 1f, $"{car.speed} km/h");
    }

    [Fact]
    public void A_switched_off_car_does_not_brake_either()
    {
        var (w, car) = FlatGround();
        w.RunSeconds(0.5f);
        car.enabled = false;
        // Rolling on its body box: still much faster than a braking car after the same time.
        car.Rigidbody!.WakeUp();
        // 20 m/s is 72 km/h. To be above 40 km/h half a second later the car may lose less than 32
        // km/h, which leaves room for the body scraping along the ground.
        car.Rigidbody.velocity = car.transform.forward * 20f;
        w.Input.SetOverride(DrivingInputNames.Brake, 1f);
        w.RunSeconds(0.5f);
        // The force is read only when GetGroundHit returns false, so this asks for two things: no
        // contact is reported, and the hit left behind carries zero force.
        Assert.All(car.allWheels, wh => Assert.False(wh.GetGroundHit(out var h) || h.force != 0f));
        Assert.True(car.speed > 40f, $"{car.speed} km/h: the brakes of a switched-off car must not work");
    }

    [Fact]
    public void Grounded_flags_follow_the_wheels_off_a_drop_and_back_down()
    {
        CarController car = null!;
        var w = TestWorld.Create(world =>
        {
            TestWorld.Ground(world, 4000f);
            var deck = world.CreateObject("Deck");
            deck.layer = Layers.DriveableArea;
            // A box 3 high centred at 1.5 has its top at y = 3, where the car starts. Its length
            // of 60 puts the far edge at z = 30, giving the car a 50 m run from z = -20.
            deck.transform.position = new Vector3(0, 1.5f, 0);
            deck.AddComponent(new BoxCollider { size = new Vector3(20, 3, 60) });
            car = TestWorld.Car(world, 1, new Vector3(0, 3f, -20f));
        });
        w.RunSeconds(0.5f);
        Assert.Equal(4, car.groundedWheelCount);
        Assert.All(car.allWheels, wh =>
        {
            Assert.True(wh.GetGroundHit(out var hit));
            Assert.InRange(hit.force, 1000f, 8000f);
            Assert.Equal("Deck", hit.collider.gameObject.name);
            Assert.True(hit.normal.Y > 0.99f);
            Assert.True(Vector3.Dot(hit.forwardDir, car.transform.forward) > 0.99f);
            Assert.True(Vector3.Dot(hit.sidewaysDir, car.transform.right) > 0.99f);
        });

        w.Input.SetOverride(DrivingInputNames.Throttle, 1f);
        Assert.NotNull(w.RunUntil(() => car.groundedWheelCount == 0, 10f));
        // Losing contact well short of the edge at z = 30 would mean the car bounced on the deck
        // instead of driving off it.
        Assert.True(car.transform.position.Z > 25f, "airborne before the edge");
        Assert.All(car.allWheels, wh => Assert.False(wh.GetGroundHit(out var h) || h.force != 0f));
        w.Input.SetOverride(DrivingInputNames.Throttle, null);

        // The height test is needed because four grounded wheels could also mean standing on the
        // deck, whose top is at y = 3.
        Assert.NotNull(w.RunUntil(() => car.groundedWheelCount == 4 && car.transform.position.Y < 0.5f, 5f));
        w.RunSeconds(2f);
        Assert.Equal(4, car.groundedWheelCount);
        // A missing contact becomes an empty name, so the failure shows up as a plain mismatch
        // with "Ground".
        Assert.Equal("Ground", car.FrontLeftWheel!.GetGroundHit(out var g) ? g.collider.gameObject.name : "");
        Assert.True(car.transform.up.Y > 0.98f, "lands on its wheels");
    }

    [Fact]
    public void Does_not_fall_through_the_ground_at_200_kmh()
    {
        var (w, car) = FlatGround(2);
        w.RunSeconds(0.5f);
        var rb = car.Rigidbody!;
        // Along the ground.
        rb.velocity = car.transform.forward * (200f / 3.6f);
        w.Input.SetOverride(DrivingInputNames.Throttle, 1f);
        // The height is checked after every frame, since a car could sink and be pushed out again
        // before the loop ends. At 55.6 m/s even 0.01 s covers more than half a metre.
        for (int i = 0; i < 180; i++)
        {
            w.Frame(TestWorld.Frame);
            Assert.True(car.transform.position.Y > -0.3f, $"sank to {car.transform.position.Y}");
        }
        Assert.True(car.speed > 180f);
        // Straight down onto it.
        car.transform.SetPositionAndRotation(new Vector3(0, 30f, 0), Quaternion.Identity);
        // The level pose, straight velocity and cleared spin make the car meet the ground flat.
        // From 30 m at 55.6 m/s it arrives after about 0.54 s, well before the loop ends if a
        // frame is of ordinary length.
        rb.velocity = new Vector3(0, -200f / 3.6f, 0);
        rb.angularVelocity = Vector3.Zero;
        for (int i = 0; i < 120; i++)
        {
            w.Frame(TestWorld.Frame);
            Assert.True(car.transform.position.Y > -0.5f, $"fell through to {car.transform.position.Y}");
        }
    }

    [Fact]
    public void Full_lock_at_speed_turns_without_flipping_and_straightens_after()
    {
        var (w, car) = FlatGround(1);
        w.Input.SetOverride(DrivingInputNames.Throttle, 1f);
        w.RunUntil(() => car.speed >= 150f, 20f);
        // The heading is taken before steering starts, so the angle measured later comes from the
        // turn alone.
        var heading0 = car.transform.forward;
        w.Input.SetOverride(DrivingInputNames.Right, 1f);
        for (int i = 0; i < 180; i++)
        {
            w.Frame(TestWorld.Frame);
            Assert.True(car.transform.up.Y > 0.95f, "rolled over");
            // One wheel may lift in the turn, but two may not. The throttle is still held through
            // the loop.
            Assert.True(car.groundedWheelCount >= 3, "lifted wheels");
        }
        // The angle is signed about the up axis, so a left turn would come out negative and fail
        // as well.
        Assert.True(MathUtil.SignedAngle(heading0, car.transform.forward, Vector3.UnitY) > 30f, "it should turn right");
        w.Input.SetOverride(DrivingInputNames.Right, null);
        w.RunSeconds(2f);
        Assert.True(MathF.Abs(car.slipAngle) < 3f, $"still sliding at {car.slipAngle}°");
        Assert.True(MathF.Abs(car.Rigidbody!.angularVelocity.Y) < 0.05f);
    }

    [Fact]
    public void The_handbrake_lets_the_tail_slide_into_a_drift_that_stays_on_its_wheels()
    {
        var (w, car) = FlatGround(1);
        w.Input.SetOverride(DrivingInputNames.Throttle, 1f);
        w.RunUntil(() => car.speed >= 80f, 20f);
        w.Input.SetOverride(DrivingInputNames.Throttle, 0.5f);
        w.Input.SetOverride(DrivingInputNames.Right, 1f);
        w.Input.SetOverride(DrivingInputNames.Handbrake, 1f);
        bool drifted = false;
        float maxSlip = 0f;
        for (int i = 0; i < 150; i++)
        {
            w.Frame(TestWorld.Frame);
            // The flag is latched because a drift may start and end within the loop as the car
            // slows.
            drifted |= car.isDrifting;
            // Slip is the angle between heading and motion, which means little when there is
            // hardly any motion, so slow frames are left out.
            if (car.speed > 25f) maxSlip = MathF.Max(maxSlip, MathF.Abs(car.slipAngle));
            Assert.True(car.transform.up.Y > 0.95f);
        }
        Assert.True(drifted);
        // The lower bound asks for a real slide; the upper one rejects a car that has spun round
        // to travel backwards.
        Assert.InRange(maxSlip, 20f, 90f);
        Assert.True(car.rearGripFactor < 0.6f);
        w.Input.SetOverride(DrivingInputNames.Handbrake, null);
        w.Input.SetOverride(DrivingInputNames.Right, null);
        w.RunSeconds(3f);
        // The comparison is exact: grip has to arrive at 1 within the 3 s, not merely approach it.
        Assert.Equal(1f, car.rearGripFactor);
        Assert.False(car.isDrifting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_automatic_reset_puts_a_car_on_its_roof_back_on_its_wheels(bool autoReset)
    {
        CarController car = null!;
        var w = TestWorld.Create(world =>
        {
            TestWorld.Ground(world);
            car = TestWorld.Car(world, 1, new Vector3(0, 2f, 0));
            // Roll puts the car upside down, while the yaw of 40 degrees gives the later check a
            // heading that the reset must preserve.
            car.transform.rotation = MathUtil.FromEuler(0f, 40f, 180f);
            car.autoReset = autoReset;
        });
        w.RunSeconds(1.5f);
        Assert.True(car.transform.up.Y < -0.9f, "lies on its roof");
        Assert.Equal(autoReset, car.resetTime > 0f);
        // Waits the full delay plus a second, whatever part of the delay has already passed, so a
        // reset that is due has time to happen and settle.
        w.RunSeconds(car.resetDelay + 1f);
        if (autoReset)
        {
            Assert.True(car.transform.up.Y > 0.98f);
            Assert.InRange(MathUtil.ToEuler(car.transform.rotation).Y, 38f, 42f);
            Assert.Equal(4, car.groundedWheelCount);
        }
        else Assert.True(car.transform.up.Y < -0.9f);
    }

    [Fact]
    public void A_game_rule_can_replace_the_reset_check()
    {
        var (w, car) = FlatGround();
        int calls = 0;
        car.resetCheckOverride = () => calls++;
        w.RunSeconds(0.5f);
        Assert.True(calls > 0);
        car.resetCheckEachStep = false;
        int before = calls;
        w.RunSeconds(0.5f);
        Assert.Equal(before, calls);
        // With the per-step check off, a direct call must still go through the override, and
        // exactly once.
        car.ResetCheck();
        Assert.Equal(before + 1, calls);
    }

    [Fact]
    public void Each_wheel_looks_up_the_ground_material_it_stands_on()
    {
        CarController car = null!;
        var w = TestWorld.Create(world =>
        {
            TestWorld.Ground(world);
            // The ice covers x from -9.75 to -0.25 and the mud 0.25 to 9.75, so a car centred at x
            // = 0 has its left wheels on one and its right wheels on the other.
            var ice = world.CreateObject("Ice patch");
            ice.transform.position = new Vector3(-5f, 0.01f, 0f);
            ice.AddComponent(new BoxCollider { size = new Vector3(9.5f, 0.02f, 20f), sharedMaterial = new PhysicMaterial("Ice") });
            var mud = world.CreateObject("Mud");
            mud.transform.position = new Vector3(5f, 0.01f, 0f);
            mud.AddComponent(new BoxCollider { size = new Vector3(9.5f, 0.02f, 20f), sharedMaterial = new PhysicMaterial("Mud") });
            car = TestWorld.Car(world, 1, new Vector3(0, 0.05f, 0));
        });
        w.RunSeconds(1f);
        var table = car.FrontLeftWheel!.groundMaterials;
        Assert.Equal(table.materials.FindIndex(m => m.name == "Ice"), car.FrontLeftWheel.GetGroundMaterialIndex());
        Assert.Equal(table.materials.FindIndex(m => m.name == "Ice"), car.RearLeftWheel!.GetGroundMaterialIndex());
        // A surface whose name is absent from the table falls back to entry 0.
        Assert.Equal(0, car.FrontRightWheel!.GetGroundMaterialIndex()); // not listed
        Assert.Equal("Ice", car.FrontLeftWheel.groundMaterial.name);
    }

    [Fact]
    public void Wheel_models_turn_with_speed_and_the_front_pair_with_steering()
    {
        var (w, car) = FlatGround();
        w.Input.SetOverride(DrivingInputNames.Throttle, 1f);
        w.Input.SetOverride(DrivingInputNames.Left, 1f);
        w.RunSeconds(1f);
        Assert.True(car.FrontLeftWheel!.steerAngle < -5f);
        Assert.Equal(0f, car.RearLeftWheel!.steerAngle);
        var front = car.FrontLeftWheel.wheelModel!;
        var rear = car.RearLeftWheel.wheelModel!;
        var spin0 = rear.localRotation;
        // Only a few frames pass, because the angle between two rotations cannot show whole turns:
        // a wheel that had gone round exactly once would read as still.
        w.Run(3);
        Assert.True(MathUtil.Angle(spin0, rear.localRotation) > 1f, "rear wheel should spin");
        // The axle does not move with the spin, only with the steering: turned left, its outer end swings forward.
        var axle = Vector3.Transform(Vector3.UnitX, front.localRotation);
        // The axle's forward part is the sine of the steering angle; the 5 degrees required above
        // already give 0.087, clear of this limit.
        Assert.True(axle.Z > 0.05f, "front wheel should point left");
        // The visual wheel hangs from its suspension top at the spring's height.
        Assert.InRange(-front.localPosition.Y, 0f, car.FrontLeftWheel.suspensionDistance);
    }
}
