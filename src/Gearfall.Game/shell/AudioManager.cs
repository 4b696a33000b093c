using Gearfall.Engine;
using Gearfall.Engine.Audio;

namespace Gearfall.Game;

/// <summary>
/// The game's one global sound player: one source per interface sound and per music track, on an object that
/// survives scene loads. The first manager stays; a copy brought by a later scene removes its object.
/// Other code plays a sound through <see cref="Instance"/>; the menu music fades in when it starts.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>Raised by this much every frame (not every second) while the menu music fades in.</summary>
    public const float FadeStepPerFrame = 0.0001f;

    public static AudioManager? Instance;

    public AudioSource? MainMenuMusic;
    public AudioSource? GamePlayMusic;
    public AudioSource? CarChangeSound;
    public AudioSource? PopUpSound;
    public AudioSource? SelectButtonSound;
    public AudioSource? PlayButton;
    public AudioSource? ClickButtonSound;
    public AudioSource? CheckPointSound;
    public AudioSource? RespawnSound;
    public AudioSource? BackButtonSound;
    public AudioSource? CoinCollectSound;
    public AudioSource? EngineStartSound;
    public AudioSource? RewardSound;

    /// <summary>The menu music's volume as set in the editor; where the fade-in ends.</summary>
    public float StartMainMenuMusicVol;
    /// <summary>The fade-in is running.</summary>
    public bool StartMainMenuMusicBool;

    public override void Awake()
    {
        if (Alive(Instance) && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public override void OnEnable()
    {
        StartMainMenuMusicVol = MainMenuMusic != null ? MainMenuMusic.volume : 0f;
    }

    public override void Update()
    {
        if (!StartMainMenuMusicBool) return;
        if (MainMenuMusic == null) { StartMainMenuMusicBool = false; return; }
        MainMenuMusic.volume += FadeStepPerFrame;
        if (MainMenuMusic.volume >= StartMainMenuMusicVol) StartMainMenuMusicBool = false;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void PlayMainMenuMusic()
    {
        var m = Current;
        if (m.MainMenuMusic == null) return;
        m.MainMenuMusic.volume = 0f;
        m.StartMainMenuMusicBool = true;
        m.MainMenuMusic.Play();
    }

    /// <summary>
    /// Leaves the menu music playing at a low level under a level. A fade-in still running from the menu
    /// is ended: it would otherwise carry on from the low level up to the menu volume while the level plays.
    /// </summary>
    public void LowerMainMenuMusic(float volume)
    {
        var m = Current;
        m.StartMainMenuMusicBool = false;
        if (m.MainMenuMusic != null) m.MainMenuMusic.volume = volume;
    }

    /// <summary>Stops at once; a running fade-in goes on raising the volume of the stopped source.</summary>
    public void StopMainMenuMusic() => Current.MainMenuMusic?.Stop();

    public void PlayGamePlayMusic() => Restart(Current.GamePlayMusic);
    public void StopGamePlayMusic() => Current.GamePlayMusic?.Stop();
    public void PlayCarChangeSound() => Restart(Current.CarChangeSound);
    public void PlayPopUpSound() => Restart(Current.PopUpSound);
    public void PlaySelectButtonSound() => Restart(Current.SelectButtonSound);
    public void PlayButtonSound() => Restart(Current.PlayButton);
    public void PlayClickButtonSound() => Restart(Current.ClickButtonSound);
    public void PlayCheckPointSound() => Restart(Current.CheckPointSound);
    public void PlayRespawnSound() => Restart(Current.RespawnSound);
    public void PlayBackButtonSound() => Restart(Current.BackButtonSound);
    public void PlayCoinCollectSound() => Restart(Current.CoinCollectSound);
    public void PlayEngineStartSound() => Restart(Current.EngineStartSound);
    public void PlayRewardSound() => Restart(Current.RewardSound);

    /// <summary>Every operation acts on the single manager, also when called on a copy (a control bound in a later scene).</summary>
    private AudioManager Current => Alive(Instance) ? Instance! : this;

    // A manager whose object is gone (or that belongs to an earlier world) no longer holds the place.
    private bool Alive(AudioManager? m) => m != null && !m.IsDestroyed && !m.gameObject.IsDestroyed && m.World == World;

    // Play starts from the beginning, so a source that is already playing restarts. A source the editor left
    // empty skips its sound.
    private static void Restart(AudioSource? source) => source?.Play();
}
