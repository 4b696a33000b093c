using Gearfall.Engine;

namespace Gearfall.Platform.Controls;

/// <summary>
/// This frame's driving inputs (0 to 1) from every source together: keys and gamepad through the world's
/// key-binding table, on-screen buttons and scripted holds. The car reads the named inputs itself and needs
/// no such object; this is for code that reacts to the driver's hands (a drift counter, tilt keys).
/// Override <see cref="Update"/> (calling the base first) to act on the inputs each frame.
/// </summary>
public class DrivingControls : Behaviour
{
    /// <summary>This frame's inputs, each 0 to 1.</summary>
    public float throttleInput, brakeInput, leftInput, rightInput, handbrakeInput;
    public float tiltForwardInput, tiltBackInput;

    /// <summary>Right minus left, -1 to 1.</summary>
    public float steerInput => rightInput - leftInput;

    /// <summary>The world's binding table (the same one the car answers to).</summary>
    public KeyBindings bindings => World.Service<KeyBindings>();

    // The table only applies once the world has it; a scene with these controls but no car still gets its keys.
    public override void Awake() => World.Service<KeyBindings>();

    public override void Update()
    {
        throttleInput = Read(DrivingInputNames.Throttle);
        brakeInput = Read(DrivingInputNames.Brake);
        leftInput = Read(DrivingInputNames.Left);
        rightInput = Read(DrivingInputNames.Right);
        handbrakeInput = Read(DrivingInputNames.Handbrake);
        tiltForwardInput = Read(DrivingInputNames.TiltForward);
        tiltBackInput = Read(DrivingInputNames.TiltBack);
    }

    private float Read(string name) => Math.Clamp(Input.GetVirtual(name), 0f, 1f);
}
