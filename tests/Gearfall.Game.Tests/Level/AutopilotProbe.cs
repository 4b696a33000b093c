/*
 * Lets the script runner's autopilot drive levels 1 to 3 and writes a trace of the car to the test
 * output, so that a failed drive can be followed afterwards. World and runner are stepped by hand
 * here, which leaves room to sample the car between frames.
 */
using Gearfall.Engine.Scripting;
using Xunit.Abstractions;

namespace Gearfall.Game.Tests.Level;

public class AutopilotProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Probe(int level)
    {
        var g = GameplayWorld.Start(level);
        var runner = ScriptRunner.Parse("{\"start\": {\"scene\": 1, \"store\": {\"CurrentLevel\": " + level + "}}, \"steps\": [{\"autopilot\": \"finish\", \"timeout\": 200}]}", "probe");
        runner.Begin(g.World);
        // Stops at 12,000 frames even if the script never finishes; the final check then decides
        // on what the runner reports.
        for (int i = 0; i < 60 * 200 && !runner.Finished; i++)
        {
            g.World.Frame(GameplayWorld.Frame);
            runner.Tick(g.World);
            // Samples every 120th frame, so i = 240 prints t=4, and skips frames where there is no
            // vehicle to read.
            if (i % 120 == 0 && g.World.FindObjectOfType<GameManagerScript>()?.Vehicle != null)
            {
                var car = g.Gm.Vehicle!.GetComponent<Gearfall.Platform.CarPhysics.CarController>()!;
                output.WriteLine($"t={i / 60f:0} pos={car.transform.position} speed={car.speed:0} clock={g.Gm.Level_clockTime:0.0} euler={car.transform.eulerAngles}");
            }
        }
        foreach (var f in runner.Failures) output.WriteLine("FAIL " + f.Reason);
        foreach (var l in g.World.Log.Lines.Where(l => !l.StartsWith("Analytics"))) output.WriteLine(l);
        Assert.True(runner.Passed);
    }
}
