namespace Gearfall.Engine;

/// <summary>The world's one seeded random source; game code never makes its own.</summary>
public sealed class GameRandom(int seed)
{
    private Random _rng = new(seed);

    public int Seed { get; private set; } = seed;

    public void Reseed(int seed) { Seed = seed; _rng = new Random(seed); }

    /// <summary>A float in [0, 1].</summary>
    public float value => (float)_rng.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (float)_rng.NextDouble();

    /// <summary>An int in [min, max), like an index range.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    public System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
