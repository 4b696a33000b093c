using Gearfall.Engine;

namespace Gearfall.Platform.Controls;

/// <summary>
/// Feeds the named driving inputs from the keyboard and the gamepad through the key-binding table, and
/// reads back this frame's four button inputs (0 to 1) from every source together: keys, gamepad,
/// on-screen buttons and scripted holds. One per scene is enough; the car reads the named inputs itself.
/// Override <see cref="Update"/> (calling the base first) to act on the inputs each frame.
/// </summary>
public class DrivingControls : Behaviour
{
    public KeyBindings bindings = KeyBindings.Shared;
    public bool useKeyboard = true;
    public bool useGamepad = true;

    /// <summary>This frame's inputs, each 0 to 1.</summary>
    public float throttleInput, brakeInput, leftInput, rightInput, handbrakeInput;
    public float tiltForwardInput, tiltBackInput;

    /// <summary>Right minus left, -1 to 1.</summary>
    public float steerInput => rightInput - leftInput;

    public override void Update()
    {
        throttleInput = Feed(DrivingInputNames.Throttle);
        brakeInput = Feed(DrivingInputNames.Brake);
        leftInput = Feed(DrivingInputNames.Left);
        rightInput = Feed(DrivingInputNames.Right);
        handbrakeInput = Feed(DrivingInputNames.Handbrake);
        tiltForwardInput = Feed(DrivingInputNames.TiltForward);
        tiltBackInput = Feed(DrivingInputNames.TiltBack);
    }

    /// <summary>
    /// Writes the device value into the named input (seen by everyone from the next frame) and returns
    /// the stronger of it and what the named input holds now, so this frame's reading lags nothing.
    /// </summary>
    private float Feed(string name)
    {
        float device = bindings.Read(Input, name, useKeyboard, useGamepad);
        if (device > 0f) Input.SetVirtual(name, device);
        return Math.Clamp(MathF.Max(device, Input.GetVirtual(name)), 0f, 1f);
    }
}
