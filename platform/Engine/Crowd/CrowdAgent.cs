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
    // The agent's settings and body state: its crowd's copy while it belongs to one, so that a
    // frame reads the whole crowd from one array; its own before then (a template, a fresh copy).
    private AgentState _own = AgentState.Initial;
    private CrowdSystem? _crowd;
    internal int Slot = -1;

    internal ref AgentState State => ref (_crowd == null ? ref _own : ref _crowd.StateAt(Slot));

    // ---- template settings ----
    /// <summary>Top speed, world units per second.</summary>
    public float Speed { get => State.Speed; set => State.Speed = value; }
    /// <summary>Speed gained per second.</summary>
    public float Acceleration { get => State.Acceleration; set => State.Acceleration = value; }
    /// <summary>Speed lost per second when slowing down or arriving.</summary>
    public float Braking { get => State.Braking; set => State.Braking = value; }
    /// <summary>Kept for the editor's value; agents turn at once.</summary>
    public float AngularSpeed { get; set; } = 720f;
    /// <summary>An agent walking to an exact point stops this close to it.</summary>
    public float StoppingDistance { get => State.StoppingDistance; set => State.StoppingDistance = value; }
    /// <summary>Body radius used by avoidance.</summary>
    public float Radius { get => State.Radius; set => State.Radius = value; }

    private SceneBehaviour? _watcher;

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
            // The watcher's place in the engine's frame steps, kept so that a wake reads nothing of it.
            State.WatcherSlot = value == null || Owner == null ? -1 : Owner.Engine.StepSlotOf(value);
        }
    }

    /// <summary>Whether a velocity change wakes this behaviour's frame step: it watches, and has a frame step in the agent's engine.</summary>
    public bool WakesOnVelocityChange(SceneBehaviour b) => State.WatcherSlot >= 0 && ReferenceEquals(_watcher, b);

    public void SetMotion(float speed, float acceleration)
    {
        ref var s = ref State;
        s.Speed = speed;
        s.Acceleration = acceleration;
    }

    public void SetFlockStop(bool on, float radius)
    {
        ref var s = ref State;
        s.FlockStopOn = on;
        s.FlockRadius = radius;
    }

    /// <summary>The agent takes the new destination at its next step.</summary>
    public void HeadTo(Vector3 destination)
    {
        ref var s = ref State;
        s.PendingDestination = true;
        s.PendingPoint = destination;
    }

    public void SetPartEnabled(AgentPart part, bool on)
    {
        ref var s = ref State;
        switch (part)
        {
            case AgentPart.FlockStop: s.PartFlockStop = on; break;
            case AgentPart.Avoidance: s.PartAvoidance = on; break;
            case AgentPart.CrowdPathing: s.PartCrowdPathing = on; break;
            case AgentPart.MeshPathing: s.PartMeshPathing = on; break;
        }
    }

    public bool IsPartEnabled(AgentPart part) => part switch
    {
        AgentPart.FlockStop => State.PartFlockStop,
        AgentPart.Avoidance => State.PartAvoidance,
        AgentPart.CrowdPathing => State.PartCrowdPathing,
        _ => State.PartMeshPathing,
    };

    public bool GroupStopOn => State.FlockStopOn;
    public float GroupStopRadius => State.FlockRadius;

    /// <summary>The destination the agent steers for, once it has taken one.</summary>
    public Vector3? CurrentDestination => State.HasDestination ? State.Destination : null;

    public CrowdAgentStatus Status
    {
        get
        {
            ref var s = ref State;
            return new(s.Velocity, s.DistanceLeft, s.Stopped);
        }
    }

    /// <summary>Not moving: arrived, or without a destination and at rest.</summary>
    public bool Stopped => State.Stopped;

    protected override void ResetRuntimeState()
    {
        // A copy starts from the body state of what it was copied from, as its fields would, but
        // belongs to no crowd and watches nothing until it is registered.
        _own = State;
        _own.WatcherSlot = -1;
        _crowd = null;
        Slot = -1;
        _watcher = null;
    }

    protected override void EnabledChanged() => _crowd?.AgentSwitched();

    void IEngineAware.Register(GameEngine engine)
    {
        var sys = engine.System<CrowdSystem>();
        if (sys == null) engine.AddSystem(sys = new CrowdSystem());
        sys.Engine = engine;
        Slot = sys.Add(this, _own);
        _crowd = sys;
        // Shows, hides and moves of the agent's object count as tree changes, by which the crowd
        // keeps its list of active agents.
        Owner.MarkCarries(steps: false);
    }
}

/// <summary>What the crowd reads and writes of an agent every frame: settings and body state.</summary>
internal struct AgentState
{
    public float Speed, Acceleration, Braking, StoppingDistance, Radius, FlockRadius;
    public bool FlockStopOn, PartFlockStop, PartAvoidance, PartCrowdPathing, PartMeshPathing;
    public bool HasDestination, PendingDestination, Arrived;
    public Vector3 Destination, PendingPoint, Velocity;
    public float CurrentSpeed, DistanceLeft, StuckSeconds;
    // The velocity watcher's place in the engine's frame steps, or -1.
    public int WatcherSlot;

    public static AgentState Initial => new()
    {
        Speed = 3f,
        Acceleration = 8f,
        Braking = 12f,
        StoppingDistance = 0.03f,
        Radius = 0.3f,
        FlockStopOn = true,
        FlockRadius = 1f,
        PartFlockStop = true,
        PartAvoidance = true,
        PartCrowdPathing = true,
        WatcherSlot = -1,
    };

    public readonly bool Stopped => Arrived || (!HasDestination && CurrentSpeed <= 0f);

    // Group stop applies when its part is on and the agent is in group mode.
    public readonly bool GroupStops => FlockStopOn && PartFlockStop;
}
