using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Physics;

namespace Gearfall.Game;

#pragma warning disable CS8981 // the class keeps the game's own lower-case name

/// <summary>A zone that sets a position tween moving when the player's vehicle drives in.</summary>
public class activtween : Behaviour
{
    public PositionTween? tp;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !tp.IsAlive()) return;
        tp!.enabled = true;
    }
}
