namespace Crankset.Platform;

/// <summary>
/// The desktop's own publisher SDK: rewarded videos and interstitials are labelled cards drawn
/// over the game, the information pages are cards with the publisher's texts, consent is kept in
/// a small file beside the preference store (the game's first-run wipe of its own keys must not
/// undo it), and clearing the account erases every preference and starts over at the entry scene.
/// </summary>
public sealed class PublisherStandIn : IPublisherSdk
{
    public const string ConsentFileName = "publisher-consent";

    readonly Dictionary<string, Action<string>> handlers = new(StringComparer.Ordinal);
    readonly Dictionary<int, List<Action<object?, SdkEventArgs>>> bus = new();
    readonly PublisherCards cards;
    bool memoryConsent;

    public PublisherStandIn() => cards = new PublisherCards(this);

    public PublisherSettings Settings { get; } = new();

    /// <summary>Rewarded videos asked for, finished (reward granted) and closed early.</summary>
    public int RewardedShown { get; private set; }

    public int RewardedCompleted { get; private set; }

    public int RewardedClosedEarly { get; private set; }

    public int InterstitialsShown { get; private set; }

    /// <summary>The reward key of the last finished video, or "".</summary>
    public string LastReward { get; private set; } = "";

    /// <summary>Raised after the account data was cleared, before the entry scene loads again.</summary>
    public event Action? AccountDataCleared;

    /// <summary>The card on screen (video, interstitial, page, confirmation), or null.</summary>
    public SceneObject? OpenCard => cards.Open;

    /// <summary>Name of the open card's kind ("RewardedVideo", "Interstitial", "Page", "Confirm"), or null.</summary>
    public string? OpenCardKind => cards.OpenKind;

    public bool LoadingPanelShown => cards.LoadingShown;

    public bool LogCanvasShown => cards.LogShown;

    public bool HasAdComponent => true;

    bool Instant => Settings.InstantWithoutWindow && !WindowHost.IsOpen;

    public void RegisterRewardHandler(string key, Action<string> handler)
    {
        if (string.IsNullOrEmpty(key) || handler == null)
            return;
        // The first handler of a key serves it for the whole run.
        handlers.TryAdd(key, handler);
    }

    public bool HasHandler(string key) => handlers.ContainsKey(key);

    public void ShowRewardedVideo(IReadOnlyList<string> args)
    {
        string key = args != null && args.Count > 0 ? args[0] ?? "" : "";
        RewardedShown++;
        Log.Message($"Rewarded video for '{key}'.");
        if (Instant || Settings.RewardedVideoSeconds <= 0f)
        {
            Grant(key);
            return;
        }
        cards.ShowVideo(key, Settings.RewardedVideoSeconds);
    }

    internal void Grant(string key)
    {
        RewardedCompleted++;
        LastReward = key;
        if (!handlers.TryGetValue(key, out var handler))
        {
            Log.Warning($"Rewarded video for '{key}' finished, but no reward handler is registered for it.");
            return;
        }
        try
        {
            handler(key);
        }
        catch (Exception e)
        {
            Log.Error($"Reward handler for '{key}' failed: {e.GetType().Name}: {e.Message}");
        }
    }

    internal void ClosedEarly(string key)
    {
        RewardedClosedEarly++;
        Log.Message($"Rewarded video for '{key}' closed before the end: no reward.");
    }

    public void ShowInterstitial(IReadOnlyList<string> args)
    {
        InterstitialsShown++;
        Log.Message("Interstitial ad.");
        if (Instant)
            return;
        cards.ShowInterstitial(Math.Max(0f, Settings.InterstitialCloseDelay));
    }

    public void Subscribe(int eventId, Action<object?, SdkEventArgs> handler)
    {
        if (handler == null)
            return;
        if (!bus.TryGetValue(eventId, out var list))
            bus[eventId] = list = new List<Action<object?, SdkEventArgs>>();
        list.Add(handler);
    }

    public void Unsubscribe(int eventId, Action<object?, SdkEventArgs> handler)
    {
        if (bus.TryGetValue(eventId, out var list))
            list.Remove(handler);
    }

    public int SubscriberCount(int eventId) => bus.TryGetValue(eventId, out var list) ? list.Count : 0;

    public void Publish(object? sender, SdkEventArgs args)
    {
        if (args == null || !bus.TryGetValue(args.Id, out var list))
            return;
        foreach (var h in list.ToArray())
        {
            try
            {
                h(sender, args);
            }
            catch (Exception e)
            {
                Log.Error($"Event handler {h.Method.Name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    public void OpenFeaturedGames(IReadOnlyList<string> args)
    {
        var lines = Settings.FeaturedGames.Select(g => "【" + g.Name + "】\n" + g.Line);
        cards.ShowPage("精彩游戏", string.Join("\n\n", lines));
    }

    public void OpenCustomerService(IReadOnlyList<string> args)
    {
        string contact = Settings.ServiceContact.Length > 0 ? Settings.ServiceContact : "（未设置）";
        cards.ShowPage("客服中心",
            "遇到问题或有任何建议，欢迎联系我们的客服。\n\n" +
            "联系邮箱：" + contact + "\n\n" +
            "来信时请写明遇到的问题和发生的时间，我们会在三个工作日内回复。");
    }

    public void OpenPrivacyPolicy(IReadOnlyList<string> args) => cards.ShowPage(Settings.PrivacyTitle, Settings.PrivacyText);

    public void ClearAccountData(IReadOnlyList<string> args) =>
        cards.ShowConfirm("注销账号",
            "注销后，本机保存的全部游戏数据将被删除：金币、已购买的车辆和赛道、涂装、设置、最佳成绩和隐私协议的同意记录。\n" +
            "游戏会回到第一次启动时的样子。此操作无法撤销。",
            "确认注销", EraseAccount);

    /// <summary>Erases every preference and the consent, then starts over at the entry scene as a first start does.</summary>
    public void EraseAccount()
    {
        PreferenceStore.DeleteAll();
        PreferenceStore.Flush();
        ForgetConsent();
        Log.Message("Account data cleared: every preference erased.");
        try
        {
            AccountDataCleared?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Account-cleared listener failed: {e.GetType().Name}: {e.Message}");
        }
        if (SceneManager.Has(Settings.EntryScene))
            SceneManager.LoadScene(Settings.EntryScene);
    }

    public void HideLoadingPanel(bool shown) => cards.SetLoading(shown);

    public void HideLogCanvas(bool shown) => cards.SetLog(shown);

    public void StartUp()
    {
        cards.SetLoading(true);
        cards.SetLog(true);
    }

    public void Quit()
    {
        Log.Message("Publisher SDK: quit.");
        Application.Quit();
    }

    // ---- Consent ----

    static string? ConsentPath
    {
        get
        {
            var store = PreferenceStore.FilePath;
            var folder = store != null ? Path.GetDirectoryName(store) : null;
            return string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, ConsentFileName);
        }
    }

    public bool HasConsent
    {
        get
        {
            if (memoryConsent)
                return true;
            var path = ConsentPath;
            return path != null && File.Exists(path);
        }
    }

    public void RecordConsent()
    {
        memoryConsent = true;
        var path = ConsentPath;
        if (path == null)
            return;
        try
        {
            File.WriteAllText(path, DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The privacy consent could not be saved ({e.Message}); it will be asked again next start.");
        }
    }

    void ForgetConsent()
    {
        memoryConsent = false;
        var path = ConsentPath;
        if (path == null)
            return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The privacy consent file could not be removed: {e.Message}");
        }
    }
}
