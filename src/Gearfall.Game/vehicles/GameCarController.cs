using System.Globalization;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Game;

/// <summary>
/// The car package's controller with this game's reset check: instead of putting a car that lies over
/// back on its wheels, the check is a wreck rule. Called by <see cref="HealthScript"/> when the car
/// touches something while on its roof; it fires once per car.
/// </summary>
public class GameCarController : CarController
{
    public const float WreckDamage = 300f;

    public GameCarController()
    {
        // The game runs the check itself, at a roof contact; never every physics step.
        resetCheckEachStep = false;
    }

    public override void ResetCheck()
    {
        if (!autoReset || end) return;
        float roll = transform.eulerAngles.Z;
        if (roll <= 60f || roll >= 300f) return;
        resetTime += Time.deltaTime;
        Log.Info("Phatjashoru" + resetTime.ToString(CultureInfo.InvariantCulture));
        if (resetTime < 0.01f) return;
        Log.Info("Phatja");
        GetComponent<HealthScript>()?.Damage(WreckDamage);
        end = true;
        resetTime = 0f;
    }
}
