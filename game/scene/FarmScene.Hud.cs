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

    // A save that could not be read is kept aside by the store; the player hears of it here.
    private static void BuildSaveProblemNotice(SceneContext ctx)
    {
        var notice = Text(ctx.Canvas, "SaveProblemText", new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(1100, 36), 22, "");
        notice.Shade = Rgba.Hex(0xFFE066);
        notice.Owner.SetShown(false);
        var engine = ctx.Engine;
        void Show(SaveProblem problem)
        {
            _ = problem;
            notice.Text = SaveProblemMessage;
            notice.Owner.SetShown(true);
            engine.Scheduler.Launch(HideAfter(notice.Owner, SaveProblemSeconds));
        }
        foreach (var problem in engine.Saves.Problems) Show(problem);
        engine.Saves.ProblemFound += Show;
    }

    private static TimedRoutine HideAfter(SceneObject o, float seconds)
    {
        yield return RoutineScheduler.ResumeAfter(seconds);
        o.SetShown(false);
    }
}
