/*
 * Steps state machines, one per controller layer, and writes the current state's track values onto
 * scene objects. The controller is the definition; the run data built from it by EnsureBuilt holds
 * each layer's state, clock and fade, and nearly every entry point calls EnsureBuilt first so a
 * changed controller is picked up. LateUpdate drives each layer through Advance, TakeTransition
 * and ApplyTracks in that order. Default states, Play, the cross-fades and transitions all end in
 * Enter, the one place where a layer's current state changes. Parameters are shared by all layers,
 * and events or enter actions may call back into the animator while it is stepping.
 */
using System.Numerics;
using Gearfall.Engine.Rendering;
using Gearfall.Engine.UI;

namespace Gearfall.Engine.Animation;

/// <summary>
/// Picks the clock LateUpdate steps by: Time.deltaTime, or World.Time.unscaledDeltaTime for
/// UnscaledTime.
/// </summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Each frame, after the sequences and before the
/// other LateUpdates of later objects, every layer advances its state (firing the state's events that fall in
/// the step), takes the first transition whose conditions hold, and applies its tracks (cross-fading from the
/// pose at the moment a fade began). Switched off, it stands still and keeps its pose. Deactivating its object
/// sends it back to the default states on the next activation (parameters keep their values) unless
/// <see cref="keepStateOnDisable"/>. The current state of a layer is the one it is in or fading into.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? controller;
    /// <summary>
    /// Scales both state time and fade progress. At 0 the clocks stop, yet transitions are still
    /// tested and tracks still written each frame.
    /// </summary>
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    public bool keepStateOnDisable;

    /// <summary>
    /// The controller that the run data was built from. Setting it to null while a controller is
    /// assigned forces the next EnsureBuilt to rebuild.
    /// </summary>
    private AnimatorController? _builtFor;
    private LayerRun[] _layers = Array.Empty<LayerRun>();
    /// <summary>
    /// Names are case-sensitive. Besides the controller's parameters it can hold names the
    /// controller lacks, added by Get.
    /// </summary>
    private Dictionary<string, Param> _params = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised when the owner goes inactive and used up by OnEnable, so switching only this
    /// component off and on resumes where it stood.
    /// </summary>
    private bool _resetOnEnable;
    /// <summary>
    /// Event messages already reported as having no receiver, so each is warned about once per
    /// animator.
    /// </summary>
    private HashSet<string> _unheard = new(StringComparer.Ordinal);

    /// <summary>
    /// One parameter's value. Bool and Trigger share B; a trigger differs only in that
    /// TakeTransition clears it after use.
    /// </summary>
    private sealed class Param
    {
        public AnimatorParameterType Type;
        public float F;
        public int I;
        public bool B;
    }

    private sealed class StateRun
    {
        /// <summary>
        /// Targets runs parallel to Def.tracks: Targets[i] is the object that track i drives.
        /// </summary>
        public AnimatorState Def = null!;
        public TrackTarget[] Targets = Array.Empty<TrackTarget>();
        /// <summary>
        /// Set on first entry and not cleared until a rebuild, so a path that was missing then
        /// stays without a target until Rebind.
        /// </summary>
        public bool Resolved;
    }

    /// <summary>
    /// The default value, with a null Transform, stands for a path that was not found; ApplyTracks
    /// skips it.
    /// </summary>
    private struct TrackTarget
    {
        public Transform? Transform;
        public Graphic? Graphic;
        public MeshRenderer? Renderer;
    }

    private sealed class LayerRun
    {
        public AnimatorLayer Def = null!;
        public StateRun[] States = Array.Empty<StateRun>();
        /// <summary>
        /// Null until a state is entered, and it stays null for a layer without states.
        /// </summary>
        public StateRun? Current;
        /// <summary>
        /// Seconds spent in the state, not wrapped on loops: 5 in a looping state of length 2 means
        /// two whole loops and 1 second. Users of the value wrap it themselves.
        /// </summary>
        public float Time;
        /// <summary>
        /// Both in seconds. A duration of 0 means no fade; a finished fade keeps its duration, with
        /// elapsed equal to it, until the next Enter.
        /// </summary>
        public float FadeDuration, FadeElapsed;
        /// <summary>
        /// The pose a fade starts from, indexed by the tracks of the state being entered. It is
        /// sized for the state with the most tracks, so states with 2, 5 and 3 tracks share an
        /// array of 5.
        /// </summary>
        public Vector4[] FadeFrom = Array.Empty<Vector4>();
        /// <summary>
        /// While false, the next OnEnable, LateUpdate or layer query enters the default state.
        /// </summary>
        public bool Started;
    }

    // ---------------------------------------------------------------- set-up

    private void EnsureBuilt()
    {
        // Only a different controller or a changed layer count is noticed here. Edits to states,
        // tracks or parameters inside the same controller need Rebind.
        if (_builtFor == controller && (controller == null || _layers.Length == controller.layers.Count)) return;
        _builtFor = controller;
        // Old values carry over only where the new controller has the same name with the same
        // type; the rest are dropped, and a null controller drops them all.
        var old = _params;
        _params = new Dictionary<string, Param>(StringComparer.Ordinal);
        if (controller == null) { _layers = Array.Empty<LayerRun>(); return; }
        foreach (var p in controller.parameters)
            _params[p.name] = new Param { Type = p.type, F = p.defaultFloat, I = p.defaultInt, B = p.defaultBool };
        // Values set before the controller was known survive.
        foreach (var (k, v) in old) if (_params.TryGetValue(k, out var np) && np.Type == v.Type) { np.F = v.F; np.I = v.I; np.B = v.B; }
        // Playback does not carry over: new runs have no current state and Started false, so each
        // layer begins again from its default.
        _layers = new LayerRun[controller.layers.Count];
        for (int li = 0; li < _layers.Length; li++)
        {
            var def = controller.layers[li];
            var run = new LayerRun { Def = def, States = new StateRun[def.states.Count] };
            int maxTracks = 0;
            for (int si = 0; si < def.states.Count; si++)
            {
                var s = def.states[si];
                run.States[si] = new StateRun { Def = s, Targets = new TrackTarget[s.tracks.Count] };
                maxTracks = Math.Max(maxTracks, s.tracks.Count);
            }
            run.FadeFrom = new Vector4[maxTracks];
            _layers[li] = run;
        }
    }

    private TrackTarget Resolve(PropertyTrack track)
    {
        // An empty path means the animator's own object; other paths are looked up from its
        // transform.
        var t = string.IsNullOrEmpty(track.path) ? transform : transform.Find(track.path);
        if (t == null)
        {
            Log.Once($"animator-path:{gameObject.name}:{track.path}", LogLevel.Warning,
                $"Animator on {gameObject.name}: no object at \"{track.path}\" for a {track.property} track.");
            return default;
        }
        return new TrackTarget { Transform = t, Graphic = t.gameObject.GetComponent<Graphic>(), Renderer = t.gameObject.GetComponent<MeshRenderer>() };
    }

    public override void Awake() => EnsureBuilt();

    /// <summary>Rebuilds from the controller (after editing it at run time) and restarts every layer in its default state.</summary>
    public void Rebind()
    {
        // Both fields are cleared so EnsureBuilt cannot return early. The parameters are left in
        // place, which lets matching values survive the rebuild.
        _builtFor = null;
        _layers = Array.Empty<LayerRun>();
        EnsureBuilt();
        // When inactive, nothing is entered yet; the new runs are not started, so OnEnable will do
        // it.
        if (isActiveAndEnabled) foreach (var l in _layers) EnterDefault(l);
    }

    public override void OnEnable()
    {
        EnsureBuilt();
        if (_resetOnEnable)
        {
            _resetOnEnable = false;
            foreach (var l in _layers) l.Started = false;
        }
        // Layers already started keep their state and time, including one put into a state by Play
        // before the first enable.
        foreach (var l in _layers) if (!l.Started) EnterDefault(l);
    }

    protected internal override void OnOwnerActivityChanged(bool active)
    {
        // Only notes the reset, which waits for OnEnable. A state chosen with Play while the
        // object is inactive is therefore replaced by the default on activation.
        if (!active && !keepStateOnDisable) _resetOnEnable = true;
    }

    protected internal override void OnCloned(Component original)
    {
        // New collections are assigned instead of clearing the present ones, so this cannot empty
        // anything the original uses. The copy then builds its own runs and starts from the
        // controller's default parameter values.
        _builtFor = null;
        _layers = Array.Empty<LayerRun>();
        _params = new Dictionary<string, Param>(StringComparer.Ordinal);
        _unheard = new HashSet<string>(StringComparer.Ordinal);
        _resetOnEnable = false;
    }

    private void EnterDefault(LayerRun l)
    {
        // Set before Enter, because enter actions may query this layer, and Layer would otherwise
        // enter the default state again from inside itself.
        l.Started = true;
        var name = l.Def.defaultState;
        // Without a default name the first state is used. A name that matches nothing enters no
        // state.
        var s = name != null ? Find(l, name) : (l.States.Length > 0 ? l.States[0] : null);
        if (s != null) Enter(l, s, 0f, 0f);
    }

    private static StateRun? Find(LayerRun l, string name)
    {
        foreach (var s in l.States) if (s.Def.name == name) return s;
        return null;
    }

    // ---------------------------------------------------------------- parameters

    private Param Get(string name, AnimatorParameterType type)
    {
        EnsureBuilt();
        // An existing parameter is returned whatever its type; the type argument matters only for
        // one created below.
        if (_params.TryGetValue(name, out var p)) return p;
        // No warning while there is no controller: values may be set early and are matched up once
        // one is assigned.
        if (controller != null)
            Log.Once($"animator-param:{gameObject.name}:{name}", LogLevel.Warning, $"Animator on {gameObject.name} has no parameter \"{name}\".");
        // An unknown name still gets an entry, so a value set under it can be read back.
        p = new Param { Type = type };
        _params[name] = p;
        return p;
    }

    public void SetBool(string name, bool value) => Get(name, AnimatorParameterType.Bool).B = value;
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool).B;
    public void SetFloat(string name, float value) => Get(name, AnimatorParameterType.Float).F = value;
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float).F;
    public void SetInteger(string name, int value) => Get(name, AnimatorParameterType.Int).I = value;
    public int GetInteger(string name) => Get(name, AnimatorParameterType.Int).I;
    /// <summary>Sets a trigger until a transition uses it.</summary>
    public void SetTrigger(string name) => Get(name, AnimatorParameterType.Trigger).B = true;
    public void ResetTrigger(string name) => Get(name, AnimatorParameterType.Trigger).B = false;
    public bool HasParameter(string name) { EnsureBuilt(); return _params.ContainsKey(name); }

    // ---------------------------------------------------------------- states

    public int layerCount { get { EnsureBuilt(); return _layers.Length; } }

    public int GetLayerIndex(string layerName)
    {
        EnsureBuilt();
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].Def.name == layerName) return i;
        return -1;
    }

    /// <summary>
    /// Gives null for an index out of range. A query can start the layer, which runs the default
    /// state's enter actions, so callers see the default state even before the first frame.
    /// </summary>
    private LayerRun? Layer(int index)
    {
        EnsureBuilt();
        if (index < 0 || index >= _layers.Length) return null;
        var l = _layers[index];
        if (!l.Started) EnterDefault(l);
        return l;
    }

    public string? GetCurrentStateName(int layer = 0) => Layer(layer)?.Current?.Def.name;
    public bool IsInState(string stateName, int layer = 0) => GetCurrentStateName(layer) == stateName;
    /// <summary>
    /// The second comparison is needed because FadeDuration stays above 0 after the fade has ended.
    /// </summary>
    public bool IsInTransition(int layer = 0) => Layer(layer) is { } l && l.FadeDuration > 0f && l.FadeElapsed < l.FadeDuration;
    public bool HasState(int layer, string stateName) => Layer(layer) is { } l && Find(l, stateName) != null;

    /// <summary>Time in the current state as a fraction of its length (above 1 past the end; whole loops counted).</summary>
    public float GetNormalizedTime(int layer = 0)
    {
        var l = Layer(layer);
        if (l?.Current == null) return 0f;
        float len = l.Current.Def.length;
        // A state without length counts as finished. Otherwise 3 seconds into a state of length 2
        // gives 1.5.
        return len > 0f ? l.Time / len : 1f;
    }

    /// <summary>Switches to a state at once (layer -1: the first layer that has it).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Switch(stateName, layer, normalizedTime, 0f, false);

    /// <summary>Cross-fades into a state over a fraction of that state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTime = 0f) =>
        Switch(stateName, layer, normalizedTime, normalizedTransitionDuration, true);

    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTime = 0f) =>
        Switch(stateName, layer, normalizedTime, seconds, false);

    private void Switch(string stateName, int layer, float normalizedTime, float duration, bool durationNormalized)
    {
        EnsureBuilt();
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var l = _layers[i];
            var s = Find(l, stateName);
            if (s == null) continue;
            // Marks the layer as started so that a later EnterDefault does not override the state
            // chosen here.
            l.Started = true;
            // A normalized 0.25 into a state of length 2 becomes a fade of 0.5 seconds.
            float seconds = durationNormalized ? duration * s.Def.length : duration;
            Enter(l, s, normalizedTime, seconds);
            return;
        }
        Log.Once($"animator-state:{gameObject.name}:{layer}:{stateName}", LogLevel.Warning,
            $"Animator on {gameObject.name} has no state \"{stateName}\"{(layer >= 0 ? $" on layer {layer}" : "")}.");
    }

    private void Enter(LayerRun l, StateRun s, float normalizedTime, float fade)
    {
        if (!s.Resolved)
        {
            // Looked up on first entry, so objects made after the animator are found.
            s.Resolved = true;
            for (int i = 0; i < s.Targets.Length; i++) s.Targets[i] = Resolve(s.Def.tracks[i]);
        }
        // A layer with no current state has nothing to fade from, so its first state applies at
        // once whatever fade was asked for.
        if (fade > 0f && l.Current != null)
        {
            // Reads the live objects, not the state being left, so a fade that interrupts another
            // starts from the half-blended pose without a jump.
            for (int i = 0; i < s.Targets.Length; i++) l.FadeFrom[i] = Read(s.Targets[i], s.Def.tracks[i].property);
            l.FadeDuration = fade;
            l.FadeElapsed = 0f;
        }
        else l.FadeDuration = l.FadeElapsed = 0f;
        // State and time are set before the actions below, so an action that switches state again
        // has its choice kept.
        l.Current = s;
        // A negative start counts as 0; 0.5 into a state of length 2 starts at 1 second.
        l.Time = Math.Max(0f, normalizedTime) * s.Def.length;

        var def = s.Def;
        // Deactivation comes first, so an object in both lists ends up active.
        foreach (var go in def.deactivateOnEnter) if (go.IsAlive()) go.SetActive(false);
        foreach (var go in def.activateOnEnter) if (go.IsAlive()) go.SetActive(true);
        if (def.onEnter.Count > 0) def.onEnter.Invoke();
        // Advance fires events strictly after its starting time, so those at time 0 must be fired
        // here. They are skipped when entry begins later in the state or when an action above has
        // already switched state.
        if (l.Current == s && l.Time <= 0f)
            foreach (var e in def.events)
                if (e.time <= 0f) Fire(e);
    }

    // ---------------------------------------------------------------- frame

    public override void LateUpdate()
    {
        EnsureBuilt();
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? World.Time.unscaledDeltaTime : Time.deltaTime) * speed;
        // Layers run in index order, so where two drive the same property the later one writes
        // last, over or blended with the earlier result.
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (!l.Started) EnterDefault(l);
            if (l.Current == null) continue;
            // Time moves first so exit times are tested against this frame's time, and tracks come
            // last so a state entered this frame is also applied this frame.
            Advance(l, dt);
            TakeTransition(l);
            ApplyTracks(l);
        }
    }

    private void Advance(LayerRun l, float dt)
    {
        var s = l.Current!;
        // Fades follow the animator's speed but not the state's own. The clamp keeps the fade
        // fraction from passing 1.
        if (l.FadeDuration > 0f) l.FadeElapsed = Math.Min(l.FadeDuration, l.FadeElapsed + dt);
        float a = l.Time, b = a + dt * s.Def.speed;
        l.Time = b;
        // A standing or backward-running clock fires no events.
        if (b <= a || s.Def.events.Count == 0) return;
        float len = s.Def.length;
        // Without looping, time runs on past the length and each event is passed once, so no
        // wrapping is needed.
        if (!s.Def.loop || len <= 0f) { FireBetween(l, s, a, b, false); return; }
        // Loop numbers before and after the step. With length 2, going from 1.5 to 2.25 gives 0
        // and 1: events in (1.5, 2] fire, then those in [0, 0.25].
        float ka = MathF.Floor(a / len), kb = MathF.Floor(b / len);
        if (ka == kb) FireBetween(l, s, a - ka * len, b - ka * len, false);
        else
        {
            // Crossed into a new loop: the end of this one, then the start of the next.
            FireBetween(l, s, a - ka * len, len, false);
            // Skipped if an event at the loop's end switched state. The start is included because
            // an event at time 0 lies in no half-open interval.
            if (l.Current == s) FireBetween(l, s, 0f, b - kb * len, true);
        }
    }

    /// <summary>Fires the events in (a, b] of the state's time, or [a, b] when <paramref name="fromStart"/>.</summary>
    private void FireBetween(LayerRun l, StateRun s, float a, float b, bool fromStart)
    {
        var events = s.Def.events;
        float len = s.Def.length;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // A normalized event at 0.5 in a state of length 2 falls at 1 second.
            float t = e.normalized ? e.time * len : e.time;
            // Open at a and closed at b, so an event exactly on a step's end fires in that step
            // and not again in the next.
            if ((t > a || (fromStart && t >= a)) && t <= b)
            {
                Fire(e);
                if (l.Current != s) return; // an event switched state
            }
        }
    }

    private void Fire(AnimationEvent e)
    {
        // Direct calls run before the message is sent to the behaviours on this object that have a
        // method of that name.
        if (e.calls.Count > 0) e.calls.Invoke();
        if (string.IsNullOrEmpty(e.message)) return;
        bool received = false;
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed || !MethodCache.Has(b, e.message)) continue;
            received = true;
            // With rethrowing on, the first exception leaves the loop and later receivers are not
            // called; otherwise it is logged and the rest still get the message.
            if (World.RethrowExceptions) { MethodCache.Call(b, e.message, e.argument); continue; }
            try { MethodCache.Call(b, e.message, e.argument); }
            catch (Exception ex) { Log.Exception(ex, $"animation event {e.message} on {gameObject.name}"); }
        }
        if (!received && _unheard.Add(e.message))
            Log.Warning($"Animation event \"{e.message}\" on {gameObject.name} has no receiver.");
    }

    private void TakeTransition(LayerRun l)
    {
        var cur = l.Current!;
        var list = l.Def.transitions;
        // List order is priority: the first transition that passes is taken, and at most one per
        // layer and frame.
        for (int i = 0; i < list.Count; i++)
        {
            var tr = list[i];
            // A null from matches whichever state is current.
            if (tr.from != null && tr.from != cur.Def.name) continue;
            if (tr.to == cur.Def.name && !tr.canTransitionToSelf) continue;
            // A transition with neither exit time nor conditions waits for the end of the state;
            // one with conditions only may fire at any time.
            if (tr.hasExitTime || tr.conditions.Count == 0)
            {
                float len = cur.Def.length;
                float nt = len > 0f ? l.Time / len : 1f;
                // For a state of length 2, exit time 0.75 passes from 1.5 seconds on. Whole loops
                // count, so in a looping state the test stays passed once reached.
                if (nt < (tr.hasExitTime ? tr.exitTime : 1f)) continue;
            }
            if (!ConditionsHold(tr)) continue;
            var target = Find(l, tr.to);
            if (target == null)
            {
                Log.Once($"animator-state:{gameObject.name}:{tr.to}", LogLevel.Warning, $"Animator on {gameObject.name}: transition to unknown state \"{tr.to}\".");
                continue;
            }
            // Triggers are used up only once the transition is sure to be taken, and before Enter,
            // so one set again by an enter action survives. Since layers share parameters, a later
            // layer no longer sees a trigger used here.
            foreach (var c in tr.conditions)
                if (_params.TryGetValue(c.parameter, out var p) && p.Type == AnimatorParameterType.Trigger) p.B = false;
            Enter(l, target, 0f, tr.duration);
            return;
        }
    }

    private bool ConditionsHold(AnimatorTransition tr)
    {
        // All conditions must hold, so an empty list passes; a parameter that does not exist fails
        // the transition.
        foreach (var c in tr.conditions)
        {
            if (!_params.TryGetValue(c.parameter, out var p)) return false;
            // Bools and triggers count as 1 or 0 for the numeric comparisons, so Greater with
            // threshold 0.5 holds when one is set. If and IfNot read B directly.
            float v = p.Type switch { AnimatorParameterType.Float => p.F, AnimatorParameterType.Int => p.I, _ => p.B ? 1f : 0f };
            bool ok = c.mode switch
            {
                ConditionMode.If => p.B,
                ConditionMode.IfNot => !p.B,
                ConditionMode.Greater => v > c.threshold,
                ConditionMode.Less => v < c.threshold,
                ConditionMode.Equals => v == c.threshold,
                ConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- tracks

    private void ApplyTracks(LayerRun l)
    {
        var s = l.Current!;
        var tracks = s.Def.tracks;
        // A layer without weight writes nothing, though its time, events and transitions still
        // run.
        if (tracks.Count == 0 || l.Def.weight <= 0f) return;
        float len = s.Def.length;
        // A loop wraps: time 5 with length 2 samples at 1. Otherwise the sample holds at the end.
        float t = s.Def.loop && len > 0f ? l.Time - MathF.Floor(l.Time / len) * len : Math.Min(l.Time, Math.Max(len, 0f));
        float fade = l.FadeDuration > 0f ? l.FadeElapsed / l.FadeDuration : 1f;
        float weight = Math.Min(1f, l.Def.weight);
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = s.Targets[i];
            // Covers both paths that were never found and objects destroyed since.
            if (!target.Transform.IsAlive()) continue;
            var prop = tracks[i].property;
            var v = Value(tracks[i], t);
            // The fade comes before the layer weight: 0.1 seconds into a fade of 0.4 takes a
            // quarter of the new value and the rest from the captured pose.
            if (fade < 1f) v = Blend(prop, l.FadeFrom[i], v, fade);
            // Blends from the value the target has now, which includes what earlier layers wrote
            // this frame.
            if (weight < 1f) v = Blend(prop, Read(target, prop), v, weight);
            Write(target, prop, v);
        }
    }

    /// <summary>A track's value in the form it is blended in (rotations as quaternions).</summary>
    private static Vector4 Value(PropertyTrack track, float t)
    {
        var v = track.Evaluate(t);
        if (track.property != TrackProperty.LocalRotation) return v;
        // Rotation tracks hold Euler angles. They are converted here because Read gives
        // quaternions, and Blend needs both sides in the same form.
        var q = MathUtil.FromEuler(new Vector3(v.X, v.Y, v.Z));
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    private static Vector4 Blend(TrackProperty prop, Vector4 a, Vector4 b, float w)
    {
        if (prop == TrackProperty.LocalRotation)
        {
            var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), w);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        // On and off cannot be mixed, so the old value stays until the weight reaches 1. An Active
        // track thus takes effect when the fade ends, and not at all on a layer with weight below
        // 1.
        if (prop == TrackProperty.Active) return w >= 1f ? b : a;
        return Vector4.Lerp(a, b, w);
    }

    private static Vector4 Read(TrackTarget t, TrackProperty prop)
    {
        var tr = t.Transform;
        if (!tr.IsAlive()) return Vector4.Zero;
        switch (prop)
        {
            case TrackProperty.LocalPosition: return new Vector4(tr!.localPosition, 0f);
            case TrackProperty.LocalScale: return new Vector4(tr!.localScale, 0f);
            case TrackProperty.LocalRotation: { var q = tr!.localRotation; return new Vector4(q.X, q.Y, q.Z, q.W); }
            case TrackProperty.Color:
                // A Graphic takes precedence over a renderer, in the same order as in Write, so a
                // fade starts from the colour it will go on to change. With neither, the result is
                // all ones.
                if (t.Graphic != null) return t.Graphic.color.ToVector4();
                return t.Renderer?.material.color.ToVector4() ?? Vector4.One;
            case TrackProperty.Active: return new Vector4(tr!.gameObject.activeSelf ? 1f : 0f, 0, 0, 0);
            default: return Vector4.Zero;
        }
    }

    private static void Write(TrackTarget t, TrackProperty prop, Vector4 v)
    {
        // The caller must have checked that the Transform is alive; ApplyTracks does so before
        // each write.
        var tr = t.Transform!;
        switch (prop)
        {
            case TrackProperty.LocalPosition: tr.localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TrackProperty.LocalScale: tr.localScale = new Vector3(v.X, v.Y, v.Z); break;
            case TrackProperty.LocalRotation: tr.localRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
            case TrackProperty.Color:
                var c = new Color(v.X, v.Y, v.Z, v.W);
                if (t.Graphic != null) t.Graphic.color = c;
                else if (t.Renderer != null) t.Renderer.material.color = c;
                break;
            // Activity is stored as 1 or 0 in X, and anything above one half counts as active.
            case TrackProperty.Active: tr.gameObject.SetActive(v.X > 0.5f); break;
        }
    }
}
