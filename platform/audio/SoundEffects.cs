/*
 * Synthesises mono sound effects from arithmetic alone and wraps them as clips at 44.1 kHz. Make
 * picks a builder by clip name, the builder fills a float array, and Mono fades its ends if asked,
 * scales it to a peak and creates the clip. Builders allocate their own buffer, noise and filters
 * on each call, so calls share only constants. Pluck and Brass add into a buffer the caller
 * already owns, so notes can overlap; WithRoom runs after the notes because it fades that buffer
 * and returns a longer one. Loops must bypass the edge fades, which would put a dip at the repeat
 * point.
 */
namespace Crankset.Platform;

/// <summary>
/// The game's sound effects, each drawn from oscillators, envelopes and filtered noise. Loops
/// (pedalling, nitro, freewheel hum) are rendered long and cross-faded into their start so they
/// repeat without a seam; one-shots get click-free edges. Peaks are normalised per clip.
/// </summary>
internal static class SoundEffects
{
    /// <summary>
    /// Samples per second for the clips made here. Builders divide the sample index by it to get
    /// seconds, and divide a frequency by it to get the phase step per sample.
    /// </summary>
    public const int Rate = 44100;

    /// <summary>
    /// Renders afresh on each call, with nothing cached here, and returns null for a name it does
    /// not know, so callers must handle null. The float passed to Mono is the clip's relative
    /// loudness: impacts peak at 0.9, the button click at 0.55.
    /// </summary>
    public static AudioClip? Make(string name) => name switch
    {
        AudioClips.Pedalling => Mono(name, Pedalling(), 0.75f, edges: false),
        AudioClips.Skid => Mono(name, Skid(), 0.7f),
        AudioClips.Impact1 => Mono(name, Impact(1, 95f, 0.45f, 0.15f), 0.9f),
        AudioClips.Impact2 => Mono(name, Impact(2, 70f, 0.25f, 0.55f), 0.9f),
        AudioClips.Impact3 => Mono(name, Impact(3, 120f, 0.7f, 0.3f), 0.9f),
        AudioClips.CountdownTick => Mono(name, Beep(880f, 0.22f), 0.7f),
        AudioClips.StartGo => Mono(name, Go(), 0.8f),
        AudioClips.Checkpoint => Mono(name, Chime(new[] { 88f, 95f }, 0.09f, 0.9f), 0.7f),
        AudioClips.SpeedTrap => Mono(name, SpeedTrap(), 0.7f),
        AudioClips.Button => Mono(name, Click(), 0.55f),
        AudioClips.CarSelection => Mono(name, Selection(), 0.65f),
        AudioClips.Revive => Mono(name, Revive(), 0.7f),
        AudioClips.LevelWin => Mono(name, Fanfare(), 0.8f),
        AudioClips.LevelFail => Mono(name, Fail(), 0.75f),
        AudioClips.Crash => Mono(name, BarrierCrash(), 0.9f),
        AudioClips.Nitro => Mono(name, Nitro(), 0.7f, edges: false),
        AudioClips.FreewheelHum => Mono(name, Hum(), 0.7f, edges: false),
        _ => null,
    };

    static AudioClip Mono(string name, float[] s, float peak, bool edges = true)
    {
        // Fades come before normalising, so the peak is measured on the faded samples. Both steps
        // work on s itself, which is why a builder must hand over an array nobody else uses.
        if (edges)
            SynthDsp.Edges(s, 1, Rate);
        SynthDsp.Normalize(s, peak);
        return AudioClip.Create(name, s, Rate, 1);
    }

    /// <summary>
    /// Converts seconds to a sample count, so buffer lengths and note starts go through the same
    /// conversion.
    /// </summary>
    static int N(float seconds) => SynthDsp.Samples(seconds, Rate);

    /// <summary>
    /// Pedalling: tyres rolling (a low rumble), the chain running over the sprockets (a soft
    /// whirr pulsing with the links) and the freewheel pawls ticking, swelling with each of the
    /// two crank strokes of the loop; the pitch of the source speeds it all up together.
    /// </summary>
    static float[] Pedalling()
    {
        const float loop = 1.0f;
        // The buffer is rendered 0.15 s longer than the loop. Seamless needs that overrun as the
        // material to blend into the start, so s must hold len + fade samples.
        int len = N(loop), fade = N(0.15f);
        var s = new float[len + fade];
        var noise = new SynthNoise(11);
        var roll1 = new OnePole();
        var roll2 = new OnePole();
        var whirr = new StateVariable();
        var air = new OnePole();
        var airHp = new OnePole();
        // Integer division gives 2756 samples between ticks, about 62.5 ms.
        int tickEvery = Rate / 16;
        float tickPhase = 0f, tickEnv = 0f, tickHz = 3400f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float n = noise.Next();
            // Squaring the sine gives two swells per loop, at 0.25 s and 0.75 s, moving between
            // 0.7 and 1.0. The period is tied to loop, so the overrun carries on in phase with the
            // start.
            float stroke = 0.7f + 0.3f * MathF.Pow(MathF.Sin(MathF.PI * 2f * t / loop), 2);
            float rumble = roll2.LowPass(roll1.LowPass(n, 420f, Rate), 420f, Rate) * 5f;
            // 28 pulses per second is a whole number of cycles in the one-second loop. A
            // fractional count would make the whirr jump in level at the repeat.
            float links = 0.55f + 0.45f * MathF.Sin(SynthDsp.TwoPi * 28f * t);
            whirr.Run(n, 1150f, 3f, Rate);
            float chain = whirr.Band * links * 0.55f;
            float breeze = airHp.HighPass(air.LowPass(n, 3000f, Rate), 500f, Rate) * 0.08f;
            if (i % tickEvery == 0)
            {
                // Each tick draws a new strength and pitch, so the pawls do not sound identical.
                tickEnv = 0.7f + 0.3f * noise.Unit();
                tickHz = 3200f + 500f * noise.Unit();
            }
            // Losing 0.25% per sample gives a time constant near 400 samples, about 9 ms. The
            // envelope is squared when used below, which halves that to about 4.5 ms.
            tickEnv *= 0.9975f;
            tickPhase = (tickPhase + tickHz / Rate) % 1f;
            float tick = MathF.Sin(SynthDsp.TwoPi * tickPhase) * tickEnv * tickEnv * 0.22f;
            // The tick is added outside the stroke factor, so it keeps its level while the rolling
            // noise swells.
            s[i] = (rumble + chain + breeze) * stroke + tick;
        }
        return SynthDsp.Seamless(s, 1, len, fade);
    }

    /// <summary>Tyre scrub: resonant band of noise wandering around 1.4 kHz with a squeal partial.</summary>
    static float[] Skid()
    {
        int len = N(1.1f);
        var s = new float[len];
        var noise = new SynthNoise(23);
        var band = new StateVariable();
        var band2 = new StateVariable();
        float phase = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = SynthDsp.Gate(t, 0.04f, 0.8f, 0.3f);
            // The two sines move the factor between 0.83 and 1.17 at most, so the 1400 Hz band
            // stays within about 1162 to 1638 Hz. Both bands and the squeal share the factor and
            // slide together.
            float wobble = 1f + 0.12f * MathF.Sin(SynthDsp.TwoPi * 7f * t) + 0.05f * MathF.Sin(SynthDsp.TwoPi * 13f * t);
            float n = noise.Next();
            band.Run(n, 1400f * wobble, 5f, Rate);
            band2.Run(n, 3300f * wobble, 2f, Rate);
            float hz = 1900f * wobble;
            // The frequency changes from sample to sample, so the phase is accumulated. Computing
            // sin(2π·hz·t) would multiply each wobble by the elapsed time and bend the pitch ever
            // further. Removing the whole part keeps the float small and precise.
            phase += hz / Rate;
            phase -= MathF.Floor(phase);
            float squeal = MathF.Sin(SynthDsp.TwoPi * phase) * 0.15f * (0.6f + 0.4f * MathF.Sin(SynthDsp.TwoPi * 3f * t));
            s[i] = (band.Band * 0.9f + band2.Band * 0.4f + squeal) * env;
        }
        return s;
    }

    /// <summary>A crash: a falling thump, a burst of gravel and a metallic ring (weights differ per variant).</summary>
    static float[] Impact(int seed, float thumpHz, float gravel, float metal)
    {
        int len = N(1.0f);
        var s = new float[len];
        // The seed selects the noise sequence and, below, the ring's pitch: variants 1, 2 and 3
        // ring from 470, 560 and 650 Hz.
        var noise = new SynthNoise((uint)(seed * 7919));
        var lp = new OnePole();
        var crackle = new StateVariable();
        float phase = 0f;
        // Non-integer ratios to the base pitch make the ring sound like struck metal rather than a
        // musical note.
        float[] partial = { 1f, 2.76f, 5.4f, 8.93f };
        float baseHz = 380f + 90f * seed;
        float burst = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            // The thump falls from thumpHz towards 45% of it with a 60 ms time constant; 95 Hz
            // sinks to about 43 Hz.
            float hz = thumpHz * (0.45f + 0.55f * MathF.Exp(-t / 0.06f));
            phase += hz / Rate;
            phase -= MathF.Floor(phase);
            float thump = MathF.Sin(SynthDsp.TwoPi * phase) * SynthDsp.AttackDecay(t, 0.002f, 0.12f);
            float n = noise.Next();
            // The threshold shrinks by a factor of e every 0.2 s, so grains of gravel come thick
            // at first and then thin out. A hit sets burst to 1 instead of adding to it, so close
            // hits cannot pile up.
            if (noise.Unit() < 0.0025f * MathF.Exp(-t / 0.2f))
                burst = 1f;
            burst *= 0.993f;
            // One noise value feeds both a dull initial scrape and the crackle. The crackle filter
            // runs on every sample, even when burst is almost zero, so that it rings on naturally
            // after a grain.
            float grit = lp.LowPass(n, 3500f, Rate) * SynthDsp.AttackDecay(t, 0.001f, 0.09f)
                + crackle.Run(n * burst, 2500f, 1.5f, Rate) * 0.5f;
            float ring = 0f;
            // Higher partials are quieter and die sooner: the first decays at 4 per second with
            // weight 1, the fourth at 13 per second with weight 1/4. The offset k keeps them from
            // all starting at zero phase.
            for (int k = 0; k < partial.Length; k++)
                ring += MathF.Sin(SynthDsp.TwoPi * baseHz * partial[k] * t + k) * MathF.Exp(-t * (4f + 3f * k)) / (k + 1);
            s[i] = thump * 0.9f + grit * gravel + ring * metal * 0.6f;
        }
        return s;
    }

    /// <summary>Start-light beep: a clean tone with a touch of the octave.</summary>
    static float[] Beep(float hz, float seconds)
    {
        int len = N(seconds);
        var s = new float[len];
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = SynthDsp.Gate(t, 0.004f, seconds * 0.6f, seconds * 0.4f);
            // The pitch is constant, so phase can come straight from t. Triangle is given a phase
            // within one cycle, hence the remainder.
            s[i] = (MathF.Sin(SynthDsp.TwoPi * hz * t) + 0.25f * MathF.Sin(SynthDsp.TwoPi * 2f * hz * t)
                + 0.1f * SynthDsp.Triangle(hz * t % 1f)) * env;
        }
        return s;
    }

    /// <summary>"GO!": the start tone an octave up, held, over a rising bright chord.</summary>
    static float[] Go()
    {
        int len = N(0.9f);
        var s = new float[len];
        float[] notes = { 81f, 88f, 93f };
        // One running phase per note, kept across samples because the pitch glides.
        var ph = new float[notes.Length];
        var lp = new OnePole();
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = SynthDsp.Gate(t, 0.005f, 0.55f, 0.35f);
            float v = 0f;
            for (int k = 0; k < notes.Length; k++)
            {
                // The chord slides up by 1% over the first 0.125 s and then holds. Note 81 goes
                // from 880 Hz to 888.8 Hz.
                float hz = SynthDsp.MidiHz(notes[k]) * (1f + 0.01f * MathF.Min(1f, t * 8f));
                float d = hz / Rate;
                ph[k] = (ph[k] + d) % 1f;
                v += SynthDsp.Square(ph[k], d, 0.3f) * (k == 0 ? 0.6f : 0.35f);
            }
            // The filter closes from 6000 Hz towards 3000 Hz, so the chord starts bright and
            // mellows. The 1760 Hz sine is added after the filter and keeps its full strength.
            s[i] = lp.LowPass(v, 3000f + 3000f * MathF.Exp(-t * 4f), Rate) * env
                + MathF.Sin(SynthDsp.TwoPi * 1760f * t) * env * 0.5f;
        }
        return s;
    }

    /// <summary>Bell chime: each note a few inharmonic partials ringing out; notes follow each other.</summary>
    static float[] Chime(float[] notes, float gap, float ring)
    {
        // Two notes with gap 0.09 and ring 0.9 give 1.08 s. The last note starts one gap before
        // the ring would need it to, so it has 0.99 s to fade.
        int len = N(gap * notes.Length + ring);
        var s = new float[len];
        float[] ratios = { 1f, 2.0f, 3.01f, 4.2f };
        float[] amps = { 1f, 0.45f, 0.25f, 0.12f };
        for (int n = 0; n < notes.Length; n++)
        {
            float hz = SynthDsp.MidiHz(notes[n]);
            int start = N(gap * n);
            // Each note runs from its start to the end of the buffer and is added to the earlier
            // ones, so notes overlap instead of cutting each other off.
            for (int i = start; i < len; i++)
            {
                float t = (i - start) / (float)Rate;
                float v = 0f;
                // Decay rates are divided by ring, so a larger ring stretches all partials
                // together. At 0.9 the fundamental falls at about 3.3 per second and the top
                // partial at about 16.7.
                for (int k = 0; k < ratios.Length; k++)
                    v += MathF.Sin(SynthDsp.TwoPi * hz * ratios[k] * t) * amps[k] * MathF.Exp(-t * (3f + 4f * k) / ring);
                s[i] += v * SynthDsp.AttackDecay(t, 0.002f, 10f);
            }
        }
        return s;
    }

    /// <summary>Speed trap: a camera-flash zap sweeping up, then a short confirm blip.</summary>
    static float[] SpeedTrap()
    {
        int len = N(0.7f);
        var s = new float[len];
        var noise = new SynthNoise(5);
        var band = new StateVariable();
        float phase = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float sweep = Math.Min(1f, t / 0.28f);
            // Raising 6 to the sweep makes the rise even in musical pitch: 500 Hz at the start,
            // about 1225 Hz halfway and 3000 Hz from 0.28 s on.
            float hz = 500f * MathF.Pow(6f, sweep);
            phase = (phase + hz / Rate) % 1f;
            float zap = SynthDsp.Triangle(phase) * SynthDsp.Gate(t, 0.005f, 0.24f, 0.08f);
            band.Run(noise.Next(), 800f + 4000f * sweep, 2f, Rate);
            float whoosh = band.Band * SynthDsp.Gate(t, 0.02f, 0.2f, 0.15f) * 0.6f;
            float bt = t - 0.36f;
            // Time for the blip counts from 0.36 s, and the test keeps negative times out of its
            // envelope.
            float blip = bt > 0f ? MathF.Sin(SynthDsp.TwoPi * 1568f * bt) * SynthDsp.AttackDecay(bt, 0.003f, 0.08f) : 0f;
            s[i] = zap * 0.6f + whoosh + blip * 0.7f;
        }
        return s;
    }

    /// <summary>UI click: a short wooden tick.</summary>
    static float[] Click()
    {
        int len = N(0.09f);
        var s = new float[len];
        var noise = new SynthNoise(3);
        var band = new StateVariable();
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            // Noise gives the contact sound and the sine the body; the noise gets the shorter
            // envelope, so the tone outlasts it.
            band.Run(noise.Next(), 2200f, 4f, Rate);
            s[i] = MathF.Sin(SynthDsp.TwoPi * 1250f * t) * SynthDsp.AttackDecay(t, 0.001f, 0.018f)
                + band.Band * SynthDsp.AttackDecay(t, 0.0005f, 0.008f) * 0.8f;
        }
        return s;
    }

    /// <summary>Bicycle selected: a soft whoosh under a quick rising pluck arpeggio.</summary>
    static float[] Selection()
    {
        int len = N(0.7f);
        var s = new float[len];
        var noise = new SynthNoise(9);
        var band = new StateVariable();
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            band.Run(noise.Next(), 600f + 3000f * Math.Min(1f, t / 0.3f), 1.5f, Rate);
            s[i] = band.Band * SynthDsp.Gate(t, 0.12f, 0.15f, 0.2f) * 0.35f;
        }
        // The plucks mix on top of the whoosh already in s. They climb a major chord at 70 ms
        // intervals, and the last note is louder to mark the arrival.
        Pluck(s, 72f, 0.00f, 0.5f);
        Pluck(s, 76f, 0.07f, 0.5f);
        Pluck(s, 79f, 0.14f, 0.5f);
        Pluck(s, 84f, 0.21f, 0.8f);
        return s;
    }

    /// <summary>Adds a plucked string (Karplus–Strong) at note from start seconds.</summary>
    internal static void Pluck(float[] s, float note, float start, float amp, int rate = Rate, uint seed = 1, float length = 100f)
    {
        // Mixes into s without clearing it. The rate must match the one s was rendered for, and
        // start must not be negative because at is used directly as an index. A start beyond the
        // buffer adds nothing.
        float hz = SynthDsp.MidiHz(note);
        // The delay line's length sets the pitch, rounded to whole samples: note 84 at 44100 Hz
        // needs 42.14 and gets 42. The floor of 2 keeps very high notes from producing an unusable
        // line.
        int period = Math.Max(2, (int)MathF.Round(rate / hz));
        var line = new float[period];
        // The note is part of the seed, so each step of an arpeggio starts from different noise.
        var noise = new SynthNoise(seed + (uint)(note * 101));
        var lp = new OnePole();
        // The line starts full of softened noise, which is the pluck itself; everything heard
        // later is this content recirculating.
        for (int i = 0; i < period; i++)
            line[i] = lp.LowPass(noise.Next(), 5000f, rate);
        int at = (int)(start * rate);
        int p = 0;
        float prev = 0f;
        // The sum is done in double and limited to the buffer before the cast, so a very long
        // length cannot overflow int. The default of 100 s in practice lets the string ring to the
        // buffer's end.
        int end = (int)Math.Min(s.Length, at + (double)length * rate);
        for (int i = at; i < end; i++)
        {
            float v = line[p];
            // Averaging neighbouring samples removes high frequencies on each trip round the line,
            // and 0.996 drains the rest, so the string dulls as it fades. prev must hold the value
            // read, not the one written back.
            float next = 0.5f * (v + prev) * 0.996f;
            prev = v;
            line[p] = next;
            if (++p >= period)
                p = 0;
            s[i] += v * amp;
        }
    }

    /// <summary>Revive: a shimmering rising arpeggio with a held chord.</summary>
    static float[] Revive()
    {
        int len = N(1.6f);
        var s = new float[len];
        float[] notes = { 67f, 71f, 74f, 79f, 83f, 86f };
        for (int n = 0; n < notes.Length; n++)
        {
            float hz = SynthDsp.MidiHz(notes[n]);
            float start = 0.08f * n;
            int a = N(start);
            for (int i = a; i < len; i++)
            {
                float t = (i - a) / (float)Rate;
                // Later notes decay more slowly, from 0.5 for the first to 1.0 for the sixth, so
                // the arpeggio gathers into a held chord.
                float env = SynthDsp.AttackDecay(t, 0.01f, 0.5f + 0.1f * n);
                float shimmer = 1f + 0.3f * MathF.Sin(SynthDsp.TwoPi * 6f * t);
                // The second sine is 0.3% sharp and beats slowly against the first, about 1.2
                // times a second at 392 Hz.
                s[i] += (MathF.Sin(SynthDsp.TwoPi * hz * t) + 0.5f * MathF.Sin(SynthDsp.TwoPi * hz * 1.003f * t + 1f)
                    + 0.2f * MathF.Sin(SynthDsp.TwoPi * hz * 2f * t)) * env * shimmer * 0.3f;
            }
        }
        return WithRoom(s, 0.25f);
    }

    /// <summary>Brass-like note (saw through a swelling low-pass) into s.</summary>
    static void Brass(float[] s, float note, float start, float length, float amp, float vibrato = 0f)
    {
        float hz = SynthDsp.MidiHz(note);
        // The extra 0.25 s leaves room for the release after the held length. The end is limited
        // to the buffer, so a late note is cut short instead of running past the array.
        int a = N(start), b = Math.Min(s.Length, N(start + length + 0.25f));
        var lp = new OnePole();
        var lp2 = new OnePole();
        // The second saw starts 0.3 of a cycle ahead and runs 0.4% sharp, so the pair never starts
        // aligned and drifts to give a thicker tone.
        float ph1 = 0f, ph2 = 0.3f;
        for (int i = a; i < b; i++)
        {
            float t = (i - a) / (float)Rate;
            float env = SynthDsp.Gate(t, 0.03f, length, 0.25f);
            // Vibrato is a fraction of the pitch and grows in over half a second, so short notes
            // stay nearly straight. A value of 0.006 means at most 0.6% either way.
            float f = hz * (1f + vibrato * MathF.Sin(SynthDsp.TwoPi * 5.5f * t) * Math.Min(1f, t * 2f));
            float d1 = f / Rate, d2 = f * 1.004f / Rate;
            ph1 = (ph1 + d1) % 1f;
            ph2 = (ph2 + d2) % 1f;
            float v = SynthDsp.Saw(ph1, d1) + SynthDsp.Saw(ph2, d2);
            // Brightness follows loudness: the cutoff opens from 600 Hz to 4100 Hz within 80 ms
            // when the envelope is at 1, and drops back towards 2700 Hz as the note releases.
            float cutoff = 600f + 3500f * Math.Min(1f, t / 0.08f) * (0.6f + 0.4f * env);
            s[i] += lp2.LowPass(lp.LowPass(v, cutoff, Rate), cutoff * 1.5f, Rate) * env * amp;
        }
    }

    /// <summary>Level won: a bright rising fanfare ending on a held major chord with a cymbal.</summary>
    static float[] Fanfare()
    {
        int len = N(2.8f);
        var s = new float[len];
        Brass(s, 60f, 0.00f, 0.12f, 0.5f);
        Brass(s, 64f, 0.15f, 0.12f, 0.5f);
        Brass(s, 67f, 0.30f, 0.12f, 0.5f);
        // Three short notes lead up to a chord whose four parts share the 0.45 s start. Each part
        // is a separate call with its own level, and the bass has no vibrato so it stays steady.
        // The chord ends by 2.2 s, inside the 2.8 s buffer.
        Brass(s, 72f, 0.45f, 1.5f, 0.5f, 0.006f);
        Brass(s, 76f, 0.45f, 1.5f, 0.35f, 0.006f);
        Brass(s, 79f, 0.45f, 1.5f, 0.3f, 0.006f);
        Brass(s, 48f, 0.45f, 1.5f, 0.4f);
        var noise = new SynthNoise(77);
        var hp = new OnePole();
        // The cymbal starts with the chord; move this together with the 0.45 s starts above.
        int c = N(0.45f);
        for (int i = c; i < len; i++)
        {
            float t = (i - c) / (float)Rate;
            s[i] += hp.HighPass(noise.Next(), 5000f, Rate) * SynthDsp.AttackDecay(t, 0.002f, 0.6f) * 0.25f;
        }
        for (int k = 0; k < 3; k++)
            Pluck(s, 84f + (k == 1 ? 4f : k == 2 ? 7f : 0f), 0.45f + 0.05f * k, 0.3f);
        return WithRoom(s, 0.3f);
    }

    /// <summary>Level failed: a slow descending "wah-wah" of muted brass.</summary>
    static float[] Fail()
    {
        int len = N(2.6f);
        var s = new float[len];
        // The line falls a semitone at a time, 67 to 64, and the last note is held longest with
        // twice the vibrato. Note 52 doubles it an octave lower.
        Brass(s, 67f, 0.0f, 0.38f, 0.5f, 0.01f);
        Brass(s, 66f, 0.45f, 0.38f, 0.5f, 0.01f);
        Brass(s, 65f, 0.9f, 0.38f, 0.5f, 0.01f);
        Brass(s, 64f, 1.35f, 0.95f, 0.55f, 0.02f);
        Brass(s, 52f, 1.35f, 0.95f, 0.35f);
        return WithRoom(s, 0.25f);
    }

    /// <summary>Barrier smashed: a hollow knock, splintering crackle and scattering debris.</summary>
    static float[] BarrierCrash()
    {
        int len = N(1.3f);
        var s = new float[len];
        var noise = new SynthNoise(31);
        var body = new StateVariable();
        var crack = new StateVariable();
        var lp = new OnePole();
        float debris = 0f;
        float phase = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float n = noise.Next();
            // The knock drops from 160 Hz towards 96 Hz with a 50 ms time constant.
            float hz = 160f * (0.6f + 0.4f * MathF.Exp(-t / 0.05f));
            phase = (phase + hz / Rate) % 1f;
            float knock = MathF.Sin(SynthDsp.TwoPi * phase) * SynthDsp.AttackDecay(t, 0.001f, 0.1f);
            body.Run(n, 700f, 3f, Rate);
            float thud = body.Band * SynthDsp.AttackDecay(t, 0.001f, 0.15f);
            // Splinters become rarer as the threshold decays, and each gets its own random
            // strength. The extra draw happens only on a hit, so changing this threshold also
            // shifts the noise that follows.
            if (noise.Unit() < 0.004f * MathF.Exp(-t / 0.35f))
                debris = 0.5f + 0.5f * noise.Unit();
            debris *= 0.994f;
            // A new centre frequency is drawn for every sample, which roughens the debris instead
            // of giving it one pitch.
            crack.Run(n * debris, 1800f + 1500f * noise.Unit(), 2f, Rate);
            float splinter = lp.LowPass(n, 6000f, Rate) * SynthDsp.AttackDecay(t, 0.001f, 0.05f);
            s[i] = knock * 0.8f + thud * 0.9f + crack.Band * 0.6f + splinter * 0.6f;
        }
        return s;
    }

    /// <summary>Nitro: a roaring jet of filtered noise over a throbbing low rumble.</summary>
    static float[] Nitro()
    {
        const float loop = 2.0f;
        int len = N(loop), fade = N(0.3f);
        var s = new float[len + fade];
        var noise = new SynthNoise(41);
        var roar = new StateVariable();
        var hiss = new OnePole();
        var jetLp = new OnePole();
        var rumbleLp = new OnePole();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float n = noise.Next();
            // The modulation rates 9, 2.5, 55 and 11 Hz all complete whole cycles in the 2 s loop
            // (18, 5, 110 and 22), so the overrun meets the start in phase. Keep that when
            // changing a rate or the loop length.
            float flutter = 1f + 0.15f * MathF.Sin(SynthDsp.TwoPi * 9f * t) + 0.1f * MathF.Sin(SynthDsp.TwoPi * 2.5f * t);
            roar.Run(n, 900f * flutter, 1.2f, Rate);
            float jet = jetLp.LowPass(hiss.HighPass(n, 2500f, Rate), 6000f, Rate) * 0.14f;
            float rumble = rumbleLp.LowPass(n, 120f, Rate) * 3f
                + MathF.Sin(SynthDsp.TwoPi * 55f * t) * 0.25f * (0.7f + 0.3f * MathF.Sin(SynthDsp.TwoPi * 11f * t));
            // Flutter moves the roar's filter and also scales its level, so it grows brighter and
            // louder together.
            s[i] = roar.Band * 0.8f * flutter + jet + rumble;
        }
        return SynthDsp.Seamless(s, 1, len, fade);
    }

    /// <summary>Freewheel hum: a buzzing hub note with whole cycles in the loop (so it repeats seamlessly) and a slow beat.</summary>
    static float[] Hum()
    {
        const int cycles = 110; // 110 Hz over a one-second loop
        int len = Rate;
        var s = new float[len];
        var lp = new OnePole();
        var noise = new SynthNoise(51);
        var nlp = new OnePole();
        for (int i = 0; i < len; i++)
        {
            // Phase comes from the index instead of a running sum, so no rounding error builds up
            // and the cycle closes exactly at len. Double keeps the fraction precise over 110
            // cycles.
            float ph = (float)((double)i * cycles / len % 1.0);
            // 221 cycles is one more than twice 110, so this voice drifts against the buzz's
            // octave once per loop and is back in place at the repeat.
            float ph2 = (float)((double)i * (cycles * 2 + 1) / len % 1.0);
            float t = i / (float)len;
            float d = (float)cycles / len;
            float buzz = SynthDsp.Saw(ph, d) * 0.6f + SynthDsp.Square(ph2, d * 2f, 0.4f) * 0.25f;
            float beat = 0.8f + 0.2f * MathF.Sin(SynthDsp.TwoPi * 4f * t);
            s[i] = lp.LowPass(buzz, 900f, Rate) * beat + nlp.LowPass(noise.Next(), 400f, Rate) * 0.3f;
        }
        // The filters start from rest: run the loop twice and keep the second pass.
        var twice = new float[len * 2];
        for (int i = 0; i < twice.Length; i++)
            twice[i] = s[i % len];
        var lp2 = new OnePole();
        // The filter's state carries from the end of the first copy into the second, so the kept
        // half begins as if the loop had already been playing.
        for (int i = 0; i < twice.Length; i++)
            twice[i] = lp2.LowPass(twice[i], 2500f, Rate);
        Array.Copy(twice, len, s, 0, len);
        return s;
    }

    /// <summary>Adds a little room (reverb) to a mono one-shot, keeping its length plus a short tail.</summary>
    static float[] WithRoom(float[] s, float wet)
    {
        // A new reverb per call keeps one effect's tail out of the next. It carries state, so
        // samples must be fed in order.
        var rv = new SimpleReverb(Rate, 0.5f, 0.4f, 0);
        var o = new float[s.Length + N(0.6f)];
        // The dry notes may still ring at the end of their buffer: fade them so the tail starts clean.
        int fade = Math.Min(s.Length, N(0.08f));
        // Works backwards from the end: the last sample is multiplied by 0 and the gain climbs to
        // nearly 1 over 80 ms. This changes the caller's array. With an empty s, fade is 0 and the
        // loop does not run.
        for (int i = 0; i < fade; i++)
            s[s.Length - 1 - i] *= i / (float)fade;
        for (int i = 0; i < o.Length; i++)
        {
            // Past the end of the dry sound the reverb is fed zeros, which lets its tail ring out
            // through the extra 0.6 s.
            float x = i < s.Length ? s[i] : 0f;
            o[i] = x + rv.Run(x) * wet;
        }
        return o;
    }
}
