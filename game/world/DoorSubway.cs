using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>A gate, trough, barn, truck stop, build-pen marker or expand-lane marker; the kind is <see cref="GateType_"/>.</summary>
/// <remarks>
/// Gates and troughs serve one chick at a time. The gate graph reserves a chick and calls
/// <see cref="PlayFillTime"/> once it stands at the service point; the scene binds the end of the
/// spot's fill feedback to <see cref="SetStatusToPassenger"/> and then <see cref="SetVacant"/>.
/// </remarks>
public sealed class DoorSubway : SceneBehaviour
{
    public Sprite? BarnOpen;
    public Sprite? BarnClose;
    public ParticleEffect? ParticleUpgrade;
    public Sprite? Icon;
    public SceneObject? TrayGrainParticle;
    public GateType GateType_;
    public SceneObject? DoorOpen;
    public SceneObject? DoorClose;
    public SceneObject? StandPoint;
    public SceneObject? StandPointForAction;
    public Passenger? Passenger_;
    public bool isVacant;
    public SceneObject? Lock;
    public SceneObject? ButtonRedArrow;
    public IDProp ID;
    public TextLabel? Textshow_Money;
    public FeedbackPlayer? Vibrel_ShowMoney;
    public List<SceneObject> ListPositionEgg = new();
    public List<SceneObject> ListPositionEggConveyerStraight = new();
    public SpriteView? SpriteBarn;
    public EditorDictionary<int, SpriteView> DictionaryAllBarnsSpriteRenderer = new();
    public Placement? PositionBarn;
    public Placement? PositionBarnCenter;
    public SceneObject? Atlevel;
    public SceneObject? AtBelowlevel_1;
    public SceneObject? AtBelowlevel;
    public Fence? ParentFence;

    public override void OnFirstRun() => isVacant = true;

    /// <summary>The status a chick must have to be served here.</summary>
    public StatusPassenger GetStatusPassenger() => GateType_ == GateType.Tray ? StatusPassenger.GoToEat : StatusPassenger.InCrowd;

    private string? _recordKey;
    private IDProp _keyPen, _keyOwn;

    /// <summary>The key of this gate's or trough's record: its pen's letter, then its own. Kept until either letter changes, as the graphs read it at every poll.</summary>
    public string RecordKey
    {
        get
        {
            var pen = ParentFence!.ID_;
            if (_recordKey == null || pen != _keyPen || ID != _keyOwn)
            {
                _recordKey = RecordKeys.Of(pen, ID);
                _keyPen = pen;
                _keyOwn = ID;
            }
            return _recordKey;
        }
    }

    /// <summary>The record of this gate or trough; every kind but a trough reads the gate records.</summary>
    public PropData Record()
    {
        var gm = GameManager.Instance;
        return (GateType_ == GateType.Tray ? gm.DictionaryAllTrays : gm.DictionaryAllDoors)[RecordKey];
    }

    /// <summary>Starts the service of the chick that reached the spot: the fill bar and the profit label.</summary>
    public void PlayFillTime()
    {
        var gm = GameManager.Instance;
        bool tray = GateType_ == GateType.Tray;
        if (tray) Passenger_!.Owner.Lookup<FeedbackPlayer>()!.Trigger();
        var record = Record();
        int level = record.Level;
        float seconds = gm.GetTimeProductGenerator(level, tray ? TimeType.TrayTime : TimeType.FenceTime);
        var fill = Owner.Lookup<FeedbackPlayer>()!;
        var effect = fill.FillBarEffect ?? throw new InvalidOperationException($"The fill feedback of {Owner.Name} has no image-fill effect.");
        effect.RangeStart = 0;
        effect.FillSeconds = seconds;
        fill.RefreshTotalDuration();
        fill.Trigger();
        // The label shows the multiplied value; the payout is the plain curve value.
        float v = BigInt.ToFloat(gm.ConvertToValueFromLevel(level, tray ? PriceType.ProfitTray : PriceType.ProfitFence));
        float m = gm.GetMultiplyValue(level);
        int p = Numbers.TruncateToInt32(m * v);
        Textshow_Money!.Text = GameManager.ConvertToSuffix(BigInt.FromInt(p));
    }

    /// <summary>Ends the service: a gate sends its chick to the troughs, a trough grows it into a chicken; both pay.</summary>
    public void SetStatusToPassenger()
    {
        var chick = Passenger_!;
        var status = chick.statusPassenger_;
        if (status != StatusPassenger.AtDoor && status != StatusPassenger.AtEat) return;
        var gm = GameManager.Instance;
        bool tray = GateType_ == GateType.Tray;
        string key = RecordKey;
        var own = chick.Owner.Lookup<FeedbackPlayer>();
        if (status == StatusPassenger.AtEat)
        {
            chick.ChicktransformParticle.Owner.SetShown(true);
            chick.Chick.SetShown(false);
            chick.Chicken.SetShown(true);
            own!.Silence();
            chick.VibrelChicken.Trigger();
            Engine.Scheduler.Start(GoToBarn(chick), ScheduleSegment.PerFrame);
        }
        else
        {
            DoorOpen!.SetShown(true);
            DoorClose!.SetShown(false);
            Engine.Log.Write("setStatus....");
            Engine.Scheduler.Start(chick.SetBackToCrowd(), ScheduleSegment.PerFrame);
            chick.agent.SetMotion(3f, 1f);
            chick.statusPassenger_ = StatusPassenger.GoToEat;
            var pen = chick.currentFence;
            int bought = 0;
            foreach (var trough in pen.ListEatingTray)
                if (gm.DictionaryAllTrays[RecordKeys.Of(pen.ID_, trough.ID)].Level > 0) bought++;
            chick.GateNumber = RandomBetween.Ints(0, bought);
            // The drawn trough takes effect at the next re-target of the pen's waiting chicks.
            chick.SetGoal(pen.ListEatingTray[0].StandPoint!.Placement.Position);
        }
        chick.IsAssignGate = false;
        if (tray) own!.Trigger();

        var record = tray ? gm.DictionaryAllTrays[key] : gm.DictionaryAllDoors[key];
        var reward = gm.ConvertToValueFromLevel(record.Level, tray ? PriceType.ProfitTray : PriceType.ProfitFence);
        var money = gm.BigIntegerForBlackboard_;
        money.Value = money.Value + reward;
    }

    /// <summary>Frees the spot for the next chick.</summary>
    public void SetVacant()
    {
        DoorOpen?.SetShown(false);
        DoorClose?.SetShown(true);
        isVacant = true;
    }

    /// <summary>Shows and pays the ticket price; bound in the scene only.</summary>
    public void AddMoneyGate()
    {
        var gm = GameManager.Instance;
        Textshow_Money!.Text = GameManager.ConvertToSuffix(gm.TicketPriceInt);
        Vibrel_ShowMoney!.Trigger();
        var money = gm.BigIntegerForBlackboard_;
        money.Value = money.Value + gm.TicketPriceInt;
    }

    /// <summary>Half a second after its growth the chicken sets off for the barns, whatever the spot does meanwhile.</summary>
    public TimedRoutine GoToBarn(Passenger chicken) =>
        DelayedCall.Begin(ref chicken.ToBarnCall, ToBarnSeconds, SetOffToBarn, chicken);

    internal const double ToBarnSeconds = 0.5;
    internal static readonly Action<Passenger> SetOffToBarn = static c => c.statusPassenger_ = StatusPassenger.GoToBarn;
}
