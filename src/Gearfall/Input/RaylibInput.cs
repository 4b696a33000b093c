/*
 * Copies the current device state into an InputFrame that the caller owns, translating Raylib's
 * key and button codes to the engine's through two static tables. Sample is the entry point and
 * reads the devices in turn: keyboard, mouse, the gamepad in slot 0, then touch points. The class
 * keeps no state between calls; it reports only what is down now, so comparing one frame with the
 * next is left to the user of the frame.
 */
using Gearfall.Engine;
using Raylib_cs;
using RlKey = Raylib_cs.KeyboardKey;
using GamepadButton = Gearfall.Engine.GamepadButton;

namespace Gearfall.App.Input;

/// <summary>Reads keyboard, mouse, touch and the first gamepad from the Raylib window.</summary>
public sealed class RaylibInput : IInputBackend
{
    private static readonly (Key Key, RlKey Raylib)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Pairs buttons by position rather than by printed label: South is the lowest button of the
    /// right-hand cluster, East the rightmost.
    /// </summary>
    private static readonly (GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] PadMap =
    [
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// Overwrites the frame in place. Only keys listed in KeyMap are written, so any other slot of
    /// frame.Keys keeps its earlier value.
    /// </summary>
    public void Sample(InputFrame frame)
    {
        foreach (var (key, rl) in KeyMap) frame.Keys[(int)key] = Raylib.IsKeyDown(rl);

        frame.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.MousePosition = Raylib.GetMousePosition();
        frame.MouseWheel = Raylib.GetMouseWheelMoveV();

        frame.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (frame.GamepadConnected)
        {
            // The axis index is cast straight to Raylib's enum, so GamepadAxes must keep Raylib's
            // axis order.
            for (int a = 0; a < frame.GamepadAxes.Length; a++)
                frame.GamepadAxes[a] = Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a);
            foreach (var (button, rl) in PadMap) frame.GamepadButtons[(int)button] = Raylib.IsGamepadButtonDown(0, rl);
        }
        else
        {
            // Without this, a pad unplugged with a button held would leave that button down in a
            // reused frame.
            Array.Clear(frame.GamepadAxes);
            Array.Clear(frame.GamepadButtons);
        }

        // On a touch screen the first point is also the mouse (finger 0); the others are extra fingers.
        frame.Touches.Clear();
        int touches = Raylib.GetTouchPointCount();
        // Starts at 1 because point 0 already arrives as the mouse. Math.Max keeps the id of an
        // extra finger off 0, the mouse's number: id 0 becomes 1, id 3 stays 3.
        for (int i = 1; i < touches; i++)
            frame.Touches.Add((Math.Max(1, Raylib.GetTouchPointId(i)), Raylib.GetTouchPosition(i)));
    }

    private static (Key, RlKey)[] BuildKeyMap()
    {
        var map = new List<(Key, RlKey)>();
        // Adding i to an enum value works only while both enums number these runs consecutively; A
        // + 25 must be Z on both sides.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, RlKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, RlKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, RlKey.F1 + i));
        map.AddRange(
        [
            (Key.Space, RlKey.Space), (Key.Enter, RlKey.Enter), (Key.Escape, RlKey.Escape), (Key.Tab, RlKey.Tab),
            (Key.Backspace, RlKey.Backspace), (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift),
            (Key.LeftControl, RlKey.LeftControl), (Key.RightControl, RlKey.RightControl),
            (Key.LeftAlt, RlKey.LeftAlt), (Key.RightAlt, RlKey.RightAlt),
            (Key.UpArrow, RlKey.Up), (Key.DownArrow, RlKey.Down), (Key.LeftArrow, RlKey.Left), (Key.RightArrow, RlKey.Right),
        ]);
        return map.ToArray();
    }

    /// <summary>Every engine key has a device key (checked by the tests).</summary>
    internal static IReadOnlyList<(Key Key, RlKey Raylib)> Keys => KeyMap;
}
