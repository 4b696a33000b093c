namespace Gearfall.Engine.Audio;

/// <summary>
/// Plays clips from an object. A source sounds only while its object is active and the source enabled;
/// deactivating or destroying the object stops it, and playOnAwake starts it on each activation.
/// Sound follows real time, not the game's time scale.
/// </summary>
public sealed class AudioSource : Component
{
    private const int MaxOneShots = 16;

    private struct Shot
    {
        public int Voice;
        public float Scale;
    }

    public AudioClip? clip;
    public bool loop;
    /// <summary>Off by default, so that a scene holding many sources stays quiet until asked.</summary>
    public bool playOnAwake;

    private float _volume = 1f, _pitch = 1f;
    private bool _mute, _enabled = true, _paused;
    private float _startAt;
    private int _voice;
    private List<Shot>? _shots;
    internal bool Registered;
    /// <summary>The backend voice of the clip (0 when none), for tests and diagnostics.</summary>
    internal int VoiceHandle => _voice;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) Stop();
            else if (playOnAwake && IsAttachedAndActive) Play();
        }
    }

    public float volume
    {
        get => _volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == _volume) return;
            _volume = v;
            if (Registered) ApplyVolume(World.Audio.Gain);
        }
    }

    public float pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
            if (p == _pitch) return;
            _pitch = p;
            if (!Registered) return;
            var backend = World.Audio.Backend;
            if (_voice != 0) backend.SetPitch(_voice, p);
            if (_shots != null) foreach (var s in _shots) backend.SetPitch(s.Voice, p);
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            if (Registered) ApplyVolume(World.Audio.Gain);
        }
    }

    /// <summary>Sounding: the clip or a one-shot plays and the source is not paused.</summary>
    public bool isPlaying
    {
        get
        {
            if (!Registered) return false;
            var backend = World.Audio.Backend;
            if (_paused) return false;
            if (_voice != 0 && backend.IsPlaying(_voice)) return true;
            if (_shots != null) foreach (var s in _shots) if (backend.IsPlaying(s.Voice)) return true;
            return false;
        }
    }

    /// <summary>Position in the clip, seconds. Set before Play it is where the next play begins.</summary>
    public float time
    {
        get => _voice != 0 && Registered ? World.Audio.Backend.GetTime(_voice) : _startAt;
        set
        {
            float t = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (_voice != 0 && Registered) World.Audio.Backend.Seek(_voice, t);
            else _startAt = t;
        }
    }

    /// <summary>The volume the device is given for the clip now (volume, mute, listener volume and listener).</summary>
    public float EffectiveVolume => Output(1f, World.Audio.Gain);

    private bool IsAttachedAndActive => !IsDestroyed && gameObject.Entered && gameObject.activeInHierarchy;

    /// <summary>Plays the clip from the start (or from <see cref="time"/> if set); a playing clip restarts.</summary>
    public void Play()
    {
        if (clip == null || !CanSound()) return;
        var audio = World.Audio;
        if (_voice != 0) audio.Backend.Stop(_voice);
        _paused = false;
        if (_shots != null) foreach (var s in _shots) audio.Backend.SetPaused(s.Voice, false);
        _voice = audio.Backend.Play(clip, Output(1f, audio.Gain), _pitch, loop, _startAt);
        _startAt = 0f;
        Register(audio);
    }

    /// <summary>Plays a clip once on top of whatever the source plays, at volume × volumeScale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !CanSound()) return;
        var audio = World.Audio;
        _shots ??= new List<Shot>(4);
        if (_shots.Count >= MaxOneShots)
        {
            audio.Backend.Stop(_shots[0].Voice);
            _shots.RemoveAt(0);
        }
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f;
        _shots.Add(new Shot { Voice = audio.Backend.Play(oneShot, Output(scale, audio.Gain), _pitch, false, 0f), Scale = scale });
        Register(audio);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        _paused = false;
        _startAt = 0f;
        if (!Registered) return;
        var backend = World.Audio.Backend;
        if (_voice != 0) { backend.Stop(_voice); _voice = 0; }
        if (_shots != null)
        {
            foreach (var s in _shots) backend.Stop(s.Voice);
            _shots.Clear();
        }
    }

    public void Pause()
    {
        if (!Registered || _paused) return;
        _paused = true;
        SetPaused(true);
    }

    public void UnPause()
    {
        if (!Registered || !_paused) return;
        _paused = false;
        SetPaused(false);
    }

    private void SetPaused(bool paused)
    {
        var backend = World.Audio.Backend;
        if (_voice != 0) backend.SetPaused(_voice, paused);
        if (_shots != null) foreach (var s in _shots) backend.SetPaused(s.Voice, paused);
    }

    private bool CanSound()
    {
        if (!_enabled || IsDestroyed) return false;
        if (IsAttachedAndActive) return true;
        World.Log.Once("audio.inactive:" + gameObject.name, LogLevel.Warning, $"Cannot play a sound on {gameObject.name}: the object is inactive.");
        return false;
    }

    private void Register(AudioSystem audio)
    {
        if (Registered) return;
        Registered = true;
        audio.Register(this);
    }

    private float Output(float scale, float gain) => _mute ? 0f : Math.Clamp(_volume * scale, 0f, 1f) * gain;

    internal void ApplyVolume(float gain)
    {
        var backend = World.Audio.Backend;
        if (_voice != 0) backend.SetVolume(_voice, Output(1f, gain));
        if (_shots != null) foreach (var s in _shots) backend.SetVolume(s.Voice, Output(s.Scale, gain));
    }

    /// <summary>Releases voices that came to their end; false when the source has none left.</summary>
    internal bool ReleaseEnded()
    {
        var backend = World.Audio.Backend;
        if (_paused) return _voice != 0 || _shots is { Count: > 0 };
        if (_voice != 0 && !backend.IsPlaying(_voice)) { backend.Stop(_voice); _voice = 0; }
        if (_shots != null)
        {
            for (int i = _shots.Count - 1; i >= 0; i--)
            {
                if (backend.IsPlaying(_shots[i].Voice)) continue;
                backend.Stop(_shots[i].Voice);
                _shots.RemoveAt(i);
            }
        }
        return _voice != 0 || _shots is { Count: > 0 };
    }

    protected internal override void OnOwnerActivityChanged(bool active)
    {
        if (!active) Stop();
        else if (playOnAwake && _enabled) Play();
    }

    protected internal override void OnComponentDestroyed() => Stop();

    protected internal override void OnCloned(Component original)
    {
        _voice = 0;
        _shots = null;
        _paused = false;
        Registered = false;
    }
}
