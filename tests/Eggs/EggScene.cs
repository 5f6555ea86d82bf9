/*
 * Builds a small farm for conveyor tests and records what its eggs do. EggScene owns a test engine
 * and wires manager, barns, pools and conveyor by hand, in that order, so the conveyor finds its
 * surroundings ready. EggWatch then steps the same engine and compares each pooled egg's
 * visibility with the frame before, turning changes into launch and arrival events. Both classes
 * can advance time, but EggWatch sees changes during its own steps only, so a test that needs
 * events should run time through the watch.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Eggs;

/// <summary>
/// A small conveyor scene: a manager whose own start-up never runs (its object is hidden), barns
/// with egg lanes and conveyor points, the four pools and a conveyor. Fields are set directly.
/// </summary>
public sealed class EggScene : IDisposable
{
    public const float Frame = 0.02f;
    private readonly TestEngine _test = new();
    public GameEngine Engine => _test.Engine;
    public GameManager Manager { get; }
    public Conveyer Conveyer { get; private set; } = null!;
    public SceneObject World { get; }

    public EggScene(int barns = 1, int lanes = 1, int eggs = 150, int trays = 60, int centreTrays = 10, int markers = 100, bool conveyor = true)
    {
        // SceneObject.Create takes no engine argument, so this scene's engine is made current
        // before the first object is created.
        Engine.MakeCurrent();
        Engine.Log.Enabled = false;
        World = SceneObject.Create("World");
        var managerObject = SceneObject.Create("GameManager");
        // Hidden before the part is added, so that the manager's start-up gets no chance to run
        // and replace the fields set below.
        managerObject.SetShown(false);
        Manager = managerObject.AddPart<GameManager>();
        Manager.playerData = new PlayerData();
        Manager.TextShowAmountEgg = SceneObject.Create("EggStoreLabel", World.Placement).AddPart<TextLabel>();

        for (int b = 0; b < barns; b++)
        {
            var barnObject = SceneObject.Create("Barn" + b, World.Placement);
            var barn = barnObject.AddPart<DoorSubway>();
            barn.GateType_ = GateType.Barn;
            // The index doubles as the ID, and SetChickens relies on the same cast to find the
            // record.
            barn.ID = (IDProp)b;
            for (int k = 0; k < lanes; k++)
            {
                // Barn 2, lane 1 starts at (21, 5, 0), so a launch's x tells both barn and lane as
                // long as there are fewer than ten lanes. Tests fetch the drop point as child 1,
                // so it must be created after the inside point.
                var start = Point(barnObject, $"EggStart{b}_{k}", new Vector3(10 * b + k, 5, 0));
                Point(start, "Inside", new Vector3(10 * b + k, 4, 0));
                Point(start, "Drop", new Vector3(10 * b + k, 0, 0));
                barn.ListPositionEgg.Add(start);
            }
            // Enough straight points for every lane of a higher barn.
            for (int k = 0; k < 4; k++) barn.ListPositionEggConveyerStraight.Add(Point(barnObject, $"Straight{b}_{k}", new Vector3(10 * b - 5, -k, 0)));
            Manager.ListBarn.Add(barn);
            Manager.DictionaryAllBarns[barn.ID] = new PropData { IDProp = barn.ID };
        }

        var stack = SceneObject.Create("EggStack", World.Placement);
        stack.Placement.Position = new Vector3(-20, 0, 0);
        Manager.ParentEggStack = stack.Placement;

        var eggTemplate = SceneObject.Create("EggTemplate", World.Placement);
        eggTemplate.AddPart<Egg>();
        eggTemplate.AddPart<SpriteView>();
        Manager.PoolEgg = Pool(eggTemplate, eggs);
        var trayTemplate = Tray(World, "TrayTemplate");
        // Set before pooling; tests also read this position from the template as the place where a
        // new centre tray appears.
        trayTemplate.Placement.Position = new Vector3(-10, 0, 0);
        Manager.PoolEggTray = Pool(trayTemplate, trays);
        Manager.PoolEggTrayCenter = Pool(Tray(World, "CentreTemplate"), centreTrays);
        var markerParent = SceneObject.Create("Markers", World.Placement);
        var markerTemplate = SceneObject.Create("MarkerTemplate", markerParent.Placement);
        Tray(markerTemplate, "MarkerTray").SetShown(true);
        Manager.PoolParentEggStack = Pool(markerTemplate, markers);

        // Created last, once the manager's barns and pools exist. Without it the Conveyer property
        // stays null, although its type says otherwise.
        if (conveyor) Conveyer = SceneObject.Create("Conveyor", World.Placement).AddPart<Conveyer>();
    }

    public static SceneObject Point(SceneObject parent, string name, Vector3 position)
    {
        var o = SceneObject.Create(name, parent.Placement);
        o.Placement.Position = position;
        return o;
    }

    public static SceneObject Tray(SceneObject parent, string name)
    {
        var tray = SceneObject.Create(name, parent.Placement);
        tray.AddPart<SpriteView>();
        var box = tray.AddPart<EggBox>();
        // The eggs are children of the tray and also listed in its box, so tests can count the
        // shown ones to see how full it is.
        for (int i = 0; i < GameManager.EggsPerTray; i++)
        {
            var egg = SceneObject.Create("Egg" + i, tray.Placement);
            egg.AddPart<SpriteView>();
            box.ListAllEggInBox.Add(egg);
        }
        return tray;
    }

    /// <summary>
    /// The template must have its parts, children and position before this call, because the pool
    /// is filled from it here. Hiding it first keeps the template itself out of the visible scene.
    /// </summary>
    private static PoolFlower Pool(SceneObject template, int amount)
    {
        template.SetShown(false);
        var pool = new PoolFlower { PrefabFlower = template };
        pool.StartGenerateFlower(amount);
        return pool;
    }

    public DoorSubway Barn(int b) => Manager.ListBarn[b];

    /// <summary>
    /// Changes the existing record in place, so code already holding that record sees the new
    /// count. The barn must still have a record.
    /// </summary>
    public void SetChickens(int barn, int chickens) => Manager.DictionaryAllBarns[(IDProp)barn].CurrentAmount = chickens;

    public BigInteger Store => Manager.playerData.AllEggInTray;

    public double Now => Engine.Time.GameSeconds;

    /// <summary>
    /// Rounds to whole frames, so 3.5 s is 175 steps.
    /// </summary>
    public void Seconds(double s) => _test.Frames((int)Math.Round(s / Frame), Frame);

    public void Dispose() => _test.Dispose();
}

/// <summary>Watches the egg pool frame by frame: an egg that turns shown was launched, one that turns hidden arrived.</summary>
public sealed class EggWatch
{
    /// <summary>
    /// Value and Position are kept as they were at the event, while Egg is the live pooled object,
    /// which may since have been launched again.
    /// </summary>
    public sealed record Event(double Time, SceneObject Egg, BigInteger Value, Vector3 Position);

    private readonly GameEngine _engine;
    private readonly GameManager _manager;
    private readonly float _frame;
    /// <summary>
    /// The eggs seen shown at the end of the last watched frame. It starts empty, so an egg already
    /// shown when watching begins counts as launched in the first frame.
    /// </summary>
    private readonly HashSet<SceneObject> _shown = new(ReferenceEqualityComparer.Instance);
    public List<Event> Launches { get; } = new();
    public List<Event> Arrivals { get; } = new();
    /// <summary>Runs after every frame with the launches and arrivals seen in it.</summary>
    public Action<IReadOnlyList<Event>, IReadOnlyList<Event>>? AfterFrame { get; set; }

    public EggWatch(EggScene scene) : this(scene.Engine, scene.Manager, EggScene.Frame) { }

    public EggWatch(GameEngine engine, GameManager manager, float frame)
    {
        _engine = engine;
        _manager = manager;
        _frame = frame;
    }

    /// <summary>
    /// Each egg is checked once after every step, so an event carries the time at the end of the
    /// frame in which the change happened.
    /// </summary>
    public void Seconds(double s)
    {
        int frames = (int)Math.Round(s / _frame);
        var launched = new List<Event>();
        var arrived = new List<Event>();
        for (int f = 0; f < frames; f++)
        {
            _engine.Step(_frame);
            // Both lists are reused for each frame, so an AfterFrame handler that wants to keep
            // them must copy them.
            launched.Clear();
            arrived.Clear();
            // The pool's list is read afresh every frame, which brings in eggs added when the pool
            // grows.
            foreach (var egg in _manager.PoolEgg.ListAllFlowers)
            {
                bool now = egg.IsShown, before = _shown.Contains(egg);
                if (now == before) continue;
                var e = new Event(_engine.Time.GameSeconds, egg, egg.Lookup<Egg>()!.Value, egg.Placement.Position);
                if (now) { _shown.Add(egg); launched.Add(e); }
                else { _shown.Remove(egg); arrived.Add(e); }
            }
            // Added before the callback runs, so a handler finds this frame's events already in
            // Launches and Arrivals.
            Launches.AddRange(launched);
            Arrivals.AddRange(arrived);
            AfterFrame?.Invoke(launched, arrived);
        }
    }
}
