/*
 * Checks StartNewFarm, which gives up the current farm for the next egg kind. Records, ordinary
 * research, money and the egg counts start again, while legendary research and diamonds stay, and
 * the scene is rebuilt from the fresh records within the same call. Nearly all of this is tested
 * from GrownFarm, a farm with something to lose in each area, so that a value left over from
 * before can be seen. Later frames then show that nothing of the old farm comes back. The save
 * test starts from a plain farm in its own folder, because it needs a restart.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.NewFarm;

public class StartNewFarmTests
{
    /// <summary>
    /// Two different levels, neither of them 0, so a kept, a reset and a mixed-up research level
    /// can be told apart.
    /// </summary>
    private const int LegendaryLevel = 3, OrdinaryLevel = 5;

    /// <summary>
    /// A farm well on its way: three pens, two barns and two lanes built, every spot upgraded, truck
    /// B of lane A bought, research of both kinds, eggs in the store, enough sold for the next kind.
    /// </summary>
    private static NewFarmGame GrownFarm()
    {
        var t = new NewFarmGame();
        var gm = t.Manager;
        foreach (var item in gm.ListAllResearchItem)
            gm.DictionaryAllResearchLevel[item.Name] = item.Tier_ == PropTier.Legendary ? LegendaryLevel : OrdinaryLevel;
        foreach (var (_, r) in gm.DictionaryAllDoors) r.Level = 12;
        foreach (var (_, r) in gm.DictionaryAllTrays) r.Level = 12;
        // Keys are the lane's letter and then the truck's: "AB" is truck B of lane A, and "BA" is
        // the first truck of lane B.
        gm.DictionaryAllCars["AB"].Level = 1;
        gm.DictionaryAllCars["BA"].Level = 1;
        foreach (var (_, r) in gm.DictionaryAllBarns) { r.Level = 4; r.CurrentAmount = 7; }
        // These three levels count from 0, so 2 means three pens and 1 means two barns or two
        // lanes.
        gm.playerData.LevelAllFence = 2;
        gm.playerData.LevelAllBarn = 1;
        gm.playerData.LevelAllExpandCar = 1;
        gm.playerData.AllEggInTray = 4321;
        gm.playerData.AllEggConsume = t.Needed;
        // The records are changed first, and this call then builds the scene from them. Without it
        // the pens, barns and trucks would still look like those of a new player.
        gm.SetStartGame();
        gm.BigIntegerForBlackboard_.Value = 123456;
        gm.BigIntegerForBlackboardDiamond_.Value = 77;
        // Gives the farm time to fill its stack; the test of the stack and pools needs trays and
        // markers in use.
        t.Game.Seconds(3);
        return t;
    }

    /// <summary>
    /// Walks the scene anew each time it is enumerated, so calls before and after the new farm each
    /// see the pictures of that moment. Pool prefabs are included beside the pooled objects, and so
    /// are the trucks that are not bought or are hidden. An egg picture added elsewhere in the game
    /// needs a line here to be covered.
    /// </summary>
    private static IEnumerable<Sprite?> EggPictures(GameManager gm)
    {
        yield return gm.EggImage.Sprite;
        yield return gm.EggImageAtBar.Sprite;
        foreach (var egg in gm.PoolEgg.ListAllFlowers.Append(gm.PoolEgg.PrefabFlower)) yield return egg.Lookup<SpriteView>()!.Sprite;
        var boxes = new List<EggBox>();
        foreach (var pool in new[] { gm.PoolEggTray, gm.PoolEggTrayCenter })
            boxes.AddRange(pool.ListAllFlowers.Append(pool.PrefabFlower).Select(o => o.Lookup<EggBox>()!));
        // A marker holds its egg box in its first child, so this breaks if the order of the
        // children changes.
        foreach (var marker in gm.PoolParentEggStack.ListAllFlowers.Append(gm.PoolParentEggStack.PrefabFlower))
            boxes.Add(marker.Placement.ChildAt(0).Owner.Lookup<EggBox>()!);
        foreach (var lane in gm.ListAllLanesForTrucks)
            foreach (var (_, truck) in lane.DictionaryAllTruck)
                boxes.AddRange(truck.PoolEggTray.ListAllFlowers.Append(truck.PoolEggTray.PrefabFlower).Select(o => o.Lookup<EggBox>()!));
        foreach (var box in boxes)
            foreach (var image in box.ListAllEggInBox) yield return image.Lookup<SpriteView>()!.Sprite;
    }

    [Fact]
    public void A_new_farm_drops_every_record_and_the_rebuild_makes_the_first_pen_and_lane_anew()
    {
        using var t = GrownFarm();
        var gm = t.Manager;
        // The counts are taken before the reset to show that the records are made again for the
        // same keys and that the dictionaries are not left short.
        int doors = gm.DictionaryAllDoors.Count, trays = gm.DictionaryAllTrays.Count, cars = gm.DictionaryAllCars.Count, barns = gm.DictionaryAllBarns.Count;
        gm.StartNewFarm();

        Assert.Equal(doors, gm.DictionaryAllDoors.Count);
        Assert.Equal(trays, gm.DictionaryAllTrays.Count);
        Assert.Equal(cars, gm.DictionaryAllCars.Count);
        Assert.Equal(barns, gm.DictionaryAllBarns.Count);
        foreach (var (key, r) in gm.DictionaryAllDoors) Assert.Equal(key == "AA" ? 1 : 0, r.Level);
        foreach (var (key, r) in gm.DictionaryAllTrays) Assert.Equal(key == "AA" ? 1 : 0, r.Level);
        foreach (var (key, r) in gm.DictionaryAllCars) Assert.Equal(key == "AA" ? 1 : 0, r.Level);
        // Barns have no starter at level 1, unlike the first door, tray and truck: all go to level
        // 0 with nothing stored.
        foreach (var (_, r) in gm.DictionaryAllBarns) { Assert.Equal(0, r.Level); Assert.Equal(0, r.CurrentAmount); }

        var pens = gm.ListAllFences;
        Assert.True(pens[0].AfterUpgrade.IsShown);
        // The second pen is shown in its unbuilt form, as the next one to buy; the pens after it
        // are hidden.
        Assert.True(pens[1].Owner.IsShown && pens[1].BeforeUpgrade.IsShown && !pens[1].AfterUpgrade.IsShown);
        Assert.All(pens.Skip(2), p => Assert.False(p.Owner.IsShown));
        Assert.True(gm.ListAllLanesForTrucks[0].Owner.IsShown);
        Assert.All(gm.ListAllLanesForTrucks.Skip(1), l => Assert.False(l.Owner.IsShown));
        // The first barn stands although its record is at level 0, because LevelAllBarn 0 already
        // counts one barn.
        Assert.True(gm.ListBarn[0].Atlevel!.IsShown);
        Assert.True(gm.ListBarn[1].AtBelowlevel_1!.IsShown);
        Assert.Empty(t.Engine.Errors);
    }

    [Fact]
    public void Ordinary_research_goes_back_to_0_and_legendary_research_and_the_diamonds_stay()
    {
        using var t = GrownFarm();
        var gm = t.Manager;
        // Makes sure that both sorts of research exist; otherwise the loop below could pass
        // without testing one of them.
        Assert.Contains(gm.ListAllResearchItem, i => i.Tier_ == PropTier.Legendary);
        Assert.Contains(gm.ListAllResearchItem, i => i.Tier_ != PropTier.Legendary);
        // An item the levels have no entry for gets one.
        var ordinary = gm.ListAllResearchItem.First(i => i.Tier_ != PropTier.Legendary);
        gm.DictionaryAllResearchLevel.Remove(ordinary.Name);
        gm.StartNewFarm();

        foreach (var item in gm.ListAllResearchItem)
            Assert.Equal(item.Tier_ == PropTier.Legendary ? LegendaryLevel : 0, gm.DictionaryAllResearchLevel[item.Name]);
        Assert.Equal(new BigInteger(77), gm.BigIntegerForBlackboardDiamond_.Value);
        Assert.Equal("77", gm.DiamondText.Text);
    }

    [Fact]
    public void The_record_moves_to_the_next_kind_with_the_store_the_sold_count_the_counters_and_the_money_at_0()
    {
        using var t = GrownFarm();
        var gm = t.Manager;
        // Copies the counts, not the lists, so the comparison is with the farm as it was before
        // the reset.
        var passengers = gm.DictionaryListAllPassengers.ToDictionary(kv => kv.Key, kv => kv.Value.Count);
        // The count for the centre tray is separate from the store: AllEggInTray goes to 0 while
        // this one stays.
        int inCentreTray = gm.countEggIntray;
        gm.StartNewFarm();

        var p = gm.playerData;
        Assert.Equal(1, p.LevelStage);
        Assert.Equal(BigInteger.Zero, p.AllEggInTray);
        Assert.Equal(BigInteger.Zero, p.AllEggConsume);
        Assert.Equal(BigInteger.Zero, p.Money);
        // All three at 0 still means one pen, one barn and one lane.
        Assert.Equal((0, 0, 0), (p.LevelAllFence, p.LevelAllBarn, p.LevelAllExpandCar));
        Assert.True(p.isAlreadyStart);
        Assert.Equal(BigInteger.Zero, gm.BigIntegerForBlackboard_.Value);
        Assert.Equal("0", gm.MoneyText.Text);
        Assert.Equal("0", gm.TextShowAmountEgg.Text);
        Assert.Equal(inCentreTray, gm.countEggIntray);
        // The chicks already made stay with their pens.
        Assert.Equal(passengers, gm.DictionaryListAllPassengers.ToDictionary(kv => kv.Key, kv => kv.Value.Count));
        // The bar starts again against the second kind's need from the next frame on.
        t.Game.Frames(1);
        Assert.Equal("0/90k", gm.TextBarAllEgg.Text);
        Assert.Equal(-500f, gm.BarAllEgg.TopRightOffset.X);
    }

    [Fact]
    public void The_egg_value_of_the_next_kind_is_the_first_kinds_times_2_with_only_legendary_research_left()
    {
        using var t = GrownFarm();
        var gm = t.Manager;
        gm.StartNewFarm();
        float secondKind = gm.EggValue;
        Assert.Equal(secondKind.ToString("G7", System.Globalization.CultureInfo.CurrentCulture), gm.EggValueText.Text);

        // Setting the stage back changes only the kind. The legendary research is the same in both
        // prices, so it drops out of the comparison and the ratio is exactly 2.
        gm.playerData.LevelStage = 0;
        float firstKind = gm.GetEggPrice();
        Assert.True(firstKind >= 1f);
        // Compared without a tolerance, since doubling a float is exact.
        Assert.Equal(2f * firstKind, secondKind);

        // With no research at all the second kind's egg is worth exactly 2.
        foreach (var item in gm.ListAllResearchItem) gm.DictionaryAllResearchLevel[item.Name] = 0;
        gm.playerData.LevelStage = 1;
        Assert.Equal(2f, gm.GetEggPrice());
    }

    [Fact]
    public void Every_egg_picture_pooled_egg_tray_and_marker_shows_the_new_kind()
    {
        using var t = GrownFarm();
        var gm = t.Manager;
        var first = gm.ListAllNewEggData[0].SpriteEgg;
        // Shows that the old picture was in use before, so that finding only the new one
        // afterwards means something.
        Assert.Contains(EggPictures(gm), s => ReferenceEquals(s, first));
        gm.StartNewFarm();
        var second = gm.ListAllNewEggData[1].SpriteEgg;
        Assert.All(EggPictures(gm), s => Assert.Same(second, s));
        // Half a minute of running brings pooled eggs, trays and trucks back into use, which would
        // bring up an old picture that was missed.
        t.Game.Seconds(30);
        Assert.All(EggPictures(gm), s => Assert.Same(second, s));
    }

    [Fact]
    public void The_stack_and_the_pools_hold_nothing_of_the_old_farm()
    {
        using var t = GrownFarm();
        var gm = t.Manager;
        Assert.Contains(gm.ListAllEggTray, tray => tray.IsShown);
        Assert.Contains(gm.ListAllParentEggStack, m => m.IsShown);
        // The trays and markers are reused: after the reset the lists are as long as before, with
        // all their objects hidden and the trays back under ParentEggStack.
        int stackTrays = gm.ListAllEggTray.Count, markers = gm.ListAllParentEggStack.Count;
        gm.StartNewFarm();

        Assert.All(gm.ListAllEggTray, tray => Assert.False(tray.IsShown));
        Assert.All(gm.ListAllParentEggStack, m => Assert.False(m.IsShown));
        Assert.Equal((stackTrays, markers), (gm.ListAllEggTray.Count, gm.ListAllParentEggStack.Count));
        Assert.All(gm.ListAllEggTray, tray => Assert.Same(gm.ParentEggStack, tray.Placement.Parent));
    }

    [Fact]
    public void Only_truck_A_of_lane_A_runs_on_the_new_farm_and_the_trucks_bought_before_are_put_away()
    {
        using var t = GrownFarm();
        var gm = t.Manager;
        var laneA = gm.ListAllLanesForTrucks[0];
        Assert.True(laneA.DictionaryAllTruck[IDProp.B].Owner.IsShown);
        // No frame runs between this and the call, so truck A's start must be exactly five seconds
        // after this moment.
        var now = t.Engine.Clock.Now;
        gm.StartNewFarm();

        var truckA = laneA.DictionaryAllTruck[IDProp.A];
        Assert.True(truckA.Owner.IsShown);
        Assert.Equal(DateText.From(now.AddSeconds(5)), truckA.TimeStart);
        foreach (var lane in gm.ListAllLanesForTrucks)
            foreach (var (letter, truck) in lane.DictionaryAllTruck)
            {
                if (lane == laneA && letter == IDProp.A) continue;
                Assert.False(truck.Owner.IsShown, truck.Owner.Name);
                // A truck without a due time has no run waiting, so hiding it also takes it off
                // the schedule.
                Assert.Null(truck.DueTime);
            }

        // Bought again on the new farm, a put-away truck comes back and runs.
        gm.DictionaryAllCars["AB"].Level = 1;
        // Changing the record alone does nothing to the scene; this call applies the records to
        // the lanes and brings the truck back.
        gm.SetAllLanes();
        var truckB = laneA.DictionaryAllTruck[IDProp.B];
        Assert.True(truckB.Owner.IsShown);
        Assert.NotNull(truckB.DueTime);
        // The store was emptied by the new farm, so the trucks need eggs before there is anything
        // to sell.
        gm.playerData.AllEggInTray = 100;
        var sold = gm.playerData.AllEggConsume;
        t.Game.Seconds(40);
        Assert.True(gm.playerData.AllEggConsume > sold);
        Assert.Empty(t.Engine.Errors);
    }

    /// <summary>
    /// Catches truck B in the middle of a run, where it could carry old eggs over into the new
    /// farm's sold count. It has to come out as if it had never left: hidden, empty, at the lane's
    /// end and back in its waiting state.
    /// </summary>
    [Theory]
    [InlineData(false)] // driving in
    [InlineData(true)]  // loading at the stop
    public void A_truck_bought_before_and_caught_on_its_run_is_put_away_waiting_and_sells_nothing_for_the_new_farm(bool loading)
    {
        using var t = GrownFarm();
        var gm = t.Manager;
        var lane = gm.ListAllLanesForTrucks[0];
        var truck = lane.DictionaryAllTruck[IDProp.B];
        var graph = truck.Owner.Lookup<TruckFarmGraph>()!;
        gm.playerData.AllEggInTray = 2000;
        // Steps six frames at a time, at most 400 times, until the truck is in the wanted phase.
        // State 2 covers both driving in and loading, and isAlreadyMoveTray tells them apart. The
        // two checks after the loop fail the test if the phase was never met.
        for (int i = 0; i < 400 && !(graph.CurrentState == 2 && truck.isAlreadyMoveTray == loading); i++) t.Game.Frames(6);
        Assert.Equal(2, graph.CurrentState);
        Assert.Equal(loading, truck.isAlreadyMoveTray);

        gm.StartNewFarm();
        Assert.False(truck.Owner.IsShown);
        Assert.Equal(1, graph.CurrentState);
        Assert.Equal(lane.PositionEnd.Placement.Position, truck.Placement.Position);
        Assert.Equal(BigInteger.Zero, truck.CurrentAllEggInTruck);

        // Nothing sells in the seconds before truck A's first run on the new farm.
        var before = gm.playerData.AllEggConsume;
        // With an empty store and truck A not due for five seconds, any rise in the sold count
        // would have to come from the old run.
        gm.playerData.AllEggInTray = 0;
        t.Game.Seconds(5);
        Assert.Equal(before, gm.playerData.AllEggConsume);
        Assert.Equal(1, graph.CurrentState);
        Assert.False(truck.Owner.IsShown);

        // Bought again, it runs its cycle from the start.
        gm.DictionaryAllCars["AB"].Level = 1;
        gm.SetAllLanes();
        gm.playerData.AllEggInTray = 500;
        t.Game.Seconds(30);
        Assert.True(truck.Owner.IsShown);
        Assert.True(gm.playerData.AllEggConsume > before);
        Assert.Empty(t.Engine.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_or_truck_panel_open_over_the_old_farm_closes(bool truckPanel)
    {
        using var t = GrownFarm();
        var gm = t.Manager;
        // The third pen exists only because GrownFarm built it, so on the new farm the open panel
        // would belong to a spot that is hidden.
        var spot = truckPanel ? gm.StopCar : gm.ListAllFences[2].ListAllDoors[1];
        var canvas = CanvasUpgrade.TapTargetOf(spot);
        if (truckPanel) canvas.UpdateInfoPanelUpgradeCar(); else canvas.UpdateInfoPanelUpgrade();
        var panel = truckPanel ? gm.TruckUpgradeCanvas.Owner : gm.UpgradeCanvas.Owner;
        Assert.True(panel.IsShown);
        gm.StartNewFarm();
        Assert.False(panel.IsShown);
        // Three seconds outlast the loading panel, so a panel that was only covered by it would be
        // seen here.
        t.Game.Seconds(3);
        Assert.False(panel.IsShown);
        Assert.Empty(t.Engine.Errors);
    }

    [Fact]
    public void The_loading_panel_covers_the_new_farm_for_2_5_seconds()
    {
        using var t = GrownFarm();
        var gm = t.Manager;
        Assert.False(gm.LoadingPanel.IsShown);
        gm.StartNewFarm();
        Assert.True(gm.LoadingPanel.IsShown);
        Assert.False(gm.ButtonNewEggButton.IsShown);
        Assert.False(gm.PanelNextEgg_.Owner.IsShown);
        t.Game.Frames(1);
        var egg = gm.LoadingPanel.LookupAllBelow<UiImage>().Single(i => i.Owner.Name == "LoadingEgg");
        Assert.Same(gm.ListAllNewEggData[1].SpriteEgg, egg.Sprite);
        // One frame has already passed, so it is taken off to land at 2.4 seconds after the start.
        // The next step goes to 2.6, which puts the end of the 2.5 seconds between the two checks.
        t.Game.Seconds(2.4 - TestGame.Frame);
        Assert.True(gm.LoadingPanel.IsShown);
        t.Game.Seconds(0.2);
        Assert.False(gm.LoadingPanel.IsShown);
    }

    [Fact]
    public void The_new_farm_runs_on_by_itself_without_an_engine_error()
    {
        using var t = GrownFarm();
        var gm = t.Manager;
        gm.StartNewFarm();
        // Two minutes are enough for the first gate, trough, barn and truck to earn and sell, yet
        // the sold count stays below the second kind's need, so the button is still hidden.
        t.Game.Seconds(120);

        Assert.Empty(t.Engine.Errors);
        Assert.True(gm.BigIntegerForBlackboard_.Value > 0);       // the first gate and trough pay
        Assert.True(gm.DictionaryAllBarns[IDProp.A].CurrentAmount > 0);
        Assert.True(gm.playerData.AllEggConsume > 0);            // truck A has sold eggs of the new kind
        Assert.Equal(1, gm.playerData.LevelStage);
        Assert.False(gm.ButtonNewEggButton.IsShown);
        Assert.Equal(GameManager.ConvertToSuffix(gm.playerData.AllEggConsume) + "/" + GameManager.ConvertToSuffix(t.Needed), gm.TextBarAllEgg.Text);
    }

    [Fact]
    public void At_the_last_kind_a_new_farm_changes_nothing()
    {
        using var t = GrownFarm();
        var gm = t.Manager;
        int last = gm.ListAllNewEggData.Count - 1;
        gm.playerData.LevelStage = last;
        var money = gm.BigIntegerForBlackboard_.Value;
        // ToArray copies the levels now; holding on to the records would compare them with
        // themselves.
        var doors = gm.DictionaryAllDoors.Values.Select(r => r.Level).ToArray();
        gm.StartNewFarm();
        Assert.Equal(last, gm.playerData.LevelStage);
        // A real reset would have set the money to 0, so an equal amount shows that the call
        // stopped before changing anything.
        Assert.Equal(money, gm.BigIntegerForBlackboard_.Value);
        Assert.Equal(doors, gm.DictionaryAllDoors.Values.Select(r => r.Level).ToArray());
        Assert.False(gm.LoadingPanel.IsShown);
        Assert.Empty(t.Engine.Errors);
    }

    [Fact]
    public void Nothing_is_saved_by_the_new_farm_and_the_next_save_brings_it_back_after_a_restart()
    {
        // A folder of its own for each run keeps saves from other runs and tests out of the
        // result.
        var dir = Path.Combine(Path.GetTempPath(), "eggfarm-test-" + Guid.NewGuid().ToString("N"));
        var legendary = "";
        BigInteger savedMoney;
        var t = new NewFarmGame(dir);
        var gm = t.Manager;
        legendary = gm.ListAllResearchItem.First(i => i.Tier_ == PropTier.Legendary).Name;
        gm.DictionaryAllResearchLevel[legendary] = 2;
        gm.DictionaryAllDoors["AB"].Level = 9;
        // Losing the focus makes the game save, so the file now holds the old farm: stage 0 and
        // door AB at level 9.
        t.Engine.SetFocus(false);
        gm.StartNewFarm();
        // Reads the stored record itself and not the live one, which StartNewFarm has already
        // moved to stage 1.
        var saved = t.Engine.Saves.Read<PlayerData?>(GameManager.SaveKey, null)!;
        Assert.Equal(0, saved.LevelStage);
        Assert.Equal(9, saved.DictionaryAllDoors["AB"].Level);

        t.Game.Seconds(3);
        // Read just before the second save with no frame between, so it is the amount that the
        // save holds.
        savedMoney = gm.BigIntegerForBlackboard_.Value;
        t.Engine.SetFocus(false);
        // The first engine is closed before the second game opens the same folder, which is why
        // this game is not in a using statement.
        t.Engine.Dispose();

        using var again = new NewFarmGame(dir);
        var m = again.Manager;
        Assert.Equal(1, m.playerData.LevelStage);
        Assert.Equal(0, m.DictionaryAllDoors["AB"].Level);
        Assert.Equal(2, m.DictionaryAllResearchLevel[legendary]);
        Assert.Same(m.ListAllNewEggData[1].SpriteEgg, m.EggImage.Sprite);
        Assert.Same(m.ListAllNewEggData[1].SpriteEgg, m.EggImageAtBar.Sprite);
        // The record is compared, not the live money, which can grow during the second that
        // NewFarmGame runs after the restart.
        Assert.Equal(savedMoney, m.playerData.Money);
        Assert.Equal(BigInteger.Zero, m.playerData.AllEggConsume);
        Assert.Empty(again.Engine.Errors);
    }
}
