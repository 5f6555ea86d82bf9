using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>A pen: owns a flock of chicks, its gates and its troughs.</summary>
public sealed class Fence : SceneBehaviour
{
    public SceneObject Particle_ = null!;
    public SceneObject AllFence_ = null!;
    public List<DoorSubway> ListAllDoors = new();
    public List<DoorSubway> ListEatingTray = new();
    public IDProp ID_;
    public SceneObject AfterUpgrade = null!;
    public SceneObject BeforeUpgrade = null!;
    public SceneObject AfterUpgradePath = null!;
    public SceneObject BuildButton = null!;
    public Placement PositionOriginInCrowd = null!;
    public Placement PositionOriginInCrowdForResetChicken = null!;
}
