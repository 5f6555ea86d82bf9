using System.Diagnostics;
using System.Globalization;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Bench;

/// <summary>
/// Plain timing of the headless game with every pen, gate, trough and barn built (100 chicks a
/// pen): game seconds per wall second at 60 frames per game second, and bytes allocated per game
/// second once the flocks have spawned and the hot code is compiled. Usage: <c>[game seconds, default 120]
/// [--chicks N]</c>, or <c>crowd</c> for the crowd alone (800 agents crowding at eight points), or
/// <c>profile [game seconds] [phases] [new]</c> for where a frame goes and what it allocates, <c>digest [game seconds] [--chicks N]</c> for the farm's figures and a hash of its whole scene.
/// <c>--chicks N</c> (a multiple of 100 up to 800, of 50 above) sets the flock size: N / 100 pens
/// of 100 chicks, or above 800 every pen with more batches of 50.
/// <c>save-full DIR</c> writes a save of the fully built farm, for timing the window with it;
/// <c>allocations</c> prints the bytes a steady frame allocates, with and without panels open.
/// </summary>
public static class Program
{
    public const float Frame = 1f / 60f;
    public const double WarmUpSeconds = 150;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "crowd") return Crowd();
        if (args.Length > 0 && args[0] == "wallet") return WalletBench.Run();
        if (args.Length > 0 && args[0] == "allocations") return AllocationBench.Run();
        if (args.Length > 0 && args[0] == "autoplay") return Autoplay.Run(args[1..]);
        if (args.Length > 1 && args[0] == "save-full") return SaveFullFarm(args[1]);
        int chickCount = TakeChicks(ref args);
        bool phases = args.Contains("phases"), newFarm = args.Contains("new");
        args = args.Where(a => a is not ("phases" or "new")).ToArray();
        if (args.Length > 0 && args[0] == "profile") return FrameProfile.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 120, chickCount, phases, newFarm);
        if (args.Length > 0 && args[0] == "digest") return Digest.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 300, chickCount);
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 120;
        var saveDir = Path.Combine(Path.GetTempPath(), "eggfarm-bench-" + Guid.NewGuid().ToString("N"));
        using var engine = NewEngine(saveDir);
        var sw = Stopwatch.StartNew();
        var gm = FullFarm(engine, chickCount, () => Console.WriteLine($"start-up: {sw.Elapsed.TotalMilliseconds:0.0} ms"));
        // Every flock spawned and cycling, and the hot code compiled by the runtime's later tiers,
        // which on a loaded machine takes some wall seconds: the figures are of the steady state.
        engine.Run(WarmUpSeconds, Frame);

        int chicks = gm.DictionaryListAllPassengers.Values.Sum(l => l.Count);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        double cpu0 = ThreadCpuSeconds();
        // Each game second timed on its own as well: on a loaded machine the fastest of them show
        // what the code costs when it has a core to itself.
        var perSecond = new List<double>();
        sw.Restart();
        for (double done = 0; done < seconds; done++)
        {
            long t = Stopwatch.GetTimestamp();
            engine.Run(Math.Min(1, seconds - done), Frame);
            perSecond.Add(Stopwatch.GetElapsedTime(t).TotalSeconds);
        }
        sw.Stop();
        double cpu = ThreadCpuSeconds() - cpu0;
        perSecond.Sort();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"pens built: {gm.playerData.LevelAllFence + 1}, chicks: {chicks}");
        Console.WriteLine($"game seconds: {seconds:0}, wall seconds: {sw.Elapsed.TotalSeconds:0.00}");
        Console.WriteLine($"game seconds per wall second: {seconds / sw.Elapsed.TotalSeconds:0.0}");
        Console.WriteLine($"game seconds per CPU second: {seconds / cpu:0.0} (main thread, {cpu:0.00} s)");
        Console.WriteLine($"frame time: {sw.Elapsed.TotalMilliseconds * 1000 / (seconds * 60):0.0} us wall, {cpu * 1e6 / (seconds * 60):0.0} us CPU");
        Console.WriteLine($"CPU per chick: {cpu * 1e9 / (seconds * 60) / chicks:0.0} ns a frame");
        double quiet = perSecond[perSecond.Count / 10];
        Console.WriteLine($"quiet game seconds (fastest tenth): {quiet * 1e6 / 60:0.0} us a frame, {1 / quiet:0.0} game seconds per wall second");
        Console.WriteLine($"game seconds by wall time: median {perSecond[perSecond.Count / 2] * 1e3:0.0} ms, nine tenths {perSecond[perSecond.Count * 9 / 10] * 1e3:0.0} ms, slowest {perSecond[^1] * 1e3:0.0} ms");
        Console.WriteLine($"bytes allocated per game second: {bytes / seconds:0}, gen0 collections: {GC.CollectionCount(0) - gen0}");
        Console.WriteLine($"money: {gm.BigIntegerForBlackboard_.Value}, chickens in barns: {gm.DictionaryAllBarns.Values.Sum(r => r.CurrentAmount)}");
        Console.WriteLine($"engine errors: {engine.ErrorCount}");
        foreach (var e in engine.Errors.Take(3)) Console.WriteLine($"  {e.Where}: {e.Exception.Message}");
        try { Directory.Delete(saveDir, true); } catch (IOException) { }
        return engine.ErrorCount == 0 ? 0 : 1;
    }

    /// <summary>
    /// CPU time of the calling thread: what a loaded machine's other work does not inflate
    /// (the kernel's run time of this thread on Linux, else the process's).
    /// </summary>
    internal static double ThreadCpuSeconds()
    {
        try
        {
            var text = File.ReadAllText("/proc/thread-self/schedstat");
            int end = text.IndexOf(' ');
            return long.Parse(end < 0 ? text : text[..end], CultureInfo.InvariantCulture) / 1e9;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        }
    }

    /// <summary>
    /// Leaves a fully built farm, flocks spawned, in a save folder, so that the window can be
    /// timed with the heaviest scene: <c>--screenshot x.png --save-dir DIR</c> on a copy of it.
    /// </summary>
    private static int SaveFullFarm(string dir)
    {
        using var engine = NewEngine(Path.GetFullPath(dir));
        var gm = FullFarm(engine, 800);
        engine.Run(WarmUpSeconds, Frame);
        engine.SetFocus(false); // saves, as the app does on closing
        Console.WriteLine($"saved a farm of {gm.ListAllFences.Count} pens and {gm.ListBarn.Count} barns in {Path.GetFullPath(dir)}; engine errors: {engine.ErrorCount}");
        return engine.ErrorCount == 0 ? 0 : 1;
    }

    private static int Crowd()
    {
        using var engine = new GameEngine();
        var parent = SceneObject.Create("flock");
        for (int i = 0; i < 800; i++)
        {
            var o = SceneObject.Create("a", parent.Placement);
            o.Placement.Position = new Vector3(i % 40, i / 40, 0);
            var a = o.AddPart<CrowdAgent>();
            a.SetMotion(3, 2);
            a.HeadTo(new Vector3((i % 8) * 6, 3, 0));
        }
        engine.Run(20);
        var sw = Stopwatch.StartNew();
        engine.Run(60);
        sw.Stop();
        Console.WriteLine($"crowd only: {sw.Elapsed.TotalMilliseconds * 1000 / 3600:0.0} us per frame");
        return 0;
    }

    public const int DefaultChicks = 800;

    // Takes "--chicks N" out of the arguments.
    private static int TakeChicks(ref string[] args)
    {
        int at = Array.IndexOf(args, "--chicks");
        if (at < 0) return DefaultChicks;
        int n = at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : -1;
        if (n < 100 || (n <= DefaultChicks ? n % 100 : n % Fence.ChicksPerBatch) != 0)
            throw new ArgumentException("--chicks takes a multiple of 100 up to 800, or of 50 above.");
        args = args.Take(at).Concat(args.Skip(at + 2)).ToArray();
        return n;
    }

    internal static GameEngine NewEngine(string saveDir, int seed = 1) =>
        new(EngineClock.Virtual(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)), seed, saveDir);

    /// <summary>
    /// The farm with every gate, trough and barn built and pens for <paramref name="chicks"/>: up
    /// to 800 chicks, one pen for each 100, above that all pens with more batches of chicks each,
    /// launched once the pens' own spawning has made their flock lists. Runs 10 game seconds.
    /// </summary>
    internal static GameManager FullFarm(GameEngine engine, int chicks, Action? built = null)
    {
        var gm = FarmScene.Build(engine, GameData.Load());
        built?.Invoke();
        engine.Step(Frame);
        int pens = Math.Min(gm.ListAllFences.Count, chicks / 100);
        BuildEverything(gm, pens);
        engine.Run(2, Frame);
        int extra = (chicks - pens * 100) / Fence.ChicksPerBatch;
        for (int i = 0; i < extra; i++)
            engine.Scheduler.Launch(gm.ListAllFences[i % pens].AddingMoreAgent(), ScheduleSegment.PerFrame);
        engine.Run(8, Frame);
        return gm;
    }

    // As if the player had bought the first pens and every gate, trough and barn.
    internal static void BuildEverything(GameManager gm, int pens)
    {
        gm.playerData.LevelAllFence = pens - 1;
        gm.playerData.LevelAllBarn = gm.ListBarn.Count - 1;
        gm.SetAllFences();
        foreach (var r in gm.DictionaryAllDoors.Values) r.Level = Math.Max(r.Level, 1);
        foreach (var r in gm.DictionaryAllTrays.Values) r.Level = Math.Max(r.Level, 1);
        foreach (var r in gm.DictionaryAllBarns.Values) r.Level = Math.Max(r.Level, 1);
        gm.SetAllBarns();
        gm.SetAllFences();
        foreach (var barn in gm.ListBarn) gm.SetAmountChickenText(barn);
    }
}
