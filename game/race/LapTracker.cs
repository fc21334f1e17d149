/*
 * Counts laps from the waypoint a vehicle is heading for rather than from a trigger at the line.
 * CurrentWaypoint turns the progress distance into an index, and OnFrame acts on two of them: 0
 * arms isFinishingLap once a lap is under way, and 1 then counts the lap and restarts the lap
 * clock. The times are worked out at the end of OnFrame, so the lap logic above them still sees
 * the values of the frame before. CheckWrongWay runs on its own timer and only sets a flag, which
 * OnFrame turns into a fade.
 */
using System.Globalization;

namespace Mivo;

/// <summary>
/// Laps and lap times for a vehicle that rides a route without the race manager: lap count,
/// last and best lap, total time, and a wrong-way warning checked every 1.5 s.
/// </summary>
public sealed class LapTracker : Component
{
    public ProgressTracker? TrackProgress;
    public Bicycle_Code? m_CarControl;
    public int Lapcount;
    public int currentLap;
    public int TotalLaps = 3;
    public bool isFinishingLap;
    public bool AllLapsComplete;
    public bool isCarOnWrongWay;
    public Text? WrongWayText;
    public Text? LapText;
    public Text? LapTimesText;
    /// <summary>
    /// Starts far above a real lap time so that Math.Min takes the first lap.
    /// </summary>
    public float BestLapTime = 9999f;
    public float TotalTime;
    public float StartTime;
    public float LapStartTime;
    public float CurrentTime;
    public float LastLapTime;
    public string TotalTimeText = "";
    public string LastLapTimeText = "";
    public string BestTimeText = "";

    protected override void OnStart()
    {
        Lapcount = 0;
        isFinishingLap = false;
        m_CarControl ??= GetComponent<Bicycle_Code>();
        TrackProgress ??= GetComponent<ProgressTracker>();
        if (WrongWayText != null)
        {
            // Hidden until the first wrong-way check switches the object on; from then on its
            // alpha alone decides whether it is seen.
            WrongWayText.SceneObject.SetActive(false);
            WrongWayText.Color = WrongWayText.Color.WithAlpha(0f);
        }
        InvokeRepeating(CheckWrongWay, 3f, 1.5f);
    }

    void CheckWrongWay()
    {
        WrongWayText?.SceneObject.SetActive(true);
        // The dot product is negative when the vehicle points more than 90 degrees away from the
        // route direction.
        if (TrackProgress != null)
            isCarOnWrongWay = Vector3.Dot(TrackProgress.progressPoint.direction, Transform.Forward) < 0f;
    }

    /// <summary>The route waypoint the tracker is heading for (0 is the start line).</summary>
    public int CurrentWaypoint
    {
        get
        {
            var circuit = TrackProgress?.circuit;
            if (circuit == null || circuit.numPoints < 2 || circuit.Length <= 0f)
                return 0;
            // Wraps the distance into a single lap, then finds the first waypoint at or beyond it.
            // With distances 0, 50, 100, 150 and three points, 60 gives 2, while 120 gives 3,
            // which wraps to 0, the start line.
            float d = Mathf.Repeat(TrackProgress!.progressDistance, circuit.Length);
            int k = 0;
            while (k < circuit.distances.Length - 1 && circuit.distances[k] < d)
                k++;
            return k % circuit.numPoints;
        }
    }

    protected override void OnFrame()
    {
        if (AllLapsComplete)
        {
            // Repeated each frame after the finish, so control stays off even if something else
            // turns it on again.
            if (m_CarControl != null)
                m_CarControl.isControllable = false;
            if (LapText != null)
                FadeTo(LapText, 0f, 0.5f);
            return;
        }
        float now = Time.GameTime;
        int waypoint = CurrentWaypoint;
        // currentLap is 0 until waypoint 1 is first reached, so the waypoint 0 of the start
        // doesn't count as a finished lap.
        if (waypoint == 0 && currentLap > 0)
            isFinishingLap = true;
        if (waypoint == 1)
        {
            // Runs on every frame spent heading for waypoint 1, so the lap clock only starts to
            // grow once that waypoint is behind.
            LapStartTime = now;
            currentLap = Lapcount + 1;
            SetText(LapText, "圈: " + currentLap.ToString(CultureInfo.InvariantCulture));
            if (isFinishingLap)
            {
                // Clearing the flag makes this happen once per round, however many frames the
                // vehicle spends heading for waypoint 1.
                Lapcount += 1;
                isFinishingLap = false;
                if (Lapcount == TotalLaps)
                {
                    AllLapsComplete = true;
                    TotalTime = CurrentTime;
                }
                else
                {
                    // LastLapTime still holds the value of the previous frame, the full lap.
                    // Moving its update above this block would give 0, because LapStartTime has
                    // just been set to now.
                    LastLapTimeText = "Last Lap Time: " + LapTime(LastLapTime);
                    BestLapTime = Math.Min(BestLapTime, LastLapTime);
                    BestTimeText = "Best Lap Time: " + LapTime(BestLapTime);
                }
            }
            else
            {
                // Holds the total clock at zero in the same way until the first waypoint 1 is
                // passed.
                if (Lapcount == 0)
                    StartTime = now;
                if (LapText != null)
                    FadeTo(LapText, 1f, 0.5f);
            }
        }
        CurrentTime = now - StartTime;
        LastLapTime = now - LapStartTime;
        TotalTimeText = "总时间: " + LapTime(CurrentTime);
        SetText(LapTimesText, TotalTimeText + "\n" + LastLapTimeText + "\n" + BestTimeText);
        if (WrongWayText != null)
            FadeTo(WrongWayText, isCarOnWrongWay ? 1f : 0f, 0.5f);
    }

    /// <summary>Minutes and seconds, the seconds rounded up (59.2 s reads 00:60).</summary>
    public static string LapTime(float t) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", MathF.Floor(t / 60f), MathF.Ceiling(t % 60f));

    /// <summary>
    /// Assigns only on a change, as OnFrame asks for the same text many times over.
    /// </summary>
    static void SetText(Text? text, string value)
    {
        if (text != null && text.Value != value)
            text.Value = value;
    }

    /// <summary>Eases the text's alpha towards a target; a fade asked for every frame keeps easing from where it is.</summary>
    static void FadeTo(Text text, float alpha, float duration)
    {
        var c = text.Color;
        // A full fade takes the given duration: at 0.5 s and a 0.02 s frame, alpha moves 0.04, so
        // 25 frames go from 0 to 1. The lower bound avoids a division by zero.
        c.A = Mathf.MoveTowards(c.A, alpha, Time.DeltaTime / Math.Max(1e-3f, duration));
        text.Color = c;
    }
}
