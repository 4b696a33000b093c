/*
 * Checks the audio manager that outlives its scene: which one holds AudioManager.Instance across
 * scene loads and worlds, how the menu music fades in, and which source a play or stop call
 * touches. CreateWorld registers two scenes that each build a manager, so a scene load brings in a
 * copy that has to give way to the first. Tests then call the manager, step frames and read
 * volume, time and playing state from its sources. Instance is static, so the constructor resets
 * carried state before each test, and the shared collection keeps the tests from running in
 * parallel.
 */
using System.Reflection;
using Gearfall.Engine;
using Gearfall.Engine.Audio;
using Gearfall.Engine.Rendering;
using Gearfall.Game.Tests.Level;

namespace Gearfall.Game.Tests.Shell;

[Collection(CarriedStateCollection.Name)]
public class AudioManagerTests
{
    private const float Frame = TestWorld.Frame;

    // Worlds here are built directly, so that one test can leave a manager behind for the next world to meet.
    public AudioManagerTests() => CarriedState.ResetAll();

    /// <summary>
    /// The names serve three times: as child object names, as the fields BuildManager fills by
    /// reflection, and as the list of sources that must stay silent in the play test. A source
    /// field missing from this list stays unset in the worlds built here.
    /// </summary>
    private static readonly string[] SourceFields =
    [
        nameof(AudioManager.MainMenuMusic), nameof(AudioManager.GamePlayMusic), nameof(AudioManager.CarChangeSound),
        nameof(AudioManager.PopUpSound), nameof(AudioManager.SelectButtonSound), nameof(AudioManager.PlayButton),
        nameof(AudioManager.ClickButtonSound), nameof(AudioManager.CheckPointSound), nameof(AudioManager.RespawnSound),
        nameof(AudioManager.BackButtonSound), nameof(AudioManager.CoinCollectSound), nameof(AudioManager.EngineStartSound),
        nameof(AudioManager.RewardSound),
    ];

    /// <summary>The manager as a scene carries it: one child object with a source per sound.</summary>
    private static AudioManager BuildManager(World w, float musicVolume = 0.06f, bool withSources = true)
    {
        var go = w.CreateObject("AudioManager");
        var m = new AudioManager();
        if (withSources)
        {
            foreach (var field in SourceFields)
            {
                var src = w.CreateObject(field, go.transform).AddComponent<AudioSource>();
                // Only the two music tracks loop and last 16 s; the other clips end after 0.5 s,
                // which the timings in the tests rely on.
                bool music = field is nameof(AudioManager.MainMenuMusic) or nameof(AudioManager.GamePlayMusic);
                src.clip = new AudioClip(field, music ? 16f : 0.5f);
                src.loop = music;
                // This volume is the target of the fade-in; the other sources keep their default.
                if (field == nameof(AudioManager.MainMenuMusic)) src.volume = musicVolume;
                typeof(AudioManager).GetField(field)!.SetValue(m, src);
            }
        }
        // Added last, because the manager acts as soon as it is added: it takes the menu volume as
        // its fade target, and a copy removes itself before this call returns. Its sources
        // therefore have to be set by now.
        go.AddComponent(m);
        return m;
    }

    private static World CreateWorld(float musicVolume = 0.06f, bool withSources = true)
    {
        var w = new World() { RethrowExceptions = true };
        // Both scenes use the same builder, so loading "gameplay" (index 1) over "menu" (index 0)
        // puts a second manager beside the surviving one.
        void Scene(World world)
        {
            var cam = world.CreateObject("Main Camera");
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>();
            BuildManager(world, musicVolume, withSources);
        }
        w.Scenes.Add("menu", Scene);
        w.Scenes.Add("gameplay", Scene);
        w.Scenes.LoadNow(0);
        return w;
    }

    private static void Run(World w, int frames) => w.Run(frames);

    [Fact]
    public void The_first_manager_survives_scene_loads_and_later_copies_remove_their_object()
    {
        var w = CreateWorld();
        var first = AudioManager.Instance!;
        first.PlayMainMenuMusic();
        Run(w, 5);

        // LoadScene takes effect when the world next runs, unlike LoadNow, hence the single frame
        // before the checks.
        w.Scenes.LoadScene(1);
        Run(w, 1);
        Assert.Same(first, AudioManager.Instance);
        Assert.Single(w.FindObjectsOfType<AudioManager>());
        // Counts objects besides components: a copy that removed only its component would leave an
        // empty "AudioManager" object behind on each load.
        Assert.Single(w.AllObjects(), o => o.name == "AudioManager");
        Assert.True(first.MainMenuMusic!.isPlaying); // the menu music goes on into the level

        w.Scenes.LoadScene(0);
        Run(w, 1);
        Assert.Same(first, AudioManager.Instance);
    }

    [Fact]
    public void A_manager_left_by_an_earlier_world_does_not_hold_the_place()
    {
        var old = CreateWorld();
        var stale = AudioManager.Instance;
        // The first world is neither closed nor reset, so its manager is still in Instance when
        // this world's manager is added. The newcomer must take over because the holder belongs to
        // another world.
        var w = CreateWorld();
        Assert.NotSame(stale, AudioManager.Instance);
        Assert.Same(w, AudioManager.Instance!.World);
        Assert.False(AudioManager.Instance.gameObject.IsDestroyed);
        // Keeps the first world reachable to the end, so that garbage collection plays no part in
        // the result.
        GC.KeepAlive(old);
    }

    [Fact]
    public void Menu_music_fades_in_by_a_step_per_frame_up_to_the_editor_volume()
    {
        var w = CreateWorld(musicVolume: 0.06f);
        var m = AudioManager.Instance!;
        Assert.Equal(0.06f, m.StartMainMenuMusicVol);
        m.PlayMainMenuMusic();
        Assert.Equal(0f, m.MainMenuMusic!.volume);
        Assert.True(m.StartMainMenuMusicBool);
        Run(w, 1);
        Assert.Equal(0.0001f, m.MainMenuMusic.volume, 6);
        // 599 frames in all at 0.0001 each make about 0.0599, still below 0.06, so the fade is
        // running. Two more frames pass the target; the range up to 0.0602 allows for rounding,
        // which can shift the last step by a frame.
        Run(w, 598);
        Assert.True(m.StartMainMenuMusicBool);
        Run(w, 2);
        Assert.False(m.StartMainMenuMusicBool);
        Assert.InRange(m.MainMenuMusic.volume, 0.06f, 0.0602f);
        Assert.True(m.MainMenuMusic.isPlaying);

        Run(w, 1);
        m.PlayMainMenuMusic(); // again: back to 0, the fade restarts
        Assert.Equal(0f, m.MainMenuMusic.volume);
        Assert.True(m.StartMainMenuMusicBool);
        Assert.Equal(0f, m.MainMenuMusic.time, 3);
    }

    [Theory]
    // editor volume, volume set by other code right after the start (or -1), frames, volume then, fade still running
    [InlineData(0f, -1f, 1, 0.0001f, false)]    // a silent editor volume ends the fade on the first frame
    [InlineData(0.01f, 0.045f, 1, 0.0451f, false)] // set above the target: ends on the next frame
    [InlineData(0.06f, 0.03f, 1, 0.0301f, true)]  // set below it: the fade goes on from there
    public void Fade_edge_cases(float editorVolume, float setTo, int frames, float volume, bool running)
    {
        var w = CreateWorld(musicVolume: editorVolume);
        var m = AudioManager.Instance!;
        m.PlayMainMenuMusic();
        // A negative value leaves the volume at the 0 that PlayMainMenuMusic has just set.
        if (setTo >= 0f) m.MainMenuMusic!.volume = setTo;
        Run(w, frames);
        // The step is added before the target is compared. With a target of 0 the volume still
        // rises to 0.0001 before the fade ends, and 0.045 over a target of 0.01 becomes 0.0451
        // instead of being pulled down.
        Assert.Equal(volume, m.MainMenuMusic!.volume, 5);
        Assert.Equal(running, m.StartMainMenuMusicBool);
    }

    [Fact]
    public void Stopping_the_menu_music_leaves_the_fade_running_on_the_stopped_source()
    {
        var w = CreateWorld(musicVolume: 0.06f);
        var m = AudioManager.Instance!;
        m.PlayMainMenuMusic();
        Run(w, 10);
        m.StopMainMenuMusic();
        Run(w, 10);
        Assert.False(m.MainMenuMusic!.isPlaying);
        Assert.True(m.StartMainMenuMusicBool);
        // Ten frames before the stop and ten after it: 20 x 0.0001 = 0.002, so stopping the source
        // did not stop the fade.
        Assert.Equal(0.002f, m.MainMenuMusic.volume, 5);
    }

    /// <summary>
    /// Method and field are paired by hand because the names do not map by one rule:
    /// PlayButtonSound belongs to the field PlayButton. The menu music is left out, as the fade
    /// tests cover its start.
    /// </summary>
    [Theory]
    [InlineData(nameof(AudioManager.PlayGamePlayMusic), nameof(AudioManager.GamePlayMusic))]
    [InlineData(nameof(AudioManager.PlayCarChangeSound), nameof(AudioManager.CarChangeSound))]
    [InlineData(nameof(AudioManager.PlayPopUpSound), nameof(AudioManager.PopUpSound))]
    [InlineData(nameof(AudioManager.PlaySelectButtonSound), nameof(AudioManager.SelectButtonSound))]
    [InlineData(nameof(AudioManager.PlayButtonSound), nameof(AudioManager.PlayButton))]
    [InlineData(nameof(AudioManager.PlayClickButtonSound), nameof(AudioManager.ClickButtonSound))]
    [InlineData(nameof(AudioManager.PlayCheckPointSound), nameof(AudioManager.CheckPointSound))]
    [InlineData(nameof(AudioManager.PlayRespawnSound), nameof(AudioManager.RespawnSound))]
    [InlineData(nameof(AudioManager.PlayBackButtonSound), nameof(AudioManager.BackButtonSound))]
    [InlineData(nameof(AudioManager.PlayCoinCollectSound), nameof(AudioManager.CoinCollectSound))]
    [InlineData(nameof(AudioManager.PlayEngineStartSound), nameof(AudioManager.EngineStartSound))]
    [InlineData(nameof(AudioManager.PlayRewardSound), nameof(AudioManager.RewardSound))]
    public void Each_play_operation_starts_its_own_source_from_the_beginning(string operation, string field)
    {
        var w = CreateWorld();
        var m = AudioManager.Instance!;
        var op = typeof(AudioManager).GetMethod(operation)!;
        var source = (AudioSource)typeof(AudioManager).GetField(field)!.GetValue(m)!;
        op.Invoke(m, null);
        // 12 frames at 60 a second are 0.2 s, well inside the 0.5 s of the short clips.
        Run(w, 12);
        Assert.True(source.isPlaying);
        Assert.Equal(0.2f, source.time, 2);
        op.Invoke(m, null); // already playing: restarts
        Assert.Equal(0f, source.time, 3);
        // A call wired to the wrong source, or to an additional one, shows up here.
        foreach (var other in SourceFields.Where(f => f != field))
            Assert.False(((AudioSource)typeof(AudioManager).GetField(other)!.GetValue(m)!).isPlaying);
    }

    [Fact]
    public void Music_switches_between_menu_and_gameplay_tracks()
    {
        var w = CreateWorld();
        var m = AudioManager.Instance!;
        m.PlayMainMenuMusic();
        m.PlayGamePlayMusic();
        Run(w, 60);
        // The fade has run 60 steps, to about 0.006, when the volume is set by hand. Stopping the
        // gameplay track must leave the menu track playing, since the two run side by side and
        // each has its own stop call.
        m.MainMenuMusic!.volume = 0.005f; // a level ends
        m.StopGamePlayMusic();
        Run(w, 1);
        Assert.False(m.GamePlayMusic!.isPlaying);
        Assert.True(m.MainMenuMusic.isPlaying);
        m.StopMainMenuMusic();
        Assert.False(m.MainMenuMusic.isPlaying);
    }

    [Fact]
    public void Engine_start_plays_the_clip_and_volume_set_just_before()
    {
        var w = CreateWorld();
        var m = AudioManager.Instance!;
        var truck = new AudioClip("engine_start_3", 2f);
        // Volume and clip are set on the source before the call, and PlayEngineStartSound must use
        // them as they stand and not bring back the clip from the scene.
        m.EngineStartSound!.volume = 0.7f;
        m.EngineStartSound.clip = truck;
        m.PlayEngineStartSound();
        Run(w, 1);
        var device = (SilentAudio)w.Audio.Backend;
        Assert.True(m.EngineStartSound.isPlaying);
        Assert.Equal(0.7f, m.EngineStartSound.EffectiveVolume, 4);
        // About 1.7 s after the start.
        Run(w, 100); // 0.5 s clip would be over; the truck's 2 s clip is not
        Assert.True(m.EngineStartSound.isPlaying);
        // A single voice shows that the clip from the scene is not sounding along with the new
        // one.
        Assert.Equal(1, device.ActiveVoices);
    }

    [Fact]
    public void Missing_sources_skip_their_sound_and_calls_on_a_removed_copy_reach_the_manager()
    {
        var w = CreateWorld(withSources: false);
        var bare = AudioManager.Instance!;
        // Reflection picks up the parameterless Play and Stop methods the class itself declares,
        // so one added later is covered too. A method that used its missing source would throw out
        // of Invoke and fail the test.
        foreach (var op in typeof(AudioManager).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                     .Where(mi => mi.GetParameters().Length == 0 && (mi.Name.StartsWith("Play") || mi.Name.StartsWith("Stop"))))
            op.Invoke(bare, null);
        Run(w, 1);
        // Without a menu music source PlayMainMenuMusic must not start a fade either, as there
        // would be no volume to raise.
        Assert.False(bare.StartMainMenuMusicBool);

        var full = CreateWorld();
        var first = AudioManager.Instance!;
        // This world already has its manager, so the copy is destroyed by the time BuildManager
        // returns.
        var copy = BuildManager(full);
        Assert.True(copy.IsDestroyed);
        // A call through a reference to the removed copy has to sound on the surviving manager's
        // source.
        copy.PlayClickButtonSound();
        Assert.True(first.ClickButtonSound!.isPlaying);
    }

    [Fact]
    public void The_menu_music_plays_on_quietly_through_a_level_started_from_the_menu()
    {
        GameplayWorld.ResetCarriedState();
        var w = new World { RethrowExceptions = true };
        // Here the game's own scenes and levels run instead of the two small test scenes, so the
        // level directory is set before any scene loads.
        Gearfall.Content.Gameplay.LevelLibrary.Of(w).Directory = RepoPaths.Levels;
        Gearfall.Content.BuildList.Register(w.Scenes);
        w.Store.SetInt(StoreKeys.ShowConsent, 1);
        w.Scenes.LoadNow(0);
        Run(w, 60);     // a second of the menu: the fade-in towards the menu volume is under way
        var m = AudioManager.Instance!;
        var music = m.MainMenuMusic!;
        Assert.True(m.StartMainMenuMusicBool);
        Assert.True(music.isPlaying);

        w.FindObjectOfType<MMController>()!.LoadLevel(1);
        // LoadLevel changes the scene only after a while. The loop allows 120 frames (2 s) and
        // stops as soon as scene 1 is active, so the volume is read right at the start of the
        // level; the next check catches a timeout.
        for (int i = 0; i < 120 && w.Scenes.ActiveIndex != 1; i++) Run(w, 1);
        Assert.Equal(1, w.Scenes.ActiveIndex);
        Assert.Same(m, AudioManager.Instance);
        Assert.True(music.isPlaying, "the level starts in silence");
        // LoadLevel has lowered the music to this volume and thereby ended the fade, which would
        // otherwise go on rising in the surviving manager.
        Assert.Equal(MMController.LevelLoadMusicVolume, music.volume, 4);

        // Through the intro and well into the level: playing, and never back up to the menu volume.
        float loudest = 0f;
        for (int i = 0; i < 60 * 20; i++)
        {
            Run(w, 1);
            // Keeps the highest volume over the 20 s, so that a short swell is caught even if the
            // music is quiet again at the end.
            loudest = MathF.Max(loudest, music.volume);
            Assert.True(music.isPlaying, $"music stopped {i} frames into the level");
        }
        Assert.True(music.volume > 0f);
        Assert.InRange(loudest, MMController.LevelLoadMusicVolume, 0.05f);
    }

    [Fact]
    public void Lowering_the_menu_music_ends_a_running_fade_in()
    {
        var w = CreateWorld(musicVolume: 0.06f);
        var m = AudioManager.Instance!;
        m.PlayMainMenuMusic();
        Run(w, 10);
        m.LowerMainMenuMusic(0.005f);
        // Long enough to expose a fade still running: from 0.005, steps of 0.0001 would have
        // reached the 0.06 target after about 550 frames.
        Run(w, 600);
        Assert.False(m.StartMainMenuMusicBool);
        Assert.Equal(0.005f, m.MainMenuMusic!.volume, 5);
        Assert.True(m.MainMenuMusic.isPlaying);
        // The menu's next play fades in again, to the editor volume.
        m.PlayMainMenuMusic();
        // 600 steps of 0.0001 and one spare for rounding. Reaching 0.06 shows that lowering the
        // music did not overwrite the remembered editor volume.
        Run(w, 601);
        Assert.Equal(0.06f, m.MainMenuMusic.volume, 3);
    }
}
