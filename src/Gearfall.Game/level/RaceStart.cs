/*
 * Swaps clips on two audio source fields: the three counts share one, so a new count takes over
 * from the last, while the start sound has its own.
 */
using Gearfall.Engine;
using Gearfall.Engine.Audio;

namespace Gearfall.Game;

/// <summary>The countdown sounds of the start display, called by events of its animation.</summary>
public class RaceStart : Behaviour
{
    public AudioSource? startAudioSource;
    public AudioSource? countAudioSource;
    public AudioClip? three, two, one, start;
    public GameManagerScript? gm;

    /// <summary>
    /// Overwrites any gm assigned beforehand; the sounds do not depend on it.
    /// </summary>
    public override void Start() => gm = FindObjectOfType<GameManagerScript>();

    public void ThreeSound() => Count(three);
    public void TwoSound() => Count(two);
    public void OneSound() => Count(one);

    public void StartSound()
    {
        if (startAudioSource == null) return;
        startAudioSource.clip = start;
        startAudioSource.Play();
    }

    private void Count(AudioClip? clip)
    {
        if (countAudioSource == null) return;
        countAudioSource.clip = clip;
        // Rewinds the shared source, so a count does not begin partway in.
        countAudioSource.time = 0f;
        countAudioSource.Play();
    }
}
