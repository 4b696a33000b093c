/*
 * Gives a world a sound player when it has none of its own: one object carrying an audio source
 * per sound and the manager that refers to them, so calling it again while that manager lives adds
 * nothing.
 */
using Gearfall.Engine;
using Gearfall.Engine.Audio;
using Gearfall.Game;

namespace Gearfall.Content.Gameplay;

/// <summary>Global objects a scene brings along so that it also works as the first scene (tests, scripted runs).</summary>
internal static class ShellObjects
{
    /// <summary>The global sound player, unless one already survives from an earlier scene.</summary>
    public static void EnsureAudioManager(World world)
    {
        // Instance is static and so shared by worlds in one process: a live manager of another
        // world does not count, and this world then gets its own. The liveness test comes first,
        // so World is read only on an existing manager.
        if (AudioManager.Instance.IsAlive() && AudioManager.Instance!.World == world) return;
        var go = world.CreateObject("AudioManager");
        AudioSource Source(string file, float length, float volume, bool loop = false) =>
            go.AddComponent(new AudioSource { clip = AudioClip.FromAsset("sounds/" + file, length), volume = volume, loop = loop });
        // The initializer runs before AddComponent is called, so the sources are already on the
        // object and the fields filled when the manager is attached.
        go.AddComponent(new AudioManager
        {
            MainMenuMusic = Source("menu_music.wav", 16f, 0.06f, loop: true),
            GamePlayMusic = Source("gameplay_music.wav", 13.7f, 0.35f, loop: true),
            CarChangeSound = Source("car_change.wav", 0.45f, 0.8f),
            PopUpSound = Source("popup.wav", 0.2f, 0.8f),
            SelectButtonSound = Source("select.wav", 0.16f, 0.8f),
            PlayButton = Source("play_button.wav", 0.55f, 0.9f),
            ClickButtonSound = Source("click.wav", 0.06f, 0.8f),
            CheckPointSound = Source("checkpoint.wav", 1.1f, 0.9f),
            RespawnSound = Source("respawn.wav", 1.1f, 0.9f),
            BackButtonSound = Source("back.wav", 0.16f, 0.8f),
            CoinCollectSound = Source("coin.wav", 0.36f, 0.7f),
            EngineStartSound = Source("engine_start_0.wav", 2f, 1f),
            RewardSound = Source("reward.wav", 1.3f, 0.9f),
        });
    }
}
