using System.Numerics;
using Gearfall.Content.Vehicles;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Platform.Tests;

public class VehicleCatalogTests
{
    public static TheoryData<int> Indices()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < VehicleCatalog.Count; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Every_vehicle_has_the_layout_the_game_expects_and_rests_on_its_wheels(int index)
    {
        GameObject v = null!;
        var w = TestWorld.Create(world => { TestWorld.Ground(world); v = VehicleCatalog.Build(world, index, new Vector3(5, 0, 5), Quaternion.Identity); });
        var info = VehicleCatalog.Vehicles[index];
        Assert.Equal(info.name, v.name);
        Assert.NotNull(v.GetComponent<Rigidbody>());
        var car = v.GetComponent<CarController>()!;
        var parts = v.GetComponent<VehicleParts>()!;
        foreach (var name in new[] { "Body", "Collider", "Wheels", "Smoke", "HealthBar" })
            Assert.NotNull(v.transform.Find(name));
        Assert.NotNull(v.transform.Find("Body/Intact"));
        Assert.False(v.transform.Find("Body/Wrecked")!.gameObject.activeSelf);
        Assert.False(parts.smoke.activeSelf);
        Assert.False(parts.healthBar.activeSelf);
        Assert.NotNull(parts.collider.GetComponent<MeshCollider>());
        Assert.Equal(new[] { "FL", "FR", "RL", "RR" }, car.allWheels.Select(x => x.name));
        Assert.All(car.allWheels, wh => Assert.NotNull(wh.wheelModel));
        foreach (var s in new[] { info.speed, info.handling, info.acceleration, info.brake }) Assert.InRange(s, 0f, 1f);

        // Enough vertices to dent, few enough for 16-bit indices; the wreck is the same mesh, darker and bent.
        var body = parts.bodyMesh.sharedMesh!;
        Assert.InRange(body.vertexCount, 800, 65000);
        Assert.Equal(body.vertexCount, body.colors.Length);
        var wreck = parts.wrecked.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(body.vertexCount, wreck.vertexCount);
        Assert.True(Brightness(wreck) < Brightness(body) * 0.6f);
        Assert.NotEqual(body.vertices, wreck.vertices);
        // Dents change this vehicle's own copy only.
        var own = parts.bodyMesh.mesh!;
        own.vertices[0] += Vector3.UnitY;
        Assert.NotSame(info.Model.Body, own);

        w.RunSeconds(1.5f);
        Assert.Equal(4, car.groundedWheelCount);
        Assert.InRange(v.transform.position.Y, -0.05f, 0.05f);
        Assert.True(car.speed < 0.5f);
    }

    private static float Brightness(Mesh m) => m.colors.Average(c => c.r + c.g + c.b);

    [Fact]
    public void Vehicles_differ_in_shape_and_colour_and_trucks_carry_a_cargo_box()
    {
        var sizes = VehicleCatalog.Vehicles.Select(v => v.Model.Body.Bounds()).Select(b => b.Max - b.Min).ToList();
        Assert.Equal(sizes.Count, sizes.Distinct().Count());
        Assert.Equal(VehicleCatalog.Count, VehicleCatalog.Vehicles.Select(v => v.paint).Distinct().Count());
        Assert.True(VehicleCatalog.Vehicles.Count(v => v.kind == VehicleKind.Car) >= 4);
        for (int i = 0; i < VehicleCatalog.Count; i++)
            if (VehicleCatalog.Vehicles[i].kind == VehicleKind.Truck)
                Assert.True(sizes[i].Z > 6f && sizes[i].Y > 2.5f, "a truck is long and tall");
        Assert.Equal(-1, VehicleCatalog.IndexOf("Nope"));
    }

    [Fact]
    public void A_game_can_build_a_vehicle_with_its_own_car_and_wheel_types()
    {
        var w = TestWorld.Create();
        var v = VehicleCatalog.Build<MyCar, MyWheel>(w, 2, Vector3.Zero, Quaternion.Identity);
        Assert.IsType<MyCar>(v.GetComponent<CarController>());
        Assert.All(v.GetComponent<CarController>()!.allWheels, wh => Assert.IsType<MyWheel>(wh));
        var bad = VehicleCatalog.Build(w, 99, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(VehicleCatalog.Vehicles[0].name, bad.name);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("99"));
    }

    private sealed class MyCar : CarController { }
    private sealed class MyWheel : CarWheel { }
}
