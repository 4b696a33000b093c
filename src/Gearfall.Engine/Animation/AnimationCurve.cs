namespace Gearfall.Engine.Animation;

/// <summary>One key of a curve: a value at a time and the slopes (value per second) arriving and leaving.</summary>
public readonly record struct CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// A value over time through keys joined by cubic Hermite segments. Outside the keys the curve holds the
/// first or last value; no keys give 0 and one key gives its value everywhere. An infinite tangent makes
/// its segment a step (the value holds until the next key).
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    private CurveKey[] _keys;

    public AnimationCurve(params CurveKey[] keys) => _keys = Sorted(keys);

    /// <summary>The keys in time order; setting sorts a copy, so keys may be given in any order.</summary>
    public CurveKey[] keys
    {
        get => (CurveKey[])_keys.Clone();
        set => _keys = Sorted(value);
    }

    public int length => _keys.Length;
    public CurveKey this[int index] => _keys[index];

    /// <summary>A straight line between two keys (the tangents are the line's slope).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float dt = timeEnd - timeStart;
        float slope = dt == 0f ? 0f : (valueEnd - valueStart) / dt;
        return new AnimationCurve(new CurveKey(timeStart, valueStart, 0f, slope), new CurveKey(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped ease between two keys: flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new CurveKey(timeStart, valueStart), new CurveKey(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new CurveKey(timeStart, value), new CurveKey(timeEnd, value));

    /// <summary>Adds a key, keeping the time order; returns its index. A key at a time already keyed replaces it.</summary>
    public int AddKey(CurveKey key)
    {
        if (!float.IsFinite(key.time)) throw new ArgumentException($"Key time {key.time} is not a finite number.", nameof(key));
        int i = 0;
        while (i < _keys.Length && _keys[i].time < key.time) i++;
        if (i < _keys.Length && _keys[i].time == key.time) { _keys[i] = key; return i; }
        var grown = new CurveKey[_keys.Length + 1];
        Array.Copy(_keys, grown, i);
        grown[i] = key;
        Array.Copy(_keys, i, grown, i + 1, _keys.Length - i);
        _keys = grown;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public void RemoveKey(int index)
    {
        var list = new List<CurveKey>(_keys);
        list.RemoveAt(index);
        _keys = list.ToArray();
    }

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || float.IsNaN(time) || time <= k[0].time) return k[0].value;
        int last = k.Length - 1;
        if (time >= k[last].time) return k[last].value;

        // Keys are few (a handful per curve): a linear search beats the bookkeeping of anything smarter.
        int i = 1;
        while (k[i].time < time) i++;
        var a = k[i - 1];
        var b = k[i];
        float dt = b.time - a.time;
        if (!(dt > 0f)) return b.value;
        if (!float.IsFinite(a.outTangent) || !float.IsFinite(b.inTangent)) return a.value;

        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private static CurveKey[] Sorted(CurveKey[]? keys)
    {
        if (keys == null || keys.Length == 0) return Array.Empty<CurveKey>();
        foreach (var key in keys)
            if (!float.IsFinite(key.time)) throw new ArgumentException($"Key time {key.time} is not a finite number.", nameof(keys));
        // Stable by time, so two keys at one time keep the order given (a jump at that time).
        return keys.Select((key, i) => (key, i)).OrderBy(p => p.key.time).ThenBy(p => p.i).Select(p => p.key).ToArray();
    }
}
