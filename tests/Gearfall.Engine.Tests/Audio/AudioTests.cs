/*
 * Checks audio sources, the listener and clip loading against a silent backend that keeps voices,
 * their time and their volume without making sound. Setup gives a world, one source with a clip of
 * chosen length and the backend, so a test can compare what the source reports with what the
 * device holds. Time moves when the world runs frames, sixty to the second. The clip-length test
 * works on WAV files that WriteWav puts in a temporary folder.
 */
using Gearfall.Engine.Audio;
using Gearfall.Engine.Rendering;

namespace Gearfall.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// The listener is the camera that carries the main-camera tag; leaving it out gives a world in
    /// which nothing is heard. The cast requires the test world to run on the silent backend.
    /// </summary>
    private static (World World, AudioSource Source, SilentAudio Device) Setup(float clipLength = 1f, bool withCamera = true)
    {
        var w = TestWorld.Create();
        if (withCamera)
        {
            var cam = w.CreateObject("Main Camera");
            cam.tag = AudioSystem.MainCameraTag;
            cam.AddComponent<Camera>();
        }
        var s = w.CreateObject("speaker").AddComponent<AudioSource>();
        s.clip = new AudioClip("beep", clipLength);
        return (w, s, (SilentAudio)w.Audio.Backend);
    }

    /// <summary>
    /// A voice ends after length / pitch seconds of real time: one second at pitch 2 lasts 30
    /// frames, so it still plays at 29 and is over at 30.
    /// </summary>
    [Theory]
    // length, pitch, loop, time scale, frames at 60 Hz, still playing
    [InlineData(1f, 1f, false, 1f, 59, true)]
    [InlineData(1f, 1f, false, 1f, 60, false)]
    [InlineData(1f, 2f, false, 1f, 29, true)]
    [InlineData(1f, 2f, false, 1f, 30, false)]
    [InlineData(1f, 1f, true, 1f, 600, true)]
    [InlineData(1f, 1f, false, 0f, 60, false)] // sound keeps real time when the game is frozen
    [InlineData(0f, 1f, true, 1f, 0, false)]   // an empty clip has nothing to play
    public void Silent_voice_plays_for_the_clip_length(float length, float pitch, bool loop, float timeScale, int frames, bool playing)
    {
        var (w, s, _) = Setup(length);
        w.Time.timeScale = timeScale;
        s.pitch = pitch;
        s.loop = loop;
        s.Play();
        w.Run(frames);
        Assert.Equal(playing, s.isPlaying);
    }

    [Fact]
    public void Play_restarts_pause_holds_the_position_and_ended_voices_are_released()
    {
        var (w, s, device) = Setup(1f);
        s.Play();
        w.RunSeconds(0.5f);
        // The second Play has to go back to 0. Had the voice carried on from 0.5, the next half
        // second would have ended the one-second clip and the check below would fail.
        s.Play();
        Assert.Equal(0f, s.time, 3);
        w.RunSeconds(0.5f);
        Assert.True(s.isPlaying);

        s.Pause();
        Assert.False(s.isPlaying);
        w.RunSeconds(2f);
        s.UnPause();
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.45f, 0.55f);

        // The position was held at about 0.5 during the two paused seconds, so 0.6 s more runs
        // past the end. The voice must then leave both the device and the count of sounding
        // sources.
        w.RunSeconds(0.6f);
        Assert.False(s.isPlaying);
        Assert.Equal(0, device.ActiveVoices);
        Assert.Equal(0, w.Audio.SoundingSources);
    }

    [Theory]
    // camera tagged MainCamera, listener flag, listener volume, source volume, mute, heard volume
    [InlineData(true, true, 1f, 0.5f, false, 0.5f)]
    [InlineData(true, true, 0.5f, 0.5f, false, 0.25f)]
    [InlineData(true, true, 2f, 1f, false, 1f)] // listener volume is clamped to 0..1
    [InlineData(true, false, 1f, 1f, false, 0f)]
    [InlineData(true, true, 1f, 1f, true, 0f)]
    [InlineData(false, true, 1f, 1f, false, 0f)] // no camera, no listener
    public void Heard_volume_is_source_volume_times_listener(bool camera, bool listenerOn, float listenerVolume, float volume, bool mute, float heard)
    {
        var (w, s, device) = Setup(5f, camera);
        if (camera) w.FindWithTag(AudioSystem.MainCameraTag)!.GetComponent<Camera>()!.listenerEnabled = listenerOn;
        w.Audio.ListenerVolume = listenerVolume;
        s.volume = volume;
        s.mute = mute;
        s.Play();
        w.Run(1);
        Assert.Equal(heard, device.VolumeOf(s.VoiceHandle), 4);
        // A voice that cannot be heard goes on playing, so its clip still ends on time.
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Listener_changes_reach_voices_that_are_already_playing()
    {
        var (w, s, device) = Setup(5f);
        var cam = w.FindWithTag(AudioSystem.MainCameraTag)!.GetComponent<Camera>()!;
        s.Play();
        w.Run(1);
        cam.listenerEnabled = false; // pause
        w.Run(1);
        Assert.Equal(0f, device.VolumeOf(s.VoiceHandle));
        cam.listenerEnabled = true;
        // No frame runs between this assignment and the check, so the setter itself must push the
        // new volume to voices already playing. The camera changes are checked after a frame.
        w.Audio.ListenerVolume = 0f; // result panel
        Assert.Equal(0f, device.VolumeOf(s.VoiceHandle));
        w.Audio.ListenerVolume = 1f;
        w.Run(1);
        Assert.Equal(1f, device.VolumeOf(s.VoiceHandle));
        cam.gameObject.SetActive(false); // camera gone: nothing hears
        w.Run(1);
        Assert.Equal(0f, device.VolumeOf(s.VoiceHandle));
    }

    [Fact]
    public void Muting_silences_every_voice_and_gives_back_the_volume_the_game_set_meanwhile()
    {
        var (w, s, device) = Setup(5f);
        s.Play();
        w.Audio.ListenerVolume = 0.5f;
        w.Run(1);
        // Muting is kept apart from the listener volume. While muted, the device gets 0 but the
        // property still reads back 0.8, and that value is what returns afterwards; storing 0 in
        // the volume would lose it.
        w.Audio.Muted = true;   // a full-screen ad covers the game
        Assert.Equal(0f, device.VolumeOf(s.VoiceHandle));
        w.Audio.ListenerVolume = 0.8f; // the game changes its own volume under the ad
        w.Run(1);
        Assert.Equal(0f, device.VolumeOf(s.VoiceHandle));
        Assert.Equal(0.8f, w.Audio.ListenerVolume);
        w.Audio.Muted = false;
        w.Run(1);
        Assert.Equal(0.8f, device.VolumeOf(s.VoiceHandle), 4);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_stop_with_the_source()
    {
        var (w, s, device) = Setup(0.2f);
        s.volume = 0.5f;
        var longShot = new AudioClip("long", 1f);
        // Three voices start on one source: the 0.2 s clip and two one-second shots. After half a
        // second the clip is gone and two remain, and isPlaying covers those too. Stop must end
        // them all, and a null clip starts nothing.
        s.Play();
        s.PlayOneShot(longShot, 0.5f);
        s.PlayOneShot(longShot);
        Assert.Equal(3, device.ActiveVoices);
        w.RunSeconds(0.5f);
        Assert.True(s.isPlaying); // clip over, one-shots still sounding
        Assert.Equal(2, device.ActiveVoices);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0, device.ActiveVoices);

        s.PlayOneShot(null);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Object_activity_drives_the_source()
    {
        var (w, s, device) = Setup(5f);
        s.playOnAwake = true;
        s.loop = true;
        // The source was added before playOnAwake was set, so the object is switched off and on to
        // make it start by itself.
        s.gameObject.SetActive(false);
        s.gameObject.SetActive(true);
        Assert.True(s.isPlaying);
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);

        s.Play(); // an inactive source stays silent and says so once
        Assert.False(s.isPlaying);
        Assert.Contains(w.Log.Lines, l => l.Contains("inactive"));

        // Showing the object starts the looping clip again, so there is a voice for the
        // destruction to release.
        s.gameObject.SetActive(true);
        w.Destroy(s.gameObject);
        w.Run(1);
        Assert.Equal(0, device.ActiveVoices);
    }

    [Fact]
    public void A_copy_of_a_playing_source_has_its_own_voice()
    {
        var (w, s, _) = Setup(5f);
        s.Play();
        var copy = w.Instantiate(s.gameObject).GetComponent<AudioSource>()!;
        // If the copy took over the original's voice handle, it would report playing here, and its
        // Stop would silence the original.
        Assert.False(copy.isPlaying);
        copy.Play();
        copy.Stop();
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Clip_length_comes_from_the_wav_header_when_the_file_is_there()
    {
        var root = Path.Combine(Path.GetTempPath(), "gearfall-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        try
        {
            WriteWav(Path.Combine(root, "sounds", "tone.wav"), rate: 22050, seconds: 1.5f);
            // The 9 is the length to fall back on when no header can be read; here the file's own
            // 1.5 s must win. Asking for the same path again must return the same clip object.
            var clip = AudioClip.FromAsset("sounds/tone.wav", 9f, root);
            Assert.Equal(1.5f, clip.length, 4);
            Assert.Equal(22050, clip.frequency);
            Assert.True(clip.HeaderRead);
            Assert.Same(clip, AudioClip.FromAsset("sounds/tone.wav", 9f, root));

            var missing = AudioClip.FromAsset("sounds/none.wav", 2f, root);
            Assert.Equal(2f, missing.length);
            Assert.False(missing.HeaderRead);

            // This path has not been asked for before, so the clip is built from the broken file,
            // and the fallback of 3 is used instead of an exception.
            File.WriteAllText(Path.Combine(root, "sounds", "bad.wav"), "not a wav file");
            Assert.Equal(3f, AudioClip.FromAsset("sounds/bad.wav", 3f, root).length);
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Writes mono 16-bit silence, two bytes a sample: 22050 * 1.5 * 2 = 66150 bytes, which at
    /// 44100 bytes a second is 1.5 s again.
    /// </summary>
    private static void WriteWav(string path, int rate, float seconds)
    {
        int data = (int)(rate * seconds) * 2;
        using var w = new BinaryWriter(File.Create(path));
        // The RIFF size counts all that follows it: 36 for the WAVE tag, the fmt chunk and the
        // data header, 8 + 4 for the LIST chunk, then the samples. The u8 literals matter, because
        // BinaryWriter puts a length prefix before a string.
        w.Write("RIFF"u8); w.Write(36 + 8 + 4 + data); w.Write("WAVE"u8);
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8); // a chunk before fmt, as editors write them
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
    }
}
