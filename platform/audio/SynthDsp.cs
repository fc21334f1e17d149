namespace Crankset.Platform;

/// <summary>Small deterministic noise source for the synthesiser (the same clip on every run).</summary>
internal struct SynthNoise
{
    uint state;

    public SynthNoise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>White noise in −1..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>0..1.</summary>
    public float Unit() => (Next() + 1f) * 0.5f;

    public int Range(int min, int maxExclusive) => min + (int)(Unit() * 0.99999f * (maxExclusive - min));
}

/// <summary>One-pole low-pass (smoothing) filter.</summary>
internal struct OnePole
{
    float y;

    public float LowPass(float x, float cutoffHz, int rate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / rate);
        y += a * (x - y);
        return y;
    }

    public float HighPass(float x, float cutoffHz, int rate) => x - LowPass(x, cutoffHz, rate);
}

/// <summary>Chamberlin state-variable filter: low, band and high outputs with resonance.</summary>
internal struct StateVariable
{
    float low, band;

    public float Band;
    public float High;

    /// <summary>Runs one sample; returns the low-pass output. q: 0.5 (soft) .. 10 (ringing).</summary>
    public float Run(float x, float cutoffHz, float q, int rate)
    {
        float f = 2f * MathF.Sin(MathF.PI * Math.Min(cutoffHz, rate * 0.22f) / rate);
        float damp = 1f / Math.Max(0.5f, q);
        low += f * band;
        High = x - low - damp * band;
        band += f * High;
        Band = band;
        return low;
    }
}

/// <summary>Mixing, envelopes, loop seams and normalising on plain float buffers.</summary>
internal static class SynthDsp
{
    public const float TwoPi = MathF.PI * 2f;

    public static int Samples(float seconds, int rate) => Math.Max(1, (int)MathF.Round(seconds * rate));

    public static float MidiHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Band-limited-enough saw: a naive saw with its step smoothed (PolyBLEP).</summary>
    public static float Saw(float phase, float dphase)
    {
        float v = 2f * phase - 1f;
        return v - PolyBlep(phase, dphase);
    }

    public static float Square(float phase, float dphase, float width = 0.5f)
    {
        float v = phase < width ? 1f : -1f;
        v += PolyBlep(phase, dphase);
        float p2 = phase - width;
        if (p2 < 0f)
            p2 += 1f;
        v -= PolyBlep(p2, dphase);
        return v;
    }

    static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f)
            return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    const int SinSize = 4096;
    static readonly float[] sinTable = BuildSin();

    static float[] BuildSin()
    {
        var t = new float[SinSize + 1];
        for (int i = 0; i <= SinSize; i++)
            t[i] = MathF.Sin(TwoPi * i / SinSize);
        return t;
    }

    /// <summary>sin(2π·cycles) from a table: the music renders tens of millions of these.</summary>
    public static float Sin01(float cycles)
    {
        float x = (cycles - MathF.Floor(cycles)) * SinSize;
        int i = (int)x;
        if (i >= SinSize)
            i = SinSize - 1;
        float f = x - i;
        return sinTable[i] + (sinTable[i + 1] - sinTable[i]) * f;
    }

    public static float Triangle(float phase) => 1f - 4f * MathF.Abs(phase - 0.5f);

    /// <summary>Attack (linear) then exponential decay with time constant decay seconds.</summary>
    public static float AttackDecay(float t, float attack, float decay) =>
        t < attack ? t / Math.Max(1e-5f, attack) : MathF.Exp(-(t - attack) / Math.Max(1e-5f, decay));

    /// <summary>Attack, sustain at 1 until release starts, linear release.</summary>
    public static float Gate(float t, float attack, float length, float release)
    {
        if (t < 0f)
            return 0f;
        float a = t < attack ? t / Math.Max(1e-5f, attack) : 1f;
        if (t > length)
            a *= Math.Max(0f, 1f - (t - length) / Math.Max(1e-5f, release));
        return a;
    }

    /// <summary>Scales the buffer so its peak is target (no change for silence).</summary>
    public static void Normalize(float[] buf, float target)
    {
        float peak = 0f;
        foreach (var v in buf)
            peak = Math.Max(peak, MathF.Abs(v));
        if (peak < 1e-6f)
            return;
        float k = target / peak;
        for (int i = 0; i < buf.Length; i++)
            buf[i] *= k;
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public static void Edges(float[] buf, int channels, int rate, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        int frames = buf.Length / channels;
        int a = Math.Min(frames / 2, Samples(fadeIn, rate)), b = Math.Min(frames / 2, Samples(fadeOut, rate));
        for (int i = 0; i < a; i++)
            for (int c = 0; c < channels; c++)
                buf[i * channels + c] *= i / (float)a;
        for (int i = 0; i < b; i++)
            for (int c = 0; c < channels; c++)
                buf[(frames - 1 - i) * channels + c] *= i / (float)b;
    }

    /// <summary>
    /// Makes a seamless loop of loopFrames from a longer render: the part after the loop end is
    /// cross-faded (equal power) into the start, so the end runs into the start without a seam.
    /// </summary>
    public static float[] Seamless(float[] buf, int channels, int loopFrames, int fadeFrames)
    {
        var outBuf = new float[loopFrames * channels];
        Array.Copy(buf, outBuf, Math.Min(buf.Length, outBuf.Length));
        int total = buf.Length / channels;
        fadeFrames = Math.Min(fadeFrames, Math.Min(loopFrames, total - loopFrames));
        for (int i = 0; i < fadeFrames; i++)
        {
            float t = (i + 0.5f) / fadeFrames;
            float gIn = MathF.Sin(t * MathF.PI * 0.5f), gTail = MathF.Cos(t * MathF.PI * 0.5f);
            for (int c = 0; c < channels; c++)
            {
                int k = i * channels + c;
                outBuf[k] = outBuf[k] * gIn + buf[(loopFrames + i) * channels + c] * gTail;
            }
        }
        return outBuf;
    }

    /// <summary>Adds what rings on past the loop end (reverb and release tails) back into the start.</summary>
    public static float[] WrapTail(float[] buf, int channels, int loopFrames)
    {
        var outBuf = new float[loopFrames * channels];
        for (int i = 0; i < buf.Length; i++)
            outBuf[i % outBuf.Length] += buf[i];
        return outBuf;
    }

    /// <summary>A smooth limiter: linear to the knee, then a curve that approaches but never reaches ceiling.</summary>
    public static void SoftLimit(float[] buf, float knee, float ceiling)
    {
        float room = ceiling - knee;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i], a = MathF.Abs(x);
            if (a <= knee)
                continue;
            float over = a - knee;
            buf[i] = MathF.Sign(x) * (knee + room * over / (over + room));
        }
    }
}

/// <summary>A small stereo reverb (parallel combs into series all-passes, as Schroeder laid out), for the music and some effects.</summary>
internal sealed class SimpleReverb
{
    readonly float[][] combs;
    readonly int[] combPos;
    readonly float[] combLow;
    readonly float[][] allpasses;
    readonly int[] allPos;
    readonly float feedback, damp;

    public SimpleReverb(int rate, float roomSize, float damping, int spread)
    {
        int[] combSamples = { 1116, 1188, 1277, 1356 };
        int[] allSamples = { 556, 441 };
        combs = new float[combSamples.Length][];
        for (int i = 0; i < combSamples.Length; i++)
            combs[i] = new float[(combSamples[i] + spread) * rate / 44100];
        allpasses = new float[allSamples.Length][];
        for (int i = 0; i < allSamples.Length; i++)
            allpasses[i] = new float[(allSamples[i] + spread) * rate / 44100];
        combPos = new int[combs.Length];
        combLow = new float[combs.Length];
        allPos = new int[allpasses.Length];
        feedback = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        damp = Math.Clamp(damping, 0f, 1f);
    }

    public float Run(float x)
    {
        float sum = 0f;
        for (int i = 0; i < combs.Length; i++)
        {
            var c = combs[i];
            float y = c[combPos[i]];
            combLow[i] = y * (1f - damp) + combLow[i] * damp;
            c[combPos[i]] = x + combLow[i] * feedback;
            if (++combPos[i] >= c.Length)
                combPos[i] = 0;
            sum += y;
        }
        float o = sum * 0.25f;
        for (int i = 0; i < allpasses.Length; i++)
        {
            var a = allpasses[i];
            float b = a[allPos[i]];
            a[allPos[i]] = o + b * 0.5f;
            o = b - o;
            if (++allPos[i] >= a.Length)
                allPos[i] = 0;
        }
        return o;
    }
}
