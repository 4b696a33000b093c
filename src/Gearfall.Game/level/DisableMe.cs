using System.Collections;
using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>Removes its object a while after each activation; real time, so it works in a paused game too.</summary>
public class DisableMe : Behaviour
{
    private const string Sequence = "DisableMe";

    public bool destroy;
    public float time;

    public override void OnEnable()
    {
        // A new activation starts the wait afresh; deactivation already ended the old one.
        StopCoroutine(Sequence);
        StartCoroutine(WaitThenRemove(), Sequence);
    }

    private IEnumerator WaitThenRemove()
    {
        yield return new WaitForSecondsRealtime(time);
        if (destroy) Destroy(gameObject);
        else gameObject.SetActive(false);
    }
}
