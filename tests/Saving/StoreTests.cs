/*
 * Exercises the save store through a running game: first with something in the way of the save or
 * its temporary file, then with the save made every minute. The tests advance game time with
 * Seconds, call SetFocus(false) to force a save at a chosen moment, and compare the file on disk
 * with the manager's values. Blocking a write relies on the store writing to the save's path plus
 * ".tmp" before it replaces the save. Each test has its own folder, so the order of the tests does
 * not matter.
 */
using System.Diagnostics;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Saving;

public class StoreTests
{
    // Each puts something other than a save under the key's name.
    public static TheoryData<string> NotASave => new() { "too large", "pipe", "folder", "empty", "link to a pipe", "link to a device" };

    /// <summary>
    /// Puts the named kind of obstacle at the path, which must still be free. The pipe cases need
    /// the mkfifo program and the device case needs /dev/zero, so these run on Unix only.
    /// </summary>
    private static void Place(string what, string path)
    {
        switch (what)
        {
            case "too large":
                // One byte past the limit is the smallest size to be refused; SetLength gives the
                // file that size without the test writing any content.
                using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(SaveStore.MaxFileBytes + 1);
                break;
            case "pipe":
                using (var mk = Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            case "folder":
                // The inner folder lets the test see that the whole folder was moved with its
                // contents, not replaced by an empty one.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "link to a pipe":
                // The pipe gets a name of its own beside the link, one that the search for kept
                // files does not match, so Assert.Single still counts only the link.
                Place("pipe", path + ".target");
                File.CreateSymbolicLink(path, path + ".target");
                break;
            case "link to a device":
                // Reading this device never reaches an end, so a store that follows the link and
                // reads to the end would not come back.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(NotASave))]
    public async Task Anything_but_a_regular_file_of_sane_size_is_kept_aside_unread_and_a_new_farm_plays(string what)
    {
        var dir = SaveFixture.NewDir();
        try
        {
            Place(what, SaveFixture.SavePath(dir));
            // A pipe opened for reading would wait for ever: the start must come back.
            var run = Task.Run(() =>
            {
                var game = new TestGame(dir);
                game.Seconds(10);
                return game;
            });
            // The game runs on a worker thread so that a blocked open turns into a
            // TimeoutException here instead of hanging the whole test run.
            var game = await run.WaitAsync(TimeSpan.FromSeconds(30));
            var problem = Assert.Single(game.Engine.Saves.Problems);
            Assert.Equal(SaveProblemKind.Unreadable, problem.Kind);
            var kept = Assert.Single(SaveFixture.Kept(dir, "unreadable"));
            // The full length shows that the file was kept whole and not cut down to the limit.
            if (what == "too large") Assert.Equal(SaveStore.MaxFileBytes + 1, new FileInfo(kept).Length);
            if (what == "folder") Assert.True(Directory.Exists(Path.Combine(kept, "inside")));
            Assert.Equal(FarmScene.SaveProblemMessage, SaveFixture.Notice(game).Text);
            // With the obstacle moved away, the new farm's first save has taken its place.
            Assert.NotNull(SaveFixture.Saved(dir));
            Assert.Equal(new BigInteger(300), game.Manager.BigIntegerForBlackboard_.Value);
            Assert.Empty(game.Engine.Errors);
            SaveFixture.End(game);
        }
        finally { SaveFixture.Delete(dir); }
    }

    // A folder where the temporary file goes stops every write, also for root.
    private static string BlockWrites(string dir)
    {
        // Must be the same name the store gives its temporary file, or nothing is blocked.
        // Deleting the returned folder opens the way again.
        var block = SaveFixture.SavePath(dir) + ".tmp";
        Directory.CreateDirectory(block);
        return block;
    }

    [Fact]
    public void A_first_save_that_cannot_be_written_is_reported_and_the_farm_loads_and_plays_then_the_next_save_succeeds()
    {
        var dir = SaveFixture.NewDir();
        try
        {
            var block = BlockWrites(dir);
            var game = new TestGame(dir);
            game.Seconds(10);
            Assert.Empty(game.Engine.Errors);
            Assert.Equal(new BigInteger(300), game.Manager.BigIntegerForBlackboard_.Value);
            // Ten seconds of play hold a single attempt, the first save of the new farm; a failed
            // write is not repeated until the next occasion to save.
            var failed = Assert.Single(game.Engine.Saves.Problems);
            Assert.Equal(SaveProblemKind.WriteFailed, failed.Kind);
            Assert.False(game.Engine.Saves.LastWriteSucceeded);
            Assert.StartsWith("Your farm could not be saved: ", SaveFixture.Notice(game).Text, StringComparison.Ordinal);
            Assert.EndsWith(FarmScene.SaveFailedMessage, SaveFixture.Notice(game).Text, StringComparison.Ordinal);
            Assert.False(File.Exists(SaveFixture.SavePath(dir)));

            // The focus loss tries again and fails again; once the way is clear the next one saves.
            game.Manager.BigIntegerForBlackboard_.Value = 4242;
            // This attempt adds a second problem to the list; earlier ones stay in it.
            game.Engine.SetFocus(false);
            Assert.Equal(2, game.Engine.Saves.Problems.Count);
            Directory.Delete(block);
            // The game saves on this call too, although focus has not come back in between.
            game.Engine.SetFocus(false);
            Assert.True(game.Engine.Saves.LastWriteSucceeded);
            // 4242 was set before the failed attempt, so the amount was not lost with it.
            Assert.Equal(new BigInteger(4242), SaveFixture.Saved(dir)!.Money);
            Assert.Empty(game.Engine.Errors);
            SaveFixture.End(game);
        }
        finally { SaveFixture.Delete(dir); }
    }

    [Fact]
    public void A_failed_save_leaves_the_last_good_one_whole()
    {
        var dir = SaveFixture.NewDir();
        try
        {
            var game = new TestGame(dir);
            game.Seconds(1);
            game.Manager.BigIntegerForBlackboard_.Value = 777;
            game.Engine.SetFocus(false);
            var good = File.ReadAllBytes(SaveFixture.SavePath(dir));
            // Blocked only now, after 777 has been saved, so there is a good file that the failed
            // write of 888 could damage.
            BlockWrites(dir);
            game.Manager.BigIntegerForBlackboard_.Value = 888;
            game.Engine.SetFocus(false);
            Assert.False(game.Engine.Saves.LastWriteSucceeded);
            // The comparison is byte for byte: a failed write must not even touch the save.
            Assert.Equal(good, File.ReadAllBytes(SaveFixture.SavePath(dir)));
            Assert.Empty(game.Engine.Errors);
            SaveFixture.End(game);
        }
        finally { SaveFixture.Delete(dir); }
    }

    // Writing into a pipe would wait for a reader for ever.
    [Fact]
    public async Task A_pipe_left_where_the_temporary_file_goes_does_not_stop_the_save()
    {
        var dir = SaveFixture.NewDir();
        try
        {
            Place("pipe", SaveFixture.SavePath(dir) + ".tmp");
            // Runs on a worker with a time limit, because a blocked write would otherwise hold up
            // the test for good.
            var game = await Task.Run(() =>
            {
                var g = new TestGame(dir);
                g.Seconds(1);
                g.Manager.BigIntegerForBlackboard_.Value = 515;
                g.Engine.SetFocus(false);
                return g;
            }).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(game.Engine.Saves.LastWriteSucceeded);
            // 515 is set after the first save, so finding it on disk shows that the focus loss
            // wrote as well.
            Assert.Equal(new BigInteger(515), SaveFixture.Saved(dir)!.Money);
            Assert.Empty(game.Engine.Errors);
            SaveFixture.End(game);
        }
        finally { SaveFixture.Delete(dir); }
    }
}

/// <summary>The save of every minute of play.</summary>
public class AutoSaveTests
{
    [Fact]
    public void Every_minute_of_play_is_saved_so_a_run_that_stops_unsaved_keeps_all_but_its_last_minute()
    {
        var dir = SaveFixture.NewDir();
        try
        {
            var game = new TestGame(dir);
            var path = SaveFixture.SavePath(dir);
            game.Seconds(1);
            // This is the new farm's first save, made in the first second; it must stay unchanged
            // until the minute is up.
            var first = File.ReadAllBytes(path);
            // Game time is now 59 seconds, just short of the first minute save.
            game.Seconds(58);
            Assert.Equal(first, File.ReadAllBytes(path));
            // At 60.5 seconds the minute save has just been made, and the eggs sold in memory must
            // still equal those on disk.
            game.Seconds(1.5);
            var minute = SaveFixture.Saved(dir)!;
            Assert.True(minute.isAlreadyStart);
            var soldAtMinute = game.Manager.playerData.AllEggConsume;
            Assert.Equal(soldAtMinute, minute.AllEggConsume);

            // This leads to 150.5 seconds, past the second minute save at 120. The file may lag
            // behind the farm by then, so it is only required to be ahead of the first minute.
            game.Seconds(90);
            // No focus loss and no close: what is on disk is at most a minute old.
            var sold = game.Manager.playerData.AllEggConsume;
            Assert.True(sold > soldAtMinute, "the farm sold nothing in 90 s");
            var onDisk = SaveFixture.Saved(dir)!;
            Assert.True(onDisk.AllEggConsume > soldAtMinute, "the second minute was not saved");
            Assert.Empty(game.Engine.Errors);
            SaveFixture.End(game);
        }
        finally { SaveFixture.Delete(dir); }
    }

    [Fact]
    public void The_minute_save_waits_while_the_new_farm_loading_panel_is_up()
    {
        var dir = SaveFixture.NewDir();
        try
        {
            var game = new TestGame(dir);
            // One second before the minute is up, so that the save falls due while the loading
            // panel is showing.
            game.Seconds(59);
            game.Manager.StartNewFarm();
            Assert.True(game.Manager.LoadingPanel.ActiveInTree);
            // At 61 seconds the minute has passed, yet the file is still the very first save,
            // whose isAlreadyStart is false.
            game.Seconds(2);
            Assert.False(SaveFixture.Saved(dir)!.isAlreadyStart);
            game.Seconds(1);
            Assert.False(game.Manager.LoadingPanel.ActiveInTree);
            // The panel is gone by 62 seconds and the file holds stage 1, the new farm: the save
            // was put off, not dropped.
            Assert.Equal(1, SaveFixture.Saved(dir)!.LevelStage);
            Assert.Empty(game.Engine.Errors);
            SaveFixture.End(game);
        }
        finally { SaveFixture.Delete(dir); }
    }

    /// <summary>
    /// Returns false both when the program is missing, which Process.Start reports as a
    /// Win32Exception, and when it refuses, which shows in its exit code. The caller can then skip
    /// the test.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void An_unreadable_save_that_cannot_be_kept_aside_is_never_written_over_by_the_minute_save_or_a_focus_loss()
    {
        var dir = SaveFixture.NewDir();
        var path = SaveFixture.SavePath(dir);
        File.WriteAllText(path, "not a save");
        // A folder that takes no rename and no new file: the store can neither move nor copy the file.
        // Only a user and file system that can set the immutable flag can run this.
        if (!Chattr("+i", dir))
        {
            // The flag could not be set, so the test ends here without having checked anything.
            SaveFixture.Delete(dir);
            return;
        }
        try
        {
            var game = new TestGame(dir);
            game.Seconds(1);
            Assert.True(game.Engine.Saves.IsBlocked(GameManager.SaveKey));
            // The count is taken once the load has reported its trouble; what matters below is
            // that it does not grow.
            int problems = game.Engine.Saves.Problems.Count;
            // Game time passes 60 seconds here. The minute save must leave a blocked key alone
            // without adding a problem each time.
            game.Seconds(61);
            Assert.Equal(problems, game.Engine.Saves.Problems.Count);
            game.Engine.SetFocus(false);
            // A focus loss is refused as well, and this is visible in LastWriteSucceeded.
            Assert.False(game.Engine.Saves.LastWriteSucceeded);
            Assert.Equal("not a save", File.ReadAllText(path));
            Assert.Empty(game.Engine.Errors);
            SaveFixture.End(game);
        }
        finally
        {
            // The flag has to come off first, since nothing can be removed from a folder while it
            // is immutable.
            Chattr("-i", dir);
            SaveFixture.Delete(dir);
        }
    }
}
