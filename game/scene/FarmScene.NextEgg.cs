using EggFarm.Platform;

namespace EggFarm.Game;

// The egg bar at the top centre with the new-egg button under it, the next-egg panel (a modal in
// the centre) and the loading panel over everything.
public static partial class FarmScene
{
    public const int NextEggPanelOrder = 500, LoadingPanelOrder = 1000;
    public const string NewEggButtonText = "NEW EGG!";
    public const string StartNewFarmText = "START NEW FARM";
    public const string LoadingPanelText = "Building your new farm...";

    static partial void BuildNextEgg(SceneContext ctx)
    {
        BuildEggBar(ctx);
        BuildNextEggPanel(ctx);
        BuildLoadingPanel(ctx);
    }

    private static void BuildEggBar(SceneContext ctx)
    {
        var m = ctx.Manager;
        var top = new Vector2(0.5f, 1);

        var back = Rect(ctx.Canvas, "EggBar", top, new Vector2(0, -HudRowTop(0) - 4), new Vector2(GameManager.EggBarWidth, 36));
        var backImage = back.Owner.AddPart<UiImage>();
        backImage.Sprite = Art.Box;
        backImage.Shade = new Rgba(0f, 0f, 0f, 0.45f);
        backImage.Rounding = 18;
        backImage.BlocksPointer = false;

        // The rect the manager sizes: its right edge stands at the sold share of the bar's width.
        var bar = FarmScene.Stretch(back.Owner, "BarAllEgg");
        bar.ExtraSize = new Vector2(-GameManager.EggBarWidth, 0);
        m.BarAllEgg = bar;

        // What is drawn: a fill over the whole bar, cut to the rect's share and never past the bar's end.
        var fill = FarmScene.Stretch(back.Owner, "EggBarFill").Owner.AddPart<UiImage>();
        fill.Sprite = Art.Bar;
        fill.Fill = 0;
        fill.SortingOrder = 1;
        fill.BlocksPointer = false;
        var follower = back.Owner.AddPart<EggBarFollower>();
        follower.Fill = fill;

        m.TextBarAllEgg = Text(back.Owner, "TextBarAllEgg", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameManager.EggBarWidth - 80, 32), 22, "0/0");
        m.TextBarAllEgg.SortingOrder = 2;

        var egg = Rect(back.Owner, "EggImageAtBar", new Vector2(0, 0.5f), new Vector2(-6, 0), new Vector2(38, 48)).Owner.AddPart<UiImage>();
        egg.Sprite = m.ListAllNewEggData.Count > 0 ? m.ListAllNewEggData[0].SpriteEgg : Art.Circle;
        egg.SortingOrder = 3;
        egg.BlocksPointer = false;
        m.EggImageAtBar = egg;

        // The new-egg button stands under the bar between the two counters.
        var button = NextEggUi.Button(ctx.Canvas, "ButtonNewEggButton", top, new Vector2(0, -HudRowTop(1)), NewEggButtonSize, Art.Button, NewEggButtonText, 24, 10);
        button.OnClick.AddListener(m.ShowPanelNextEgg);
        button.Owner.SetShown(false);
        m.ButtonNewEggButton = button.Owner;
    }

    private static void BuildNextEggPanel(SceneContext ctx)
    {
        var m = ctx.Manager;
        const int o = NextEggPanelOrder;
        var centre = new Vector2(0.5f, 0.5f);

        // A dim cover over the farm keeps taps from reaching it while the panel is open.
        var cover = FarmScene.Stretch(ctx.Canvas, "PanelNextEgg");
        var dim = cover.Owner.AddPart<UiImage>();
        dim.Sprite = Art.Box;
        dim.Shade = new Rgba(0f, 0f, 0f, 0.55f);
        dim.SortingOrder = o;
        var panel = cover.Owner.AddPart<PanelNextEgg>();

        var box = Rect(cover.Owner, "Box", centre, Vector2.Zero, new Vector2(640, 470));
        var boxImage = box.Owner.AddPart<UiImage>();
        boxImage.Sprite = Art.Panel;
        boxImage.Rounding = 24;
        boxImage.SortingOrder = o + 1;
        var b = box.Owner;

        NextEggUi.Label(b, "Title", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(560, 44), 34, "A NEW EGG", o, Rgba.Hex(0x6D4C41));
        panel.spriteNewEgg = NextEggUi.Image(b, "spriteNewEgg", new Vector2(0.5f, 1), new Vector2(0, -76), new Vector2(64, 80), o);
        panel.EggNameText_ = NextEggUi.Label(b, "EggNameText_", new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(560, 44), 34, "", o, Rgba.Hex(0xE07A1F));

        // The current kind on the left, the next on the right, each with its egg-value factor.
        panel.spriteOldEgg_ = NextEggUi.Image(b, "spriteOldEgg_", centre, new Vector2(-170, -10), new Vector2(56, 70), o);
        NextEggUi.Label(b, "OldCaption", centre, new Vector2(-190, -70), new Vector2(120, 32), 24, "Value x", o, Rgba.Hex(0x6D4C41), TextAlign.Right);
        panel.MoneyOldText_ = NextEggUi.Label(b, "MoneyOldText_", centre, new Vector2(-90, -70), new Vector2(80, 32), 28, "", o, Rgba.Hex(0x6D4C41), TextAlign.Left);
        NextEggUi.Label(b, "Arrow", centre, new Vector2(0, -10), new Vector2(80, 50), 40, ">", o, Rgba.Hex(0x6D4C41));
        panel.spriteNewEgg_ = NextEggUi.Image(b, "spriteNewEgg_", centre, new Vector2(170, -10), new Vector2(56, 70), o);
        NextEggUi.Label(b, "NewCaption", centre, new Vector2(150, -70), new Vector2(120, 32), 24, "Value x", o, Rgba.Hex(0x6D4C41), TextAlign.Right);
        panel.MoneyNewText_ = NextEggUi.Label(b, "MoneyNewText_", centre, new Vector2(250, -70), new Vector2(80, 32), 28, "", o, Rgba.Hex(0x2D6A4F), TextAlign.Left);

        var diamond = NextEggUi.Image(b, "DiamondIcon", new Vector2(0.5f, 0), new Vector2(-40, 98), new Vector2(34, 34), o);
        diamond.Sprite = Art.Diamond;
        panel.DiamondText = NextEggUi.Label(b, "DiamondText", new Vector2(0.5f, 0), new Vector2(30, 96), new Vector2(120, 36), 28, "", o, Rgba.Hex(0x2A7FB8), TextAlign.Left);

        var start = NextEggUi.Button(b, "StartNewFarmButton", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(300, 64), Art.Button, StartNewFarmText, 28, o + 2);
        start.OnClick.AddListener(m.StartNewFarm);

        var close = NextEggUi.Button(b, "CloseButton", new Vector2(1, 1), new Vector2(-18, -18), new Vector2(52, 52), Art.ButtonGray, "X", 28, o + 2);
        close.OnClick.AddListener(() => cover.Owner.SetShown(false));

        cover.Owner.SetShown(false);
        m.PanelNextEgg_ = panel;
    }

    private static void BuildLoadingPanel(SceneContext ctx)
    {
        var cover = FarmScene.Stretch(ctx.Canvas, "LoadingPanel");
        var image = cover.Owner.AddPart<UiImage>();
        image.Sprite = Art.Box;
        image.Shade = Rgba.Hex(0x3B7A57);
        image.SortingOrder = LoadingPanelOrder;
        var egg = NextEggUi.Image(cover.Owner, "LoadingEgg", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(80, 100), LoadingPanelOrder);
        egg.Sprite = ctx.Manager.ListAllNewEggData.Count > 0 ? ctx.Manager.ListAllNewEggData[0].SpriteEgg : Art.Circle;
        NextEggUi.Label(cover.Owner, "LoadingText", new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(800, 50), 36, LoadingPanelText, LoadingPanelOrder, Rgba.White);
        cover.Owner.AddPart<LoadingEggFollower>().Egg = egg;
        cover.Owner.SetShown(false);
        ctx.Manager.LoadingPanel = cover.Owner;
    }
}

/// <summary>
/// Keeps the egg bar current: runs the bar's refresh whenever the sold count or the egg kind has
/// changed (every sale, a new farm, a loaded game) and draws the fill from the bar's rect, no
/// further than the bar's own width.
/// </summary>
public sealed class EggBarFollower : SceneBehaviour
{
    public UiImage Fill = null!;
    private bool _shown;
    private BigInteger _sold;
    private int _kind;

    public override void OnFrame()
    {
        var gm = GameManager.Instance;
        var record = gm.playerData;
        if (record == null) return;
        if (!_shown || record.AllEggConsume != _sold || record.LevelStage != _kind)
        {
            _shown = true;
            _sold = record.AllEggConsume;
            _kind = record.LevelStage;
            gm.SetBarAllEgg();
        }
        float share = (GameManager.EggBarWidth + gm.BarAllEgg.TopRightOffset.X) / GameManager.EggBarWidth;
        Fill.Fill = float.IsNaN(share) ? 0f : Math.Clamp(share, 0f, 1f);
    }
}

/// <summary>The loading panel shows the egg kind the new farm starts with.</summary>
public sealed class LoadingEggFollower : SceneBehaviour
{
    public UiImage Egg = null!;

    public override void OnFrame()
    {
        var gm = GameManager.Instance;
        if (gm.playerData != null && gm.playerData.LevelStage < gm.ListAllNewEggData.Count)
            Egg.Sprite = gm.ListAllNewEggData[gm.playerData.LevelStage].SpriteEgg;
    }
}

/// <summary>Layout helpers of the egg bar and the two panels.</summary>
internal static class NextEggUi
{
    public static UiImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int panelOrder)
    {
        var image = FarmScene.Rect(parent, name, anchor, position, size).Owner.AddPart<UiImage>();
        image.SortingOrder = panelOrder + 2;
        image.BlocksPointer = false;
        return image;
    }

    public static TextLabel Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, string text, int panelOrder, Rgba shade, TextAlign align = TextAlign.Center)
    {
        var label = FarmScene.Text(parent, name, anchor, position, size, fontSize, text, align);
        label.SortingOrder = panelOrder + 3;
        label.Shade = shade;
        return label;
    }

    /// <summary>A button: its image takes the press at <paramref name="order"/>, its caption is drawn above it.</summary>
    public static UiButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite sprite, string caption, float fontSize, int order)
    {
        var rect = FarmScene.Rect(parent, name, anchor, position, size);
        var image = rect.Owner.AddPart<UiImage>();
        image.Sprite = sprite;
        image.Rounding = 14;
        image.SortingOrder = order;
        var button = rect.Owner.AddPart<UiButton>();
        button.SortingOrder = order;
        var text = FarmScene.Text(rect.Owner, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0, 3), size - new Vector2(16, 10), fontSize, caption);
        text.SortingOrder = order + 1;
        return button;
    }
}
