using Gearfall.Engine;
using Gearfall.Engine.Audio;
using Gearfall.Engine.Effects;

namespace Gearfall.Game;

/// <summary>
/// The blast of an object tagged "Explosive" (a barrel): when a vehicle sets it off, the explosion effect is
/// shown and played, once. The effect lives outside the explosive, so it still shows once the explosive
/// itself is switched off.
/// </summary>
public class ExplosiveBlast : Behaviour
{
    /// <summary>The explosion: particle emitters, optionally a sound and a fire that stays.</summary>
    public GameObject? ExpParticle;
    public bool exploded;

    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        if (ExpParticle == null) return;
        ExpParticle.SetActive(true);
        foreach (var e in ExpParticle.GetComponentsInChildren<ParticleEmitter>()) e.Play();
        foreach (var s in ExpParticle.GetComponentsInChildren<AudioSource>()) s.Play();
    }
}
