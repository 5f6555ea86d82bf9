using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>A truck lane with its trucks.</summary>
public sealed class SetCarsForLane : SceneBehaviour
{
    public IDProp ID_Lane;
}
