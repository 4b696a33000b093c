namespace Gearfall.Engine.Effects;

/// <summary>A colour key of a gradient: the colour (alpha included) at a point of a particle's life, 0 to 1.</summary>
public readonly record struct GradientKey(float time, Color color);

/// <summary>
/// Colour over a particle's life: straight blends between keys, the end keys' colours held beyond them.
/// Evaluated per particle per frame, so it neither sorts nor allocates there.
/// </summary>
[Serializable]
public sealed class ColorGradient
{
    private GradientKey[] _keys;

    public ColorGradient(params GradientKey[] keys) => _keys = Sorted(keys);

    /// <summary>A blend from one colour to another over the whole life.</summary>
    public ColorGradient(Color start, Color end) : this(new GradientKey(0f, start), new GradientKey(1f, end)) { }

    public GradientKey[] keys
    {
        get => (GradientKey[])_keys.Clone();
        set => _keys = Sorted(value);
    }

    public Color Evaluate(float t)
    {
        var k = _keys;
        if (k.Length == 0) return Color.White;
        if (k.Length == 1 || !(t > k[0].time)) return k[0].color;
        int last = k.Length - 1;
        if (t >= k[last].time) return k[last].color;
        int i = 1;
        while (k[i].time < t) i++;
        var a = k[i - 1];
        var b = k[i];
        float span = b.time - a.time;
        return span > 0f ? Color.Lerp(a.color, b.color, (t - a.time) / span) : b.color;
    }

    private static GradientKey[] Sorted(GradientKey[]? keys)
    {
        if (keys == null || keys.Length == 0) return Array.Empty<GradientKey>();
        foreach (var key in keys)
            if (!float.IsFinite(key.time)) throw new ArgumentException($"Gradient key time {key.time} is not a finite number.", nameof(keys));
        return keys.Select((key, i) => (key, i)).OrderBy(p => p.key.time).ThenBy(p => p.i).Select(p => p.key).ToArray();
    }
}
