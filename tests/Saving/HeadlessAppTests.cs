/*
 * Runs the built app through the dotnet host as a separate process and checks its exit code,
 * summary line, error text and the save it leaves on disk. Run goes through Start and waits for
 * the end; the kill test calls Start itself because it needs the live process. Tests that pass a
 * save folder make their own and delete it in a finally block, so a run finds only what its test
 * put there. The solution must be built beforehand, since the dll is only looked up.
 */
using System.Diagnostics;
using EggFarm.Game;

namespace EggFarm.Tests.Saving;

/// <summary>The built program run headless as a child process, as a player's script or a crash would meet it.</summary>
public class HeadlessAppTests
{
    /// <summary>
    /// Reads framework and configuration from the last two folder names of the test output, then
    /// climbs to the folder that holds EggFarm.sln. Tests run from
    /// tests/bin/Debug/&lt;framework&gt; thus start app/bin/Debug/&lt;framework&gt;/EggFarm.dll,
    /// never a build of another configuration.
    /// </summary>
    private static string AppDll()
    {
        // tests/bin/<configuration>/<framework>/ mirrors app/bin/<configuration>/<framework>/.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "EggFarm.sln"))) root = root.Parent;
        // The climb ends in null when it passes the top of the file system without meeting the
        // solution file.
        Assert.NotNull(root);
        var dll = Path.Combine(root.FullName, "app", "bin", configuration, framework, "EggFarm.dll");
        Assert.True(File.Exists(dll), $"the app is not built at {dll}; build the solution first");
        return dll;
    }

    /// <summary>
    /// The caller owns the returned process and disposes it.
    /// </summary>
    private static Process Start(params string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(AppDll());
        // ArgumentList quotes each entry itself, so a save folder with a space in its path still
        // arrives as one argument.
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    private static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        using var p = Start(args);
        // Both reads begin before the wait: a child that fills a pipe nobody empties would block
        // on its write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A run that hangs ends here in a TimeoutException after 60 seconds.
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (p.ExitCode, await stdout, await stderr);
    }

    [Fact]
    public async Task A_headless_run_reports_saved_1_and_exits_0_and_one_that_could_not_save_reports_saved_0_and_exits_1()
    {
        var dir = SaveFixture.NewDir();
        try
        {
            var ok = await Run("--headless", "--seconds", "2", "--save-dir", dir);
            Assert.Equal(0, ok.Code);
            Assert.EndsWith(" errors=0 saved=1", ok.Out.TrimEnd(), StringComparison.Ordinal);

            // A folder under the temporary file's name makes the second run's write fail. The rest
            // of the setup is unchanged, so the block alone accounts for exit code 1. The summary
            // still says errors=0: a failed save is told by saved=0 and on the error stream.
            Directory.CreateDirectory(SaveFixture.SavePath(dir) + ".tmp");
            var failed = await Run("--headless", "--seconds", "2", "--save-dir", dir);
            Assert.Equal(1, failed.Code);
            Assert.EndsWith(" errors=0 saved=0", failed.Out.TrimEnd(), StringComparison.Ordinal);
            Assert.Contains("could not be saved", failed.Err, StringComparison.Ordinal);
        }
        finally { SaveFixture.Delete(dir); }
    }

    [Fact]
    public async Task A_repaired_save_is_told_on_the_terminal_and_the_run_plays_and_saves()
    {
        var dir = SaveFixture.NewDir();
        try
        {
            // Level 199 is past the top of 150 named in the expected message, so loading has to
            // lower it, report it and keep the damaged file aside.
            var save = SaveFixture.GameWrittenJson();
            ((System.Text.Json.Nodes.JsonObject)save["DictionaryAllDoors"]!)["AB"]!["Level"] = 199;
            File.WriteAllText(SaveFixture.SavePath(dir), save.ToJsonString());
            var run = await Run("--headless", "--seconds", "5", "--save-dir", dir);
            Assert.Equal(0, run.Code);
            Assert.EndsWith(" errors=0 saved=1", run.Out.TrimEnd(), StringComparison.Ordinal);
            Assert.Contains("repaired: gate AB level 199 set to 150", run.Err, StringComparison.Ordinal);
            Assert.Single(SaveFixture.Kept(dir, "repaired"));
        }
        finally { SaveFixture.Delete(dir); }
    }

    // The loaded wallet reaches the money and diamond counters only after the first moments of play.
    [Theory]
    [InlineData("0")]
    [InlineData("0.005")]
    [InlineData("0.05")]
    [InlineData("0.3")]
    public async Task A_run_too_short_to_show_the_wallet_still_reports_the_saved_money_and_diamonds(string seconds)
    {
        var dir = SaveFixture.NewDir();
        try
        {
            var save = SaveFixture.GameWrittenJson();
            // Four different figures, so a summary that swaps two fields cannot pass.
            save["Money"] = "5206";
            save["Diamond"] = "77";
            save["AllEggInTray"] = "1234";
            save["AllEggConsume"] = "99";
            File.WriteAllText(SaveFixture.SavePath(dir), save.ToJsonString());
            var run = await Run("--headless", "--seconds", seconds, "--save-dir", dir);
            Assert.Equal(0, run.Code);
            Assert.StartsWith("money=5206 diamonds=77 eggStore=1234 eggsSold=99 ", run.Out.Trim(), StringComparison.Ordinal);
            var saved = SaveFixture.Saved(dir)!;
            // The file must still hold the loaded amounts after the run, not those of counters
            // that were never filled.
            Assert.Equal(new BigInteger(5206), saved.Money);
            Assert.Equal(new BigInteger(1234), saved.AllEggInTray);
        }
        finally { SaveFixture.Delete(dir); }
    }

    /// <summary>
    /// 10000001 is one past the 10000000 seconds the kill test runs with; 1e308 is still a finite
    /// double, so it parses as a number and has to be refused by the bound.
    /// </summary>
    [Theory]
    [InlineData("1e308")]
    [InlineData("10000001")]
    public async Task Seconds_past_the_bound_print_the_usage_and_exit_2(string seconds)
    {
        var run = await Run("--headless", "--seconds", seconds);
        Assert.Equal(2, run.Code);
        Assert.Contains("usage:", run.Err, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_run_stopped_by_kill_9_keeps_the_save_of_its_last_minute()
    {
        var dir = SaveFixture.NewDir();
        try
        {
            using var p = Start("--headless", "--seconds", "10000000", "--save-dir", dir);
            // A failed check must not leave a run of 10^7 game seconds behind.
            using var stop = new KillOnDispose(p);
            // The first save is the new game's, written before any play; the minute saves follow.
            // Each content seen must be a whole save: a rename never shows half of one.
            var seen = new List<PlayerData>();
            var path = SaveFixture.SavePath(dir);
            string last = "";
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // The new game's first save has isAlreadyStart false and does not count, so the loop
            // ends only after two different saves of a farm in play.
            while (seen.Count(s => s.isAlreadyStart) < 2)
            {
                Assert.True(DateTime.UtcNow < deadline, "no two minute saves within 60 s");
                Assert.False(p.HasExited, "the run ended early");
                await Task.Delay(10);
                string text;
                // The file may not exist yet or may be out of reach for a moment; the next turn
                // tries again.
                try { text = File.ReadAllText(path); }
                catch (IOException) { continue; }
                // Polling is much faster than saving, so an unchanged text is the same save seen
                // again and must not be counted twice.
                if (text == last) continue;
                last = text;
                // Half a file would make Deserialize throw and fail the test, which is how each
                // new content is checked to be whole.
                seen.Add(System.Text.Json.JsonSerializer.Deserialize<PlayerData>(text, EggFarm.Platform.SaveStore.Json)!);
            }
            // On Unix this sends SIGKILL, which the child cannot catch, so it gets no chance to
            // write a closing save.
            p.Kill();
            await p.WaitForExitAsync();

            // The last minute save is on disk whole, with the farm's progress in it.
            var kept = SaveFixture.Saved(dir)!;
            Assert.True(kept.isAlreadyStart);
            // Another minute save may land between the last read and the kill, so the file can be
            // newer than the last one seen.
            Assert.True(kept.AllEggConsume >= seen[^1].AllEggConsume);
            Assert.True(seen[^1].AllEggConsume > 0, "the minute save holds no eggs sold");
            var game = new TestGame(dir);
            game.Seconds(1);
            Assert.Empty(game.Engine.Saves.Problems);
            Assert.Equal(kept.AllEggConsume, game.Manager.playerData.AllEggConsume);
            Assert.Empty(game.Engine.Errors);
            SaveFixture.End(game);
        }
        finally { SaveFixture.Delete(dir); }
    }

    /// <summary>
    /// Declared after the process in the test, so it is disposed first, while the process object
    /// can still be asked and killed.
    /// </summary>
    private sealed class KillOnDispose(Process process) : IDisposable
    {
        public void Dispose()
        {
            // The child can end between the check and the kill; there is then nothing left to
            // stop.
            try { if (!process.HasExited) process.Kill(); }
            catch (InvalidOperationException) { }
        }
    }
}
