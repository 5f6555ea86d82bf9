using EggFarm.Platform;

namespace EggFarm.Game;

// The screen interface's wallet and counters, and the egg-store label above the central stack.
// The interface stands in a band of two rows along the top of the screen (see FarmScene.Layout.cs):
// a column at each side and the egg bar with the counters in the centre.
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
        var top = new Vector2(0.5f, 1);
        float w = HudSideWidth, h = HudRowHeight, m1 = HudMargin, y1 = -HudRowTop(0), y2 = -HudRowTop(1);

        m.Owner.AddPart<SmallAmountTexts>();

        // Left column: money over diamonds.
        Backing(canvas, "WalletBacking", topLeft, new Vector2(m1, y1), new Vector2(w, h));
        Icon(canvas, "CoinIcon", topLeft, new Vector2(m1 + 8, y1 - 5), new Vector2(34, 34), Art.Coin);
        m.MoneyText = Text(canvas, "MoneyText", topLeft, new Vector2(m1 + 48, y1 - 2), new Vector2(w - 56, 40), 28, "0", TextAlign.Left);
        float dw = DiamondColumnWidth;
        Backing(canvas, "DiamondBacking", topLeft, new Vector2(m1, y2), new Vector2(dw, h));
        Icon(canvas, "DiamondIcon", topLeft, new Vector2(m1 + 8, y2 - 5), new Vector2(34, 34), Art.Diamond);
        m.DiamondText = Text(canvas, "DiamondText", topLeft, new Vector2(m1 + 48, y2 - 2), new Vector2(dw - 56, 40), 28, "0", TextAlign.Left);

        // Centre, under the egg bar: the two counters either side of the new-egg button's place.
        float chickenLeft = ChickenCounterLeft, cw = ChickenCounterWidth;
        Backing(canvas, "ChickenBacking", top, new Vector2(chickenLeft + cw / 2, y2), new Vector2(cw, h));
        Icon(canvas, "ChickenIcon", top, new Vector2(chickenLeft + 20, y2 - 4), new Vector2(34, 34), Art.Chicken);
        m.ChickenCountText = Text(canvas, "ChickenCountText", top, new Vector2(chickenLeft + ChickenIconSpace + ChickenTextWidth / 2, y2 - 2), new Vector2(ChickenTextWidth, 40), CounterFontSize, "0/0", TextAlign.Left);
        float rateLeft = EggRateCounterRight - EggRateCounterWidth, rw = EggRateCounterWidth;
        Backing(canvas, "EggRateBacking", top, new Vector2(rateLeft + rw / 2, y2), new Vector2(rw, h));
        Icon(canvas, "EggRateIcon", top, new Vector2(rateLeft + 18, y2 - 4), new Vector2(28, 34), ctx.Data.EggKinds.Count > 0 ? Art.Egg("egg_rate_icon", ctx.Data.EggKinds[0].Shell, ctx.Data.EggKinds[0].Speckle) : Art.Circle);
        m.EggCountText = Text(canvas, "EggCountText", top, new Vector2(rateLeft + EggRateIconSpace + EggRateTextWidth / 2, y2 - 2), new Vector2(EggRateTextWidth, 40), CounterFontSize, "0/SEC", TextAlign.Left);

        // Right column: the egg value over the research button.
        Backing(canvas, "EggValueBacking", topRight, new Vector2(-m1, y1), new Vector2(w, h));
        m.EggImage = Icon(canvas, "EggImage", topRight, new Vector2(-m1 - w + 36, y1 - 4), new Vector2(28, 36), m.ListAllNewEggData.Count > 0 ? m.ListAllNewEggData[0].SpriteEgg : Art.Circle);
        Text(canvas, "EggValueCaption", topRight, new Vector2(-m1 - 64, y1 - 2), new Vector2(w - 110, 40), 20, "Egg value", TextAlign.Left);
        m.EggValueText = Text(canvas, "EggValueText", topRight, new Vector2(-m1 - 8, y1 - 2), new Vector2(52, 40), 28, "1", TextAlign.Right);

        m.TextShowAmountEgg = WorldText(ctx.World, "TextShowAmountEgg", StackPosition + new Vector3(0, StackLabelHeight, 0), StackLabelSize, "0", 60);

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

/// <summary>
/// Makes the texts of the amounts below <see cref="Below"/> at the first frame, on the thread that
/// runs the farm, which keeps them: a new farm's money, egg store and barn counts pass through each
/// of them in its first minutes, and each would otherwise be a new text at a payout.
/// </summary>
public sealed class SmallAmountTexts : SceneBehaviour
{
    public const int Below = 1000;

    public override void OnFirstRun()
    {
        for (int i = 0; i < Below; i++) _ = GameManager.ConvertToSuffix(i);
    }
}
