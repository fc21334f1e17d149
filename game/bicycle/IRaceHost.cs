/// <summary>
/// What the bicycle, its controls and the cameras ask of the scene's race manager. A scene
/// without a race (the test ride) has none, and each caller then skips the request.
/// </summary>
public interface IRaceHost
{
    /// <summary>Offers the revive after a crash.</summary>
    void RevivePopUp();

    /// <summary>Pauses or resumes the race (the pause key).</summary>
    void PauseRace();

    /// <summary>True while the race state is Racing.</summary>
    bool IsRacing { get; }

    /// <summary>True while a replay plays.</summary>
    bool IsReplayPlaying { get; }

    /// <summary>True once the race has started (after "GO!").</summary>
    bool HasRaceStarted { get; }

    /// <summary>Stage of the tutorial panel (0 when there is none).</summary>
    int TutorialStage { get; }
}
