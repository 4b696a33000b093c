/*
 * Builds the development ground, turns on the autopilot and steps the world for twelve seconds,
 * then checks that both the AI car and the player's car drove off and stayed upright with no
 * logged error. The vehicle swap that follows runs in the same world and compares against where
 * the drive ended, so the steps can't be reordered.
 */
using System.Numerics;
using Gearfall.Content;
using Gearfall.Engine;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Platform.Tests;

public class DevGroundTests
{
    [Fact]
    public void The_development_ground_builds_and_its_cars_drive_the_road()
    {
        var w = TestWorld.Create(DevGround.Build);
        var driver = w.FindObjectOfType<DevGroundDriver>()!;
        var ai = w.Find("AI Hatch")!.GetComponent<CarController>()!;
        // Vector3 is a value type, so this keeps the starting point while the car moves on.
        var start = ai.transform.position;
        driver.SetAutopilot(true);
        w.RunSeconds(12f);
        Assert.Equal(0, w.Log.ErrorCount);
        Assert.True(Vector3.Distance(start, ai.transform.position) > 80f, "the AI car laps the road");
        Assert.True(ai.transform.up.Y > 0.95f);
        var player = driver.vehicle!.GetComponent<CarController>()!;
        Assert.True(player.speed > 30f && player.transform.up.Y > 0.95f);
        Assert.Same(player, w.FindObjectOfType<CarCamera>()!.playerCar);

        // Swapping vehicles keeps one player vehicle where the last one was.
        var at = player.transform.position;
        driver.Spawn(4);
        w.Run(2);
        Assert.Single(w.FindGameObjectsWithTag("Player"));
        Assert.Equal("Hauler", driver.vehicle!.name);
        Assert.True(Vector3.Distance(at, driver.vehicle.transform.position) < 5f);
    }
}
