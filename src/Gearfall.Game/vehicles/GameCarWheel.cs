using Gearfall.Engine;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Game;

/// <summary>
/// The car package's wheel with this game's reports: every physics step it tells <see cref="playerScript"/>
/// whether it stands on the drivable track, and a hard impact (suspension force above
/// <see cref="hardLandingThreshold"/>) on the first ground material starts the hard-landing feedback.
/// </summary>
public class GameCarWheel : CarWheel
{
    public bool sendHardLandingMessage;
    /// <summary>Suspension force, newtons, above which an impact is hard.</summary>
    public int hardLandingThreshold = 10000;
    public PlayerScript? playerScript;

    protected override void OnWheelStep()
    {
        var receiver = playerScript;
        if (receiver == null) return;
        receiver.SetWheelHitting(wheelPosition, false);
        bool grounded = GetGroundHit(out var hit);
        if (grounded && hit.collider != null && hit.collider.gameObject.layer == Layers.DriveableArea)
            receiver.SetWheelHitting(wheelPosition, true);
        if (GetGroundMaterialIndex() == 0 && sendHardLandingMessage && hit.force > hardLandingThreshold)
            receiver.TriggerHardLanding(hit);
    }
}
