/*
 * Gives each listed clip name the same fading 440 Hz sine, and null for a name that is not listed.
 */
namespace Crankset.Platform;

/// <summary>Builds the game's clips from oscillators, envelopes and filtered noise.</summary>
internal static class SoundSynth
{
    public const int Rate = 44100;

    public static AudioClip? Make(string name)
    {
        switch (name)
        {
            default:
                if (!AudioClips.Names.Contains(name))
                    return null;
                return Tone(name, 440f, 0.3f);
        }
    }

    static AudioClip Tone(string name, float hz, float seconds)
    {
        // 0.3 s at 44100 gives 13230 samples.
        int n = (int)(seconds * Rate);
        var s = new float[n];
        // The last factor falls in a line from 1 towards 0, so the tone ends without a click.
        for (int i = 0; i < n; i++)
            s[i] = 0.3f * MathF.Sin(2 * MathF.PI * hz * i / Rate) * (1f - i / (float)n);
        return AudioClip.Create(name, s, Rate, 1);
    }
}
