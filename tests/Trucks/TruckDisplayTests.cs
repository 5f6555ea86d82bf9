/*
 * Checks what a truck shows the player: its countdown in the upgrade list, the trays on its back
 * and its sprite. The countdown is written as frames run, into the row whose IDPropTruck equals
 * the truck's RecordKey. Trays and sprite change when SetTruckFarmEggTray or SetTruck is called,
 * so the tests set load or level first and then call.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Trucks;

public class TruckDisplayTests
{
    // r = due - now + 5 s, rounded halves to even.
    [Theory]
    [InlineData(10.0, false, 15)]
    [InlineData(-4.5, false, 0)]
    [InlineData(1.5, false, 6)]
    [InlineData(2.5, false, 8)]
    [InlineData(-5.5, false, -1)]
    [InlineData(10.0, true, -1)]
    public void The_countdown_writes_the_seconds_to_arrival_into_the_trucks_row(double dueInSeconds, bool loading, int shown)
    {
        using var t = new TruckGame();
        var truck = t.ParkAtStop(0, IDProp.A);
        var row = t.Manager.TruckUpgradeCanvas.ListAllCanvasUpgrade[1];
        row.IDPropTruck = truck.RecordKey;
        // The due text keeps whole seconds, so the clock carries the fraction.
        double fraction = dueInSeconds - Math.Floor(dueInSeconds);
        // For a due time 1.5 seconds ahead the next frame reads a half second, and now plus 1.5 is
        // a whole second that the text can hold.
        var now = t.AlignNextFrame(fraction == 0 ? 0 : 1 - fraction);
        truck.TimeStart = DateText.From(now.AddSeconds(dueInSeconds));
        Assert.Equal(now.AddSeconds(dueInSeconds), truck.DueTime);
        truck.isAlreadyMoveTray = loading;
        t.Game.Frames(1);
        // A negative value in the table stands for the word, reached by loading or by r below
        // zero. Due in -5.5 s gives r = -0.5 and reads Arriving, while -4.5 s gives 0.5, which
        // rounds to 0 and is still shown as a time.
        Assert.Equal(shown < 0 ? "Arriving" : t.Manager.CovertSeconds(shown), row.TimeText!.Text);
    }

    [Fact]
    public void A_truck_without_a_row_writes_no_countdown()
    {
        using var t = new TruckGame();
        var rows = t.Manager.TruckUpgradeCanvas.ListAllCanvasUpgrade;
        // BA is truck A of lane B, which a new farm has not bought, so the running truck AA finds
        // no row of its own.
        foreach (var r in rows) { r.IDPropTruck = "BA"; r.TimeText!.Text = "kept"; }
        t.Game.Seconds(1);
        Assert.All(rows, r => Assert.Equal("kept", r.TimeText!.Text));
        Assert.Empty(t.Engine.Errors);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(49, 0)]
    [InlineData(50, 1)]
    [InlineData(74, 1)]
    [InlineData(999, 38)]
    [InlineData(1000, 39)]
    [InlineData(1025, 40)]
    [InlineData(100000, 40)]
    public void The_truck_shows_one_tray_less_than_its_full_trays(int load, int shownTrays)
    {
        using var t = new TruckGame();
        var truck = t.ParkAtStop(0, IDProp.A);
        truck.CurrentAllEggInTruck = load;
        // Shown trays are load / 25 rounded down, less one, kept between 0 and 40: 74 gives 2 - 1
        // = 1, and 1025 gives 41 - 1 = 40.
        truck.SetTruckFarmEggTray();
        Assert.Equal(TruckFarmScript.DisplayTrays, truck.ListAllEggTray.Count);
        // The same tray held twice would pass the count above but leave a gap in the stack.
        Assert.Equal(TruckFarmScript.DisplayTrays, truck.ListAllEggTray.Distinct().Count());
        for (int i = 0; i < truck.ListAllEggTray.Count; i++)
        {
            var tray = truck.ListAllEggTray[i];
            Assert.Equal(i < shownTrays, tray.IsShown);
            // Hidden trays are checked too: they stay attached and in their place in the stack.
            Assert.Same(truck.Placement, tray.Placement.Parent);
            Assert.Equal(new Vector3(0.1f, 0.1f * (i + 1), -0.4f * (i + 1)), tray.Placement.LocalPosition);
        }
    }

    [Fact]
    public void A_truck_of_level_50_or_more_shows_no_trays()
    {
        using var t = new TruckGame();
        var truck = t.ParkAtStop(0, IDProp.A);
        truck.CurrentAllEggInTruck = 1000;
        // Draws 39 trays at the starting level first, so the second call has to hide trays that
        // are already shown.
        truck.SetTruckFarmEggTray();
        t.Record(0, IDProp.A).Level = 50;
        truck.SetTruckFarmEggTray();
        Assert.All(truck.ListAllEggTray, tray => Assert.False(tray.IsShown));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(49, 0)]
    [InlineData(50, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(149, 2)]
    public void The_truck_look_follows_its_level_in_steps_of_50(int level, int entry)
    {
        using var t = new TruckGame();
        t.Buy(0, IDProp.B, level);
        // The sprite entry is the level divided by 50, rounded down: 99 gives 1 and 100 gives 2.
        Assert.Same(t.Manager.DictionaryAllTruckSprite[entry], t.Truck(0, IDProp.B).carSprite_.Sprite);
    }
}
