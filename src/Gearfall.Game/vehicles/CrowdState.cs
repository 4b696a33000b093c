using Gearfall.Engine;
using Gearfall.Engine.Animation;

namespace Gearfall.Game;

/// <summary>A spectator: sets its animator's clap, pose and celebration from the values it was placed with.</summary>
public class CrowdState : Behaviour
{
    private Animator? Anim;
    public int ID;
    public bool Clap;
    public bool Celeberate;

    public override void Start()
    {
        Anim = GetComponent<Animator>();
        if (Anim == null) return;
        Anim.SetBool("Clap", Clap);
        Anim.SetFloat("animID", ID);
        Anim.SetBool("Celebrate", Celeberate);
    }
}
