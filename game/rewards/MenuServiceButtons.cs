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
            // Between the bicycle's name card and the main column.
            var b = MenuStyle.ButtonAt(main, name, label, Anchor.Bottom, new Vector2(25 + (i - 1.5f) * 94, -20), new Vector2(86, 40), act, MenuStyle.Quiet, 18f);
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
            var b = MenuStyle.ButtonAt(main, names[i], social.targetTexts[i], Anchor.Bottom, new Vector2(25 + (i - 1) * 124, -68), new Vector2(116, 40), actions[i], MenuStyle.Quiet, 18f);
            b.CornerRadius = 10f;
            social.socialButtons[i] = b;
        }
        social.SetBtnEnableStatus();

        var pages = new SceneObject("MoreGames");
        pages.AddComponent<MoreGamesPopupHandler>().MoreGameButton = SceneObject.Find("b_Featured");
        pages.AddComponent<WebviewHandler>();

        // The whole menu is one focus area; its dialogs take the focus while they are up.
        var menuScope = FocusScope.On(root.SceneObject);
        // Escape and the pad's B are the menu's back; the focus takes the key, so it runs once.
        menuScope.OnBack.AddPersistentListener(m.Back);
        menuScope.FirstSelected = m.mainPanel.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.Name == "playButton");
        foreach (var dialog in new[] { m.promptPanel, m.RateUSPanel, m.FeedBackPanel, m.loadingPanel })
            if (dialog != null)
                FocusScope.On(dialog, modal: true);
    }
}
