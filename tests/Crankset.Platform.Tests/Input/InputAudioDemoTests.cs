/*
 * Loads the demo scene and works it through simulated clicks, drags and frames, then checks the
 * sound, the touch keys and the hand that follows its goal. Load must come first, since the tests
 * look up widgets and objects by name in the scene it builds; each input is followed by frames,
 * because it acts only when the engine runs.
 */
namespace Crankset.Platform.Tests.InputLayer;

/// <summary>The demo scene driven headless through the same input path as a player.</summary>
public sealed class InputAudioDemoTests : EngineTest
{
    static InputAudioDemo Load()
    {
        // The scene is loaded by name, so its builder has to be registered first.
        SceneBuilderAttribute.RegisterAll(typeof(InputAudioDemoScene).Assembly);
        SceneManager.LoadScene(InputAudioDemoScene.Name);
        Engine.RunFrames(2);
        return SceneObject.FindFirst<InputAudioDemo>()!;
    }

    static void ClickWidget(string name)
    {
        var rt = SceneObject.Find(name)!.GetComponent<RectTransform>()!;
        Input.Click(rt.ScreenRect.Center);
        // One frame for the press, one for the release and one to spare for what the click sets
        // off.
        Engine.RunFrames(3);
    }

    [Fact]
    public void A_clip_button_plays_its_clip_and_a_music_button_toggles_the_music()
    {
        var demo = Load();
        var effects = demo.GetComponent<AudioSource>()!;
        ClickWidget("Play " + AudioClips.Checkpoint);
        Assert.Equal(1, effects.ActiveOneShots);

        var music = SceneObject.Find("Background Music")!.GetComponent<AudioSource>()!;
        ClickWidget("Play " + AudioClips.MusicRace);
        Assert.True(music.IsPlaying);
        Assert.Equal(AudioClips.MusicRace, music.Clip!.Name);
        ClickWidget("Play " + AudioClips.MusicRace);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void The_rig_answers_clicks_and_keys_and_counts_touches()
    {
        Load();
        var pedal = TouchControls.Find(TouchControls.RigNames.Pedal)!;
        int touches = 0;
        TouchControls.TouchStarted += _ => touches++;
        Input.Click(pedal.ScreenCenter);
        // Just one frame, because the key's down edge lasts no longer.
        Engine.RunFrames(1);
        Assert.True(Input.GetKeyDown(KeyCode.UpArrow));
        Assert.Equal(1, touches);
        Assert.Contains(Log.Entries, e => e.Text == "InputAudioDemo: touch on Pedal (1)");
    }

    [Fact]
    public void Dragging_a_goal_moves_it_and_the_hand_follows()
    {
        Load();
        var camera = SceneObject.Find("Main Camera")!.GetComponent<Camera>()!;
        var goal = SceneObject.Find("Right hand goal")!.Transform;
        var hand = SceneObject.Find("Demo rig")!.Transform.Find(TestRig.RHand)!;
        var start = goal.Position;
        var s = camera.WorldToScreenPoint(start);
        var from = new Vector2(s.X, s.Y);
        Input.SetPointer(from, true);
        Engine.RunFrames(1);
        for (int i = 1; i <= 10; i++)
        {
            // Ten steps of 3 pixels, 30 in all. Screen y grows downwards, so the falling y drags
            // the goal up, as the check on its height expects.
            Input.SetPointer(from + new Vector2(0, -3f * i), true);
            Engine.RunFrames(1);
        }
        // Lets go at the last dragged point, so the release itself adds no movement.
        Input.SetPointer(from + new Vector2(0, -30f), false);
        Engine.RunFrames(2);
        Assert.True(goal.Position.Y > start.Y + 0.02f, $"goal {start} -> {goal.Position}");
        Assert.True(Vector3.Distance(hand.Position, goal.Position) < 0.01f, $"hand {hand.Position} goal {goal.Position}");
    }
}
