/*
 * Advances the open publisher card once a frame and refreshes the log text. PublisherCards calls
 * one of the Start methods after building a card; each clears the previous card's references
 * first, and the reference it then sets picks the branch OnFrame takes. A video that reaches its
 * duration goes back to PublisherCards.FinishVideo, which closes the card and grants the reward.
 */
using System.Text;

namespace Crankset.Platform;

/// <summary>
/// Runs the open publisher card on real time (a paused race still plays its video): the video's
/// progress and its end, the interstitial's close delay, a page's mouse-wheel scroll, and the
/// log canvas's last lines.
/// </summary>
internal sealed class PublisherCardDriver : Component
{
    internal PublisherCards? cards;
    /// <summary>
    /// Set while a video runs; PublisherCards reads it on closing to tell an unfinished video from
    /// a finished one.
    /// </summary>
    internal string? videoKey;
    internal Text? logText;

    float duration;
    float elapsed;
    Image? progress;
    Text? remaining;
    Image? sweep;
    Button? closeButton;
    Text? closeWait;
    Text? page;
    int shownLogCount = -1;

    /// <summary>
    /// Leaves logText and shownLogCount alone, because the log panel outlives the cards.
    /// </summary>
    internal void Clear()
    {
        videoKey = null;
        progress = null;
        remaining = null;
        sweep = null;
        closeButton = null;
        closeWait = null;
        page = null;
        elapsed = 0f;
    }

    internal void StartVideo(string key, float seconds, Image fill, Text left, Image sweepImage)
    {
        Clear();
        videoKey = key;
        duration = seconds;
        progress = fill;
        remaining = left;
        sweep = sweepImage;
        ShowVideoProgress();
    }

    internal void StartInterstitial(float delay, Button close, Text wait)
    {
        Clear();
        duration = delay;
        closeButton = close;
        closeWait = wait;
        ShowCloseWait();
    }

    internal void StartPage(Text text)
    {
        Clear();
        page = text;
    }

    /// <summary>Seconds the open card has been up.</summary>
    internal float Elapsed => elapsed;

    protected internal override void OnFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        if (videoKey != null)
        {
            elapsed += dt;
            if (elapsed >= duration)
            {
                cards?.FinishVideo(videoKey);
                // The close has cleared these fields and the reward handler may have opened
                // another card, so the rest of this frame's work is skipped.
                return;
            }
            ShowVideoProgress();
        }
        else if (closeButton != null)
        {
            elapsed += dt;
            ShowCloseWait();
        }
        else if (page != null && page.IsShown && Pointer.Wheel != 0f)
        {
            page.ScrollY -= Pointer.Wheel * 60f;
        }
        RefreshLog();
    }

    void ShowVideoProgress()
    {
        float t = duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
        if (progress != null)
            progress.FillAmount = t;
        if (remaining != null)
        {
            // Rounds up, so 0 appears only at the end: a 3 s video after 1.2 s has 1.8 s left and
            // shows 2.
            int left = (int)MathF.Ceiling(MathF.Max(0f, duration - elapsed));
            remaining.Value = "剩余 " + left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 秒 · 看完可获得奖励，中途关闭没有奖励";
        }
        if (sweep != null)
        {
            // A soft band sliding across the picture so the "video" visibly plays.
            float x = (elapsed * 420f) % 820f - 120f;
            // x runs from -120, the band's own width, to 700, the picture's width, and starts over
            // about every 1.95 s (820 / 420).
            sweep.RectTransform.AnchoredPosition = new Vector2(x, 0f);
        }
    }

    void ShowCloseWait()
    {
        if (closeButton == null)
            return;
        bool ready = elapsed >= duration;
        closeButton.Interactable = ready;
        if (closeWait != null)
        {
            int left = (int)MathF.Ceiling(MathF.Max(0f, duration - elapsed));
            closeWait.Value = ready ? "" : left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 秒后可关闭";
        }
        // Dropping the reference ends the countdown: OnFrame stops adding time and the button
        // stays usable.
        if (ready)
            closeButton = null;
    }

    readonly StringBuilder log = new();

    void RefreshLog()
    {
        // A hidden panel leaves shownLogCount as it was, so entries added meanwhile appear once it
        // is shown.
        if (logText == null || logText.IsDestroyed || !logText.IsShown || Log.Entries.Count == shownLogCount)
            return;
        shownLogCount = Log.Entries.Count;
        log.Clear();
        var entries = Log.Entries;
        // Takes the last seven entries: with 10 the loop runs from 3 to 9, with fewer than seven
        // it starts at 0.
        for (int i = Math.Max(0, entries.Count - 7); i < entries.Count; i++)
        {
            var e = entries[i];
            string text = e.Text.Length > 70 ? e.Text[..70] + "…" : e.Text;
            log.Append(e.Level == LogLevel.Message ? "" : e.Level + ": ").Append(text.Replace('\n', ' ')).Append('\n');
        }
        logText.Value = log.ToString();
    }
}
