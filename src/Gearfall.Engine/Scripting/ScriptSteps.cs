/*
 * Carries out the steps of a parsed script, from waits and simulated input to checks, screenshots
 * and steps the game registers. ScriptRunner calls Tick on the current step after a frame; Running
 * leaves the step in place for the next frame, and another result moves on to the next step within
 * the same call. Timing comes from the context, whose Elapsed and Frames start again with each
 * step. Several steps also keep progress in their own fields, so an instance serves for one run
 * through.
 */
using System.Globalization;
using System.Text.Json;

namespace Gearfall.Engine.Scripting;

/// <summary>One step of a parsed script. Tick is called when it begins and after every frame until it ends.</summary>
internal abstract class ScriptStepBase
{
    public int Index;
    public string Kind = "";
    public JsonElement Json;

    /// <summary>
    /// An exception thrown here is caught by the runner and recorded as this step's failure, after
    /// which the script goes on.
    /// </summary>
    public abstract ScriptStepResult Tick(ScriptStepContext ctx);

    protected static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture) + " s";
}

internal sealed class WaitStep(double seconds) : ScriptStepBase
{
    /// <summary>
    /// The small tolerance absorbs rounding in the summed frame times, so a total of 0.9999999 ends
    /// a one-second wait without an extra frame. A wait of 0 ends on its first call.
    /// </summary>
    public override ScriptStepResult Tick(ScriptStepContext ctx) =>
        ctx.Elapsed >= seconds - 1e-6 ? ScriptStepResult.Done : ScriptStepResult.Running;
}

/// <summary>Clicks a button through the pointer: pressed on its centre for one frame, released the next.</summary>
internal sealed class TapStep(string operation, string? className, object? argument, bool optional) : ScriptStepBase
{
    private int _phase;
    private System.Numerics.Vector2 _at;

    private string What => (className == null ? operation : className + "." + operation)
        + (argument == null ? "" : "(" + Convert.ToString(argument, CultureInfo.InvariantCulture) + ")");

    public override ScriptStepResult Tick(ScriptStepContext ctx)
    {
        var input = ctx.World.Input;
        switch (_phase)
        {
            case 0:
                // The button is looked up once, with no retry, so it must already be clickable
                // when the step begins. An optional tap that finds none is skipped and does not
                // fail the run.
                var button = ctx.World.UI.FindClickable(operation, className, argument, out var whyNot);
                if (button == null)
                {
                    var why = $"no button to tap for {What}: {whyNot ?? "none visible"}";
                    return optional ? ScriptStepResult.Skip(why) : ScriptStepResult.Fail(why);
                }
                // Kept so that the release lands on the same point as the press, even if the
                // button moves in between.
                _at = ctx.World.UI.ScreenCenter(button);
                input.SetPointerOverride(_at, true);
                _phase = 1;
                return ScriptStepResult.Running;
            case 1:
                input.SetPointerOverride(_at, false);
                _phase = 2;
                return ScriptStepResult.Running;
            default:
                // The pointer stays where it let go until the script ends, so no stray movement follows.
                return ScriptStepResult.Done;
        }
    }
}

/// <summary>A key held for one frame and released the next.</summary>
internal sealed class KeyStep(Key key) : ScriptStepBase
{
    private int _phase;

    public override ScriptStepResult Tick(ScriptStepContext ctx)
    {
        if (_phase == 0) ctx.World.Input.InjectKeyDown(key);
        // The phase goes 0, 1, 2: two calls return Running and the third Done, so two frames pass
        // before the next step starts.
        return _phase++ < 2 ? ScriptStepResult.Running : ScriptStepResult.Done;
    }
}

internal sealed class HoldStep(string input, double seconds) : ScriptStepBase
{
    public string Input => input;

    public override ScriptStepResult Tick(ScriptStepContext ctx)
    {
        if (ctx.Frames == 0)
        {
            ctx.Runner.Hold(ctx.World, input, true);
            // Returning here gives at least one frame with the input held, however short the
            // duration.
            if (seconds > 0) return ScriptStepResult.Running;
        }
        if (ctx.Elapsed < seconds - 1e-6) return ScriptStepResult.Running;
        // Going through the runner keeps its list of held inputs right; whatever is still on it
        // when the run ends is released there.
        ctx.Runner.Hold(ctx.World, input, false);
        return ScriptStepResult.Done;
    }
}

internal sealed class UntilStep(ScriptCondition condition, double timeout) : ScriptStepBase
{
    public override ScriptStepResult Tick(ScriptStepContext ctx)
    {
        // An empty list means the condition is met. It is tested before the time-out, so a
        // condition that comes true on the last frame still passes.
        var reasons = condition.Check(ctx.World, ctx.Runner);
        if (reasons.Count == 0) return ScriptStepResult.Done;
        if (ctx.Elapsed >= timeout - 1e-6) return ScriptStepResult.Fail($"timed out after {Seconds(timeout)}: {string.Join("; ", reasons)}");
        return ScriptStepResult.Running;
    }
}

internal sealed class ExpectStep(ScriptCondition condition) : ScriptStepBase
{
    public override ScriptStepResult Tick(ScriptStepContext ctx)
    {
        // Checked once, with no waiting; every unmet reason goes into the failure.
        var reasons = condition.Check(ctx.World, ctx.Runner);
        return reasons.Count == 0 ? ScriptStepResult.Done : ScriptStepResult.Fail(string.Join("; ", reasons));
    }
}

internal sealed class ScreenshotStep(string fileName) : ScriptStepBase
{
    public override ScriptStepResult Tick(ScriptStepContext ctx)
    {
        var world = ctx.World;
        // Having no screen counts as done, so the same script can pass headless.
        if (!world.Renderer.HasScreen)
        {
            world.Log.Info($"Script: screenshot {fileName} not taken: no screen (headless run).");
            return ScriptStepResult.Done;
        }
        var folder = world.ScreenshotsDirectory;
        if (string.IsNullOrEmpty(folder)) return ScriptStepResult.Fail($"screenshot {fileName}: no screenshots folder is set");
        var path = Path.Combine(folder, fileName);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ScriptStepResult.Fail($"screenshot {fileName}: folder {folder} cannot be used ({e.Message})");
        }
        if (!world.Renderer.CaptureScreenshot(path)) return ScriptStepResult.Fail($"screenshot {fileName} could not be saved in {folder}");
        world.Log.Info($"Script: screenshot saved: {path}");
        return ScriptStepResult.Done;
    }
}

/// <summary>A step the game registers by name; looked up when it is reached, so registration may come late.</summary>
internal sealed class CustomStep(string name, double? timeout) : ScriptStepBase
{
    private IScriptStep? _impl;
    private bool _resolved;

    public override ScriptStepResult Tick(ScriptStepContext ctx)
    {
        if (!_resolved)
        {
            // Set before the lookup, so the factory is called at most once.
            _resolved = true;
            var factory = ctx.Runner.FindStepFactory(ctx.World, name);
            if (factory == null) return ScriptStepResult.Fail($"unknown step \"{name}\": nothing in this build handles it");
            _impl = factory(Json);
        }
        if (_impl == null) return ScriptStepResult.Fail($"step \"{name}\" could not be set up");
        var r = _impl.Tick(ctx);
        // Only a step still Running can time out; one that ends on this very call keeps its own
        // result.
        if (r.State == ScriptStepState.Running && timeout is double t && ctx.Elapsed >= t - 1e-6)
            return ScriptStepResult.Fail($"{name} timed out after {Seconds(t)}");
        return r;
    }
}
