/*
 * Hides each social button once it has been pressed and remembers that in PreferenceStore, so it
 * stays hidden in later scenes. A press stores its status under the matching key, and storing any
 * status refreshes all the buttons. One index ties together the button, its key, its bonus and its
 * text, so those arrays must keep the same order. Creation does not refresh anything: whoever
 * fills socialButtons and the texts calls SetBtnEnableStatus afterwards.
 */
using System.Collections;
using System.Globalization;

/// <summary>The like, subscribe and follow buttons: each disappears once pressed; their labels name the bonus.</summary>
public sealed class SocialButtonEvents : Component
{
    public static SocialButtonEvents? instance;

    public static readonly string[] socialButtonStatus = { "liked", "subscribed", "followed" };
    public static readonly int[] socialBonus = { 1000, 1000, 1000 };

    /// <summary>Like, subscribe, follow, in that order.</summary>
    public Button?[] socialButtons = new Button?[3];
    public string socailText = "{0} for {1} coins";
    public string[] targetTexts = { "Like", "Subscribe", "Follow" };

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void LikeGame() => Take(0);

    public void Subscribe() => Take(1);

    public void Follow() => Take(2);

    void Take(int i)
    {
        SetStatus(socialButtonStatus[i], true);
        StartRoutine(BonusCash(socialBonus[i]));
    }

    public void SetStatus(string str, bool status)
    {
        PreferenceStore.SetString(str, status ? "True" : "False");
        SetBtnEnableStatus();
    }

    public void SetBtnEnableStatus()
    {
        for (int i = 0; i < socialButtons.Length; i++)
        {
            var b = socialButtons[i];
            if (b == null)
                continue;
            string key = i < socialButtonStatus.Length ? socialButtonStatus[i] : "";
            // A missing key, or stored text that does not parse as a boolean, counts as not
            // pressed, so the button stays visible.
            bool done = PreferenceStore.HasKey(key) && bool.TryParse(PreferenceStore.GetString(key), out bool v) && v;
            if (done)
            {
                b.SceneObject.SetActive(false);
                continue;
            }
            b.SceneObject.SetActive(true);
            var label = b.Label;
            if (label != null)
            {
                string target = i < targetTexts.Length ? targetTexts[i] : "";
                int bonus = i < socialBonus.Length ? socialBonus[i] : 0;
                try
                {
                    // "{0} for {1} coins" gives "Like for 1000 coins", while a plain "{0}" leaves
                    // the bonus out. A placeholder past {1}, or an unclosed brace, throws and
                    // falls to the default wording below, so a bad text cannot stop the loop.
                    label.Value = string.Format(CultureInfo.InvariantCulture, socailText, target, bonus);
                }
                catch (FormatException)
                {
                    Log.Warning($"Social button text '{socailText}' is not a usable format; using the default.");
                    label.Value = string.Format(CultureInfo.InvariantCulture, "{0} for {1} coins", target, bonus);
                }
            }
        }
    }

    /// <summary>Waits two seconds and ends; the bonus on the label is never credited.</summary>
    public IEnumerator BonusCash(int coins)
    {
        yield return Wait.Seconds(2f);
    }
}
