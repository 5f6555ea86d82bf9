using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>
/// A truck lane: a road with the point where a due truck enters, the loading stop in front of the
/// central stack and the end where trucks wait. Holds its trucks by letter and its tap target.
/// </summary>
public sealed class SetCarsForLane : SceneBehaviour
{
    /// <summary>Set in the scene; nothing reads it.</summary>
    public SceneObject? Particle_;
    /// <summary>The lane's letter; the manager numbers the lanes by their place in its list.</summary>
    public IDProp ID_Lane;
    public EditorDictionary<IDProp, TruckFarmScript> DictionaryAllTruck = new();
    /// <summary>The stop's tap target, which also shows the lane in the truck panel.</summary>
    public CanvasUpgrade CanvasUpgrade_ = null!;
    /// <summary>Set in the scene; nothing reads it.</summary>
    public SceneObject? SetCarStop;
    public SceneObject PositionStart = null!;
    public SceneObject PositionStop = null!;
    public SceneObject PositionEnd = null!;

    public override void OnFirstRun()
    {
        CanvasUpgrade_.ID_Lane = ID_Lane;
        CanvasUpgrade_.SetCarsForLane_ = this;
    }
}
