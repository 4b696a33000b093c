using System.Numerics;

namespace Gearfall.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 deltaPosition);

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }
public enum GamepadButton { South, East, West, North, LeftShoulder, RightShoulder, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>Raw device state for one frame, filled by a backend (window, script or test).</summary>
public sealed class InputFrame
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 MousePosition;
    public Vector2 MouseWheel;
    public bool GamepadConnected;
    public readonly float[] GamepadAxes = new float[6];
    public readonly bool[] GamepadButtons = new bool[12];
    /// <summary>Extra touches beyond the mouse (finger ids from 1), for touch screens.</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new();

    public void CopyFrom(InputFrame o)
    {
        Array.Copy(o.Keys, Keys, Keys.Length);
        Array.Copy(o.MouseButtons, MouseButtons, MouseButtons.Length);
        MousePosition = o.MousePosition;
        MouseWheel = o.MouseWheel;
        GamepadConnected = o.GamepadConnected;
        Array.Copy(o.GamepadAxes, GamepadAxes, GamepadAxes.Length);
        Array.Copy(o.GamepadButtons, GamepadButtons, GamepadButtons.Length);
        Touches.Clear();
        Touches.AddRange(o.Touches);
    }
}

/// <summary>Where raw input comes from: the window, or nothing when headless.</summary>
public interface IInputBackend
{
    void Sample(InputFrame frame);
}

/// <summary>Headless input: whatever the script or test put into <see cref="State"/>.</summary>
public sealed class HeadlessInput : IInputBackend
{
    public InputFrame State { get; } = new();
    public void Sample(InputFrame frame) => frame.CopyFrom(State);
}

/// <summary>
/// Writes named inputs from the devices while the frame's input is sampled (a binding table, on-screen
/// buttons), so whatever reads a named input in this frame's physics steps sees this frame's devices.
/// </summary>
public interface IInputFeed
{
    /// <summary>Reads the sampled devices through <paramref name="input"/> and writes with <see cref="InputSystem.Feed"/>.</summary>
    void Feed(InputSystem input);
}

/// <summary>
/// Input as behaviours read it: keys, pointer, touches (the mouse is finger 0), gamepad, and named
/// virtual buttons and axes. Sampled once at the start of each frame.
/// </summary>
public sealed class InputSystem
{
    private readonly World _world;
    private InputFrame _now = new(), _prev = new();
    private readonly Dictionary<string, float> _virtual = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _virtualNext = new(StringComparer.Ordinal);
    private readonly List<int> _endedScratch = new();
    private readonly Dictionary<string, float> _virtualPrev = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _overrides = new(StringComparer.Ordinal);
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _prevTouches = new();
    private readonly HashSet<Key> _injectedDown = new();
    private (Vector2 Position, bool Pressed)? _pointerOverride;
    private readonly List<IInputFeed> _feeds = new();
    private bool _feeding;

    public IInputBackend Backend { get; set; }
    /// <summary>Pixels of pointer movement that make one unit of the "Mouse X"/"Mouse Y" axes.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    internal InputSystem(World world, IInputBackend backend)
    {
        _world = world;
        Backend = backend;
    }

    internal void Sample()
    {
        (_prev, _now) = (_now, _prev);
        Backend.Sample(_now);
        foreach (var k in _injectedDown) _now.Keys[(int)k] = true;
        _injectedDown.Clear();
        if (_pointerOverride is var (pointerAt, pressed))
        {
            _now.MousePosition = pointerAt;
            _now.MouseButtons[0] = pressed;
        }

        _virtualPrev.Clear();
        foreach (var (k, v) in _virtual) _virtualPrev[k] = v;
        _virtual.Clear();
        foreach (var (k, v) in _virtualNext) _virtual[k] = v;
        _virtualNext.Clear();
        foreach (var (k, v) in _overrides) _virtual[k] = Math.Max(v, _virtual.GetValueOrDefault(k));

        _touches.Clear();
        AddTouch(0, _now.MouseButtons[0], _prev.MouseButtons[0], _now.MousePosition);
        foreach (var (id, pos) in _now.Touches) AddTouch(id, true, _prevTouches.ContainsKey(id), pos);
        // Any finger besides the mouse (finger 0) still on record may have lifted.
        if (_prevTouches.Count > (_prevTouches.ContainsKey(0) ? 1 : 0) || _now.Touches.Count > 0)
        {
            _endedScratch.Clear();
            foreach (var id in _prevTouches.Keys)
                if (id != 0 && !HasTouch(id)) _endedScratch.Add(id);
            foreach (var id in _endedScratch)
            {
                _touches.Add(new Touch(id, TouchPhase.Ended, _prevTouches[id], Vector2.Zero));
                _prevTouches.Remove(id);
            }
        }

        RunFeeds();
    }

    // Last, so that feeds see this frame's keys, pointer and touches. Feeds run in the order they were added;
    // the strongest value written wins, so that order never shows.
    private void RunFeeds()
    {
        _feeding = true;
        try
        {
            for (int i = 0; i < _feeds.Count; i++)
            {
                var feed = _feeds[i];
                if (_world.RethrowExceptions) feed.Feed(this);
                else
                {
                    try { feed.Feed(this); }
                    catch (Exception e) { _world.Log.Exception(e, $"{feed.GetType().Name}.Feed"); }
                }
            }
        }
        finally { _feeding = false; }
    }

    /// <summary>Runs the feed at every sampling from the next one on (once, however often it is added).</summary>
    public void AddFeed(IInputFeed feed)
    {
        if (!_feeds.Contains(feed)) _feeds.Add(feed);
    }

    public void RemoveFeed(IInputFeed feed) => _feeds.Remove(feed);

    /// <summary>
    /// From a feed while input is sampled: sets a named input for this frame (the strongest value written
    /// this frame wins, scripted holds included). Outside sampling use <see cref="SetVirtual"/>.
    /// </summary>
    public void Feed(string name, float value)
    {
        if (!_feeding) throw new InvalidOperationException($"Input.Feed(\"{name}\") outside input sampling; use SetVirtual.");
        if (!float.IsFinite(value) || value <= 0f) return;
        if (!_virtual.TryGetValue(name, out var v) || value > v) _virtual[name] = value;
    }

    private bool HasTouch(int id)
    {
        foreach (var t in _now.Touches) if (t.Id == id) return true;
        return false;
    }

    private void AddTouch(int id, bool down, bool wasDown, Vector2 pos)
    {
        if (!down && !wasDown) { _prevTouches.Remove(id); return; }
        var last = _prevTouches.TryGetValue(id, out var p) ? p : pos;
        var delta = wasDown ? pos - last : Vector2.Zero;
        var phase = !wasDown ? TouchPhase.Began : !down ? TouchPhase.Ended : delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
        _touches.Add(new Touch(id, phase, pos, delta));
        if (down) _prevTouches[id] = pos; else _prevTouches.Remove(id);
    }

    // Keys
    public bool GetKey(Key k) => _now.Keys[(int)k];
    public bool GetKeyDown(Key k) => _now.Keys[(int)k] && !_prev.Keys[(int)k];
    public bool GetKeyUp(Key k) => !_now.Keys[(int)k] && _prev.Keys[(int)k];
    public bool anyKeyDown
    {
        get
        {
            for (int i = 1; i < (int)Key.Count; i++) if (_now.Keys[i] && !_prev.Keys[i]) return true;
            return false;
        }
    }

    /// <summary>Marks a key as held for the next sampled frame (scripted key presses).</summary>
    public void InjectKeyDown(Key k) => _injectedDown.Add(k);

    /// <summary>
    /// Puts the pointer (mouse, finger 0) at a window position with the left button pressed or not, in place
    /// of the backend's, from the next sampled frame until cleared; scripted taps go through the normal path.
    /// </summary>
    public void SetPointerOverride(Vector2 position, bool pressed) => _pointerOverride = (position, pressed);

    public void ClearPointerOverride() => _pointerOverride = null;

    public bool HasPointerOverride => _pointerOverride.HasValue;

    // Pointer
    public Vector2 mousePosition => _now.MousePosition;
    public Vector2 mouseDelta => _now.MousePosition - _prev.MousePosition;
    public Vector2 mouseScrollDelta => _now.MouseWheel;
    public bool GetMouseButton(int b) => _now.MouseButtons[b];
    public bool GetMouseButtonDown(int b) => _now.MouseButtons[b] && !_prev.MouseButtons[b];
    public bool GetMouseButtonUp(int b) => !_now.MouseButtons[b] && _prev.MouseButtons[b];

    // Touches
    public int touchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> touches => _touches;

    // Gamepad
    public bool GamepadConnected => _now.GamepadConnected;
    public float GetGamepadAxis(GamepadAxis a) => _now.GamepadAxes[(int)a];
    public bool GetGamepadButton(GamepadButton b) => _now.GamepadButtons[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _now.GamepadButtons[(int)b] && !_prev.GamepadButtons[(int)b];

    // Named inputs. On-screen controls write them each frame; scripts hold them with an override.
    /// <summary>Sets a named input, seen from the next sampled frame on (the largest value written in a frame wins).</summary>
    public void SetVirtual(string name, float value)
    {
        if (!_virtualNext.TryGetValue(name, out var v) || value > v) _virtualNext[name] = value;
    }

    /// <summary>Holds a named input at a value until cleared with null (scripted holds).</summary>
    public void SetOverride(string name, float? value)
    {
        if (value is float f) _overrides[name] = f; else _overrides.Remove(name);
    }

    public float GetVirtual(string name) => _virtual.TryGetValue(name, out var v) ? v : 0f;
    public bool GetButton(string name) => GetVirtual(name) > 0.5f;
    public bool GetButtonDown(string name) => GetVirtual(name) > 0.5f && !(_virtualPrev.TryGetValue(name, out var p) && p > 0.5f);

    /// <summary>"Mouse X" and "Mouse Y" are the pointer's movement this frame; other names are virtual axes.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => mouseDelta.X * MouseAxisScale,
        "Mouse Y" => -mouseDelta.Y * MouseAxisScale,
        _ => GetVirtual(name),
    };
}
