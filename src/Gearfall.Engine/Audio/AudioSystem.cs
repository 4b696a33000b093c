using Gearfall.Engine.Rendering;

namespace Gearfall.Engine.Audio;

/// <summary>
/// The sound device. A window opens Raylib audio; without a device the silent backend stands in.
/// Voices are handles (0 = none) to one playing instance of a clip; the engine releases each voice it is done
/// with through <see cref="Stop"/>, also after the voice ended by itself.
/// </summary>
public interface IAudioBackend : IDisposable
{
    bool IsSilent { get; }
    /// <summary>Called once by the world that uses the backend.</summary>
    void Bind(GameTime time, EngineLog log);
    /// <summary>Prepares a clip ahead of its first play; false when it cannot be loaded (logged by the backend).</summary>
    bool Load(AudioClip clip);
    /// <summary>Starts a voice of the clip at the given position; volume 0..1, pitch as a speed factor.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop, float startSeconds);
    /// <summary>Stops and releases the voice; unknown or already released voices are ignored.</summary>
    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void Seek(int voice, float seconds);
    /// <summary>Sounding now: started, not paused, not yet at the end of a non-looping clip.</summary>
    bool IsPlaying(int voice);
    /// <summary>Position in the clip, seconds.</summary>
    float GetTime(int voice);
    /// <summary>Once per frame: feeds streamed voices.</summary>
    void Update();
}

/// <summary>
/// Playback position of one voice as a function of a clock, so that a voice without a device ends exactly when
/// its clip would have.
/// </summary>
public struct VoiceClock
{
    private double _position, _stamp;

    public float Length { get; private set; }
    public float Pitch { get; private set; }
    public bool Loop { get; private set; }
    public bool Paused { get; private set; }

    public void Start(double now, float length, float pitch, bool loop, float startSeconds)
    {
        Length = length;
        Pitch = pitch;
        Loop = loop;
        Paused = false;
        _position = Math.Clamp(startSeconds, 0f, length);
        _stamp = now;
    }

    public readonly double Position(double now) => Paused ? _position : _position + (now - _stamp) * Pitch;

    public readonly bool IsPlaying(double now) => !Paused && Length > 0f && (Loop || Position(now) < Length);

    public readonly float Time(double now)
    {
        double p = Position(now);
        if (Loop && Length > 0f) p %= Length;
        return (float)Math.Min(p, Length);
    }

    public void SetPitch(double now, float pitch) { Rebase(now); Pitch = pitch; }

    public void SetPaused(double now, bool paused)
    {
        if (Paused == paused) return;
        Rebase(now);
        Paused = paused;
    }

    public void Seek(double now, float seconds)
    {
        _position = Math.Clamp(seconds, 0f, Length);
        _stamp = now;
    }

    private void Rebase(double now)
    {
        _position = Position(now);
        _stamp = now;
    }
}

/// <summary>Slots for voices with generation-checked handles, so a stale handle never reaches a reused slot.</summary>
public sealed class VoicePool<T> where T : struct
{
    private T[] _items = new T[16];
    private ushort[] _generation = new ushort[16];
    private bool[] _used = new bool[16];
    private readonly Stack<int> _free = new();

    /// <summary>One past the highest slot ever used; iterate slots below it and check <see cref="IsUsed"/>.</summary>
    public int HighWater { get; private set; }
    public int Count { get; private set; }

    public int Add(in T item)
    {
        int slot;
        if (_free.Count > 0) slot = _free.Pop();
        else
        {
            if (HighWater == 65535) throw new InvalidOperationException("Too many voices.");
            if (HighWater == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                Array.Resize(ref _generation, _items.Length);
                Array.Resize(ref _used, _items.Length);
            }
            slot = HighWater++;
        }
        _items[slot] = item;
        _used[slot] = true;
        Count++;
        return (_generation[slot] << 16) | (slot + 1);
    }

    public bool TryGetSlot(int voice, out int slot)
    {
        slot = (voice & 0xFFFF) - 1;
        if (voice <= 0 || slot < 0 || slot >= HighWater || !_used[slot] || _generation[slot] != (ushort)(voice >> 16)) return false;
        return true;
    }

    public bool IsUsed(int slot) => _used[slot];
    public ref T this[int slot] => ref _items[slot];

    public void RemoveSlot(int slot)
    {
        if (!_used[slot]) return;
        _used[slot] = false;
        _items[slot] = default;
        _generation[slot] = (ushort)((_generation[slot] + 1) & 0x7FFF);
        _free.Push(slot);
        Count--;
    }
}

/// <summary>
/// No device: nothing is heard, but each voice keeps time by the world's real-time clock, so isPlaying and time
/// answer as a device would and headless runs stay deterministic.
/// </summary>
public sealed class SilentAudio : IAudioBackend
{
    private struct Voice
    {
        public VoiceClock Clock;
        public float Volume;
    }

    private readonly VoicePool<Voice> _voices = new();
    private GameTime? _time;

    public bool IsSilent => true;
    public int ActiveVoices => _voices.Count;

    private double Now => _time?.RealtimeAsDouble ?? 0d;

    public void Bind(GameTime time, EngineLog log) => _time = time;
    public bool Load(AudioClip clip) => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startSeconds)
    {
        var v = new Voice { Volume = volume };
        v.Clock.Start(Now, clip.length, pitch, loop, startSeconds);
        return _voices.Add(v);
    }

    public void Stop(int voice) { if (_voices.TryGetSlot(voice, out int s)) _voices.RemoveSlot(s); }
    public void SetPaused(int voice, bool paused) { if (_voices.TryGetSlot(voice, out int s)) _voices[s].Clock.SetPaused(Now, paused); }
    public void SetVolume(int voice, float volume) { if (_voices.TryGetSlot(voice, out int s)) _voices[s].Volume = volume; }
    public void SetPitch(int voice, float pitch) { if (_voices.TryGetSlot(voice, out int s)) _voices[s].Clock.SetPitch(Now, pitch); }
    public void Seek(int voice, float seconds) { if (_voices.TryGetSlot(voice, out int s)) _voices[s].Clock.Seek(Now, seconds); }
    public bool IsPlaying(int voice) => _voices.TryGetSlot(voice, out int s) && _voices[s].Clock.IsPlaying(Now);
    public float GetTime(int voice) => _voices.TryGetSlot(voice, out int s) ? _voices[s].Clock.Time(Now) : 0f;

    /// <summary>The volume the voice would be heard at (tests and diagnostics); 0 for an unknown voice.</summary>
    public float VolumeOf(int voice) => _voices.TryGetSlot(voice, out int s) ? _voices[s].Volume : 0f;

    public void Update() { }
    public void Dispose() { }
}

/// <summary>
/// Audio bookkeeping of a world: the sources that have voices, the global listener volume and the listener,
/// which is the main camera's listener flag (the camera on the active object tagged "MainCamera", else the
/// first active camera that draws to the screen). Without an enabled listener nothing is heard.
/// </summary>
public sealed class AudioSystem
{
    public const string MainCameraTag = "MainCamera";

    private readonly World _world;
    private readonly List<AudioSource> _sounding = new();
    private float _listenerVolume = 1f;
    private bool _muted;
    private float _appliedGain = -1f;
    private Camera? _tagged;

    public IAudioBackend Backend { get; }

    internal AudioSystem(World world, IAudioBackend backend)
    {
        _world = world;
        Backend = backend;
        backend.Bind(world.Time, world.Log);
    }

    /// <summary>The global listener volume, 0..1, applied to every source.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == _listenerVolume) return;
            _listenerVolume = v;
            ApplyGain();
        }
    }

    /// <summary>Silences everything without touching <see cref="ListenerVolume"/> (a full-screen ad covers the game).</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value) return;
            _muted = value;
            ApplyGain();
        }
    }

    /// <summary>The camera whose listener flag decides whether anything is heard; null when the scene has none.</summary>
    public Camera? Listener
    {
        get
        {
            if (_tagged != null && IsUsable(_tagged) && _tagged.gameObject.tag == MainCameraTag) return _tagged;
            _tagged = _world.FindActiveWithTag(MainCameraTag)?.GetComponent<Camera>();
            if (_tagged != null) return _tagged;
            var any = _world.FindObjectOfType<Camera>();
            return any != null && any.targetTexture == null ? any : null;
        }
    }

    public bool HasListener => Listener is { listenerEnabled: true };

    /// <summary>What every source's volume is multiplied by: the listener volume, or 0 without a listener or while muted.</summary>
    public float Gain => HasListener && !_muted ? _listenerVolume : 0f;

    /// <summary>Sources that have a voice (playing, paused or ended since the last frame).</summary>
    public int SoundingSources => _sounding.Count;

    internal void Register(AudioSource source) => _sounding.Add(source);

    internal void Tick()
    {
        if (_sounding.Count > 0)
        {
            float gain = Gain;
            bool changed = gain != _appliedGain;
            _appliedGain = gain;
            for (int i = _sounding.Count - 1; i >= 0; i--)
            {
                var s = _sounding[i];
                if (changed) s.ApplyVolume(gain);
                if (s.ReleaseEnded()) continue;
                s.Registered = false;
                _sounding[i] = _sounding[^1];
                _sounding.RemoveAt(_sounding.Count - 1);
            }
        }
        Backend.Update();
    }

    private void ApplyGain()
    {
        if (_sounding.Count == 0) return;
        float gain = Gain;
        _appliedGain = gain;
        foreach (var s in _sounding) s.ApplyVolume(gain);
    }

    private static bool IsUsable(Camera c) => !c.IsDestroyed && c.gameObject.activeInHierarchy;
}
