using EggFarm.Platform;

namespace EggFarm.Game;

// The barns, the no-barn point, and the egg start and conveyor points of each barn.
public static partial class FarmScene
{
    public const int BarnCount = 8;
    public const float BarnWidth = 6f, BarnHeight = 4f;
    /// <summary>Egg lanes of a barn: one egg start point and one conveyor point each.</summary>
    public const int EggLanesPerBarn = 3;
    public static readonly Vector3 NoBarnPosition = new(-2f, 2.2f, 0);

    private const int OrderBarn = 5;

    static partial void BuildBarns(SceneContext ctx)
    {
        var gm = ctx.Manager;
        int rows = LookRows(gm);

        var noBarn = SceneObject.Create("NoBarnPoint", ctx.World.Placement);
        noBarn.Placement.Position = NoBarnPosition;
        var sign = noBarn.AddPart<SpriteView>();
        sign.Sprite = Art.Circle;
        sign.Shade = new Rgba(1f, 1f, 1f, 0.35f);
        sign.Size = new Vector2(1f, 1f);
        sign.SortingOrder = OrderPenPlot;
        gm.PositionNoBarn = noBarn.Placement;

        for (int i = 0; i < BarnCount; i++) gm.ListBarn.Add(BuildBarn(ctx, i, rows));
    }

    private static DoorSubway BuildBarn(SceneContext ctx, int index, int rows)
    {
        var gm = ctx.Manager;
        var o = SceneObject.Create("Barn" + (IDProp)index, ctx.World.Placement);
        o.Placement.Position = new Vector3(BarnX(index), BarnY, 0);
        var barn = o.AddPart<DoorSubway>();
        barn.GateType_ = GateType.Barn;
        barn.ID = (IDProp)index;
        barn.Icon = gm.DictionaryAllBarnsOpenCloseSprite[0].BarnOpen;
        barn.BarnOpen = barn.Icon;
        barn.BarnClose = gm.DictionaryAllBarnsOpenCloseSprite[0].BarnClose;
        barn.ParticleUpgrade = o.AddPart<ParticleEffect>();
        var at = o.Placement.Position;
        var size = new Vector2(BarnWidth, BarnHeight);

        // Built look: one picture per level / 50; the counters' refresh shows the one in use.
        barn.Atlevel = Under(o, "Atlevel", Vector3.Zero);
        for (int r = 0; r < rows; r++)
        {
            var picture = Sprite(barn.Atlevel, "Picture" + r, gm.DictionaryAllBarnsOpenCloseSprite[r].BarnOpen, at, size, OrderBarn);
            picture.Owner.SetShown(r == 0);
            barn.DictionaryAllBarnsSpriteRenderer[r] = picture;
        }
        barn.SpriteBarn = barn.DictionaryAllBarnsSpriteRenderer[0];

        barn.AtBelowlevel_1 = Under(o, "AtBelowlevel_1", Vector3.Zero);
        var next = Sprite(barn.AtBelowlevel_1, "Plot", Art.PenGround, at, size, OrderBarn);
        next.Shade = new Rgba(0.8f, 0.85f, 0.75f, 0.6f);
        Sprite(barn.AtBelowlevel_1, "Marker", Art.MarkerBuild, at, new Vector2(2.2f, 2.2f), OrderMarker);

        barn.AtBelowlevel = Under(o, "AtBelowlevel", Vector3.Zero);
        var locked = Sprite(barn.AtBelowlevel, "Plot", Art.PenGround, at, size, OrderBarn);
        locked.Shade = new Rgba(0.55f, 0.55f, 0.55f, 0.5f);
        Sprite(barn.AtBelowlevel, "Lock", Art.Lock, at, new Vector2(1.4f, 1.4f), OrderLock);

        barn.PositionBarn = Under(o, "Entrance", new Vector3(0, BarnHeight / 2 + 0.3f, 0)).Placement;
        barn.PositionBarnCenter = Under(o, "Inside", new Vector3(0, -0.2f, 0)).Placement;

        // Egg lanes: start points inside the barn's floor, and the conveyor points straight below on the belt.
        // An egg rides from barn to barn down to barn A's points, where it arrives: barn A's points
        // are the belt's end at the centre tray, so every egg is seen to reach the tray.
        for (int k = 0; k < EggLanesPerBarn; k++)
        {
            float dx = (k - (EggLanesPerBarn - 1) / 2f) * 1.6f;
            var onBelt = index == 0
                ? new Vector3(CentreTrayPosition.X + dx * 0.2f, ConveyorY, 0)
                : new Vector3(at.X + dx, ConveyorY, 0);
            // Each start point: child 0 at the barn's door, child 1 where the egg drops onto the belt.
            var start = Under(o, "EggStart" + k, new Vector3(dx, -BarnHeight / 2 + 0.5f, 0));
            Under(start, "Door", new Vector3(0, -0.4f, 0));
            Under(start, "Drop", Vector3.Zero).Placement.Position = onBelt;
            barn.ListPositionEgg.Add(start);
            var belt = Under(o, "EggConveyor" + k, Vector3.Zero);
            belt.Placement.Position = onBelt;
            barn.ListPositionEggConveyerStraight.Add(belt);
        }

        TapTargetOf(o, barn, size);
        return barn;
    }
}
