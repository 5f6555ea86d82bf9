/*
 * Assembles the research modal once, during FarmScene.Build, and keeps it current with small
 * behaviours that run each frame. BuildResearch makes the root, hands the panel its colours, list
 * parent and row templates, and puts the opening button on the main canvas. That button and both
 * tabs go through CanvasUpgrade.UpdateInfoPanelResearchCenter, whose flag picks the legendary
 * page; the close button only hides the root. ResearchListLayout publishes ContentHeight and
 * ResearchScrollView limits scrolling by it, while the tab and wallet views poll the panel and the
 * manager instead of being told of changes.
 */
using EggFarm.Platform;

namespace EggFarm.Game;

// The research button under the egg value and the research panel: a full-height modal in the
// centre with its two page tabs, a close button and a scrolling list of rows.
public static partial class FarmScene
{
    // Above the farm's interface and the object panels; the header and footer cover rows scrolled out of view.
    public const int ResearchDimOrder = 300, ResearchBackOrder = 301, ResearchViewportOrder = 302, ResearchRowOrder = 303, ResearchMaskOrder = 310;
    /// <summary>
    /// The header and footer heights both place the masks and shorten the viewport, so changing one
    /// moves the list's edge and its mask together.
    /// </summary>
    public const float ResearchWindowWidth = 1040f, ResearchHeaderHeight = 136f, ResearchFooterHeight = 20f;
    /// <summary>
    /// These become the templates' ExtraSize, from which ResearchListLayout takes its step: an item
    /// row advances the list by 100 plus the gap.
    /// </summary>
    public const float ResearchItemRowHeight = 100f, ResearchTitleRowHeight = 50f;

    /// <summary>
    /// The panel and canvas parts come first because the header, the templates and the button store
    /// or capture them. The root is hidden at the very end, so the modal starts closed.
    /// </summary>
    static partial void BuildResearch(SceneContext ctx)
    {
        var gm = ctx.Manager;
        var root = Stretch(ctx.Canvas, "ResearchPanel").Owner;
        var panel = root.AddPart<PanelUpgradeResearch>();
        var canvas = root.AddPart<CanvasUpgrade>();
        panel.CanvasUpgrade_ = canvas;
        // Legendary is the zero of PropTier, so a page left at the enumeration's default would
        // count as the legendary one.
        panel.currentPage = PropTier.Tier1;
        panel.ColorLegendary = Rgba.Hex(0x4B3A78);
        panel.ColorOrdinary = Rgba.Hex(0x2F5D46);
        panel.ColorLegendaryItem = Rgba.Hex(0x7A5FB8);
        panel.ColorOrdinaryItem = Rgba.Hex(0x4E8A63);
        gm.PanelUpgradeResearch_ = panel;

        // The dim takes every press, so nothing of the farm is tapped through the open panel.
        var dim = root.AddPart<UiImage>();
        dim.Sprite = Art.Box;
        dim.Shade = new Rgba(0f, 0f, 0f, 0.55f);
        dim.SortingOrder = ResearchDimOrder;

        // The height of 0 is an addition to the anchored span: once the anchors below run from 0
        // to 1 vertically, the window is exactly as tall as its parent.
        var window = Rect(root, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ResearchWindowWidth, 0)).Owner;
        var windowRect = window.Lookup<UiRect>()!;
        windowRect.BottomLeftAnchor = new Vector2(0.5f, 0f);
        windowRect.TopRightAnchor = new Vector2(0.5f, 1f);

        // The list's back: its colour tells the pages apart.
        var back = ResearchImage(window, "BackgroundOutside", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ResearchWindowWidth, 0), Art.Box, ResearchBackOrder);
        var backRect = back.Owner.Lookup<UiRect>()!;
        backRect.BottomLeftAnchor = new Vector2(0.5f, 0f);
        backRect.TopRightAnchor = new Vector2(0.5f, 1f);
        // The viewport is 40 narrower than the window, so a press on the 20-wide strip at either
        // side passes the back and lands on the dim.
        back.BlocksPointer = false;
        panel.BackgroundOutside = back;

        // The viewport takes the drags that scroll the list.
        var viewport = Rect(window, "Viewport", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(ResearchWindowWidth - 40f, 0)).Owner;
        var viewportRect = viewport.Lookup<UiRect>()!;
        viewportRect.BottomLeftAnchor = new Vector2(0.5f, 0f);
        viewportRect.TopRightAnchor = new Vector2(0.5f, 1f);
        // With the pivot on the bottom edge, the viewport starts 20 above the window's bottom. Its
        // height is the window's less 136 + 20 = 156, so its top meets the lower edge of the
        // header.
        viewportRect.Pivot = new Vector2(0.5f, 0f);
        viewportRect.PinPosition = new Vector2(0, ResearchFooterHeight);
        viewportRect.ExtraSize = new Vector2(ResearchWindowWidth - 40f, -(ResearchHeaderHeight + ResearchFooterHeight));
        var viewportImage = viewport.AddPart<UiImage>();
        // The image is there to receive the pointer; the clear shade keeps it from tinting the
        // list's back.
        viewportImage.Shade = Rgba.Clear;
        viewportImage.SortingOrder = ResearchViewportOrder;

        // Anchored and pivoted at the viewport's top, so a pin of 0 shows the first row and a
        // larger y lifts the list. Its own height stays 0; the scroll range comes from the
        // layout's ContentHeight instead.
        var content = Rect(viewport, "ParentForElement", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(CanvasUpgrade.ResearchContentWidth, 0));
        var layout = content.Owner.AddPart<ResearchListLayout>();
        var scroll = viewport.AddPart<ResearchScrollView>();
        scroll.Content = content;
        scroll.Layout = layout;
        scroll.Viewport = viewportRect;
        panel.ParentForElement = content.Placement;

        BuildResearchHeader(window, canvas, panel);
        var footer = ResearchImage(window, "Footer", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(ResearchWindowWidth, 0), Art.Box, ResearchMaskOrder);
        var footerRect = footer.Owner.Lookup<UiRect>()!;
        // The pivot is the footer's top edge, pinned 20 above the window's bottom. Of its 400
        // units of height 380 hang below the window, so a row leaving the viewport stays covered.
        footerRect.Pivot = new Vector2(0.5f, 1f);
        footerRect.PinPosition = new Vector2(0, ResearchFooterHeight);
        footerRect.ExtraSize = new Vector2(ResearchWindowWidth, 400f);
        footer.Shade = Rgba.Hex(0x5D4037);

        // The holder is hidden, which keeps the templates off the screen without hiding each one;
        // only the copies under the list's parent are meant to be seen.
        var templates = SceneObject.Create("ResearchTemplates", root.Placement);
        templates.SetShown(false);
        panel.ResearchElementPrefab = BuildResearchRow(templates);
        panel.TitleLevelPrefab = BuildResearchTitleRow(templates);

        // This button is a child of the main canvas and not of the root, otherwise hiding the root
        // would remove the way to open it.
        BuildResearchButton(ctx, canvas, panel);
        root.SetShown(false);
    }

    private static void BuildResearchHeader(SceneObject window, CanvasUpgrade canvas, PanelUpgradeResearch panel)
    {
        var header = ResearchImage(window, "Header", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ResearchWindowWidth, 0), Art.Box, ResearchMaskOrder);
        var headerRect = header.Owner.Lookup<UiRect>()!;
        // The mirror of the footer: the pivot is the lower edge, pinned 136 below the window's
        // top, and the remaining 264 of its 400 units reach above the window.
        headerRect.Pivot = new Vector2(0.5f, 0f);
        headerRect.PinPosition = new Vector2(0, -ResearchHeaderHeight);
        headerRect.ExtraSize = new Vector2(ResearchWindowWidth, 400f);
        header.Shade = Rgba.Hex(0x5D4037);

        // This is (0.5, 1), the middle of the top edge. Rect uses the anchor as pivot too, so x
        // below is the centre of a text: the title spans -330 ± 170, from -500 to -160.
        var top = Vector2.UnitY + new Vector2(0.5f, 0);
        ResearchLabel(Text(window, "Title", top, new Vector2(-330, -14), new Vector2(340, 52), 38, "Research", TextAlign.Left));

        // The tabs only ask for a page. Their highlight follows panel.currentPage through
        // ResearchTabsView, so it is also right when the page is opened from the farm's button.
        panel.ButtonOrdinary = ResearchTab(window, "ButtonOrdinary", new Vector2(-20, -14), "Research", () => canvas.UpdateInfoPanelResearchCenter(false));
        panel.ButtonRegendary = ResearchTab(window, "ButtonLegendary", new Vector2(200, -14), "Legendary", () => canvas.UpdateInfoPanelResearchCenter(true));
        var tabs = window.AddPart<ResearchTabsView>();
        tabs.Panel = panel;
        tabs.Ordinary = panel.ButtonOrdinary.Lookup<UiImage>()!;
        tabs.Legendary = panel.ButtonRegendary.Lookup<UiImage>()!;

        var close = Rect(window, "CloseButton", Vector2.One, new Vector2(-16, -14), new Vector2(56, 56)).Owner;
        var closeImage = close.AddPart<UiImage>();
        closeImage.Sprite = Art.Box;
        closeImage.Shade = Rgba.Hex(0xE63946);
        closeImage.Rounding = 14;
        closeImage.SortingOrder = ResearchMaskOrder + 1;
        // The panel part sits on the modal's root, so hiding its owner takes away the dim along
        // with the window and gives the farm its presses back.
        var panelObject = panel.Owner;
        close.AddPart<UiButton>().OnClick.AddListener(() => panelObject.SetShown(false));
        ResearchLabel(Text(close, "X", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56), 32, "X"));

        // The farm's wallet is under the panel: the header repeats it.
        var wallet = window.AddPart<ResearchWalletView>();
        // The pivot moves to the left edge after creation, so x is where the icon starts: it
        // covers -482 to -450, and the money text, centred on -360, starts at -435.
        ResearchImage(window, "CoinIcon", top, new Vector2(-482, -88), new Vector2(32, 32), Art.Coin, ResearchMaskOrder + 1).Owner.Lookup<UiRect>()!.Pivot = new Vector2(0f, 1f);
        wallet.Money = Text(window, "Money", top, new Vector2(-360, -84), new Vector2(150, 40), 26, "", TextAlign.Left);
        ResearchImage(window, "DiamondIcon", top, new Vector2(-272, -88), new Vector2(32, 32), Art.Diamond, ResearchMaskOrder + 1).Owner.Lookup<UiRect>()!.Pivot = new Vector2(0f, 1f);
        wallet.Diamonds = Text(window, "Diamonds", top, new Vector2(-150, -84), new Vector2(150, 40), 26, "", TextAlign.Left);
        ResearchLabel(wallet.Money);
        ResearchLabel(wallet.Diamonds);

        var note = Text(window, "LegendaryNotResetText", top, new Vector2(250, -86), new Vector2(500, 36), 20,
            "Legendary research is kept when you start a new farm.", TextAlign.Right);
        note.Shade = Rgba.Hex(0xFFE066);
        ResearchLabel(note);
        // The panel receives the text already placed in the header, not a template under the
        // hidden holder. It starts hidden because the panel opens on an ordinary page.
        panel.LegendaryNotResetTextPrefab = note.Owner;
        note.Owner.SetShown(false);
    }

    /// <summary>
    /// Builds one tab and returns its object, on which the caller looks up the UiImage added here;
    /// without that image the tab view would have nothing to shade.
    /// </summary>
    private static SceneObject ResearchTab(SceneObject window, string name, Vector2 position, string text, Action open)
    {
        var tab = Rect(window, name, Vector2.UnitY + new Vector2(0.5f, 0), position, new Vector2(200, 56)).Owner;
        // Pivoted at its left edge, a 200-wide tab at x = -20 ends at 180, which leaves 20 units
        // before the next one at 200.
        tab.Lookup<UiRect>()!.Pivot = new Vector2(0f, 1f);
        var image = tab.AddPart<UiImage>();
        image.Sprite = Art.Button;
        image.Rounding = 16;
        image.SortingOrder = ResearchMaskOrder + 1;
        tab.AddPart<UiButton>().OnClick.AddListener(open);
        ResearchLabel(Text(tab, "Label", new Vector2(0.5f, 0.5f), new Vector2(0, 3), new Vector2(180, 44), 26, text));
        return tab;
    }

    /// <summary>The template of an item row: title, effect sentence, bar, bonus, level and the two price buttons.</summary>
    private static ResearchElement BuildResearchRow(SceneObject templates)
    {
        // The top-centre anchor and pivot are required by ResearchListLayout, which pins each row
        // by the distance of its top edge from the top of the list.
        var rowRect = Rect(templates, "ResearchElement", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(CanvasUpgrade.ResearchContentWidth, ResearchItemRowHeight));
        var row = rowRect.Owner;
        var e = row.AddPart<ResearchElement>();
        e.spriteCoin = Art.Coin;
        e.spriteDiamond = Art.Diamond;

        // Drags that start on a row scroll the list: the row's back lets the press through.
        e.Background = row.AddPart<UiImage>();
        e.Background.Sprite = Art.Box;
        e.Background.Rounding = 14;
        e.Background.BlocksPointer = false;
        e.Background.SortingOrder = ResearchRowOrder;

        var left = new Vector2(0f, 0.5f);
        e.LogoImage = ResearchImage(row, "Logo", left, new Vector2(16, 0), new Vector2(64, 64), Art.Sparkle, ResearchRowOrder + 1);
        e.LogoImage.BlocksPointer = false;
        // Three bands down the row, clear of each other: title and level, description, bar and percent.
        e.TitleText = ResearchText(row, "Title", new Vector2(0f, 1f), new Vector2(96, -6), new Vector2(420, 32), 26, TextAlign.Left);
        e.LevelXText = ResearchText(row, "LevelX", new Vector2(0f, 1f), new Vector2(530, -6), new Vector2(90, 32), 24, TextAlign.Right);
        // From the top of the 100-high row, the title covers 6 to 38, this text 40 to 64 and the
        // bar 72 to 88. A taller font or row needs all three moved together.
        e.DescriptionText = ResearchText(row, "Description", left, new Vector2(96, -2), new Vector2(560, 24), 19, TextAlign.Left);

        // The track is laid out 840 wide, as the bar's offsets expect, and drawn at half width.
        var track = Rect(row, "BarTrack", Vector2.Zero, new Vector2(96, 12), new Vector2(CanvasUpgrade.BarWidth, 16));
        // The pivot is the track's left end, so it shrinks towards x = 96 and ends at 96 + 420 =
        // 516, just short of the percent text at 530.
        track.Placement.LocalScale = new Vector3(0.5f, 1f, 1f);
        var trackImage = track.Owner.AddPart<UiImage>();
        trackImage.Shade = new Rgba(0f, 0f, 0f, 0.35f);
        trackImage.Rounding = 8;
        trackImage.BlocksPointer = false;
        trackImage.SortingOrder = ResearchRowOrder + 1;
        var bar = Rect(track.Owner, "Bar", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The anchors now span the track, so the fill is set by the right offset alone: 0 is a
        // full bar and -420 a half one.
        bar.TopRightAnchor = Vector2.One;
        var barImage = bar.Owner.AddPart<UiImage>();
        barImage.Sprite = Art.Box;
        barImage.Shade = Rgba.Hex(0xFFD23F);
        barImage.Rounding = 8;
        barImage.BlocksPointer = false;
        barImage.SortingOrder = ResearchRowOrder + 2;
        e.Bar = bar;
        // An offset of minus the whole width brings the right edge back to the left one, so the
        // template starts with an empty bar.
        bar.TopRightOffset = new Vector2(-CanvasUpgrade.BarWidth, 0);
        e.PercentBarText = ResearchText(row, "PercentBar", Vector2.Zero, new Vector2(530, 4), new Vector2(120, 30), 22, TextAlign.Left);

        // The price buttons cover the last 16 to 216 units of the row, so the star ends 20 units
        // to their left and can show beside them.
        e.IconMax = ResearchImage(row, "IconMax", new Vector2(1f, 0.5f), new Vector2(-236, 0), new Vector2(48, 48), Art.Star, ResearchRowOrder + 1).Owner;
        e.IconMax.Lookup<UiImage>()!.BlocksPointer = false;
        e.IconMax.SetShown(false);

        (e.ButtonGreen, e.PriceTextGreen) = ResearchPriceButton(row, "ButtonGreen", Art.Button, e);
        (e.ButtonGray, e.PriceTextGray) = ResearchPriceButton(row, "ButtonGray", Art.ButtonGray, e);
        // Only the green button gets a listener; the gray one, built in the same place, shows a
        // price and buys nothing when pressed.
        e.ButtonGreen.AddPart<UiButton>().OnClick.AddListener(e.UpgradeResearch);
        // Held, the green button buys again and again, until it turns gray or the row reaches the top.
        var hold = e.ButtonGreen.AddPart<PressDetector>();
        hold.seconds = BuyHoldSeconds;
        // The detector needs the row it buys for, the same element whose UpgradeResearch a single
        // click calls.
        hold.ResearchElement_ = e;
        e.ButtonGreen.SetShown(false);
        return e;
    }

    /// <summary>
    /// Green and gray share this builder and so the same rectangle, which is why the row can swap
    /// one for the other without anything moving.
    /// </summary>
    private static (SceneObject button, TextLabel price) ResearchPriceButton(SceneObject row, string name, Sprite sprite, ResearchElement e)
    {
        var image = ResearchImage(row, name, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(200, 64), sprite, ResearchRowOrder + 1);
        image.Rounding = 16;
        var o = image.Owner;
        var coin = ResearchImage(o, "Coin", new Vector2(0f, 0.5f), new Vector2(14, 3), new Vector2(36, 36), Art.Coin, ResearchRowOrder + 2);
        coin.BlocksPointer = false;
        // Called for green first and gray second, so the list holds their icons in that order, and
        // the row can reach both to match the currency of its price.
        e.ListImageCoin.Add(coin);
        var price = ResearchText(o, "Price", new Vector2(1f, 0.5f), new Vector2(-14, 3), new Vector2(130, 40), 26, TextAlign.Right);
        return (o, price);
    }

    /// <summary>
    /// A title row carries the same ResearchElement part as an item row, but only TitleText is
    /// filled in here. Code that walks the list must not expect a bar, a background or buttons on
    /// it.
    /// </summary>
    private static SceneObject BuildResearchTitleRow(SceneObject templates)
    {
        var rowRect = Rect(templates, "TitleLevel", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(CanvasUpgrade.ResearchContentWidth, ResearchTitleRowHeight));
        var e = rowRect.Owner.AddPart<ResearchElement>();
        e.TitleText = ResearchText(rowRect.Owner, "Title", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(400, 40), 30, TextAlign.Left);
        e.TitleText.Shade = Rgba.Hex(0xFFE066);
        return rowRect.Owner;
    }

    /// <summary>The research button in the right column under the egg value, with the research marker inside it.</summary>
    private static void BuildResearchButton(SceneContext ctx, CanvasUpgrade canvas, PanelUpgradeResearch panel)
    {
        var topRight = Vector2.One;
        // Orders 5 to 7 keep the button and its children far below the dim at 300, so the open
        // modal covers them.
        var image = ResearchImage(ctx.Canvas, "ResearchButton", topRight, new Vector2(-HudMargin, -HudRowTop(1)), new Vector2(ResearchColumnWidth, HudRowHeight), Art.Button, 5);
        image.Rounding = 16;
        var button = image.Owner;
        // The flag is always false here, so opening from the farm asks for the ordinary page even
        // if the legendary one was on view before.
        button.AddPart<UiButton>().OnClick.AddListener(() => canvas.UpdateInfoPanelResearchCenter(false));
        ResearchImage(button, "Icon", new Vector2(0f, 0.5f), new Vector2(8, 2), new Vector2(34, 34), Art.Sparkle, 6).BlocksPointer = false;
        // The width leaves 84 units free: 10 at the right edge and 74 at the left. The icon covers
        // 8 to 42 and the marker 44 to 72, so the label starts 2 units after the marker.
        var label = Text(button, "Label", new Vector2(1f, 0.5f), new Vector2(-10, 2), new Vector2(ResearchColumnWidth - 84, 38), 24, "Research");
        label.SortingOrder = 6;

        // The marker points down at the button between its icon and its label, inside the button.
        var arrow = ResearchImage(button, "ButtonRedArrow", new Vector2(0f, 0.5f), new Vector2(44, 0), new Vector2(28, 28), Art.Arrow, 7);
        arrow.BlocksPointer = false;
        arrow.Owner.SetShown(false);
        // The marker starts hidden and is handed to the panel, so showing it is left to the code
        // that holds the panel.
        panel.ButtonRedArrow = arrow.Owner;
    }

    /// <summary>
    /// Rect makes the anchor the pivot as well, so a caller that wants another pivot has to set it
    /// on the returned image's rect afterwards.
    /// </summary>
    private static UiImage ResearchImage(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite sprite, int order)
    {
        var image = Rect(parent, name, anchor, position, size).Owner.AddPart<UiImage>();
        image.Sprite = sprite;
        image.SortingOrder = order;
        return image;
    }

    /// <summary>
    /// Order 306 is above the coin icons at 305, the highest images of a row, and below the masks
    /// at 310, so row texts vanish under the header with their row.
    /// </summary>
    private static TextLabel ResearchText(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAlign align)
    {
        var t = Text(parent, name, anchor, position, size, fontSize, "", align);
        t.SortingOrder = ResearchRowOrder + 3;
        return t;
    }

    /// <summary>
    /// Order 312 puts header texts over the tab and close images at 311, which themselves stand on
    /// the header at 310.
    /// </summary>
    private static void ResearchLabel(TextLabel t) => t.SortingOrder = ResearchMaskOrder + 2;
}

/// <summary>Stacks the shown children of the research list from its top, in child order.</summary>
public sealed class ResearchListLayout : SceneBehaviour
{
    public float Gap = 10f;
    public float TopPadding = 10f;
    /// <summary>Height of the stacked rows at the last layout.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>
    /// Laying out every frame picks up rows that were added, hidden or resized without their having
    /// to report it.
    /// </summary>
    public override void OnFrame() => Arrange();

    /// <summary>
    /// y is the distance from the list's top to the next row's top edge. A title of 50 and two
    /// items of 100 are pinned at -10, -70 and -180, and ContentHeight becomes 290.
    /// </summary>
    public void Arrange()
    {
        float y = TopPadding;
        var placement = Placement;
        for (int i = 0; i < placement.ChildCount; i++)
        {
            var child = placement.ChildAt(i).Owner;
            // A hidden row takes no room, so the rows after it close up.
            if (!child.IsShown) continue;
            var rect = child.Lookup<UiRect>();
            if (rect == null) continue;
            rect.PinPosition = new Vector2(0, -y);
            // ExtraSize.Y is the full height only because a row's two anchors coincide; a row
            // stretched over its parent would be counted wrongly.
            y += rect.ExtraSize.Y + Gap;
        }
        // The gap after the last row is included and serves as bottom padding. An empty list still
        // reports TopPadding.
        ContentHeight = y;
    }
}

/// <summary>Scrolls the research list by drags over the viewport and by the wheel over it, within the stacked rows.</summary>
public sealed class ResearchScrollView : SceneBehaviour, IScrollView
{
    /// <summary>Reference pixels a wheel notch scrolls: half an item row.</summary>
    public const float WheelStep = FarmScene.ResearchItemRowHeight / 2;

    /// <summary>
    /// All three references are set by BuildResearch while the scene is built, and Clamp uses each
    /// of them from the first frame.
    /// </summary>
    public UiRect Content = null!;
    public UiRect Viewport = null!;
    public ResearchListLayout Layout = null!;

    /// <summary>
    /// The delta is in screen pixels with y growing downwards, while the pin is in reference units
    /// with y growing upwards, hence the division and the minus. At a scale of 1.5, a 60-pixel drag
    /// up raises the list by 40.
    /// </summary>
    public override void Dragged(PointerEvents e)
    {
        var pin = Content.PinPosition;
        Content.PinPosition = new Vector2(pin.X, pin.Y - e.Delta.Y / Engine.UiScale);
        Clamp();
    }

    // A notch up shows the rows above, as a drag down does.
    public void Scrolled(PointerEvents e)
    {
        var pin = Content.PinPosition;
        Content.PinPosition = new Vector2(pin.X, pin.Y - e.Wheel * WheelStep);
        Clamp();
    }

    /// <summary>
    /// The list can get shorter without any input, for instance when the page changes, and a pin
    /// that was valid would then point past its end.
    /// </summary>
    public override void OnFrame() => Clamp();

    /// <summary>
    /// Keeps the pin between 0, the first row at the top, and the part of the list that does not
    /// fit: 1200 of rows in a viewport of 900 gives 0 to 300.
    /// </summary>
    private void Clamp()
    {
        // Measured against the reference size, so it is in the same units as ContentHeight
        // whatever the real screen is.
        float visible = Viewport.ScreenRect(Engine.UiReferenceSize).size.Y;
        // A list shorter than the viewport would give a negative limit, and Math.Clamp throws when
        // its maximum is below its minimum; 0 holds such a list at the top.
        float most = MathF.Max(0f, Layout.ContentHeight - visible);
        var pin = Content.PinPosition;
        float y = Math.Clamp(pin.Y, 0f, most);
        if (y != pin.Y) Content.PinPosition = new Vector2(pin.X, y);
    }
}

/// <summary>Lights the tab of the page on view.</summary>
public sealed class ResearchTabsView : SceneBehaviour
{
    public PanelUpgradeResearch Panel = null!;
    public UiImage Ordinary = null!;
    public UiImage Legendary = null!;

    public override void OnFrame()
    {
        // Every tier other than Legendary belongs to the ordinary page, so Tier1 to Tier5 light
        // the same tab.
        bool legendary = Panel.currentPage == PropTier.Legendary;
        Ordinary.Shade = legendary ? new Rgba(0.6f, 0.6f, 0.6f) : Rgba.White;
        Legendary.Shade = legendary ? Rgba.White : new Rgba(0.6f, 0.6f, 0.6f);
    }
}

/// <summary>Repeats the farm's wallet texts in the research panel's header, which covers them.</summary>
public sealed class ResearchWalletView : SceneBehaviour
{
    public TextLabel Money = null!;
    public TextLabel Diamonds = null!;

    /// <summary>
    /// Copies the finished texts and not the amounts, so the header shows the same number format as
    /// the farm's own wallet without repeating the formatting.
    /// </summary>
    public override void OnFrame()
    {
        var gm = GameManager.Instance;
        Money.Text = gm.MoneyText.Text;
        Diamonds.Text = gm.DiamondText.Text;
    }
}
