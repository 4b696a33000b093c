using Gearfall.Engine;
using Gearfall.Engine.Animation;

namespace Gearfall.Game;

/// <summary>On every activation, cross-fades each animator layer into its named state (an empty name means "Null").</summary>
public class PlayAnimationScript : Behaviour
{
    public Animator? animator;
    public string[] stateNames = Array.Empty<string>();

    public override void OnEnable()
    {
        var own = GetComponent<Animator>();
        if (own != null) animator = own;
        if (animator.IsAlive()) PlayAnims();
    }

    public void PlayAnims() => PlayAnims(stateNames);

    /// <summary>Layer i goes to names[i], over a tenth of that state's length.</summary>
    public void PlayAnims(string[] names)
    {
        if (!animator.IsAlive() || names == null) return;
        for (int i = 0; i < names.Length; i++)
            animator!.CrossFade(string.IsNullOrEmpty(names[i]) ? "Null" : names[i], 0.1f, i);
    }
}
