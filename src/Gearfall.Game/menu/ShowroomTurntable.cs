using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>
/// The lit turntable behind the vehicle selection: turns slowly; in the garage it shows the model of the vehicle
/// the selection stands on, however it got there (swipe, arrow, key or thumbnail), elsewhere the one driven.
/// </summary>
public class ShowroomTurntable : Behaviour
{
    public swipejhaz? selection;
    /// <summary>One model per vehicle, children of the turntable.</summary>
    public GameObject[] models = [];
    public float degreesPerSecond = 14f;
    public int shown = -1;
    /// <summary>The garage panel: while it is open the turntable shows the vehicle browsed there.</summary>
    public GameObject? garage;

    public override void LateUpdate()
    {
        transform.Rotate(new System.Numerics.Vector3(0, degreesPerSecond * World.Time.unscaledDeltaTime, 0));
        int want = garage != null && garage.activeInHierarchy && selection != null ? selection.getCurrentIndex() : Driven();
        if (want == shown || want < 0 || want >= models.Length) return;
        for (int i = 0; i < models.Length; i++) models[i]?.SetActive(i == want);
        shown = want;
    }

    // Outside the garage the turntable shows the vehicle the player drives, not the last one browsed (which
    // may be locked).
    private int Driven()
    {
        int car = GameManagerScript.CurrentCar_active;
        bool owned = selection == null ? car == 0 : selection.IsOwned(car);
        return owned && car >= 0 && car < models.Length ? car : 0;
    }
}
