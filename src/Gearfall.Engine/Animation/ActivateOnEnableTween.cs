using System.Collections;

namespace Gearfall.Engine.Animation;

/// <summary>
/// Replays the tweens on its object each time the object becomes active, after <see cref="delay"/> seconds
/// of real time: every position, rotation, scale and alpha tween from its beginning, and the open/close
/// tween from closed. The sequence "PlayTween" does the same on demand.
/// </summary>
public sealed class ActivateOnEnableTween : Behaviour
{
    public float delay;

    public override void OnEnable() => StartCoroutine(PlayTween(), nameof(PlayTween));

    public IEnumerator PlayTween()
    {
        if (delay > 0f) yield return new WaitForSecondsRealtime(delay);
        foreach (var c in gameObject.Components)
        {
            if (c.IsDestroyed) continue;
            if (c is Tween t) { t.PlayForward(); t.ResetToBeginning(); }
            else if (c is OpenCloseTween oc) oc.OpenFromStart();
        }
    }
}
