using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>Spins a loading indicator about its own z axis, a fixed step each frame.</summary>
public class RotateLoading : Behaviour
{
    public float speed = 300f;

    public override void Update() => transform.Rotate(new System.Numerics.Vector3(0, 0, speed / 75f));
}
