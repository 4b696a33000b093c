using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>
/// The lit turntable behind the vehicle selection: turns slowly and shows the model of the vehicle the
/// selection stands on, however it got there (swipe, arrow, key or thumbnail).
/// </summary>
public class ShowroomTurntable : Behaviour
{
    public swipejhaz? selection;
    /// <summary>One model per vehicle, children of the turntable.</summary>
    public GameObject[] models = [];
    public float degreesPerSecond = 14f;
    public int shown = -1;

    public override void LateUpdate()
    {
        transform.Rotate(new System.Numerics.Vector3(0, degreesPerSecond * World.Time.unscaledDeltaTime, 0));
        int want = selection != null ? selection.getCurrentIndex() : 0;
        if (want == shown || want < 0 || want >= models.Length) return;
        for (int i = 0; i < models.Length; i++) models[i]?.SetActive(i == want);
        shown = want;
    }
}
