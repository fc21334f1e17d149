/*
 * Turns a named song description into a seamless stereo loop of samples. Make looks the song up
 * and hands back a lazy clip whose callback is Render. Render draws two motifs from the song's
 * seed, then builds the sections in parallel, bar by bar: Chords, Bass, Drums, Arpeggio and Melody
 * pick notes and times and call the instrument methods, which add samples into a Mix. The section
 * buffers are then summed, reverb is added, and the ringing tail is folded into the start before
 * levelling. Randomness comes from seeds in the song and the note positions, so thread timing does
 * not change the result.
 */
namespace Crankset.Platform;

/// <summary>
/// Background music composed and rendered in code: a key, a tempo and sections of chord
/// progressions; drums, bass, chords and a melody built from a repeating motif placed on each
/// bar's chord; a stereo reverb; the tail wrapped into the start so the track loops cleanly.
/// </summary>
internal static class MusicComposer
{
    /// <summary>
    /// Equals AudioMixer.OutputRate, so a track at pitch 1 moves one clip frame per output frame
    /// and needs no interpolation between samples.
    /// </summary>
    public const int Rate = 44100;

    /// <summary>
    /// Semitones above the root for the seven scale steps. ScaleNote divides by 7, so a scale of
    /// another length would break its octave arithmetic.
    /// </summary>
    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };

    /// <summary>
    /// Chosen once per song, it decides the number of chord voices, the bass and drum patterns, the
    /// arpeggio speed, the motif rhythms, the melody instrument and the reverb setting.
    /// </summary>
    internal enum Style { Mellow, Drive, Break }

    /// <summary>
    /// Degrees holds one zero-based scale step per bar, so its length is the section's length in
    /// bars. Lead and Octave affect the melody only; chords, bass and arpeggio ignore them.
    /// </summary>
    internal sealed record Section(int[] Degrees, bool Melody, bool Drums, bool Lead, bool Arp, int Octave = 0);

    /// <summary>
    /// Root is a MIDI note number, as the instruments turn notes into Hz with MidiHz. Changing Seed
    /// changes the motifs and the random bass and drum touches while the chords stay the same.
    /// </summary>
    internal sealed record Song(string Name, int Root, bool IsMinor, float Bpm, Style Style, uint Seed, Section[] Sections)
    {
        public int Bars => Sections.Sum(s => s.Degrees.Length);

        /// <summary>
        /// Four beats to the bar: at 96 beats per minute a bar lasts 4 * 60 / 96 = 2.5 s.
        /// </summary>
        public float BarSeconds => 4f * 60f / Bpm;

        /// <summary>
        /// The menu tune has 4 + 8 + 8 + 8 = 28 bars of 2.5 s, so it loops every 70 s.
        /// </summary>
        public float Length => Bars * BarSeconds;
    }

    /// <summary>The tracks: a relaxed menu tune, two driving race tunes and the canyon's slower groove, each over a minute.</summary>
    public static Song? Find(string name) => name switch
    {
        AudioClips.MusicMenu => new Song(name, 60, false, 96f, Style.Mellow, 101, new[]
        {
            new Section(new[] { 0, 5, 3, 4 }, false, true, false, true),
            new Section(new[] { 0, 5, 3, 4, 0, 5, 3, 4 }, true, true, false, false),
            new Section(new[] { 3, 4, 2, 5, 3, 4, 1, 4 }, true, true, true, true),
            new Section(new[] { 0, 5, 3, 4, 0, 5, 3, 4 }, true, true, false, true, 1),
        }),
        AudioClips.MusicRace => new Song(name, 57, true, 128f, Style.Drive, 202, new[]
        {
            new Section(new[] { 0, 5, 2, 6 }, false, true, false, true),
            new Section(new[] { 0, 5, 2, 6, 0, 5, 2, 6 }, true, true, true, false),
            new Section(new[] { 3, 6, 0, 0, 3, 6, 4, 4 }, true, true, false, true),
            new Section(new[] { 0, 5, 2, 6, 0, 5, 2, 6 }, true, true, true, true, 1),
            new Section(new[] { 5, 6, 0, 0 }, false, false, false, true),
            new Section(new[] { 3, 4, 5, 6 }, false, true, false, true),
        }),
        AudioClips.MusicRace2 => new Song(name, 52, true, 140f, Style.Break, 303, new[]
        {
            new Section(new[] { 0, 2, 6, 5 }, false, true, false, true),
            new Section(new[] { 0, 2, 6, 5, 0, 2, 6, 5 }, true, true, true, true),
            new Section(new[] { 5, 6, 0, 0, 5, 6, 4, 4 }, true, true, false, true),
            new Section(new[] { 0, 2, 6, 5, 0, 2, 6, 5 }, true, true, true, true, 1),
            new Section(new[] { 3, 3, 5, 5, 3, 3, 4, 4 }, false, true, false, true),
            new Section(new[] { 0, 2, 6, 5, 0, 2, 6, 4 }, true, true, true, false),
        }),
        // The canyon: a slower, wide-open minor groove in D with a long arpeggiated middle.
        AudioClips.MusicCanyon => new Song(name, 50, true, 112f, Style.Drive, 404, new[]
        {
            new Section(new[] { 0, 6, 5, 6 }, false, true, false, true),
            new Section(new[] { 0, 6, 5, 6, 0, 6, 5, 4 }, true, true, false, true),
            new Section(new[] { 3, 2, 0, 0, 3, 2, 4, 4 }, true, true, true, false),
            new Section(new[] { 5, 6, 0, 0, 5, 6, 4, 4 }, false, true, false, true, 1),
            new Section(new[] { 0, 6, 5, 6, 0, 6, 5, 4 }, true, true, true, true, 1),
        }),
        _ => null,
    };

    /// <summary>A lazy clip: length at once, samples rendered on first need or in the background.</summary>
    public static AudioClip? Make(string name)
    {
        // An unknown name gives no song and so a null clip, which callers have to expect.
        var song = Find(name);
        if (song == null)
            return null;
        // Must be the same calculation as loopFrames in Render, since the clip announces its
        // length before the samples exist.
        int frames = SynthDsp.Samples(song.Length, Rate);
        return AudioClip.CreateLazy(name, frames, Rate, 2, () => Render(song));
    }

    // ---- Rendering ----

    sealed class Mix
    {
        /// <summary>
        /// Left and right carry the dry sound. Send is a mono bus that feeds both reverbs, so a
        /// note's pan does not shift its reverb.
        /// </summary>
        public readonly float[] L, R, Send;
        public readonly int Frames;

        public Mix(int frames)
        {
            Frames = frames;
            L = new float[frames];
            R = new float[frames];
            Send = new float[frames];
        }

        /// <summary>
        /// Adds rather than overwrites, so notes may overlap freely. The additions are not
        /// synchronised, which is why parallel sections must not share a Mix.
        /// </summary>
        public void Add(int i, float v, in Pan pan)
        {
            // The unsigned compare covers both ends at once: -1 becomes 4294967295 and is dropped
            // like an index past the end. Instruments can therefore write long tails without
            // checking bounds.
            if ((uint)i >= (uint)Frames)
                return;
            L[i] += v * pan.L;
            R[i] += v * pan.R;
            Send[i] += v * pan.Send;
        }
    }

    /// <summary>Equal-power pan gains (1 at the centre) and the reverb send of one note.</summary>
    readonly struct Pan
    {
        public readonly float L, R, Send;

        public Pan(float pan, float send)
        {
            // Maps pan -1..1 to an angle of 0..90 degrees. The centre gives 0.707 * 1.414, about 1
            // on both sides; hard left gives 1.414 and 0, so the summed power stays level.
            float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            L = MathF.Cos(a) * 1.414f;
            R = MathF.Sin(a) * 1.414f;
            Send = send;
        }
    }

    internal static float[] Render(Song song)
    {
        int loopFrames = SynthDsp.Samples(song.Length, Rate);
        // Three seconds past the loop point for notes and reverb to ring out. WrapTail needs this
        // room, and whatever rings longer is cut by Mix.Add.
        int tail = SynthDsp.Samples(3f, Rate);
        var mix = new Mix(loopFrames + tail);
        var scale = song.IsMinor ? Minor : Major;
        var rnd = new SynthNoise(song.Seed);
        float bar = song.BarSeconds, beat = bar / 4f;

        // One motif per song (rhythm plus scale steps above the chord root), varied per section.
        var motifA = MakeMotif(ref rnd, song.Style);
        // Continues the same generator that made motifA, so swapping the two calls or adding a
        // draw between them changes the tune.
        var motifB = MakeMotif(ref rnd, song.Style);

        // Sections render in parallel, each into its own buffer (with room for ringing tails),
        // then add into the song: this keeps a minute of music to well under a second.
        var firstBar = new int[song.Sections.Length];
        // Running sum of section lengths: the menu tune's sections start at bars 0, 4, 12 and 20.
        for (int si = 1; si < song.Sections.Length; si++)
            firstBar[si] = firstBar[si - 1] + song.Sections[si - 1].Degrees.Length;
        var parts = new Mix[song.Sections.Length];
        // Returns only when all sections are done. The body reads shared data but writes only its
        // own part and its own slot in parts, so no lock is needed.
        Parallel.For(0, song.Sections.Length, si =>
        {
            var sec = song.Sections[si];
            var part = new Mix(SynthDsp.Samples(sec.Degrees.Length * bar, Rate) + tail);
            // A generator per section, seeded from the song and the section index. One shared
            // generator would hand out its numbers in thread order and make the track differ
            // between runs.
            var local = new SynthNoise(song.Seed * 31u + (uint)si * 7919u + 1u);
            var motif = si % 2 == 0 ? motifA : motifB;
            for (int b = 0; b < sec.Degrees.Length; b++)
            {
                // Counted from the start of the song, while t0 is counted from the start of the
                // section because the part buffer begins there.
                int barIndex = firstBar[si] + b;
                float t0 = b * bar;
                int degree = sec.Degrees[b];
                // The bar after the last one of a section is the first of the next, and the last
                // section looks round to the first, so the bass also leads across the loop point.
                int nextDegree = b + 1 < sec.Degrees.Length ? sec.Degrees[b + 1]
                    : song.Sections[(si + 1) % song.Sections.Length].Degrees[0];
                // Four voices make seventh chords, three make triads: in C major, degree 0 gives
                // 60, 64, 67, 71 for Mellow.
                var chord = ChordNotes(song.Root, scale, degree, song.Style == Style.Mellow ? 4 : 3);
                Chords(part, song.Style, chord, t0, bar, beat);
                // Bass and Drums draw from the same generator in this order, so an extra draw in
                // either alters the random touches in the rest of the section.
                Bass(part, song.Style, chord[0] - 12, ScaleNote(song.Root, scale, nextDegree) - 12, t0, beat, ref local);
                if (sec.Drums)
                    Drums(part, song.Style, t0, beat, b == sec.Degrees.Length - 1, ref local);
                if (sec.Arp)
                    Arpeggio(part, song.Style, chord, t0, beat, barIndex);
                if (sec.Melody)
                {
                    // Odd bars of the section repeat the motif as an answer, with the notes from
                    // beat 2 onwards one scale step lower.
                    bool answer = b % 2 == 1;
                    foreach (var (at, len, step) in motif)
                    {
                        int d = degree + step + (answer && at >= 2f ? -1 : 0);
                        // Built from the scale degree, not from the chord notes, so the melody
                        // stays put when ChordNotes drops a chord by an octave. With root 57 in
                        // minor, d = 2 and Octave 1 the note is 60 + 24 = 84.
                        float note = ScaleNote(song.Root, scale, d) + 12 + 12 * sec.Octave;
                        Melody(part, song.Style, sec.Lead, note, t0 + at * beat, len * beat);
                    }
                }
            }
            parts[si] = part;
        });
        // Adding the parts on one thread in index order keeps the floating-point sums the same on
        // every run. Each part overlaps the next by its tail.
        for (int si = 0; si < parts.Length; si++)
        {
            // The offset comes from the bar number, not from adding up part lengths, so rounding
            // does not build up over the song.
            int offset = SynthDsp.Samples(firstBar[si] * bar, Rate);
            var part = parts[si];
            // The last part ends about where the mix does; the limit absorbs a frame of rounding
            // that would otherwise run past the array.
            int n = Math.Min(part.Frames, mix.Frames - offset);
            for (int i = 0; i < n; i++)
            {
                mix.L[offset + i] += part.L[i];
                mix.R[offset + i] += part.R[i];
                mix.Send[offset + i] += part.Send[i];
            }
        }

        // Reverb on the send bus, slightly different on each side for width.
        var rvL = new SimpleReverb(Rate, song.Style == Style.Mellow ? 0.75f : 0.6f, 0.45f, 0);
        var rvR = new SimpleReverb(Rate, song.Style == Style.Mellow ? 0.75f : 0.6f, 0.45f, 23);
        // Both reverbs keep state, so the frames must go through in order. The loop covers the
        // extra tail too, because that decay is what gets folded into the start.
        for (int i = 0; i < mix.Frames; i++)
        {
            float s = mix.Send[i];
            mix.L[i] += rvL.Run(s) * 0.35f;
            mix.R[i] += rvR.Run(s) * 0.35f;
        }

        var inter = new float[mix.Frames * 2];
        for (int i = 0; i < mix.Frames; i++)
        {
            inter[2 * i] = mix.L[i];
            inter[2 * i + 1] = mix.R[i];
        }
        // Fold first, then normalise: the tail adds to the opening frames and can raise the peak.
        // The soft limit comes last because it works on levels relative to the 0.9 peak set just
        // before.
        var looped = SynthDsp.WrapTail(inter, 2, loopFrames);
        SynthDsp.Normalize(looped, 0.9f);
        SynthDsp.SoftLimit(looped, 0.55f, 0.72f);
        return looped;
    }

    /// <summary>
    /// Yields notes as start beat, length in beats and scale step above the bar's chord root. The
    /// generator comes by ref so that the caller's next motif continues the sequence instead of
    /// repeating this one.
    /// </summary>
    static List<(float at, float len, int step)> MakeMotif(ref SynthNoise rnd, Style style)
    {
        // Rhythms in beats; each motif fills one bar and is answered in the next.
        float[][] rhythms = style == Style.Mellow
            ? new[] { new[] { 0f, 1.5f, 2f, 3f }, new[] { 0f, 0.5f, 1f, 2.5f }, new[] { 0.5f, 1f, 2f, 3.5f } }
            : new[] { new[] { 0f, 0.5f, 1.5f, 2f, 2.5f, 3.5f }, new[] { 0f, 0.75f, 1.5f, 2f, 3f }, new[] { 0f, 0.5f, 1f, 1.75f, 2.5f, 3f } };
        var r = rhythms[rnd.Range(0, rhythms.Length)];
        var list = new List<(float, float, int)>();
        int step = 2 * rnd.Range(0, 3); // start on a chord tone
        for (int i = 0; i < r.Length; i++)
        {
            float next = i + 1 < r.Length ? r[i + 1] : 4f;
            // A note lasts 90% of the gap to the next, leaving a short breath: starts at 0 and 1.5
            // give 1.35 beats. The last note measures its gap to the bar's end at beat 4.
            float len = Math.Min(next - r[i], 1.5f) * 0.9f;
            list.Add((r[i], len, step));
            // A zero move becomes 1 to keep the line moving. A note can still repeat through the
            // clamp or the strong-beat nudge: from step 4, a move of 1 gives 5, which on beat 2 is
            // nudged back to 4.
            int move = rnd.Range(-2, 3);
            if (move == 0)
                move = 1;
            step = Math.Clamp(step + move, -2, 7);
            // Strong beats land on chord tones (even steps above the root).
            if (i + 1 < r.Length && r[i + 1] % 2f == 0f && step % 2 != 0)
                step += step < 4 ? 1 : -1;
        }
        return list;
    }

    /// <summary>
    /// Accepts degrees below 0 and above 6.
    /// </summary>
    static int ScaleNote(int root, int[] scale, int degree)
    {
        // Floor, not integer division, which would round -1 / 7 to 0 and leave a negative index.
        // Degree -1 gives octave -1 and step 6, the scale's last note just below the root.
        int oct = (int)Math.Floor(degree / 7.0);
        int d = degree - oct * 7;
        return root + 12 * oct + scale[d];
    }

    /// <summary>
    /// Stacks every second scale step. Race degree 5 (root 57, minor) gives 65, 69, 72; as 65 is
    /// more than 5 above the root, the whole chord drops to 53, 57, 60 with its shape kept.
    /// </summary>
    static int[] ChordNotes(int root, int[] scale, int degree, int voices)
    {
        var n = new int[voices];
        for (int v = 0; v < voices; v++)
            n[v] = ScaleNote(root, scale, degree + 2 * v);
        // Keep chords in one register so changes move by small steps.
        while (n[0] > root + 5)
            for (int v = 0; v < voices; v++)
                n[v] -= 12;
        return n;
    }

    /// <summary>
    /// Plays one bar of harmony. In Mellow the voices start 8 ms apart, so the fourth comes 24 ms
    /// late like a rolled chord. The other styles pan by voice number and count on three voices:
    /// left, centre, right.
    /// </summary>
    static void Chords(Mix mix, Style style, int[] chord, float t0, float bar, float beat)
    {
        if (style == Style.Mellow)
        {
            // Electric piano comping plus a quiet pad.
            foreach (var at in new[] { 0f, 1.5f, 2.5f })
                for (int v = 0; v < chord.Length; v++)
                    ElectricPiano(mix, chord[v], t0 + at * beat + v * 0.008f, at == 0f ? beat * 1.4f : beat * 0.9f, 0.12f, v % 2 == 0 ? -0.3f : 0.3f);
            for (int v = 0; v < chord.Length; v++)
                Pad(mix, chord[v] + 12, t0, bar, 0.035f, v % 2 == 0 ? -0.6f : 0.6f, 1800f);
        }
        else
        {
            for (int v = 0; v < chord.Length; v++)
                Pad(mix, chord[v], t0, bar, 0.05f, v == 1 ? 0f : v == 0 ? -0.7f : 0.7f, style == Style.Drive ? 2400f : 1600f);
            if (style == Style.Break)
                foreach (var at in new[] { 0f, 1.5f, 3f })
                    for (int v = 0; v < chord.Length; v++)
                        Stab(mix, chord[v] + 12, t0 + at * beat, beat * 0.3f, 0.06f, v == 0 ? -0.4f : 0.4f);
        }
    }

    /// <summary>
    /// root is the current chord's lowest note an octave down, after ChordNotes has set its
    /// register; nextRoot is used by the Mellow pattern only.
    /// </summary>
    static void Bass(Mix mix, Style style, int root, int nextRoot, float t0, float beat, ref SynthNoise rnd)
    {
        switch (style)
        {
            case Style.Mellow:
                // Root, fifth, a passing note towards the next chord.
                BassNote(mix, root, t0, beat * 1.4f, 0.5f, 500f);
                BassNote(mix, root + 7, t0 + 1.5f * beat, beat * 0.9f, 0.4f, 500f);
                BassNote(mix, root, t0 + 2.5f * beat, beat * 0.9f, 0.4f, 500f);
                // A semitone short of the next root, approached from the side of the current one.
                // An equal or lower next root is approached from above.
                BassNote(mix, nextRoot > root ? nextRoot - 1 : nextRoot + 1, t0 + 3.5f * beat, beat * 0.45f, 0.35f, 500f);
                break;
            case Style.Drive:
                for (int e = 0; e < 8; e++)
                {
                    // Eighth notes on the root, with the fourth and the last jumping up an octave.
                    int n = e == 3 || e == 7 ? root + 12 : root;
                    BassNote(mix, n, t0 + e * beat * 0.5f, beat * 0.42f, e % 2 == 0 ? 0.5f : 0.4f, 900f);
                }
                break;
            default:
                for (int s = 0; s < 16; s++)
                {
                    // Only sixteenths 1, 5, 9 and 13 reach the random draw, and they sound when it
                    // falls below 0.3. The short-circuit means four draws per bar, which is part
                    // of what fixes the section's random sequence.
                    bool hit = s % 4 != 1 || rnd.Unit() < 0.3f;
                    if (!hit)
                        continue;
                    int n = s == 14 ? root + 7 : s == 10 ? root + 12 : root;
                    BassNote(mix, n, t0 + s * beat * 0.25f, beat * 0.22f, s % 4 == 0 ? 0.5f : 0.35f, 1200f);
                }
                break;
        }
    }

    static void Drums(Mix mix, Style style, float t0, float beat, bool lastBarOfSection, ref SynthNoise rnd)
    {
        switch (style)
        {
            case Style.Mellow:
                Kick(mix, t0, 0.6f);
                Kick(mix, t0 + 2.5f * beat, 0.45f);
                Snare(mix, t0 + beat, 0.25f, rim: true);
                Snare(mix, t0 + 3f * beat, 0.3f, rim: true);
                for (int e = 0; e < 8; e++)
                {
                    // Off-beat hats come 8% of a beat late, 50 ms at 96 beats per minute, which
                    // gives the swing.
                    float swing = e % 2 == 1 ? beat * 0.08f : 0f;
                    Hat(mix, t0 + e * beat * 0.5f + swing, e % 2 == 0 ? 0.12f : 0.07f, false);
                }
                break;
            case Style.Drive:
                for (int q = 0; q < 4; q++)
                    Kick(mix, t0 + q * beat, 0.6f);
                Snare(mix, t0 + beat, 0.5f, false);
                Snare(mix, t0 + 3f * beat, 0.5f, false);
                for (int s = 0; s < 16; s++)
                {
                    // The open hat falls halfway between beats. It is tested first for the volume,
                    // as these steps are even too and would otherwise get 0.09.
                    bool open = s % 4 == 2;
                    Hat(mix, t0 + s * beat * 0.25f, open ? 0.13f : s % 2 == 0 ? 0.09f : 0.05f, open);
                }
                // A four-stroke roll into the next section, rising from 0.2 to 0.35. Its first
                // stroke lands on beat 3 and adds to the snare already there.
                if (lastBarOfSection)
                    for (int s = 12; s < 16; s++)
                        Snare(mix, t0 + s * beat * 0.25f, 0.2f + 0.05f * (s - 12), false);
                break;
            default:
                Kick(mix, t0, 0.8f);
                Kick(mix, t0 + 1.75f * beat, 0.55f);
                Kick(mix, t0 + 2.5f * beat, 0.7f);
                Snare(mix, t0 + beat, 0.55f, false);
                Snare(mix, t0 + 3f * beat, 0.55f, false);
                if (rnd.Unit() < 0.5f)
                    Snare(mix, t0 + 3.75f * beat, 0.18f, false);
                for (int e = 0; e < 8; e++)
                    Hat(mix, t0 + e * beat * 0.5f, e % 2 == 1 ? 0.1f : 0.06f, e == 7);
                // At 140 beats per minute this starts 1.5 s into a 1.71 s bar and rings for 1.5 s,
                // so most of it sounds over the next section through the part's tail.
                if (lastBarOfSection)
                    Crash(mix, t0 + 3.5f * beat, 0.1f);
                break;
        }
    }

    /// <summary>
    /// Cycles through the chord an octave up plus its root two octaves up. The bar number shifts
    /// the starting note, so with a triad bar 0 starts on the root and bar 1 on the third.
    /// </summary>
    static void Arpeggio(Mix mix, Style style, int[] chord, float t0, float beat, int barIndex)
    {
        int steps = style == Style.Mellow ? 8 : 16;
        float dt = 4f * beat / steps;
        for (int s = 0; s < steps; s++)
        {
            int idx = (s + barIndex) % (chord.Length + 1);
            int note = idx < chord.Length ? chord[idx] + 12 : chord[0] + 24;
            float pan = s % 2 == 0 ? -0.45f : 0.45f;
            // Plucks overlap for three steps, up to 0.6 s: at 128 beats per minute a step is 0.117
            // s and a note 0.35 s, while Mellow's 0.94 s is cut to 0.6.
            Pluck(mix, note, t0 + s * dt, Math.Min(0.6f, dt * 3f), style == Style.Mellow ? 0.12f : 0.11f, pan);
        }
    }

    /// <summary>
    /// Mellow sections without lead use the bell, given 0.4 s extra to ring; with lead they use the
    /// soft lead. Other styles use the lead voice in both cases, softened when lead is off.
    /// </summary>
    static void Melody(Mix mix, Style style, bool lead, float note, float start, float length)
    {
        if (style == Style.Mellow && !lead)
            Bell(mix, note, start, length + 0.4f, 0.22f, -0.15f);
        else if (style == Style.Mellow)
            Lead(mix, note, start, length, 0.14f, 0.15f, soft: true);
        else
            Lead(mix, note, start, length, lead ? 0.2f : 0.15f, -0.2f, soft: !lead);
    }

    // ---- Instruments (each adds one note into the mix) ----

    static void Kick(Mix mix, float start, float amp)
    {
        int a = (int)(start * Rate), n = (int)(0.35f * Rate);
        float phase = 0f;
        var pg = new Pan(0f, 0.02f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float hz = 45f + 110f * MathF.Exp(-t / 0.03f);
            // Pitch drops from 155 Hz towards 45 Hz, so phase is summed sample by sample; sin(hz *
            // t) with a changing hz would sweep wrongly. The last term of the next line is a 4 ms
            // click for attack.
            phase += hz / Rate;
            float v = MathF.Sin(SynthDsp.TwoPi * phase) * MathF.Exp(-t / 0.12f) + (t < 0.004f ? 0.3f * (1f - t / 0.004f) : 0f);
            mix.Add(a + i, v * amp, pg);
        }
    }

    static void Snare(Mix mix, float start, float amp, bool rim)
    {
        int a = (int)(start * Rate), n = (int)((rim ? 0.12f : 0.25f) * Rate);
        // Seeding from the start frame gives hits at different places different noise, yet the
        // same noise on every render.
        var noise = new SynthNoise((uint)(a * 31 + 7));
        var hp = new OnePole();
        var pg = new Pan(0.05f, 0.25f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float tone = MathF.Sin(SynthDsp.TwoPi * (rim ? 420f : 190f) * t) * MathF.Exp(-t / (rim ? 0.02f : 0.05f));
            float rattle = hp.HighPass(noise.Next(), rim ? 2500f : 1200f, Rate) * MathF.Exp(-t / (rim ? 0.03f : 0.08f));
            mix.Add(a + i, (tone * 0.6f + rattle * (rim ? 0.5f : 0.9f)) * amp, pg);
        }
    }

    static void Hat(Mix mix, float start, float amp, bool open)
    {
        int a = (int)(start * Rate), n = (int)((open ? 0.25f : 0.06f) * Rate);
        var noise = new SynthNoise((uint)(a * 17 + 3));
        // Two filters in series cut the lows more steeply than one. Each holds its own running
        // state, so they cannot be merged into one object.
        var hp = new OnePole();
        var hp2 = new OnePole();
        var pg = new Pan(0.35f, 0.05f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = hp2.HighPass(hp.HighPass(noise.Next(), 7000f, Rate), 6000f, Rate) * MathF.Exp(-t / (open ? 0.08f : 0.018f));
            mix.Add(a + i, v * amp, pg);
        }
    }

    static void Crash(Mix mix, float start, float amp)
    {
        int a = (int)(start * Rate), n = (int)(1.5f * Rate);
        var noise = new SynthNoise((uint)(a * 13 + 5));
        var hp = new OnePole();
        var pg = new Pan(-0.3f, 0.2f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = hp.HighPass(noise.Next(), 4000f, Rate) * MathF.Exp(-t / 0.45f);
            mix.Add(a + i, v * amp, pg);
        }
    }

    static void BassNote(Mix mix, int note, float start, float length, float amp, float bright)
    {
        // The extra 0.05 s matches the release given to Gate below. Lengthen one without the other
        // and the note is cut off before it has faded. The other gated instruments add room in the
        // same way.
        int a = (int)(start * Rate), n = (int)((length + 0.05f) * Rate);
        float hz = SynthDsp.MidiHz(note), d = hz / Rate;
        float ph = 0f;
        var lp = new OnePole();
        var lp2 = new OnePole();
        var pg = new Pan(0f, 0.01f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            ph = (ph + d) % 1f;
            float env = SynthDsp.Gate(t, 0.004f, length, 0.05f);
            // The filter opens at twice bright and closes to half of it: 1800 Hz down to 450 Hz
            // for a bright of 900. That gives a plucked attack and a round body.
            float cutoff = bright * (0.5f + 1.5f * MathF.Exp(-t / 0.08f));
            float v = SynthDsp.Saw(ph, d) * 0.6f + MathF.Sin(SynthDsp.TwoPi * ph) * 0.8f;
            v = lp2.LowPass(lp.LowPass(v, cutoff, Rate), cutoff * 2f, Rate);
            mix.Add(a + i, v * env * amp, pg);
        }
    }

    static void Pad(Mix mix, int note, float start, float length, float amp, float pan, float cutoff)
    {
        int a = (int)(start * Rate), n = (int)((length + 0.4f) * Rate);
        float hz = SynthDsp.MidiHz(note);
        // Two saws tuned 0.3% down and up drift against each other, about 1.3 times a second at
        // 220 Hz, which makes the pad shimmer. Starting half a cycle apart keeps them from
        // beginning in unison.
        float d1 = hz * 0.997f / Rate, d2 = hz * 1.003f / Rate;
        float p1 = 0f, p2 = 0.5f;
        var lp = new OnePole();
        var pg = new Pan(pan, 0.5f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            p1 = (p1 + d1) % 1f;
            p2 = (p2 + d2) % 1f;
            // The 0.4 s release runs past the bar while the next bar's pad takes 0.25 s to rise,
            // so the chords blend into each other.
            float env = SynthDsp.Gate(t, 0.25f, length, 0.4f);
            float v = lp.LowPass(SynthDsp.Saw(p1, d1) + SynthDsp.Saw(p2, d2), cutoff, Rate);
            mix.Add(a + i, v * env * amp, pg);
        }
    }

    static void Stab(Mix mix, int note, float start, float length, float amp, float pan)
    {
        int a = (int)(start * Rate), n = (int)((length + 0.1f) * Rate);
        float hz = SynthDsp.MidiHz(note), d = hz / Rate;
        float ph = 0f;
        var svf = new StateVariable();
        var pg = new Pan(pan, 0.4f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            ph = (ph + d) % 1f;
            float env = SynthDsp.Gate(t, 0.003f, length, 0.1f);
            // The filter falls from 3300 Hz towards 800 Hz with a 50 ms time constant, so the stab
            // starts bright and closes quickly.
            float v = svf.Run(SynthDsp.Square(ph, d, 0.35f), 800f + 2500f * MathF.Exp(-t / 0.05f), 2f, Rate);
            mix.Add(a + i, v * env * amp, pg);
        }
    }

    static void ElectricPiano(Mix mix, int note, float start, float length, float amp, float pan)
    {
        int a = (int)(start * Rate), n = (int)((length + 0.32f) * Rate);
        float hz = SynthDsp.MidiHz(note), d = hz / Rate;
        var pg = new Pan(pan, 0.35f);
        float ph = 0f, decay = 1f;
        // Per-sample factors for exponential decays of 0.9, 0.25 and 0.05 s; multiplying by them
        // avoids three Exp calls per sample.
        float kDecay = MathF.Exp(-1f / (0.9f * Rate)), kIndex = MathF.Exp(-1f / (0.25f * Rate)), kTine = MathF.Exp(-1f / (0.05f * Rate));
        float index = 1.2f, tine = 0.15f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            ph += d;
            if (ph >= 1f)
                ph -= 1f;
            float env = (t < 0.003f ? t / 0.003f : decay) * SynthDsp.Gate(t, 0f, length, 0.3f);
            decay *= kDecay;
            index *= kIndex;
            tine *= kTine;
            // Phase modulation by a sine at the note's own pitch. Depth fades from 1.4 to 0.2
            // radians, so the tone mellows but keeps some edge; dividing by TwoPi turns radians
            // into the cycles Sin01 takes. The sum passed on can lie outside 0..1.
            float mod = SynthDsp.Sin01(ph) * (index + 0.2f) / SynthDsp.TwoPi;
            float v = SynthDsp.Sin01(ph + mod) + tine * SynthDsp.Sin01(ph * 4f);
            mix.Add(a + i, v * env * amp, pg);
        }
    }

    static void Bell(Mix mix, float note, float start, float length, float amp, float pan)
    {
        int a = (int)(start * Rate), n = (int)((length + 0.62f) * Rate);
        float hz = SynthDsp.MidiHz(note), d = hz / Rate;
        var pg = new Pan(pan, 0.5f);
        float ph = 0f, mph = 0f, decay = 1f, index = 1.5f;
        float kDecay = MathF.Exp(-1f / (0.7f * Rate)), kIndex = MathF.Exp(-1f / (0.3f * Rate));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            ph += d;
            if (ph >= 1f)
                ph -= 1f;
            float env = (t < 0.004f ? t / 0.004f : decay) * SynthDsp.Gate(t, 0f, length, 0.6f);
            decay *= kDecay;
            index *= kIndex;
            // The modulator runs at 3.5 times the pitch, and that uneven ratio gives the metallic
            // overtones. One subtraction is enough to wrap it while d * 3.5 is below 1, that is
            // for notes under 12600 Hz.
            mph += d * 3.5f;
            if (mph >= 1f)
                mph -= 1f;
            float mod = SynthDsp.Sin01(mph) * index / SynthDsp.TwoPi;
            mix.Add(a + i, SynthDsp.Sin01(ph + mod) * env * amp, pg);
        }
    }

    static void Lead(Mix mix, float note, float start, float length, float amp, float pan, bool soft)
    {
        int a = (int)(start * Rate), n = (int)((length + 0.15f) * Rate);
        float hz = SynthDsp.MidiHz(note);
        float ph = 0f, ph2 = 0.25f;
        var lp = new OnePole();
        var lp2 = new OnePole();
        var pg = new Pan(pan, 0.45f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Vibrato of 0.5% at 5.5 Hz that grows over the first third of a second, so short
            // notes stay nearly straight.
            float vib = 1f + 0.005f * MathF.Sin(SynthDsp.TwoPi * 5.5f * t) * Math.Min(1f, t * 3f);
            float d = hz * vib / Rate, d2 = hz * vib * 1.006f / Rate;
            ph = (ph + d) % 1f;
            ph2 = (ph2 + d2) % 1f;
            float env = SynthDsp.Gate(t, 0.01f, length, 0.12f);
            float raw = soft ? SynthDsp.Triangle(ph) * 0.8f + SynthDsp.Square(ph2, d2, 0.5f) * 0.2f
                : SynthDsp.Square(ph, d, 0.4f) * 0.5f + SynthDsp.Saw(ph2, d2) * 0.5f;
            // The soft voice keeps a fixed filter; the hard one starts at 4000 Hz and settles
            // towards 1500 Hz.
            float cutoff = soft ? 2200f : 1500f + 2500f * MathF.Exp(-t / 0.15f);
            float v = lp2.LowPass(lp.LowPass(raw, cutoff, Rate), cutoff * 1.5f, Rate);
            mix.Add(a + i, v * env * amp, pg);
        }
    }

    /// <summary>
    /// A plucked string by the Karplus-Strong method: a loop of noise one period long is replayed
    /// and averaged, which turns it into a decaying tone.
    /// </summary>
    static void Pluck(Mix mix, int note, float start, float length, float amp, float pan)
    {
        float hz = SynthDsp.MidiHz(note);
        // The pitch is set by a whole number of samples, so it is slightly rounded: 440 Hz needs
        // 100.2 samples and gets 100, which is 441 Hz.
        int period = Math.Max(2, (int)MathF.Round(Rate / hz));
        var line = new float[period];
        var noise = new SynthNoise((uint)(note * 97 + (int)(start * 1000f)));
        var lp = new OnePole();
        for (int i = 0; i < period; i++)
            line[i] = lp.LowPass(noise.Next(), 4000f, Rate);
        int a = (int)(start * Rate), n = (int)(length * Rate);
        int p = 0;
        float prev = 0f;
        var pg = new Pan(pan, 0.4f);
        for (int i = 0; i < n; i++)
        {
            float v = line[p];
            // Averaging neighbouring samples dulls the high overtones first, and the 0.995 makes
            // the whole string die away. The value just read is what sounds; the new one is heard
            // a period later.
            line[p] = 0.5f * (v + prev) * 0.995f;
            prev = v;
            if (++p >= period)
                p = 0;
            // Fades the last 400 samples, about 9 ms, because the string may still be ringing when
            // the note ends and would click.
            float fade = i > n - 400 ? (n - i) / 400f : 1f;
            mix.Add(a + i, v * amp * fade, pg);
        }
    }
}
