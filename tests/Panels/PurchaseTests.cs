/*
 * Checks what BuyUpgrade changes for each kind of spot: the level or count, the wallet, the scene
 * and the panel. A spot must be opened first, because the purchase acts on the manager's current
 * object. The expected price is worked out before the purchase, as buying changes the level or
 * count that it depends on. After a purchase the panel shows the next offer, or closes when no pen
 * or lane is left. Trucks are bought through the rows of the truck panel, the other spots through
 * the one object view.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Panels;

public class PurchaseTests
{
    /// <summary>
    /// Level 0 selects the unlock price and a higher level the upgrade price. Spot 0 is already
    /// bought, so spots 1 and 2 serve as the unbought ones.
    /// </summary>
    [Theory]
    [InlineData(GateType.FirstGate, 0, 3, PriceType.PriceFence)]
    [InlineData(GateType.FirstGate, 1, 0, PriceType.UnlockFence)]
    [InlineData(GateType.Tray, 0, 12, PriceType.PriceTray)]
    [InlineData(GateType.Tray, 2, 0, PriceType.UnlockTray)]
    public void A_gate_or_trough_costs_its_level_price_or_its_unlock_at_the_farm_wide_count(GateType kind, int spot, int level, PriceType priceKind)
    {
        using var g = new PanelGame();
        bool tray = kind == GateType.Tray;
        var records = tray ? g.M.DictionaryAllTrays : g.M.DictionaryAllDoors;
        var door = tray ? g.Trough(0, spot) : g.Gate(0, spot);
        var record = records[RecordKeys.Of(IDProp.A, (IDProp)spot)];
        record.Level = level;
        records[RecordKeys.Of(IDProp.C, IDProp.B)].Level = 2; // a bought one in a pen not yet built counts
        // An unlock is priced by the number of records above level 0 over the whole farm. For gate
        // B that is 2: gate A of the first pen and the record raised above.
        var price = g.M.ConvertToValueFromLevel(level > 0 ? level : GameManager.CountBought(records), priceKind);
        g.Money = 10_000;
        g.Open(door);

        g.View.BuyUpgrade();

        Assert.Equal(level + 1, record.Level);
        Assert.Equal(10_000 - price, g.Money);
        // A spot with a level has no lock, whether it was just unlocked or bought before.
        Assert.False(door.Lock!.IsShown);
        Assert.Equal("Level " + (level + 1), g.View.LevelText!.Text);
        Assert.True(g.ObjectPanel.IsShown);
        Assert.Equal(0, g.E.ErrorCount);
    }

    [Fact]
    public void A_barns_first_level_raises_the_barn_count_before_its_price_is_taken_and_later_levels_leave_it()
    {
        using var g = new PanelGame();
        g.Money = 100_000;
        var barnA = g.Barn(0);
        Assert.Equal(0, g.M.playerData.LevelAllBarn);
        var unlock = g.M.ConvertToValueFromLevel(0, PriceType.UnlockBuildBarn_NewTruck);
        g.Open(barnA);
        g.View.BuyUpgrade();
        Assert.Equal(1, g.M.playerData.LevelAllBarn);
        Assert.Equal(1, g.M.DictionaryAllBarns[IDProp.A].Level);
        // The amount taken is the price at a count of 0, although the count is already 1 by then.
        // The price must therefore be fixed before the count is raised.
        Assert.Equal(100_000 - unlock, g.Money);
        // The rebuild offers the next barn: its tap target is shown now.
        Assert.True(CanvasUpgrade.TapTargetOf(g.Barn(1)).Owner.ActiveInTree);
        Assert.True(g.View.PanelUpgrade!.IsShown);

        var before = g.Money;
        // From level 1 on the barn's own level sets the price, and the farm-wide count stays at 1.
        var next = g.M.ConvertToValueFromLevel(1, PriceType.PriceBarn);
        g.View.BuyUpgrade();
        Assert.Equal(1, g.M.playerData.LevelAllBarn);
        Assert.Equal(2, g.M.DictionaryAllBarns[IDProp.A].Level);
        Assert.Equal(before - next, g.Money);

        // Barn B's first level, priced at one bought barn.
        before = g.Money;
        g.Open(g.Barn(1));
        g.View.BuyUpgrade();
        Assert.Equal(2, g.M.playerData.LevelAllBarn);
        Assert.Equal(before - g.M.ConvertToValueFromLevel(1, PriceType.UnlockBuildBarn_NewTruck), g.Money);
        Assert.Equal(0, g.E.ErrorCount);
    }

    [Fact]
    public void Buying_a_truck_through_its_row_shows_and_schedules_it_once_and_later_only_changes_its_look()
    {
        using var g = new PanelGame();
        g.Money = 1_000_000;
        g.TapWorld(CanvasUpgrade.TapTargetOf(g.Stop(0)).Owner);
        var row = g.Row(1);
        var truck = g.M.ListAllLanesForTrucks[0].DictionaryAllTruck[IDProp.B];
        Assert.False(truck.Owner.IsShown);
        // An empty start time means that no departure is scheduled for the truck.
        Assert.Equal("", truck.TimeStart);
        // The unlock is priced at 1, not at the level 0 of the truck being bought.
        var price = g.M.ConvertToValueFromLevel(1, PriceType.UnlockBuildBarn_NewTruck);

        g.Tap(g.ScreenOf(row.ButtonPriceUnlockGreen!));
        Assert.Equal(1, g.TruckRecord(0, 1).Level);
        Assert.Equal(1_000_000 - price, g.Money);
        Assert.True(truck.Owner.IsShown);
        // Kept to show below that a later level does not schedule the truck again.
        var due = truck.TimeStart;
        Assert.NotEqual("", due);
        Assert.True(g.TruckPanel.IsShown);
        Assert.True(row.PanelUpgrade!.IsShown);
        Assert.Equal("Level 1", row.LevelText!.Text);

        // Later levels: the look by level / 50 and no new departure time.
        g.TruckRecord(0, 1).Level = 49;
        var before = g.Money;
        row.BuyUpgrade();
        Assert.Equal(50, g.TruckRecord(0, 1).Level);
        Assert.Equal(before - g.M.ConvertToValueFromLevel(49, PriceType.PriceTruck), g.Money);
        Assert.Same(g.M.DictionaryAllTruckSprite[1], truck.carSprite_.Sprite);
        Assert.Equal(due, truck.TimeStart);
        Assert.True(g.TruckPanel.IsShown);
        Assert.Equal(0, g.E.ErrorCount);
    }

    [Fact]
    public void Building_a_pen_from_any_marker_builds_the_one_after_the_last_and_starts_its_flock()
    {
        using var g = new PanelGame();
        g.Money = 1_000_000;
        var price = g.M.ConvertToValueFromLevel(0, PriceType.UnlockExpand_BuildFence);
        // The marker of pen index 5 is opened, yet index 1 is built, because the purchase follows
        // LevelAllFence and not the marker.
        g.Open(g.BuildMarker(5));
        g.View.BuyUpgrade();

        Assert.Equal(1, g.M.playerData.LevelAllFence);
        Assert.Equal(1_000_000 - price, g.Money);
        var pen = g.Pen(1);
        Assert.True(pen.AfterUpgrade.ActiveInTree);
        Assert.True(pen.Particle_.IsShown);
        Assert.Equal(1, pen.Particle_.Lookup<ParticleEffect>()!.PlayCount);
        // The next pen now shows its unbuilt state, and the panel has moved on to offer it.
        Assert.True(g.Pen(2).BeforeUpgrade.ActiveInTree);
        Assert.True(g.ObjectPanel.IsShown);
        Assert.Equal("Chick Barn C", g.View.NameText!.Text);

        // The flock does not arrive with the purchase itself, so the game runs on before pen B's
        // entry is looked for.
        g.Game.Seconds(3);
        Assert.True(g.M.DictionaryListAllPassengers.ContainsKey(IDProp.B));
        Assert.Equal(0, g.E.ErrorCount);
    }

    [Fact]
    public void Building_the_last_pen_closes_the_panel()
    {
        using var g = new PanelGame();
        int last = g.M.ListAllFences.Count - 1;
        g.M.playerData.LevelAllFence = last - 1;
        // Writing the level alone does not change the scene; this call brings the pens in line
        // with it, so that the last one is the next to build.
        g.M.SetAllFences();
        g.Money = BigInteger.Pow(10, 12);
        g.Open(g.BuildMarker(last));
        g.View.BuyUpgrade();
        Assert.Equal(last, g.M.playerData.LevelAllFence);
        // No pen is left to offer, so the panel closes instead of refreshing.
        Assert.False(g.ObjectPanel.IsShown);
        Assert.True(g.Pen(last).AfterUpgrade.ActiveInTree);
        Assert.False(g.Pen(last).BuildButton.ActiveInTree);
    }

    [Fact]
    public void Opening_a_lane_gives_its_first_truck_at_no_further_cost_and_the_last_lane_closes_the_panel()
    {
        using var g = new PanelGame();
        g.Money = BigInteger.Pow(10, 12);
        var start = g.Money;
        var price = g.M.ConvertToValueFromLevel(0, PriceType.UnlockExpand_BuildFence);
        g.Open(g.ExpandMarker);
        g.View.BuyUpgrade();

        Assert.Equal(1, g.M.playerData.LevelAllExpandCar);
        // Only the lane's price has left the wallet, so the first truck, at level 1 below, came
        // without a charge.
        Assert.Equal(start - price, g.Money);
        var lane = g.M.ListAllLanesForTrucks[1];
        Assert.True(lane.Owner.IsShown);
        Assert.Equal(1, g.TruckRecord(1, 0).Level);
        Assert.Equal(0, g.TruckRecord(1, 1).Level);
        Assert.True(lane.DictionaryAllTruck[IDProp.A].Owner.IsShown);
        Assert.NotEqual("", lane.DictionaryAllTruck[IDProp.A].TimeStart);
        Assert.True(lane.Particle_!.IsShown);
        Assert.True(g.ObjectPanel.IsShown);
        Assert.Equal("Expand Lane C", g.View.NameText!.Text);

        // The expand marker is still the current object, so the purchase can be repeated without
        // opening it again. These two raise the level from 1 to 3, the last lane.
        g.View.BuyUpgrade();
        g.View.BuyUpgrade();
        Assert.Equal(3, g.M.playerData.LevelAllExpandCar);
        Assert.False(g.ObjectPanel.IsShown);
        Assert.False(g.M.ExpandPathButton.IsShown);
        Assert.Equal(0, g.E.ErrorCount);
    }

    [Fact]
    public void A_purchase_raises_the_money_change_once_before_the_upgrade_effect_plays()
    {
        using var g = new PanelGame();
        var gate = g.Gate(0, 0);
        g.Open(gate);
        // The -1 stands for no change seen yet and cannot be mistaken for a play count.
        int changes = 0, playsAtChange = -1;
        // Subscribed after the panel is opened, so the count covers just the purchase.
        g.M.BigIntegerForBlackboard_.ValueEvent.Subscribe(_ =>
        {
            changes++;
            playsAtChange = gate.ParticleUpgrade!.PlayCount;
        });
        int plays = gate.ParticleUpgrade!.PlayCount;
        g.View.BuyUpgrade();
        Assert.Equal(1, changes);
        // During the wallet's change the effect still has its old play count, so code that listens
        // to the wallet runs before the effect starts.
        Assert.Equal(plays, playsAtChange);
        Assert.Equal(plays + 1, gate.ParticleUpgrade.PlayCount);
    }

    [Fact]
    public void Without_a_spot_under_the_current_object_the_purchase_changes_nothing()
    {
        using var g = new PanelGame();
        g.M.CurrentObject = SceneObject.Create("NotASpot");
        // The missing DoorSubway ends the purchase with an exception before any money is taken.
        Assert.Throws<InvalidOperationException>(g.View.BuyUpgrade);
        Assert.Equal(new BigInteger(300), g.Money);
    }
}
