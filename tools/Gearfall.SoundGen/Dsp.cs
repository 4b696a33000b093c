/*
 * Supplies the noise, oscillators, filter, envelopes and buffer operations for building sounds
 * sample by sample. Rng, Osc and Biquad carry state between calls, so a caller keeps one per voice
 * and calls it once per sample, in order. Dsp holds no state: a sound is sized with Buffer,
 * filled, layered with Mix, and scaled last by Finish.
 */
namespace Gearfall.SoundGen;

/// <summary>Seeded noise source, so every run writes the same bytes.</summary>
internal sealed class Rng(uint seed)
{
    /// <summary>
    /// Zero would stay zero through the shifts and XORs in Next, so a seed of 0 gets a fixed
    /// nonzero start.
    /// </summary>
    private uint _s = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [-1, 1].</summary>
    public float Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return (float)(_s / (double)uint.MaxValue * 2.0 - 1.0);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() + 1.0) * 0.5 * 0.999999;
}

/// <summary>Band-limited oscillators (PolyBLEP) with their own phase, for tones that glide.</summary>
internal struct Osc
{
    /// <summary>
    /// Position in the cycle, as a fraction of it. Each waveform reads it before advancing, so the
    /// first sample is at phase 0.
    /// </summary>
    private double _phase;

    public double Sine(double freq, int rate)
    {
        double v = Math.Sin(2 * Math.PI * _phase);
        Advance(freq, rate);
        return v;
    }

    public double Saw(double freq, int rate)
    {
        double dt = freq / rate;
        // The ramp drops from 1 to -1 at the wrap, and subtracting Blep rounds that step: at phase
        // 0 the plain -1 becomes 0.
        double v = 2 * _phase - 1 - Blep(_phase, dt);
        Advance(freq, rate);
        return v;
    }

    public double Square(double freq, int rate, double width = 0.5)
    {
        double dt = freq / rate;
        double v = _phase < width ? 1 : -1;
        v += Blep(_phase, dt);
        // The falling edge sits at width, so the phase is shifted to bring that edge to 0 before
        // Blep sees it.
        v -= Blep((_phase - width + 1) % 1, dt);
        Advance(freq, rate);
        return v;
    }

    public double Triangle(double freq, int rate)
    {
        double v = 4 * Math.Abs(_phase - 0.5) - 1;
        Advance(freq, rate);
        return v;
    }

    private void Advance(double freq, int rate)
    {
        _phase += freq / rate;
        _phase -= Math.Floor(_phase);
    }

    /// <summary>
    /// Nonzero only within one sample step of the wrap. With dt 0.1, t 0.05 gives -0.25 and t 0.95
    /// gives 0.25.
    /// </summary>
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>RBJ biquad; the coefficients may be changed every sample for sweeps.</summary>
internal struct Biquad
{
    private double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public void Lowpass(double freq, double q, int rate) => Set(freq, q, rate, 0);
    public void Highpass(double freq, double q, int rate) => Set(freq, q, rate, 1);
    public void Bandpass(double freq, double q, int rate) => Set(freq, q, rate, 2);

    /// <summary>
    /// Replaces the coefficients but keeps _z1 and _z2, so a sweep carries on without restarting
    /// the filter. q must be above zero, as alpha divides by it.
    /// </summary>
    private void Set(double freq, double q, int rate, int kind)
    {
        freq = Math.Clamp(freq, 10, rate * 0.45);
        double w = 2 * Math.PI * freq / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        switch (kind)
        {
            case 0: _b0 = (1 - cos) / 2; _b1 = 1 - cos; _b2 = (1 - cos) / 2; break;
            case 1: _b0 = (1 + cos) / 2; _b1 = -(1 + cos); _b2 = (1 + cos) / 2; break;
            default: _b0 = alpha; _b1 = 0; _b2 = -alpha; break;
        }
        _b0 /= a0; _b1 /= a0; _b2 /= a0;
        _a1 = -2 * cos / a0;
        _a2 = (1 - alpha) / a0;
    }

    public double Process(double x)
    {
        double y = _b0 * x + _z1;
        // Uses the old _z2, so it must come before _z2 is updated.
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

internal static class Dsp
{
    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static float[] Buffer(double seconds, int rate) => new float[(int)Math.Round(seconds * rate)];

    /// <summary>Attack-decay-sustain-release level at time t of a note held for <paramref name="hold"/> seconds.</summary>
    public static double Adsr(double t, double hold, double a, double d, double s, double r)
    {
        if (t < 0) return 0;
        double level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1 - (1 - s) * (t - a) / d;
        else level = s;
        if (t > hold)
        {
            // The level when the hold ended, which may fall inside attack or decay, so the release
            // starts without a jump. Hold 0.14 with a 0.03, d 0.12 and s 0.75 gives about 0.77.
            double held = hold < a ? hold / a : hold < a + d ? 1 - (1 - s) * (hold - a) / d : s;
            level = held * Math.Max(0, 1 - (t - hold) / r);
        }
        return level;
    }

    public static double Decay(double t, double tau) => t < 0 ? 0 : Math.Exp(-t / tau);

    /// <summary>Scales to the given peak and softens the first and last milliseconds against clicks.</summary>
    public static float[] Finish(float[] x, int rate, double peak = 0.89, bool loop = false)
    {
        double max = 0;
        foreach (var v in x) max = Math.Max(max, Math.Abs(v));
        if (max > 0)
        {
            float g = (float)(peak / max);
            for (int i = 0; i < x.Length; i++) x[i] *= g;
        }
        if (!loop)
        {
            // At 44100 Hz this is 88 samples in and 441 out, each capped at a quarter of a short
            // buffer. Loops skip both fades, which would leave a dip at the seam.
            int fadeIn = Math.Min(x.Length / 4, rate / 500), fadeOut = Math.Min(x.Length / 4, rate / 100);
            for (int i = 0; i < fadeIn; i++) x[i] *= i / (float)fadeIn;
            for (int i = 0; i < fadeOut; i++) x[x.Length - 1 - i] *= i / (float)fadeOut;
        }
        return x;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> at a sample offset, wrapping round when <paramref name="wrap"/>.</summary>
    public static void Mix(float[] dst, float[] src, int offset, double gain = 1, bool wrap = false)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            // A C# remainder keeps the sign of the dividend, so the length is added before the
            // second one: -1 in 100 becomes 99.
            if (wrap) j = ((j % dst.Length) + dst.Length) % dst.Length;
            else if (j < 0 || j >= dst.Length) continue;
            dst[j] += (float)(src[i] * gain);
        }
    }

    /// <summary>Feedback echo run round a loop until it settles, so the tail of the end rings into the start.</summary>
    public static void LoopEcho(float[] x, int delay, double feedback, double wet, int passes = 4)
    {
        var dry = (float[])x.Clone();
        var wetBuf = new float[x.Length];
        int n = x.Length;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < n; i++)
            {
                // Near the start this wraps to the end, where wetBuf still holds the previous
                // pass; that is how the tail gets carried round.
                int j = ((i - delay) % n + n) % n;
                wetBuf[i] = (float)((dry[j] + wetBuf[j]) * feedback);
            }
        for (int i = 0; i < n; i++) x[i] = (float)(dry[i] + wetBuf[i] * wet);
    }
}
