/*
 * Checks the bar that shows eggs sold against the eggs needed for the next kind, and the button
 * that appears when the need is met. The bar's position is the x of its top right offset, -500
 * when empty and 0 when full, and the drawn fill is derived from it. Some tests call SetBarAllEgg
 * directly; others only let a frame pass, because the farm also refreshes the bar by itself.
 * AllEggConsume in the player record is the sold count that all of this reads.
 */
using EggFarm.Game;
using EggFarm.Platform;
using EggFarm.Tests.Trucks;

namespace EggFarm.Tests.NewFarm;

public class EggBarTests
{
    /// <summary>
    /// The x is -500 + 500 * sold / needed: half the need gives -250 and twice the need gives 500,
    /// so the value is not capped. The button appears at exactly the need, not only above it.
    /// </summary>
    [Theory]
    [InlineData(0, 1, -500f, false)]
    [InlineData(1, 2, -250f, false)]
    [InlineData(1, 1, 0f, true)]
    [InlineData(2, 1, 500f, true)]
    public void The_bar_runs_from_minus_500_to_0_at_the_needed_count_and_past_it_above(int numerator, int denominator, float expectedX, bool button)
    {
        using var t = new NewFarmGame();
        var gm = t.Manager;
        var needed = t.Needed;
        // An even need can be halved without a remainder; with an odd one the whole-number
        // division would miss -250 by a little.
        Assert.True(needed > 0 && needed % 2 == 0);
        float y = gm.BarAllEgg.TopRightOffset.Y;

        // Multiplies before dividing, since 1 / 2 in whole numbers would be 0.
        gm.playerData.AllEggConsume = needed * numerator / denominator;
        gm.SetBarAllEgg();

        Assert.Equal(expectedX, gm.BarAllEgg.TopRightOffset.X);
        Assert.Equal(y, gm.BarAllEgg.TopRightOffset.Y);
        Assert.Equal(button, gm.ButtonNewEggButton.IsShown);
        Assert.Equal(GameManager.ConvertToSuffix(gm.playerData.AllEggConsume) + "/" + GameManager.ConvertToSuffix(needed), gm.TextBarAllEgg.Text);
    }

    [Fact]
    public void The_first_kind_needs_the_curves_value_at_level_1_and_the_bar_says_so_from_the_start()
    {
        using var t = new NewFarmGame();
        var gm = t.Manager;
        Assert.Equal(BigInteger.Parse("30000"), t.Needed); // the data's second kind is 30k sold eggs away
        // The test makes no refresh call of its own, so the text and position come from the farm's
        // first second.
        Assert.Equal("0/30k", gm.TextBarAllEgg.Text);
        Assert.Equal(-500f, gm.BarAllEgg.TopRightOffset.X);
        Assert.False(gm.ButtonNewEggButton.IsShown);
        Assert.Empty(t.Engine.Errors);
    }

    [Fact]
    public void The_drawn_fill_follows_the_bar_and_stops_at_the_bars_end()
    {
        using var t = new NewFarmGame();
        var gm = t.Manager;
        // Looks among everything below the bar's parent and needs exactly one object of this name;
        // Single throws on none or on two.
        var fill = gm.BarAllEgg.Placement.Parent!.Owner.LookupAllBelow<UiImage>().Single(i => i.Owner.Name == "EggBarFill");
        gm.playerData.AllEggConsume = t.Needed / 4;
        t.Game.Frames(1);
        Assert.Equal(0.25f, fill.Fill, 4);
        gm.playerData.AllEggConsume = t.Needed * 3;
        t.Game.Frames(1);
        // At three times the need the offset runs on to -500 + 1500 = 1000, while the fill stops
        // at 1.
        Assert.Equal(1000f, gm.BarAllEgg.TopRightOffset.X);
        Assert.Equal(1f, fill.Fill);
    }

    [Fact]
    public void The_refresh_never_hides_the_button()
    {
        using var t = new NewFarmGame();
        var gm = t.Manager;
        gm.playerData.AllEggConsume = t.Needed;
        gm.SetBarAllEgg();
        // Dropping the count moves the bar back, but the button stays shown; starting a new farm
        // is what hides it.
        gm.playerData.AllEggConsume = 0;
        gm.SetBarAllEgg();
        Assert.True(gm.ButtonNewEggButton.IsShown);
        Assert.Equal(-500f, gm.BarAllEgg.TopRightOffset.X);
    }

    [Fact]
    public void A_sale_moves_the_bar_and_the_sale_that_reaches_the_need_shows_the_button()
    {
        using var game = new TruckGame();
        var gm = game.Manager;
        var needed = gm.DictionaryCapacity[CapacityType.CapacityEggForNextLevel].StatsProgression_.ValueForLevel(1);
        var truck = game.ParkAtStop(0, IDProp.A);

        // Each sale brings 15,000 of the 30,000 needed. The truck is loaded again before the
        // second sale, and the frame after each sale lets the bar catch up.
        truck.CurrentAllEggInTruck = needed / 2;
        KnotraTruckAtStop.DepartAndSell(truck);
        game.Game.Frames(1);
        Assert.Equal(-250f, gm.BarAllEgg.TopRightOffset.X);
        Assert.False(gm.ButtonNewEggButton.IsShown);

        truck.CurrentAllEggInTruck = needed / 2;
        KnotraTruckAtStop.DepartAndSell(truck);
        game.Game.Frames(1);
        Assert.Equal(0f, gm.BarAllEgg.TopRightOffset.X);
        Assert.Equal("30k/30k", gm.TextBarAllEgg.Text);
        Assert.True(gm.ButtonNewEggButton.IsShown);
        Assert.Empty(game.Engine.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void A_need_of_nothing_shows_a_full_bar_and_the_button_at_once(int sold)
    {
        using var t = new NewFarmGame();
        var gm = t.Manager;
        // Puts in a curve whose need comes out as 0. Sold divided by needed then has no value, so
        // the bar is expected at its full position for 0 sold and for 7 alike.
        gm.DictionaryCapacity[CapacityType.CapacityEggForNextLevel] = new StatsProgressionEdit { StatsProgression_ = new ProgressionCurve { PeakValueText = "" } };
        gm.playerData.AllEggConsume = sold;
        gm.SetBarAllEgg();
        Assert.Equal(0f, gm.BarAllEgg.TopRightOffset.X);
        Assert.True(gm.ButtonNewEggButton.IsShown);
        Assert.Equal(sold + "/0", gm.TextBarAllEgg.Text);
    }

    [Fact]
    public void At_the_last_kind_the_bar_fills_but_no_button_leads_past_it()
    {
        using var t = new NewFarmGame();
        var gm = t.Manager;
        gm.playerData.LevelStage = gm.ListAllNewEggData.Count - 1;
        // Needed reads the current stage, so the stage must be set before this line.
        gm.playerData.AllEggConsume = t.Needed * 2;
        gm.SetBarAllEgg();
        Assert.Equal(500f, gm.BarAllEgg.TopRightOffset.X);
        Assert.False(gm.ButtonNewEggButton.IsShown);
    }
}
