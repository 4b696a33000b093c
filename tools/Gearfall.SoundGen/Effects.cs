/*
 * Synthesises game sounds as single-channel float arrays. A recipe allocates a buffer, fills it
 * from oscillators, filtered noise and envelopes or mixes in notes from the voices at the bottom,
 * and ends in Finish, which sets the peak. Voices return unscaled samples, so the gains given to
 * Mix set only the balance between layers, not the final loudness. Oscillators, filters and
 * generators are local to each call and the seeds are fixed or passed in, so equal arguments give
 * equal samples. Changing the number or order of random draws changes everything drawn later from
 * that generator.
 */
using static Gearfall.SoundGen.Dsp;

namespace Gearfall.SoundGen;

/// <summary>The short interface and world sounds, 44.1 kHz.</summary>
internal static class Effects
{
    /// <summary>
    /// Shared by the recipes and voices, because Mix adds sample by sample without resampling.
    /// </summary>
    public const int Rate = 44100;

    // ---------------------------------------------------------------- interface

    public static float[] Click()
    {
        var x = Buffer(0.06, Rate);
        var rng = new Rng(11);
        var osc = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // The 2 ms noise burst gives the tap and the sine a short pitch after it. By the end
            // of the 60 ms buffer the sine has fallen to about 0.7 % of its start.
            x[i] = (float)(osc.Sine(1900, Rate) * Decay(t, 0.012) + rng.Next() * 0.35 * Decay(t, 0.002));
        }
        return Finish(x, Rate, 0.7);
    }

    /// <summary>Two blips, the second a fifth lower (back) or higher (select).</summary>
    public static float[] TwoBlips(double first, double second, uint seed)
    {
        var x = Buffer(0.16, Rate);
        var osc = new Osc();
        var over = new Osc();
        var rng = new Rng(seed);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            bool late = t >= 0.06;
            // lt restarts at 0 for the second blip, which brings the envelope back to 1. The
            // oscillators are not reset, so the pitch changes without a break in phase. The
            // interval comes wholly from the two arguments.
            double f = late ? second : first, lt = late ? t - 0.06 : t;
            double env = Decay(lt, late ? 0.035 : 0.02);
            x[i] = (float)((osc.Sine(f, Rate) * 0.8 + over.Sine(f * 2, Rate) * 0.15) * env + rng.Next() * 0.05 * Decay(lt, 0.002));
        }
        return Finish(x, Rate, 0.7);
    }

    public static float[] PlayButton()
    {
        var x = Buffer(0.55, Rate);
        double[] notes = [72, 76, 79, 84];
        for (int n = 0; n < notes.Length; n++)
        {
            var tone = Bell(Midi(notes[n]), n == notes.Length - 1 ? 0.4 : 0.18, 0.12);
            // Notes start 55 ms apart. The last starts at 0.165 s and lasts 0.4 s, so Mix drops
            // the 15 ms that run past the 0.55 s buffer, and the fade in Finish smooths the cut.
            Mix(x, tone, (int)(n * 0.055 * Rate), n == notes.Length - 1 ? 0.9 : 0.7);
        }
        return Finish(x, Rate, 0.8);
    }

    public static float[] PopUp()
    {
        var x = Buffer(0.2, Rate);
        var osc = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate, u = t / 0.2;
            // Rises from 380 to 1000 Hz, fastest at the start: a quarter of the way through it is
            // already at 690 Hz. Osc adds up the phase, so a frequency that changes every sample
            // still gives a smooth wave.
            double f = 380 + 620 * Math.Sqrt(u);
            x[i] = (float)(osc.Sine(f, Rate) * Math.Min(1, t / 0.01) * (1 - u) * (1 - u));
        }
        return Finish(x, Rate, 0.7);
    }

    /// <summary>Filtered noise whose band sweeps up and back down: a vehicle or a panel sliding past.</summary>
    public static float[] Whoosh(double seconds, double low, double high, uint seed)
    {
        var x = Buffer(seconds, Rate);
        var rng = new Rng(seed);
        var bp = new Biquad();
        for (int i = 0; i < x.Length; i++)
        {
            double u = i / (double)x.Length;
            double shape = Math.Sin(Math.PI * u);
            // shape goes 0, 1, 0 over the sound, so the band starts at low, reaches high halfway
            // and returns. Loudness follows its square: a quarter of the way in shape is 0.71 and
            // the level factor 0.5.
            bp.Bandpass(low + (high - low) * Math.Pow(shape, 1.5), 1.2, Rate);
            x[i] = (float)(bp.Process(rng.Next()) * Math.Pow(shape, 2));
        }
        return Finish(x, Rate, 0.7);
    }

    public static float[] Reward()
    {
        // Each bell starts 70 ms later but is 0.1 s shorter than the one before, so they end close
        // together, between 0.78 and 0.9 s. The sparkle runs on to 1.2 s, inside the buffer.
        var x = Buffer(1.3, Rate);
        double[] notes = [72, 76, 79, 84, 88];
        for (int n = 0; n < notes.Length; n++)
            Mix(x, Bell(Midi(notes[n]), 0.9 - n * 0.1, 0.3), (int)(n * 0.07 * Rate), 0.6);
        Mix(x, Sparkle(1.1, 31), (int)(0.1 * Rate), 0.25);
        return Finish(x, Rate, 0.85);
    }

    // ---------------------------------------------------------------- level

    public static float[] Coin()
    {
        var x = Buffer(0.36, Rate);
        var osc = new Osc();
        var lp = new Biquad();
        lp.Lowpass(6000, 0.7, Rate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            bool second = t >= 0.075;
            double f = second ? Midi(88) : Midi(83);
            // The first note holds full level for 75 ms. The second starts its decay from 1, so
            // the pitch changes with no step in the envelope.
            double env = second ? Decay(t - 0.075, 0.09) : 1.0;
            x[i] = (float)(lp.Process(osc.Square(f, Rate, 0.5)) * env * 0.6);
        }
        return Finish(x, Rate, 0.7);
    }

    public static float[] CheckPoint()
    {
        var x = Buffer(1.1, Rate);
        Mix(x, Bell(Midi(79), 1.0, 0.35), 0, 0.6);
        Mix(x, Bell(Midi(84), 1.0, 0.4), (int)(0.09 * Rate), 0.6);
        // Starts at 0.18 s and lasts 0.9 s, ending at 1.08 s, just inside the 1.1 s buffer; a
        // longer note would be cut by Mix.
        Mix(x, Bell(Midi(88), 0.9, 0.45), (int)(0.18 * Rate), 0.55);
        return Finish(x, Rate, 0.85);
    }

    public static float[] Respawn()
    {
        var x = Buffer(1.1, Rate);
        var osc = new Osc();
        var osc2 = new Osc();
        var lp = new Biquad();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate, u = t / 1.1;
            // Climbs 2.2 octaves, from 180 to about 827 Hz, by 70 % of the length and then holds,
            // while env falls to zero over the remaining 30 %.
            double f = 180 * Math.Pow(2, 2.2 * Math.Min(1, u / 0.7));
            lp.Lowpass(400 + 5000 * u, 2.0, Rate);
            double env = Math.Min(1, t / 0.05) * (u < 0.7 ? 1 : Math.Max(0, 1 - (u - 0.7) / 0.3));
            // The second saw runs 0.5 % sharp, so the pair beats slowly: about 0.9 times a second
            // at 180 Hz and 4 at the top.
            x[i] = (float)(lp.Process(osc.Saw(f, Rate) * 0.5 + osc2.Saw(f * 1.005, Rate) * 0.5) * env);
        }
        Mix(x, Sparkle(0.7, 53), (int)(0.4 * Rate), 0.35);
        return Finish(x, Rate, 0.8);
    }

    public static float[] HealthPickup()
    {
        // Three rising notes 80 ms apart, each 50 ms shorter than the last; the final one ends at
        // 0.51 s.
        var x = Buffer(0.65, Rate);
        double[] notes = [67, 71, 74];
        for (int n = 0; n < notes.Length; n++)
            Mix(x, SoftTone(Midi(notes[n]), 0.45 - n * 0.05), (int)(n * 0.08 * Rate), 0.6);
        return Finish(x, Rate, 0.75);
    }

    public static float[] CountdownBeep()
    {
        var x = Buffer(0.28, Rate);
        var osc = new Osc();
        var osc2 = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // Full level until 0.16 s, then a straight fall over 0.12 s that reaches zero at 0.28
            // s, the buffer's length. Change the three numbers together.
            double env = Math.Min(1, t / 0.004) * (t < 0.16 ? 1 : Math.Max(0, 1 - (t - 0.16) / 0.12));
            x[i] = (float)((osc.Sine(880, Rate) + 0.25 * osc2.Sine(1760, Rate)) * env);
        }
        return Finish(x, Rate, 0.75);
    }

    public static float[] CountdownGo()
    {
        var x = Buffer(0.8, Rate);
        var a = new Osc();
        var b = new Osc();
        var c = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // The hold of 0.45 s and the fall of 0.35 s add up to the 0.8 s buffer, so the tone
            // ends at silence.
            double env = Math.Min(1, t / 0.004) * (t < 0.45 ? 1 : Math.Max(0, 1 - (t - 0.45) / 0.35));
            x[i] = (float)((a.Sine(1760, Rate) + 0.6 * b.Sine(880, Rate) + 0.2 * c.Square(1760, Rate)) * env);
        }
        return Finish(x, Rate, 0.8);
    }

    /// <summary>A clock's tick and tock, one second, looping.</summary>
    public static float[] TimerTick()
    {
        var x = Buffer(1.0, Rate);
        Mix(x, WoodBlock(1500, 2), 0, 1.0);
        Mix(x, WoodBlock(1150, 3), Rate / 2, 0.8);
        // The tick starts on the very first sample, so a fade-in would blunt it. Both blocks last
        // 60 ms, which leaves silence before the seam.
        return Finish(x, Rate, 0.7, loop: true);
    }

    public static float[] LevelComplete()
    {
        var x = Buffer(2.6, Rate);
        double[] run = [60, 64, 67];
        // Each run note lasts 0.39 s with its release but the next starts after 0.15 s, so they
        // overlap. The chord enters at 0.45 s, where a fourth run note would have come.
        for (int n = 0; n < run.Length; n++) Mix(x, Brass(Midi(run[n]), 0.14), (int)(n * 0.15 * Rate), 0.5);
        foreach (var note in new double[] { 60, 64, 67, 72 }) Mix(x, Brass(Midi(note), 1.3), (int)(0.45 * Rate), 0.35);
        Mix(x, Sparkle(1.6, 71), (int)(0.5 * Rate), 0.2);
        return Finish(x, Rate, 0.85);
    }

    public static float[] LevelFailed()
    {
        var x = Buffer(2.4, Rate);
        double[] notes = [67, 66, 65];
        for (int n = 0; n < notes.Length; n++) Mix(x, Brass(Midi(notes[n] - 12), 0.38, vibrato: 0), (int)(n * 0.45 * Rate), 0.6);
        // Lands a semitone below the third note. Its buffer would reach 2.6 s, so Mix drops what
        // passes 2.4 s, during the release, and Finish fades the cut.
        Mix(x, Brass(Midi(64 - 12), 1.0, vibrato: 5.5), (int)(1.35 * Rate), 0.6);
        return Finish(x, Rate, 0.85);
    }

    // ---------------------------------------------------------------- vehicles and world

    /// <summary>One second of a running engine at idle; whole cycles only, so it loops without a seam. Pitch it with revs.</summary>
    public static float[] EngineLoop()
    {
        var x = Buffer(1.0, Rate);
        const double f0 = 40; // firing frequency; 40 whole cycles in the loop
        var rng = new Rng(97);
        var noise = new float[x.Length];
        for (int i = 0; i < noise.Length; i++) noise[i] = rng.Next();
        // Low-pass the noise round the loop twice so the filter has settled at the seam.
        var lp = new Biquad();
        lp.Lowpass(700, 0.7, Rate);
        var raw = (float[])noise.Clone();
        // The same filter runs through both passes without a reset. The first only brings its
        // state to what it would be after a full loop; the second is the one stored.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < raw.Length; i++)
            {
                float y = (float)lp.Process(raw[i]);
                if (pass == 1) noise[i] = y;
            }
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // Computed from t and not summed up, so no rounding error builds up by the seam. f0
            // must stay a whole number for a one-second loop: 40.5 would end half a cycle out.
            double phase = f0 * t;
            double body = 0;
            // The h * h term shifts each harmonic by a different amount, so their peaks do not all
            // line up into one spike per cycle.
            for (int h = 1; h <= 12; h++) body += Math.Sin(2 * Math.PI * h * phase + h * h * 0.7) / Math.Pow(h, 1.1);
            // The sixth power narrows the cosine to short bursts: a quarter cycle from the peak it
            // is down to about 0.016, so the noise is heard mainly around each pulse.
            double pulse = Math.Pow(0.5 + 0.5 * Math.Cos(2 * Math.PI * phase), 6); // combustion pulses
            double wobble = 1 + 0.08 * Math.Sin(2 * Math.PI * 2 * t); // two slow wobbles per loop
            x[i] = (float)((body * 0.55 + noise[i] * 3.0 * pulse) * wobble);
        }
        return Finish(x, Rate, 0.8, loop: true);
    }

    /// <summary>Starter cranking, the engine catching and a rev that settles to idle.</summary>
    public static float[] EngineStart(double idle, double rev, double crankSeconds, uint seed)
    {
        var x = Buffer(crankSeconds + 1.5, Rate);
        var rng = new Rng(seed);
        var whine = new Osc();
        var lp = new Biquad();
        var lpEngine = new Biquad();
        double enginePhase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            double v = 0;
            // Cranking runs 50 ms past crankSeconds, fading out while the engine rises over 40 ms,
            // so there is no gap between them. In that overlap both layers draw from the same rng.
            if (t < crankSeconds + 0.05)
            {
                double crank = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 11 * t);
                lp.Lowpass(1200, 0.8, Rate);
                double fade = t > crankSeconds ? 1 - (t - crankSeconds) / 0.05 : 1;
                v += (lp.Process(rng.Next()) * 1.2 * Math.Pow(crank, 3) + whine.Saw(260 + 30 * crank, Rate) * 0.12) * fade;
            }
            double te = t - crankSeconds;
            if (te > 0)
            {
                double revCurve = te < 0.25 ? te / 0.25 : Math.Exp(-(te - 0.25) / 0.35);
                // rev is a multiple of idle, not a frequency. With idle 40 and rev 3 the pitch
                // rises from 40 to 120 Hz in 0.25 s, then sinks back to about 45 Hz by 1.2 s.
                double f = idle * (1 + (rev - 1) * revCurve);
                // The frequency changes every sample, so phase has to be summed; f * t would make
                // the wave jump as f moves.
                enginePhase += f / Rate;
                double body = 0;
                for (int h = 1; h <= 10; h++) body += Math.Sin(2 * Math.PI * h * enginePhase + h * 0.9) / h;
                double pulse = Math.Pow(0.5 + 0.5 * Math.Cos(2 * Math.PI * enginePhase), 5);
                lpEngine.Lowpass(500 + 1800 * revCurve, 0.7, Rate);
                // The closing fade runs from 1.2 to 1.5 s after the catch, which is the time the
                // buffer adds to crankSeconds.
                double amp = Math.Min(1, te / 0.04) * (te > 1.2 ? Math.Max(0, 1 - (te - 1.2) / 0.3) : 1);
                v += (body * 0.5 + lpEngine.Process(rng.Next()) * 2.5 * pulse) * amp;
            }
            x[i] = (float)v;
        }
        return Finish(x, Rate, 0.85);
    }

    public static float[] Crash()
    {
        var x = Buffer(1.4, Rate);
        var rng = new Rng(131);
        var lp = new Biquad();
        var thump = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // The cutoff drops from 5600 Hz towards 600 Hz, so the impact starts bright and turns
            // dull.
            lp.Lowpass(600 + 5000 * Decay(t, 0.08), 0.7, Rate);
            x[i] = (float)(lp.Process(rng.Next()) * Decay(t, 0.25) + thump.Sine(55 + 60 * Decay(t, 0.05), Rate) * Decay(t, 0.18) * 1.2);
        }
        // Panels and glass: inharmonic rings at scattered moments.
        for (int k = 0; k < 6; k++)
        {
            double at = 0.02 + rng.Unit() * 0.35;
            // Uses the generator left over from the noise loop, so changing the buffer length also
            // moves and retunes the rings. The latest possible ring ends near 0.74 s, well inside
            // the buffer.
            Mix(x, Metal(700 + rng.Unit() * 2200, 0.12 + rng.Unit() * 0.25, (uint)(200 + k)), (int)(at * Rate), 0.35);
        }
        return Finish(x, Rate, 0.9);
    }

    public static float[] Explosion()
    {
        var x = Buffer(2.2, Rate);
        var rng = new Rng(151);
        var lp = new Biquad();
        var boom = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            lp.Lowpass(180 + 4500 * Decay(t, 0.12), 0.8, Rate);
            // A chance per sample: 0.004 is about 176 pops a second at the start, thinning to 37 %
            // of that after 0.6 s. The pops skip the low-pass, so they stay sharp over the dull
            // rumble.
            double crackle = rng.Unit() < 0.004 * Decay(t, 0.6) ? rng.Next() * 3 : 0;
            x[i] = (float)(lp.Process(rng.Next()) * Math.Min(1, t / 0.004) * Decay(t, 0.55)
                           + boom.Sine(38 + 50 * Decay(t, 0.08), Rate) * Decay(t, 0.4) * 1.4 + crackle * 0.3);
        }
        return Finish(x, Rate, 0.92);
    }

    public static float[] HardLanding()
    {
        var x = Buffer(0.7, Rate);
        var rng = new Rng(171);
        var thud = new Osc();
        var lp = new Biquad();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            lp.Lowpass(900 * Decay(t, 0.1) + 150, 0.7, Rate);
            x[i] = (float)(thud.Sine(70 + 50 * Decay(t, 0.03), Rate) * Decay(t, 0.14) * 1.3 + lp.Process(rng.Next()) * Decay(t, 0.09));
        }
        for (int k = 0; k < 4; k++)
            Mix(x, Metal(400 + k * 170, 0.07, (uint)(300 + k)), (int)((0.05 + k * 0.06) * Rate), 0.18);
        return Finish(x, Rate, 0.9);
    }

    public static float[] Splash()
    {
        var x = Buffer(1.1, Rate);
        var rng = new Rng(191);
        var bp = new Biquad();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // The band slides from 1800 down to 900 Hz in 0.6 s and stays there.
            bp.Bandpass(1800 - 900 * Math.Min(1, t / 0.6), 0.9, Rate);
            x[i] = (float)(bp.Process(rng.Next()) * Math.Min(1, t / 0.01) * Decay(t, 0.28));
        }
        for (int k = 0; k < 7; k++)
        {
            // Bubbles start between 0.1 and 0.8 s and last 80 ms, so they fit in the buffer.
            double at = 0.1 + rng.Unit() * 0.7;
            Mix(x, Bubble(500 + rng.Unit() * 900), (int)(at * Rate), 0.25);
        }
        return Finish(x, Rate, 0.8);
    }

    // ---------------------------------------------------------------- voices used above

    public static float[] Bell(double freq, double seconds, double tau)
    {
        var x = Buffer(seconds, Rate);
        var a = new Osc();
        var b = new Osc();
        var c = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // The upper partials are not whole multiples of freq, which makes the tone ring like
            // metal. They carry their own decay on top of the shared one, so the strike is bright
            // and the tail nearly a pure sine.
            x[i] = (float)((a.Sine(freq, Rate) + 0.35 * b.Sine(freq * 2.76, Rate) * Decay(t, tau * 0.4) + 0.2 * c.Sine(freq * 5.4, Rate) * Decay(t, tau * 0.15))
                           * Math.Min(1, t / 0.002) * Decay(t, tau));
        }
        return x;
    }

    private static float[] SoftTone(double freq, double seconds)
    {
        var x = Buffer(seconds, Rate);
        var a = new Osc();
        var b = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // Hold and release are shares of the length, 0.5 and 0.45, so the note is silent at 95
            // % of its buffer however short it is.
            x[i] = (float)((a.Sine(freq, Rate) + 0.3 * b.Triangle(freq * 2, Rate)) * Adsr(t, seconds * 0.5, 0.01, 0.1, 0.6, seconds * 0.45));
        }
        return x;
    }

    private static float[] Brass(double freq, double seconds, double vibrato = 5)
    {
        // The extra 0.25 s leaves room for the 0.22 s release after the note is held for the given
        // seconds.
        var x = Buffer(seconds + 0.25, Rate);
        var a = new Osc();
        var b = new Osc();
        var lp = new Biquad();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            double env = Adsr(t, seconds, 0.03, 0.12, 0.75, 0.22);
            // Vibrato swings the pitch by up to 0.6 % and grows in over 0.3 s, so short notes stay
            // almost steady. A rate of 0 makes the sine zero and the pitch flat.
            double f = freq * (1 + 0.006 * Math.Sin(2 * Math.PI * vibrato * t) * Math.Min(1, t / 0.3));
            // The cutoff follows the envelope, so louder is brighter: 3200 Hz at the attack's peak
            // and 2550 Hz at the sustain level of 0.75.
            lp.Lowpass(600 + 2600 * env, 0.9, Rate);
            x[i] = (float)(lp.Process(a.Saw(f, Rate) + 0.6 * b.Saw(f * 1.004, Rate)) * env);
        }
        return x;
    }

    private static float[] Sparkle(double seconds, uint seed)
    {
        var x = Buffer(seconds, Rate);
        var rng = new Rng(seed);
        // About 14 pings a second, rounded down: 1.1 s gives 15.
        int count = (int)(seconds * 14);
        for (int k = 0; k < count; k++)
        {
            double at = rng.Unit() * seconds * 0.85;
            var ping = Bell(2500 + rng.Unit() * 3500, 0.15, 0.04);
            // Later pings are quieter, from 0.3 down to about 0.045 at the last possible start. A
            // late ping may pass the end, where Mix drops the rest.
            Mix(x, ping, (int)(at * Rate), 0.3 * (1 - at / seconds));
        }
        return x;
    }

    private static float[] Metal(double freq, double seconds, uint seed)
    {
        var x = Buffer(seconds, Rate);
        var rng = new Rng(seed);
        double[] ratios = [1, 1.47, 2.09, 2.56, 3.9];
        var oscs = new Osc[ratios.Length];
        // Drawn once before the loop, so each partial keeps its random level, from 0.4 to 1, for
        // the whole ring.
        double[] amps = ratios.Select(_ => 0.4 + 0.6 * rng.Unit()).ToArray();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate, v = 0;
            // Calling Sine on the array element advances its stored phase; on a copied Osc the
            // phase would never move. Higher partials die sooner: the fifth decays five times as
            // fast as the first.
            for (int k = 0; k < ratios.Length; k++) v += oscs[k].Sine(freq * ratios[k], Rate) * amps[k] * Decay(t, seconds / (1 + k));
            x[i] = (float)(v * Math.Min(1, t / 0.001));
        }
        return x;
    }

    private static float[] WoodBlock(double freq, uint seed)
    {
        var x = Buffer(0.06, Rate);
        var rng = new Rng(seed);
        var a = new Osc();
        var b = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // There is no attack ramp, so the noise is at full level from the first sample and
            // gives the block its knock.
            x[i] = (float)((a.Sine(freq, Rate) + 0.5 * b.Sine(freq * 2.3, Rate)) * Decay(t, 0.012) + rng.Next() * 0.3 * Decay(t, 0.0015));
        }
        return x;
    }

    private static float[] Bubble(double freq)
    {
        var x = Buffer(0.08, Rate);
        var a = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // The pitch rises to 3.5 times freq, and the half sine starts and ends at zero, so no
            // extra fade is needed. Both 0.08 values must match the buffer's length.
            x[i] = (float)(a.Sine(freq * (1 + 2.5 * t / 0.08), Rate) * Math.Sin(Math.PI * t / 0.08));
        }
        return x;
    }
}
