using System.Globalization;
using EggFarm.Platform;

namespace EggFarm.Game;

// The object panel: opened by a tap on a gate, trough, barn, build marker or expand marker.
// Views show and hide objects the scene prepared; whatever a step does not write keeps what the
// previous object left there.
public sealed partial class CanvasUpgrade
{
    /// <summary>Full width of a progress bar: its right edge runs from -840 (empty) to 0 (full).</summary>
    public const float BarWidth = 840f;

    /// <summary>
    /// Whether the pointer's last release was a tap rather than the end of a camera drag: the drag
    /// moved (start and end points differ) or lasted more than 0.2 s. Every panel opening and
    /// every refresh asks first, so nothing moves under a dragging finger.
    /// </summary>
    public static bool IsTap(PanCamera camera)
    {
        float moved = (camera.PositionStart - camera.PositionEnd).Length();
        if (moved > 0f) return false;
        if (camera.dragLength > 0.2f) return false;
        return true;
    }

    /// <summary>The spot this tap target belongs to: the <see cref="DoorSubway"/> on the canvas's parent object.</summary>
    private DoorSubway? ParentSpot => Placement.Parent?.Owner.Lookup<DoorSubway>();

    private static DoorSubway Required(DoorSubway? spot, SceneObject? owner) =>
        spot ?? throw new InvalidOperationException($"{owner?.Name ?? "The scene root"} carries no spot to show in a panel.");

    /// <summary>Opens or refreshes the object panel for this tap target's object.</summary>
    public void UpdateInfoPanelUpgrade()
    {
        var gm = GameManager.Instance;
        if (!IsTap(gm.CameraSideScrollOrtho_)) return;

        var panel = gm.UpgradeCanvas;
        if (!panel.Owner.IsShown) panel.Owner.SetShown(true);
        var p = panel.CanvasUpgradeTrain!;
        var target = Placement.Parent?.Owner;
        var d = Required(ParentSpot, target);
        string key = d.ParentFence != null ? RecordKeys.Of(d.ParentFence.ID_, d.ID) : "";
        gm.CurrentObject = target;

        p.UnlockText!.Text = "Unlock";
        p.Icon!.Sprite = d.Icon;
        p.IconUnlock!.Sprite = d.Icon;
        p.Icon.Shade = Rgba.White;
        Engine.Log.Write("fencccc,,");

        var kind = d.GateType_;
        int level = 0;
        PriceType priceKind = default, payoutKind = default;
        TimeType timeKind = default;
        switch (kind)
        {
            case GateType.FirstGate:
                level = gm.DictionaryAllDoors[key].Level;
                p.NameText!.Text = GameManager.Named("Gate ", d.ID);
                ShowTimeAndCoin(p);
                p.Icon.Shade = gm.DictionaryAllFenceColor[level / 50];
                (priceKind, payoutKind, timeKind) = (PriceType.PriceFence, PriceType.ProfitFence, TimeType.FenceTime);
                break;
            case GateType.Tray:
                level = gm.DictionaryAllTrays[key].Level;
                p.NameText!.Text = GameManager.Named("Trough ", d.ID);
                ShowTimeAndCoin(p);
                p.Icon.Sprite = gm.DictionaryAllEatingTraySprite[level / 50];
                (priceKind, payoutKind, timeKind) = (PriceType.PriceTray, PriceType.ProfitTray, TimeType.TrayTime);
                break;
            case GateType.Barn:
            {
                var record = gm.DictionaryAllBarns[d.ID];
                level = record.Level;
                p.NameText!.Text = GameManager.Named("Barn ", d.ID);
                p.PanelForTimeAndCoin!.SetShown(false);
                p.CapacityText!.Owner.SetShown(true);
                p.CapacityText.Text = GameManager.Joined("Capacity : ", GameManager.ConvertToSuffix(record.CurrentAmount), "/",
                    GameManager.ConvertToSuffix(BarnCapacityShown(gm, level)));
                p.MultiplyText!.Owner.SetShown(false);
                p.CapacityMultiplyText!.Owner.SetShown(true);
                p.Icon.Sprite = gm.DictionaryAllBarnsOpenCloseSprite[level / 50].BarnClose;
                (priceKind, payoutKind) = (PriceType.PriceBarn, PriceType.PriceFence);
                break;
            }
            case GateType.BuildChickBarn:
                p.NameText!.Text = GameManager.Named("Chick Barn ", (IDProp)(gm.playerData.LevelAllFence + 1));
                p.UnlockText.Text = "Build";
                priceKind = PriceType.UnlockExpand_BuildFence;
                break;
            case GateType.ExpandLane:
                p.NameText!.Text = GameManager.Named("Expand Lane ", (IDProp)(gm.playerData.LevelAllExpandCar + 1));
                p.UnlockText.Text = "Build";
                priceKind = PriceType.UnlockExpand_BuildFence;
                break;
        }

        if (kind is GateType.FirstGate or GateType.Tray)
        {
            d.Lock!.SetShown(level < 1);
            p.TimeText!.Text = gm.GetTimeText(gm.GetTimeProductGenerator(level, timeKind));
        }

        var camera = gm.CameraSideScrollOrtho_;
        if (kind == GateType.BuildChickBarn)
        {
            int next = gm.playerData.LevelAllFence + 1;
            if (next < gm.ListAllFences.Count) camera.FocusOn(gm.ListAllFences[next].Placement.Position);
        }
        else camera.FocusOn(target!.Placement.Position);

        SetStarAndBar(level, p);

        var money = gm.BigIntegerForBlackboard_.Value;
        var arrow = d.ButtonRedArrow!;
        if (level != 0 && kind is not (GateType.BuildChickBarn or GateType.ExpandLane))
        {
            float m = gm.GetMultiplyValue(level);
            string multiplier = MultiplierText(m);
            p.CapacityMultiplyText!.Text = multiplier;
            if (!p.CapacityMultiplyText.Owner.IsShown)
            {
                p.MultiplyText!.Owner.SetShown(true);
                p.MultiplyText.Text = multiplier;
            }
            p.PanelUpgrade!.SetShown(true);
            p.PanelUnlock!.SetShown(false);
            p.LevelText!.Text = GameManager.LevelText(level);
            var price = gm.ConvertToValueFromLevel(level, priceKind);
            int payout = Numbers.TruncateToInt32(m * BigInt.ToFloat(gm.ConvertToValueFromLevel(level, payoutKind)));
            p.ProfitText!.Text = GameManager.ConvertToSuffix(payout);
            bool affordable = money >= price;
            arrow.SetShown(affordable);
            ShowPrice(affordable, price, p.PriceTextGreen!, p.ButtonGreen!, p.PriceTextGray!, p.ButtonGray!);
            p.CorrectIcon!.SetShown(false);
            if (level == gm.MaxLevel)
            {
                SetReachMaxLevel(p);
                arrow.SetShown(false);
            }
        }
        else
        {
            p.MultiplyText!.Owner.SetShown(false);
            p.PanelUnlock!.SetShown(true);
            p.PanelUpgrade!.SetShown(false);
            p.ButtonPriceUnlockGreen!.SetShown(false);
            p.ButtonPriceUnlockGray!.SetShown(false);
            BigInteger price = kind switch
            {
                GateType.FirstGate => gm.ConvertToValueFromLevel(GameManager.CountBought(gm.DictionaryAllDoors), PriceType.UnlockFence),
                GateType.Tray => gm.ConvertToValueFromLevel(GameManager.CountBought(gm.DictionaryAllTrays), PriceType.UnlockTray),
                GateType.Barn => gm.ConvertToValueFromLevel(GameManager.CountBought(gm.DictionaryAllBarns), PriceType.UnlockBuildBarn_NewTruck),
                GateType.BuildChickBarn => gm.ConvertToValueFromLevel(gm.playerData.LevelAllFence, PriceType.UnlockExpand_BuildFence),
                GateType.ExpandLane => gm.ConvertToValueFromLevel(gm.playerData.LevelAllExpandCar, PriceType.UnlockExpand_BuildFence),
                _ => BigInteger.Zero,
            };
            bool affordable = money >= price;
            arrow.SetShown(affordable);
            ShowUnlockPrice(p, affordable, price);
        }
    }

    private static void ShowTimeAndCoin(CanvasUpgrade p)
    {
        p.PanelForTimeAndCoin!.SetShown(true);
        p.CapacityText!.Owner.SetShown(false);
    }

    /// <summary>The barn's capacity as its panel shows it: curve value, research factor, level multiplier, in that order.</summary>
    private static int BarnCapacityShown(GameManager gm, int level)
    {
        float c = BigInt.ToFloat(gm.DictionaryCapacity[CapacityType.CapacityBarn].StatsProgression_.ValueForLevel(level));
        float withResearch = c * gm.GetAllPercent(DescriptionResearch.IncreaseCapacityBarn);
        return Numbers.TruncateToInt32(withResearch * gm.GetMultiplyValue(level));
    }

    /// <summary>The level multiplier as the views show it: x1.5.</summary>
    private static string MultiplierText(float m) =>
        (_multiplierTexts ??= new()).Get(BitConverter.SingleToInt32Bits(m), m, static m => "x" + NumberText.Format(m, "N1", CultureInfo.CurrentCulture));

    // Kept by the float's bits, one set a thread.
    [ThreadStatic] private static KeptTexts<int>? _multiplierTexts;

    // The price on the green button when the money covers it, on the gray one otherwise.
    private static void ShowPrice(bool affordable, BigInteger price, TextLabel greenText, SceneObject green, TextLabel grayText, SceneObject gray)
    {
        if (affordable)
        {
            greenText.Text = GameManager.ConvertToSuffix(price);
            green.SetShown(true);
            gray.SetShown(false);
        }
        else
        {
            grayText.Text = GameManager.ConvertToSuffix(price);
            gray.SetShown(true);
            green.SetShown(false);
        }
    }

    // The unlock buttons were both hidden first; only the one that applies is shown.
    private static void ShowUnlockPrice(CanvasUpgrade view, bool affordable, BigInteger price)
    {
        if (affordable)
        {
            view.PriceUnlockTextGreen!.Text = GameManager.ConvertToSuffix(price);
            view.ButtonPriceUnlockGreen!.SetShown(true);
        }
        else
        {
            view.PriceUnlockTextGray!.Text = GameManager.ConvertToSuffix(price);
            view.ButtonPriceUnlockGray!.SetShown(true);
        }
    }

    /// <summary>
    /// Lights one star per full third of the top level (never the last star, which only the top
    /// level lights) and sets the bar to the progress within the current third.
    /// </summary>
    public void SetStarAndBar(int TempLevel, CanvasUpgrade canvasUpgrade_)
    {
        var s = canvasUpgrade_;
        foreach (var star in s.ListStars) star.SetShown(false);
        int third = GameManager.Instance.MaxLevel / 3;
        int n = third == 0 ? 0 : TempLevel / third;
        for (int i = 0; i < n; i++)
            if (i < s.ListStars.Count - 1) s.ListStars[i].SetShown(true);
        s.Bar!.Owner.SetShown(true);
        // A top level below 3 has no thirds: the bar stays empty rather than taking a NaN width.
        float x = -BarWidth;
        if (third != 0)
        {
            float r = (float)TempLevel % (float)third;
            x = -(BarWidth - r / third * BarWidth);
        }
        s.Bar.TopRightOffset = new Vector2(x, s.Bar.TopRightOffset.Y);
    }

    /// <summary>The top-level state: "Max" on the gray button, three stars, a full bar and the check mark.</summary>
    public void SetReachMaxLevel(CanvasUpgrade canvasUpgrade_)
    {
        var s = canvasUpgrade_;
        s.PriceTextGray!.Text = "Max";
        s.ButtonGreen!.SetShown(false);
        s.ButtonGray!.SetShown(true);
        for (int i = 0; i < 3 && i < s.ListStars.Count; i++) s.ListStars[i].SetShown(true);
        s.Bar!.TopRightOffset = new Vector2(0f, s.Bar.TopRightOffset.Y);
        s.CorrectIcon!.SetShown(true);
    }
}
