/// <summary>Lays out the privacy agreement form: a card with the scrolling policy and its buttons.</summary>
public static class AgreementFormBuilder
{
    static readonly Color Ink = new(0.06f, 0.09f, 0.14f, 0.98f);
    static readonly Color Accent = new(1f, 0.72f, 0.12f);

    /// <summary>Builds the form under a canvas; isOut asks for consent (agree/disagree), otherwise it only reads (OK).</summary>
    public static AgreementForm Build(Transform canvas, bool isOut, string policy)
    {
        var layer = UI.CreateImage(canvas, "AgreementForm", new Color(0.01f, 0.02f, 0.05f, 0.7f), Anchor.Center, Vector2.Zero, Vector2.Zero);
        layer.RectTransform.Stretch();
        var card = UI.CreatePanel(layer.Transform, "AgreementCard", Anchor.Center, Vector2.Zero, new Vector2(980, 650));
        card.Color = Ink;
        card.CornerRadius = 24f;

        // The form sits on the full-screen layer, not on the card, so its scene object holds the
        // dimmed backdrop and the card together.
        var form = layer.SceneObject.AddComponent<AgreementForm>();
        form.isOut = isOut;
        form.policyText = policy;
        form.title = UI.CreateText(card.Transform, "title", AgreementForm.Title, 46f, Anchor.Top, new Vector2(0, 22), new Vector2(900, 60));
        form.title.Color = Accent;
        // Starts empty, since the policy goes to the form through policyText. The box is 860 wide
        // and shifted 30 left, so it ends 400 right of centre, 10 short of the scroll buttons;
        // longer text is clipped at 430 high.
        form.content = UI.CreateText(card.Transform, "content", "", 22f, Anchor.Top, new Vector2(-30, 96), new Vector2(860, 430), TextAnchor.UpperLeft);
        form.content.Wrap = true;
        form.content.Clip = true;
        form.content.LineSpacing = 1.35f;
        form.content.Color = new Color(0.92f, 0.94f, 0.98f);

        var up = Button(card.Transform, "b_ScrollUp", "▲", Anchor.TopRight, new Vector2(-24, 100), new Vector2(56, 56));
        var down = Button(card.Transform, "b_ScrollDown", "▼", Anchor.TopRight, new Vector2(-24, 470), new Vector2(56, 56));
        up.OnClick.AddPersistentListener(() => form.Scroll(-1));
        down.OnClick.AddPersistentListener(() => form.Scroll(1));

        // All three buttons are built whatever isOut says. This pair spans 30 to 290 either side
        // of centre, while okBtn covers the middle 260 and overlaps both, so the pair and okBtn
        // must not show together.
        form.disagreeBtn = Button(card.Transform, "disagreeBtn", "不同意", Anchor.Bottom, new Vector2(-160, -28), new Vector2(260, 68));
        form.disagreeBtn.Colors = form.disagreeBtn.Colors with { Normal = new Color(0.4f, 0.43f, 0.5f, 0.95f) };
        form.agreeBtn = Button(card.Transform, "agreeBtn", "同意", Anchor.Bottom, new Vector2(160, -28), new Vector2(260, 68));
        form.agreeBtn.Colors = form.agreeBtn.Colors with { Normal = new Color(0.16f, 0.62f, 0.34f, 0.97f) };
        form.okBtn = Button(card.Transform, "okBtn", "确定", Anchor.Bottom, new Vector2(0, -28), new Vector2(260, 68));

        var scope = FocusScope.On(layer.SceneObject, modal: true);
        // The first focus has to be a button that belongs to the mode: agree when consent is
        // asked, OK when only reading.
        scope.FirstSelected = isOut ? form.agreeBtn : form.okBtn;
        // Scales the card alone from 92% to full size, so the backdrop covers the canvas from the
        // start. Real time lets it finish even while game time is stopped.
        var show = card.SceneObject.AddComponent<TweenScale>();
        show.From = new Vector3(0.92f, 0.92f, 1f);
        show.To = Vector3.One;
        show.Duration = 0.22f;
        show.Ease = Ease.OutBack;
        show.UseRealTime = true;
        show.PlayOnStart = true;
        return form;
    }

    static Button Button(Transform parent, string name, string label, Anchor anchor, Vector2 pos, Vector2 size)
    {
        var b = UI.CreateButton(parent, name, label, anchor, pos, size, 30f);
        b.CornerRadius = 14f;
        return b;
    }
}
