using System.Globalization;
using Mivo;

/// <summary>
/// One level of the level carousel: "关卡 " and its number, and a select button that starts
/// that track's race, shown only while the track is unlocked. The number is read from the
/// object's name, which the carousel ends with "_" and the button's place.
/// </summary>
public sealed class LevelButton : Component
{
    static LevelButton? instance;

    public static LevelButton? Instance => instance ??= SceneObject.FindFirst<LevelButton>();

    public Text? LevelName;
    public Image? LevelImage;
    public Button? SelectButton;

    /// <summary>Shown in place of the select button while the track is locked.</summary>
    public Image? LockedMark;

    /// <summary>1-based track number.</summary>
    public int LevelNumber;

    protected override void OnCreate()
    {
        instance = this;
        // Wired here, not in the template: each copy's button has to start its own level.
        if (SelectButton != null)
        {
            SelectButton.OnClick.RemoveListener(StartSelectedLevel);
            SelectButton.OnClick.AddListener(StartSelectedLevel);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnStart() => Refresh();

    protected override void OnEnable() => StartRoutine(RefreshSoon());

    System.Collections.IEnumerator RefreshSoon()
    {
        yield return Wait.Seconds(0.1f);
        var tracks = MenuManager.instance?.menuTracks;
        if (tracks != null && LevelNumber >= 1 && LevelNumber <= tracks.Length)
            Log.Message(" --->" + NumberPart(Name) + "--->" + (tracks[LevelNumber - 1].unlocked ? "True" : "False"));
        Refresh();
    }

    /// <summary>The part of a name between its first "_" and the next one (or the end).</summary>
    internal static string NumberPart(string name)
    {
        int a = name.IndexOf('_');
        if (a < 0)
            return "";
        int b = name.IndexOf('_', a + 1);
        return b < 0 ? name[(a + 1)..] : name[(a + 1)..b];
    }

    void Refresh()
    {
        LevelNumber = LevelLoader.IntParseFast(NumberPart(Name));
        if (LevelName != null)
            LevelName.Value = "关卡 " + LevelNumber.ToString(CultureInfo.InvariantCulture);
        var menu = MenuManager.instance;
        if (menu == null || LevelNumber < 1 || LevelNumber > menu.menuTracks.Length)
            return;
        var track = menu.menuTracks[LevelNumber - 1];
        if (LevelImage != null && LevelImage.Texture == null)
            LevelImage.Texture = track.image;
        LevelImage?.SceneObject.SetActive(LevelImage.Texture != null);
        bool open = track.unlocked;
        SelectButton?.SceneObject.SetActive(open);
        LockedMark?.SceneObject.SetActive(!open);
    }

    public void StartSelectedLevel()
    {
        var menu = MenuManager.instance;
        if (menu == null)
            return;
        menu.trackIndex = LevelNumber - 1;
        menu.Play();
    }
}
