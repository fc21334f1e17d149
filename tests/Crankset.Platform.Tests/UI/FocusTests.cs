/*
 * Drives UIFocus with simulated keys, pointer and pad, and reads back which widget has the focus
 * and which buttons were pressed. Most tests call InputSystem.Ensure, build a Grid and run a frame
 * before sending input, so that the panel's FocusScope is in place when the first key arrives.
 * Grid supplies named buttons at known positions, so a direction or a distance can be checked by
 * name. Input and UIFocus are static, so each step starts from where the previous one left the
 * focus.
 */
namespace Crankset.Platform.Tests.UserInterface;

/// <summary>Keyboard and pad focus over panels: moving, pressing, going back, and staying out of the HUD.</summary>
public sealed class FocusTests : EngineTest
{
    /// <summary>A 3×2 grid of buttons on a panel with a focus scope; every press is recorded by name.</summary>
    sealed class Grid
    {
        public readonly List<string> pressed = new();
        public readonly Dictionary<string, Button> buttons = new();
        public readonly SceneObject panel;

        /// <summary>
        /// The prefix keeps names apart when two grids exist at once: "d" gives "dr1c1". Buttons
        /// are created row by row, the order in which the Tab tests expect to visit them.
        /// </summary>
        public Grid(Transform canvas, string prefix = "", bool modal = false)
        {
            var p = UI.CreatePanel(canvas, prefix + "Panel", Anchor.Center, Vector2.Zero, new Vector2(700, 300));
            panel = p.SceneObject;
            for (int row = 0; row < 2; row++)
                for (int col = 0; col < 3; col++)
                {
                    // Declared inside the loop so that each listener captures its own name; a
                    // variable shared by the iterations would make all the buttons record the last
                    // one.
                    string name = prefix + "r" + row + "c" + col;
                    // Columns are 220 apart and rows 130, with buttons of 180 by 90, which leaves
                    // a gap of 40 both ways. The test of the nearest widget depends on these
                    // distances.
                    var b = UI.CreateButton(p.Transform, name, name, Anchor.TopLeft, new Vector2(40 + col * 220, 40 + row * 130), new Vector2(180, 90));
                    b.OnClick.AddListener(() => pressed.Add(name));
                    buttons[name] = b;
                }
            FocusScope.On(panel, modal);
        }
    }

    static void Key(KeyCode k)
    {
        // Runs two frames after the key, so its effect is visible to the caller and the next call
        // counts as a new press.
        Input.PressKey(k);
        Engine.RunFrames(2);
    }

    [Fact]
    public void Arrows_walk_the_grid_by_direction_Tab_wraps_and_Return_presses_once()
    {
        InputSystem.Ensure();
        var grid = new Grid(UI.CreateCanvas().Transform);
        Frames(1);
        Assert.Null(UIFocus.Current);

        // The first move only shows where the focus starts: the first widget of the panel.
        var steps = new (KeyCode key, string focused)[]
        {
            (KeyCode.RightArrow, "r0c0"), (KeyCode.RightArrow, "r0c1"), (KeyCode.DownArrow, "r1c1"),
            (KeyCode.LeftArrow, "r1c0"), (KeyCode.UpArrow, "r0c0"), (KeyCode.UpArrow, "r0c0"),
            (KeyCode.Tab, "r0c1"), (KeyCode.JoystickButton13, "r0c2"), (KeyCode.Tab, "r1c0"),
        };
        // The table contrasts two rules: an arrow at the edge stays put (Up on r0c0 remains
        // there), while Tab at the end of a row goes on to the next (r0c2 to r1c0).
        foreach (var (key, focused) in steps)
        {
            Key(key);
            Assert.Equal(focused, UIFocus.CurrentName);
        }
        Assert.True(UIFocus.RingShown);
        Assert.Empty(grid.pressed);
        Key(KeyCode.Return);
        Key(KeyCode.JoystickButton0);
        // One entry for each of the two keys: confirming neither repeats during the extra frame
        // nor moves the focus.
        Assert.Equal(new[] { "r1c0", "r1c0" }, grid.pressed);

        // Shift+Tab goes back and wraps from the first to the last.
        UIFocus.Set(grid.buttons["r0c0"]);
        Input.SetKey(KeyCode.LeftShift, true);
        Key(KeyCode.Tab);
        Input.SetKey(KeyCode.LeftShift, false);
        Assert.Equal("r1c2", UIFocus.CurrentName);

        // Moving the mouse hides the ring but keeps the focus for the next key.
        Input.SetPointer(new Vector2(5, 5), false);
        Frames(2);
        Assert.False(UIFocus.RingShown);
        Assert.Equal("r1c2", UIFocus.CurrentName);
    }

    [Fact]
    public void Outside_a_scope_nothing_takes_the_focus_and_a_modal_scope_keeps_it_to_itself()
    {
        InputSystem.Ensure();
        var canvas = UI.CreateCanvas().Transform;
        // Sits directly on the canvas with no FocusScope above it, so keys must never give it the
        // focus.
        var hudButton = UI.CreateButton(canvas, "Pause", "暂停", Anchor.TopRight, new Vector2(-20, 20), new Vector2(80, 50));
        Frames(1);
        Key(KeyCode.DownArrow);
        Assert.Null(UIFocus.Current);
        Key(KeyCode.Return);
        Assert.Null(UIFocus.Current);

        var under = new Grid(canvas, "u");
        var dialog = new Grid(UI.CreateCanvas("Dialog", 5).Transform, "d", modal: true);
        Frames(1);
        // Eight Tabs are more than the dialog's six buttons, so the focus has to wrap at least
        // once and must stay inside the modal scope when it does.
        for (int i = 0; i < 8; i++)
        {
            Key(KeyCode.Tab);
            Assert.StartsWith("d", UIFocus.CurrentName);
        }
        // Hiding the modal panel frees the focus again: the next Tab lands in the grid underneath,
        // still not on the HUD button.
        dialog.panel.SetActive(false);
        Frames(1);
        Key(KeyCode.Tab);
        Assert.StartsWith("u", UIFocus.CurrentName);
        Assert.NotSame(hudButton, UIFocus.Current);
        Assert.Empty(under.pressed);
    }

    [Fact]
    public void Escape_and_pad_B_run_the_scope_back_and_left_right_step_a_focused_slider()
    {
        InputSystem.Ensure();
        var canvas = UI.CreateCanvas().Transform;
        var grid = new Grid(canvas);
        var scope = grid.panel.GetComponent<FocusScope>()!;
        scope.BackButton = grid.buttons["r1c2"];
        int backs = 0;
        // BackButton and OnBack are both set, and one back key must run both. Two keys therefore
        // give two presses and two callbacks.
        scope.OnBack.AddListener(() => backs++);
        var slider = UI.CreateSlider(grid.panel.Transform, "Volume", 0f, 1f, 0.5f, Anchor.Bottom, new Vector2(0, -10), new Vector2(300, 30));
        Frames(1);
        Key(KeyCode.Escape);
        Key(KeyCode.JoystickButton1);
        Assert.Equal(new[] { "r1c2", "r1c2" }, grid.pressed);
        Assert.Equal(2, backs);

        UIFocus.Set(slider);
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        // Each Right adds a tenth of the slider's range of 0 to 1: 0.5, 0.6, 0.7. The focus stays
        // on the slider, and only an up or down key leaves it.
        Assert.Equal(0.7f, slider.Value, 3);
        Assert.Same(slider, UIFocus.Current);
        Key(KeyCode.UpArrow);
        Assert.NotSame(slider, UIFocus.Current);
    }

    [Fact]
    public void A_field_being_typed_into_keeps_its_keys()
    {
        InputSystem.Ensure();
        var grid = new Grid(UI.CreateCanvas().Transform);
        var field = UI.CreateInputField(grid.panel.Transform, "Name", "", Anchor.Bottom, new Vector2(0, -10), new Vector2(300, 40));
        Frames(1);
        UIFocus.Set(field);
        // Setting UIFocus only selects the field, while Focus starts typing in it. The two states
        // are separate: Return below ends the typing but leaves the field selected.
        field.Focus();
        Key(KeyCode.DownArrow);
        Key(KeyCode.Return);
        Assert.Empty(grid.pressed);
        Assert.False(field.IsFocused);
        Assert.Same(field, UIFocus.Current);
    }

    /// <summary>
    /// Stands in for game code that polls the keyboard. It counts only the presses that the focus
    /// system leaves for others.
    /// </summary>
    sealed class EscapeReader : Component
    {
        public int seen;

        protected internal override void OnFrame()
        {
            if (Input.GetKeyDown(KeyCode.Escape))
                seen++;
        }
    }

    [Fact]
    public void A_key_the_focus_acted_on_is_not_seen_by_the_game_but_other_keys_are()
    {
        InputSystem.Ensure();
        var reader = new SceneObject("Reader").AddComponent<EscapeReader>();
        var grid = new Grid(UI.CreateCanvas().Transform, modal: true);
        Frames(1);
        // No back on this scope: Escape is the game's (the menu's back key, the race's pause).
        Key(KeyCode.Escape);
        Assert.Equal(1, reader.seen);
        grid.panel.GetComponent<FocusScope>()!.BackButton = grid.buttons["r0c0"];
        // Held down for three frames rather than tapped: the press must stay hidden from the
        // reader throughout, and must run the back button only once.
        Input.SetKey(KeyCode.Escape, true);
        Frames(3);
        Assert.Equal(1, reader.seen);
        Assert.Equal(new[] { "r0c0" }, grid.pressed);
        // The key has to be released before the last check, or the next Escape would not count as
        // a new press.
        Input.SetKey(KeyCode.Escape, false);
        Frames(1);
        grid.panel.SetActive(false);
        Key(KeyCode.Escape);
        Assert.Equal(2, reader.seen);
    }

    [Fact]
    public void When_the_focused_widget_goes_away_the_focus_moves_to_the_nearest_one_still_shown()
    {
        InputSystem.Ensure();
        var grid = new Grid(UI.CreateCanvas().Transform);
        Frames(1);
        UIFocus.Set(grid.buttons["r1c2"]);
        grid.buttons["r1c2"].SceneObject.SetActive(false);
        // The focus is moved during a frame, not inside SetActive, so one must run before the
        // check.
        Frames(1);
        // Straight above it (130 away) beats its neighbour on the row (220 away).
        Assert.Equal("r0c2", UIFocus.CurrentName);
        Assert.True(UIFocus.RingShown);

        // A dialog opening starts on its own first widget, not on the nearest.
        var dialog = new Grid(UI.CreateCanvas("Dialog", 5).Transform, "d", modal: true);
        // Set before the dialog's first frame, so it is already known when the modal scope takes
        // over the focus.
        dialog.panel.GetComponent<FocusScope>()!.FirstSelected = dialog.buttons["dr1c1"];
        Frames(1);
        Assert.Equal("dr1c1", UIFocus.CurrentName);
        Key(KeyCode.Return);
        Assert.Equal(new[] { "dr1c1" }, dialog.pressed);
    }

    [Fact]
    public void The_pad_stick_moves_the_focus_and_repeats_while_held_and_a_default_button_takes_the_first_Return()
    {
        InputSystem.Ensure();
        var grid = new Grid(UI.CreateCanvas().Transform);
        grid.panel.GetComponent<FocusScope>()!.FirstSelected = grid.buttons["r0c1"];
        Frames(1);
        // Nothing has been focused yet, but Return presses FirstSelected straight away, whereas a
        // first arrow key would only show where the focus starts.
        Key(KeyCode.Return);
        Assert.Equal(new[] { "r0c1" }, grid.pressed);

        // Held right: one step at once, the next after a pause, then steadily.
        Input.SetGamepadOverride(new GamepadState { Connected = true, LeftX = 1f });
        Frames(1);
        Assert.Equal("r0c2", UIFocus.CurrentName);
        UIFocus.Set(grid.buttons["r0c0"]);
        // A negative LeftY means down: the focus goes from r0c0 to r1c0.
        Input.SetGamepadOverride(new GamepadState { Connected = true, LeftY = -1f });
        Frames(1);
        Assert.Equal("r1c0", UIFocus.CurrentName);
        // A change of direction steps at once, so the first frame already shows r1c1. It is still
        // there at index 20, about a third of a second in, and has repeated to r1c2 by frame 50.
        // That is the last column, so further repeats cannot move it.
        Input.SetGamepadOverride(new GamepadState { Connected = true, LeftX = 1f });
        var seen = new List<string?>();
        for (int i = 0; i < 50; i++)
        {
            Frames(1);
            seen.Add(UIFocus.CurrentName);
        }
        Assert.Equal("r1c1", seen[0]);
        Assert.Equal("r1c1", seen[20]);
        Assert.Equal("r1c2", seen[^1]);
        Input.SetGamepadOverride(null);
    }
}
