/*
 * Synthesises the menu and gameplay music from note tables. Each loop function renders one note at
 * a time with a private instrument function, mixes it at a sample offset into the bus for that
 * kind of sound, adds echo to some buses, and hands them all to MixDown to be summed and
 * saturated. No state is kept between calls: each note gets new oscillators and filters, and noise
 * takes an explicit seed. Positions are counted in samples but instrument lengths in seconds, so
 * beat lengths are divided by Rate before they become a hold.
 */
using static Gearfall.SoundGen.Dsp;

namespace Gearfall.SoundGen;

/// <summary>
/// The two music loops, 22.05 kHz. Every note is mixed into a buffer of exactly the loop's length, wrapping
/// round at the end, so a note or echo that rings past the last bar sounds at the start: the loops are seamless.
/// </summary>
internal static class Music
{
    public const int Rate = 22050;

    /// <summary>
    /// Both members hold MIDI note numbers, not frequencies, and go through Midi before they reach
    /// an instrument.
    /// </summary>
    private sealed record Chord(int Bass, int[] Pad);

    /// <summary>Calm menu loop: 120 BPM, eight bars, pad, bass, a plucked arpeggio with echo, light drums.</summary>
    public static float[] Menu()
    {
        const int bpm = 120, bars = 8;
        // Gives 11025 samples with no remainder, so the loop is 352800 samples, exactly 16 s. A
        // tempo that does not divide evenly would be truncated and play slightly fast.
        int beat = Rate * 60 / bpm;
        int length = beat * 4 * bars;
        var pads = new float[length];
        var bass = new float[length];
        var arp = new float[length];
        var drums = new float[length];
        var melody = new float[length];

        // One chord per bar, read as song[bar], so the table needs at least as many entries as
        // there are bars.
        Chord[] song =
        [
            new(36, [55, 60, 64]), new(45, [57, 60, 64]), new(41, [57, 60, 65]), new(43, [55, 59, 62]),
            new(36, [55, 60, 64]), new(40, [55, 59, 64]), new(41, [57, 60, 65]), new(43, [55, 59, 62]),
        ];
        // Indexes into Pad, one for each eighth note of the bar, so every chord here must have
        // three notes.
        int[] arpOrder = [0, 1, 2, 1, 0, 1, 2, 1];
        for (int bar = 0; bar < bars; bar++)
        {
            var c = song[bar];
            int start = bar * 4 * beat;
            // The hold is the whole bar, 2 s, and Pad renders 1.2 s more, so each chord fades out
            // beneath the next.
            foreach (var n in c.Pad) Mix(pads, Pad(Midi(n), 4.0 * beat / Rate), start, 0.16, wrap: true);
            Mix(bass, Bass(Midi(c.Bass), 1.8 * beat / Rate), start, 0.5, wrap: true);
            Mix(bass, Bass(Midi(c.Bass), 1.8 * beat / Rate), start + 2 * beat, 0.42, wrap: true);
            for (int e = 0; e < 8; e++)
            {
                // The arpeggio sits an octave above the pad, and the note on beat three jumps one
                // more: in bar one, e = 4 gives 55 + 12 + 12 = 79.
                int note = c.Pad[arpOrder[e]] + 12 + (e == 4 ? 12 : 0);
                // Multiplying before halving keeps rounding from piling up: e = 3 lands on 16537,
                // whereas three steps of 5512 would give 16536.
                Mix(arp, Pluck(Midi(note), 0.18), start + e * beat / 2, e % 2 == 0 ? 0.22 : 0.16, wrap: true);
            }
            for (int b = 0; b < 4; b++)
            {
                int at = start + b * beat;
                if (b == 0 || b == 2) Mix(drums, Kick(0.7), at, 0.55, wrap: true);
                // The seed changes with bar and beat, so successive hits use different noise while
                // each run repeats the same sequence.
                if (b == 1 || b == 3) Mix(drums, Snare(0.5, (uint)(bar * 4 + b + 1)), at, 0.18, wrap: true);
                Mix(drums, Hat((uint)(100 + bar * 8 + b)), at + beat / 2, 0.12, wrap: true);
            }
        }
        // A bell tune over the second half.
        (int Note, double Beat, double Beats)[] tune =
        [
            (76, 0, 1.5), (79, 1.5, 0.5), (77, 2, 1), (76, 3, 1), (74, 4, 1.5), (71, 5.5, 0.5), (72, 6, 2),
            (72, 8, 1.5), (74, 9.5, 0.5), (76, 10, 1), (79, 11, 1), (77, 12, 1), (76, 13, 1), (74, 14, 2),
        ];
        // Beats in the table count from bar five, hence the 16 added to each: the note at 1.5
        // starts at 17.5 beats, sample 192937.
        foreach (var (note, at, beats) in tune)
            Mix(melody, MelodyBell(Midi(note), beats * beat / Rate), (int)((16 + at) * beat), 0.2, wrap: true);

        // Echo runs on a whole bus, so it must follow the last Mix into that bus; pads, bass and
        // drums stay dry because they have their own.
        LoopEcho(arp, beat * 3 / 4, 0.35, 0.6);
        LoopEcho(melody, beat / 2, 0.3, 0.5);
        return MixDown(length, (pads, 1.0), (bass, 1.0), (arp, 1.0), (drums, 1.0), (melody, 1.0));
    }

    /// <summary>Driving gameplay loop: 140 BPM, eight bars, four-on-the-floor, eighth-note bass, chord stabs and a lead.</summary>
    public static float[] Gameplay()
    {
        const int bpm = 140, bars = 8;
        // Gives 9450 samples exactly, and a loop of 302400 samples, about 13.7 s.
        int beat = Rate * 60 / bpm;
        int length = beat * 4 * bars;
        var drums = new float[length];
        var bass = new float[length];
        var stabs = new float[length];
        var lead = new float[length];

        // The last bar differs from bar four: its chord on 40 contains 56, which leads back to the
        // opening chord on 45 when the loop restarts.
        Chord[] song =
        [
            new(45, [57, 60, 64]), new(41, [57, 60, 65]), new(36, [55, 60, 64]), new(43, [55, 59, 62]),
            new(45, [57, 60, 64]), new(41, [57, 60, 65]), new(36, [55, 60, 64]), new(40, [56, 59, 64]),
        ];
        // Semitones added to the chord's bass note; the third and seventh eighths jump an octave.
        int[] bassOctave = [0, 0, 12, 0, 0, 0, 12, 0];
        for (int bar = 0; bar < bars; bar++)
        {
            var c = song[bar];
            int start = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                int at = start + b * beat;
                Mix(drums, Kick(0.35), at, 0.6, wrap: true);
                if (b == 1 || b == 3) Mix(drums, Snare(1.0, (uint)(bar * 4 + b + 7)), at, 0.32, wrap: true);
                // Sixteenth-note hats, with s = 2, the off-beat, struck about twice as loud as the
                // others.
                for (int s = 0; s < 4; s++)
                    Mix(drums, Hat((uint)(1000 + bar * 16 + b * 4 + s)), at + s * beat / 4, s == 2 ? 0.13 : 0.06, wrap: true);
            }
            // Rings for 0.3 s, or 6615 samples, but only 4725 remain in the bar. In the last bar
            // the final 1890 therefore wrap to the loop's start.
            Mix(drums, OpenHat((uint)(5000 + bar)), start + 3 * beat + beat / 2, 0.09, wrap: true);
            for (int e = 0; e < 8; e++)
                Mix(bass, DriveBass(Midi(c.Bass + bassOctave[e]), 0.45 * beat / Rate), start + e * beat / 2, 0.42, wrap: true);
            // Stabs fall half a beat after beats two and four, an octave above the written chord.
            foreach (int off in new[] { 1, 3 })
                foreach (var n in c.Pad) Mix(stabs, Stab(Midi(n + 12), 0.2), start + off * beat + beat / 2, 0.1, wrap: true);
        }
        // The lead answers in bars 5 to 8.
        (int Note, double Beat, double Beats)[] riff =
        [
            (76, 0, 0.5), (79, 0.5, 0.5), (81, 1, 1), (79, 2.5, 0.5), (76, 3, 1),
            (77, 4, 0.5), (76, 4.5, 0.5), (72, 5, 1), (74, 6.5, 0.5), (76, 7, 1),
            (79, 8, 0.5), (76, 8.5, 0.5), (72, 9, 1), (71, 10.5, 0.5), (72, 11, 1),
            (71, 12, 1.5), (68, 13.5, 0.5), (71, 14, 1), (76, 15, 1),
        ];
        // Each note is held for 0.9 of its written length, which separates it from the next.
        foreach (var (note, at, beats) in riff)
            Mix(lead, Lead(Midi(note), beats * beat / Rate * 0.9), (int)((16 + at) * beat), 0.14, wrap: true);
        LoopEcho(lead, beat * 3 / 4, 0.3, 0.45);
        LoopEcho(stabs, beat / 2, 0.25, 0.4);
        return MixDown(length, (drums, 1.0), (bass, 1.0), (stabs, 1.0), (lead, 1.0));
    }

    /// <summary>
    /// Every bus must hold at least length samples. The saturation acts on the sum, so changing one
    /// bus's gain also alters how strongly the others are squashed.
    /// </summary>
    private static float[] MixDown(int length, params (float[] Bus, double Gain)[] buses)
    {
        var x = new float[length];
        foreach (var (bus, gain) in buses)
            for (int i = 0; i < length; i++) x[i] += (float)(bus[i] * gain);
        // Gentle saturation keeps the peaks round before the level is set.
        for (int i = 0; i < length; i++) x[i] = (float)Math.Tanh(x[i] * 1.2);
        // The loop flag tells Finish that the end of this buffer runs on into its start.
        return Finish(x, Rate, 0.8, loop: true);
    }

    // ---------------------------------------------------------------- instruments

    private static float[] Pad(double freq, double hold)
    {
        var x = Buffer(hold + 1.2, Rate);
        // The oscillator calls pass no time, so each Osc carries its own phase; give every partial
        // a separate one.
        var a = new Osc();
        var b = new Osc();
        var c = new Osc();
        var lp = new Biquad();
        lp.Lowpass(1300, 0.7, Rate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // The two saws are detuned by 0.3% either way and beat slowly: at 200 Hz they run at
            // 199.4 and 200.6, 1.2 beats a second. The sine lies an octave below.
            double v = a.Saw(freq * 0.997, Rate) + b.Saw(freq * 1.003, Rate) + 0.5 * c.Sine(freq * 0.5, Rate);
            x[i] = (float)(lp.Process(v) * Adsr(t, hold, 0.45, 0.6, 0.7, 1.1));
        }
        return x;
    }

    /// <summary>
    /// The tail after the hold, 0.2 s, is slightly longer than the 0.15 release given to Adsr;
    /// change them together or the note may be cut off.
    /// </summary>
    private static float[] Bass(double freq, double hold)
    {
        var x = Buffer(hold + 0.2, Rate);
        var a = new Osc();
        var b = new Osc();
        var lp = new Biquad();
        lp.Lowpass(420, 0.8, Rate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // Only the saw is filtered, adding some edge to a sine that carries the weight.
            x[i] = (float)((a.Sine(freq, Rate) + 0.35 * lp.Process(b.Saw(freq, Rate))) * Adsr(t, hold, 0.01, 0.3, 0.6, 0.15));
        }
        return x;
    }

    private static float[] DriveBass(double freq, double hold)
    {
        var x = Buffer(hold + 0.05, Rate);
        var a = new Osc();
        var b = new Osc();
        var lp = new Biquad();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // Resetting the cutoff for every sample makes the filter close from a bright attack
            // towards 250 Hz.
            lp.Lowpass(250 + 1100 * Decay(t, 0.06), 1.1, Rate);
            x[i] = (float)((lp.Process(a.Saw(freq, Rate)) + 0.5 * b.Sine(freq, Rate)) * Adsr(t, hold, 0.004, 0.08, 0.7, 0.04));
        }
        return x;
    }

    /// <summary>
    /// There is no hold: tau sets both the fade and the buffer, so 0.18 renders 0.9 s.
    /// </summary>
    private static float[] Pluck(double freq, double tau)
    {
        var x = Buffer(tau * 5, Rate);
        var a = new Osc();
        var b = new Osc();
        var lp = new Biquad();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            lp.Lowpass(700 + 4000 * Decay(t, 0.05), 0.8, Rate);
            // The 3 ms ramp, about 66 samples, starts the note from zero and avoids a click.
            x[i] = (float)((lp.Process(a.Square(freq, Rate, 0.3)) * 0.6 + 0.5 * b.Sine(freq, Rate)) * Math.Min(1, t / 0.003) * Decay(t, tau));
        }
        return x;
    }

    /// <summary>
    /// The fade is fixed, so seconds only decides where the buffer ends.
    /// </summary>
    private static float[] Stab(double freq, double seconds)
    {
        var x = Buffer(seconds, Rate);
        var a = new Osc();
        var b = new Osc();
        var lp = new Biquad();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            lp.Lowpass(900 + 3000 * Decay(t, 0.04), 0.9, Rate);
            x[i] = (float)(lp.Process(a.Saw(freq, Rate) + b.Saw(freq * 1.006, Rate)) * Math.Min(1, t / 0.003) * Decay(t, 0.07));
        }
        return x;
    }

    private static float[] Lead(double freq, double hold)
    {
        var x = Buffer(hold + 0.15, Rate);
        var a = new Osc();
        var b = new Osc();
        var lp = new Biquad();
        lp.Lowpass(2600, 0.8, Rate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // Vibrato of 0.5% at 5.5 Hz grows over the first 0.25 s, so short notes stay nearly
            // steady.
            double f = freq * (1 + 0.005 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.25));
            x[i] = (float)(lp.Process(a.Square(f, Rate, 0.5) * 0.6 + b.Saw(f * 1.002, Rate) * 0.4) * Adsr(t, hold, 0.01, 0.1, 0.75, 0.12));
        }
        return x;
    }

    private static float[] MelodyBell(double freq, double hold)
    {
        var x = Buffer(hold + 0.8, Rate);
        var a = new Osc();
        var b = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // The partial at three times the pitch dies away first, leaving a plain sine. Longer
            // notes also fade more slowly: a 1 s hold gives 0.35 + 0.3 = 0.65.
            x[i] = (float)((a.Sine(freq, Rate) + 0.25 * b.Sine(freq * 3.0, Rate) * Decay(t, 0.1)) * Math.Min(1, t / 0.004) * Decay(t, 0.35 + hold * 0.3));
        }
        return x;
    }

    private static float[] Kick(double tau)
    {
        var x = Buffer(tau * 1.6, Rate);
        var a = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // The pitch drops quickly towards 48 Hz, which makes the thump; tau stretches the fade
            // but not the drop.
            x[i] = (float)(a.Sine(48 + 110 * Decay(t, 0.03), Rate) * Decay(t, tau * 0.45) * Math.Min(1, t / 0.001));
        }
        return x;
    }

    private static float[] Snare(double brightness, uint seed)
    {
        var x = Buffer(0.25, Rate);
        var rng = new Rng(seed);
        var bp = new Biquad();
        // Brightness moves the centre of the noise band: 0.5 gives 2000 Hz and 1.0 gives 2600 Hz.
        bp.Bandpass(1400 + 1200 * brightness, 0.8, Rate);
        var a = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            x[i] = (float)(bp.Process(rng.Next()) * 1.6 * Decay(t, 0.07) + a.Sine(190, Rate) * 0.5 * Decay(t, 0.04));
        }
        return x;
    }

    private static float[] Hat(uint seed)
    {
        var x = Buffer(0.06, Rate);
        var rng = new Rng(seed);
        var hp = new Biquad();
        hp.Highpass(6500, 0.8, Rate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            x[i] = (float)(hp.Process(rng.Next()) * Decay(t, 0.012));
        }
        return x;
    }

    /// <summary>
    /// Differs from Hat mainly in its longer fade and buffer, with a slightly lower cutoff.
    /// </summary>
    private static float[] OpenHat(uint seed)
    {
        var x = Buffer(0.3, Rate);
        var rng = new Rng(seed);
        var hp = new Biquad();
        hp.Highpass(6000, 0.8, Rate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            x[i] = (float)(hp.Process(rng.Next()) * Decay(t, 0.08));
        }
        return x;
    }
}
