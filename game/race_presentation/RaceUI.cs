/*
 * Drives the race HUD: it fills labels, switches panels to match the race state, and handles
 * messages, fades and button actions. OnStart clears the texts, sets up the drift panel and
 * applies the panels once. OnFrame first looks for the player's Statistics and, once it has them,
 * rewrites labels through UpdateUI and VehicleGUI. Panels aren't polled: UpdateUIPanels has to be
 * called again after a state change. Timed work such as messages and fades runs as routines that
 * advance once per frame. Scene references may be unset, and the helpers Show and SetText skip
 * null ones.
 */
using System.Collections;
using System.Globalization;
using Mivo;

/// <summary>
/// The race HUD controller: shows the panels of the race state, rewrites the HUD texts each
/// frame from the player's statistics, runs the race-message queue, the first-run tutorial,
/// the screen fades and the race buttons.
/// </summary>
public sealed class RaceUI : Component, IRaceUiHost
{
    /// <summary>
    /// The HUD currently in use, set in OnCreate, so a HUD created later takes over from an earlier
    /// one.
    /// </summary>
    public static RaceUI? instance;

    public Statistics? player;
    public DriftPointController? driftpointcontroller;
    public SceneObject? startingGridPanel;
    public List<RacerInfoUI> startingGrid = new();
    public SceneObject? TutorialPanel;
    public Text? TutorialMessage;
    public Button? b_OK;
    public SceneObject? Labels;
    public string[] TutorialMessages = Array.Empty<string>();
    /// <summary>
    /// Index into TutorialMessages. UpdateUIPanels opens the tutorial panel only while this is 0,
    /// and ShowTutorialPanel leaves the message text alone when the index is out of range.
    /// </summary>
    public int tutorialStage;
    public SceneObject? racePanel;
    public SceneObject? pausePanel;
    public SceneObject? RevivePanel;
    public RacingUI racingUI = new();
    public DriftingUI driftUI = new();
    public VehicleUI vehicleUI = new();
    public SceneObject? failRacePanel;
    public Text? failTitle;
    public Text? failReason;
    public Text? FinishedRankWin;
    public Text? FinishedRankLose;
    public StarsScript? Stars;
    public Text? TotalLapTime;
    public Text? BestLapTime;
    public Text? TotalReward;
    public Text? BestTimeWin;
    public Text? BestTimeLose;
    public SceneObject? raceWinPanel;
    public SceneObject? raceLostPanel;
    public Image? Trophy;
    public Color Gold = new(1f, 0.78f, 0.1f);
    public Color Silver = new(0.82f, 0.85f, 0.9f);
    public Color Bronze = new(0.8f, 0.5f, 0.25f);
    public Rewards rewardTexts = new();
    public SceneObject? replayPanel;
    public Image? progressBar;
    public SceneObject? RateUSPanel;
    public SceneObject? FeedBackPanel;
    public Image? screenFade;
    /// <summary>
    /// Overlay alpha change per second. Leave passes twice this value, so the default 0.5 becomes 1
    /// per second and the screen is covered in about one second.
    /// </summary>
    public float fadeSpeed = 0.5f;
    public bool fadeOnExit = true;
    public Image? BG;
    public string menuScene = "Menu";
    /// <summary>
    /// Messages waiting for the race line. Only the text is kept, so a waiting message loses the
    /// duration and colour it was requested with.
    /// </summary>
    public List<string> raceInfos = new();

    /// <summary>A line on the revive panel for what the race line cannot show there (the race HUD is hidden behind it).</summary>
    public Text? reviveNotice;

    /// <summary>The id of the press animation that every race button plays before it acts.</summary>
    public const string PressId = "ButtonPress";

    Color col;
    /// <summary>
    /// Finished speed labels indexed by tenths of km/h and filled on first use. With 5000 entries
    /// it covers 0 to 499.9 km/h. It is static, so the texts outlive a single HUD.
    /// </summary>
    static readonly string?[] speedTexts = new string?[SpeedTextCount];
    const int SpeedTextCount = 5000;
    /// <summary>
    /// The last number passed to its calls differs by label: 0 for rank, 1 for lap, 2 for current
    /// time, 3 for total time, 4 for the finishing rank. Keep these apart when adding a label.
    /// </summary>
    readonly TextCache cache = new();
    /// <summary>
    /// The suffix that bestKey was built from. It starts as null, so the first GetBestLapTime call
    /// builds the key.
    /// </summary>
    string? bestKeySuffix;
    string bestKey = "";
    /// <summary>
    /// The amount currencyText was formatted from. The extreme start value makes the first
    /// comparison in ResultTexts fail for any ordinary balance, so the text gets built.
    /// </summary>
    int shownCurrency = int.MinValue;
    string currencyText = "";

    public int TutorialStage
    {
        get => tutorialStage;
        set => tutorialStage = value;
    }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here. When another HUD has already
        // registered itself, destroying this one must not wipe the newer reference.
        if (instance == this)
            instance = null;
    }

    protected override void OnStart()
    {
        // Texts are emptied before anything else because RaceInfo reads a non-empty race line as
        // "a message is playing". Leftover text there would send the first message to the waiting
        // list with no running message to release it.
        ClearUI();
        ConfigureUiBasedOnRaceType();
        UpdateUIPanels();
    }

    public void ClearUI()
    {
        SetText(racingUI.raceInfo, "");
        SetText(racingUI.countdown, "");
        SetText(racingUI.finishedText, "");
        SetText(rewardTexts.rewardCurrency, "");
        SetText(rewardTexts.rewardVehicle, "");
        SetText(rewardTexts.rewardTrack, "");
    }

    /// <summary>
    /// Shows the drift panel only for a drift race and writes its three point targets. They are
    /// written once at start rather than each frame, so a later change to the targets needs another
    /// call.
    /// </summary>
    public void ConfigureUiBasedOnRaceType()
    {
        var race = RaceManager.instance;
        if (race == null)
            return;
        bool drift = race._raceType == RaceManager.RaceType.Drift;
        driftUI.driftPanel?.SetActive(drift);
        if (drift)
        {
            SetText(driftUI.goldPoints, race.goldDriftPoints.ToString("N0", CultureInfo.InvariantCulture));
            SetText(driftUI.silverPoints, race.silverDriftPoints.ToString("N0", CultureInfo.InvariantCulture));
            SetText(driftUI.bronzePoints, race.bronzeDriftPoints.ToString("N0", CultureInfo.InvariantCulture));
        }
    }

    protected override void OnFrame()
    {
        // Until a player is found, the search below repeats every frame. The frame that finds one
        // only stores the references, and the labels start updating on the next frame.
        if (player.Exists())
        {
            UpdateUI();
            VehicleGUI();
            return;
        }
        var bike = SceneObject.FindFirst<Bicycle_Code>();
        // The bicycle's own Statistics come first. The race manager's lookup is used when there is
        // no bicycle or it carries no Statistics.
        var found = bike?.GetComponent<Statistics>() ?? RaceManager.FindPlayerStatistics();
        if (found != null)
        {
            player = found;
            driftpointcontroller = found.GetComponent<DriftPointController>();
        }
    }

    // ---- Per-frame texts ----

    public void UpdateUI()
    {
        var race = RaceManager.instance;
        if (race == null || player == null)
            return;
        // Runs in every race state, not just while racing, so lap, rank and time labels are
        // already current when the race panel appears.
        RaceTypeTexts(race, player);
        switch (race._raceState)
        {
            case RaceManager.RaceState.StartingGrid:
                StartingGridStandings();
                break;
            case RaceManager.RaceState.Racing:
                InRaceStandings(race);
                WrongWay();
                break;
            case RaceManager.RaceState.Complete:
                // Drift races skip the rank-based result texts, so the result labels are not
                // written here for them.
                if (race._raceType != RaceManager.RaceType.Drift)
                    ResultTexts();
                break;
            case RaceManager.RaceState.Replay:
                if (progressBar != null && ReplayManager.instance != null)
                    progressBar.FillAmount = ReplayManager.instance.ReplayPercent;
                break;
        }
    }

    void RaceTypeTexts(RaceManager race, Statistics p)
    {
        var ranks = RankManager.instance;
        // Without a rank manager the racer count reads 0, giving for example "排名 1/0" rather than
        // an error.
        int current = ranks?.currentRacers ?? 0;
        var ui = racingUI;
        switch (race._raceType)
        {
            case RaceManager.RaceType.Drift:
                SetText(ui.rank, "");
                SetText(ui.lap, cache.Pair("圈数 ", p.lap, "/", race.totalLaps, 1));
                SetText(ui.currentLapTime, cache.Prefixed("时间 ", p.currentLapTime, 2));
                SetText(ui.previousLapTime, GetPrevLapTime());
                DriftTexts();
                break;
            case RaceManager.RaceType.TimeTrial:
                SetText(ui.rank, cache.Pair("排名 ", p.rank, "/", current, 0));
                // A time trial shows the lap number alone, with no total after it.
                SetText(ui.lap, cache.Single("圈数 ", p.lap, 1));
                SetText(ui.currentLapTime, p.currentLapTime);
                SetText(ui.previousLapTime, GetPrevLapTime());
                break;
            case RaceManager.RaceType.Checkpoints:
                // The rank of a checkpoint race is the time period the rider is in, the same for
                // every racer, so it reads against the periods (the places that still pay), not
                // the racers: "排名 2/3" in the second of three periods.
                SetText(ui.rank, cache.Pair("排名 ", p.rank, "/", Math.Max(1, race.NoOfTimeCountDowns), 0));
                // Progress is counted over the whole race: with 8 checkpoints and 3 laps, the
                // fifth one reads "检查点 5/24".
                SetText(ui.lap, cache.Pair("检查点 ", p.checkpoint, "/", p.checkpoints.Count * race.totalLaps, 1));
                SetText(ui.currentLapTime, cache.Prefixed("时间 : ", p.currentLapTime, 2));
                SetText(ui.previousLapTime, "");
                break;
            case RaceManager.RaceType.Elimination:
                SetText(ui.rank, cache.Pair("排名 ", p.rank, "/", current, 0));
                SetText(ui.lap, cache.Pair("圈数 ", p.lap, "/", race.totalLaps, 1));
                // The time label shows the race's elimination counter here instead of the player's
                // lap time.
                SetText(ui.currentLapTime, cache.Prefixed("时间 : ", RaceManager.FormatTime(race.eliminationCounter), 2));
                SetText(ui.previousLapTime, GetPrevLapTime());
                break;
            default:
                SetText(ui.rank, cache.Pair("排名 ", p.rank, "/", current, 0));
                SetText(ui.lap, cache.Pair("圈数 ", p.lap, "/", race.totalLaps, 1));
                SetText(ui.currentLapTime, p.currentLapTime);
                SetText(ui.previousLapTime, GetPrevLapTime());
                break;
        }
        SetText(ui.totalTime, cache.Prefixed("总计 ", p.totalRaceTime, 3));
        // The stored best time is shown for all race types, which is why GetBestLapTime runs each
        // frame and caches its key.
        SetText(ui.bestLapTime, GetBestLapTime());
    }

    void DriftTexts()
    {
        var d = driftpointcontroller;
        if (d == null)
            return;
        SetText(driftUI.totalDriftPoints, d.totalDriftPoints.ToString("N0", CultureInfo.InvariantCulture) + " Pts");
        // The running score is blank at zero, so the label disappears between drifts. At 1250
        // points it reads "+ 1,250 Pts". The multiplier below likewise shows only above 1.
        SetText(driftUI.currentDriftPoints, d.currentDriftPoints > 0f ? "+ " + d.currentDriftPoints.ToString("N0", CultureInfo.InvariantCulture) + " Pts" : "");
        SetText(driftUI.driftMultiplier, d.driftMultiplier > 1 ? "x " + d.driftMultiplier.ToString(CultureInfo.InvariantCulture) : "");
    }

    void StartingGridStandings()
    {
        var ranks = RankManager.instance;
        if (startingGrid.Count == 0 || ranks == null)
            return;
        // Stops at the shortest of the racer count, the rows and the rank list, since these three
        // can differ in length.
        for (int i = 0; i < ranks.totalRacers && i < startingGrid.Count && i < ranks.racerRanks.Count; i++)
        {
            var s = ranks.racerRanks[i].racer?.GetComponent<Statistics>();
            // The first slot without a racer ends the pass, and the rows from there on keep their
            // previous text.
            if (s == null)
                break;
            var row = startingGrid[i];
            SetText(row.position, s.rank.ToString(CultureInfo.InvariantCulture));
            SetText(row.name, s.racerDetails.racerName);
            SetText(row.vehicleName, s.racerDetails.vehicleName);
        }
    }

    void InRaceStandings(RaceManager race)
    {
        var ranks = RankManager.instance;
        // Standings need at least two racers, the same limit RefreshInRaceStandings applies before
        // it shows the rows.
        if (racingUI.inRaceStandings.Count == 0 || ranks == null || ranks.totalRacers < 2)
            return;
        for (int i = 0; i < ranks.totalRacers && i < ranks.racerRanks.Count; i++)
        {
            // Racers beyond the last row are skipped. With 6 rows and 8 racers, places 7 and 8 are
            // not listed.
            if (i >= racingUI.inRaceStandings.Count)
                continue;
            var slot = ranks.racerRanks[i];
            var s = slot.racer?.GetComponent<Statistics>();
            if (s == null)
                break;
            var row = racingUI.inRaceStandings[i];
            if (row.name != null)
            {
                string name = s.racerDetails.racerName;
                // Speed trap races add each racer's recorded speed to the name, so the row's text
                // can change even when the order does not.
                if (race._raceType == RaceManager.RaceType.SpeedTrap)
                    name += " [" + slot.speedRecord.ToString(CultureInfo.InvariantCulture) + " mph]";
                SetText(row.name, name);
            }
            // Colours are set again on every pass because racers move between rows: the highlight
            // has to follow the player's place instead of staying on one row.
            var tint = s == player ? racingUI.playerColor : racingUI.normalColor;
            if (row.position != null)
                row.position.Color = tint;
            if (row.name != null)
                row.name.Color = tint;
        }
    }

    void WrongWay()
    {
        bool wrong = player != null && player.goingWrongway;
        var image = racingUI.wrongwayImage;
        float alpha = 0f;
        if (image != null)
        {
            if (wrong)
                image.Enabled = true;
            // The alpha eases towards its target over about half a second and turns back at once.
            var c = image.Color;
            // A full change from 0 to 1 takes 0.5 s, because each step is the frame time divided
            // by 0.5. A frame of 0.02 s moves the alpha by 0.04.
            c.A = Mathf.MoveTowards(c.A, wrong ? 1f : 0f, Time.DeltaTime / 0.5f);
            image.Color = c;
            alpha = c.A;
        }
        // The warning shows at once; when the rider turns back it fades out with its box
        // instead of leaving an empty box to fade on its own.
        var text = racingUI.wrongwayText;
        // The text stays until the box has faded to 0.01 and is then emptied. Without a box image
        // alpha stays 0, so the text goes as soon as the rider turns round.
        SetText(text, wrong || alpha > 0.01f ? "Wrong Way!" : "");
        if (text != null)
            text.Color = text.Color with { A = wrong ? 1f : alpha };
    }

    void ResultTexts()
    {
        if (player == null)
            return;
        int r = player.rank;
        // Ranks 1 to 3 fill the win labels and lower ranks the lose labels. UpdateUIPanels uses
        // the same limit to choose the panel, so change both together or the visible panel will
        // lack its texts.
        if (r > 3)
        {
            int given = RaceManager.instance?.rankWhenGivenUp ?? 0;
            // A rank recorded on giving up replaces the live one when it is above 0. With a live
            // rank of 6 and a recorded 4, the panel shows 4.
            SetText(FinishedRankLose, cache.Single("", given > 0 ? given : r, 4));
            SetText(BestTimeLose, GetBestLapTime());
            return;
        }
        SetText(FinishedRankWin, cache.Single("", r, 4));
        Stars?.SetStars(r);
        SetText(TotalLapTime, player.totalRaceTime);
        // The balance is formatted again only when it changes, because this method runs every
        // frame while the results are up.
        if (PlayerData.currency != shownCurrency)
        {
            shownCurrency = PlayerData.currency;
            currencyText = PlayerData.FormattedCurrency;
        }
        SetText(TotalReward, currencyText);
        SetText(BestLapTime, player.bestLapTime);
        SetText(BestTimeWin, GetBestLapTime());
        if (Trophy != null)
        {
            if (r == 1)
                Trophy.Color = Gold;
            else if (r == 2)
                Trophy.Color = Silver;
            else if (r == 3)
                Trophy.Color = Bronze;
        }
    }

    public void VehicleGUI()
    {
        if (player == null)
            return;
        var bike = player.GetComponent<Bicycle_Code>();
        if (vehicleUI.currentSpeed != null && bike != null)
            SetText(vehicleUI.currentSpeed, SpeedText(bike.bikeSpeed));
        if (vehicleUI.needle != null)
        {
            // The bicycle has no car or motorbike component, so the needle rests at its minimum.
            const float s = 0f;
            float t = Mathf.Clamp01(s / vehicleUI.maxNeedleAngle * vehicleUI.rotationMultiplier);
            vehicleUI.needleRotation = Mathf.Lerp(vehicleUI.minNeedleAngle, vehicleUI.maxNeedleAngle, t);
            var e = vehicleUI.needle.Transform.LocalEulerAngles;
            // Only the Z angle is replaced, so the tilt set on the other two axes survives. The
            // sign is flipped: a needleRotation of 30 is written as -30.
            vehicleUI.needle.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, -vehicleUI.needleRotation);
        }
    }

    /// <summary>
    /// The speed as the rider reads it: km/h to one decimal ("12.3公里/时", "12公里/时"). The
    /// bicycle keeps its speed as tenths times 0.1, which a float cannot hold exactly (26.3 is
    /// 26.300001), so the text is made from the whole tenths. Texts are kept per tenth, so the
    /// label allocates nothing once a speed has been shown.
    /// </summary>
    public static string SpeedText(float kmh)
    {
        // NaN, infinity and negative speeds become 0, so they cannot turn into an invalid array
        // index below.
        if (!float.IsFinite(kmh) || kmh < 0f)
            kmh = 0f;
        // 26.300001 times 10 rounds to 263 and reads "26.3公里/时". Exact halves go to the even
        // tenth, so 12.25 gives 122 and reads "12.2公里/时".
        int tenths = (int)MathF.Round(kmh * 10f, MidpointRounding.ToEven);
        if (tenths < SpeedTextCount)
            return speedTexts[tenths] ??= FormatTenths(tenths);
        // From 500 km/h up the table has no entry, so the text is built on each call.
        return FormatTenths(tenths);
    }

    static string FormatTenths(int tenths)
    {
        string whole = (tenths / 10).ToString(CultureInfo.InvariantCulture);
        int tenth = tenths % 10;
        // A zero tenth is dropped: 120 tenths read "12公里/时", while 123 read "12.3公里/时".
        return tenth == 0 ? whole + "公里/时" : whole + "." + tenth.ToString(CultureInfo.InvariantCulture) + "公里/时";
    }

    // ---- Panels ----

    public void RefreshInRaceStandings()
    {
        var ranks = RankManager.instance;
        if (ranks == null || ranks.totalRacers < 2)
            return;
        // Reactivates the parent object of each position label, one per racer. With 6 rows and 4
        // racers, the last two rows stay as they were.
        for (int i = 0; i < racingUI.inRaceStandings.Count && i < ranks.totalRacers; i++)
            racingUI.inRaceStandings[i].position?.Transform.Parent?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Applies the panel set of the current race state. Each case switches panels off as well as
    /// on, because the previous state could be any other one. A new panel therefore needs a line in
    /// each case where its visibility matters.
    /// </summary>
    public void UpdateUIPanels()
    {
        var race = RaceManager.instance;
        if (race == null)
            return;
        switch (race._raceState)
        {
            case RaceManager.RaceState.StartingGrid:
                Show(startingGridPanel, true);
                Show(racePanel, false);
                HidePause();
                Show(RevivePanel, false);
                Show(failRacePanel, false);
                Show(raceWinPanel, false);
                Show(raceLostPanel, false);
                Show(RateUSPanel, false);
                Show(FeedBackPanel, false);
                ShowBG(false);
                Show(replayPanel, false);
                Show(TutorialPanel, false);
                break;
            case RaceManager.RaceState.Tutorial:
                Show(startingGridPanel, true);
                Show(racePanel, false);
                HidePause();
                Show(failRacePanel, false);
                Show(RevivePanel, false);
                Show(raceWinPanel, false);
                Show(raceLostPanel, false);
                Show(RateUSPanel, false);
                Show(FeedBackPanel, false);
                ShowBG(false);
                Show(replayPanel, false);
                // Later tutorial stages don't open the panel from here; ShowTutorialPanel has to
                // be called for them.
                if (TutorialPanel != null && tutorialStage == 0)
                    ShowTutorialPanel();
                break;
            case RaceManager.RaceState.Racing:
                Show(startingGridPanel, false);
                // Releases the race timer on entering Racing, whichever state came before.
                race.PauseTimer = false;
                Show(racePanel, true);
                HidePause();
                Show(failRacePanel, false);
                Show(RevivePanel, false);
                Show(raceWinPanel, false);
                Show(raceLostPanel, false);
                ShowBG(false);
                Show(RateUSPanel, false);
                Show(FeedBackPanel, false);
                Show(replayPanel, false);
                Show(TutorialPanel, false);
                // Brings the music back up after the revive and result cues, which lower it to
                // 0.1.
                SetMusicVolume(0.6f);
                break;
            case RaceManager.RaceState.Paused:
                Show(startingGridPanel, false);
                Show(racePanel, false);
                ShowBG(true);
                ShowAnimated(pausePanel);
                Show(failRacePanel, false);
                Show(RevivePanel, false);
                Show(raceLostPanel, false);
                Show(raceWinPanel, false);
                Show(RateUSPanel, false);
                Show(FeedBackPanel, false);
                Show(replayPanel, false);
                Show(TutorialPanel, false);
                break;
            case RaceManager.RaceState.Revive:
                Show(startingGridPanel, false);
                Show(racePanel, false);
                ShowBG(true);
                Show(pausePanel, false);
                ShowAnimated(RevivePanel);
                // Removes the "not enough coins" line left by an earlier visit to this panel.
                SetText(reviveNotice, "");
                ReviveSFX();
                Show(failRacePanel, false);
                Show(raceLostPanel, false);
                Show(raceWinPanel, false);
                Show(RateUSPanel, false);
                Show(FeedBackPanel, false);
                Show(replayPanel, false);
                Show(TutorialPanel, false);
                break;
            case RaceManager.RaceState.Complete:
                Show(startingGridPanel, false);
                Show(racePanel, false);
                HidePause();
                Show(RevivePanel, false);
                Show(failRacePanel, false);
                ShowBG(true);
                // A missing player counts as a loss. The sounds belong to this switch, not to the
                // panels, so calling the method again in this state plays them again.
                if (player != null && player.rank <= 3)
                {
                    ShowAnimated(raceWinPanel);
                    LevelDoneSFX();
                }
                else
                {
                    ShowAnimated(raceLostPanel);
                    LevelFailSFX();
                }
                Show(replayPanel, false);
                Show(RateUSPanel, false);
                Show(FeedBackPanel, false);
                Show(TutorialPanel, false);
                break;
            case RaceManager.RaceState.KnockedOut:
                Show(startingGridPanel, false);
                Show(RevivePanel, false);
                Show(racePanel, false);
                HidePause();
                ShowBG(true);
                Show(failRacePanel, true);
                Show(raceWinPanel, false);
                Show(raceLostPanel, false);
                Show(replayPanel, false);
                Show(TutorialPanel, false);
                break;
            case RaceManager.RaceState.Replay:
                Show(startingGridPanel, false);
                Show(RevivePanel, false);
                Show(racePanel, false);
                HidePause();
                Show(failRacePanel, false);
                Show(raceWinPanel, false);
                Show(raceLostPanel, false);
                Show(replayPanel, true);
                Show(TutorialPanel, false);
                break;
        }
    }

    static void Show(SceneObject? panel, bool shown) => panel?.SetActive(shown);

    void ShowBG(bool shown) => BG?.SceneObject.SetActive(shown);

    /// <summary>Shows a panel and plays its show animation from the start.</summary>
    static void ShowAnimated(SceneObject? panel)
    {
        if (panel == null)
            return;
        panel.SetActive(true);
        // A modal layer carries its show animation on its card, the first child.
        var show = panel.GetComponent<Tween>();
        // Only the first child is searched, so a layer's animated card must stay first in the
        // hierarchy or the panel appears without its animation.
        if (show == null && panel.Transform.ChildCount > 0)
            show = panel.Transform.GetChild(0).SceneObject.GetComponent<Tween>();
        show?.Restart();
    }

    /// <summary>Rewinds the pause panel's animation, then hides it, so it plays from the start next time.</summary>
    void HidePause()
    {
        if (pausePanel == null)
            return;
        pausePanel.GetComponent<Tween>()?.Rewind();
        pausePanel.SetActive(false);
    }

    /// <summary>
    /// Clears the race panel down to the finished text. That text has to sit directly under the
    /// panel: if it were nested deeper, its deactivated parent would hide it too. The objects stay
    /// off until something activates them, and RefreshInRaceStandings does so only for standings
    /// rows.
    /// </summary>
    public void DisableRacePanelChildren()
    {
        if (racingUI.finishedText == null || racePanel == null)
            return;
        var keep = racingUI.finishedText.SceneObject;
        foreach (var rt in racePanel.GetComponentsInChildren<RectTransform>())
        {
            var o = rt.SceneObject;
            if (o != racePanel && o != keep)
                o.SetActive(false);
        }
    }

    // ---- Setters used by the race ----

    public void SetCountDownText(string value)
    {
        if (racingUI.countdown == null)
            return;
        // Written directly rather than through SetText, and the animation restarts on every call,
        // so each count pops even if the text repeats.
        racingUI.countdown.Value = value;
        racingUI.countdown.GetComponent<Tween>()?.Restart();
    }

    public void SetFinishedText(string word)
    {
        if (racingUI.finishedText == null)
            return;
        racingUI.finishedText.Value = word;
        racingUI.finishedText.GetComponent<Tween>()?.Restart();
    }

    public void SetFailRace(string title, string reason)
    {
        SetText(failTitle, title);
        SetText(failReason, reason);
    }

    /// <summary>
    /// An empty argument means "no such reward" and leaves its label untouched. The labels start
    /// blank because ClearUI emptied them.
    /// </summary>
    public void SetRewardText(string currency, string vehicleUnlock, string trackUnlock)
    {
        if (currency.Length > 0)
            SetText(rewardTexts.rewardCurrency, currency);
        if (vehicleUnlock.Length > 0)
            SetText(rewardTexts.rewardVehicle, "You Unlocked : " + vehicleUnlock);
        if (trackUnlock.Length > 0)
            SetText(rewardTexts.rewardTrack, "You Unlocked : " + trackUnlock);
    }

    /// <summary>
    /// Shows dashes until the player has a previous lap time.
    /// </summary>
    public string GetPrevLapTime() => player == null || string.IsNullOrEmpty(player.prevLapTime) ? "--:--:--" : player.prevLapTime;

    /// <summary>The stored best time of the track being raced (its key follows the level, see <see cref="RaceManager.BestTimeSuffix"/>).</summary>
    public string GetBestLapTime()
    {
        var race = RaceManager.instance;
        // The race's own suffix comes first, and the active scene's name stands in when there is
        // no race or its suffix is empty.
        string suffix = race != null && race.BestTimeSuffix.Length > 0 ? race.BestTimeSuffix : SceneManager.ActiveSceneName;
        // Comparing references is enough here: the same string object means the same key. An equal
        // text in a new object merely rebuilds an identical key, while the stored time is still
        // looked up on every call.
        if (!ReferenceEquals(suffix, bestKeySuffix))
        {
            bestKeySuffix = suffix;
            bestKey = PrefKeys.BestTime(suffix);
        }
        return PrefKeys.ShownBestTime(bestKey);
    }

    // ---- Race messages ----

    public void ShowRaceInfo(string info, float time, Color c) => StartRoutine(RaceInfo(info, time, c));

    /// <summary>The race message sequence: show, hold, fade out in half a second, then the next queued message.</summary>
    public IEnumerator RaceInfo(string info, float time, Color c)
    {
        var line = racingUI.raceInfo;
        if (line == null)
            yield break;
        // The line's text doubles as the busy flag. A request that arrives while it is non-empty
        // goes to raceInfos and ends, and the running message starts it later.
        if (line.Value.Length > 0)
        {
            raceInfos.Add(info);
            yield break;
        }
        line.Value = info;
        line.GetComponent<Tween>()?.Restart();
        // Each message fades with its own colour: a queued message starts inside the previous
        // one's last step, so a shared working colour would cut its fade short.
        var own = new Color(c.R, c.G, c.B, 1f);
        col = own;
        line.Color = own;
        yield return Wait.Seconds(time);
        while (own.A > 0f)
        {
            // Alpha falls by 2 per second, so the fade from 1 takes half a second after the hold.
            own.A -= 2f * Time.DeltaTime;
            line.Color = own;
            col = own;
            yield return null;
        }
        // Must be emptied before CheckRaceInfoList, otherwise the next message would find the line
        // busy and go back on the list.
        line.Value = "";
        col = new Color(0f, 0f, 0f, 0f);
        CheckRaceInfoList();
    }

    public void CheckRaceInfoList()
    {
        if (raceInfos.Count == 0)
            return;
        // Takes the message added last, so with A and then B waiting, B shows first. Waiting
        // messages are held for 2 seconds in white.
        string next = raceInfos[^1];
        StartRoutine(RaceInfo(next, 2f, Color.White));
        raceInfos.RemoveAt(raceInfos.Count - 1);
    }

    public void ShowDriftRaceInfo(string info, Color c)
    {
        if (driftUI.driftStatus != null)
            StartRoutine(DriftStatus(info, c));
    }

    IEnumerator DriftStatus(string info, Color c)
    {
        // The null-forgiving mark relies on ShowDriftRaceInfo, which starts this routine only when
        // the label exists.
        driftUI.driftStatus!.Value = info;
        driftUI.driftStatus.Color = c;
        yield return Wait.Seconds(2f);
        driftUI.driftStatus.Value = "";
    }

    // ---- Tutorial ----

    /// <summary>True while the tutorial panel is up and waiting for its OK.</summary>
    public bool TutorialPanelShown => TutorialPanel != null && TutorialPanel.ActiveInHierarchy;

    public void ShowTutorialPanel()
    {
        if (TutorialPanel == null)
            return;
        TutorialPanel.SetActive(true);
        if (TutorialMessage != null && tutorialStage >= 0 && tutorialStage < TutorialMessages.Length)
            TutorialMessage.Value = TutorialMessages[tutorialStage];
        // Wired on each showing; the earlier action is cleared first, so one press starts one
        // countdown. The panel closes and the labels return before the countdown begins.
        WirePressThenAct(b_OK, () =>
        {
            CloseTutorialPanel();
            Labels?.SetActive(true);
            StartCountDown(0f);
        });
        TutorialPanel.GetComponent<Tween>()?.Restart();
    }

    /// <summary>Presses the tutorial's OK button as a player would (the action follows its press animation).</summary>
    public void PressTutorialOk() => b_OK?.Press();

    public void CloseTutorialPanel() => TutorialPanel?.SetActive(false);

    /// <summary>
    /// Records completion twice: in the preference store, flushed at once, and on the live
    /// GameManager, so code reading either one sees the same answer.
    /// </summary>
    public void TutorialDone()
    {
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.Flush();
        if (GameManager.instance != null)
            GameManager.instance.tutorialDone = true;
    }

    public void StartCountDown(float time)
    {
        var race = RaceManager.instance;
        if (race != null)
            StartRoutine(race.Countdown(time));
    }

    /// <summary>
    /// Wires a race button the press-then-act way: a click restarts its "ButtonPress" animation
    /// and the action runs when that animation completes. Code-added listeners are cleared
    /// first, so wiring again never doubles an action; scene-bound ones stay.
    /// </summary>
    public static void WirePressThenAct(Button? button, Action action, Tween? completion = null)
    {
        // A button missing from the scene is ignored, so callers can pass optional references
        // unchecked.
        if (button == null)
            return;
        var press = PressTween(button);
        button.OnClick.RemoveAllListeners();
        // Without a press animation the click runs the action directly, and a given completion
        // tween is not used.
        if (press == null)
        {
            button.OnClick.AddListener(action);
            return;
        }
        // The click only starts the animation. A second click before it ends restarts it, so the
        // action waits for the last press to finish.
        button.OnClick.AddListener(press.Restart);
        var done = completion ?? press;
        // Listeners are cleared only on the button's own press tween. A tween supplied by the
        // caller keeps the ones it has.
        if (completion == null)
            done.OnComplete.RemoveAllListeners();
        done.OnComplete.AddListener(action);
    }

    /// <summary>The button's press animation (its tween with the id "ButtonPress"), or null.</summary>
    public static Tween? PressTween(Button b)
    {
        foreach (var t in b.GetComponents<Tween>())
            if (t.Id == PressId)
                return t;
        return null;
    }

    // ---- Fades ----

    public void ScreenFadeIn(float speed, string scene) => StartRoutine(FadeIn(speed, scene));

    /// <summary>
    /// Raises the overlay until it covers the screen and then loads the scene, so "in" refers to
    /// the overlay and not to the picture.
    /// </summary>
    IEnumerator FadeIn(float speed, string scene)
    {
        // With no overlay to fade, the scene loads at once, so leaving still works.
        if (screenFade == null)
        {
            SceneManager.LoadScene(scene);
            yield break;
        }
        screenFade.SceneObject.SetActive(true);
        var c = screenFade.Color;
        c.A = 0f;
        screenFade.Color = c;
        while (c.A < 1f)
        {
            c.A += speed * Time.DeltaTime;
            screenFade.Color = c;
            yield return null;
        }
        SceneManager.LoadScene(scene);
    }

    public void ScreenFadeOut(float speed) => StartRoutine(FadeOut(speed));

    IEnumerator FadeOut(float speed)
    {
        if (screenFade == null)
            yield break;
        var c = screenFade.Color;
        // An overlay that is already partly visible is left alone, which keeps this from
        // disturbing a fade that is under way. From alpha 0 it jumps to 1 and then clears at the
        // given speed.
        if (c.A > 0f)
            yield break;
        c.A = 1f;
        screenFade.Color = c;
        while (c.A > 0f)
        {
            c.A -= speed * Time.DeltaTime;
            screenFade.Color = c;
            yield return null;
        }
    }

    // ---- Race buttons ----

    public void PauseResume()
    {
        ButtonSFX();
        RaceManager.instance?.PauseRace();
    }

    public void Restart() => Leave(SceneManager.ActiveSceneName);

    public void Exit() => Leave(menuScene);

    /// <summary>
    /// Shared way out for Restart and Exit: plays the click, takes the race out of pause, then
    /// loads the scene with or without the fade.
    /// </summary>
    void Leave(string scene)
    {
        ButtonSFX();
        // Done before the fade starts, because FadeIn counts in Time.DeltaTime and reaches full
        // cover only while that time advances.
        if (RaceManager.instance != null && RaceManager.instance._raceState == RaceManager.RaceState.Paused)
            PauseResume();
        if (fadeOnExit && screenFade != null)
            ScreenFadeIn(fadeSpeed * 2f, scene);
        else
            SceneManager.LoadScene(scene);
    }

    public void LevelSelect()
    {
        // LevelSelect, NextLevel and Home all load menuScene and differ only in the GameManager
        // flag they raise. The flag is set before Exit because, without a fade, Exit loads the
        // scene immediately.
        if (GameManager.instance != null)
            GameManager.instance.backToLevelSelect = true;
        Exit();
    }

    public void NextLevel()
    {
        if (GameManager.instance != null)
            GameManager.instance.nextLevel = true;
        Exit();
    }

    public void Home()
    {
        if (GameManager.instance != null)
            GameManager.instance.homeScene = true;
        Exit();
    }

    public void RateUsPopUp()
    {
        ButtonSFX();
        // Rating is offered only from the results; in other states the button just clicks.
        if (RaceManager.instance == null || RaceManager.instance._raceState != RaceManager.RaceState.Complete)
            return;
        ShowAnimated(RateUSPanel);
        Show(FeedBackPanel, false);
    }

    public void RateUsYesClick()
    {
        ButtonSFX();
        Log.Message("Rate us Yes");
        // The popup isn't hidden here. It is switched off by the Complete case of UpdateUIPanels,
        // as is the feedback panel after FeedbackSubmit.
        RaceManager.instance?.SwitchRaceState(RaceManager.RaceState.Complete);
    }

    public void FeedBackPopUp()
    {
        if (RaceManager.instance == null || RaceManager.instance._raceState != RaceManager.RaceState.Complete)
            return;
        // Feedback follows only from an open rating popup and replaces it, so the two are not
        // shown together.
        if (RateUSPanel == null || !RateUSPanel.ActiveSelf)
            return;
        RateUSPanel.SetActive(false);
        ShowAnimated(FeedBackPanel);
    }

    public void FeedbackSubmit()
    {
        ButtonSFX();
        Log.Message("FeedBackSubmit");
        RaceManager.instance?.SwitchRaceState(RaceManager.RaceState.Complete);
    }

    /// <summary>The coin reward of the double-reward video.</summary>
    public const int DoubleRewardCoins = 500;

    public void WatchVideoDouble()
    {
        ButtonSFX();
        Log.Message("DoubleReward");
        if (GameManager.instance != null)
            GameManager.instance.Coins = DoubleRewardCoins;
    }

    /// <summary>Pays to continue from the revive panel; too few coins say so on the panel.</summary>
    public void SpendCoinsToResume()
    {
        var gm = GameManager.instance;
        // A successful payment needs nothing more from the HUD. Only a refusal goes on to write
        // the notice with the price and the current balance.
        if (gm == null || gm.SpendCoinsToResume())
            return;
        SetText(reviveNotice, "金币不足：复活需要 " + GameManager.ResumeCost.ToString("N0", CultureInfo.InvariantCulture) + " 金币，你有 " + PlayerData.FormattedCurrency + " 金币");
    }

    // ---- Sound cues ----

    public void ButtonSFX() => SoundManager.instance?.PlaySound("Button", true);

    public void ReviveSFX()
    {
        var sm = SoundManager.instance;
        if (sm == null)
            return;
        sm.PlaySound("Revive", true);
        // Lowers the music under the cue. It stays at 0.1 until the Racing case of UpdateUIPanels
        // raises it to 0.6, and the two result cues below work the same way.
        sm.musicVolume = 0.1f;
    }

    public void LevelDoneSFX()
    {
        var sm = SoundManager.instance;
        if (sm == null)
            return;
        sm.musicVolume = 0.1f;
        sm.PlaySound("LevelWin", true);
    }

    public void LevelFailSFX()
    {
        var sm = SoundManager.instance;
        if (sm == null)
            return;
        sm.PlaySound("LevelFail", true);
        sm.musicVolume = 0.1f;
    }

    static void SetMusicVolume(float v)
    {
        if (SoundManager.instance != null)
            SoundManager.instance.musicVolume = v;
    }

    static void SetText(Text? t, string value)
    {
        // Writes only on a real change, since many callers run every frame with the same value.
        // Cached strings are usually the same object, so the reference test settles those without
        // comparing characters.
        if (t != null && !ReferenceEquals(t.Value, value) && t.Value != value)
            t.Value = value;
    }
}
