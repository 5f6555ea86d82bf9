using EggFarm.Platform;

namespace EggFarm.Game;

// The truck lanes: roads with their trucks, stops and points, the lane area (ground, border,
// expand-lane marker) and the rows of the truck panel that the trucks' countdowns write into.
public static partial class FarmScene
{
    public const int LaneCount = 4;
    public static readonly IDProp[] TruckLetters = { IDProp.A, IDProp.B, IDProp.C, IDProp.D };

    /// <summary>
    /// Where the first lane stands, at the bottom of the view. The lane rebuild puts lane i at this
    /// point plus i times <see cref="GameManager.LaneStep"/>, so later lanes open above it, toward the conveyor.
    /// </summary>
    public static readonly Vector3 FirstLanePosition = new(0f, -10.5f, 0);

    // Lane points, relative to the lane: trucks enter on the right, load in front of the central
    // stack and drive off to the left, where they wait for their next run.
    public static readonly Vector3 LaneStartOffset = new(14f, 0, 0);
    public static readonly Vector3 LaneStopOffset = new(StackPosition.X + 2f - FirstLanePosition.X, 0, 0);
    public static readonly Vector3 LaneEndOffset = new(-30f, 0, 0);

    /// <summary>The road, relative to its lane: it runs under the lane's points, one lane step tall at most.</summary>
    public const float RoadLocalY = -0.25f, RoadHeight = 1.1f;
    /// <summary>
    /// The stop sign stands on its own road ahead of the stopped truck, far enough ahead that the
    /// truck stopped on the lane below (one lane step down and to the left, and taller than the step)
    /// does not stand over it.
    /// </summary>
    public static Vector3 StopSignOffset => LaneStopOffset + new Vector3(-4.5f, RoadLocalY, 0);
    public static Vector2 StopTapSize => new(2.0f, 2.0f);
    public static readonly Vector2 TruckSize = new(2.6f, 1.3f);
    public const float TruckTrayScale = 0.8f;

    // Each later lane's road lies one order lower, all of them over the lane ground, which lies
    // over the grass (-90).
    private const int RoadOrder = -85, GroundOrder = RoadOrder - LaneCount;
    private const int TruckOrder = 6;

    static partial void BuildLanes(SceneContext ctx)
    {
        var gm = ctx.Manager;
        var area = SceneObject.Create("LaneArea", ctx.World.Placement);
        BuildLaneArea(gm, area);

        var trayTemplate = TruckTrayTemplate(gm, area);
        for (int i = 0; i < LaneCount; i++)
        {
            var lane = BuildLane(ctx, i, trayTemplate);
            gm.ListAllLanesForTrucks.Add(lane);
            if (i == 0) gm.StopCar = lane.CanvasUpgrade_.Placement.Parent!.Owner.Lookup<DoorSubway>()!;
        }
        BuildTruckPanelRows(ctx);
    }

    /// <summary>
    /// Ground, border and expand-lane marker under the world origin, so the ground rows of the data
    /// give the ground's centre y. The rebuild moves border and marker by one lane step per open lane;
    /// their drawings sit at an offset so the border runs above the last open lane and the marker
    /// stands at the next lane's stop.
    /// </summary>
    private static void BuildLaneArea(GameManager gm, SceneObject area)
    {
        gm.GroundPath = Sprite(area, "GroundPath", Art.PenGround, Vector3.Zero, new Vector2(GroundWidthAboutOrigin, 2f), GroundOrder);
        gm.GroundPath.Shade = Rgba.Hex(0xB8A27A);

        var border = SceneObject.Create("BorderPath", area.Placement);
        // The border runs along the ground, 1.45 above the first lane's point once the rebuild has placed it.
        Sprite(border, "BorderFence", Art.Fence, Vector3.Zero, new Vector2(GroundWidthAboutOrigin, 0.7f), RoadOrder + 1)
            .Placement.LocalPosition = new Vector3(-GameManager.BorderPathOrigin.X, FirstLanePosition.Y + 1.45f - GameManager.BorderPathOrigin.Y, 0);
        gm.BorderPath = border;

        // The rebuild places the marker at a fixed offset per open lane from its parent; the parent
        // sits so that the marker itself stands at the next lane's stop, where the camera centres
        // on it when its panel opens.
        var nextStop = FirstLanePosition + LaneStopOffset + GameManager.LaneStep + new Vector3(0, 0.5f, 0);
        var expandArea = SceneObject.Create("ExpandArea", area.Placement);
        expandArea.Placement.LocalPosition = nextStop - GameManager.ExpandPathButtonOrigin;
        var expand = SceneObject.Create("ExpandPathButton", expandArea.Placement);
        var marker = expand.AddPart<DoorSubway>();
        marker.GateType_ = GateType.ExpandLane;
        marker.Icon = Art.MarkerExpand;
        var target = StopTarget(expand, marker, new Vector2(2.2f, 2.2f));
        Sprite(target.Owner, "Marker", Art.MarkerExpand, Vector3.Zero, new Vector2(1.8f, 1.8f), TruckOrder)
            .Placement.LocalPosition = Vector3.Zero;
        gm.ExpandPathButton = expand;
    }

    /// <summary>The template of the trucks' own tray pools: a smaller copy of the stack's tray.</summary>
    private static SceneObject TruckTrayTemplate(GameManager gm, SceneObject area)
    {
        var template = gm.PoolEggTray.PrefabFlower.Clone(area.Placement, "TruckTrayTemplate");
        template.Placement.LocalScale = new Vector3(TruckTrayScale, TruckTrayScale, 1);
        template.SetShown(false);
        return template;
    }

    private static SetCarsForLane BuildLane(SceneContext ctx, int i, SceneObject trayTemplate)
    {
        var letter = (IDProp)i;
        var o = SceneObject.Create("Lane" + letter, ctx.World.Placement);
        o.Placement.Position = FirstLanePosition + GameManager.LaneStep * i;
        var lane = o.AddPart<SetCarsForLane>();
        int depth = -4 * i; // later lanes stand behind earlier ones

        // Each road runs the ground's length, measured from the lane's own place.
        var road = new Vector3(GroundCentre - FirstLanePosition.X, RoadLocalY, 0);
        Sprite(o, "Road", Art.Road, o.Placement.Position + road, new Vector2(GroundWidth, RoadHeight), RoadOrder - i);
        lane.PositionStart = Under(o, "PositionStart", LaneStartOffset);
        lane.PositionStop = Under(o, "PositionStop", LaneStopOffset);
        lane.PositionEnd = Under(o, "PositionEnd", LaneEndOffset);
        lane.SetCarStop = lane.PositionStop;

        var stop = SceneObject.Create("Stop", o.Placement);
        stop.Placement.LocalPosition = StopSignOffset;
        var door = stop.AddPart<DoorSubway>();
        door.GateType_ = GateType.Truck;
        door.ID = letter;
        door.Icon = ctx.Manager.DictionaryAllTruckSprite.TryGetValue(0, out var look) ? look : Art.Stop;
        Sprite(stop, "StopSign", Art.Stop, stop.Placement.Position, new Vector2(1.1f, 1.1f), TruckOrder - 1 + depth);
        lane.CanvasUpgrade_ = StopTarget(stop, door, StopTapSize);

        foreach (var t in TruckLetters)
            lane.DictionaryAllTruck[t] = BuildTruck(ctx, lane, t, trayTemplate, depth);
        return lane;
    }

    /// <summary>A lane stop's or marker's tap target, its marker above it.</summary>
    private static CanvasUpgrade StopTarget(SceneObject owner, DoorSubway door, Vector2 size) =>
        TapTarget(owner, door, Vector3.Zero, size, new Vector3(0, size.Y * 0.5f + 0.4f, 0), 0.8f, 60);

    private static TruckFarmScript BuildTruck(SceneContext ctx, SetCarsForLane lane, IDProp letter, SceneObject trayTemplate, int depth)
    {
        var o = SceneObject.Create("Truck" + lane.Owner.Name[^1] + letter, lane.Placement);
        o.Placement.LocalPosition = LaneEndOffset;
        // The body faces left, the way trucks drive, with its cargo box over the truck's origin,
        // where the trays it carries are stacked.
        var body = SceneObject.Create("Body", o.Placement);
        body.Placement.LocalPosition = new Vector3(-0.41f * TruckSize.X / 2.6f, 0.15f, 0);
        body.Placement.LocalAngles = new Vector3(0, 180f, 0);
        var view = body.AddPart<SpriteView>();
        view.Size = TruckSize;
        view.SortingOrder = TruckOrder + depth;
        var truck = o.AddPart<TruckFarmScript>();
        truck.IDProp = letter;
        truck.carSprite_ = view;
        truck.PoolEggTray = new PoolFlower { PrefabFlower = trayTemplate };
        o.AddPart<TruckFarmGraph>();

        // Load bar above the truck: a rect whose right anchor is the load, drawn by a fill sprite.
        var barObject = SceneObject.Create("LoadBar", o.Placement);
        barObject.Placement.LocalPosition = new Vector3(0, TruckSize.Y * 0.5f + 0.45f, 0);
        Sprite(barObject, "LoadBarBack", Art.Box, barObject.Placement.Position, new Vector2(2.0f, 0.28f), TruckOrder + 90 + depth).Shade = Rgba.Hex(0x333333, 0.7f);
        var fill = Sprite(barObject, "LoadBarFill", Art.Bar, barObject.Placement.Position, new Vector2(1.9f, 0.2f), TruckOrder + 91 + depth);
        var rect = barObject.AddPart<UiRect>();
        rect.BottomLeftAnchor = Vector2.Zero;
        rect.TopRightAnchor = new Vector2(0, 1);
        rect.ExtraSize = Vector2.Zero;
        var barView = barObject.AddPart<LoadBarView>();
        barView.Rect = rect;
        barView.Fill = fill;
        barObject.SetShown(false);
        truck.Bar_ = rect;

        // Sale popup: a money text that pops while its feedback plays.
        var popup = SceneObject.Create("SalePopup", o.Placement);
        popup.Placement.LocalPosition = new Vector3(0, TruckSize.Y + 1.1f, 0);
        var label = popup.AddPart<TextLabel>();
        label.FontSize = 0.8f;
        label.Shade = Rgba.Hex(0xFFE066);
        label.SortingOrder = 70;
        var player = popup.AddPart<FeedbackPlayer>();
        player.AddEffect(new PunchScaleEffect { Target = popup, Seconds = 1.4f, Strength = 0.35f });
        popup.AddPart<SalePopupView>();
        truck.VibrelShowMoney = player;

        o.SetShown(false); // the lane rebuild shows the bought trucks
        return truck;
    }
}

/// <summary>Draws a world load bar: the fill sprite follows the rect's right anchor.</summary>
public sealed class LoadBarView : SceneBehaviour
{
    public UiRect Rect = null!;
    public SpriteView Fill = null!;

    public override void OnFrame() => Fill.Fill = Math.Clamp(Rect.TopRightAnchor.X, 0f, 1f);
}

/// <summary>Shows the sale popup's text only while its feedback plays.</summary>
public sealed class SalePopupView : SceneBehaviour
{
    public override void OnFrame()
    {
        var label = Owner.Lookup<TextLabel>();
        var player = Owner.Lookup<FeedbackPlayer>();
        if (label != null && player != null) label.Enabled = player.Busy;
    }
}
