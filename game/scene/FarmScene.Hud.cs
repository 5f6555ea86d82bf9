using EggFarm.Platform;

namespace EggFarm.Game;

// The screen interface's wallet and counters, and the egg-store label above the central stack.
public static partial class FarmScene
{
    public const string SaveProblemMessage = "Your saved farm could not be read. It was kept aside and a new farm has started.";
    private const float SaveProblemSeconds = 12f;

    static partial void BuildHud(SceneContext ctx)
    {
        var m = ctx.Manager;
        var canvas = ctx.Canvas;
        var topLeft = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);

        Backing(canvas, "WalletBacking", topLeft, new Vector2(12, -12), new Vector2(420, 60));
        Icon(canvas, "CoinIcon", topLeft, new Vector2(24, -22), new Vector2(40, 40), Art.Coin);
        m.MoneyText = Text(canvas, "MoneyText", topLeft, new Vector2(72, -20), new Vector2(150, 44), 32, "0", TextAlign.Left);
        Icon(canvas, "DiamondIcon", topLeft, new Vector2(232, -22), new Vector2(40, 40), Art.Diamond);
        m.DiamondText = Text(canvas, "DiamondText", topLeft, new Vector2(280, -20), new Vector2(140, 44), 32, "0", TextAlign.Left);

        // Counters in a second row under the wallet, clear of the first pen at the top of the view.
        Backing(canvas, "CountersBacking", topLeft, new Vector2(12, -80), new Vector2(420, 52));
        Icon(canvas, "ChickenIcon", topLeft, new Vector2(24, -86), new Vector2(38, 38), Art.Chicken);
        m.ChickenCountText = Text(canvas, "ChickenCountText", topLeft, new Vector2(68, -84), new Vector2(150, 44), 26, "0/0", TextAlign.Left);
        Icon(canvas, "EggRateIcon", topLeft, new Vector2(236, -84), new Vector2(32, 40), ctx.Data.EggKinds.Count > 0 ? Art.Egg("egg_rate_icon", ctx.Data.EggKinds[0].Shell, ctx.Data.EggKinds[0].Speckle) : Art.Circle);
        m.EggCountText = Text(canvas, "EggCountText", topLeft, new Vector2(276, -84), new Vector2(150, 44), 26, "0/SEC", TextAlign.Left);

        Backing(canvas, "EggValueBacking", topRight, new Vector2(-12, -12), new Vector2(300, 60));
        m.EggImage = Icon(canvas, "EggImage", topRight, new Vector2(-256, -20), new Vector2(34, 42), m.ListAllNewEggData.Count > 0 ? m.ListAllNewEggData[0].SpriteEgg : Art.Circle);
        Text(canvas, "EggValueCaption", topRight, new Vector2(-110, -20), new Vector2(110, 44), 22, "Egg value", TextAlign.Left);
        m.EggValueText = Text(canvas, "EggValueText", topRight, new Vector2(-24, -20), new Vector2(84, 44), 30, "1", TextAlign.Right);

        m.TextShowAmountEgg = WorldText(ctx.World, "TextShowAmountEgg", StackPosition + new Vector3(0, 2.6f, 0), 1.1f, "0", 60);

        BuildSaveProblemNotice(ctx);
    }

    private static void Backing(SceneObject canvas, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = Rect(canvas, name, anchor, position, size).Owner.AddPart<UiImage>();
        image.Sprite = Art.Box;
        image.Shade = new Rgba(0f, 0f, 0f, 0.35f);
        image.Rounding = 16;
        image.BlocksPointer = false;
        image.SortingOrder = -1;
    }

    private static UiImage Icon(SceneObject canvas, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite sprite)
    {
        var image = Rect(canvas, name, anchor, position, size).Owner.AddPart<UiImage>();
        image.Sprite = sprite;
        image.BlocksPointer = false;
        return image;
    }

    /// <summary>The notice's first line for a repaired save; the second names the first repairs.</summary>
    public const string SaveRepairedMessage = "Some values of your saved farm could not be played and were repaired. The old file was kept aside.";
    /// <summary>The notice's second line for a save that could not be written; the first gives the reason.</summary>
    public const string SaveFailedMessage = "The farm plays on, and the next save tries again.";
    /// <summary>The notice's band, from the bottom of the screen: between the conveyor and the lanes, clear of the HUD.</summary>
    public const float SaveProblemBottom = 150f, SaveProblemHeight = 76f, SaveProblemMargin = 40f;
    public const int SaveProblemOrder = 150;

    /// <summary>The text the notice shows for a problem.</summary>
    public static string SaveProblemText(SaveProblem problem) => problem.Kind switch
    {
        SaveProblemKind.Repaired => SaveRepairedMessage + "\n" + RepairsLine(problem.Reason),
        SaveProblemKind.WriteFailed => "Your farm could not be saved: " + problem.Reason + "\n" + SaveFailedMessage,
        _ => SaveProblemMessage,
    };

    private static string RepairsLine(string reason)
    {
        var items = reason.Split("; ");
        const int shown = 3;
        var line = "Repaired: " + string.Join(", ", items.Take(shown));
        return items.Length > shown ? line + $" and {items.Length - shown} more (see the terminal)" : line;
    }

    // A save that could not be read, was repaired or could not be written: the player hears of it
    // here, in a band of the screen that covers none of the interface and none of the starting
    // view's tap targets. It lies under the object and truck panels, which the player opened.
    private static void BuildSaveProblemNotice(SceneContext ctx)
    {
        var band = SceneObject.Create("SaveProblemNotice", ctx.Canvas.Placement);
        var rect = band.AddPart<UiRect>();
        rect.BottomLeftAnchor = Vector2.Zero;
        rect.TopRightAnchor = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.PinPosition = new Vector2(0, SaveProblemBottom);
        rect.ExtraSize = new Vector2(-2 * SaveProblemMargin, SaveProblemHeight);
        var back = band.AddPart<UiImage>();
        back.Sprite = Art.Box;
        back.Shade = new Rgba(0f, 0f, 0f, 0.55f);
        back.Rounding = 16;
        back.BlocksPointer = false;
        back.SortingOrder = SaveProblemOrder;
        var notice = Text(band, "SaveProblemText", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, 22, "");
        var textRect = notice.Owner.Lookup<UiRect>()!;
        textRect.BottomLeftAnchor = Vector2.Zero;
        textRect.TopRightAnchor = Vector2.One;
        textRect.ExtraSize = new Vector2(-24, -8);
        notice.Shade = Rgba.Hex(0xFFE066);
        notice.SortingOrder = SaveProblemOrder + 1;
        band.SetShown(false);
        var engine = ctx.Engine;
        int shownCount = 0;
        void Show(SaveProblem problem)
        {
            notice.Text = SaveProblemText(problem);
            band.SetShown(true);
            engine.Scheduler.Launch(HideAfter(band, SaveProblemSeconds, ++shownCount, () => shownCount));
        }
        foreach (var problem in engine.Saves.Problems) Show(problem);
        engine.Saves.ProblemFound += Show;
    }

    // A later notice gets its full time: the routine of an earlier one leaves it shown.
    private static TimedRoutine HideAfter(SceneObject o, float seconds, int shown, Func<int> latest)
    {
        yield return RoutineScheduler.ResumeAfter(seconds);
        if (shown == latest()) o.SetShown(false);
    }
}
