namespace Gearfall.Engine.Effects;

/// <summary>
/// The world's particle emitters that are active, in the order they became active, stepped once a frame
/// after LateUpdate so that they follow where their objects ended up. Headless it is pure data: tests
/// count particles, the window's renderer draws them.
/// </summary>
public sealed class EffectsSystem
{
    private readonly World _world;
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<ParticleEmitter> _finished = new();

    internal EffectsSystem(World world) => _world = world;

    /// <summary>Active emitters, in activation order.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>Live particles of every active emitter.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _emitters.Count; i++) n += _emitters[i].particleCount;
            return n;
        }
    }

    internal void Register(ParticleEmitter e)
    {
        if (e._registered) return;
        e._registered = true;
        _emitters.Add(e);
    }

    internal void Unregister(ParticleEmitter e)
    {
        if (!e._registered) return;
        e._registered = false;
        _emitters.Remove(e);
    }

    /// <summary>The frame's effects phase.</summary>
    internal void Simulate(float dt)
    {
        for (int i = 0; i < _emitters.Count; i++)
            if (_emitters[i].Simulate(dt)) _finished.Add(_emitters[i]);
        if (_finished.Count == 0) return;
        // After the pass: switching an object off or destroying it changes the list being walked.
        foreach (var e in _finished)
        {
            if (e.IsDestroyed) continue;
            if (e.stopAction == EmitterStopAction.Destroy) _world.Destroy(e.gameObject);
            else if (e.stopAction == EmitterStopAction.Disable) e.gameObject.SetActive(false);
        }
        _finished.Clear();
    }
}
