using EggFarm.Platform;

namespace EggFarm.Game;

// The object panel and the truck panel: both stand at the bottom centre of the screen, both are
// prepared whole here and only shown and hidden later. Each view's layouts (upgrade and unlock)
// are full-size children that the operations switch; progress bars stand in 840-wide tracks, so
// their right edge runs from -840 (empty) to 0 (full). The tap targets' buttons are bound here.
public static partial class FarmScene
{
    /// <summary>Drawn above the world's interface texts and the wallet; below any modal panel.</summary>
    public const int PanelOrder = 200;
    public static readonly Vector2 ObjectPanelSize = new(900, 212);
    public static readonly Vector2 TruckPanelSize = new(900, 424);
    public const float TruckRowHeight = 84f, TruckRowSpacing = 88f;
    /// <summary>Where the object panel's level multiplier stands, left of the buttons (panel pixels from its left).</summary>
    private const float MultiplierX = 540f, MultiplierWidth = 80f;
    /// <summary>Hold time of the buy buttons before they repeat.</summary>
    public const float BuyHoldSeconds = 1.0f;

    private static readonly Vector2 BottomCentre = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Rgba PanelInk = Rgba.Hex(0x4E342E);
    private static readonly Rgba Gold = Rgba.Hex(0xFFD166);

    static partial void BuildPanels(SceneContext ctx)
    {
        var gm = ctx.Manager;
        BuildObjectPanel(ctx);
        foreach (var lane in gm.ListAllLanesForTrucks)
        {
            // The burst shown when the lane opens.
            var effect = SceneObject.Create("OpenEffect", lane.Placement);
            effect.Placement.LocalPosition = LaneStopOffset;
            var burst = effect.AddPart<ParticleEffect>();
            burst.Radius = 3f;
            burst.PlayOnShown = true;
            effect.SetShown(false);
            lane.Particle_ = effect;
        }
        BindTapTargets(gm);
    }

    /// <summary>
    /// Every tappable object opens its panel. The two panels share the bottom of the screen, so a
    /// tap that opens one closes the other: left open, the other would go on being refreshed for
    /// an object it does not show, and its buy buttons would act on that object.
    /// </summary>
    private static void BindTapTargets(GameManager gm)
    {
        var camera = gm.CameraSideScrollOrtho_;
        var objectPanel = gm.UpgradeCanvas.Owner;
        var truckPanel = gm.TruckUpgradeCanvas.Owner;

        void Bind(DoorSubway spot)
        {
            var canvas = CanvasUpgrade.TapTargetOf(spot);
            var button = canvas.Owner.Lookup<UiButton>() ?? throw new InvalidOperationException($"The tap target of {spot.Owner.Name} has no button.");
            bool stop = spot.GateType_ == GateType.Truck;
            var other = stop ? objectPanel : truckPanel;
            button.OnClick.AddListener(() =>
            {
                if (CanvasUpgrade.IsTap(camera)) other.SetShown(false);
            });
            button.OnClick.AddListener(stop ? canvas.UpdateInfoPanelUpgradeCar : canvas.UpdateInfoPanelUpgrade);
        }

        foreach (var pen in gm.ListAllFences)
        {
            foreach (var gate in pen.ListAllDoors) Bind(gate);
            foreach (var trough in pen.ListEatingTray) Bind(trough);
            Bind(pen.BuildButton.Lookup<DoorSubway>()!);
        }
        foreach (var barn in gm.ListBarn) Bind(barn);
        foreach (var lane in gm.ListAllLanesForTrucks) Bind(lane.CanvasUpgrade_.Placement.Parent!.Owner.Lookup<DoorSubway>()!);
        Bind(gm.ExpandPathButton.Lookup<DoorSubway>()!);
    }

    // ---- the object panel ----

    private static void BuildObjectPanel(SceneContext ctx)
    {
        var panel = PanelFrame(ctx.Canvas, "UpgradePanel", ObjectPanelSize);
        var o = panel.Owner;
        var holder = o.AddPart<TrainCanvas>();
        var v = o.AddPart<CanvasUpgrade>();
        holder.CanvasUpgradeTrain = v;

        v.NameText = PanelText(o, "Name", 140, 14, 440, 46, 34, TextAlign.Left);

        // What the object does: service time and payout (gates, troughs) or capacity (barns), with
        // the level multiplier after them. A view keeps what a panel step does not hide, so the
        // barn's capacity multiplier stays shown on the gates' and troughs' panels once a barn's
        // panel has been open: both multipliers share one place right of the block and the
        // capacity, which is never taken by anything else (the steps never show both at once).
        var block = At(o, "TimeAndCoin", 140, 64, MultiplierX + MultiplierWidth - 140, 40).Owner;
        v.PanelForTimeAndCoin = block;
        Picture(block, "CoinIcon", 0, 4, 32, 32, Art.Coin);
        v.ProfitText = PanelText(block, "Profit", 40, 0, 110, 40, 26, TextAlign.Left);
        PanelText(block, "TimeCaption", 160, 0, 60, 40, 22, TextAlign.Left, "Time").Shade = PanelInk;
        v.TimeText = PanelText(block, "Time", 220, 0, 100, 40, 26, TextAlign.Left);
        v.MultiplyText = PanelText(block, "Multiply", MultiplierX - 140, 0, MultiplierWidth, 40, 24, TextAlign.Left);
        v.MultiplyText.Shade = Gold;
        block.SetShown(false); // empty until the first gate or trough fills it
        v.CapacityText = PanelText(o, "Capacity", 140, 64, MultiplierX - 140 - 10, 40, 26, TextAlign.Left);
        v.CapacityText.Owner.SetShown(false);
        v.CapacityMultiplyText = PanelText(o, "CapacityMultiply", MultiplierX, 64, MultiplierWidth, 40, 24, TextAlign.Left);
        v.CapacityMultiplyText.Shade = Gold;
        v.CapacityMultiplyText.Owner.SetShown(false);

        var upgrade = Stretch(o, "PanelUpgrade").Owner;
        v.PanelUpgrade = upgrade;
        v.Icon = Picture(upgrade, "Icon", 24, 20, 100, 100, Art.Box);
        v.LevelText = PanelText(upgrade, "Level", 140, 112, 150, 38, 26, TextAlign.Left);
        for (int i = 0; i < 3; i++) v.ListStars.Add(Picture(upgrade, "Star" + i, 300 + 42 * i, 112, 36, 36, Art.Star).Owner);
        v.CorrectIcon = CheckMark(upgrade, 98, 92, 38);
        v.Bar = BarTrack(upgrade, 30, 170, 22);
        (v.ButtonGreen, v.PriceTextGreen) = PriceButton(upgrade, "ButtonGreen", 640, 60, 236, 96, "Upgrade", v);
        (v.ButtonGray, v.PriceTextGray) = PriceButton(upgrade, "ButtonGray", 640, 60, 236, 96, "Upgrade", null);

        var unlock = Stretch(o, "PanelUnlock").Owner;
        v.PanelUnlock = unlock;
        v.IconUnlock = Picture(unlock, "IconUnlock", 24, 20, 100, 100, Art.Box);
        (v.ButtonPriceUnlockGreen, v.PriceUnlockTextGreen) = PriceButton(unlock, "ButtonPriceUnlockGreen", 640, 60, 236, 96, null, v);
        (v.ButtonPriceUnlockGray, v.PriceUnlockTextGray) = PriceButton(unlock, "ButtonPriceUnlockGray", 640, 60, 236, 96, null, null);
        v.UnlockText = PanelText(unlock, "UnlockText", 640, 62, 236, 40, 28, TextAlign.Center, "Unlock");
        unlock.SetShown(false);

        CloseButton(o, ObjectPanelSize);
        o.SetShown(false);
        ctx.Manager.UpgradeCanvas = holder;
    }

    // ---- the truck panel ----

    // Called by the lanes' builder: the trucks find their rows for the countdown, so the rows
    // exist with the lanes.
    private static void BuildTruckPanelRows(SceneContext ctx)
    {
        var panel = PanelFrame(ctx.Canvas, "TruckPanel", TruckPanelSize);
        var o = panel.Owner;
        var holder = o.AddPart<TrainCanvas>();
        holder.NameText = PanelText(o, "Title", 60, 8, TruckPanelSize.X - 120, 46, 34, TextAlign.Center); // clear of the close button
        for (int i = 0; i < TruckLetters.Length; i++)
            holder.ListAllCanvasUpgrade.Add(TruckRow(o, i));
        CloseButton(o, TruckPanelSize);
        o.SetShown(false);
        ctx.Manager.TruckUpgradeCanvas = holder;
    }

    private static CanvasUpgrade TruckRow(SceneObject panel, int i)
    {
        var r = At(panel, "TruckRow" + i, 20, 58 + TruckRowSpacing * i, TruckPanelSize.X - 40, TruckRowHeight);
        var o = r.Owner;
        var back = o.AddPart<UiImage>();
        back.Sprite = Art.Box;
        back.Shade = new Rgba(0.55f, 0.43f, 0.33f, 0.22f);
        back.Rounding = 12;
        back.SortingOrder = PanelOrder;
        var row = o.AddPart<CanvasUpgrade>();

        row.CapacityText = PanelText(o, "Capacity", 330, 4, 240, 34, 22, TextAlign.Left);
        row.TimeText = PanelText(o, "Time", 330, 40, 240, 30, 20, TextAlign.Left);
        row.TimeText.Shade = Rgba.Hex(0xFFF3B0);

        var upgrade = Stretch(o, "PanelUpgrade").Owner;
        row.PanelUpgrade = upgrade;
        row.Icon = Picture(upgrade, "Icon", 12, 10, 88, 44, Art.Box);
        row.NameText = PanelText(upgrade, "Name", 110, 4, 170, 34, 26, TextAlign.Left);
        row.LevelText = PanelText(upgrade, "Level", 110, 40, 100, 28, 20, TextAlign.Left);
        for (int s = 0; s < 3; s++) row.ListStars.Add(Picture(upgrade, "Star" + s, 206 + 30 * s, 40, 26, 26, Art.Star).Owner);
        row.CorrectIcon = CheckMark(upgrade, 298, 40, 26);
        row.CapacityMultiplyText = PanelText(upgrade, "CapacityMultiply", 570, 4, 70, 34, 22, TextAlign.Left);
        row.CapacityMultiplyText.Shade = Gold;
        row.Bar = BarTrack(upgrade, 0, TruckRowHeight - 8, 8);
        (row.ButtonGreen, row.PriceTextGreen) = PriceButton(upgrade, "ButtonGreen", 650, 6, 190, 66, "Upgrade", row);
        (row.ButtonGray, row.PriceTextGray) = PriceButton(upgrade, "ButtonGray", 650, 6, 190, 66, "Upgrade", null);

        var unlock = Stretch(o, "PanelUnlock").Owner;
        row.PanelUnlock = unlock;
        row.IconUnlock = Picture(unlock, "IconUnlock", 12, 10, 88, 44, Art.Box);
        row.NameUnlockText = PanelText(unlock, "NameUnlock", 110, 4, 170, 34, 26, TextAlign.Left);
        (row.ButtonPriceUnlockGreen, row.PriceUnlockTextGreen) = PriceButton(unlock, "ButtonPriceUnlockGreen", 650, 6, 190, 66, null, row);
        (row.ButtonPriceUnlockGray, row.PriceUnlockTextGray) = PriceButton(unlock, "ButtonPriceUnlockGray", 650, 6, 190, 66, null, null);
        row.UnlockText = PanelText(unlock, "UnlockText", 650, 8, 190, 26, 22, TextAlign.Center, "Buy");
        unlock.SetShown(false);
        return row;
    }

    // ---- view pieces ----

    /// <summary>A panel at the bottom centre of the screen with its background, which takes the pointer.</summary>
    private static UiRect PanelFrame(SceneObject canvas, string name, Vector2 size)
    {
        var panel = Rect(canvas, name, BottomCentre, new Vector2(0, 10), size);
        var back = panel.Owner.AddPart<UiImage>();
        back.Sprite = Art.Panel;
        back.Shade = new Rgba(0.78f, 0.62f, 0.5f, 0.96f);
        back.Rounding = 18;
        back.SortingOrder = PanelOrder;
        return panel;
    }

    /// <summary>A rect by its top-left corner, measured down and right from the parent's top-left.</summary>
    private static UiRect At(SceneObject parent, string name, float x, float y, float w, float h) =>
        Rect(parent, name, TopLeft, new Vector2(x, -y), new Vector2(w, h));

    private static TextLabel PanelText(SceneObject parent, string name, float x, float y, float w, float h, float size, TextAlign align, string text = "")
    {
        var t = Text(parent, name, TopLeft, new Vector2(x, -y), new Vector2(w, h), size, text, align);
        t.SortingOrder = PanelOrder;
        return t;
    }

    /// <summary>A picture that lets the pointer through to what it stands on.</summary>
    private static UiImage Picture(SceneObject parent, string name, float x, float y, float w, float h, Sprite sprite)
    {
        var image = At(parent, name, x, y, w, h).Owner.AddPart<UiImage>();
        image.Sprite = sprite;
        image.BlocksPointer = false;
        image.SortingOrder = PanelOrder;
        return image;
    }

    /// <summary>The track of a progress bar, 840 wide, with the bar stretched across it.</summary>
    private static UiRect BarTrack(SceneObject parent, float x, float y, float height)
    {
        var track = Picture(parent, "BarTrack", x, y, CanvasUpgrade.BarWidth, height, Art.Box);
        track.Shade = new Rgba(0.2f, 0.14f, 0.1f, 0.45f);
        track.Rounding = height / 2;
        var o = SceneObject.Create("Bar", track.Placement);
        var bar = o.AddPart<UiRect>();
        bar.BottomLeftAnchor = Vector2.Zero;
        bar.TopRightAnchor = Vector2.One;
        bar.Pivot = new Vector2(0f, 0.5f);
        bar.ExtraSize = Vector2.Zero;
        bar.TopRightOffset = new Vector2(-CanvasUpgrade.BarWidth, 0);
        var fill = o.AddPart<UiImage>();
        fill.Sprite = Art.Bar;
        fill.BlocksPointer = false;
        fill.SortingOrder = PanelOrder;
        return bar;
    }

    private static SceneObject CheckMark(SceneObject parent, float x, float y, float size)
    {
        var mark = Picture(parent, "CorrectIcon", x, y, size, size, Art.Circle);
        mark.Shade = Rgba.Hex(0x43AA8B);
        PanelText(mark.Owner, "Check", 0, 0, size, size, size * 0.7f, TextAlign.Center, "\u2713");
        mark.Owner.SetShown(false);
        return mark.Owner;
    }

    /// <summary>
    /// A price button: a caption (none where the layout's own label stands), the coin and the
    /// price. A green one buys for <paramref name="buyer"/> on a click and again while held.
    /// </summary>
    private static (SceneObject button, TextLabel price) PriceButton(SceneObject parent, string name, float x, float y, float w, float h, string? caption, CanvasUpgrade? buyer)
    {
        var r = At(parent, name, x, y, w, h);
        var o = r.Owner;
        var face = o.AddPart<UiImage>();
        face.Sprite = buyer != null ? Art.Button : Art.ButtonGray;
        face.Rounding = 14;
        face.SortingOrder = PanelOrder;
        if (caption != null) PanelText(o, "Caption", 0, 2, w, h * 0.42f, h * 0.26f, TextAlign.Center, caption);
        float coin = h * 0.34f;
        Picture(o, "Coin", w * 0.2f, h * 0.5f, coin, coin, Art.Coin);
        var price = PanelText(o, "Price", w * 0.2f + coin + 6, h * 0.46f, w * 0.8f - coin - 14, h * 0.42f, h * 0.3f, TextAlign.Left);
        if (buyer != null)
        {
            var button = o.AddPart<UiButton>();
            button.SortingOrder = PanelOrder;
            button.OnClick.AddListener(buyer.BuyUpgrade);
            var hold = o.AddPart<PressDetector>();
            hold.seconds = BuyHoldSeconds;
            hold.CanvasUpgrade_ = buyer;
        }
        o.SetShown(false);
        return (o, price);
    }

    private static void CloseButton(SceneObject panel, Vector2 size)
    {
        var r = At(panel, "Close", size.X - 52, 8, 44, 44);
        var face = r.Owner.AddPart<UiImage>();
        face.Sprite = Art.Box;
        face.Shade = Rgba.Hex(0xE63946);
        face.Rounding = 10;
        face.SortingOrder = PanelOrder;
        PanelText(r.Owner, "X", 0, 0, 44, 44, 28, TextAlign.Center, "\u2715");
        var button = r.Owner.AddPart<UiButton>();
        button.SortingOrder = PanelOrder;
        button.OnClick.AddListener(() => panel.SetShown(false));
    }
}
