using System.Collections;
using Gearfall.Engine;
using Gearfall.Engine.Audio;
using Gearfall.Engine.Effects;

namespace Gearfall.Game;

/// <summary>A bomb on a timer: <see cref="TimeToInstantiateParticle"/> seconds after its first frame the bomb goes and its explosion shows.</summary>
public class bombexplosionscript : Behaviour
{
    public GameObject? Target;
    public GameObject? ExpParticle;
    public float TimeToInstantiateParticle;

    public override void Start() => StartCoroutine(TargetCollision(), nameof(TargetCollision));

    public IEnumerator TargetCollision()
    {
        yield return new WaitForSeconds(TimeToInstantiateParticle);
        Target?.SetActive(false);
        if (ExpParticle == null) yield break;
        ExpParticle.SetActive(true);
        foreach (var e in ExpParticle.GetComponentsInChildren<ParticleEmitter>()) e.Play();
        foreach (var s in ExpParticle.GetComponentsInChildren<AudioSource>()) s.Play();
    }
}
