using EggFarm.Platform;

namespace EggFarm.Game;

// Farm rebuild of truck lanes and departure times.
public sealed partial class GameManager
{
    public void SetAllLanes() { }
    public void SetCarTime(IDProp truck, SetCarsForLane lane) { _ = truck; _ = lane; }
}
