namespace Crankset.Platform;

/// <summary>
/// The software mixer: every sounding source and one-shot, resampled by linear interpolation
/// at the source's pitch, looped as the source says, scaled by its left/right gains (ramped
/// across the buffer so gain changes do not click), summed and soft-limited into stereo.
/// </summary>
internal sealed class AudioMixer
{
    public const int OutputRate = 44100;

    /// <summary>A clip that stops or pauses fades out over this many frames (6 ms) instead of clicking.</summary>
    const int StopFadeFrames = 256;

    readonly List<AudioSource> sources;

    // Master limiter: many loud sources at once are turned down smoothly rather than distorted.
    const float LimitThreshold = 0.85f;
    static readonly float LimitRelease = MathF.Exp(-1f / (0.3f * OutputRate));
    float envelope;

    public AudioMixer(List<AudioSource> sources) => this.sources = sources;

    public void Mix(float[] buffer, int frames)
    {
        Array.Clear(buffer, 0, frames * 2);
        foreach (var s in sources)
        {
            float l = s.leftGain, r = s.rightGain;
            float l0 = s.mixLeft < 0f ? l : s.mixLeft, r0 = s.mixRight < 0f ? r : s.mixRight;
            s.mixLeft = l;
            s.mixRight = r;
            if (l <= 0f && r <= 0f && l0 <= 0f && r0 <= 0f)
                continue;
            var clip = s.Clip;
            if (s.playing && !s.paused && clip != null)
            {
                if (!s.mixCursorValid)
                {
                    s.mixCursor = s.time * clip.Frequency;
                    s.mixCursorValid = true;
                }
                s.mixCursor = MixVoice(buffer, frames, clip, s.mixCursor, s.Pitch, s.Loop, l0, r0, l, r, 1f);
                s.mixTailClip = clip;
                s.mixTailLoop = s.Loop;
            }
            else if (s.mixTailClip != null)
            {
                // Stopped or paused since the last buffer: let what was sounding fade out.
                s.mixCursor = MixVoice(buffer, Math.Min(frames, StopFadeFrames), s.mixTailClip, s.mixCursor, s.Pitch, s.mixTailLoop, l0, r0, 0f, 0f, 1f);
                s.mixTailClip = null;
            }
            foreach (var shot in s.oneShots)
                shot.Cursor = MixVoice(buffer, frames, shot.Clip, shot.Cursor, s.Pitch, false, l0, r0, l, r, shot.VolumeScale);
        }
        for (int i = 0; i < frames; i++)
        {
            float l = buffer[2 * i], r = buffer[2 * i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            envelope = peak > envelope ? peak : envelope * LimitRelease + peak * (1f - LimitRelease);
            float g = envelope > LimitThreshold ? LimitThreshold / envelope : 1f;
            buffer[2 * i] = SoftClip(l * g);
            buffer[2 * i + 1] = SoftClip(r * g);
        }
    }

    static float SoftClip(float x)
    {
        // Linear up to 0.8, then a smooth knee that never passes 1.
        float a = MathF.Abs(x);
        if (a <= 0.8f)
            return x;
        float over = a - 0.8f;
        float y = 0.8f + 0.2f * over / (over + 0.2f);
        return MathF.Sign(x) * y;
    }

    static double MixVoice(float[] buffer, int frames, AudioClip clip, double cursor, float pitch, bool loop,
        float l0, float r0, float l1, float r1, float scale)
    {
        var data = clip.TryGetSamples();
        int n = clip.Frames;
        if (data == null || n == 0)
            return cursor; // still being rendered: it starts from here once ready
        double step = (double)clip.Frequency * pitch / OutputRate;
        int ch = clip.Channels;
        float inv = 1f / Math.Max(1, frames);
        for (int i = 0; i < frames; i++)
        {
            if (cursor >= n)
            {
                if (!loop)
                    return cursor;
                cursor %= n;
            }
            int i0 = (int)cursor;
            float f = (float)(cursor - i0);
            int i1 = i0 + 1;
            if (i1 >= n)
                i1 = loop ? 0 : i0;
            float t = i * inv;
            float gl = (l0 + (l1 - l0) * t) * scale, gr = (r0 + (r1 - r0) * t) * scale;
            if (ch == 1)
            {
                float v = data[i0] + (data[i1] - data[i0]) * f;
                buffer[2 * i] += v * gl;
                buffer[2 * i + 1] += v * gr;
            }
            else
            {
                float vl = data[2 * i0] + (data[2 * i1] - data[2 * i0]) * f;
                float vr = data[2 * i0 + 1] + (data[2 * i1 + 1] - data[2 * i0 + 1]) * f;
                buffer[2 * i] += vl * gl;
                buffer[2 * i + 1] += vr * gr;
            }
            cursor += step;
        }
        return cursor;
    }
}
