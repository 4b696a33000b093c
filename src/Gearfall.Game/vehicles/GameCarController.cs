using System.Globalization;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Game;

/// <summary>
/// The car package's controller with this game's reset check: instead of putting a car that lies over
/// back on its wheels, the check is a wreck rule. <see cref="HealthScript"/> calls it when the car touches
/// something while on its roof; from then on the reset timer counts the time the car stays over, one
/// physics step at a time, so a gentle landing (a single contact) wrecks it as surely as a bouncing one,
/// whatever the physics step. It fires once per car.
/// </summary>
public class GameCarController : CarController
{
    public const float WreckDamage = 300f;
    /// <summary>Seconds on the roof after a roof contact before the car is wrecked.</summary>
    public const float WreckAfter = 0.01f;

    private bool _roofTimerRunning;
    private int _countedStep = -1;

    public GameCarController()
    {
        // The game runs the check itself, from a roof contact on; never as the package's own reset.
        resetCheckEachStep = false;
    }

    public override void ResetCheck()
    {
        if (!autoReset || end) return;
        if (!LyingOver()) return;
        _roofTimerRunning = true;
        CountStep();
    }

    public override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!_roofTimerRunning) return;
        // Back on its wheels or side before the time was up: the contact is forgotten.
        if (!autoReset || end || !LyingOver()) { _roofTimerRunning = false; resetTime = 0f; return; }
        CountStep();
    }

    private bool LyingOver()
    {
        float roll = transform.eulerAngles.Z;
        return roll > 60f && roll < 300f;
    }

    // Each physics step counts once, however many contacts it brings: the timer measures time on the roof.
    private void CountStep()
    {
        if (_countedStep == Time.FixedStepCount) return;
        _countedStep = Time.FixedStepCount;
        resetTime += Time.fixedDeltaTime;
        Log.Info("Phatjashoru" + resetTime.ToString(CultureInfo.InvariantCulture));
        if (resetTime < WreckAfter) return;
        Log.Info("Phatja");
        GetComponent<HealthScript>()?.Damage(WreckDamage);
        end = true;
        resetTime = 0f;
        _roofTimerRunning = false;
    }
}
