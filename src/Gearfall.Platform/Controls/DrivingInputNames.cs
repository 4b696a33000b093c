namespace Gearfall.Platform.Controls;

/// <summary>
/// The named inputs of the driving controls, each from 0 to 1. The keyboard, the gamepad, the on-screen
/// buttons and scripted holds all write these names; the car reads them.
/// </summary>
public static class DrivingInputNames
{
    public const string Throttle = "throttle";
    public const string Brake = "brake";
    public const string Left = "left";
    public const string Right = "right";
    public const string Handbrake = "handbrake";
    /// <summary>Airborne rotation buttons: nose down and nose up.</summary>
    public const string TiltForward = "tiltForward";
    public const string TiltBack = "tiltBack";

    public static readonly string[] All = [Throttle, Brake, Left, Right, Handbrake, TiltForward, TiltBack];
}
