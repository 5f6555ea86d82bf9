/*
 * Names the fixed kinds the game's state and designer data are keyed by. GameData matches several
 * of them by member name, so renaming a member breaks the data files while reordering breaks
 * saves.
 */
namespace EggFarm.Game;

// Stored as integers from 0 in the order given; saved games rely on these values.

public enum IDProp { A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P }

public enum PropType { Truck, Trough, Gate, Barn }

/// <summary>
/// GameData.Load demands a price curve for every member, so a new one needs its entry in the curves
/// file.
/// </summary>
public enum PriceType
{
    PriceFence, PriceTray, PriceBarn, PriceTruck, ProfitFence, ProfitTray,
    UnlockExpand_BuildFence, UnlockBuildBarn_NewTruck, UnlockFence, UnlockTray, DiamondNewFarm,
}

public enum CapacityType { CapacityBarn, CapacityTruck, CapacityEggForNextLevel }

public enum TimeType { FenceTime, TrayTime }

public enum GateType { FirstGate, Tray, Barn, Truck, BuildChickBarn, ExpandLane }

/// <summary>
/// The value is also the index into GameData.ResearchPriceCurves, where Legendary comes first.
/// </summary>
public enum PropTier { Legendary, Tier1, Tier2, Tier3, Tier4, Tier5 }

public enum DescriptionResearch
{
    IncreaseEggRate, IncreaseEggValue, MultiplyEggValue, IncreaseCapacityBarn, IncreaseCapacityVehicle,
    IncreaseTimeFence, IncreaseTimeTrough, ReduceFencePrice, ReduceTroughPrice, ReduceBarnPrice,
    ReduceTruckPrice, ReduceResearchCosts,
}

public enum StatusPassenger { InCrowd, AtDoor, GoToEat, AtEat, GoToBarn, GoToProp, WaitForTrain, GoToTrain, ArriveTrain, EndTrain }

public enum StatusTrain { At_The_Station, Arriving_in }

public enum StatusCar { InStation, Outside }

public enum PlatformNumber { _1, _2, _3 }

public enum NumberState { ToCurrentState, ToNextState }
