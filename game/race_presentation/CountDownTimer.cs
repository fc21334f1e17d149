using Mivo;

/// <summary>
/// The ring that empties with the player's clock against one time period, coloured by the
/// period, and the large digits of the last ten seconds of the first period.
/// </summary>
public sealed class CountDownTimer : Component
{
    public Image? CountDownCircle;
    public Text? FinalCountDown;
    public Statistics? player;
    public Color[] colors = Array.Empty<Color>();
    public int Counter = -1;

    protected override void OnStart()
    {
        if (FinalCountDown != null)
            FinalCountDown.Value = "";
    }

    protected override void OnFrame()
    {
        if (player == null || !player.Exists())
        {
            player = SceneObject.FindWithTag("Player")?.GetComponent<Statistics>();
            return;
        }
        var race = RaceManager.instance;
        if (race == null)
            return;
        int s = race.CountDownIndex;
        if (CountDownCircle != null)
        {
            if (s >= 1 && s - 1 < colors.Length)
                CountDownCircle.Color = colors[s - 1];
            CountDownCircle.FillAmount = race.initialCheckpointTime > 0f ? player.lapTimeCounter / race.initialCheckpointTime : 0f;
        }
        if (s == 1 && player.lapTimeCounter < 11f)
        {
            int n = (int)MathF.Floor(player.lapTimeCounter);
            if (n != Counter)
            {
                Counter = n;
                if (FinalCountDown != null)
                {
                    FinalCountDown.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    FinalCountDown.SceneObject.GetComponent<Tween>()?.Restart();
                }
            }
        }
    }
}
