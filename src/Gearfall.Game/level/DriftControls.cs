using Gearfall.Engine;
using Gearfall.Platform.Controls;

namespace Gearfall.Game;

/// <summary>
/// The driving controls as this game extends them: each frame of drifting is a drift tick for the HUD's
/// drift counter, and the tilt keys drive the airborne rotation like the on-screen tilt buttons.
/// </summary>
public class DriftControls : DrivingControls
{
    /// <summary>Rotation input the tilt controls give; the sign picks nose down (+) or nose up (−).</summary>
    public const float TiltInput = 15f;

    public UIController? ui;
    private bool _keyTilt;

    public override void Start() => ui = FindObjectOfType<UIController>();

    public override void Update()
    {
        base.Update();
        if (ui == null) return;
        if ((throttleInput > 0.5f && leftInput > 0.5f) || rightInput > 0.5f || (brakeInput > 0.5f && leftInput > 0.5f))
            ui.UpdateDriftPoints();

        float tilt = tiltForwardInput > 0.5f ? TiltInput : tiltBackInput > 0.5f ? -TiltInput : 0f;
        // Only undo what the keys did, so that a held on-screen tilt button keeps working.
        if (tilt != 0f) { ui.RotateAngelCar(tilt); _keyTilt = true; }
        else if (_keyTilt) { ui.RotateAngelCar(0f); _keyTilt = false; }
    }
}
