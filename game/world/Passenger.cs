using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>A chick (and, once grown, a chicken) of a pen's flock.</summary>
public sealed class Passenger : SceneBehaviour
{
    public int GateNumber;
    public FeedbackPlayer VibrelChicken = null!;
    public SceneObject? CurrentProp;
    public StatusPassenger statusPassenger_;
    public DoorSubway? DoorSubway_;
    public SceneObject Chick = null!;
    public SceneObject Chicken = null!;
    public ParticleEffect ChicktransformParticle = null!;
    public ParticleEffect? DisableChickenParticle;
    public Fence currentFence = null!;
    public SceneObject? Man1;
    public PlatformNumber PlatformNumber;
    public SceneObject? PositionSit;
    public SceneObject? MapIcon;
    public int DoorTrainNumber;
    public bool IsAssignGate;
    public float TimeWait;
    public bool isInBarn;
}
