using System.Numerics;
using System.Text.Json;
using Gearfall.Engine;
using Gearfall.Engine.Scripting;
using Gearfall.Platform.Gestures;

namespace Gearfall.Content.Menu;

/// <summary>
/// The scripted-run step <c>{"swipe": "left"}</c> (or "right", "up", "down"): drags the pointer across the middle
/// of the window over a few frames, as a finger would, so the swipe goes through the scene's gesture layer like
/// any other. It fails when the scene has no gesture layer or the layer did not take the stroke as a swipe.
/// </summary>
public sealed class SwipeStep : IScriptStep
{
    public const string StepName = "swipe";

    /// <summary>Frames the stroke takes after the press; at 60 Hz a quick flick.</summary>
    private const int StrokeFrames = 8;
    /// <summary>Length of the stroke as a share of the window height.</summary>
    private const float StrokeLength = 0.35f;

    private readonly string? _error;
    private readonly Vector2 _direction;
    private Vector2 _from;
    private int _endedBefore;

    private SwipeStep(string? error, Vector2 direction)
    {
        _error = error;
        _direction = direction;
    }

    public static IScriptStep Create(JsonElement step)
    {
        var value = step.TryGetProperty(StepName, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        Vector2? dir = value switch
        {
            "left" => new Vector2(-1, 0),
            "right" => new Vector2(1, 0),
            "up" => new Vector2(0, -1),
            "down" => new Vector2(0, 1),
            _ => null,
        };
        return dir is Vector2 d
            ? new SwipeStep(null, d)
            : new SwipeStep($"swipe: unknown direction {(value == null ? "(none)" : $"\"{value}\"")}; use \"left\", \"right\", \"up\" or \"down\"", Vector2.Zero);
    }

    public ScriptStepResult Tick(ScriptStepContext ctx)
    {
        if (_error != null) return ScriptStepResult.Fail(_error);
        var world = ctx.World;
        var gestures = SwipeGestures.Of(world);
        if (gestures == null)
        {
            world.Input.ClearPointerOverride();
            return ScriptStepResult.Fail("swipe: the scene has no gesture layer");
        }
        float h = Math.Max(1, world.Screen.Height), w = Math.Max(1, world.Screen.Width);
        int f = ctx.Frames;
        if (f == 0)
        {
            _endedBefore = gestures.EndedCount;
            // From the middle of the window, drawn back by half the stroke, so the stroke crosses the centre.
            _from = new Vector2(w / 2f, h * 0.45f) - _direction * (StrokeLength * h / 2f);
            world.Input.SetPointerOverride(_from, true);
            return ScriptStepResult.Running;
        }
        if (f <= StrokeFrames)
        {
            world.Input.SetPointerOverride(_from + _direction * (StrokeLength * h * f / StrokeFrames), true);
            return ScriptStepResult.Running;
        }
        if (f == StrokeFrames + 1)
        {
            world.Input.SetPointerOverride(_from + _direction * (StrokeLength * h), false);
            return ScriptStepResult.Running;
        }
        world.Input.ClearPointerOverride();
        return gestures.EndedCount > _endedBefore
            ? ScriptStepResult.Done
            : ScriptStepResult.Fail("swipe: the gesture layer did not take the stroke as a swipe");
    }
}
