namespace EggFarm.Platform;

/// <summary>The switchable parts of a crowd agent.</summary>
public enum AgentPart
{
    /// <summary>Stops the agent as one of a group around its destination (radius from <see cref="CrowdAgent.SetFlockStop"/>).</summary>
    FlockStop,
    /// <summary>Keeps the agent apart from its neighbours.</summary>
    Avoidance,
    /// <summary>Steers along the crowd's flow field: here, straight at the destination with braking at the group.</summary>
    CrowdPathing,
    /// <summary>Walks to the exact destination point and stops on it.</summary>
    MeshPathing,
}

/// <summary>The body state of an agent after its last step.</summary>
public readonly record struct CrowdAgentStatus(Vector3 Velocity, float DistanceLeft, bool Stopped);

/// <summary>
/// A crowd-navigation agent moving its object in the x/y plane. It seeks its latest destination at
/// the set speed, gaining speed at the set acceleration and losing it at <see cref="Braking"/>;
/// with the group stop on it stops once inside the group radius of its destination or when it
/// touches a stopped agent bound for the same point; with avoidance on, agents push each other apart.
/// The <see cref="CrowdSystem"/> steps every agent once per frame.
/// </summary>
public sealed class CrowdAgent : Part, IEngineAware
{
    // ---- template settings ----
    /// <summary>Top speed, world units per second.</summary>
    public float Speed { get; set; } = 3f;
    /// <summary>Speed gained per second.</summary>
    public float Acceleration { get; set; } = 8f;
    /// <summary>Speed lost per second when slowing down or arriving.</summary>
    public float Braking { get; set; } = 12f;
    /// <summary>Kept for the editor's value; agents turn at once.</summary>
    public float AngularSpeed { get; set; } = 720f;
    /// <summary>An agent walking to an exact point stops this close to it.</summary>
    public float StoppingDistance { get; set; } = 0.03f;
    /// <summary>Body radius used by avoidance.</summary>
    public float Radius { get; set; } = 0.3f;

    internal bool FlockStopOn = true;
    internal float FlockRadius = 1f;
    internal bool PartFlockStop = true, PartAvoidance = true, PartCrowdPathing = true, PartMeshPathing;

    internal bool HasDestination;
    internal Vector3 Destination;
    internal bool PendingDestination;
    internal Vector3 PendingPoint;
    internal float CurrentSpeed;
    internal bool Arrived;
    internal Vector3 Velocity;
    internal float DistanceLeft;
    internal float StuckSeconds;
    internal int Slot = -1;
    // The object's placement, which the crowd reads and writes every frame.
    internal Placement Body = null!;

    private SceneBehaviour? _watcher;
    // The watcher's place in the engine's frame steps, kept so that a wake reads nothing of it.
    internal int WatcherSlot = -1;

    /// <summary>
    /// A behaviour whose frame step reads this agent's velocity and goes idle while it stands: the
    /// crowd wakes its step whenever a step changes the velocity.
    /// </summary>
    public SceneBehaviour? VelocityWatcher
    {
        get => _watcher;
        set
        {
            _watcher = value;
            WatcherSlot = value == null || Owner == null ? -1 : Owner.Engine.StepSlotOf(value);
        }
    }

    /// <summary>Whether a velocity change wakes this behaviour's frame step: it watches, and has a frame step in the agent's engine.</summary>
    public bool WakesOnVelocityChange(SceneBehaviour b) => WatcherSlot >= 0 && ReferenceEquals(_watcher, b);

    public void SetMotion(float speed, float acceleration)
    {
        Speed = speed;
        Acceleration = acceleration;
    }

    public void SetFlockStop(bool on, float radius)
    {
        FlockStopOn = on;
        FlockRadius = radius;
    }

    /// <summary>The agent takes the new destination at its next step.</summary>
    public void HeadTo(Vector3 destination)
    {
        PendingDestination = true;
        PendingPoint = destination;
    }

    public void SetPartEnabled(AgentPart part, bool on)
    {
        switch (part)
        {
            case AgentPart.FlockStop: PartFlockStop = on; break;
            case AgentPart.Avoidance: PartAvoidance = on; break;
            case AgentPart.CrowdPathing: PartCrowdPathing = on; break;
            case AgentPart.MeshPathing: PartMeshPathing = on; break;
        }
    }

    public bool IsPartEnabled(AgentPart part) => part switch
    {
        AgentPart.FlockStop => PartFlockStop,
        AgentPart.Avoidance => PartAvoidance,
        AgentPart.CrowdPathing => PartCrowdPathing,
        _ => PartMeshPathing,
    };

    public bool GroupStopOn => FlockStopOn;
    public float GroupStopRadius => FlockRadius;

    /// <summary>The destination the agent steers for, once it has taken one.</summary>
    public Vector3? CurrentDestination => HasDestination ? Destination : null;

    public CrowdAgentStatus Status => new(Velocity, DistanceLeft, Stopped);

    /// <summary>Not moving: arrived, or without a destination and at rest.</summary>
    public bool Stopped => Arrived || (!HasDestination && CurrentSpeed <= 0f);

    // Group stop applies when its part is on and the agent is in group mode.
    internal bool GroupStops => FlockStopOn && PartFlockStop;

    protected override void ResetRuntimeState()
    {
        Slot = -1;
        _watcher = null;
        WatcherSlot = -1;
    }

    void IEngineAware.Register(GameEngine engine)
    {
        Body = Owner.Placement;
        var sys = engine.System<CrowdSystem>();
        if (sys == null) engine.AddSystem(sys = new CrowdSystem());
        sys.Engine = engine;
        sys.Add(this);
    }
}
