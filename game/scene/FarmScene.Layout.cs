using EggFarm.Platform;

namespace EggFarm.Game;

// Where the screen interface stands and what the camera shows. The interface fills a band along
// the top of the screen; the camera's height and centre are derived so that the farm, from the
// first pen's top fence down to the first lane's road, fills the screen below that band. The
// farm's span and everything drawn along it follow from the counts of pens and barns.
public static partial class FarmScene
{
    // ---- the interface band (reference pixels, measured down from the top of the screen) ----

    public const float HudMargin = 10f, HudRowHeight = 44f, HudRowGap = 6f;
    /// <summary>
    /// The narrowest screen the interface is laid out for, in reference pixels: the widest panel
    /// (the research window) with a margin at each side. A narrower window scales the interface down.
    /// </summary>
    public const float NarrowestScreen = ResearchWindowWidth + 2 * HudMargin;
    /// <summary>Width of each side column: it leaves the egg bar the centre of the narrowest screen.</summary>
    public const float HudSideWidth = (NarrowestScreen - GameManager.EggBarWidth) / 2 - 2 * HudMargin - 4f;
    public static Vector2 NewEggButtonSize => new(160, HudRowHeight);

    // The second row: the chicken and egg-rate counters either side of the new-egg button, each
    // wide enough for its longest text at full size ("999.9aa/999.9aa", "999.9aa/SEC"), and the
    // diamonds and the research button in what the counters leave of the narrowest screen.
    public const float CounterFontSize = 22f, CounterGap = 8f;
    /// <summary>Room for each counter's icon before its text, and after the text.</summary>
    public const float ChickenIconSpace = 40f, EggRateIconSpace = 36f, CounterTextEnd = 6f;
    public const float ChickenCounterWidth = 242f, EggRateCounterWidth = 192f;
    public static float ChickenTextWidth => ChickenCounterWidth - ChickenIconSpace - CounterTextEnd;
    public static float EggRateTextWidth => EggRateCounterWidth - EggRateIconSpace - CounterTextEnd;
    /// <summary>Left edge of the chicken counter and right edge of the egg-rate counter, from the screen's centre.</summary>
    public static float ChickenCounterLeft => -NewEggButtonSize.X / 2 - CounterGap - ChickenCounterWidth;
    public static float EggRateCounterRight => NewEggButtonSize.X / 2 + CounterGap + EggRateCounterWidth;
    public static float DiamondColumnWidth => NarrowestScreen / 2 + ChickenCounterLeft - CounterGap - HudMargin;
    public static float ResearchColumnWidth => NarrowestScreen / 2 - EggRateCounterRight - CounterGap - HudMargin;
    public static float HudRowTop(int row) => HudMargin + row * (HudRowHeight + HudRowGap);

    /// <summary>
    /// How far the interface reaches down from the top of the screen, in reference pixels, with a
    /// little air below: the farm's tap targets start under it, and a notice can stand just below.
    /// </summary>
    public static float InterfaceBandHeight => HudRowTop(2) + 2f;

    /// <summary>
    /// The smallest window: the narrowest screen at the scale at which the interface's smallest
    /// text (18 reference pixels) is still 13.5 pixels tall.
    /// </summary>
    public const float MinimumUiScale = 0.75f;
    public static Vector2 MinimumWindowSize => new Vector2(MathF.Ceiling(NarrowestScreen * MinimumUiScale), MathF.Ceiling(GameEngine.ReferenceHeight * MinimumUiScale));

    // ---- what the camera shows (world units, y up) ----

    /// <summary>Top of the first pen's top rail, with a little air above.</summary>
    public const float ViewTop = PenY + PenHeight / 2 + 0.25f + 0.25f;
    /// <summary>Bottom of the first lane's road, the lowest thing the farm draws that matters.</summary>
    public static float ViewBottom => FirstLanePosition.Y + RoadLocalY - RoadHeight / 2 - 0.2f;

    /// <summary>Half the view's height: the farm between <see cref="ViewTop"/> and <see cref="ViewBottom"/> fills the screen under the interface band.</summary>
    public static float CameraHalfHeight => (ViewTop - ViewBottom) / 2f / (1f - InterfaceBandHeight / GameEngine.ReferenceHeight);
    public static float CameraY => ViewBottom + CameraHalfHeight;

    /// <summary>The farm's left end: the central stack and the first lane's stop sign.</summary>
    public static float FarmLeft => MathF.Min(StackPosition.X - 4f, FirstLanePosition.X + StopSignOffset.X - StopTapSize.X);
    /// <summary>The farm's right end: the last pen's or the last barn's right edge.</summary>
    public static float FarmRight => MathF.Max(PenX(PenCount - 1) + PenWidth / 2, BarnX(BarnCount - 1) + BarnWidth / 2);

    /// <summary>The view's first centre: the farm's left end at the left edge of a 4:3 window.</summary>
    public static float CameraStartX => FarmLeft + 0.5f + CameraHalfHeight * 4f / 3f;

    /// <summary>The widest window the ground is drawn for (4:1); the camera's centre stays between the farm's ends.</summary>
    public const float WidestAspect = 4f;
    public static float GroundLeft => FarmLeft - CameraHalfHeight * WidestAspect;
    public static float GroundRight => FarmRight + CameraHalfHeight * WidestAspect;
    public static float GroundCentre => (GroundLeft + GroundRight) / 2;
    public static float GroundWidth => GroundRight - GroundLeft;
    /// <summary>Width of a sprite centred on x = 0 that covers the ground from end to end.</summary>
    public static float GroundWidthAboutOrigin => 2 * MathF.Max(-GroundLeft, GroundRight);
}
