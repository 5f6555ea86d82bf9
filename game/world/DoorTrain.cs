using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>Marks a door of a prototype train; it carries no data and does nothing.</summary>
public sealed class DoorTrain : SceneBehaviour;
