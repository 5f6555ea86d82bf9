using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>Everything the scene builders share while they build the farm.</summary>
public sealed class SceneContext
{
    public required GameEngine Engine { get; init; }
    public required GameData Data { get; init; }
    public required GameManager Manager { get; init; }
    /// <summary>Parent of every world object.</summary>
    public required SceneObject World { get; init; }
    /// <summary>The screen interface's root rect, spanning the whole screen.</summary>
    public required SceneObject Canvas { get; init; }
    public required PanCamera Camera { get; init; }
}

/// <summary>
/// Builds the farm scene in code, as an editor would have set it: every object, position,
/// template, text and binding. World units, y up. From the top: the pens (pen i centred at
/// x = <see cref="PenX"/>(i)), the barns and the conveyor under them, the central stack and the
/// centre tray left of the barns, and the truck lanes along the bottom, each later lane a step up
/// and to the right. What the camera shows of it is derived in FarmScene.Layout.cs.
/// </summary>
public static partial class FarmScene
{
    public const float PenWidth = 12f, PenHeight = 8f, PenY = 7.5f;
    public static float PenX(int i) => 8f + i * 14f;
    public const float BarnY = -0.5f;
    public static float BarnX(int i) => 4f + i * 9f;
    public const float ConveyorY = -3.5f;
    public static readonly Vector3 StackPosition = new(-10f, -2.5f, 0);
    public static readonly Vector3 CentreTrayPosition = new(-5f, -3.5f, 0);

    /// <summary>Builds the whole scene; creation steps run when the build ends, in creation order.</summary>
    public static GameManager Build(GameEngine engine, GameData data)
    {
        engine.MakeCurrent();
        engine.ReferenceMinWidth = NarrowestScreen;
        GameManager manager;
        using (engine.LoadingScene())
        {
            var world = SceneObject.Create("World");
            var cameraObject = SceneObject.Create("Camera");
            var camera = cameraObject.AddPart<PanCamera>();
            camera.HalfHeight = CameraHalfHeight;
            camera.DragVertical = false;
            camera.MinCenter = new Vector2(FarmLeft, CameraY);
            camera.MaxCenter = new Vector2(FarmRight, CameraY);
            cameraObject.Placement.Position = new Vector3(CameraStartX, CameraY, 0);

            var canvas = SceneObject.Create("Canvas");
            var rect = canvas.AddPart<UiRect>();
            rect.BottomLeftAnchor = Vector2.Zero;
            rect.TopRightAnchor = Vector2.One;
            rect.ExtraSize = Vector2.Zero;

            var managerObject = SceneObject.Create("GameManager");
            manager = managerObject.AddPart<GameManager>();
            manager.CameraSideScrollOrtho_ = camera;
            manager.data = engine.Data;

            var ctx = new SceneContext { Engine = engine, Data = data, Manager = manager, World = world, Canvas = canvas, Camera = camera };
            BuildGround(ctx);
            ConfigureManager(ctx);
            BuildHud(ctx);
            BuildPens(ctx);
            BuildBarns(ctx);
            BuildConveyor(ctx);
            BuildLanes(ctx);
            BuildPanels(ctx);
            BuildResearch(ctx);
            BuildNextEgg(ctx);
            BuildSaving(ctx);
        }
        engine.Data.MarkReady();
        return manager;
    }

    // Each part of the farm is built in its own file.
    static partial void ConfigureManager(SceneContext ctx);
    static partial void BuildSaving(SceneContext ctx);
    static partial void BuildHud(SceneContext ctx);
    static partial void BuildPens(SceneContext ctx);
    static partial void BuildBarns(SceneContext ctx);
    static partial void BuildConveyor(SceneContext ctx);
    static partial void BuildLanes(SceneContext ctx);
    static partial void BuildPanels(SceneContext ctx);
    static partial void BuildResearch(SceneContext ctx);
    static partial void BuildNextEgg(SceneContext ctx);

    // Sky, grass, clouds and trees along the whole ground, so no window shows past their ends; the
    // clouds drift in the sky behind the interface band, above the pens.
    private static void BuildGround(SceneContext ctx)
    {
        Sprite(ctx.World, "Sky", Art.Sky, new Vector3(GroundCentre, 6f, 0), new Vector2(GroundWidth, 40f), -100);
        // The grass ends just above the first pen; the interface band stands on the sky.
        float grassTop = ViewTop + 0.3f, grassBottom = ViewBottom - 6f;
        Sprite(ctx.World, "Grass", Art.Grass, new Vector3(GroundCentre, (grassTop + grassBottom) / 2, 0), new Vector2(GroundWidth, grassTop - grassBottom), -90);
        const float cloudStep = 19f, treeStep = 12.5f;
        for (int i = 0; GroundLeft + i * cloudStep < GroundRight; i++)
            Sprite(ctx.World, "Cloud" + i, Art.Cloud, new Vector3(GroundLeft + i * cloudStep, ViewTop + 2.2f + (i % 2) * 0.8f, 0), new Vector2(5f, 2.5f), -95);
        for (int i = 0; GroundLeft + i * treeStep < GroundRight; i++)
            Sprite(ctx.World, "Tree" + i, Art.Tree, new Vector3(GroundLeft + i * treeStep, 2.4f, 0), new Vector2(2.2f, 2.8f), -80);
    }

    /// <summary>A world object carrying one sprite.</summary>
    public static SpriteView Sprite(SceneObject parent, string name, Sprite sprite, Vector3 position, Vector2 size, int order)
    {
        var o = SceneObject.Create(name, parent.Placement);
        o.Placement.Position = position;
        var v = o.AddPart<SpriteView>();
        v.Sprite = sprite;
        v.Size = size;
        v.SortingOrder = order;
        return v;
    }

    /// <summary>An empty object under a parent at a local position.</summary>
    public static SceneObject Under(SceneObject parent, string name, Vector3 local)
    {
        var o = SceneObject.Create(name, parent.Placement);
        o.Placement.LocalPosition = local;
        return o;
    }

    /// <summary>
    /// The tap target of a tappable object: a child carrying its canvas and world button, with the
    /// affordability marker as a direct child of that canvas's object (the purchase finds the canvas
    /// through the marker's parent).
    /// </summary>
    public static CanvasUpgrade TapTarget(SceneObject owner, DoorSubway door, Vector3 localPosition, Vector2 size,
        Vector3 arrowOffset, float arrowSize, int arrowOrder)
    {
        var o = Under(owner, "TapTarget", localPosition);
        var canvas = o.AddPart<CanvasUpgrade>();
        o.AddPart<UiButton>().WorldSize = size;
        var arrow = Sprite(o, "ButtonRedArrow", Art.Arrow, o.Placement.Position + arrowOffset, new Vector2(arrowSize, arrowSize), arrowOrder);
        arrow.Owner.SetShown(false);
        door.ButtonRedArrow = arrow.Owner;
        return canvas;
    }

    /// <summary>A screen rect filling its parent, switched on and off as one layout.</summary>
    public static UiRect Stretch(SceneObject parent, string name)
    {
        var o = SceneObject.Create(name, parent.Placement);
        var r = o.AddPart<UiRect>();
        r.BottomLeftAnchor = Vector2.Zero;
        r.TopRightAnchor = Vector2.One;
        r.Pivot = Vector2.Zero;
        r.PinPosition = Vector2.Zero;
        r.ExtraSize = Vector2.Zero;
        return r;
    }

    /// <summary>A screen rect under a parent: anchored at <paramref name="anchor"/>, pivot there too.</summary>
    public static UiRect Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = SceneObject.Create(name, parent.Placement);
        var r = o.AddPart<UiRect>();
        r.BottomLeftAnchor = anchor;
        r.TopRightAnchor = anchor;
        r.Pivot = anchor;
        r.PinPosition = position;
        r.ExtraSize = size;
        return r;
    }

    /// <summary>A screen text in its own rect.</summary>
    public static TextLabel Text(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, string text = "", TextAlign align = TextAlign.Center)
    {
        var r = Rect(parent, name, anchor, position, size);
        var t = r.Owner.AddPart<TextLabel>();
        t.FontSize = fontSize;
        t.Text = text;
        t.Align = align;
        return t;
    }

    /// <summary>A text in the world, centred on its object.</summary>
    public static TextLabel WorldText(SceneObject parent, string name, Vector3 localPosition, float size, string text = "", int order = 50)
    {
        var o = SceneObject.Create(name, parent.Placement);
        o.Placement.LocalPosition = localPosition;
        var t = o.AddPart<TextLabel>();
        t.FontSize = size;
        t.Text = text;
        t.SortingOrder = order;
        return t;
    }
}
