/*
 * Checks how GameManager.SetAllLanes rebuilds the truck lanes from saved state, and how SetCarTime
 * spaces the trucks of one lane. The tests change playerData.LevelAllExpandCar, which holds the
 * index of the last open lane, the levels in DictionaryAllCars or a truck's TimeStart, then
 * rebuild and read back visibility, positions and due times. A bought truck is due 5 seconds after
 * the rebuild, plus 1 second per lane index and 15 seconds per letter after A. The rebuild reads
 * levels and the lane counter when it is called, so they must be set first.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Trucks;

public class LaneRebuildTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // The positions are sums of floats, so they are compared within a small distance instead
        // of for equality.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void First_start_makes_every_lanes_records_and_schedules_truck_A_of_lane_A()
    {
        using var t = new TruckGame();
        var gm = t.Manager;
        Assert.Equal(FarmScene.LaneCount * 4, gm.DictionaryAllCars.Count);
        foreach (var (key, record) in gm.DictionaryAllCars)
        {
            Assert.Equal(key, RecordKeys.Of(record.ID_Fence, record.IDProp));
            // On a new farm truck A of lane A is the one bought truck; the other records exist at
            // level 0, so a lookup by key works before a purchase.
            Assert.Equal(key == "AA" ? 1 : 0, record.Level);
        }
        Assert.True(t.Truck(0, IDProp.A).Owner.IsShown);
        Assert.False(t.Truck(0, IDProp.B).Owner.IsShown);
        Assert.NotNull(t.Truck(0, IDProp.A).DueTime);
        Assert.Null(t.Truck(0, IDProp.B).DueTime);

        Assert.True(t.Lane(0).Owner.IsShown);
        for (int i = 1; i < FarmScene.LaneCount; i++) Assert.False(t.Lane(i).Owner.IsShown);
        AssertNear(FarmScene.FirstLanePosition, t.Lane(0).Placement.Position);
        AssertNear(new Vector3(-9f, 8.1f, 0), gm.BorderPath.Placement.LocalPosition);
        AssertNear(new Vector3(20.83f, -8.63f, -2.19f), gm.ExpandPathButton.Placement.LocalPosition);
        Assert.True(gm.ExpandPathButton.IsShown);
        Assert.Empty(t.Engine.Errors);
    }

    [Fact]
    public void The_rebuild_places_open_lanes_and_sizes_the_lane_area_by_the_lane_counter()
    {
        using var t = new TruckGame();
        var gm = t.Manager;
        // Read before the rebuild, because the rebuild must change the height of the ground and
        // leave its width alone.
        float width = gm.GroundPath.Size.X;
        gm.playerData.LevelAllExpandCar = 2;
        gm.SetAllLanes();

        for (int i = 0; i <= 2; i++)
        {
            Assert.True(t.Lane(i).Owner.IsShown);
            AssertNear(t.Lane(0).Placement.Position + new Vector3(2.5f * i, 1.25f * i, 0), t.Lane(i).Placement.Position);
        }
        Assert.False(t.Lane(3).Owner.IsShown);
        // Each open lane after the first shifts the border and the marker by (2.5, 1.25). Two
        // lanes give (5, 2.5), which takes the border from (-9, 8.1) at first start to (-4, 10.6).
        AssertNear(new Vector3(-4f, 10.6f, 0), gm.BorderPath.Placement.LocalPosition);
        AssertNear(new Vector3(25.83f, -6.13f, -2.19f), gm.ExpandPathButton.Placement.LocalPosition);
        // The marker stands, and is drawn, at the next lane's stop, where its panel centres the camera.
        var nextStop = t.Lane(0).Placement.Position + FarmScene.LaneStopOffset + new Vector3(2.5f * 3, 1.25f * 3, 0);
        var at = gm.ExpandPathButton.Placement.Position;
        // Depth is left out, since the marker has its own Z; only the place on screen matters
        // here.
        Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(nextStop.X, nextStop.Y)), 0f, 1f);
        var picture = gm.ExpandPathButton.LookupAllBelow<SpriteView>().First(v => v.Sprite == Art.MarkerExpand).Placement.Position;
        Assert.InRange(Vector2.Distance(new Vector2(picture.X, picture.Y), new Vector2(at.X, at.Y)), 0f, 0.01f);
        var row = gm.DictionaryAllExpandValue[2];
        Assert.Equal(new Vector2(width, row.height), gm.GroundPath.Size);
        AssertNear(new Vector3(0, row.Y_Value, 0), gm.GroundPath.Placement.LocalPosition);
    }

    [Fact]
    public void The_expand_marker_hides_with_every_lane_open_and_shows_again_for_fewer()
    {
        using var t = new TruckGame();
        var gm = t.Manager;
        // The counter is an index, so LaneCount - 1 means the last lane is open and no next lane
        // is left for the marker to offer.
        gm.playerData.LevelAllExpandCar = FarmScene.LaneCount - 1;
        gm.SetAllLanes();
        Assert.False(gm.ExpandPathButton.IsShown);
        gm.playerData.LevelAllExpandCar = 0;
        gm.SetAllLanes();
        Assert.True(gm.ExpandPathButton.IsShown);
    }

    [Fact]
    public void Trucks_A_to_D_of_lane_index_3_leave_8_23_38_and_53_seconds_after_the_rebuild()
    {
        using var t = new TruckGame();
        foreach (var letter in FarmScene.TruckLetters) t.Record(3, letter).Level = 1;
        var rebuilt = t.Now;
        t.Manager.SetAllLanes();

        // Lane index 3 gives 3 + 5 = 8 seconds for truck A, and B, C and D follow at steps of 15.
        int[] after = { 8, 23, 38, 53 };
        for (int k = 0; k < 4; k++)
        {
            var truck = t.Truck(3, FarmScene.TruckLetters[k]);
            Assert.Equal(DateText.From(rebuilt.AddSeconds(after[k])), truck.TimeStart);
            Assert.True(truck.Owner.IsShown);
        }
    }

    [Fact]
    public void A_rebuild_restarts_the_schedule_of_bought_trucks_on_every_lane_hidden_ones_included()
    {
        using var t = new TruckGame();
        t.Record(2, IDProp.B).Level = 1; // lane C is not open
        // A time still three hours ahead shows that the rebuild overwrites valid schedules and
        // does not just fill in missing ones.
        t.Truck(0, IDProp.A).TimeStart = DateText.From(t.Now.AddHours(3));
        t.Manager.SetAllLanes();
        Assert.Equal(DateText.From(t.Now.AddSeconds(5)), t.Truck(0, IDProp.A).TimeStart);
        // Lane index 2 gives 2 + 5 = 7 seconds, and letter B adds 15. The truck is scheduled and
        // shown although its lane stays hidden.
        Assert.Equal(DateText.From(t.Now.AddSeconds(7 + 15)), t.Truck(2, IDProp.B).TimeStart);
        Assert.True(t.Truck(2, IDProp.B).Owner.IsShown);
        Assert.False(t.Lane(2).Owner.IsShown);
    }

    [Fact]
    public void After_the_records_are_cleared_the_rebuild_makes_them_anew_and_keeps_earlier_trucks_shown()
    {
        using var t = new TruckGame();
        var gm = t.Manager;
        t.Buy(0, IDProp.B);
        gm.playerData.LevelAllExpandCar = 1;
        gm.SetAllLanes();
        Assert.True(t.Lane(1).Owner.IsShown);

        // Clearing the dictionary while the scene objects live on leaves the rebuild to make new
        // records beside trucks that are already shown.
        gm.DictionaryAllCars.Clear();
        gm.playerData.LevelAllExpandCar = 0;
        gm.SetAllLanes();

        Assert.Equal(1, t.Record(0, IDProp.A).Level);
        Assert.Equal(0, t.Record(0, IDProp.B).Level);
        // The new record has level 0, yet the truck stays visible: the rebuild does not hide a
        // truck that was shown earlier.
        Assert.True(t.Truck(0, IDProp.B).Owner.IsShown);
        Assert.False(t.Lane(1).Owner.IsShown);
        Assert.Equal(DateText.From(t.Now.AddSeconds(5)), t.Truck(0, IDProp.A).TimeStart);
        Assert.True(gm.ExpandPathButton.IsShown);
    }

    [Fact]
    public void Set_car_time_with_a_letter_after_D_changes_no_time()
    {
        using var t = new TruckGame();
        var lane = t.Lane(0);
        // ToArray takes the values now. A lazy Select would be read after SetCarTime and would
        // compare the new times with themselves.
        var before = lane.DictionaryAllTruck.Values.Select(x => x.TimeStart).ToArray();
        t.Manager.SetCarTime(IDProp.E, lane);
        Assert.Equal(before, lane.DictionaryAllTruck.Values.Select(x => x.TimeStart).ToArray());
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a time")]
    [InlineData("03/01/2026 12:00:05")]
    public void A_later_truck_keeps_its_spacing_when_truck_A_has_no_readable_time(string truckA)
    {
        using var t = new TruckGame();
        var lane = t.Lane(1);
        lane.DictionaryAllTruck[IDProp.A].TimeStart = truckA;
        var now = t.Now;
        t.Manager.SetCarTime(IDProp.C, lane);
        // Truck A gives no base time, so C is counted from the current time: 1 for the lane index,
        // 5 for the start and 30 for two letters.
        Assert.Equal(DateText.From(now.AddSeconds(1 + 5 + 30)), lane.DictionaryAllTruck[IDProp.C].TimeStart);
    }

    [Fact]
    public void An_unreadable_due_time_counts_as_not_scheduled_until_the_next_rebuild()
    {
        using var t = new TruckGame(startSeconds: 0.5);
        var truck = t.Truck(0, IDProp.A);
        var row = t.Manager.TruckUpgradeCanvas.ListAllCanvasUpgrade[0];
        row.IDPropTruck = truck.RecordKey;
        row.TimeText!.Text = "untouched";
        truck.TimeStart = "garbage";
        // Twenty seconds run well past the time at which the first schedule would have sent the
        // truck in, so staying at PositionEnd shows that the unreadable text stopped it.
        t.Game.Seconds(20);
        Assert.Equal("untouched", row.TimeText.Text);
        Assert.Equal(t.Lane(0).PositionEnd.Placement.Position, truck.Placement.Position);
        Assert.Empty(t.Engine.Errors);

        t.Manager.SetAllLanes();
        Assert.Equal(DateText.From(t.Now.AddSeconds(5)), truck.TimeStart);
    }
}
