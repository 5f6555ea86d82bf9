using EggFarm.Platform;

namespace EggFarm.Game;

// The pens with their gates and troughs, and the chick template.
public static partial class FarmScene
{
    public const int PenCount = 8;
    public const int GatesPerPen = 3, TroughsPerPen = 3;
    /// <summary>Pen-local rows: the waiting yard above the inner fence with the gates, the troughs below.</summary>
    public const float GateRowY = -0.3f, TroughRowY = -3.0f;
    public const float SpotSpacing = 4f;

    // Draw order of the farm's pieces.
    private const int OrderPenPlot = -62, OrderPenGround = -60, OrderFence = -20, OrderSpot = 10, OrderChick = 30,
        OrderLock = 40, OrderBar = 45, OrderMarker = 55;

    static partial void BuildPens(SceneContext ctx)
    {
        var gm = ctx.Manager;
        BuildChickTemplate(ctx);
        for (int i = 0; i < PenCount; i++) gm.ListAllFences.Add(BuildPen(ctx, i));
    }

    // One look row per level / 50 up to the top level; the manager's tables hold them.
    private static int LookRows(GameManager gm) => gm.DictionaryAllBarnsOpenCloseSprite.Count;

    /// <summary>The hidden chick every pen's flock is copied from.</summary>
    private static void BuildChickTemplate(SceneContext ctx)
    {
        var gm = ctx.Manager;
        var flock = SceneObject.Create("Flock", ctx.World.Placement);
        var o = SceneObject.Create("ChickTemplate", flock.Placement);
        var chick = o.AddPart<Passenger>();
        chick.statusPassenger_ = StatusPassenger.InCrowd;
        var agent = o.AddPart<CrowdAgent>();
        agent.Speed = 3f;
        agent.Acceleration = 8f;
        agent.Radius = 0.27f;
        // The chick's own feedback: a wobble while it eats.
        var own = o.AddPart<FeedbackPlayer>();
        own.AddEffect(new PunchScaleEffect { Target = o, Seconds = 0.4f, Strength = 0.2f });

        var marker = SceneObject.Create("DirectionMarker", o.Placement);
        chick.Destination = SceneObject.Create("Destination", o.Placement).Placement;
        // One look object carries the facing for both pictures: the chick and the grown chicken.
        var look = Under(o, "Look", Vector3.Zero);
        var body = look.AddPart<SpriteView>();
        var anim = look.AddPart<SheetAnimator>();
        anim.BodySprite = body;
        var chickView = Sprite(look, "Chick", Art.Chick, look.Placement.Position, new Vector2(0.8f, 0.8f), OrderChick);
        var chickenView = Sprite(look, "Chicken", Art.Chicken, look.Placement.Position, new Vector2(1.05f, 1.05f), OrderChick);
        anim.Sheets.Add(chickView);
        anim.Sheets.Add(chickenView);
        var facing = look.AddPart<SampleCustomController>();
        facing.targetForDirection = marker.Placement;
        facing.anim = anim;
        chick.Chick = chickView.Owner;
        chick.Chicken = chickenView.Owner;
        chick.Chicken.SetShown(false);

        var growth = SceneObject.Create("GrowthEffect", o.Placement);
        chick.ChicktransformParticle = growth.AddPart<ParticleEffect>();
        chick.ChicktransformParticle.Shade = Rgba.Hex(0xFFF3B0);
        growth.SetShown(false);
        var vibrel = SceneObject.Create("ChickenFeedback", o.Placement);
        chick.VibrelChicken = vibrel.AddPart<FeedbackPlayer>();
        chick.VibrelChicken.AddEffect(new PunchScaleEffect { Target = o, Seconds = 0.5f, Strength = 0.35f });

        o.SetShown(false);
        gm.AgentPrefab = o;
    }

    private static Fence BuildPen(SceneContext ctx, int index)
    {
        var letter = (IDProp)index;
        var o = SceneObject.Create("Pen" + letter, ctx.World.Placement);
        o.Placement.Position = new Vector3(PenX(index), PenY, 0);
        var pen = o.AddPart<Fence>();
        pen.ID_ = letter;

        pen.BeforeUpgrade = Under(o, "BeforeUpgrade", Vector3.Zero);
        var plot = Sprite(pen.BeforeUpgrade, "Plot", Art.PenGround, o.Placement.Position, new Vector2(PenWidth, PenHeight), OrderPenPlot);
        plot.Shade = new Rgba(0.75f, 0.8f, 0.7f, 0.55f);
        pen.BuildButton = Under(pen.BeforeUpgrade, "BuildButton", new Vector3(0, 0.5f, 0));
        var build = pen.BuildButton.AddPart<DoorSubway>();
        build.GateType_ = GateType.BuildChickBarn;
        build.Icon = Art.MarkerBuild;
        Sprite(pen.BuildButton, "Marker", Art.MarkerBuild, pen.BuildButton.Placement.Position, new Vector2(2.6f, 2.6f), OrderMarker);
        TapTargetOf(pen.BuildButton, build, new Vector2(3f, 3f));

        pen.AfterUpgrade = Under(o, "AfterUpgrade", Vector3.Zero);
        Sprite(pen.AfterUpgrade, "Ground", Art.PenGround, o.Placement.Position, new Vector2(PenWidth, PenHeight), OrderPenGround);
        pen.AllFence_ = Under(pen.AfterUpgrade, "AllFence", Vector3.Zero);
        BuildFenceSprites(pen.AllFence_);
        pen.Particle_ = Under(pen.AfterUpgrade, "BuildEffect", Vector3.Zero);
        var burst = pen.Particle_.AddPart<ParticleEffect>();
        burst.Radius = 4f;
        burst.PlayOnShown = true;
        pen.Particle_.SetShown(false);

        for (int g = 0; g < GatesPerPen; g++)
            pen.ListAllDoors.Add(BuildSpot(ctx, pen, GateType.FirstGate, g, new Vector3(SpotX(g), GateRowY, 0)));
        for (int t = 0; t < TroughsPerPen; t++)
            pen.ListEatingTray.Add(BuildSpot(ctx, pen, GateType.Tray, t, new Vector3(SpotX(t), TroughRowY, 0)));

        // A path from the pen down to the barns.
        pen.AfterUpgradePath = Under(o, "AfterUpgradePath", new Vector3(0, -PenHeight / 2 - 0.7f, 0));
        Sprite(pen.AfterUpgradePath, "Path", Art.PenGround, pen.AfterUpgradePath.Placement.Position, new Vector2(3f, 1.4f), OrderPenPlot);

        pen.PositionOriginInCrowd = Under(o, "SpawnPoint", new Vector3(0, 2.6f, 0)).Placement;
        pen.PositionOriginInCrowdForResetChicken = Under(o, "RespawnPoint", new Vector3(-5f, 2.8f, 0)).Placement;
        return pen;
    }

    private static float SpotX(int i) => (i - 1) * SpotSpacing;

    // Fence rails round the pen and the inner fence with a gap at each gate; the bottom rail leaves the path open.
    private static void BuildFenceSprites(SceneObject allFence)
    {
        var c = allFence.Placement.Position;
        float hw = PenWidth / 2, hh = PenHeight / 2;
        Rail(allFence, "Top", c + new Vector3(0, hh, 0), new Vector2(PenWidth, 0.5f));
        Rail(allFence, "Left", c + new Vector3(-hw, 0, 0), new Vector2(0.4f, PenHeight));
        Rail(allFence, "Right", c + new Vector3(hw, 0, 0), new Vector2(0.4f, PenHeight));
        Rail(allFence, "BottomLeft", c + new Vector3(-hw / 2 - 0.75f, -hh, 0), new Vector2(hw - 1.5f, 0.5f));
        Rail(allFence, "BottomRight", c + new Vector3(hw / 2 + 0.75f, -hh, 0), new Vector2(hw - 1.5f, 0.5f));
        // Inner fence: rails between the gates, each gate 1.6 wide.
        float gap = 0.8f;
        float left = -hw, y = GateRowY;
        for (int g = 0; g <= GatesPerPen; g++)
        {
            float right = g < GatesPerPen ? SpotX(g) - gap : hw;
            float from = g == 0 ? left : SpotX(g - 1) + gap;
            if (right > from) Rail(allFence, "Inner" + g, c + new Vector3((from + right) / 2, y, 0), new Vector2(right - from, 0.35f));
        }
    }

    private static void Rail(SceneObject parent, string name, Vector3 position, Vector2 size) =>
        Sprite(parent, name, Art.Fence, position, size, OrderFence);

    /// <summary>A gate or trough: its queue and service points, lock, fill bar, profit label, graph and tap target.</summary>
    private static DoorSubway BuildSpot(SceneContext ctx, Fence pen, GateType kind, int index, Vector3 local)
    {
        bool tray = kind == GateType.Tray;
        var o = Under(pen.AfterUpgrade, (tray ? "Trough" : "Gate") + (IDProp)index, local);
        var spot = o.AddPart<DoorSubway>();
        spot.GateType_ = kind;
        spot.ID = (IDProp)index;
        spot.ParentFence = pen;
        var at = o.Placement.Position;
        if (tray)
        {
            // The trough's own view: its sprite follows the level.
            var view = o.AddPart<SpriteView>();
            view.Sprite = ctx.Manager.DictionaryAllEatingTraySprite[0];
            view.Size = new Vector2(2.4f, 1.2f);
            view.SortingOrder = OrderSpot;
            spot.Icon = view.Sprite;
            spot.StandPoint = Under(o, "QueuePoint", new Vector3(0, 1.5f, 0));
            spot.StandPointForAction = Under(o, "ServicePoint", new Vector3(0, 0.75f, 0));
        }
        else
        {
            spot.DoorClose = Sprite(o, "DoorClose", Art.GateClosed, at, new Vector2(1.6f, 1.2f), OrderSpot).Owner;
            spot.DoorOpen = Sprite(o, "DoorOpen", Art.GateOpen, at, new Vector2(1.6f, 1.2f), OrderSpot).Owner;
            spot.DoorOpen.SetShown(false);
            spot.Icon = Art.GateClosed;
            spot.StandPoint = Under(o, "QueuePoint", new Vector3(0, 1.6f, 0));
            spot.StandPointForAction = Under(o, "ServicePoint", new Vector3(0, 0.15f, 0));
        }
        spot.Lock = Sprite(o, "Lock", Art.Lock, at + new Vector3(0, tray ? 0 : 0.1f, 0), new Vector2(1f, 1f), OrderLock).Owner;
        spot.ParticleUpgrade = o.AddPart<ParticleEffect>();

        // The fill bar and the feedback that runs it; its end is the end of service. The bar and the
        // profit label show only while the spot is bought (see SpotServiceLook).
        var service = Under(o, "ServiceLook", Vector3.Zero);
        float barY = tray ? -0.85f : -0.8f;
        var back = Sprite(service, "BarBack", Art.Box, at + new Vector3(0, barY, 0), new Vector2(1.8f, 0.28f), OrderBar - 1);
        back.Shade = new Rgba(0.15f, 0.15f, 0.15f, 0.6f);
        var bar = Sprite(service, "FillBar", Art.Bar, at + new Vector3(0, barY, 0), new Vector2(1.8f, 0.28f), OrderBar);
        bar.Fill = 0;
        var fill = o.AddPart<FeedbackPlayer>();
        fill.AddEffect(new FillBarEffect { Target = bar, RangeStart = 0, FillSeconds = 1 });
        fill.PlayEnded.AddListener(spot.SetStatusToPassenger);
        fill.PlayEnded.AddListener(spot.SetVacant);

        spot.Textshow_Money = WorldText(service, "Money", new Vector3(tray ? 1.7f : 1.4f, 0.1f, 0), 0.5f, "", OrderMarker);
        spot.Textshow_Money.Shade = Rgba.Hex(0xFFE066);
        var popup = SceneObject.Create("MoneyPopup", o.Placement);
        spot.Vibrel_ShowMoney = popup.AddPart<FeedbackPlayer>();
        spot.Vibrel_ShowMoney.AddEffect(new PunchScaleEffect { Target = spot.Textshow_Money.Owner, Seconds = 0.4f, Strength = 0.5f });

        var look = o.AddPart<SpotServiceLook>();
        look.Spot = spot;
        look.Service = service;
        look.Bar = bar;
        o.AddPart<GateGrpah>();
        TapTargetOf(o, spot, tray ? new Vector2(2.6f, 1.6f) : new Vector2(1.8f, 1.6f));
        return spot;
    }

    /// <summary>A tap target over an object, its marker at the upper right corner.</summary>
    private static CanvasUpgrade TapTargetOf(SceneObject owner, DoorSubway door, Vector2 size) =>
        TapTarget(owner, door, Vector3.Zero, size, new Vector3(size.X * 0.5f, size.Y * 0.5f, 0), 0.7f, OrderMarker + 1);
}

/// <summary>
/// A gate's or trough's fill bar and profit label are shown only while its lock is hidden, and are
/// emptied when it locks. The rebuild after a new farm shows the locks of the spots whose new
/// records are at level 0 but leaves their service look: a spot caught serving when the old farm
/// ended would go on showing its bar and its old profit under the lock, and look bought.
/// </summary>
public sealed class SpotServiceLook : SceneBehaviour
{
    public DoorSubway Spot = null!;
    public SceneObject Service = null!;
    public SpriteView Bar = null!;

    public override void OnFrame()
    {
        var spot = Spot;
        if (spot.Lock == null) return;
        bool bought = !spot.Lock.IsShown;
        if (bought == Service.IsShown) return;
        Service.SetShown(bought);
        if (bought) return;
        Bar.Fill = 0;
        if (spot.Textshow_Money != null) spot.Textshow_Money.Text = "";
    }
}
