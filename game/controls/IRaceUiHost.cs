/// <summary>What the controls ask of the race HUD.</summary>
public interface IRaceUiHost
{
    /// <summary>The pause button: pauses or resumes the race.</summary>
    void PauseResume();
}
