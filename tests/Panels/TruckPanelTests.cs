/*
 * Checks how opening a lane stop fills the truck upgrade panel: rows, capacities, prices, the
 * stop's red arrow marker and the pictures of the object panel. Each test builds its own
 * PanelGame, sets truck records or money, opens a stop and then reads the rows. Setup comes before
 * opening because the opening is what writes names, prices and buttons. Rows are shared between
 * lanes, so their content after one opening is the starting state of the next, and some tests
 * depend on that.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Panels;

public class TruckPanelTests
{
    /// <summary>
    /// Expected texts go through the game's own formatter, so these tests check which value a row
    /// shows and not how a large number is abbreviated.
    /// </summary>
    private static string Suffix(BigInteger v) => GameManager.ConvertToSuffix(v);

    [Fact]
    public void A_tap_on_a_lane_stop_gives_each_truck_of_the_lane_a_row_in_record_order()
    {
        using var g = new PanelGame();
        var stop = g.Stop(0);
        // The tap goes to the owner of the stop's tap target, so this test covers the route from
        // world input to panel, which the tests that call Open directly do not.
        g.TapWorld(CanvasUpgrade.TapTargetOf(stop).Owner);

        Assert.True(g.TruckPanel.IsShown);
        Assert.Same(stop.Owner, g.M.CurrentObject);
        Assert.Equal("Lane A", g.M.TruckUpgradeCanvas.NameText!.Text);
        var lane = g.M.ListAllLanesForTrucks[0];
        string[] letters = { "A", "B", "C", "D" };
        for (int i = 0; i < 4; i++)
        {
            var row = g.Row(i);
            Assert.Equal("A" + letters[i], row.IDPropTruck);
            Assert.Same(lane, row.SetCarsForLane_);
            Assert.Equal("Truck " + letters[i], row.NameText!.Text);
            // Row 0 holds the bought truck at level 1, and the other three are at level 0. Their
            // capacity texts therefore come from different levels.
            Assert.Equal("Capacity : " + Suffix(g.M.TruckCapacityAt(i == 0 ? 1 : 0)), row.CapacityText!.Text);
        }

        // Truck A is bought; the others offer their purchase at the count of bought trucks.
        var first = g.Row(0);
        Assert.True(first.PanelUpgrade!.IsShown);
        Assert.Equal("Level 1", first.LevelText!.Text);
        Assert.Equal("x1.0", first.CapacityMultiplyText!.Text);
        Assert.Equal(Suffix(g.M.ConvertToValueFromLevel(1, PriceType.PriceTruck)), first.PriceTextGreen!.Text);
        var unlock = g.M.ConvertToValueFromLevel(1, PriceType.UnlockBuildBarn_NewTruck);
        for (int i = 1; i < 4; i++)
        {
            var row = g.Row(i);
            Assert.True(row.PanelUnlock!.IsShown);
            Assert.False(row.PanelUpgrade!.IsShown);
            Assert.Equal("Buy", row.UnlockText!.Text);
            Assert.Equal("Truck " + letters[i], row.NameUnlockText!.Text);
            // Both outcomes are accepted, so the test does not depend on the starting balance.
            // Money equal to the price counts as affordable, and the price must then stand in the
            // green text, otherwise in the gray one.
            bool affordable = g.Money >= unlock;
            Assert.Equal(affordable, row.ButtonPriceUnlockGreen!.IsShown);
            Assert.Equal(Suffix(unlock), (affordable ? row.PriceUnlockTextGreen : row.PriceUnlockTextGray)!.Text);
        }
        Assert.True(stop.ButtonRedArrow!.IsShown);

        // The object panel's view is readied for capacities and takes the stop's picture.
        Assert.False(g.View.PanelForTimeAndCoin!.IsShown);
        Assert.True(g.View.CapacityText!.Owner.IsShown);
        Assert.Same(stop.Icon, g.View.Icon!.Sprite);
        Assert.Same(stop.Icon, g.View.IconUnlock!.Sprite);
        Assert.Equal(0, g.E.ErrorCount);
    }

    [Fact]
    public void A_truck_at_the_top_level_shows_max_and_never_lights_the_lane_marker()
    {
        using var g = new PanelGame();
        // All four trucks go to 150, the level shown as Max, and the money is made ample. A gray
        // button and a dark marker can then come from the level alone, not from a lack of money.
        for (int t = 0; t < 4; t++) g.TruckRecord(0, t).Level = 150;
        g.Money = BigInteger.Pow(10, 30);
        g.Open(g.Stop(0));
        var row = g.Row(0);
        Assert.Equal("Max", row.PriceTextGray!.Text);
        Assert.True(row.ButtonGray!.IsShown);
        Assert.False(row.ButtonGreen!.IsShown);
        Assert.Equal(3, row.ListStars.Count(s => s.IsShown));
        // A right offset of zero is the full bar.
        Assert.Equal(0f, row.Bar!.TopRightOffset.X);
        Assert.True(row.CorrectIcon!.IsShown);
        Assert.False(g.Stop(0).ButtonRedArrow!.IsShown);

        // One truck below the top, whichever row it is in, lights it.
        g.TruckRecord(0, 2).Level = 7;
        g.Open(g.Stop(0));
        Assert.True(g.Stop(0).ButtonRedArrow!.IsShown);
        Assert.True(g.Row(2).ButtonGreen!.IsShown);
        Assert.False(g.Row(2).CorrectIcon!.IsShown);
    }

    [Fact]
    public void The_lane_marker_stays_off_when_no_truck_is_affordable()
    {
        using var g = new PanelGame();
        // One coin is below both the upgrade price of the bought truck and the purchase price of
        // the next, so neither kind of row may light the marker.
        g.Money = 1;
        g.Open(g.Stop(0));
        Assert.False(g.Stop(0).ButtonRedArrow!.IsShown);
        Assert.True(g.Row(0).ButtonGray!.IsShown);
        Assert.True(g.Row(1).ButtonPriceUnlockGray!.IsShown);
    }

    [Fact]
    public void A_lane_with_more_trucks_than_rows_fills_the_rows_it_has_and_leaves_marker_and_icons()
    {
        using var g = new PanelGame();
        // A fifth record, AE, joins lane A while the panel has four rows. Records AA to AD fill
        // the rows, then AE finds none and the update throws.
        g.M.DictionaryAllCars.Add("AE", new PropData { ID_Fence = IDProp.A, IDProp = IDProp.E, Level = 0 });
        var marker = g.Stop(0).ButtonRedArrow!;
        // The marker is switched off and a coin sprite put in the icon beforehand. If the update
        // reached its closing steps before failing, the changed values would show it.
        marker.SetShown(false);
        var icon = Art.Coin;
        g.View.Icon!.Sprite = icon;
        var stop = CanvasUpgrade.TapTargetOf(g.Stop(0));
        // The lane's first frame has given its canvas the lane.
        Assert.Same(g.M.ListAllLanesForTrucks[0], stop.SetCarsForLane_);
        // The update is called directly so that the exception reaches the test. It comes after the
        // rows are filled, which is why row 3 already holds AD.
        Assert.Throws<InvalidOperationException>(stop.UpdateInfoPanelUpgradeCar);
        Assert.Equal("AD", g.Row(3).IDPropTruck);
        Assert.False(marker.IsShown);
        Assert.Same(icon, g.View.Icon.Sprite);
    }

    [Fact]
    public void Rows_past_a_shorter_lane_keep_what_the_lane_before_left_them()
    {
        using var g = new PanelGame();
        // Opening lane A first gives all four rows known content, which the last two must still
        // hold at the end.
        g.Open(g.Stop(0));
        // Lane B open, with two trucks only.
        g.M.playerData.LevelAllExpandCar = 1;
        g.M.SetAllLanes();
        // One frame has to run after SetAllLanes so that lane B's canvas is given its lane before
        // the stop is opened.
        g.Game.Frames(1);
        g.M.DictionaryAllCars.Remove("BC");
        g.M.DictionaryAllCars.Remove("BD");
        g.Open(g.Stop(1));
        Assert.Equal("Lane B", g.M.TruckUpgradeCanvas.NameText!.Text);
        Assert.Equal("BA", g.Row(0).IDPropTruck);
        Assert.Equal("BB", g.Row(1).IDPropTruck);
        // With BC and BD removed, lane B writes rows 0 and 1. Rows 2 and 3 are neither cleared nor
        // hidden, so row 2 keeps AC and row 3 still points at lane A's object.
        Assert.Equal("AC", g.Row(2).IDPropTruck);
        Assert.Same(g.M.ListAllLanesForTrucks[0], g.Row(3).SetCarsForLane_);
    }

    [Fact]
    public void Each_truck_writes_its_countdown_into_its_own_row()
    {
        using var g = new PanelGame();
        g.Open(g.Stop(0));
        g.Game.Frames(2);
        // The countdown is written while frames run, not by the opening. Row 0 has a bought truck
        // and gets a time, while row 1 has an unbought one and stays empty.
        Assert.NotEqual("", g.Row(0).TimeText!.Text);
        Assert.Equal("", g.Row(1).TimeText!.Text);
    }
}
