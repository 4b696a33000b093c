using System.Text.Json;

namespace Gearfall.Engine.Scripting;

/// <summary>A script that cannot be run as written: names the file and, where it can, the step and field.</summary>
public sealed class ScriptFormatException : Exception
{
    /// <summary>The script's file name (or the name given to an in-memory script).</summary>
    public string ScriptName { get; }
    /// <summary>Index of the step at fault (from 0), or null for the script as a whole or its start.</summary>
    public int? Step { get; }
    public string? Field { get; }

    public ScriptFormatException(string source, int? step, string? field, string problem, Exception? inner = null)
        : base(Compose(source, step, field, problem), inner)
    {
        ScriptName = source;
        Step = step;
        Field = field;
    }

    private static string Compose(string source, int? step, string? field, string problem)
    {
        // One line, whatever the reader's own message held: hosts print it as the run's only output.
        problem = problem.ReplaceLineEndings(" ");
        var where = step is int i ? $"step {i}" : null;
        if (field != null) where = where == null ? $"\"{field}\"" : $"{where}, \"{field}\"";
        return where == null ? $"{source}: {problem}" : $"{source}: {where}: {problem}";
    }
}

/// <summary>One failed step of a run; step -1 is the start block.</summary>
public readonly record struct ScriptFailure(int Step, string Reason);

/// <summary>An analytics event as a script sees it.</summary>
public readonly record struct ScriptEvent(string Name, string? Parameter, object? Value);

public enum ScriptStepState { Running, Done, Failed, Skipped }

/// <summary>What a step reports after each frame.</summary>
public readonly record struct ScriptStepResult(ScriptStepState State, string? Reason = null)
{
    public static ScriptStepResult Running => new(ScriptStepState.Running);
    public static ScriptStepResult Done => new(ScriptStepState.Done);
    public static ScriptStepResult Fail(string reason) => new(ScriptStepState.Failed, reason);
    public static ScriptStepResult Skip(string reason) => new(ScriptStepState.Skipped, reason);
}

/// <summary>What a step sees each time it is asked to go on.</summary>
public sealed class ScriptStepContext
{
    internal ScriptStepContext(ScriptRunner runner, World world) { Runner = runner; World = world; }

    public ScriptRunner Runner { get; }
    public World World { get; }
    /// <summary>Index of the step in the script, from 0.</summary>
    public int Index { get; internal set; }
    /// <summary>The step as written in the script.</summary>
    public JsonElement Step { get; internal set; }
    /// <summary>Seconds since the step began: frame time headless, real time in the window.</summary>
    public double Elapsed { get; internal set; }
    /// <summary>Frames run since the step began (0 on its first call).</summary>
    public int Frames { get; internal set; }
    /// <summary>True when the script waits in real seconds (a run in the window).</summary>
    public bool RealTime => Runner.RealTimeWaits;
}

/// <summary>
/// A step the game adds (for example "autopilot"). Called when the step begins and then after every frame
/// until it returns something other than Running. A "timeout" number on the step is enforced by the runner.
/// </summary>
public interface IScriptStep
{
    ScriptStepResult Tick(ScriptStepContext context);
}
