using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>
/// The egg conveyor: one endless routine walks the barn records and sends each barn's eggs down
/// the belt to the centre tray; full trays go into the central stack.
/// </summary>
public sealed class Conveyer : SceneBehaviour
{
    public const int MaxLaunchesPerBarn = 10;
    public const float SegmentSeconds = 3f;
    private static readonly Vector3 FullTrayRest = new(0.1f, 0.1f, 0.1f);

    // The routine's working state. The centre tray is shared by every egg in flight: an egg lands
    // on whichever tray is current when it arrives.
    private SceneObject? _centreTray;
    private List<IDProp> _passKeys = new();
    // The arrival of each pooled egg and the hiding of each full tray, made once for each: an egg
    // leaves a barn every few frames.
    private Dictionary<Egg, Action> _arrivals = new(ReferenceEqualityComparer.Instance);
    private Dictionary<SceneObject, Action> _hideTray = new(ReferenceEqualityComparer.Instance);
    private GameManager? _arrivalsOf;

    /// <summary>The tray collecting arriving eggs; none before the conveyor has put one out.</summary>
    public SceneObject? CentreTray => _centreTray;

    protected override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _centreTray = null;
        _passKeys = new();
        _arrivals = new(ReferenceEqualityComparer.Instance);
        _hideTray = new(ReferenceEqualityComparer.Instance);
        _arrivalsOf = null;
    }

    public override void OnFirstRun() => Engine.Scheduler.Launch(RunConveyer(), ScheduleSegment.PerFrame);

    public TimedRoutine RunConveyer()
    {
        var gm = GameManager.Instance;
        Engine.Log.Write("RunConveyer...");
        yield return RoutineScheduler.ResumeAfter(2);

        PrepareArrivals(gm);
        _centreTray = gm.PoolEggTrayCenter.GetOneFlower();
        BoxOf(_centreTray).ShowEggs(0);
        _centreTray.Placement.Position = gm.PoolEggTray.PrefabFlower.Placement.Position;
        _centreTray.SetShown(true);
        yield return RoutineScheduler.ResumeAfter(1);

        while (true)
        {
            // A new farm clears and refills the barn records while a pass waits: walk the keys as
            // they were when the pass began and look each record up when its turn comes.
            _passKeys.Clear();
            _passKeys.AddRange(gm.DictionaryAllBarns.OrderedKeys);
            for (int i = 0; i < _passKeys.Count; i++)
            {
                var key = _passKeys[i];
                if (!gm.DictionaryAllBarns.TryGetValue(key, out var record)) continue;
                var barn = BarnOf(gm, key);
                if (barn == null) continue;
                int n = EggsPerPass(gm, record);
                if (n < 1) continue;
                int launches = Math.Min(n, MaxLaunchesPerBarn);
                for (int j = 0; j < launches; j++)
                {
                    LaunchEgg(gm, barn, n);
                    yield return RoutineScheduler.ResumeAfter(0.1f);
                    if (n <= 9) yield return RoutineScheduler.ResumeAfter((float)(10 - n) * 0.1f);
                }
            }
            yield return RoutineScheduler.ResumeAfter(1);
        }
    }

    /// <summary>N of a barn: its chickens times the laying-rate bonus, in single precision, truncated.</summary>
    public static int EggsPerPass(GameManager gm, PropData record) =>
        Numbers.TruncateToInt32(gm.GetAllPercent(DescriptionResearch.IncreaseEggRate) * (float)record.CurrentAmount);

    /// <summary>What one egg of a barn with N adds to the store: 1 up to N = 10, then N / 10 truncated.</summary>
    public static BigInteger EggValue(int n) => n <= 10 ? BigInteger.One : BigInt.FromDouble(n / 10.0);

    private static DoorSubway? BarnOf(GameManager gm, IDProp key)
    {
        foreach (var barn in gm.ListBarn)
            if (barn.ID == key) return barn;
        return null;
    }

    private void LaunchEgg(GameManager gm, DoorSubway barn, int n)
    {
        int k = RandomBetween.Ints(0, barn.ListPositionEgg.Count);
        var start = barn.ListPositionEgg[k];
        var egg = gm.PoolEgg.GetOneFlower();
        egg.SetShown(true);
        egg.Placement.Position = start.Placement.Position;
        var value = egg.Lookup<Egg>() ?? throw new InvalidOperationException($"Pooled egg {egg.Name} has no Egg.");
        value.Value = EggValue(n);

        // No handle of the chain or its tweens is kept: the kit takes them back once the egg has arrived.
        var chain = TweenKit.NewRecycledChain();
        chain.Then(TweenKit.MoveTo(egg, start.Placement.ChildAt(1).Position, SegmentSeconds).SetEase(TweenKit.LinearEase));
        for (int b = (int)barn.ID - 1; b >= 0; b--)
            chain.Then(TweenKit.MoveTo(egg, gm.ListBarn[b].ListPositionEggConveyerStraight[k].Placement.Position, SegmentSeconds).SetEase(TweenKit.LinearEase));
        chain.Then(TweenKit.ScaleTo(egg, egg.Placement.LocalScale, 0.01f).SetEase(TweenKit.LinearEase).WhenDone(ArrivalOf(gm, value)));
    }

    private Action ArrivalOf(GameManager gm, Egg egg)
    {
        if (!ReferenceEquals(_arrivalsOf, gm) || !_arrivals.TryGetValue(egg, out var arrive))
        {
            PrepareArrivals(gm);
            if (!_arrivals.TryGetValue(egg, out arrive)) _arrivals.Add(egg, arrive = NewArrival(gm, egg));
        }
        return arrive;
    }

    private Action HidingOf(GameManager gm, SceneObject tray)
    {
        if (!ReferenceEquals(_arrivalsOf, gm) || !_hideTray.TryGetValue(tray, out var hide))
        {
            PrepareArrivals(gm);
            if (!_hideTray.TryGetValue(tray, out hide)) _hideTray.Add(tray, hide = NewHiding(tray));
        }
        return hide;
    }

    // The arrivals and hidings of every pooled egg and centre tray, made before the belt starts
    // (and again for copies a pool has grown by): a new farm takes its eggs one by one for minutes.
    private void PrepareArrivals(GameManager gm)
    {
        if (!ReferenceEquals(_arrivalsOf, gm))
        {
            _arrivals.Clear();
            _hideTray.Clear();
            _arrivalsOf = gm;
        }
        if (gm.PoolEgg != null)
            foreach (var pooled in gm.PoolEgg.ListAllFlowers)
                if (pooled.Lookup<Egg>() is { } egg && !_arrivals.ContainsKey(egg)) _arrivals.Add(egg, NewArrival(gm, egg));
        if (gm.PoolEggTrayCenter != null)
            foreach (var tray in gm.PoolEggTrayCenter.ListAllFlowers)
                if (!_hideTray.ContainsKey(tray)) _hideTray.Add(tray, NewHiding(tray));
    }

    // On their own, as a method whose lambda captures its parameters makes their closure at every call.
    private Action NewArrival(GameManager gm, Egg egg) => () => Arrive(gm, egg);
    private static Action NewHiding(SceneObject tray) => () => tray.SetShown(false);

    private void Arrive(GameManager gm, Egg egg)
    {
        var data = gm.playerData;
        data.AllEggInTray += egg.Value;
        // The store can pass the 32-bit range; its text is taken from the big integer itself.
        gm.TextShowAmountEgg.Text = GameManager.ConvertToSuffix(data.AllEggInTray);

        gm.countEggIntray++;
        var tray = _centreTray ?? throw new InvalidOperationException("An egg arrived before the conveyor put out a centre tray.");
        BoxOf(tray).ShowEggs(gm.countEggIntray);
        egg.Owner.SetShown(false);

        if (gm.countEggIntray < GameManager.EggsPerTray) return;
        tray.Placement.SetParent(gm.ParentEggStack, keepWorld: true);
        gm.ArrangeEggTray();
        TweenKit.NewRecycledChain().Then(TweenKit.LocalMoveTo(tray, FullTrayRest, 0.1f)).WhenDone(HidingOf(gm, tray));
        gm.countEggIntray = 0;

        var next = gm.PoolEggTrayCenter.GetOneFlower();
        next.Placement.SetParent(null, keepWorld: false);
        var view = next.Lookup<SpriteView>() ?? throw new InvalidOperationException($"Centre tray {next.Name} has no sprite view.");
        view.MaskMode = 0;
        next.Placement.Position = gm.PoolEggTray.PrefabFlower.Placement.Position;
        next.SetShown(true);
        BoxOf(next).ShowEggs(0);
        _centreTray = next;
    }

    private static EggBox BoxOf(SceneObject tray) =>
        tray.Lookup<EggBox>() ?? throw new InvalidOperationException($"Tray {tray.Name} has no egg box.");
}
