/*
 * Lets the farm's own flow graphs run the trucks through whole cycles of entering, loading,
 * selling and leaving, and checks timing and totals over many frames. Watch steps the game and
 * notes entries and departures by comparing each truck before and after a frame, so time that
 * should be observed must pass through Watch.Run. OnlyTrucksEarn silences the pens and barns,
 * which lets changes in money and in the egg store be put down to the trucks alone.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Trucks;

/// <summary>Whole runs of trucks driven by their flow graphs on the real farm.</summary>
public class TruckCycleTests
{
    /// <summary>Steps frames and records when trucks enter (placed at the lane's start) and leave (their run's flags clear).</summary>
    private sealed class Watch
    {
        private readonly TruckGame _t;
        private readonly List<TruckFarmScript> _trucks;
        public readonly List<DateTime> Departures = new();
        public readonly List<DateTime> Entries = new();

        public Watch(TruckGame t)
        {
            _t = t;
            // The list is taken once and holds the trucks of hidden lanes too, so a run on a
            // closed lane would also be counted.
            _trucks = t.Manager.ListAllLanesForTrucks.SelectMany(l => l.DictionaryAllTruck.Values).ToList();
        }

        public void Run(double seconds)
        {
            long frames = (long)Math.Round(seconds / TestGame.Frame);
            for (long f = 0; f < frames; f++)
            {
                // ToArray fixes the values before the frame; a lazy query would read them
                // afterwards and no change would be seen.
                var before = _trucks.Select(x => (x.isAlreadyMoveTray, x.Placement.Position)).ToArray();
                _t.Game.Frames(1);
                for (int i = 0; i < _trucks.Count; i++)
                {
                    var x = _trucks[i];
                    // The flag is up from the start of loading until the sale, so its fall marks a
                    // departure.
                    if (before[i].isAlreadyMoveTray && !x.isAlreadyMoveTray) Departures.Add(_t.Now);
                    var start = x.Lane.PositionStart.Placement.Position;
                    // Counts the change to the start position, so a truck resting there counts
                    // once. The exact comparison works because an entry places the truck right on
                    // PositionStart. The time noted is that after the frame.
                    if (x.Placement.Position == start && before[i].Position != start) Entries.Add(_t.Now);
                }
            }
        }
    }

    /// <summary>Hides the pens so nothing but the trucks changes money or the egg store.</summary>
    private static void OnlyTrucksEarn(TruckGame t)
    {
        // The barns are emptied as well, so that no eggs left in them can change the store during
        // a run.
        foreach (var pen in t.Manager.ListAllFences) pen.Owner.SetShown(false);
        foreach (var (_, barn) in t.Manager.DictionaryAllBarns) barn.CurrentAmount = 0;
    }

    [Fact]
    public void Truck_A_of_lane_A_comes_every_60_seconds_from_2_seconds_after_its_due_time()
    {
        using var t = new TruckGame(startSeconds: 0.5);
        var truck = t.Truck(0, IDProp.A);
        // Must be read before the run, since each loading moves DueTime on by 60 seconds.
        var firstDue = truck.DueTime!.Value;
        var watch = new Watch(t);
        watch.Run(230);

        // Entries fall 2, 62, 122 and 182 seconds after the first due time; a fifth, at 242
        // seconds, lies beyond the run.
        Assert.Equal(4, watch.Entries.Count);
        for (int k = 0; k < 4; k++)
        {
            // Each entry is measured against the first due time plus whole minutes, so a delay
            // that grew from run to run would leave the range.
            double late = (watch.Entries[k] - firstDue.AddSeconds(60 * k)).TotalSeconds;
            Assert.InRange(late, 2.0, 2.0 + 0.1 + 2 * TestGame.Frame);
        }
        Assert.Equal(4, watch.Departures.Count);
        Assert.Equal(firstDue.AddSeconds(240), truck.DueTime);
        Assert.Empty(t.Engine.Errors);
    }

    [Fact]
    public void A_truck_enters_drives_4_seconds_loads_and_leaves_with_its_load_sold()
    {
        using var t = new TruckGame(startSeconds: 0.5);
        OnlyTrucksEarn(t);
        var gm = t.Manager;
        gm.playerData.AllEggInTray = 10000;
        var truck = t.Truck(0, IDProp.A);
        var lane = t.Lane(0);
        var watch = new Watch(t);
        watch.Run(7.5);
        Assert.Single(watch.Entries);
        var entered = watch.Entries[0];

        // Runs on to 4.5 seconds after the entry, whatever part of the 7.5 seconds had already
        // passed: the 4-second drive is over and loading is under way.
        watch.Run(4.5 - (t.Now - entered).TotalSeconds);
        Assert.Equal(lane.PositionStop.Placement.Position, truck.Placement.Position);
        Assert.True(truck.isAlreadyMoveTray);
        Assert.True(truck.Bar_.Owner.IsShown);

        // Taken while the truck is still loading, so the sale falls between this reading and the
        // next.
        var money = gm.BigIntegerForBlackboard_.Value;
        watch.Run(5);
        Assert.Single(watch.Departures);
        var capacity = gm.TruckCapacityAt(t.Record(0, IDProp.A).Level);
        Assert.True(capacity > 0);
        var eggs = 10000 - gm.playerData.AllEggInTray;
        // Rounds are not cut to fit the capacity, so the last round of 25 can go over it by up to
        // 24 eggs.
        Assert.InRange(eggs, capacity, capacity + 24);
        Assert.Equal(eggs, gm.playerData.AllEggConsume);
        Assert.Equal(money + eggs, gm.BigIntegerForBlackboard_.Value); // egg value 1 on a new farm
        Assert.NotEqual(lane.PositionStop.Placement.Position, truck.Placement.Position);
        watch.Run(6);
        Assert.Equal(lane.PositionEnd.Placement.Position, truck.Placement.Position);
    }

    [Fact]
    public void Money_and_the_sold_count_grow_by_exactly_the_sales_of_every_truck()
    {
        using var t = new TruckGame(startSeconds: 1.0);
        OnlyTrucksEarn(t);
        var gm = t.Manager;
        gm.playerData.LevelAllExpandCar = 1;
        foreach (var letter in FarmScene.TruckLetters) t.Record(1, letter).Level = 3;
        t.Record(0, IDProp.B).Level = 60;
        // Levels and the lane counter are set first because the rebuild schedules the trucks that
        // are bought at that moment.
        gm.SetAllLanes();
        gm.playerData.AllEggInTray = 5000;
        var money = gm.BigIntegerForBlackboard_.Value;
        var sold = gm.playerData.AllEggConsume;

        Assert.Equal(1f, gm.GetEggPrice());
        var watch = new Watch(t);
        watch.Run(200);

        // Only loading rounds take eggs from the store: what left it is sold or still aboard.
        Assert.True(watch.Departures.Count >= 15, $"only {watch.Departures.Count} departures");
        // Eggs aboard have left the store but are not paid for yet. They must be taken off, as the
        // run may stop while a truck is loading.
        var aboard = gm.ListAllLanesForTrucks.SelectMany(l => l.DictionaryAllTruck.Values).Aggregate(BigInteger.Zero, (a, x) => a + x.CurrentAllEggInTruck);
        var eggsSold = 5000 - gm.playerData.AllEggInTray - aboard;
        Assert.True(eggsSold > 1000);
        Assert.Equal(sold + eggsSold, gm.playerData.AllEggConsume);
        Assert.Equal(money + eggsSold, gm.BigIntegerForBlackboard_.Value); // egg value 1
        Assert.Empty(t.Engine.Errors);
    }

    [Fact]
    public void After_a_suspension_a_truck_makes_its_runs_back_to_back_until_its_time_is_ahead()
    {
        using var t = new TruckGame(startSeconds: 0.5);
        var truck = t.Truck(0, IDProp.A);
        var due = truck.DueTime!.Value;
        // The clock jumps without frames, so no truck runs meanwhile and the due times pile up.
        t.Engine.Clock.Skip(TimeSpan.FromMinutes(5));
        // Used to count the overdue runs: if the first due time is 296 seconds past, (296 - 2) /
        // 60 is 4.9, which gives 4, plus 1 for the run at k = 0 makes five.
        var resumed = t.Now;
        var watch = new Watch(t);
        watch.Run(80);

        // Due at due + 2 s + k * 60 s while that is past: k = 0 to 4 are overdue after 300 s.
        int overdue = (int)Math.Floor(((resumed - due).TotalSeconds - 2) / 60) + 1;
        // A further run may fall due in the 80 seconds watched, so the count is a lower bound.
        Assert.True(watch.Entries.Count >= overdue);
        // The gap is the 4-second drive plus loading, not 60 seconds: the truck is sent in again
        // without waiting for its departure to finish.
        for (int k = 1; k < overdue; k++)
            Assert.InRange((watch.Entries[k] - watch.Entries[k - 1]).TotalSeconds, 4, 10);
        // Each run moves the due time by one minute from its old value, so the number of entries
        // fixes where it must stand now.
        var next = due.AddSeconds(60 * watch.Entries.Count);
        Assert.Equal(next, truck.DueTime);
        Assert.True(next > resumed);
        Assert.Empty(t.Engine.Errors);
    }
}
