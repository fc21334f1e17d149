/*
 * Forces the player's wrong-way timer up for sixty frames, then lets go and follows the banner
 * frame by frame until its words and box are both gone.
 */
using Crankset.Game.Tests.Race;

namespace Crankset.Game.Tests.Hud;

public sealed class WrongWayBannerTests : RaceTest
{
    [Fact]
    public void The_warning_fades_out_with_its_box_and_never_leaves_an_empty_box()
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build();
        RaceHud.Build(m.Hud);
        m.RunUntilStarted();
        var ui = m.Hud.racingUI;
        var player = m.Player;
        // Setting the timer again before each frame holds the flag up whatever the race does to
        // it, long enough for the box to pass 0.9 alpha.
        for (int k = 0; k < 60; k++)
        {
            // Riding against the route for longer than the two seconds that raise the flag.
            player.wrongwayTimer = 3f;
            Frames(1);
        }
        Assert.True(player.goingWrongway);
        Assert.Equal("Wrong Way!", ui.wrongwayText!.Value);
        Assert.True(ui.wrongwayImage!.Color.A > 0.9f);

        int fading = 0;
        for (int k = 0; k < 60; k++)
        {
            Frames(1);
            float box = ui.wrongwayImage.Color.A;
            bool words = ui.wrongwayText.Value.Length > 0;
            if (box > 0.01f)
            {
                fading++;
                Assert.True(words, $"frame {k}: a box at alpha {box:0.00} with no words");
                Assert.Equal(box, ui.wrongwayText.Color.A, 2);
            }
        }
        Assert.False(player.goingWrongway);
        // Of the sixty frames, 20 to 40 must show a box, so one that vanishes at once fails as
        // surely as one that lingers.
        Assert.InRange(fading, 20, 40);
        Assert.Equal("", ui.wrongwayText.Value);
        Assert.True(ui.wrongwayImage.Color.A <= 0.01f);
    }
}
