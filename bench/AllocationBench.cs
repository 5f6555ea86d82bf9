using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Bench;

/// <summary>
/// Bytes a frame allocates in steady state, on this thread as the window counts them: a new farm
/// and the fully built farm, the latter also with each kind of panel open, since an open panel is
/// refilled at every payout. Each figure is the least of three windows of 1,000 frames, so that the
/// save every minute (a window at most) does not hide what every frame costs; the save is counted
/// on its own.
/// </summary>
internal static class AllocationBench
{
    public static int Run()
    {
        Farm("new farm", full: false, (_, measure) => measure("no panel"));
        Farm("fully built farm", full: true, (gm, measure) =>
        {
            measure("no panel");
            CanvasUpgrade.TapTargetOf(gm.ListAllFences[0].ListAllDoors[0]).UpdateInfoPanelUpgrade();
            measure("gate panel open");
            CanvasUpgrade.TapTargetOf(gm.ListBarn[0]).UpdateInfoPanelUpgrade();
            measure("barn panel open");
            var stop = gm.ListAllLanesForTrucks[0].CanvasUpgrade_.Placement.Parent!.Owner.Lookup<DoorSubway>()!;
            CanvasUpgrade.TapTargetOf(stop).UpdateInfoPanelUpgradeCar();
            measure("truck panel open");
            gm.TruckUpgradeCanvas.Owner.SetShown(false);
            gm.PanelUpgradeResearch_.CanvasUpgrade_.UpdateInfoPanelResearchCenter(false);
            measure("research panel open");
            // The minute save lands in one window of 1,000 frames at most, so it is counted on its own.
            long least = long.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                gm.SaveOnTimer();
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Console.WriteLine($"fully built farm, the minute save: {least} bytes a save");
        });
        return 0;
    }

    private static void Farm(string name, bool full, Action<GameManager, Action<string>> steps)
    {
        var saveDir = Path.Combine(Path.GetTempPath(), "eggfarm-bench-" + Guid.NewGuid().ToString("N"));
        using (var engine = Program.NewEngine(saveDir))
        {
            var gm = full ? Program.FullFarm(engine, Program.DefaultChicks) : FarmScene.Build(engine, GameData.Load());
            engine.Run(Program.WarmUpSeconds, Program.Frame);
            steps(gm, what =>
            {
                engine.Run(2, Program.Frame); // past the first refill
                long least = long.MaxValue;
                for (int i = 0; i < 3; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    for (int f = 0; f < 1000; f++) engine.Step(Program.Frame);
                    least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
                }
                Console.WriteLine($"{name}, {what}: {least / 1000.0:0.0} bytes a frame");
            });
            if (engine.ErrorCount > 0) Console.WriteLine($"engine errors: {engine.ErrorCount}");
        }
        try { Directory.Delete(saveDir, true); } catch (IOException) { }
    }
}
