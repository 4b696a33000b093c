/*
 * Plays clips through Raylib and hands out voice ids that the other calls take. Play gives each
 * voice a clock, then tries to borrow a Raylib sound or stream for it from the clip's own lists;
 * without one the voice stays silent and only its clock runs. The link between voice and instance
 * goes both ways, and an instance belongs to a voice only while its Voice field holds that id,
 * since a newer voice may have taken it. TryCreate must succeed first, Update has to run every
 * frame to keep streams fed, and Stop is what gives a voice's slot back.
 */
using Gearfall.Engine;
using Gearfall.Engine.Audio;
using Raylib_cs;

namespace Gearfall.App.Audio;

/// <summary>
/// Sound through Raylib's audio device. Short clips are loaded whole (LoadSound, one alias per overlapping
/// voice); looping and long clips are streamed (LoadMusicStream, one stream per voice, fed every frame).
/// A clip whose file is missing or unreadable is logged once and then keeps time silently, as without a device.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Clips longer than this are streamed instead of being decoded into memory.</summary>
    private const float StreamAbove = 10f;
    /// <summary>
    /// Counted separately for a clip's whole sounds and its streams. The sounds include the main
    /// copy, so at most 15 aliases join it.
    /// </summary>
    private const int MaxInstancesPerClip = 16;

    private sealed class Instance
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic, IsAlias;
        /// <summary>
        /// Id of the voice that owns this instance, or 0 when it is free. It goes back to 0 only in
        /// Stop or when the instance is taken over, so a sound that has run out still counts as
        /// occupied until then.
        /// </summary>
        public int Voice;
    }

    /// <summary>
    /// Cached result of the first look at a clip, failures included. Ok with Streamed set means
    /// only that the file exists, as streams are opened on demand.
    /// </summary>
    private sealed class ClipData
    {
        public string? File;
        public bool Ok, Streamed;
        public Sound Main;
        public readonly List<Instance> Sounds = new();
        public readonly List<Instance> Streams = new();
    }

    /// <summary>
    /// A mutable struct stored in the pool: changes must go through a ref to its slot, because a
    /// local copy would lose them.
    /// </summary>
    private struct Voice
    {
        public Instance? Instance;
        public VoiceClock Clock;
    }

    private readonly string _assetsRoot;
    /// <summary>
    /// Keyed by object identity, so two AudioClip objects with the same path are loaded separately.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly VoicePool<Voice> _voices = new();
    private EngineLog _log;
    private GameTime? _time;
    private bool _disposed;

    private RaylibAudioBackend(EngineLog log, string assetsRoot)
    {
        _log = log;
        _assetsRoot = assetsRoot;
    }

    /// <summary>Opens the default audio device; null (logged once) when there is none, and the game runs silently.</summary>
    public static RaylibAudioBackend? TryCreate(EngineLog log, string assetsRoot)
    {
        try
        {
            // InitAudioDevice does not throw when there is no device, so readiness is asked for
            // separately. The catch covers a native library that is missing or does not fit.
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend(log, assetsRoot);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"Audio library could not be loaded: {e.Message}");
        }
        log.Once("audio.unavailable", LogLevel.Warning, "Audio device unavailable; running silently.");
        return null;
    }

    public bool IsSilent => false;

    /// <summary>
    /// The two sources need not share a starting point, so Bind belongs before the first Play; a
    /// switch in between could make running clocks jump.
    /// </summary>
    private double Now => _time?.RealtimeAsDouble ?? Raylib.GetTime();

    public void Bind(GameTime time, EngineLog log)
    {
        _time = time;
        _log = log;
    }

    public bool Load(AudioClip clip) => Get(clip).Ok;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startSeconds)
    {
        var data = Get(clip);
        var v = new Voice();
        v.Clock.Start(Now, clip.length, pitch, loop, startSeconds);
        // The voice is added before an instance is sought, because the instance is marked with the
        // id. A missing file, a closed backend or a failed load thus still yields a valid id whose
        // clock runs.
        int id = _voices.Add(v);
        if (!data.Ok || _disposed) return id;

        // A looping clip is streamed however short it is, since a Raylib sound has no loop
        // setting.
        var inst = Acquire(data, loop || data.Streamed);
        if (inst == null) return id;
        inst.Voice = id;
        _voices.TryGetSlot(id, out int slot);
        _voices[slot].Instance = inst;
        if (inst.IsMusic)
        {
            // Raylib switches looping on for a freshly loaded stream, and a reused one keeps its
            // last setting, so this is set both ways before playback starts.
            inst.Music.Looping = loop;
            Raylib.SetMusicVolume(inst.Music, volume);
            if (pitch > 0f) Raylib.SetMusicPitch(inst.Music, pitch);
            Raylib.PlayMusicStream(inst.Music);
            if (startSeconds > 0f) Raylib.SeekMusicStream(inst.Music, startSeconds);
        }
        else
        {
            Raylib.SetSoundVolume(inst.Sound, volume);
            if (pitch > 0f) Raylib.SetSoundPitch(inst.Sound, pitch);
            Raylib.PlaySound(inst.Sound);
        }
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetSlot(voice, out int slot)) return;
        var inst = _voices[slot].Instance;
        // Only the owner may silence the instance. If voice 9 took it from voice 7, Stop(7) merely
        // frees the slot and 9 plays on.
        if (inst != null && inst.Voice == voice)
        {
            if (inst.IsMusic) Raylib.StopMusicStream(inst.Music);
            else Raylib.StopSound(inst.Sound);
            inst.Voice = 0;
        }
        _voices.RemoveSlot(slot);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetSlot(voice, out int slot)) return;
        ref var v = ref _voices[slot];
        // The clock is updated before the ownership check so that silent voices pause as well.
        v.Clock.SetPaused(Now, paused);
        if (Owned(voice, v.Instance) is not { } inst) return;
        if (inst.IsMusic) { if (paused) Raylib.PauseMusicStream(inst.Music); else Raylib.ResumeMusicStream(inst.Music); }
        else { if (paused) Raylib.PauseSound(inst.Sound); else Raylib.ResumeSound(inst.Sound); }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetSlot(voice, out int slot) || Owned(voice, _voices[slot].Instance) is not { } inst) return;
        if (inst.IsMusic) Raylib.SetMusicVolume(inst.Music, volume);
        else Raylib.SetSoundVolume(inst.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetSlot(voice, out int slot)) return;
        ref var v = ref _voices[slot];
        v.Clock.SetPitch(Now, pitch);
        // A pitch of zero or less reaches the clock but is not passed to Raylib.
        if (pitch <= 0f || Owned(voice, v.Instance) is not { } inst) return;
        if (inst.IsMusic) Raylib.SetMusicPitch(inst.Music, pitch);
        else Raylib.SetSoundPitch(inst.Sound, pitch);
    }

    public void Seek(int voice, float seconds)
    {
        if (!_voices.TryGetSlot(voice, out int slot)) return;
        ref var v = ref _voices[slot];
        v.Clock.Seek(Now, seconds);
        // Whole sounds have no seek in Raylib; only streams move.
        if (Owned(voice, v.Instance) is { IsMusic: true } inst) Raylib.SeekMusicStream(inst.Music, seconds);
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetSlot(voice, out int slot)) return false;
        ref var v = ref _voices[slot];
        // Three cases: without an instance the clock decides, a voice that lost its instance
        // counts as finished, and otherwise Raylib is asked.
        if (v.Instance == null) return v.Clock.IsPlaying(Now);
        if (v.Instance.Voice != voice) return false; // its instance was taken by a newer voice
        return v.Instance.IsMusic ? Raylib.IsMusicStreamPlaying(v.Instance.Music) : Raylib.IsSoundPlaying(v.Instance.Sound);
    }

    public float GetTime(int voice)
    {
        if (!_voices.TryGetSlot(voice, out int slot)) return 0f;
        ref var v = ref _voices[slot];
        // Raylib reports a play position only for streams. Whole sounds, silent voices and those
        // that lost their instance are timed by the clock.
        if (Owned(voice, v.Instance) is { IsMusic: true } inst) return Raylib.GetMusicTimePlayed(inst.Music);
        return v.Clock.Time(Now);
    }

    public void Update()
    {
        if (_disposed) return;
        for (int slot = 0; slot < _voices.HighWater; slot++)
        {
            if (!_voices.IsUsed(slot)) continue;
            var inst = _voices[slot].Instance;
            // Raylib decodes a stream piece by piece, and without this call its buffers run dry
            // and the music breaks off.
            if (inst is { IsMusic: true, Voice: not 0 }) Raylib.UpdateMusicStream(inst.Music);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var data in _clips.Values)
        {
            // Aliases share the main sound's samples, so they go before it. The main copy is in
            // this list too, with IsAlias false, and is unloaded once through data.Main. The
            // device closes last.
            foreach (var i in data.Sounds) if (i.IsAlias) Raylib.UnloadSoundAlias(i.Sound);
            if (data.Ok && !data.Streamed) Raylib.UnloadSound(data.Main);
            foreach (var i in data.Streams) Raylib.UnloadMusicStream(i.Music);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private static Instance? Owned(int voice, Instance? inst) => inst != null && inst.Voice == voice ? inst : null;

    private ClipData Get(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var data)) return data;
        data = new ClipData();
        // Stored before the file is looked at, so a failure is remembered: it is logged once and
        // the file is not tried again.
        _clips[clip] = data;
        if (clip.path == null) return data;
        data.File = Path.Combine(_assetsRoot, clip.path);
        if (!File.Exists(data.File))
        {
            _log.Warning($"Sound file missing: {clip.path}");
            return data;
        }
        // A clip of exactly 10 seconds is still loaded whole; one of 10.5 is streamed.
        data.Streamed = clip.length > StreamAbove;
        if (data.Streamed)
        {
            data.Ok = true;
            return data;
        }
        data.Main = Raylib.LoadSound(data.File);
        data.Ok = Raylib.IsSoundValid(data.Main);
        if (data.Ok) data.Sounds.Add(new Instance { Sound = data.Main });
        else _log.Warning($"Sound file unreadable: {clip.path}");
        return data;
    }

    /// <summary>A free instance of the clip, a new one, or (at the cap) the oldest one taken from its voice.</summary>
    private Instance? Acquire(ClipData data, bool music)
    {
        var list = music ? data.Streams : data.Sounds;
        foreach (var i in list) if (i.Voice == 0) return i;
        if (list.Count < MaxInstancesPerClip)
        {
            var inst = music ? NewStream(data) : NewAlias(data);
            if (inst != null) { list.Add(inst); return inst; }
        }
        if (list.Count == 0) return null;
        // Reached at the cap, or below it when a new instance could not be made. Moving the taken
        // one to the back lets repeated takeovers rotate through the list; an instance reused
        // because it was free keeps its place.
        var stolen = list[0];
        list.RemoveAt(0);
        list.Add(stolen);
        if (stolen.IsMusic) Raylib.StopMusicStream(stolen.Music);
        else Raylib.StopSound(stolen.Sound);
        // Cuts the former owner off without touching its slot, which still points here. Play then
        // enters the new id.
        stolen.Voice = 0;
        return stolen;
    }

    private Instance? NewAlias(ClipData data)
    {
        if (!data.Ok || data.Streamed)
        {
            // A looping short clip plays as a stream; its whole-sound copy was never needed.
            return null;
        }
        var alias = Raylib.LoadSoundAlias(data.Main);
        return Raylib.IsSoundValid(alias) ? new Instance { Sound = alias, IsAlias = true } : null;
    }

    private Instance? NewStream(ClipData data)
    {
        if (data.File == null) return null;
        // Each stream opens the file for itself, so several voices can be at different positions
        // in one clip.
        var music = Raylib.LoadMusicStream(data.File);
        if (Raylib.IsMusicValid(music)) return new Instance { Music = music, IsMusic = true };
        _log.Once("audio.stream:" + data.File, LogLevel.Warning, $"Sound file unreadable as a stream: {data.File}");
        return null;
    }
}
