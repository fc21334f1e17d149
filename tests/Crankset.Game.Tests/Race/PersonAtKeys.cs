/*
 * Plays a race headlessly in the way a person would. Each frame OnFrame takes the newest telemetry
 * line that is at least Reaction seconds old and hands it to Act, together with an older line from
 * which the turning rate is worked out. Act first clicks a dialog button if one shows, then lets
 * go of the keys outside the ride, backs out when stuck, and otherwise steers and pedals or
 * brakes. Every key change goes through Press and Release, which share the table of held keys and
 * so enforce the minimum hold.
 */
using System.Globalization;

namespace Crankset.Game.Tests.Race;

/// <summary>
/// A person at the keyboard for headless races, under the rules of the window's scripted person
/// (tools/person.py): it sees the race only through the telemetry line, acts on what it saw
/// <see cref="Reaction"/> seconds earlier, keeps every key down at least <see cref="MinHold"/>
/// seconds, and presses keys and clicks buttons through the input layer as the keyboard and
/// mouse do. It never touches the game's clock.
/// </summary>
internal sealed class PersonAtKeys : Component
{
    public const float Reaction = 0.3f;
    public const float MinHold = 0.3f;
    const float LookEvery = 0.1f;
    /// <summary>
    /// Dead and Big are heading errors in degrees: below Dead no key is wanted, above Big the key
    /// stays down, and between them it is tapped. CentrePull sets how hard the rider turns back to
    /// the centre line: an offset of 6 gives atan2(6, 6), a 45 degree correction.
    /// </summary>
    const float Dead = 10f, Big = 35f, TapGap = 0.4f, Lead = 0.3f, CentrePull = 6f;
    const float Bend = 50f, BendSpeed = 26f;

    /// <summary>Shortest time a key was held, over the ride (to check the rule).</summary>
    public float ShortestHold { get; private set; } = float.PositiveInfinity;
    public int KeyPresses { get; private set; }
    public int Clicks { get; private set; }

    RaceTelemetry? eyes;
    /// <summary>
    /// Oldest first, because FindLastIndex in OnFrame relies on rising times.
    /// </summary>
    readonly List<(float at, Dictionary<string, string> line)> seen = new();
    readonly Dictionary<KeyCode, float> down = new();
    readonly Dictionary<KeyCode, float> tapped = new();
    readonly Dictionary<string, float> clicked = new();
    float nextLook;
    /// <summary>
    /// A negative stuckSince means no stuck watch is running and the next riding frame starts one.
    /// </summary>
    float stuckSince = -1f, stuckProgress, backingUntil, brakeUntil;
    KeyCode backSteer = KeyCode.A;
    KeyCode? steer;

    protected internal override void OnFrame()
    {
        float now = Time.RealTimeSinceStartup;
        eyes ??= SceneObject.FindFirst<RaceTelemetry>();
        if (eyes == null)
            return;
        if (now >= nextLook)
        {
            nextLook = now + LookEvery;
            seen.Add((now, Parse(eyes.Describe())));
            // At ten looks a second this leaves about five seconds of lines, far more than the
            // reaction delay looks back.
            if (seen.Count > 100)
                seen.RemoveRange(0, 50);
        }
        int i = seen.FindLastIndex(e => e.at <= now - Reaction);
        if (i < 0)
            return;
        // Looks come every 0.1 s but this runs every frame, so the same old line is acted on
        // several times. The line two looks earlier gives a turning rate over about 0.2 s.
        Act(now, seen[i].line, i >= 2 ? seen[i - 2].line : null);
    }

    static Dictionary<string, string> Parse(string text)
    {
        var d = new Dictionary<string, string>();
        foreach (var field in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = field.IndexOf('=');
            if (eq > 0)
                d[field[..eq]] = field[(eq + 1)..];
        }
        return d;
    }

    static float F(Dictionary<string, string> d, string key) =>
        d.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f;

    static bool B(Dictionary<string, string> d, string key) => d.TryGetValue(key, out var v) && v == "1";

    /// <summary>
    /// Signed turn from b to a in the range -180 up to but not including 180. The second modulo is
    /// needed because % keeps the sign in C#. For 350 and 10 it gives -20, not 340.
    /// </summary>
    static float AngleDiff(float a, float b) => ((a - b + 180f) % 360f + 360f) % 360f - 180f;

    /// <summary>Route heading (degrees) dist metres ahead, from the look-ahead table.</summary>
    static float RouteHeading(Dictionary<string, string> d, float dist)
    {
        if (!d.TryGetValue("ahead", out var ahead))
            return 0f;
        var rows = ahead.Split(',').Select(r => r.Split(':').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        if (dist <= rows[0][0])
            return rows[0][3];
        for (int k = 1; k < rows.Length; k++)
        {
            if (dist <= rows[k][0])
            {
                // Interpolating the wrapped difference keeps the turn short across north: halfway
                // from 350 to 10 gives 360, not 180. The result may leave 0 to 360, so callers
                // compare it through AngleDiff.
                float t = (dist - rows[k - 1][0]) / (rows[k][0] - rows[k - 1][0]);
                return rows[k - 1][3] + AngleDiff(rows[k][3], rows[k - 1][3]) * t;
            }
        }
        return rows[^1][3];
    }

    void Press(KeyCode key)
    {
        if (down.ContainsKey(key))
            return;
        Input.SetKey(key, true);
        down[key] = Time.RealTimeSinceStartup;
        KeyPresses++;
    }

    /// <summary>
    /// True means the key is up afterwards, also when it was up already. False means it is held too
    /// briefly and stays down, so the caller has to ask again on a later frame.
    /// </summary>
    bool Release(KeyCode key)
    {
        if (!down.TryGetValue(key, out float at))
            return true;
        float held = Time.RealTimeSinceStartup - at;
        if (held < MinHold)
            return false;
        Input.SetKey(key, false);
        down.Remove(key);
        ShortestHold = MathF.Min(ShortestHold, held);
        return true;
    }

    bool Held(KeyCode key) => down.ContainsKey(key);

    void ReleaseAll()
    {
        // The copy is needed because Release removes entries from the table being walked.
        foreach (var key in down.Keys.ToList())
            Release(key);
    }

    void Act(float now, Dictionary<string, string> s, Dictionary<string, string>? prev)
    {
        if (s.TryGetValue("buttons", out var buttons))
        {
            foreach (var b in buttons.Split(','))
            {
                var p = b.Split(':');
                // The line seen is old and still shows a button just clicked, so the same button
                // is left alone for 2 s. The default of -10 lets the first click through at once.
                if (p.Length == 3 && p[0] is "b_OK" or "b_WatchVideo" && now - clicked.GetValueOrDefault(p[0], -10f) > 2f)
                {
                    ReleaseAll();
                    Input.Click(new Vector2(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture)));
                    clicked[p[0]] = now;
                    Clicks++;
                    return;
                }
            }
        }
        if (B(s, "finished") || !B(s, "started") || !B(s, "controllable") || B(s, "crashed"))
        {
            ReleaseAll();
            stuckSince = -1f;
            return;
        }
        float speed = F(s, "speed");
        float v = speed / 3.6f;
        if (now < backingUntil)
        {
            Release(KeyCode.W);
            Press(KeyCode.S);
            Release(backSteer == KeyCode.A ? KeyCode.D : KeyCode.A);
            Press(backSteer);
            return;
        }
        float progress = F(s, "progress");
        // Progress has to grow by more than 1 within 3 s, or the rider backs up for 1.2 s,
        // steering opposite to the last wanted key.
        if (stuckSince < 0f || progress > stuckProgress + 1f)
        {
            stuckSince = now;
            stuckProgress = progress;
        }
        else if (now - stuckSince > 3f)
        {
            stuckSince = -1f;
            backingUntil = now + 1.2f;
            backSteer = steer == KeyCode.D ? KeyCode.A : KeyCode.D;
            return;
        }

        // Steering: along the route a little ahead, back towards the centre line, allowing for
        // the turn already under way until a key pressed now takes effect.
        float look = Math.Clamp(6f + 0.6f * v, 8f, 20f);
        float target = RouteHeading(s, look) - MathF.Atan2(F(s, "off"), CentrePull) * (180f / MathF.PI);
        float rate = 0f;
        if (prev != null && F(s, "real") > F(prev, "real"))
            rate = Math.Clamp(AngleDiff(F(s, "heading"), F(prev, "heading")) / (F(s, "real") - F(prev, "real")), -150f, 150f);
        // The heading is carried 0.6 s forward at the present rate. Heading 90 turning at 20
        // degrees a second counts as 102, so a target of 100 leaves an error of -2 and no key is
        // pressed.
        float err = AngleDiff(target, F(s, "heading") + rate * (Reaction + Lead));
        KeyCode? want = err > Dead ? KeyCode.D : err < -Dead ? KeyCode.A : null;
        foreach (var key in new[] { KeyCode.A, KeyCode.D })
        {
            if (!Held(key))
                continue;
            bool keep = key == want && MathF.Abs(err) > Big;
            // A key that may not come up yet replaces the wanted one, which keeps the opposite key
            // from going down beside it.
            if (!keep && Release(key))
                tapped[key] = now;
            else if (!keep)
                want = key;
        }
        if (want is KeyCode w && !Held(w))
        {
            var other = w == KeyCode.D ? KeyCode.A : KeyCode.D;
            // A small error waits TapGap after the last release before the next tap; a big one
            // presses at once.
            if (!Held(other) && (MathF.Abs(err) > Big || now - tapped.GetValueOrDefault(w, -9f) > TapGap))
                Press(w);
        }
        steer = want;

        // Brake into a sharp bend when fast, pedal otherwise.
        float bend = MathF.Abs(AngleDiff(RouteHeading(s, 18f), RouteHeading(s, 4f)));
        if (bend > Bend && speed > BendSpeed && now >= brakeUntil)
            brakeUntil = now + MinHold;
        if (now < brakeUntil)
        {
            // S goes down only once W is really up, and the other way round below; until then
            // neither new key is pressed.
            if (Release(KeyCode.W))
                Press(KeyCode.S);
        }
        else if (Release(KeyCode.S))
        {
            Press(KeyCode.W);
        }
    }
}
