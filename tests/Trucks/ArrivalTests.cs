/*
 * Checks when KnotraTruckArrive sends a truck in and what the entry does to it. Each test builds a
 * TruckGame, parks truck A of lane 0 at the stop, calls Execute by hand and reads the outcome from
 * the returned state and the truck's position. ParkAtStop clears TimeStart, so a test that needs a
 * due time has to write it after parking.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Trucks;

public class ArrivalTests
{
    [Theory]
    [InlineData(1, 1.9, false)]
    [InlineData(1, 2.0, true)]
    [InlineData(1, 600.0, true)]
    [InlineData(0, 2.0, false)]
    public void A_truck_is_due_once_it_is_bought_and_2_seconds_past_its_time(int level, double pastSeconds, bool enters)
    {
        using var t = new TruckGame();
        var truck = t.ParkAtStop(0, IDProp.A);
        t.Record(0, IDProp.A).Level = level;
        var due = new DateTime(2026, 3, 1, 13, 0, 0, DateTimeKind.Utc);
        truck.TimeStart = DateText.From(due);
        // SetClock goes forward only, so the due time must lie after the farm's start. The due
        // text keeps whole seconds, so the clock carries the fraction: at 1.9 s past the truck
        // stays, at exactly 2.0 s it enters.
        t.SetClock(due.AddSeconds(pastSeconds));

        new KnotraTruckArrive().Execute(truck, out var state);

        Assert.Equal(enters ? NumberState.ToNextState : NumberState.ToCurrentState, state);
        var lane = t.Lane(0);
        Assert.Equal((enters ? lane.PositionStart : lane.PositionStop).Placement.Position, truck.Placement.Position);
    }

    [Fact]
    public void A_truck_that_is_not_scheduled_never_enters()
    {
        using var t = new TruckGame();
        var truck = t.ParkAtStop(0, IDProp.A);
        t.SetClock(t.Now.AddDays(3));
        new KnotraTruckArrive().Execute(truck, out var state);
        Assert.Equal(NumberState.ToCurrentState, state);
    }

    [Fact]
    public void An_entering_truck_hides_its_trays_and_bar_and_drives_to_the_stop_in_4_seconds()
    {
        using var t = new TruckGame();
        var truck = t.ParkAtStop(0, IDProp.A);
        // A load of 500 is 20 full trays, so 19 are shown for the entry to hide.
        truck.CurrentAllEggInTruck = 500;
        truck.SetTruckFarmEggTray();
        truck.CurrentAllEggInTruck = 0;
        truck.Bar_.Owner.SetShown(true);
        truck.TimeStart = DateText.From(t.Now.AddSeconds(-10));

        new KnotraTruckArrive().Execute(truck, out _);
        // With no due time, the farm's own run of the truck cannot send it in again while the
        // frames below are stepped.
        truck.TimeStart = "";

        Assert.All(truck.ListAllEggTray, x => Assert.False(x.IsShown));
        Assert.False(truck.Bar_.Owner.IsShown);
        var lane = t.Lane(0);
        var start = lane.PositionStart.Placement.Position;
        var stop = lane.PositionStop.Placement.Position;
        t.Game.Seconds(2);
        Assert.True(Vector3.Distance(Vector3.Lerp(start, stop, 0.5f), truck.Placement.Position) < 0.2f);
        t.Game.Seconds(2.1);
        Assert.Equal(stop, truck.Placement.Position);
    }

    [Fact]
    public void A_truck_due_during_its_departure_is_stopped_where_it_is_and_sent_in_again()
    {
        using var t = new TruckGame();
        var truck = t.ParkAtStop(0, IDProp.A);
        truck.CurrentAllEggInTruck = 400;
        truck.SetTruckFarmEggTray();
        // With both flags up, Execute takes the departure branch instead of starting to load.
        truck.isAlreadyMoveTray = truck.isCanGo = true;
        new KnotraTruckAtStop().Execute(truck, out _);
        t.Game.Seconds(3);
        var lane = t.Lane(0);
        Assert.NotEqual(lane.PositionStop.Placement.Position, truck.Placement.Position);
        Assert.NotEqual(lane.PositionEnd.Placement.Position, truck.Placement.Position);

        truck.TimeStart = DateText.From(t.Now.AddSeconds(-5));
        new KnotraTruckArrive().Execute(truck, out var state);
        truck.TimeStart = "";
        Assert.Equal(NumberState.ToNextState, state);
        Assert.Equal(lane.PositionStart.Placement.Position, truck.Placement.Position);

        // The departure's end never comes: the truck reaches the stop and stays there, its trays still aboard.
        t.Game.Seconds(8);
        // Eight seconds cover the 4-second drive in and what was left of the departure, so a
        // departure tween still alive would show here as a truck at PositionEnd or as trays
        // without a parent.
        Assert.Equal(lane.PositionStop.Placement.Position, truck.Placement.Position);
        Assert.All(truck.ListAllEggTray, x => Assert.Same(truck.Placement, x.Placement.Parent));
        Assert.All(truck.ListAllEggTray, x => Assert.False(x.IsShown));
    }
}
