/*
 * Drives the widgets as a player would: tests write the Pointer state by hand, step the engine a
 * frame so the UI reads it, then check widget state and listener calls. Click and Drag wrap the
 * press, move and release sequence. Positions are screen pixels with y growing downwards, and
 * (640, 360) is the centre of the screen wherever a test clicks a centred widget. Hit tests and
 * some setters answer at once, while hover, clicks and typing need a frame.
 */
namespace Crankset.Platform.Tests.UserInterface;

public sealed class WidgetTests : EngineTest
{
    /// <summary>
    /// A click takes two frames, one that sees the press and one that sees the release. WentDown
    /// and WentUp mark a single frame, so each is cleared before the next one runs; left set, it
    /// would read as another press or release.
    /// </summary>
    static void Click(Vector2 at)
    {
        Pointer.Position = at;
        Pointer.WentDown = true;
        Pointer.IsDown = true;
        Engine.Frame(1f / 60f);
        Pointer.WentDown = false;
        Pointer.IsDown = false;
        Pointer.WentUp = true;
        Engine.Frame(1f / 60f);
        Pointer.WentUp = false;
    }

    /// <summary>
    /// Presses at from, moves in equal steps of one frame each, then releases at to. Fewer steps
    /// over the same distance mean a faster pointer. holdFrames keeps it still before the release,
    /// so the gesture ends without speed.
    /// </summary>
    static void Drag(Vector2 from, Vector2 to, int steps = 6, int holdFrames = 0)
    {
        Pointer.Position = from;
        Pointer.WentDown = Pointer.IsDown = true;
        Engine.Frame(1f / 60f);
        Pointer.WentDown = false;
        for (int i = 1; i <= steps; i++)
        {
            // i starts at 1 because the press frame already covered from; the last step lands
            // exactly on to.
            Pointer.Position = Vector2.Lerp(from, to, i / (float)steps);
            Engine.Frame(1f / 60f);
        }
        for (int i = 0; i < holdFrames; i++)
            Engine.Frame(1f / 60f);
        Pointer.IsDown = false;
        Pointer.WentUp = true;
        Engine.Frame(1f / 60f);
        Pointer.WentUp = false;
    }

    [Fact]
    public void A_resting_pointer_hovers_buttons_shown_and_hidden_under_it()
    {
        var canvas = UI.CreateCanvas().Transform;
        var under = UI.CreateButton(canvas, "Under", "下", Anchor.TopLeft, new Vector2(100, 100), new Vector2(200, 80));
        // Same rectangle as the first button, and created later, so it lies on top once shown. The
        // pointer at (150, 130) is inside both.
        var over = UI.CreateButton(canvas, "Over", "上", Anchor.TopLeft, new Vector2(100, 100), new Vector2(200, 80));
        over.SceneObject.SetActive(false);
        Pointer.Position = new Vector2(150, 130);
        Frames(2);
        Assert.True(under.IsHovered);

        // The pointer never moves from here on: only what is shown changes.
        over.SceneObject.SetActive(true);
        Frames(1);
        Assert.True(over.IsHovered);
        Assert.False(under.IsHovered);
        over.Enabled = false;
        Frames(1);
        Assert.True(under.IsHovered);
        // A button that can't be used gives up its hover even though it is still shown under the
        // pointer.
        under.Interactable = false;
        Frames(1);
        Assert.False(under.IsHovered);
        SceneObject.Destroy(under.SceneObject);
        Frames(2);
        // The UI must not keep hold of a destroyed button as its hovered widget.
        Assert.Null(UI.hovered);
    }

    [Fact]
    public void Pointer_hits_the_topmost_shown_widget()
    {
        var canvas = UI.CreateCanvas().Transform;
        var back = UI.CreatePanel(canvas, "Back", Anchor.TopLeft, new Vector2(100, 100), new Vector2(400, 300));
        var front = UI.CreatePanel(canvas, "Front", Anchor.TopLeft, new Vector2(200, 150), new Vector2(100, 100));
        var label = UI.CreateText(front.Transform, "Label", "文字", 20, Anchor.Center, Vector2.Zero, new Vector2(80, 30));
        // The sort order of 10 puts this canvas above the first one, whatever its widgets overlap.
        var overlay = UI.CreateCanvas("Overlay", 10).Transform;
        var pop = UI.CreatePanel(overlay, "Popup", Anchor.TopLeft, new Vector2(250, 200), new Vector2(100, 100));
        Frames(1);

        // (260, 210) lies in all three panels: Back spans x 100 to 500, Front 200 to 300 and Popup
        // 250 to 350.
        Assert.Equal("Popup", UI.HitTest(new Vector2(260, 210))?.Name);
        Assert.Equal("Front", UI.HitTest(new Vector2(210, 160))?.Name);
        // One pixel above the popup's top edge at 200, yet inside the label, which spans y 185 to
        // 215.
        Assert.Equal("Front", UI.HitTest(new Vector2(250, 200 - 1))?.Name); // the label takes no pointer
        Assert.Equal("Back", UI.HitTest(new Vector2(110, 110))?.Name);
        Assert.Null(UI.HitTest(new Vector2(50, 50)));

        // No frame runs between these changes and the hit tests, so HitTest has to work from the
        // current state.
        pop.SceneObject.SetActive(false);
        Assert.Equal("Front", UI.HitTest(new Vector2(260, 210))?.Name);
        front.Enabled = false;
        Assert.Equal("Back", UI.HitTest(new Vector2(210, 160))?.Name);
        // Either condition on the group is enough to let the pointer through: alpha 0, or
        // BlocksPointer off at full alpha.
        var group = back.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        Assert.Null(UI.HitTest(new Vector2(110, 110)));
        group.Alpha = 1;
        group.BlocksPointer = false;
        Assert.Null(UI.HitTest(new Vector2(110, 110)));

        Pointer.Position = new Vector2(110, 110);
        group.BlocksPointer = true;
        // Reads Pointer.Position directly and gives the widget's name, again without a frame.
        Assert.Equal("Back", UI.WidgetUnderPointer);
        Assert.NotNull(label);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Anchored_panels_stay_on_screen_at_any_aspect(int w, int h)
    {
        Screen.SetSize(w, h);
        var canvas = UI.CreateCanvas();
        var c = canvas.Transform;
        var tr = UI.CreatePanel(c, "TopRight", Anchor.TopRight, new Vector2(-20, 20), new Vector2(300, 200));
        var bl = UI.CreatePanel(c, "BottomLeft", Anchor.BottomLeft, new Vector2(20, -20), new Vector2(300, 200));
        var mid = UI.CreatePanel(c, "Middle", Anchor.Center, Vector2.Zero, new Vector2(600, 400));
        var full = UI.CreateImage(c, "Fade", Color.Black, Anchor.Center, Vector2.Zero, Vector2.Zero);
        full.RectTransform.Stretch();
        // The layout scales from 1280 x 720 by the smaller ratio, so nothing outgrows the tighter
        // axis. For 1024 x 768 that is min(0.8, 1.07) = 0.8; for 2560 x 1080 it is min(2, 1.5) =
        // 1.5.
        float k = Math.Min(w / 1280f, h / 720f);

        var r = tr.RectTransform.ScreenRect;
        // Offsets and sizes both scale, measured from the anchored corner. At 2560 x 1080 the
        // right edge is 2560 - 30 = 2530 and the width 450.
        Assert.Equal(w - 20 * k, r.XMax, 2);
        Assert.Equal(20 * k, r.Y, 2);
        Assert.Equal(300 * k, r.Width, 2);
        var b = bl.RectTransform.ScreenRect;
        Assert.Equal(20 * k, b.X, 2);
        Assert.Equal(h - 20 * k, b.YMax, 2);
        var m = mid.RectTransform.ScreenRect;
        Assert.Equal(w / 2f, m.Center.X, 2);
        Assert.Equal(h / 2f, m.Center.Y, 2);
        Assert.Equal(400 * k, m.Height, 2);
        var f = full.RectTransform.ScreenRect;
        // Stretch makes the zero-sized image fill the screen. Rounding comes first because Rect
        // equality is exact and the scaled floats may be slightly off.
        Assert.Equal(new Rect(0, 0, w, h), new Rect(MathF.Round(f.X), MathF.Round(f.Y), MathF.Round(f.Width), MathF.Round(f.Height)));
        Assert.False(r.Overlaps(b));
    }

    /// <summary>
    /// Persistent listeners stand for those bound in a scene. They run before the ones added in
    /// code and survive RemoveAllListeners, so code can rewire a button without losing its scene
    /// bindings.
    /// </summary>
    [Fact]
    public void Code_added_click_listeners_go_and_scene_bound_ones_stay()
    {
        var canvas = UI.CreateCanvas().Transform;
        var button = UI.CreateButton(canvas, "b_Home", "主菜单", Anchor.Center, Vector2.Zero, new Vector2(200, 80));
        var calls = new List<string>();
        button.OnClick.AddPersistentListener(() => calls.Add("scene"));
        button.OnClick.AddListener(() => calls.Add("code"));
        button.OnClick.AddListener(() => calls.Add("code2"));
        Click(new Vector2(640, 360));
        Assert.Equal(new[] { "scene", "code", "code2" }, calls);

        calls.Clear();
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => calls.Add("rewired"));
        Click(new Vector2(640, 360));
        Assert.Equal(new[] { "scene", "rewired" }, calls);
        Assert.Equal(1, button.OnClick.PersistentListenerCount);

        // Released away from the button: no click. A disabled button takes none either.
        calls.Clear();
        // Press on the button, then move away in the same frame as the release. The press alone
        // must not count as a click.
        Pointer.Position = new Vector2(640, 360);
        Pointer.WentDown = Pointer.IsDown = true;
        Engine.Frame(1f / 60f);
        Pointer.WentDown = Pointer.IsDown = false;
        Pointer.Position = new Vector2(10, 10);
        Pointer.WentUp = true;
        Engine.Frame(1f / 60f);
        Pointer.WentUp = false;
        button.Interactable = false;
        Click(new Vector2(640, 360));
        Assert.Empty(calls);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_rest_still_run()
    {
        var e = new WidgetEvent();
        int n = 0;
        // The throwing listener is registered first, so the counter only rises if Invoke carries
        // on past the exception.
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => n++);
        e.Invoke();
        Assert.Equal(1, n);
        Assert.True(Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Hover_and_press_change_the_button_look()
    {
        var canvas = UI.CreateCanvas().Transform;
        var button = UI.CreateButton(canvas, "Go", "出发", Anchor.Center, Vector2.Zero, new Vector2(200, 80));
        Pointer.Position = new Vector2(10, 10);
        Frames(1);
        // CurrentColor is compared after one frame per pointer change, as the frame is what picks
        // the new look.
        Assert.Equal(button.Colors.Normal, button.CurrentColor);
        Pointer.Position = new Vector2(640, 360);
        Frames(1);
        Assert.Equal(button.Colors.Hover, button.CurrentColor);
        Pointer.WentDown = Pointer.IsDown = true;
        Frames(1);
        Assert.True(Pointer.OverUI);
        Assert.Equal(button.Colors.Pressed, button.CurrentColor);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var canvas = UI.CreateCanvas().Transform;
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = UI.CreateToggle(canvas, "OneTouch", "单手", Anchor.TopLeft, new Vector2(10, 10), new Vector2(150, 40));
        var b = UI.CreateToggle(canvas, "Basic", "基础", Anchor.TopLeft, new Vector2(10, 60), new Vector2(150, 40));
        a.Group = b.Group = group;
        var changes = new List<(string, bool)>();
        a.OnValueChanged.AddListener(v => changes.Add(("a", v)));
        b.OnValueChanged.AddListener(v => changes.Add(("b", v)));
        // Setting IsOn from code notifies like a click does, which gives the first entry in
        // changes.
        a.IsOn = true;
        Click(new Vector2(20, 80));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.Same(b, group.ActiveToggle);
        Click(new Vector2(20, 80));
        Assert.True(b.IsOn); // switching the last one off is not allowed
        // The old toggle reports off before the new one reports on. The second click on b changed
        // nothing and so added no entry.
        Assert.Equal(new[] { ("a", true), ("a", false), ("b", true) }, changes.ToArray());
        // The silent setter still enforces the group: b goes off too, and neither toggle notifies.
        a.SetIsOnWithoutNotify(true);
        Assert.Equal(3, changes.Count);
        Assert.False(b.IsOn);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_clamps()
    {
        var canvas = UI.CreateCanvas().Transform;
        // The slider is 420 wide but its value range covers 400 pixels, from x = 110 to 510,
        // leaving 10 at each end.
        var s = UI.CreateSlider(canvas, "Volume", 0, 10, 5, Anchor.TopLeft, new Vector2(100, 100), new Vector2(420, 20));
        s.WholeNumbers = true;
        // -1 lies outside the 0 to 10 range, so it can't be mistaken for a reported value.
        float last = -1;
        s.OnValueChanged.AddListener(v => last = v);
        // Starts at (310 - 110) / 400 = 0.5, the current value of 5, and runs far past the right
        // end, which clamps to 10.
        Drag(new Vector2(310, 110), new Vector2(2000, 110));
        Assert.Equal(10, s.Value);
        Assert.Equal(10, last);
        // Ends at x = 230, and (230 - 110) / 400 x 10 = 3.
        Drag(new Vector2(510, 110), new Vector2(110 + 400 * 0.3f, 110));
        Assert.Equal(3, s.Value);
        // NaN is not stored; the value falls to 0, the minimum here.
        s.Value = float.NaN;
        Assert.Equal(0, s.Value);
    }

    [Fact]
    public void Dropdown_opens_above_everything_and_picks_an_option()
    {
        var canvas = UI.CreateCanvas().Transform;
        var d = UI.CreateDropdown(canvas, "Quality", new[] { "低", "中", "高" }, Anchor.TopLeft, new Vector2(100, 100), new Vector2(200, 40));
        // Spans y 150 to 230, so the open list covers it. Its click counter shows whether a pick
        // leaks through to what lies below.
        var below = UI.CreateButton(canvas, "Below", "下面", Anchor.TopLeft, new Vector2(100, 150), new Vector2(200, 80));
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        int picked = -1;
        d.OnValueChanged.AddListener(v => picked = v);
        Click(new Vector2(150, 120));
        Assert.True(d.IsExpanded);
        // The open list belongs to the dropdown, so a hit on a row gives the dropdown's name.
        Assert.Equal("Quality", UI.HitTest(new Vector2(150, 205))?.Name);
        Click(new Vector2(150, 205)); // the third row: 140 + 2 × 40 ..
        // With 40-pixel rows starting at y = 140, (205 - 140) / 40 gives 1 when rounded down, the
        // zero-based index of the middle option.
        Assert.Equal(1, picked);
        Assert.False(d.IsExpanded);
        Assert.Equal(0, clicks);
        Assert.Equal("中", d.SelectedText);
        Click(new Vector2(150, 120));
        // A click away from both box and list closes the dropdown.
        Click(new Vector2(900, 600));
        Assert.False(d.IsExpanded);
    }

    [Fact]
    public void Input_field_takes_typed_unicode_and_ends_the_edit()
    {
        var canvas = UI.CreateCanvas().Transform;
        var f = UI.CreateInputField(canvas, "Name", "名字", Anchor.Center, Vector2.Zero, new Vector2(300, 50));
        f.CharacterLimit = 5;
        var ended = new List<string>();
        f.OnEndEdit.AddListener(ended.Add);
        Click(new Vector2(640, 360));
        Assert.True(f.IsFocused);
        Assert.Same(f, UI.Focused);
        // Typed input arrives as Unicode code points. 0x1F6B2 is one entry here but takes two
        // chars in the string, so it must be converted rather than cast to char.
        Pointer.TypedCharacters.AddRange(new[] { (int)'小', (int)'明', 0x1F6B2, (int)'A' });
        Frames(1);
        // Cleared by hand so the next frame is fed only its own characters.
        Pointer.TypedCharacters.Clear();
        Assert.Equal("小明\U0001F6B2A", f.Value);
        // 8 is backspace. The first removes A, the second the whole surrogate pair, leaving two
        // characters; B, C and D then reach the limit of 5 and E is dropped.
        Pointer.TypedCharacters.AddRange(new[] { 8, 8, (int)'B', (int)'C', (int)'D', (int)'E' });
        Frames(1);
        Pointer.TypedCharacters.Clear();
        Assert.Equal("小明BCD", f.Value);
        // 13 is Enter, which ends the edit and gives up the focus.
        Pointer.TypedCharacters.Add(13);
        Frames(1);
        Pointer.TypedCharacters.Clear();
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "小明BCD" }, ended);

        Click(new Vector2(640, 360));
        Click(new Vector2(10, 10));
        // Clicking elsewhere also ends the edit, and OnEndEdit fires even though the text did not
        // change.
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void Carousel_snaps_wraps_and_magnifies_the_centre()
    {
        var canvas = UI.CreateCanvas().Transform;
        // The last argument is the spacing between children: 200 pixels of drag move the carousel
        // by one item.
        var c = UI.CreateCarousel(canvas, "Levels", Anchor.Center, Vector2.Zero, new Vector2(800, 200), 200f);
        c.NumberChildNames = true;
        var buttons = new List<Button>();
        for (int i = 0; i < 4; i++)
            buttons.Add(UI.CreateButton(c.Transform, "LevelButton", "关卡", Anchor.Center, Vector2.Zero, new Vector2(150, 100)));
        int clicks = 0;
        // Counts clicks on the child that lies under the start of the first drag.
        buttons[1].OnClick.AddListener(() => clicks++);
        // Passing true places the child without a scroll, so two frames are enough before the
        // checks. Numbered names start at 1, hence LevelButton_2 for index 1.
        c.Center(1, true);
        Frames(2);
        Assert.Equal("LevelButton_2", buttons[1].Name);
        Assert.Equal(1, c.CenteredIndex);
        Assert.True(buttons[1].Transform.LocalScale.X > buttons[0].Transform.LocalScale.X);
        Assert.Equal(640f, buttons[1].RectTransform.ScreenRect.Center.X, 1);

        // A drag that starts on a child button scrolls and snaps; the button is not clicked.
        Drag(new Vector2(640, 360), new Vector2(640 - 260, 360), 10, holdFrames: 10);
        // 260 pixels are 1.3 items, so the scroll goes from 1 to 2.3 and settles on 2. The ten
        // held frames take away the release speed, leaving distance alone to decide.
        Frames(90);
        Assert.Equal(2, c.CenteredIndex);
        // A flick of under one child carries on to the next.
        Drag(new Vector2(640, 360), new Vector2(640 - 90, 360), 3);
        // 90 pixels are only 0.45 of an item, which would round back to 2. Released while moving
        // 30 pixels a frame, it goes on to 3.
        Frames(90);
        Assert.Equal(3, c.CenteredIndex);
        c.Center(2);
        Frames(90);
        Assert.Equal(0, clicks);
        Assert.Equal(2, c.CenteredIndex);
        Assert.Equal(2f, c.ScrollPosition, 3);
        c.Next();
        c.Next();
        // From 2, two steps go to 3 and wrap to 0. CenteredIndex names the target at once, before
        // any frame has scrolled there.
        Assert.Equal(0, c.CenteredIndex);
        c.Previous();
        Assert.Equal(3, c.CenteredIndex);
        Frames(90);
        Click(buttons[3].RectTransform.ScreenRect.Center);
        // The click lands on the fourth button, so the second button's counter stays at 0.
        Assert.Equal(0, clicks);
    }
}
