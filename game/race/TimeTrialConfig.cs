/*
 * Sets up a time trial on the racer's own object and starts the timed run at the line. OnStart
 * switches the race to Racing at once and picks AI or player driving from timeTrialAutoDrive.
 * Touching a finish trigger leads through HandleTrigger to the StartTimedRun coroutine, which
 * calls StartRace and gives control to the player. The shared flag runningRoutine lets that happen
 * once.
 */
using System.Collections;

namespace Mivo;

/// <summary>
/// Starts a time trial: the racer rides (or is driven) to the start line, and the timed run
/// begins when it crosses it.
/// </summary>
public sealed class TimeTrialConfig : Component
{
    public bool runningRoutine;

    protected override void OnStart()
    {
        var race = RaceManager.instance;
        if (race == null)
            return;
        race.SwitchRaceState(RaceManager.RaceState.Racing);
        CameraManager.instance?.ActivatePlayerCamera();
        var stats = GetComponent<Statistics>();
        if (race.timeTrialAutoDrive)
        {
            stats?.AIMode();
            RaceUI.instance?.ShowRaceInfo("Auto Drive...", 5f, Color.White);
        }
        else
        {
            stats?.PlayerMode();
        }
        var bike = GetComponent<Bicycle_Code>();
        if (bike != null)
            bike.isControllable = true;
    }

    protected override void OnTriggerEnter(Collider other) => HandleTrigger(other.SceneObject);

    public void HandleTrigger(SceneObject trigger)
    {
        // Nothing in this class clears the flag, so crossing the line again on later laps does not
        // restart the run.
        if (runningRoutine || !(trigger.CompareTag("FinishLine") || trigger.CompareTag("Finish")))
            return;
        StartRoutine(StartTimedRun());
    }

    IEnumerator StartTimedRun()
    {
        runningRoutine = true;
        RaceUI.instance?.SetCountDownText("GO!");
        var sounds = SoundManager.instance;
        if (sounds != null)
            sounds.PlayDefaultSound(sounds.defaultSounds.startRaceSound);
        RaceManager.instance?.StartRace();
        // Ends the auto drive; a racer already in player mode is simply set to it again.
        GetComponent<Statistics>()?.PlayerMode();
        yield return Wait.Seconds(1f);
        RaceUI.instance?.SetCountDownText("");
    }
}
