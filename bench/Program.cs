using System.Diagnostics;
using System.Globalization;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Bench;

/// <summary>Plain timing of the headless game: game seconds per wall second and bytes allocated per game second.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 120;
        var data = GameData.Load();
        using var engine = new GameEngine(EngineClock.Virtual(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)), 1,
            Path.Combine(Path.GetTempPath(), "eggfarm-bench-" + Guid.NewGuid().ToString("N")));
        var sw = Stopwatch.StartNew();
        FarmScene.Build(engine, data);
        Console.WriteLine($"start-up: {sw.Elapsed.TotalMilliseconds:0.0} ms");
        engine.Run(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        engine.Run(seconds);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"game seconds per wall second: {seconds / sw.Elapsed.TotalSeconds:0.0}");
        Console.WriteLine($"bytes allocated per game second: {bytes / seconds:0}");
        Console.WriteLine($"engine errors: {engine.ErrorCount}");
        return 0;
    }
}
