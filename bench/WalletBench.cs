using System.Diagnostics;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Bench;

/// <summary>
/// Cost of one money change (the handler that sets every marker), on a farm with every pen built
/// and half its gates, troughs, barns and trucks bought, with the research panel closed and open.
/// </summary>
public static class WalletBench
{
    public static int Run()
    {
        var saveDir = Path.Combine(Path.GetTempPath(), "eggfarm-bench-" + Guid.NewGuid().ToString("N"));
        using var engine = Program.NewEngine(saveDir);
        var gm = FarmScene.Build(engine, GameData.Load());
        engine.Run(0.5, Program.Frame);
        gm.playerData.LevelAllFence = gm.ListAllFences.Count - 2;
        gm.SetAllFences();
        int i = 0;
        foreach (var r in gm.DictionaryAllDoors.Values) r.Level = i++ % 2 == 0 ? 1 + i : 0;
        foreach (var r in gm.DictionaryAllTrays.Values) r.Level = i++ % 2 == 0 ? 1 + i : 0;
        foreach (var r in gm.DictionaryAllBarns.Values) r.Level = i++ % 2 == 0 ? 1 + i : 0;
        foreach (var r in gm.DictionaryAllCars.Values) r.Level = i++ % 2 == 0 ? 1 + i : 0;

        Measure(engine, gm, "research panel closed");
        gm.PanelUpgradeResearch_.CanvasUpgrade_.UpdateInfoPanelResearchCenter(false);
        Measure(engine, gm, "research panel open on the ordinary page");
        gm.PanelUpgradeResearch_.Owner.SetShown(false);

        // How often the money changes on a farm where everything is built and bought.
        Program.BuildEverything(gm, gm.ListAllFences.Count);
        engine.Run(30, Program.Frame);
        int changes = 0;
        gm.BigIntegerForBlackboard_.ValueEvent.Subscribe(_ => changes++);
        engine.Run(60, Program.Frame);
        Console.WriteLine($"money changes per game second with every pen built: {changes / 60.0:0.0}");
        Console.WriteLine($"engine errors: {engine.ErrorCount}");
        try { Directory.Delete(saveDir, true); } catch (IOException) { }
        return engine.ErrorCount == 0 ? 0 : 1;
    }

    private static void Measure(GameEngine engine, GameManager gm, string label)
    {
        var money = gm.BigIntegerForBlackboard_;
        const int warm = 2000, n = 20000;
        for (int k = 0; k < warm; k++) money.Value = money.Value + 1;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int k = 0; k < n; k++) money.Value = money.Value + 1;
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{label}: {sw.Elapsed.TotalMilliseconds * 1000 / n:0.0} us and {bytes / n} bytes per money change");
    }
}
