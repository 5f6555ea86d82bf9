using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>A chick (and, once grown, a chicken) of a pen's flock.</summary>
public sealed partial class Passenger : SceneBehaviour
{
    public int GateNumber;
    public FeedbackPlayer VibrelChicken = null!;
    public CrowdAgent agent = null!;
    public Placement Destination = null!;
    private StatusPassenger _status;
    // The frame step has work only on the way to a barn; in every other status the engine skips it.
    public StatusPassenger statusPassenger_
    {
        get => _status;
        set
        {
            _status = value;
            FrameStepIdle = value != StatusPassenger.GoToBarn;
            Facing?.StatusChanged();
        }
    }
    // The look's facing, whose frame step waits for a change of status.
    internal SampleCustomController? Facing;
    public DoorSubway? DoorSubway_;
    public SceneObject? CurrentProp;
    public SceneObject Chick = null!;
    public SceneObject Chicken = null!;
    public ParticleEffect ChicktransformParticle = null!;
    public ParticleEffect? DisableChickenParticle;
    public Fence currentFence = null!;
    public SceneObject? Man1;
    public Train? CurrentTrain;
    public PlatformNumber PlatformNumber;
    public SceneObject? PositionSit;
    public SceneObject? MapIcon;
    public int DoorTrainNumber;
    public bool IsAssignGate;
    public float TimeWait;
    public bool isInBarn;

    // Distances that decide the barn search.
    private const float NoBarnReach = 0.5f, BarnEntranceReach = 1.5f;

    public override void OnFirstRun()
    {
        FrameStepIdle = _status != StatusPassenger.GoToBarn;
        Destination.SetParent(null, keepWorld: true);
        agent = Owner.Lookup<CrowdAgent>()!;
        ResetAssignPassenger();
    }

    public override void OnFrame()
    {
        if (statusPassenger_ != StatusPassenger.GoToBarn) return;
        SearchBarn();
    }

    /// <summary>The agent heads for the point from its next step; the marker is moved there.</summary>
    public void SetGoal(Vector3 position_)
    {
        agent.HeadTo(position_);
        Destination.Position = position_;
    }

    /// <summary>The spot on <paramref name="TempGate"/> takes this chick; earlier links are overwritten.</summary>
    public void SetAssignPassenger(SceneObject TempGate)
    {
        var spot = TempGate.Lookup<DoorSubway>()!;
        spot.isVacant = false;
        SetGoal(spot.StandPointForAction!.Placement.Position);
        IsAssignGate = true;
        agent.SetFlockStop(false, 1f);
        agent.SetPartEnabled(AgentPart.FlockStop, false);
        agent.SetPartEnabled(AgentPart.Avoidance, false);
        agent.SetPartEnabled(AgentPart.CrowdPathing, false);
        agent.SetPartEnabled(AgentPart.MeshPathing, true);
        agent.SetMotion(3f, 2f);
        DoorSubway_ = spot;
        spot.Passenger_ = this;
    }

    /// <summary>Crowd mode: the chick's look, no reservation, the agent stopping as one of a group.</summary>
    public void ResetAssignPassenger()
    {
        isInBarn = false;
        ChicktransformParticle.Owner.SetShown(false);
        Chick.SetShown(true);
        Chicken.SetShown(false);
        IsAssignGate = false;
        agent.SetFlockStop(true, 1f);
        agent.SetPartEnabled(AgentPart.FlockStop, true);
        agent.SetPartEnabled(AgentPart.Avoidance, true);
        agent.SetPartEnabled(AgentPart.CrowdPathing, true);
        agent.SetPartEnabled(AgentPart.MeshPathing, false);
        if (DoorSubway_ != null)
        {
            DoorSubway_.Passenger_ = null;
            DoorSubway_ = null;
        }
    }

    /// <summary>After a gate: unless a trough took it meanwhile, the chick waits almost still near the troughs.</summary>
    public TimedRoutine SetBackToCrowd() => DelayedCall.Begin(ref _backToCrowd, BackToCrowdSeconds, BackToCrowdCall, this);

    private const double BackToCrowdSeconds = 2.5, BarnStaySeconds = 2.0;
    private static readonly Action<Passenger> BackToCrowdCall = static c => c.BackToCrowd();

    private void BackToCrowd()
    {
        if (IsAssignGate) return;
        ResetAssignPassenger();
        agent.SetFlockStop(true, 0.4f);
        agent.SetMotion(0.02f, 0.1f);
    }

    // The waits of a chick's cycle, each begun again once it has ended: a flock of hundreds runs
    // through them every few seconds.
    private DelayedCall<Passenger>? _backToCrowd;
    internal DelayedCall<Passenger>? ToBarnCall;
    private DelayedCall<(Passenger Chicken, DoorSubway Barn)>? _barnStay;

    // A copy gets waits of its own, made with it: a farm's chicks are cloned as it starts, and
    // waits made at each chick's first gate would keep its first minutes allocating.
    protected override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _backToCrowd = new(BackToCrowdSeconds, BackToCrowdCall);
        ToBarnCall = new(DoorSubway.ToBarnSeconds, DoorSubway.SetOffToBarn);
        _barnStay = new(BarnStaySeconds, BarnStayCall);
    }

    /// <summary>Back to a chick in the crowd at its pen's respawn point.</summary>
    public void ResetChicken()
    {
        statusPassenger_ = StatusPassenger.InCrowd;
        ResetAssignPassenger();
        GateNumber = RandomBetween.Ints(0, currentFence.ListAllDoors.Count);
        SetGoal(GameManager.Instance.GetGate(this).Lookup<DoorSubway>()!.StandPoint!.Placement.Position);
        agent.SetMotion(15f, 0.05f);
        VibrelChicken.Silence();
        Owner.Lookup<FeedbackPlayer>()!.Silence();
        Placement.LocalScale = Vector3.One;
        Placement.Position = currentFence.PositionOriginInCrowdForResetChicken.Position;
    }

    /// <summary>The stay in a barn: 2 s, then the reset and the barn's counters.</summary>
    public TimedRoutine ResetChicken_(DoorSubway TempDoorSubway) =>
        DelayedCall.Begin(ref _barnStay, BarnStaySeconds, BarnStayCall, (this, TempDoorSubway));

    private static readonly Action<(Passenger Chicken, DoorSubway Barn)> BarnStayCall = static stay =>
    {
        stay.Chicken.ResetChicken();
        GameManager.Instance.SetAmountChickenText(stay.Barn);
    };

    // The goal is set again every frame, so a chicken turns as soon as the first barn with room changes.
    private void SearchBarn()
    {
        var gm = GameManager.Instance;
        var log = Engine.Log;
        // Nothing below moves the chick or the barn's entrance: each position is found once.
        var own = Placement.Position;
        if (DistanceXY(own, gm.PositionNoBarn.Position) < NoBarnReach)
        {
            ResetChicken();
            return;
        }

        var target = gm.FirstBarnWithRoomThisFrame();
        if (target == null)
        {
            if (!isInBarn) SetGoal(gm.PositionNoBarn.Position);
            return;
        }
        if (isInBarn) return;

        DoorSubway? barn = null;
        var list = gm.ListBarn;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ID == target.IDProp)
            {
                barn = list[i];
                break;
            }
        if (barn == null) throw new InvalidOperationException($"No barn of the farm has the letter {target.IDProp}.");
        if (log.Enabled) log.Write(" TempDictionary[0].IDProp.." + target.IDProp + "TempDoorSubway..." + barn.ID);
        var entrance = barn.PositionBarn!.Position;
        SetGoal(entrance);
        if (DistanceXY(own, entrance) < BarnEntranceReach && gm.BarnHasRoomThisFrame(target))
        {
            if (log.Enabled) log.Write("mmmVVVVV..");
            SetGoal(barn.PositionBarnCenter!.Position);
            gm.DictionaryAllBarns[barn.ID].CurrentAmount++;
            isInBarn = true;
            if (log.Enabled) log.Write("currentAmount..");
            Engine.Scheduler.Start(ResetChicken_(barn), ScheduleSegment.FixedStep);
        }
    }

    internal static float DistanceXY(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
