/*
 * Times the egg conveyor in simulated seconds: how many eggs a pass launches and how far apart,
 * what each is worth, how long it rides and where it lands, and how arrivals feed the store and
 * the centre tray. A conveyor test builds an EggScene, sets the chicken counts and then steps the
 * engine through an EggWatch, whose launches and arrivals it compares with the manager's state.
 * Simulated time moves with those steps, so a test can change counts or records at a chosen moment
 * between two calls. Two tests need no running conveyor and call Conveyer's static calculations
 * directly.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Eggs;

public class ConveyorTests
{
    // The conveyor's first launch comes after its 2 s and 1 s start-up waits.
    private const double FirstLaunch = 3.0;
    /// <summary>
    /// Just over one 0.02 s frame, because the watch samples once a frame and can place an event no
    /// more finely than that.
    /// </summary>
    private const double Tolerance = 0.021;

    [Theory]
    // N, launches per pass, seconds from one launch to the next
    [InlineData(1, 1, 1.0)]
    [InlineData(3, 3, 0.8)]
    [InlineData(9, 9, 0.2)]
    [InlineData(10, 10, 0.1)]
    [InlineData(11, 10, 0.1)]
    [InlineData(19, 10, 0.1)]
    [InlineData(25, 10, 0.1)]
    public void A_barn_launches_min_N_10_eggs_spaced_by_its_wait_and_the_pass_ends_with_a_second_pause(int n, int launches, double gap)
    {
        using var scene = new EggScene();
        scene.SetChickens(0, n);
        var watch = new EggWatch(scene);
        // The wait also follows the last launch, and then comes the 1 s pause. For N = 3 that is 3
        // * 0.8 + 1 = 3.4 s.
        double pass = launches * gap + 1.0;
        // Stops 0.05 s short of the third pass. For N = 3 the window ends at 9.75 s and the next
        // launch would come at 9.8 s, so exactly two passes are counted.
        watch.Seconds(FirstLaunch + 2 * pass - 0.05);

        Assert.Equal(2 * launches, watch.Launches.Count);
        // Offsets are taken from the first launch, so an error in the start-up wait does not blur
        // the spacing; the absolute start is checked separately.
        for (int p = 0; p < 2; p++)
            for (int i = 0; i < launches; i++)
                Assert.InRange(watch.Launches[p * launches + i].Time - watch.Launches[0].Time, p * pass + i * gap - Tolerance, p * pass + i * gap + Tolerance);
        Assert.InRange(watch.Launches[0].Time, FirstLaunch - Tolerance, FirstLaunch + Tolerance);
        Assert.All(watch.Launches, l => Assert.Equal(Conveyer.EggValue(n), l.Value));
        Assert.Empty(scene.Engine.Errors);
    }

    /// <summary>
    /// Integer division drops the remainder, so 19 gives 1 and 12345 gives 1234. With ten chickens
    /// or fewer each egg is worth 1, as the number of launches already carries N.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(25, 2)]
    [InlineData(99, 9)]
    [InlineData(100, 10)]
    [InlineData(12345, 1234)]
    public void An_egg_of_a_barn_with_more_than_ten_carries_a_tenth_of_N(int n, int value) =>
        Assert.Equal(new BigInteger(value), Conveyer.EggValue(n));

    [Theory]
    [InlineData(3, 3)]
    [InlineData(10, 10)]
    [InlineData(19, 10)]
    [InlineData(25, 20)]
    [InlineData(104, 100)]
    public void One_pass_adds_N_eggs_up_to_ten_and_ten_tenths_of_N_above(int n, int eggs)
    {
        using var scene = new EggScene();
        scene.SetChickens(0, n);
        var watch = new EggWatch(scene);
        // One pass, then time for its last egg to land, before the second pass launches.
        watch.Seconds(FirstLaunch + 0.5);
        // This falls inside the pass: for N = 3 one egg has left at 3.0 s and two are due at 3.8
        // and 4.6 s. Expecting all three means a barn's launches keep the count they began with,
        // while later passes find the barn empty.
        scene.SetChickens(0, 0);
        watch.Seconds(6);
        // For N = 104 ten eggs of 10 make 100; the remaining 4 chickens add nothing.
        Assert.Equal(eggs, (int)scene.Store);
        Assert.Equal(Math.Min(n, 10), watch.Arrivals.Count);
    }

    [Fact]
    public void Chickens_are_multiplied_by_the_laying_rate_bonus_and_truncated()
    {
        using var scene = new EggScene();
        var record = new PropData { CurrentAmount = 7 };
        // The bonus is read from the manager, so the expected number follows its research data
        // instead of a fixed percentage.
        float bonus = scene.Manager.GetAllPercent(DescriptionResearch.IncreaseEggRate);
        Assert.Equal(Numbers.TruncateToInt32(bonus * 7f), Conveyer.EggsPerPass(scene.Manager, record));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void An_egg_of_barn_b_rides_3_times_b_plus_1_seconds_on_its_own_lane_to_the_lowest_barns_point(int b)
    {
        using var scene = new EggScene(barns: 5, lanes: 3);
        scene.SetChickens(b, 1);
        var watch = new EggWatch(scene);
        // With one chicken a pass takes 2 s, so the second egg lands 2 s after the first. Ending
        // about 0.5 s after the first landing leaves exactly one arrival.
        watch.Seconds(FirstLaunch + 3 * (b + 1) + 0.5);

        var launch = watch.Launches[0];
        var arrival = Assert.Single(watch.Arrivals);
        Assert.Same(launch.Egg, arrival.Egg);
        // For b = 2 the ride is 9.01 s, accepted from 8.989 to 9.052 s.
        Assert.InRange(arrival.Time - launch.Time, 3 * (b + 1) + 0.01 - Tolerance, 3 * (b + 1) + 0.01 + 2 * Tolerance);
        // Lane k starts at x = 10 b + k; the egg keeps k down to barn 0.
        int k = (int)Math.Round(launch.Position.X - 10 * b);
        // Barn 0's eggs end at the second child of their own start point. Eggs from higher barns
        // end at barn 0's straight point of the same lane number.
        var end = b == 0 ? scene.Barn(0).ListPositionEgg[k].Placement.ChildAt(1).Position : scene.Barn(0).ListPositionEggConveyerStraight[k].Placement.Position;
        Assert.Equal(end, arrival.Position);
        Assert.Equal(BigInteger.One, scene.Store);
    }

    [Fact]
    public void The_25th_arrival_sends_the_tray_into_the_stack_and_puts_out_an_empty_one_whatever_the_egg_values()
    {
        using var scene = new EggScene();
        scene.SetChickens(0, 25); // ten eggs of value 2 a pass
        var watch = new EggWatch(scene);
        while (watch.Arrivals.Count < 24) watch.Seconds(EggScene.Frame);
        // The loop steps single frames and launches are 0.1 s apart, so it stops on the frame of
        // the 24th arrival, while this tray is still one egg short.
        var full = scene.Conveyer.CentreTray!;
        Assert.Equal(24, scene.Manager.countEggIntray);
        Assert.Equal(24, full.Lookup<EggBox>()!.ListAllEggInBox.Count(e => e.IsShown));

        while (watch.Arrivals.Count < 25) watch.Seconds(EggScene.Frame);
        Assert.Equal(50, (int)scene.Store);
        Assert.Equal(0, scene.Manager.countEggIntray);
        Assert.Same(scene.Manager.ParentEggStack, full.Placement.Parent);
        Assert.Equal(40, scene.Manager.ListAllEggTray.Count);
        // The 25 arrivals are worth 50 eggs, which is two stack trays of 25, whereas the centre
        // tray fills by arrivals and not by value.
        Assert.Equal([true, true, false], scene.Manager.ListAllEggTray.Take(3).Select(t => t.IsShown));

        var next = scene.Conveyer.CentreTray!;
        Assert.NotSame(full, next);
        Assert.True(next.IsShown);
        Assert.Null(next.Placement.Parent);
        // The new centre tray goes to the position of the PoolEggTray template, which the scene
        // sets to (-10, 0, 0), and not to that of the centre pool's own template.
        Assert.Equal(scene.Manager.PoolEggTray.PrefabFlower.Placement.Position, next.Placement.Position);
        Assert.All(next.Lookup<EggBox>()!.ListAllEggInBox, e => Assert.False(e.IsShown));

        watch.Seconds(0.2);
        Assert.False(full.IsShown);
        Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), full.Placement.LocalPosition);
        Assert.Empty(scene.Engine.Errors);
    }

    [Fact]
    public void A_full_tray_sent_into_the_stack_comes_back_detached_when_the_pool_hands_it_out_again()
    {
        // 75 arrivals fill three trays but the pool holds two, so one must be used again. The
        // final count of 2 shows that the pool did not grow instead.
        using var scene = new EggScene(centreTrays: 2);
        scene.SetChickens(0, 10);
        var watch = new EggWatch(scene);
        while (watch.Arrivals.Count < 75) watch.Seconds(EggScene.Frame);
        var tray = scene.Conveyer.CentreTray!;
        Assert.Null(tray.Placement.Parent);
        Assert.True(tray.IsShown);
        Assert.Equal(0, scene.Manager.countEggIntray);
        Assert.Equal(2, scene.Manager.PoolEggTrayCenter.ListAllFlowers.Count);
    }

    [Fact]
    public void A_barn_without_chickens_costs_the_pass_no_time_and_a_record_without_a_barn_is_skipped()
    {
        using var scene = new EggScene(barns: 2);
        // No barn in ListBarn has this ID, so its 50 chickens must add neither launches nor
        // waiting time.
        scene.Manager.DictionaryAllBarns[IDProp.P] = new PropData { IDProp = IDProp.P, CurrentAmount = 50 };
        scene.SetChickens(0, 0);
        scene.SetChickens(1, 10);
        var watch = new EggWatch(scene);
        watch.Seconds(FirstLaunch + 2 * 2.0 - 0.05);

        // Barn B alone: ten launches 0.1 s apart, then the 1 s pause.
        Assert.Equal(20, watch.Launches.Count);
        // A pass of barn B alone takes 10 * 0.1 + 1 = 2 s. Any wait spent on the empty barn A
        // would push the eleventh launch later.
        Assert.InRange(watch.Launches[10].Time - watch.Launches[0].Time, 2.0 - Tolerance, 2.0 + Tolerance);
        Assert.All(watch.Launches, l => Assert.InRange(l.Position.X, 10, 11));
        Assert.Empty(scene.Engine.Errors);
    }

    [Fact]
    public void A_pass_survives_the_barn_records_being_cleared_and_refilled_under_it()
    {
        using var scene = new EggScene(barns: 2);
        scene.SetChickens(0, 5);
        scene.SetChickens(1, 5);
        var watch = new EggWatch(scene);
        watch.Seconds(FirstLaunch + 1.0); // inside barn A's five launches
        // The spacings in the first test fit 1.1 - N / 10 up to ten, so five chickens launch every
        // 0.6 s: at 3.0 and 3.6 s, with the third due at 4.2 s.
        Assert.Equal(2, watch.Launches.Count);

        // As a new farm does: clear the records, then make them anew.
        var records = scene.Manager.DictionaryAllBarns;
        // The same collection is emptied and refilled in place while barn A is still launching, so
        // the running pass loses A's record and meets a new one for B with 3 chickens instead of
        // 5.
        records.Clear();
        records[IDProp.B] = new PropData { IDProp = IDProp.B, CurrentAmount = 3 };
        watch.Seconds(12);

        Assert.Empty(scene.Engine.Errors);
        // Barn A finishes its launches; B is taken from the new record; later passes see B alone.
        Assert.Equal(5, watch.Launches.Count(l => l.Position.X < 5));
        // Six is two passes of B's three launches, a lower bound that leaves the exact pass timing
        // to other tests.
        Assert.True(watch.Launches.Count(l => l.Position.X >= 10) >= 6);
        Assert.All(watch.Launches.Skip(5), l => Assert.True(l.Position.X >= 10));
    }

    [Fact]
    public void Above_the_32_bit_range_the_label_shows_the_big_store_and_the_arrival_still_fills_the_tray()
    {
        using var scene = new EggScene();
        scene.Manager.playerData.AllEggInTray = int.MaxValue;
        scene.SetChickens(0, 1);
        var watch = new EggWatch(scene);
        watch.Seconds(FirstLaunch + 3.2);

        Assert.Single(watch.Arrivals);
        // Converted before adding, since int.MaxValue + 1 does not fit an int.
        var store = new BigInteger(int.MaxValue) + 1;
        Assert.Equal(store, scene.Store);
        Assert.Equal(GameManager.ConvertToSuffix(store), scene.Manager.TextShowAmountEgg.Text);
        Assert.Equal(1, scene.Manager.countEggIntray);
        Assert.False(watch.Arrivals[0].Egg.IsShown);
        Assert.Empty(scene.Engine.Errors);
    }

    [Fact]
    public void Many_full_barns_outrun_a_small_egg_pool_without_losing_or_doubling_an_egg()
    {
        // A pass launches 60 eggs that ride for 3 to 18 s, so far more than 20 are in the air at
        // once.
        using var scene = new EggScene(barns: 6, lanes: 2, eggs: 20);
        for (int b = 0; b < 6; b++) scene.SetChickens(b, 1000); // ten eggs of 100 each per barn and pass
        var watch = new EggWatch(scene);
        watch.Seconds(40);
        for (int b = 0; b < 6; b++) scene.SetChickens(b, 0);
        // Barn 5's eggs ride about 3 * 6 = 18 s, so 25 s lets the last ones land before launches
        // and arrivals are compared.
        watch.Seconds(25);

        Assert.Empty(scene.Engine.Errors);
        Assert.True(scene.Manager.PoolEgg.ListAllFlowers.Count > 20, "the pool should have grown");
        Assert.Equal(watch.Launches.Count, watch.Arrivals.Count);
        // Summing launch values catches an egg that is lost and one that is credited twice.
        Assert.Equal(watch.Launches.Aggregate(BigInteger.Zero, (s, l) => s + l.Value), scene.Store);
        Assert.All(watch.Launches, l => Assert.Equal(new BigInteger(100), l.Value));
        Assert.All(scene.Manager.PoolEgg.ListAllFlowers, e => Assert.False(e.IsShown));
        Assert.Equal(watch.Arrivals.Count % 25, scene.Manager.countEggIntray);
    }
}
