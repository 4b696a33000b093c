using System.Numerics;
using Gearfall.Engine.UI;

namespace Gearfall.Engine.Animation;

public enum LoopMode { Once, Loop, PingPong }

/// <summary>
/// Animates one property of its object from <c>from</c> to <c>to</c> over <see cref="duration"/> seconds.
/// A tween plays while it is enabled: enabling one plays it on from where it stands, and a one-shot tween
/// switches itself off when it reaches its end. <see cref="PlayReverse"/> and <see cref="PlayForward"/>
/// turn round from the point reached (a gate reversed half way swings back from half way).
/// <see cref="ignoreTimeScale"/> runs it on unscaled time, so it moves while the game is paused.
/// </summary>
public abstract class Tween : Behaviour
{
    public float duration = 1f;
    /// <summary>Seconds to wait before moving, counted from the first play and from each reset to the beginning.</summary>
    public float delay;
    public Ease ease = Ease.Linear;
    public LoopMode loop = LoopMode.Once;
    public bool ignoreTimeScale;
    /// <summary>Fired each time a one-shot tween reaches its end (either end when reversed).</summary>
    public BindingList onFinished = new();

    private float _factor;
    private int _direction = 1;
    private float _waitLeft = -1f;

    /// <summary>Position along the timeline, 0 at the beginning and 1 at the end, before easing.</summary>
    public float Factor
    {
        get => _factor;
        set { _factor = Math.Clamp(value, 0f, 1f); Sample(); }
    }

    public bool IsForward => _direction > 0;
    /// <summary>Enabled on an active object and not resting at the end it is heading for.</summary>
    public bool IsPlaying => isActiveAndEnabled && !(loop == LoopMode.Once && _factor == (_direction > 0 ? 1f : 0f));

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        enabled = true;
    }

    /// <summary>Back to the beginning of the current direction (0 forward, 1 reversed), posed there, delay re-armed.</summary>
    public void ResetToBeginning()
    {
        _factor = _direction > 0 ? 0f : 1f;
        _waitLeft = -1f;
        Sample();
    }

    /// <summary>Applies the pose of the current point at once.</summary>
    public void Sample() => Apply(Easing.Evaluate(ease, _factor), _factor);

    public override void Update()
    {
        float dt = ignoreTimeScale ? World.Time.unscaledDeltaTime : Time.deltaTime;
        if (_waitLeft < 0f) _waitLeft = delay;
        if (_waitLeft > 0f)
        {
            _waitLeft -= dt;
            if (_waitLeft > 0f) return;
            dt = -_waitLeft;
            _waitLeft = 0f;
        }
        Advance(dt);
    }

    private void Advance(float dt)
    {
        float step = duration > 0f ? dt / duration : 1f;
        _factor += _direction * step;
        bool finished = false;
        switch (loop)
        {
            case LoopMode.Once:
                if (_factor >= 1f && _direction > 0) { _factor = 1f; finished = true; }
                else if (_factor <= 0f && _direction < 0) { _factor = 0f; finished = true; }
                _factor = Math.Clamp(_factor, 0f, 1f);
                break;
            case LoopMode.Loop:
                if (duration <= 0f) _factor = _direction > 0 ? 1f : 0f;
                else if (_factor > 1f || _factor < 0f) _factor -= MathF.Floor(_factor);
                break;
            case LoopMode.PingPong:
                if (duration <= 0f) { _factor = _direction > 0 ? 1f : 0f; _direction = -_direction; break; }
                for (int i = 0; i < 8 && (_factor > 1f || _factor < 0f); i++)
                {
                    if (_factor > 1f) { _factor = 2f - _factor; _direction = -1; }
                    else { _factor = -_factor; _direction = 1; }
                }
                _factor = Math.Clamp(_factor, 0f, 1f);
                break;
        }
        Sample();
        if (finished)
        {
            enabled = false;
            onFinished.Invoke();
        }
    }

    /// <param name="eased">The eased point (may leave 0..1 for overshooting curves).</param>
    /// <param name="linear">The point before easing.</param>
    protected abstract void Apply(float eased, float linear);

    private static bool IsUI(GameObject go) => go.GetComponent<RectTransform>() != null;

    private static T Add<T>(GameObject go, T tween, float duration, Ease ease, bool? unscaled) where T : Tween
    {
        tween.duration = duration;
        tween.ease = ease;
        tween.ignoreTimeScale = unscaled ?? IsUI(go);
        go.AddComponent(tween);
        tween.PlayForward();
        return tween;
    }

    /// <summary>
    /// Adds a position tween from the current local position (a widget's anchored position) and plays it.
    /// UI objects run on unscaled time unless <paramref name="unscaled"/> says otherwise.
    /// </summary>
    public static PositionTween Position(GameObject go, Vector3 to, float duration, Ease ease = Ease.Linear, bool? unscaled = null) =>
        Add(go, new PositionTween { from = go.transform.localPosition, to = to }, duration, ease, unscaled);

    public static PositionTween Position(GameObject go, Vector3 from, Vector3 to, float duration, Ease ease = Ease.Linear, bool? unscaled = null) =>
        Add(go, new PositionTween { from = from, to = to }, duration, ease, unscaled);

    /// <summary>Adds a rotation tween from the current local Euler angles (each in 0..360) and plays it.</summary>
    public static RotationTween Rotation(GameObject go, Vector3 toEuler, float duration, Ease ease = Ease.Linear, bool? unscaled = null) =>
        Add(go, new RotationTween { from = go.transform.localEulerAngles, to = toEuler }, duration, ease, unscaled);

    public static RotationTween Rotation(GameObject go, Vector3 fromEuler, Vector3 toEuler, float duration, Ease ease = Ease.Linear, bool? unscaled = null) =>
        Add(go, new RotationTween { from = fromEuler, to = toEuler }, duration, ease, unscaled);

    public static ScaleTween Scale(GameObject go, Vector3 to, float duration, Ease ease = Ease.Linear, bool? unscaled = null) =>
        Add(go, new ScaleTween { from = go.transform.localScale, to = to }, duration, ease, unscaled);

    public static ScaleTween Scale(GameObject go, Vector3 from, Vector3 to, float duration, Ease ease = Ease.Linear, bool? unscaled = null) =>
        Add(go, new ScaleTween { from = from, to = to }, duration, ease, unscaled);

    /// <summary>Adds an alpha tween (its canvas group, else its graphic) from the current alpha and plays it.</summary>
    public static AlphaTween Alpha(GameObject go, float to, float duration, Ease ease = Ease.Linear, bool? unscaled = null) =>
        Add(go, new AlphaTween { from = AlphaTween.CurrentAlpha(go), to = to }, duration, ease, unscaled);
}

/// <summary>Moves the local position; on a UI object that is its anchored position.</summary>
public sealed class PositionTween : Tween
{
    public Vector3 from, to;
    protected override void Apply(float eased, float linear) => transform.localPosition = Vector3.Lerp(from, to, eased);
}

/// <summary>Turns through local Euler angles in degrees, so a turn of 360 or more spins all the way.</summary>
public sealed class RotationTween : Tween
{
    public Vector3 from, to;
    protected override void Apply(float eased, float linear) => transform.localRotation = MathUtil.FromEuler(Vector3.Lerp(from, to, eased));
}

public sealed class ScaleTween : Tween
{
    public Vector3 from = Vector3.One, to = Vector3.One;
    protected override void Apply(float eased, float linear) => transform.localScale = Vector3.Lerp(from, to, eased);
}

/// <summary>Fades the object's canvas group, or its graphic's colour when it has no group.</summary>
public sealed class AlphaTween : Tween
{
    public float from = 1f, to = 1f;

    internal static float CurrentAlpha(GameObject go) =>
        go.GetComponent<CanvasGroup>()?.alpha ?? go.GetComponent<Graphic>()?.color.a ?? 1f;

    protected override void Apply(float eased, float linear)
    {
        float a = Math.Clamp(from + (to - from) * eased, 0f, 1f);
        if (GetComponent<CanvasGroup>() is { } g) g.alpha = a;
        else if (GetComponent<Graphic>() is { } gr) gr.color = gr.color with { a = a };
    }
}
