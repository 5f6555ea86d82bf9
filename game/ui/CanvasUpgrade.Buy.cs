using EggFarm.Platform;

namespace EggFarm.Game;

// One purchase for the object whose panel is open. It tests neither the money nor the top level:
// only the green buttons call it, and the panels show those only when the purchase is allowed.
public sealed partial class CanvasUpgrade
{
    /// <summary>
    /// Buys the next level of the current gate, trough, barn or truck (a truck row buys its own
    /// truck), or builds the next pen or opens the next lane; then takes the price off the money
    /// and refreshes the panel, or closes it after the last pen or lane.
    /// </summary>
    public void BuyUpgrade()
    {
        var gm = GameManager.Instance;
        var current = gm.CurrentObject;
        var spot = Required(current?.Lookup<DoorSubway>(), current);
        string key = spot.ParentFence != null ? RecordKeys.Of(spot.ParentFence.ID_, spot.ID) : "";
        var data = gm.playerData;

        // Each price is read from the state before the change.
        BigInteger price;
        switch (spot.GateType_)
        {
            case GateType.FirstGate:
            {
                var record = gm.DictionaryAllDoors[key];
                price = record.Level > 0
                    ? gm.ConvertToValueFromLevel(record.Level, PriceType.PriceFence)
                    : gm.ConvertToValueFromLevel(GameManager.CountBought(gm.DictionaryAllDoors), PriceType.UnlockFence);
                record.Level++;
                gm.SetDoor(spot);
                break;
            }
            case GateType.Tray:
            {
                var record = gm.DictionaryAllTrays[key];
                price = record.Level > 0
                    ? gm.ConvertToValueFromLevel(record.Level, PriceType.PriceTray)
                    : gm.ConvertToValueFromLevel(GameManager.CountBought(gm.DictionaryAllTrays), PriceType.UnlockTray);
                record.Level++;
                gm.SetTrough(spot);
                break;
            }
            case GateType.Barn:
            {
                var record = gm.DictionaryAllBarns[spot.ID];
                if (record.Level > 0) price = gm.ConvertToValueFromLevel(record.Level, PriceType.PriceBarn);
                else
                {
                    data.LevelAllBarn++;
                    price = gm.ConvertToValueFromLevel(GameManager.CountBought(gm.DictionaryAllBarns), PriceType.UnlockBuildBarn_NewTruck);
                }
                record.Level++;
                gm.SetAmountChickenText(spot);
                gm.SetAllBarns();
                break;
            }
            case GateType.Truck:
                price = BuyTruck(gm);
                break;
            case GateType.BuildChickBarn:
            {
                price = gm.ConvertToValueFromLevel(data.LevelAllFence, PriceType.UnlockExpand_BuildFence);
                data.LevelAllFence++;
                gm.SetAllFences();
                var pen = gm.ListAllFences[data.LevelAllFence];
                Engine.Scheduler.Launch(pen.AddingAllMoreAgent(), ScheduleSegment.PerFrame);
                pen.Particle_.SetShown(true);
                break;
            }
            case GateType.ExpandLane:
            {
                price = gm.ConvertToValueFromLevel(data.LevelAllExpandCar, PriceType.UnlockExpand_BuildFence);
                data.LevelAllExpandCar++;
                var lane = gm.ListAllLanesForTrucks[data.LevelAllExpandCar];
                // The new lane comes with its first truck.
                gm.DictionaryAllCars[RecordKeys.Of(lane.ID_Lane, IDProp.A)].Level = 1;
                gm.SetAllLanes();
                lane.Particle_?.SetShown(true);
                break;
            }
            default:
                throw new InvalidOperationException($"{current!.Name} is nothing that can be bought.");
        }

        // The money handler runs inside this write and refreshes the panels and markers first.
        var money = gm.BigIntegerForBlackboard_;
        money.Value -= price;
        spot.ParticleUpgrade?.Play();

        switch (spot.GateType_)
        {
            case GateType.Truck:
                TapTargetOf(spot).UpdateInfoPanelUpgradeCar();
                break;
            case GateType.BuildChickBarn when data.LevelAllFence >= gm.ListAllFences.Count - 1:
            case GateType.ExpandLane when data.LevelAllExpandCar >= gm.ListAllLanesForTrucks.Count - 1:
                gm.UpgradeCanvas.Owner.SetShown(false);
                break;
            default:
                TapTargetOf(spot).UpdateInfoPanelUpgrade();
                break;
        }
    }

    /// <summary>The truck of this row: its next level, its look, and on its first level its place on the road and its departure time.</summary>
    private BigInteger BuyTruck(GameManager gm)
    {
        var record = gm.DictionaryAllCars[IDPropTruck];
        var letter = record.IDProp;
        var price = record.Level > 0
            ? gm.ConvertToValueFromLevel(record.Level, PriceType.PriceTruck)
            : gm.ConvertToValueFromLevel(GameManager.CountBought(gm.DictionaryAllCars), PriceType.UnlockBuildBarn_NewTruck);
        record.Level++;
        var lane = SetCarsForLane_!;
        var truck = lane.DictionaryAllTruck[letter];
        truck.SetTruck();
        if (record.Level == 1)
        {
            truck.Owner.SetShown(true);
            gm.SetCarTime(letter, lane);
        }
        return price;
    }

    /// <summary>The tap-target canvas of a spot: the canvas on the parent of its affordability marker.</summary>
    public static CanvasUpgrade TapTargetOf(DoorSubway spot) =>
        spot.ButtonRedArrow!.Placement.Parent!.Owner.Lookup<CanvasUpgrade>()
        ?? throw new InvalidOperationException($"The marker of {spot.Owner.Name} is not under a tap target.");
}
