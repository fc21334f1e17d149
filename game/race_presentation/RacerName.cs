using Mivo;

/// <summary>
/// A floating tag above a racer with its position, name and distance to the player. By default
/// only the racer one place ahead of the player, in front of it and near enough, shows its tag.
/// </summary>
public sealed class RacerName : Component
{
    public enum DisplayMode
    {
        OnlyRankAhead = 0,
        AlwaysDisplay = 1,
    }

    public DisplayMode displayMode = DisplayMode.OnlyRankAhead;
    public Transform? target;
    public Statistics? target_stats;
    public TextMesh? racerPosition;
    public TextMesh? racerName;
    public TextMesh? racerDistance;
    public Vector3 positionOffset = new(0f, 1.5f, 0.5f);
    public float visibleDistance = 30f;
    public SceneObject? player;
    public Color PlayerColor = new(0.15f, 0.55f, 0.2f, 0.8f);
    public Color AIColor = new(0.1f, 0.12f, 0.2f, 0.75f);
    public TextMesh? RacerNameBG;

    int shownStanding = int.MinValue, shownMetres = int.MinValue;
    string? shownStandingText, shownMetresText;

    /// <summary>Whether the tag showed this frame.</summary>
    public bool Shown { get; private set; }

    public void Initialize()
    {
        if (target == null)
            return;
        Transform.Position = target.LocalPosition + positionOffset;
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, target.EulerAngles.Y, e.Z);
        Transform.SetParent(target, true);
        target_stats = target.SceneObject.GetComponent<Statistics>();
        player = SceneObject.FindWithTag("Player");
        if (RacerNameBG != null)
            RacerNameBG.BackgroundColor = target.SceneObject.CompareTag("Player") ? PlayerColor : AIColor;
    }

    public float GetDistanceFromPlayer() => player == null ? 0f : Vector3.Distance(Transform.Position, player.Transform.Position);

    /// <summary>True when the racer lies behind the player.</summary>
    public bool IsPlayerAhead()
    {
        if (player == null || target == null)
            return false;
        return player.Transform.InverseTransformPoint(target.Position).Z < 0f;
    }

    /// <summary>
    /// A racer's place in the standings. In a checkpoint race every racer's rank is the time
    /// period it rides in (all share one), so the tag reads the place from the standings instead;
    /// in the other race types the two are the same.
    /// </summary>
    public static int StandingOf(Statistics stats)
    {
        var ranks = RankManager.instance;
        if (ranks != null)
            for (int k = 0; k < ranks.racerRanks.Count; k++)
                if (ranks.racerRanks[k].racer == stats.SceneObject)
                    return k + 1;
        return stats.rank;
    }

    public void Display()
    {
        // Every tag shows every frame: a number is only formatted again when it changed.
        if (racerPosition != null && target_stats != null)
        {
            int standing = StandingOf(target_stats);
            if (standing != shownStanding || racerPosition.Text != shownStandingText)
            {
                shownStanding = standing;
                shownStandingText = racerPosition.Text = standing.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        if (racerName != null && target_stats != null)
            racerName.Text = target_stats.racerDetails.racerName;
        if (racerDistance != null)
        {
            int metres = (int)GetDistanceFromPlayer();
            if (metres != shownMetres || racerDistance.Text != shownMetresText)
            {
                shownMetres = metres;
                shownMetresText = racerDistance.Text = metres.ToString(System.Globalization.CultureInfo.InvariantCulture) + "米";
            }
        }
    }

    protected override void OnFrame()
    {
        // A tag is only ever looked at: a run that draws nothing leaves it as it is.
        if (player == null || !player.Exists() || target == null || !target.Exists() || Engine.Unseen)
            return;
        bool wanted;
        if (displayMode == DisplayMode.AlwaysDisplay)
        {
            Display();
            wanted = true;
        }
        else
        {
            var playerStats = player.GetComponent<Statistics>();
            wanted = GetDistanceFromPlayer() <= visibleDistance && !IsPlayerAhead() &&
                     target_stats != null && playerStats != null && StandingOf(target_stats) == StandingOf(playerStats) - 1;
            if (wanted)
                Display();
        }
        var race = RaceManager.instance;
        bool show = wanted && race != null && race._raceState == RaceManager.RaceState.Racing;
        Shown = show;
        foreach (var child in Transform.Children)
            if (child.SceneObject.ActiveSelf != show)
                child.SceneObject.SetActive(show);
    }
}
