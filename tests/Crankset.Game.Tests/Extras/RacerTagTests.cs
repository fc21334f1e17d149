/*
 * Checks three HUD extras on a small test race: the name tags over the racers, the map markers and
 * the ring that counts down the last seconds. Race3 builds and starts the race, Place puts the
 * racers at chosen route distances and runs frames, and the tests then read what tags and markers
 * show. The countdown test skips Place and sets the countdown stage and the player's remaining
 * time by hand. Opponents is queried afresh by Place and by the tests, so its order has to stay
 * the same between calls.
 */
using Crankset.Game.Tests.Race;
using Mivo;

namespace Crankset.Game.Tests.Extras;

/// <summary>Name tags, map markers and the countdown ring on a small race whose racers are moved by hand along the route.</summary>
public sealed class RacerTagTests : RaceTest
{
    static MiniRace Race3()
    {
        var mini = MiniRace.Build(r =>
        {
            // Three racers are the player and two opponents. The 30 seconds set next are also the
            // full scale of the countdown ring.
            r.totalRacers = 3;
            r.initialCheckpointTime = 30f;
            r.racerName = RaceHudExtras.NameTagTemplate();
            r.playerPointer = RaceHudExtras.PointerTemplate("PlayerPointer", Color.White, 6f);
            r.opponentPointer = RaceHudExtras.PointerTemplate("OpponentPointer", Color.White, 6f);
        }, opponentTemplates: 2);
        MiniRace.SkipTutorial();
        mini.RunUntilStarted();
        return mini;
    }

    static Statistics[] Opponents() => SceneObject.FindAll<Statistics>().Where(s => !s.IsPlayer).ToArray();

    static RacerName TagOf(Statistics racer) => SceneObject.FindAll<RacerName>().Single(t => t.target == racer.Transform);

    /// <summary>Puts the racers at route distances and lets the standings and tags catch up (time frozen, so nobody moves).</summary>
    static void Place(MiniRace mini, float player, float first, float second)
    {
        var o = Opponents();
        mini.Place(mini.Player, player);
        mini.Place(o[0], first);
        mini.Place(o[1], second);
        // The tracker's distance is set along with the position, so the two agree when the frames
        // below run.
        foreach (var s in SceneObject.FindAll<Statistics>())
            s.GetComponent<ProgressTracker>()!.progressDistance = s == mini.Player ? player : s == o[0] ? first : second;
        for (int k = 0; k < 3; k++)
            Engine.Frame(1f / 60f);
    }

    /// <summary>
    /// In the first row the leader is 20 m ahead, also within 30 m, so only its being two places
    /// ahead hides its tag.
    /// </summary>
    [Theory]
    // player, 1st, 2nd (route metres): which tags show
    [InlineData(20f, 40f, 32f, false, true)]   // 2nd is 12 m ahead: only its tag
    [InlineData(20f, 30f, 26f, false, true)]   // 1st close behind 2nd: still only 2nd
    [InlineData(20f, 90f, 60f, false, false)]  // 2nd beyond 30 m
    [InlineData(50f, 40f, 30f, false, false)]  // player leads: nobody is one place ahead of it
    public void Only_the_racer_one_place_ahead_in_front_and_near_shows_its_tag(float player, float first, float second, bool firstShown, bool secondShown)
    {
        var mini = Race3();
        Place(mini, player, first, second);
        var o = Opponents();
        Assert.Equal(firstShown, TagOf(o[0]).Shown);
        Assert.Equal(secondShown, TagOf(o[1]).Shown);
        Assert.False(TagOf(mini.Player).Shown);
        foreach (var tag in SceneObject.FindAll<RacerName>())
            Assert.All(tag.Transform.Children, c => Assert.Equal(tag.Shown, c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_tag_reads_place_name_and_whole_metres_and_hides_outside_the_race()
    {
        var mini = Race3();
        Place(mini, 20f, 60f, 33f);
        var second = Opponents()[1];
        var tag = TagOf(second);
        Assert.True(tag.Shown);
        float d = tag.GetDistanceFromPlayer();
        // The label drops the fraction instead of rounding, so 12.9 m would read 12米.
        Assert.Equal(((int)d).ToString(System.Globalization.CultureInfo.InvariantCulture) + "米", tag.racerDistance!.Text);
        Assert.Equal("2", tag.racerPosition!.Text);
        Assert.Equal(second.racerDetails.racerName, tag.racerName!.Text);
        Assert.NotEqual("", tag.racerName.Text);
        // The tag rides above its racer.
        Assert.Same(second.Transform, tag.Transform.Parent);

        mini.Race.SwitchRaceState(RaceManager.RaceState.Paused);
        Engine.Frame(1f / 60f);
        Assert.False(tag.Shown);
        Assert.All(tag.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Map_markers_follow_their_racers_at_a_fixed_height_and_turn_with_them_only_about_the_vertical()
    {
        var mini = Race3();
        var pointers = SceneObject.FindAll<RacerPointer>();
        Assert.Equal(3, pointers.Length);
        Place(mini, 70f, 150f, 110f);
        foreach (var p in pointers)
        {
            var racer = p.target!;
            Assert.Equal(racer.Position.X, p.Transform.Position.X, 3);
            Assert.Equal(racer.Position.Z, p.Transform.Position.Z, 3);
            Assert.Equal(p.wantedHeight, p.Transform.Position.Y, 3);
            Assert.Equal(racer.EulerAngles.Y, p.Transform.EulerAngles.Y, 1);
            // Zero degrees between the marker's up axis and the vertical rules out pitch and roll,
            // even where the route tilts the racer.
            Assert.Equal(0f, VectorMath.Angle(p.Transform.Up, Vector3.UnitY), 1);
        }
        Assert.Equal("PlayerPointer(Clone)", pointers.Single(p => p.target == mini.Player.Transform).Name);
    }

    [Fact]
    public void The_countdown_ring_shows_the_last_ten_seconds_once_each_in_the_last_period()
    {
        var mini = Race3();
        var canvas = UI.CreateCanvas("HUD");
        var ring = UI.CreateImage(canvas.Transform, "Ring", Color.White, Anchor.Center, Vector2.Zero, new Vector2(50, 50));
        var digits = UI.CreateText(canvas.Transform, "Digits", "x", 40f, Anchor.Center, Vector2.Zero, new Vector2(50, 50));
        var pop = digits.SceneObject.AddComponent<TweenScale>();
        // Ten seconds is far longer than the single frame each step runs, so a restarted tween is
        // still playing when At looks.
        pop.Duration = 10f;
        int restarts = 0;
        var timer = ring.SceneObject.AddComponent<CountDownTimer>();
        timer.CountDownCircle = ring;
        timer.FinalCountDown = digits;
        timer.colors = new[] { Color.Red, Color.Yellow, Color.Green };
        // Frozen time keeps lapTimeCounter at the values set by hand below.
        Time.TimeScale = 0f;
        Engine.Frame(1f / 60f);
        Engine.Frame(1f / 60f);
        Assert.Equal("", digits.Value);

        var player = mini.Player;
        // Moves the race to one stage and time left, and counts whether the tween was started
        // again. Complete ends the earlier run first, so a tween found playing after the frame was
        // restarted by the timer.
        void At(int stage, float left)
        {
            mini.Race.CountDownIndex = stage;
            player.lapTimeCounter = left;
            bool wasPlaying = pop.IsPlaying && pop.Progress < 0.01f;
            pop.Complete();
            Engine.Frame(1f / 60f);
            if (pop.IsPlaying && !wasPlaying)
                restarts++;
        }
        // Stage 2 takes colors[1], yellow, and stage 1 takes colors[0], red. The digits stay blank
        // in stage 2, though the same 10.5 seconds show 10 in stage 1.
        At(2, 10.5f);
        Assert.Equal("", digits.Value);
        Assert.Equal(Color.Yellow, ring.Color);
        // 11 seconds of 30 fill about 0.367 of the ring, with the digits still blank; at 10.5 the
        // whole seconds left are 10 and the count begins.
        At(1, 11f);
        Assert.Equal("", digits.Value);
        Assert.Equal(11f / mini.Race.initialCheckpointTime, ring.FillAmount, 4);
        At(1, 10.5f);
        Assert.Equal("10", digits.Value);
        Assert.Equal(Color.Red, ring.Color);
        // 10.2 still reads 10 and must not start the tween again; 9.99 reads 9 and must. With the
        // first 10 that makes two restarts.
        At(1, 10.2f);
        At(1, 9.99f);
        Assert.Equal("9", digits.Value);
        Assert.Equal(2, restarts);
        Time.TimeScale = 1f;
    }
}
