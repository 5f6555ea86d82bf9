/*
 * Plays a new farm through GreedyPlayer in steps of at most one game minute and prints how money,
 * eggs and purchases progress. The player's counters are running totals, so Run keeps their values
 * from the previous minute and the previous row and takes each rate from a difference. Report then
 * works from the finished player's purchases and the per-minute differences. The exit code is 2
 * for bad arguments, 1 when the engine counted an error and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using EggFarm.Game;
using EggFarm.Pacing;
using EggFarm.Platform;

namespace EggFarm.Bench;

/// <summary>
/// The pacing of the designer data as a greedy player meets it: a new game played headless for
/// some game minutes (default 180) with a fixed seed (default 1). Every 5 game minutes one row:
/// money, income, eggs reaching the store and sold per second, the unsold store, chickens and
/// purchases; at the end the times of the first purchase and of each new farm, the longest wait
/// between purchases and how often selling fell behind. Usage: <c>autoplay [minutes] [--seed N]</c>.
/// </summary>
public static class Autoplay
{
    public static int Run(string[] args)
    {
        double minutes = 180;
        int seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            // A failed parse sets seed to 0, but the argument then fails the number test below too
            // and the run ends with the usage text, so that 0 is not played.
            if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed)) i++;
            else if (double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0) minutes = m;
            else
            {
                Console.Error.WriteLine("usage: autoplay [game minutes, default 180] [--seed N, default 1]");
                return 2;
            }
        }

        var data = GameData.Load();
        var saveDir = Path.Combine(Path.GetTempPath(), "eggfarm-autoplay-" + Guid.NewGuid().ToString("N"));
        using var engine = Program.NewEngine(saveDir, seed);
        var gm = FarmScene.Build(engine, data);
        var player = new GreedyPlayer(engine, gm);
        var wall = Stopwatch.StartNew();

        Console.WriteLine($"greedy player, seed {seed}, {minutes:0} game minutes, a decision every {player.DecisionSeconds:0} s");
        Console.WriteLine("   min kind        money  income/s  laid/s  sold/s      store  chickens   buys  last buy");
        var perMinute = new List<(BigInteger Laid, BigInteger Sold)>();
        BigInteger earned = 0, laid = 0, sold = 0, laidMinute = 0, soldMinute = 0;
        int buys = 0;
        for (int minute = 1; minute <= Math.Ceiling(minutes); minute++)
        {
            // The last step is cut to what remains: for 2.5 minutes the loop runs three times, and
            // the third plays 30 s if the player's time stands at 120.
            player.Play(Math.Min(60, minutes * 60 - player.Time));
            perMinute.Add((player.Laid - laidMinute, player.Sold - soldMinute));
            (laidMinute, soldMinute) = (player.Laid, player.Sold);
            if (minute % 5 != 0 && minute < minutes) continue;
            // Integer division finds the previous row's time: minute 5 gives 4 / 5 = 0 and a span
            // of 300 s; a final minute 7 gives 6 / 5 = 1 and 420 - 300 = 120 s.
            double span = player.Time - (minute - 1) / 5 * 300.0;
            var last = player.Purchases.Count > 0 ? player.Purchases[^1].What : "";
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,6:0} {1,4} {2,12} {3,9:0.0} {4,7:0.0} {5,7:0.0} {6,10} {7,9} {8,6}  {9}",
                player.Time / 60, gm.playerData.LevelStage + 1, GameManager.ConvertToSuffix(gm.BigIntegerForBlackboard_.Value),
                (double)(player.Earned - earned) / span, (double)(player.Laid - laid) / span, (double)(player.Sold - sold) / span,
                GameManager.ConvertToSuffix(gm.playerData.AllEggInTray), $"{player.Chickens}/{gm.ShownBarnCapacity()}",
                player.Purchases.Count - buys, last));
            (earned, laid, sold, buys) = (player.Earned, player.Laid, player.Sold, player.Purchases.Count);
            // Reached only after a row is printed, so an error in minute 6 of a long run ends it
            // at minute 10.
            if (engine.ErrorCount > 0) break;
        }
        wall.Stop();
        Report(player, perMinute, engine);
        Console.WriteLine($"wall seconds: {wall.Elapsed.TotalSeconds:0.0} ({player.Time / wall.Elapsed.TotalSeconds:0} game seconds per wall second)");
        try { Directory.Delete(saveDir, true); } catch (IOException) { }
        return engine.ErrorCount == 0 ? 0 : 1;
    }

    private static void Report(GreedyPlayer player, List<(BigInteger Laid, BigInteger Sold)> perMinute, GameEngine engine)
    {
        var buys = player.Purchases;
        string Clock(double s) => $"{(int)(s / 60)}:{(int)(s % 60):00}";
        Console.WriteLine(buys.Count > 0 ? $"first purchase: {Clock(buys[0].Time)} ({buys[0].What})" : "first purchase: none");
        double previous = 0;
        for (int k = 0; k < player.NewFarmTimes.Count; k++)
        {
            double t = player.NewFarmTimes[k];
            // Stage counts from 0: purchases with stage k belong to farm k + 1, the one left for
            // egg kind k + 2.
            var before = buys.Where(b => b.Stage == k).ToList();
            int pens = before.Count(b => b.What.StartsWith("pen ", StringComparison.Ordinal));
            int lanes = before.Count(b => b.What.StartsWith("lane ", StringComparison.Ordinal));
            // The ratio divides this farm's stay by the one before: with new farms at 600 s and
            // 1500 s, k = 1 gives (1500 - 600) / (600 - 0) = 1.50x.
            Console.WriteLine($"egg kind {k + 2}: at {Clock(t)}, {(t - previous) / 60:0.0} min on farm {k + 1}" +
                (k > 0 ? $" ({(t - previous) / (previous - (k > 1 ? player.NewFarmTimes[k - 2] : 0)):0.00}x the farm before)" : "") +
                $", {before.Count} purchases there, {pens} pens, {lanes} lanes");
            previous = t;
        }

        double longest = 0, at = 0, last = 0;
        // The added end entry closes the last gap: if buying stops at 7000 s of a longer run, the
        // 200 s up to 7200 still count as a wait.
        foreach (var b in buys.Where(b => b.Time <= 7200).Append(new GreedyPlayer.Purchase(Math.Min(7200, player.Time), "end", 0, 0)))
        {
            if (b.Time - last > longest) (longest, at) = (b.Time - last, last);
            last = b.Time;
        }
        Console.WriteLine($"longest wait between purchases in the first 2 h: {longest:0} s, from {Clock(at)}");

        var hour = perMinute.Take(60).ToList();
        // Doubling the sales avoids a division that would round: 49 sold of 100 laid counts, 50
        // does not, nor does a minute with nothing laid or sold.
        int behind = hour.Count(m => m.Sold * 2 < m.Laid);
        Console.WriteLine($"minutes of the first hour with fewer than half of the eggs laid sold: {behind} of {hour.Count}");
        Console.WriteLine($"purchases whose panel showed no change: {player.Unseen.Count} of {buys.Count}" +
            string.Concat(player.Unseen.GroupBy(u => Kind(u.What)).Select(g => $"; {g.Key} {g.Count()} (first {g.First().What} at {Clock(g.First().Time)})")));
        Console.WriteLine("purchases by kind: " + string.Join(", ", buys.GroupBy(b => Kind(b.What)).Select(g => $"{g.Key} {g.Count()}")));
        Console.WriteLine($"lowest money: {player.LowestMoney}, engine errors: {engine.ErrorCount}");
        foreach (var e in engine.Errors.Take(3)) Console.WriteLine($"  {e.Where}: {e.Exception.Message}");
    }

    /// <summary>
    /// Takes the text before the first space, so "pen 3" gives "pen"; without a space the slice
    /// throws.
    /// </summary>
    private static string Kind(string what) => what[..what.IndexOf(' ')];
}
