using EggFarm.Platform;

namespace EggFarm.Game;

// The egg conveyor along the barns, the centre tray, the central stack with its markers and the
// pool templates of eggs, trays, centre trays and stack markers.
public static partial class FarmScene
{
    public static readonly Vector2 EggSize = new(0.42f, 0.52f);
    public static readonly Vector2 TraySize = new(1.6f, 0.9f);
    /// <summary>The thousand-markers rise up and to the left behind the stack, at this scale.</summary>
    public const float MarkerScale = 0.35f;
    public static readonly Vector3 MarkerOrigin = new(-11.2f, -3.1f, 0);
    public const int BeltOrder = -20, EggOrder = 15, CentreTrayOrder = 190;

    /// <summary>How far each stack tray stands above the one below it in the manager's stack layout.</summary>
    public const float StackTrayRise = 0.1f;
    /// <summary>Top of the full stack over its base: the highest tray with the eggs drawn on it.</summary>
    public static float StackTopHeight => StackTrayRise * GameManager.StackTrayCount + TraySize.Y / 2;
    /// <summary>The egg-store label's size and its centre over the stack's base: clear of the full stack.</summary>
    public const float StackLabelSize = 1.1f;
    public static float StackLabelHeight => StackTopHeight + 0.2f + StackLabelSize / 2;

    static partial void BuildConveyor(SceneContext ctx)
    {
        var gm = ctx.Manager;
        var egg = EggSprite(gm);

        int barns = Math.Max(1, gm.ListBarn.Count);
        float left = CentreTrayPosition.X, right = BarnX(barns - 1) + 4.5f;
        var belt = Sprite(ctx.World, "Conveyor", Art.Conveyor, new Vector3((left + right) / 2, ConveyorY, 0), new Vector2(right - left, 0.7f), BeltOrder);
        belt.Owner.AddPart<Conveyer>();

        var stack = SceneObject.Create("EggStack", ctx.World.Placement);
        stack.Placement.Position = StackPosition;
        gm.ParentEggStack = stack.Placement;
        // The store's label stands over the stack it counts: keep it in front of the tallest stack.
        if (gm.TextShowAmountEgg != null)
            gm.TextShowAmountEgg.SortingOrder = Math.Max(gm.TextShowAmountEgg.SortingOrder, GameManager.StackTrayOrder + 2 * GameManager.StackTrayCount);

        var eggTemplate = SceneObject.Create("EggTemplate", ctx.World.Placement);
        eggTemplate.AddPart<Egg>();
        var eggView = eggTemplate.AddPart<SpriteView>();
        eggView.Sprite = egg;
        eggView.Size = EggSize;
        eggView.SortingOrder = EggOrder;
        gm.PoolEgg = Pool(eggTemplate);
        MakeSpareTweens(eggTemplate, barns);

        var trayTemplate = TrayObject(ctx.World, "EggTrayTemplate", Art.Tray, egg, TraySize, GameManager.StackTrayOrder);
        trayTemplate.Placement.Position = CentreTrayPosition;
        gm.PoolEggTray = Pool(trayTemplate);

        var centreTemplate = TrayObject(ctx.World, "CentreTrayTemplate", Art.TrayCenter, egg, TraySize, CentreTrayOrder);
        centreTemplate.Placement.Position = CentreTrayPosition;
        gm.PoolEggTrayCenter = Pool(centreTemplate);

        var markers = SceneObject.Create("EggStackMarkers", ctx.World.Placement);
        markers.Placement.Position = MarkerOrigin;
        markers.Placement.LocalScale = new Vector3(MarkerScale, MarkerScale, 1);
        var markerTemplate = SceneObject.Create("StackMarkerTemplate", markers.Placement);
        TrayObject(markerTemplate, "MarkerTray", Art.Tray, egg, TraySize / MarkerScale, GameManager.StackMarkerOrder);
        gm.PoolParentEggStack = Pool(markerTemplate);
    }

    // The conveyor launches at most ten eggs a second, each riding a segment of a few seconds per
    // barn it passes; the tweens it hands out come from the kit's spares once those have ended.
    // A farm fills its belt in its first half minute, so the spares for a full belt are made with
    // the farm.
    private const int LaunchesPerSecond = 10;

    private static void MakeSpareTweens(SceneObject template, int barns) =>
        TweenKit.Reserve(template, (int)MathF.Ceiling(LaunchesPerSecond * (Conveyer.SegmentSeconds * barns + 1)), barns + 1);

    private static Sprite EggSprite(GameManager gm) =>
        gm.ListAllNewEggData.Count > 0 && gm.ListAllNewEggData[0].SpriteEgg != null
            ? gm.ListAllNewEggData[0].SpriteEgg
            : Art.Egg("egg", 0xFFF3E0, 0xE0C9A6);

    /// <summary>A hidden template and its empty pool; the manager fills it at its first run.</summary>
    private static PoolFlower Pool(SceneObject template)
    {
        template.SetShown(false);
        return new PoolFlower { PrefabFlower = template };
    }

    /// <summary>A tray with 25 egg images in a 5 x 5 grid, drawn just above the tray.</summary>
    private static SceneObject TrayObject(SceneObject parent, string name, Sprite traySprite, Sprite egg, Vector2 size, int order)
    {
        var tray = SceneObject.Create(name, parent.Placement);
        var view = tray.AddPart<SpriteView>();
        view.Sprite = traySprite;
        view.Size = size;
        var box = tray.AddPart<EggBox>();
        var eggSize = new Vector2(size.X * 0.15f, size.Y * 0.3f);
        for (int i = 0; i < GameManager.EggsPerTray; i++)
        {
            int col = i % 5, row = i / 5;
            var image = SceneObject.Create("Egg" + i, tray.Placement);
            image.Placement.LocalPosition = new Vector3((col - 2) * size.X * 0.17f, (row - 2) * size.Y * 0.12f + size.Y * 0.1f, 0);
            var v = image.AddPart<SpriteView>();
            v.Sprite = egg;
            v.Size = eggSize;
            box.ListAllEggInBox.Add(image);
        }
        box.SetSortingOrder(order);
        return tray;
    }
}
