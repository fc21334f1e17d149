/*
 * Checks that one data folder serves one running game, and that a coin change starts from the
 * committed balance. A child started with --x-flush-and-wait plays the other game: it commits a
 * value, prints "flushed" and holds the folder until it is killed. The tests wait for that line
 * before they act, then look at a second run's exit code, log and screenshot, or open the static
 * store in this process to see what was committed.
 */
namespace Crankset.Platform.Tests.App;

/// <summary>One game per data folder, and coin changes made to the committed value, run as real processes.</summary>
public sealed class DataFolderTests : EngineTest
{
    readonly string data = CranksetProcess.NewDataDir();

    public override void Dispose()
    {
        // A test may leave the store open on this folder, so it is let go before the delete.
        PreferenceStore.ResetForTests();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        base.Dispose();
    }

    string LogText => File.ReadAllText(Path.Combine(data, Crankset.App.Program.LogFileName));

    [Fact]
    public void A_second_game_on_a_folder_in_use_says_so_and_leaves_the_store_alone_until_the_first_is_gone()
    {
        using (var first = CranksetProcess.Start(["--data-dir", data, "--x-flush-and-wait", "Currency", "500"], data))
        {
            Assert.Equal("flushed", first.ReadLine());
            // The second run starts while the first still holds the folder. Its --track 2 would
            // store CurrentTrack, so the key's absence later proves that the refused run wrote
            // nothing to the store.
            var (exit, _, err) = CranksetProcess.Run(["--headless", "--frames", "5", "--track", "2", "--data-dir", data], data);
            Assert.Equal(1, exit);
            Assert.Contains("another Crankset is already running", err);
            Assert.Contains("is in use by another Crankset", LogText);
            first.KillHard();
        }
        PreferenceStore.Open(data);
        Assert.False(PreferenceStore.HasKey("CurrentTrack"));
        Assert.Equal(500, PreferenceStore.GetInt("Currency"));
        PreferenceStore.ResetForTests();

        // A killed holder leaves no lock behind.
        var (again, _, againErr) = CranksetProcess.Run(["--headless", "--frames", "5", "--track", "2", "--data-dir", data], data);
        Assert.True(again == 0, againErr);
    }

    [Fact]
    public void A_coin_change_is_made_to_the_committed_balance_not_to_a_copy_that_went_stale()
    {
        PreferenceStore.Open(data);
        PreferenceStore.SetInt("Currency", 100);
        PreferenceStore.Flush();
        // Another writer commits a new balance behind this process's back.
        using (var other = CranksetProcess.Start(["--data-dir", data, "--x-flush-and-wait", "Currency", "700"], data))
        {
            Assert.Equal("flushed", other.ReadLine());
            other.KillHard();
        }
        // This process still sees the 100 it wrote itself. ChangeInt hands the committed 700 to
        // the function and gets 800; working from the stale copy would give 200.
        Assert.Equal(100, PreferenceStore.GetInt("Currency"));
        Assert.Equal(800, PreferenceStore.ChangeInt("Currency", c => c + 100));
        // Reopening shows that ChangeInt commits by itself, since no Flush was called after it.
        PreferenceStore.ResetForTests();
        PreferenceStore.Open(data);
        Assert.Equal(800, PreferenceStore.GetInt("Currency"));
    }

    [AppWindowFact]
    public void In_the_window_a_second_game_shows_why_it_closes()
    {
        using var first = CranksetProcess.Start(["--data-dir", data, "--x-flush-and-wait", "K", "1"], data);
        Assert.Equal("flushed", first.ReadLine());
        var shot = Path.Combine(data, "busy.png");
        var (exit, _, err) = CranksetProcess.Run(["--frames", "10", "--screenshot", shot, "--data-dir", data], data, withDisplay: true);
        Assert.Equal(1, exit);
        Assert.Contains("already running", err);
        var png = TinyPng.Read(shot);
        // The notice: a dark red card with light text below the top row of an otherwise empty window.
        int card = 0, lit = 0;
        // The scanned area is 880 by 160, or 140,800 pixels, so the card must fill roughly 4
        // percent of it to pass. Both limits are loose, to leave room for changes in layout and
        // font.
        for (int y = 140; y < 300; y++)
            for (int x = 200; x < 1080; x++)
            {
                var (r, g, b) = png.At(x, y);
                if (r > 60 && g < 40 && b < 40)
                    card++;
                else if (r > 200 && g > 200)
                    lit++;
            }
        Assert.True(card > 5000, $"no notice card ({card} card pixels)");
        Assert.True(lit > 300, $"the notice has no text ({lit} light pixels)");
        first.KillHard();
    }
}
