using Gearfall.Engine;
using Gearfall.Engine.Animation;

namespace Gearfall.Game;

/// <summary>Called by an event at the end of a clip: stops the animator so the object keeps its last pose.</summary>
public class disableAfterAnim : Behaviour
{
    public void DisableAnimator()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.enabled = false;
    }
}
