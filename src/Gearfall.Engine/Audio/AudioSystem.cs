namespace Gearfall.Engine.Audio;

/// <summary>The sound device. A window opens Raylib audio; without a device the silent backend stands in.</summary>
public interface IAudioBackend
{
    bool IsSilent { get; }
}

public sealed class SilentAudio : IAudioBackend
{
    public bool IsSilent => true;
}

/// <summary>Audio bookkeeping of a world (sources, listener volume).</summary>
public sealed class AudioSystem
{
    private readonly World _world;
    public IAudioBackend Backend { get; }

    internal AudioSystem(World world, IAudioBackend backend)
    {
        _world = world;
        Backend = backend;
    }

    internal void Tick() { }
}
