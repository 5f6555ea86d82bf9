using EggFarm.Platform;

namespace EggFarm.Game;

// Farm rebuild of truck lanes and departure times.
public sealed partial class GameManager
{
    /// <summary>Seconds after truck A of its lane that trucks B, C and D leave.</summary>
    private static readonly int[] LaterTruckSpacing = { 15, 30, 45 };

    /// <summary>Each open lane stands this far from the one before; the border and the expand-lane button move on by it per open lane.</summary>
    public static readonly Vector3 LaneStep = new(2.5f, 1.25f, 0);
    /// <summary>Local positions of the border and of the expand-lane button with only the first lane open.</summary>
    public static readonly Vector3 BorderPathOrigin = new(-9f, 8.1f, 0), ExpandPathButtonOrigin = new(20.83f, -8.63f, -2.19f);

    /// <summary>
    /// Rebuilds every lane from the records: makes a lane's truck records when it has none, shows
    /// and schedules every bought truck, shows and places the open lanes and sizes the lane area.
    /// </summary>
    public void SetAllLanes()
    {
        int open = playerData.LevelAllExpandCar;
        for (int i = 0; i < ListAllLanesForTrucks.Count; i++)
        {
            var lane = ListAllLanesForTrucks[i];
            foreach (var (_, truck) in lane.DictionaryAllTruck)
            {
                if (!HasTruckRecords(lane.ID_Lane)) AddTruckRecords(lane);
                var record = DictionaryAllCars[RecordKeys.Of(lane.ID_Lane, truck.IDProp)];
                if (record.Level < 1) continue;
                truck.Owner.SetShown(true);
                truck.SetTruck();
                SetCarTime(record.IDProp, lane);
            }
            if (i > open)
            {
                lane.Owner.SetShown(false);
                continue;
            }
            lane.Owner.SetShown(true);
            lane.Placement.Position = ListAllLanesForTrucks[0].Placement.Position + LaneStep * i;
            Engine.Log.Write("checkkkkmmmm,,,");
        }

        var expand = DictionaryAllExpandValue[open];
        GroundPath.Size = new Vector2(GroundPath.Size.X, expand.height);
        GroundPath.Placement.LocalPosition = new Vector3(0, expand.Y_Value, 0);
        BorderPath.Placement.LocalPosition = LaneStep * open + BorderPathOrigin;
        ExpandPathButton.Placement.LocalPosition = LaneStep * open + ExpandPathButtonOrigin;
        ExpandPathButton.SetShown(open != ListAllLanesForTrucks.Count - 1);
    }

    private bool HasTruckRecords(IDProp lane)
    {
        foreach (var (_, record) in DictionaryAllCars)
            if (record.ID_Fence == lane) return true;
        return false;
    }

    // Truck A of lane A starts bought; every other truck starts at level 0.
    private void AddTruckRecords(SetCarsForLane lane)
    {
        foreach (var (_, truck) in lane.DictionaryAllTruck)
        {
            DictionaryAllCars.Add(RecordKeys.Of(lane.ID_Lane, truck.IDProp), new PropData
            {
                IDProp = truck.IDProp,
                ID_Fence = lane.ID_Lane,
                Level = lane.ID_Lane == IDProp.A && truck.IDProp == IDProp.A ? 1 : 0,
            });
        }
    }

    /// <summary>
    /// Gives truck A of the lane the due time now + (lane index + 5) s and trucks B, C and D
    /// truck A's time + 15, 30 and 45 s; later letters keep their time.
    /// </summary>
    public void SetCarTime(IDProp truck, SetCarsForLane lane)
    {
        if (truck > IDProp.D) return;
        var firstDue = UtcClock.Now.AddSeconds((int)lane.ID_Lane + 5);
        if (truck == IDProp.A)
        {
            lane.DictionaryAllTruck[IDProp.A].TimeStart = DateText.From(firstDue);
            return;
        }
        // When truck A's time cannot be read back (never scheduled), the later truck keeps its
        // spacing from the time truck A would get now.
        var baseTime = TruckFarmScript.ReadTime(lane.DictionaryAllTruck[IDProp.A].TimeStart) ?? firstDue;
        lane.DictionaryAllTruck[truck].TimeStart = DateText.From(baseTime.AddSeconds(LaterTruckSpacing[(int)truck - 1]));
    }

    /// <summary>
    /// Eggs a truck of a level carries: the truck capacity curve at the level, times the vehicle
    /// capacity bonus, times the level multiplier, in single precision, truncated to 32 bits.
    /// </summary>
    public BigInteger TruckCapacityAt(int level)
    {
        float curve = BigInt.ToFloat(DictionaryCapacity[CapacityType.CapacityTruck].StatsProgression_.ValueForLevel(level));
        float withBonus = curve * GetAllPercent(DescriptionResearch.IncreaseCapacityVehicle);
        float capacity = withBonus * GetMultiplyValue(level);
        return BigInt.FromInt(Numbers.TruncateToInt32(capacity));
    }
}
