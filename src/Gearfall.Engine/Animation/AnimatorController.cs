using System.Numerics;

namespace Gearfall.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a bool or trigger set (If) or clear (IfNot), or a number against a threshold.</summary>
public sealed class AnimatorCondition
{
    public string parameter = "";
    public ConditionMode mode;
    public float threshold;
}

/// <summary>
/// A move from one state (or from any state when <see cref="from"/> is null) to another, taken when all its
/// conditions hold and, with <see cref="hasExitTime"/>, once the state has played to <see cref="exitTime"/>
/// (normalized). A transition without conditions waits for the end of its state. The move cross-fades over
/// <see cref="duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public string? from;
    public string to = "";
    public float duration;
    public bool hasExitTime;
    public float exitTime = 1f;
    public bool canTransitionToSelf;
    public List<AnimatorCondition> conditions = new();

    public AnimatorTransition If(string parameter) => Add(parameter, ConditionMode.If, 0);
    public AnimatorTransition IfNot(string parameter) => Add(parameter, ConditionMode.IfNot, 0);
    /// <summary>A trigger parameter; taking the transition uses the trigger up.</summary>
    public AnimatorTransition Trigger(string parameter) => Add(parameter, ConditionMode.If, 0);
    public AnimatorTransition Greater(string parameter, float threshold) => Add(parameter, ConditionMode.Greater, threshold);
    public AnimatorTransition Less(string parameter, float threshold) => Add(parameter, ConditionMode.Less, threshold);
    public AnimatorTransition IsEqual(string parameter, float value) => Add(parameter, ConditionMode.Equals, value);
    public AnimatorTransition NotEqual(string parameter, float value) => Add(parameter, ConditionMode.NotEqual, value);

    public AnimatorTransition AtExitTime(float normalized = 1f)
    {
        hasExitTime = true;
        exitTime = normalized;
        return this;
    }

    private AnimatorTransition Add(string parameter, ConditionMode mode, float threshold)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, mode = mode, threshold = threshold });
        return this;
    }
}

public enum TrackProperty
{
    /// <summary>Local position (a widget's anchored position), xyz.</summary>
    LocalPosition,
    /// <summary>Local Euler angles in degrees, xyz; keys 0 and 360 make a full turn.</summary>
    LocalRotation,
    LocalScale,
    /// <summary>The colour of the target's graphic, else of its mesh renderer's material, rgba.</summary>
    Color,
    /// <summary>Active while x is above 0.5; step keys suit it.</summary>
    Active,
}

public enum Interpolation { Linear, Smooth, Step }

public readonly record struct Keyframe(float time, Vector4 value);

/// <summary>Key values of one property of one object (by path under the animator's object, "" for itself) over a state's time in seconds.</summary>
public sealed class PropertyTrack
{
    public string path = "";
    public TrackProperty property;
    public Interpolation interpolation = Interpolation.Smooth;
    public List<Keyframe> keys = new();

    public float EndTime => keys.Count == 0 ? 0f : keys[^1].time;

    public Vector4 Evaluate(float t)
    {
        int n = keys.Count;
        if (n == 0) return Vector4.Zero;
        if (t <= keys[0].time || n == 1) return keys[0].value;
        if (t >= keys[n - 1].time) return keys[n - 1].value;
        for (int i = 1; i < n; i++)
        {
            var k1 = keys[i];
            if (t > k1.time) continue;
            var k0 = keys[i - 1];
            float span = k1.time - k0.time;
            float u = span > 0f ? (t - k0.time) / span : 1f;
            u = interpolation switch
            {
                Interpolation.Step => u >= 1f ? 1f : 0f,
                Interpolation.Smooth => u * u * (3f - 2f * u),
                _ => u,
            };
            return Vector4.Lerp(k0.value, k1.value, u);
        }
        return keys[n - 1].value;
    }

    internal void SortKeys() => keys.Sort(static (a, b) => a.time.CompareTo(b.time));
}

/// <summary>
/// A call at a moment of a state: at <see cref="time"/> seconds, or that fraction of the state's length when
/// <see cref="normalized"/>. It fires its bindings, and sends <see cref="message"/> (with <see cref="argument"/>)
/// to every behaviour on the animator's own object that has such an operation, as animation events do.
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public bool normalized;
    public string? message;
    public object? argument;
    public BindingList calls = new();
}

/// <summary>
/// A named state: how long it plays, whether it loops, what it switches on entry and what it animates.
/// Controllers are shared assets: bindings and object lists name scene objects directly, so a controller that
/// several copies of a template use should rely on paths (tracks) and messages (events) only.
/// </summary>
public sealed class AnimatorState
{
    public string name = "";
    public float length = 1f;
    public bool loop;
    public float speed = 1f;
    public List<PropertyTrack> tracks = new();
    public List<AnimationEvent> events = new();
    public BindingList onEnter = new();
    public List<GameObject> activateOnEnter = new();
    public List<GameObject> deactivateOnEnter = new();

    public AnimatorState Length(float seconds) { length = seconds; return this; }
    public AnimatorState Loop(bool value = true) { loop = value; return this; }
    public AnimatorState Speed(float value) { speed = value; return this; }

    public AnimatorState Activates(params GameObject[] objects) { activateOnEnter.AddRange(objects); return this; }
    public AnimatorState Deactivates(params GameObject[] objects) { deactivateOnEnter.AddRange(objects); return this; }
    public AnimatorState OnEnter(Behaviour target, string method, object? argument = null) { onEnter.Add(target, method, argument); return this; }

    /// <summary>An event at <paramref name="seconds"/> into the state that sends a message to the animator's object.</summary>
    public AnimatorState EventAt(float seconds, string message, object? argument = null)
    {
        events.Add(new AnimationEvent { time = seconds, message = message, argument = argument });
        return this;
    }

    /// <summary>An event at a fraction of the state's length (1 = its end) that sends a message to the animator's object.</summary>
    public AnimatorState EventAtNormalized(float normalized, string message, object? argument = null)
    {
        events.Add(new AnimationEvent { time = normalized, normalized = true, message = message, argument = argument });
        return this;
    }

    /// <summary>An event at <paramref name="seconds"/> that calls an operation of a given behaviour.</summary>
    public AnimatorState EventAt(float seconds, Behaviour target, string method, object? argument = null)
    {
        var e = new AnimationEvent { time = seconds };
        e.calls.Add(target, method, argument);
        events.Add(e);
        return this;
    }

    public AnimatorState AnimatePosition(string path, Interpolation interpolation, params (float time, Vector3 value)[] keys) =>
        Track(path, TrackProperty.LocalPosition, interpolation, keys);

    public AnimatorState AnimateRotation(string path, Interpolation interpolation, params (float time, Vector3 euler)[] keys) =>
        Track(path, TrackProperty.LocalRotation, interpolation, keys);

    public AnimatorState AnimateScale(string path, Interpolation interpolation, params (float time, Vector3 value)[] keys) =>
        Track(path, TrackProperty.LocalScale, interpolation, keys);

    public AnimatorState AnimateColor(string path, Interpolation interpolation, params (float time, Color value)[] keys)
    {
        var t = new PropertyTrack { path = path, property = TrackProperty.Color, interpolation = interpolation };
        foreach (var (time, c) in keys) t.keys.Add(new Keyframe(time, c.ToVector4()));
        return AddTrack(t);
    }

    /// <summary>Shows and hides an object at moments of the state (values: true = active).</summary>
    public AnimatorState AnimateActive(string path, params (float time, bool active)[] keys)
    {
        var t = new PropertyTrack { path = path, property = TrackProperty.Active, interpolation = Interpolation.Step };
        foreach (var (time, on) in keys) t.keys.Add(new Keyframe(time, new Vector4(on ? 1f : 0f, 0, 0, 0)));
        return AddTrack(t);
    }

    private AnimatorState Track(string path, TrackProperty property, Interpolation interpolation, (float time, Vector3 value)[] keys)
    {
        var t = new PropertyTrack { path = path, property = property, interpolation = interpolation };
        foreach (var (time, v) in keys) t.keys.Add(new Keyframe(time, new Vector4(v, 0f)));
        return AddTrack(t);
    }

    /// <summary>Adds a track; the state's length grows to its last key.</summary>
    public AnimatorState AddTrack(PropertyTrack track)
    {
        track.SortKeys();
        tracks.Add(track);
        if (track.EndTime > length) length = track.EndTime;
        return this;
    }
}

public sealed class AnimatorLayer
{
    public string name = "";
    /// <summary>0 leaves the layer's tracks unapplied, 1 applies them fully over the layers below.</summary>
    public float weight = 1f;
    /// <summary>The state entered at start; the first state when null.</summary>
    public string? defaultState;
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();

    /// <summary>Adds a state (the first one added becomes the default).</summary>
    public AnimatorState AddState(string name, float length = 1f, bool loop = false)
    {
        var s = new AnimatorState { name = name, length = length, loop = loop };
        states.Add(s);
        return s;
    }

    public AnimatorState? GetState(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    public AnimatorTransition AddTransition(string from, string to, float duration = 0f)
    {
        var t = new AnimatorTransition { from = from, to = to, duration = duration };
        transitions.Add(t);
        return t;
    }

    /// <summary>A transition taken from whatever state the layer is in (never into the state it is already in).</summary>
    public AnimatorTransition AddAnyStateTransition(string to, float duration = 0f)
    {
        var t = new AnimatorTransition { from = null, to = to, duration = duration };
        transitions.Add(t);
        return t;
    }
}

/// <summary>
/// A state graph as content: parameters and layers of named states with transitions.
/// <code>
/// var c = new AnimatorController("CameraIntro").Bool("firstpose").Bool("secondpose");
/// var l = c.BaseLayer;
/// l.AddState("idle");
/// l.AddState("firstpose").AnimatePosition("", Interpolation.Smooth, (0, a), (1.5f, b));
/// l.AddTransition("idle", "firstpose", 0.25f).If("firstpose");
/// </code>
/// </summary>
public sealed class AnimatorController
{
    public string name;
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorLayer> layers = new();

    public AnimatorController(string name = "Controller")
    {
        this.name = name;
        layers.Add(new AnimatorLayer { name = "Base Layer" });
    }

    public AnimatorLayer BaseLayer => layers[0];

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var l = new AnimatorLayer { name = name, weight = weight };
        layers.Add(l);
        return l;
    }

    public AnimatorController Bool(string name, bool value = false) => Param(name, AnimatorParameterType.Bool, p => p.defaultBool = value);
    public AnimatorController Float(string name, float value = 0f) => Param(name, AnimatorParameterType.Float, p => p.defaultFloat = value);
    public AnimatorController Int(string name, int value = 0) => Param(name, AnimatorParameterType.Int, p => p.defaultInt = value);
    public AnimatorController Trigger(string name) => Param(name, AnimatorParameterType.Trigger, _ => { });

    private AnimatorController Param(string name, AnimatorParameterType type, Action<AnimatorParameter> init)
    {
        var p = new AnimatorParameter { name = name, type = type };
        init(p);
        parameters.Add(p);
        return this;
    }
}
