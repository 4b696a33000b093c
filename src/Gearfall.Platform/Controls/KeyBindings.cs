using Gearfall.Engine;

namespace Gearfall.Platform.Controls;

/// <summary>One way a gamepad feeds a named input: a button, or one direction of an axis.</summary>
public readonly record struct GamepadBinding(GamepadButton? Button, GamepadAxis? Axis, float Sign = 1f)
{
    public static GamepadBinding Of(GamepadButton b) => new(b, null);
    /// <summary>An axis read in one direction: sign +1 for its positive half, -1 for its negative half.</summary>
    public static GamepadBinding Of(GamepadAxis a, float sign = 1f) => new(null, a, sign);
}

/// <summary>
/// The table from named inputs to keys and gamepad controls, one per world (<c>world.Service&lt;KeyBindings&gt;()</c>):
/// a settings screen that rebinds a key changes it for everything in that world, and another world in the
/// same process keeps its own. Once the world has it, the table is applied while input is sampled, so every
/// reader of a named input (the controlled car's physics steps, a menu's arrows) sees this frame's keys.
/// Screens that want the same keys for something else bind their own input names here.
/// </summary>
public sealed class KeyBindings : IInputFeed
{
    private readonly Dictionary<string, List<Key>> _keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GamepadBinding>> _pad = new(StringComparer.Ordinal);

    /// <summary>Stick and trigger travel ignored around rest.</summary>
    public float deadZone = 0.15f;
    /// <summary>Whether the keyboard and the gamepad feed the named inputs at all.</summary>
    public bool useKeyboard = true, useGamepad = true;

    /// <summary>Raised after any change of the table.</summary>
    public event Action? Changed;

    public KeyBindings() => ResetToDefaults();

    /// <summary>Input names that have any binding, in the order they were first bound.</summary>
    public IEnumerable<string> Inputs => _keys.Keys.Union(_pad.Keys);

    public IReadOnlyList<Key> KeysFor(string input) => _keys.TryGetValue(input, out var l) ? l : Array.Empty<Key>();
    public IReadOnlyList<GamepadBinding> GamepadFor(string input) => _pad.TryGetValue(input, out var l) ? l : Array.Empty<GamepadBinding>();

    /// <summary>Replaces the keys of an input.</summary>
    public void Bind(string input, params Key[] keys)
    {
        _keys[input] = keys.Where(k => k != Key.None && k != Key.Count).Distinct().ToList();
        Changed?.Invoke();
    }

    /// <summary>Replaces the key in one slot of an input (slot 0 the main key, 1 the alternative), growing the list if needed.</summary>
    public void Rebind(string input, int slot, Key key)
    {
        if (slot < 0) return;
        if (!_keys.TryGetValue(input, out var list)) _keys[input] = list = new List<Key>();
        list.Remove(key);
        while (list.Count <= slot) list.Add(Key.None);
        list[slot] = key;
        list.RemoveAll(k => k == Key.None);
        Changed?.Invoke();
    }

    public void BindGamepad(string input, params GamepadBinding[] controls)
    {
        _pad[input] = controls.ToList();
        Changed?.Invoke();
    }

    /// <summary>The input a key drives, or null.</summary>
    public string? InputOf(Key key)
    {
        foreach (var (name, keys) in _keys) if (keys.Contains(key)) return name;
        return null;
    }

    public void ResetToDefaults()
    {
        _keys.Clear();
        _pad.Clear();
        _keys[DrivingInputNames.Throttle] = [Key.W, Key.UpArrow];
        _keys[DrivingInputNames.Brake] = [Key.S, Key.DownArrow];
        _keys[DrivingInputNames.Left] = [Key.A, Key.LeftArrow];
        _keys[DrivingInputNames.Right] = [Key.D, Key.RightArrow];
        _keys[DrivingInputNames.Handbrake] = [Key.Space];
        _keys[DrivingInputNames.TiltForward] = [Key.E];
        _keys[DrivingInputNames.TiltBack] = [Key.Q];
        _pad[DrivingInputNames.Throttle] = [GamepadBinding.Of(GamepadAxis.RightTrigger)];
        _pad[DrivingInputNames.Brake] = [GamepadBinding.Of(GamepadAxis.LeftTrigger)];
        _pad[DrivingInputNames.Left] = [GamepadBinding.Of(GamepadAxis.LeftX, -1f), GamepadBinding.Of(GamepadButton.DpadLeft)];
        _pad[DrivingInputNames.Right] = [GamepadBinding.Of(GamepadAxis.LeftX, 1f), GamepadBinding.Of(GamepadButton.DpadRight)];
        _pad[DrivingInputNames.Handbrake] = [GamepadBinding.Of(GamepadButton.South)];
        _pad[DrivingInputNames.TiltForward] = [GamepadBinding.Of(GamepadButton.RightShoulder)];
        _pad[DrivingInputNames.TiltBack] = [GamepadBinding.Of(GamepadButton.LeftShoulder)];
        Changed?.Invoke();
    }

    /// <summary>The value of an input from the keyboard and gamepad this frame, 0 to 1 (the strongest source wins).</summary>
    public float Read(InputSystem input, string name, bool keyboard = true, bool gamepad = true)
    {
        float v = 0f;
        if (keyboard && _keys.TryGetValue(name, out var keys))
            foreach (var k in keys) if (input.GetKey(k)) { v = 1f; break; }
        if (gamepad && v < 1f && input.GamepadConnected && _pad.TryGetValue(name, out var pads))
            foreach (var p in pads) v = MathF.Max(v, ReadPad(input, p));
        return v;
    }

    /// <summary>Writes every bound input that its keys or gamepad hold this frame.</summary>
    public void Feed(InputSystem input)
    {
        foreach (var name in _keys.Keys) FeedOne(input, name);
        foreach (var name in _pad.Keys) if (!_keys.ContainsKey(name)) FeedOne(input, name);
    }

    private void FeedOne(InputSystem input, string name)
    {
        float v = Read(input, name, useKeyboard, useGamepad);
        if (v > 0f) input.Feed(name, v);
    }

    private float ReadPad(InputSystem input, GamepadBinding p)
    {
        if (p.Button is GamepadButton b) return input.GetGamepadButton(b) ? 1f : 0f;
        if (p.Axis is not GamepadAxis a) return 0f;
        float raw = input.GetGamepadAxis(a) * MathF.Sign(p.Sign);
        if (!float.IsFinite(raw)) return 0f;
        // Past the dead zone the travel is rescaled so that full deflection still reads 1.
        return raw <= deadZone ? 0f : MathF.Min(1f, (raw - deadZone) / (1f - deadZone));
    }
}
