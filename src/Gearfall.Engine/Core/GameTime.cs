namespace Gearfall.Engine;

/// <summary>The one clock of a world. Headless worlds advance it by fixed virtual steps.</summary>
public sealed class GameTime
{
    private double _time, _unscaledTime, _realtime, _fixedTime;
    private float _timeScale = 1f;
    internal bool InFixedStep;

    /// <summary>Game time in seconds, scaled.</summary>
    public float time => (float)(InFixedStep ? _fixedTime : _time);
    public double TimeAsDouble => InFixedStep ? _fixedTime : _time;
    public float unscaledTime => (float)_unscaledTime;
    /// <summary>Real seconds since the world started; follows the real clock in a window, virtual when headless.</summary>
    public float realtimeSinceStartup => (float)_realtime;
    public double RealtimeAsDouble => _realtime;
    /// <summary>Scaled frame step; inside a physics step it is the fixed step.</summary>
    public float deltaTime => InFixedStep ? fixedDeltaTime : DeltaScaled;
    public float unscaledDeltaTime { get; private set; }
    public float DeltaScaled { get; private set; }
    public float fixedDeltaTime { get; set; } = 1f / 120f;
    public float fixedTime => (float)_fixedTime;
    public int frameCount { get; private set; }
    public int FixedStepCount { get; private set; }
    /// <summary>Physics steps allowed in one frame before the simulation falls behind real time.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;
    /// <summary>Longest frame step taken into account (a stalled frame does not fast-forward the game).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    // PascalCase aliases read better in engine code.
    public float Time => time;
    public float DeltaTime => deltaTime;
    public float TimeScale { get => timeScale; set => timeScale = value; }
    public int FrameCount => frameCount;

    internal void BeginFrame(float realDelta)
    {
        float dt = Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        unscaledDeltaTime = dt;
        DeltaScaled = dt * _timeScale;
        _time += DeltaScaled;
        _unscaledTime += dt;
        _realtime += Math.Max(0f, realDelta);
        frameCount++;
    }

    internal bool FixedStepDue => _fixedTime + fixedDeltaTime <= _time + 1e-9;

    /// <summary>Drops a backlog of physics steps beyond the per-frame cap, so a slow machine slows the game instead of spiralling.</summary>
    internal void DropBacklog() { if (_fixedTime < _time) _fixedTime = _time; }

    internal void BeginFixedStep()
    {
        _fixedTime += fixedDeltaTime;
        FixedStepCount++;
        InFixedStep = true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
