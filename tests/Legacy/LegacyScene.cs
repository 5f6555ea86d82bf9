using EggFarm.Game;
using EggFarm.Platform;
using EggFarm.Tests.State;

namespace EggFarm.Tests.Legacy;

/// <summary>
/// A small scene for the prototype behaviours: a manager whose own start-up never runs (its object is
/// hidden, so the engine log stays on), chicks made like the template, a gate of pen A, trains, and
/// a way to run one logic node through a real runner and see where the flow went.
/// </summary>
public sealed class LegacyScene : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly TestEngine _host = new();
    public GameEngine Engine => _host.Engine;
    public GameManager Manager { get; }

    public LegacyScene()
    {
        Engine.MakeCurrent();
        var managerObject = SceneObject.Create("GameManager");
        managerObject.SetShown(false);
        Manager = managerObject.AddPart<GameManager>();
        Manager.playerData = new PlayerData();
        Engine.Data.MarkReady();
    }

    public void Frames(int n, float frame = Frame) => _host.Frames(n, frame);

    /// <summary>A chick as the template makes it, after its first run (crowd mode, no goal yet).</summary>
    public Passenger Chick(string name, Vector3 at)
    {
        var o = SceneObject.Create(name);
        o.AddPart<CrowdAgent>();
        o.AddPart<FeedbackPlayer>();
        var p = o.AddPart<Passenger>();
        p.Chick = SceneObject.Create("ChickLook", o.Placement);
        p.Chicken = SceneObject.Create("ChickenLook", o.Placement);
        p.ChicktransformParticle = SceneObject.Create("Growth", o.Placement).AddPart<ParticleEffect>();
        p.VibrelChicken = SceneObject.Create("GrowthFeedback", o.Placement).AddPart<FeedbackPlayer>();
        p.Destination = SceneObject.Create("Goal", o.Placement).Placement;
        o.Placement.Position = at;
        Frames(1);
        o.Placement.Position = at;
        return p;
    }

    /// <summary>The chick stands still, its goal this far away along +x (group stop radius 1 holds it).</summary>
    public void Stand(Passenger p, float distanceLeft)
    {
        var at = p.Placement.Position;
        p.agent.SetFlockStop(true, 1f);
        p.agent.HeadTo(at + new Vector3(distanceLeft, 0, 0));
        Frames(1);
        p.Placement.Position = at;
    }

    /// <summary>The chick walks slowly to an exact point this far along +y, and is still on its way.</summary>
    public void Walk(Passenger p, float distance)
    {
        p.agent.SetFlockStop(false, 1f);
        p.agent.SetMotion(0.3f, 1000f);
        p.agent.HeadTo(p.Placement.Position + new Vector3(0, distance, 0));
        Frames(1);
    }

    /// <summary>Gate A of pen A at a point, bought at level 1, with its fill feedback and profit label.</summary>
    public DoorSubway Gate(Vector3 at)
    {
        var penObject = SceneObject.Create("Pen");
        penObject.SetShown(false);
        var pen = penObject.AddPart<Fence>();
        var o = SceneObject.Create("GateA");
        o.Placement.Position = at;
        var spot = o.AddPart<DoorSubway>();
        spot.GateType_ = GateType.FirstGate;
        spot.ParentFence = pen;
        spot.StandPoint = SceneObject.Create("StandPoint", o.Placement);
        spot.StandPointForAction = SceneObject.Create("Service", o.Placement);
        spot.StandPointForAction.Placement.Position = at + new Vector3(0, -1, 0);
        spot.Textshow_Money = SceneObject.Create("Profit", o.Placement).AddPart<TextLabel>();
        var fill = o.AddPart<FeedbackPlayer>();
        fill.AddEffect(new FillBarEffect { Target = SceneObject.Create("Bar", o.Placement).AddPart<SpriteView>() });
        pen.ListAllDoors.Add(spot);
        Manager.DictionaryAllDoors[RecordKeys.Of(pen.ID_, spot.ID)] = new PropData { IDProp = spot.ID, ID_Fence = pen.ID_, Level = 1 };
        Manager.DictionaryTime[TimeType.FenceTime] = new StatsProgressionEdit { StatsProgression_ = BareManager.Constant(3) };
        Manager.DictionaryPriceAllTier[PriceType.ProfitFence] = new StatsProgressionEdit { StatsProgression_ = BareManager.Constant(7) };
        Frames(1);
        return spot;
    }

    /// <summary>A train with a record at a level, a name label, its arrival and return feedbacks and two door lists.</summary>
    public Train Train(IDProp id, int level, Vector3? door0 = null, Vector3? door1 = null)
    {
        var o = SceneObject.Create("Train" + id);
        var t = o.AddPart<Train>();
        t.IDProp = id;
        o.AddPart<FeedbackPlayer>().AddEffect(new PunchScaleEffect { Target = o });
        t.Vibrel_PlayerReturnTrain = SceneObject.Create("Return", o.Placement).AddPart<FeedbackPlayer>();
        t.Vibrel_PlayerReturnTrain.AddEffect(new PunchScaleEffect { Target = o });
        var view = SceneObject.Create("TrainView", o.Placement).AddPart<CanvasUpgrade>();
        view.NameText = SceneObject.Create("Name", view.Owner.Placement).AddPart<TextLabel>();
        t.CanvasUpgrade_ = view;
        for (int k = 0; k < 2; k++)
        {
            var door = SceneObject.Create($"Door{k}", o.Placement);
            door.AddPart<DoorTrain>();
            door.Placement.Position = (k == 0 ? door0 : door1) ?? new Vector3(10 + k, 0, 0);
            t.DictionaryDoorsInTrain[k] = new List<SceneObject> { door };
        }
        Manager.DictionaryAllTrains[id] = new PropData { IDProp = id, Level = level };
        return t;
    }

    /// <summary>Sets the virtual clock to an exact time.</summary>
    public void SetNow(DateTime utc) => Engine.Clock.Skip(utc - Engine.Clock.Now);

    /// <summary>
    /// Runs one node as the start of a graph whose every output leads to a probe, in a frame that
    /// takes no time. The output the flow continued on, or null when it ended at the node.
    /// </summary>
    public int? Run(LogicNode node, params (string key, SceneObject target)[] links)
    {
        var (runner, probes) = Runner(node, links);
        Frames(1, 0f);
        var next = runner.Next;
        return next == null ? null : probes.IndexOf((Probe)next);
    }

    public (LogicGraphRunner runner, List<Probe> probes) Runner(LogicNode node, params (string key, SceneObject target)[] links)
    {
        var graph = new LogicGraph();
        graph.Add(node);
        var probes = new List<Probe>();
        for (int i = 0; i < node.OutputNames.Count; i++)
        {
            var probe = graph.Add(new Probe());
            node.Connect(i, probe);
            probes.Add(probe);
        }
        var runner = SceneObject.Create("Graph").AddPart<LogicGraphRunner>();
        runner.Graph = graph;
        foreach (var (key, target) in links) runner.Bind(key, target);
        return (runner, probes);
    }

    public void Dispose() => _host.Dispose();
}

/// <summary>A node that counts its runs and continues on its one output.</summary>
public sealed class Probe : LogicNode
{
    public int Runs;
    public Action? Body;

    public Probe() : base("Next") { }

    public override void ExecuteNode()
    {
        Runs++;
        Body?.Invoke();
        ContinueWith(0);
    }
}
