/*
 * Holds the game's configurable texts, addresses and timings, with field initialisers as the
 * defaults. The first use of Current runs Load, which takes the first settings file found in the
 * content folders, passes it to Parse, and keeps the result in a static field until Reload. Parse
 * ends in Sanitise, so callers get repaired values rather than an exception for out-of-range ones.
 * The privacy text is read separately, after the JSON. ApplyTo then copies the values into the
 * publisher's settings object.
 */
using System.Text.Json.Serialization;

/// <summary>
/// The game's shipped settings (content/settings/GameSettings.json and PrivacyPolicy.txt): the
/// splash notice, the store addresses, the customer-service contact, the video lengths, the
/// featured games and the privacy agreement. A missing or bad file logs and keeps the defaults.
/// </summary>
public sealed class GameSettings
{
    public string splashNotice = "著作权人：Crankset 开发组\n软件登记号：2026SR0000000（示例）";
    public string moreGamesAddress = "https://crankset.example.com/games";
    public string rateUsAddress = "https://crankset.example.com/review";
    public string customerServiceContact = "support@crankset.example.com";
    public float rewardedVideoSeconds = 3f;
    public float interstitialCloseDelay = 1f;
    public List<FeaturedGame> featuredGames = new();

    /// <summary>
    /// Kept out of the JSON because Load fills it from its own text file; an object that comes
    /// straight from Parse still has it empty.
    /// </summary>
    [JsonIgnore]
    public string privacyText = "";

    public sealed class FeaturedGame
    {
        public string name = "";
        public string line = "";
    }

    static GameSettings? loaded;

    /// <summary>The settings, read once per run.</summary>
    public static GameSettings Current => loaded ??= Load();

    /// <summary>Forgets the loaded settings (tests that write their own file).</summary>
    public static void Reload() => loaded = null;

    /// <summary>
    /// The source is used only in warnings. The result is not cached, so calling this leaves
    /// Current unchanged.
    /// </summary>
    public static GameSettings Parse(string json, string source)
    {
        var s = ContentJson.Read<GameSettings>(json, out string? error);
        if (error != null)
            Log.Warning($"Settings '{source}' cannot be read ({error}); using the defaults.");
        s ??= new GameSettings();
        s.Sanitise(source);
        return s;
    }

    static GameSettings Load()
    {
        GameSettings? s = null;
        // Order matters: the first folder that has the file wins, and the content folder beside
        // the program is tried last.
        foreach (var folder in Resources.ContentFolders.Append(Path.Combine(AppContext.BaseDirectory, "content")))
        {
            var path = Path.Combine(folder, "settings", "GameSettings.json");
            if (!File.Exists(path))
                continue;
            try
            {
                s = Parse(File.ReadAllText(path), path);
            }
            catch (IOException e)
            {
                Log.Warning($"Settings '{path}' cannot be read ({e.Message}); using the defaults.");
            }
            // Reached after a failed read too, so a later folder's copy is not tried; s is then
            // still null and the defaults are built below.
            break;
        }
        if (s == null)
        {
            Log.Warning("Settings file settings/GameSettings.json not found; using the defaults.");
            s = new GameSettings();
            s.Sanitise("defaults");
        }
        s.privacyText = Resources.LoadText("settings/PrivacyPolicy") ?? "";
        if (s.privacyText.Length == 0)
        {
            Log.Warning("The privacy agreement text settings/PrivacyPolicy.txt is missing; a short notice is shown instead.");
            s.privacyText = FallbackPrivacyText;
        }
        return s;
    }

    public const string FallbackPrivacyText =
        "本游戏只在本机保存游戏进度和设置（金币、已解锁内容、设置、最佳成绩），不收集个人信息，也不上传任何数据。\n" +
        "在主菜单点击“注销账号”即可删除本机保存的全部数据。";

    void Sanitise(string source)
    {
        splashNotice ??= "";
        customerServiceContact ??= "";
        featuredGames ??= new List<FeaturedGame>();
        // Dropping null and nameless entries here lets ApplyTo read each game's name without a
        // null check.
        featuredGames.RemoveAll(g => g == null || string.IsNullOrWhiteSpace(g.name));
        // The fresh object supplies the initialiser's address as the fallback, since this object's
        // own field may already hold the file's value.
        moreGamesAddress = Address(moreGamesAddress, new GameSettings().moreGamesAddress, "moreGamesAddress", source);
        rateUsAddress = Address(rateUsAddress, new GameSettings().rateUsAddress, "rateUsAddress", source);
        // The finite check is needed for NaN, which passes both range comparisons. The limits
        // themselves are allowed: 60 stays, 60.5 becomes 3.
        if (!float.IsFinite(rewardedVideoSeconds) || rewardedVideoSeconds < 0f || rewardedVideoSeconds > 60f)
        {
            Log.Warning($"Settings '{source}': rewardedVideoSeconds {rewardedVideoSeconds} is out of range (0..60); using 3.");
            rewardedVideoSeconds = 3f;
        }
        if (!float.IsFinite(interstitialCloseDelay) || interstitialCloseDelay < 0f || interstitialCloseDelay > 30f)
        {
            Log.Warning($"Settings '{source}': interstitialCloseDelay {interstitialCloseDelay} is out of range (0..30); using 1.");
            interstitialCloseDelay = 1f;
        }
    }

    /// <summary>Only absolute https addresses are opened; anything else falls back to the shipped one.</summary>
    static string Address(string? value, string fallback, string field, string source)
    {
        // A null, relative or plain http value fails this test; a good one is returned exactly as
        // written.
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps)
            return value!;
        Log.Warning($"Settings '{source}': {field} '{value}' is not an https address; using {fallback}.");
        return fallback;
    }

    /// <summary>Hands the publisher stand-in the texts and lengths it shows.</summary>
    public void ApplyTo(PublisherSettings p)
    {
        p.RewardedVideoSeconds = rewardedVideoSeconds;
        p.InterstitialCloseDelay = interstitialCloseDelay;
        p.PrivacyTitle = AgreementForm.Title;
        p.PrivacyText = privacyText;
        p.ServiceContact = customerServiceContact;
        // Emptied first so that applying the settings again does not list the games twice.
        p.FeaturedGames.Clear();
        foreach (var g in featuredGames)
            p.FeaturedGames.Add((g.name, g.line));
        p.EntryScene = LaunchScene.EntryScene;
    }
}
