using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>A slow bullet: flies along its nose at 0.8 units a second of game time and is gone 2 s of real time after it appeared.</summary>
public class Bullet : Behaviour
{
    public const float Speed = 0.8f;
    public const float Lifetime = 2f;

    private float startTime;

    public override void Start() => startTime = Time.realtimeSinceStartup;

    public override void Update()
    {
        if (Time.realtimeSinceStartup - startTime < Lifetime) transform.position += transform.forward * (Speed * Time.deltaTime);
        else Destroy(gameObject);
    }
}
