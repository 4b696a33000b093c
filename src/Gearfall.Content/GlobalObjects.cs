using Gearfall.Engine;
using Gearfall.Content.Shell;
using Gearfall.Engine.Audio;
using Gearfall.Game;

namespace Gearfall.Content;

/// <summary>
/// The objects that live for the whole run: the sound player, analytics, the screenshot key, the rate-us and
/// exit prompts, the environment object, the ad objects and the world's outward links. Every scene that can be the first
/// one loaded brings them; copies made by later loads remove themselves, so the first set stays.
/// </summary>
public static class GlobalObjects
{
    public static void Build(World world)
    {
        LinksFile.Install(world);
        var audio = world.CreateObject("AudioManager");
        var m = new AudioManager
        {
            MainMenuMusic = Source(audio, "MainMenuMusic", "menu_music", 0.55f, loop: true),
            GamePlayMusic = Source(audio, "GamePlayMusic", "gameplay_music", 0.35f, loop: true),
            CarChangeSound = Source(audio, "CarChangeSound", "car_change"),
            PopUpSound = Source(audio, "PopUpSound", "popup"),
            SelectButtonSound = Source(audio, "SelectButtonSound", "select"),
            PlayButton = Source(audio, "PlayButton", "play_button"),
            ClickButtonSound = Source(audio, "ClickButtonSound", "click"),
            CheckPointSound = Source(audio, "CheckPointSound", "checkpoint"),
            RespawnSound = Source(audio, "RespawnSound", "respawn"),
            BackButtonSound = Source(audio, "BackButtonSound", "back"),
            CoinCollectSound = Source(audio, "CoinCollectSound", "coin"),
            EngineStartSound = Source(audio, "EngineStartSound", "engine_start_0"),
            RewardSound = Source(audio, "RewardSound", "reward"),
        };
        audio.AddComponent(m);

        world.CreateObject("FbAnalytics").AddComponent<FbAnalytics>();
        world.CreateObject("CaptureScreen").AddComponent<CaptureScreen>();
        RateUsPrompt.Build(world);
        ExitPrompt.Build(world);
        world.CreateObject("Env").AddComponent<Env>();
        Ads.AdObjects.Build(world);
        Shell.NotificationBanner.Build(world);
    }

    private static AudioSource Source(GameObject owner, string name, string clip, float volume = 0.8f, bool loop = false)
    {
        var go = owner.World.CreateObject(name, owner.transform);
        return go.AddComponent(new AudioSource { clip = AudioClip.FromAsset($"sounds/{clip}.wav", 1f), volume = volume, loop = loop });
    }
}
