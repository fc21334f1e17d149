using Mivo;

/// <summary>
/// What the menu scene gets from the rewards side: its video requests, the publisher's four
/// information buttons and the social buttons on the main screen, and the keyboard and pad
/// focus over its panels (dialogs keep it to themselves).
/// </summary>
public static class MenuServiceButtons
{
    public static void Build(MenuManager m)
    {
        new SceneObject("GameScene").AddComponent<GameScene>();
        new SceneObject("CallAds").AddComponent<CallAds>();
        var root = m.mainPanel?.Transform.Parent;
        if (root == null || m.mainPanel == null)
            return;

        var info = new SceneObject("Btn3").AddComponent<Btn3>();
        var main = m.mainPanel.Transform;
        var items = new (string name, string label, Action act)[]
        {
            ("b_Privacy", "隐私协议", info.yinsi),
            ("b_Service", "客服", info.kefu),
            ("b_Featured", "精彩游戏", info.jingcai),
            ("b_DeleteAccount", "注销账号", info.zhuxiao),
        };
        for (int i = 0; i < items.Length; i++)
        {
            var (name, label, act) = items[i];
            var b = MenuStyle.ButtonAt(main, name, label, Anchor.BottomRight, new Vector2(-24 - (items.Length - 1 - i) * 116, -20), new Vector2(108, 40), act, MenuStyle.Quiet, 19f);
            b.CornerRadius = 10f;
        }

        var social = new SceneObject("SocialButtons", main).AddComponent<SocialButtonEvents>();
        // The bonus named by the design's labels is never paid, so the labels promise none.
        social.socailText = "{0}";
        social.targetTexts = new[] { "点赞支持", "订阅更新", "关注我们" };
        var actions = new Action[] { social.LikeGame, social.Subscribe, social.Follow };
        var names = new[] { "b_Like", "b_Subscribe", "b_Follow" };
        for (int i = 0; i < 3; i++)
        {
            var b = MenuStyle.ButtonAt(main, names[i], social.targetTexts[i], Anchor.BottomRight, new Vector2(-24 - (2 - i) * 156, -68), new Vector2(148, 40), actions[i], MenuStyle.Quiet, 19f);
            b.CornerRadius = 10f;
            social.socialButtons[i] = b;
        }
        social.SetBtnEnableStatus();

        // The whole menu is one focus area; its dialogs take the focus while they are up.
        FocusScope.On(root.SceneObject);
        foreach (var dialog in new[] { m.promptPanel, m.RateUSPanel, m.FeedBackPanel, m.loadingPanel })
            if (dialog != null)
                FocusScope.On(dialog, modal: true);
    }
}
