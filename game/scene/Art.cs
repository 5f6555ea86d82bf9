using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>
/// The pictures of the farm. Each names a drawing (<see cref="Sprite.Art"/>) that the window paints
/// with its own code, in the sprite's two colours. Art names the painter knows:
/// chick, chicken, gate_open, gate_closed, trough, barn, barn_closed, fence, pen_ground, lock, egg,
/// tray, tray_center, truck, conveyor, grass, sky, road, coin, diamond, arrow, star, bar,
/// marker_build, marker_expand, stop, cloud, tree, panel, button, circle, box, sparkle.
/// An unknown name is painted as a plain box.
/// </summary>
public static class Art
{
    public static Sprite Make(string name, string art, uint main, uint accent, float aspect = 1f) =>
        Sprite.Of(name, art, Rgba.Hex(main), Rgba.Hex(accent), aspect);

    public static readonly Sprite Sky = Make("sky", "sky", 0x8FD3FF, 0xDFF4FF);
    public static readonly Sprite Grass = Make("grass", "grass", 0x7CC55A, 0x5FA845);
    public static readonly Sprite Road = Make("road", "road", 0x6B6B73, 0xF2E9C9, 4f);
    public static readonly Sprite Cloud = Make("cloud", "cloud", 0xFFFFFF, 0xE6F2FA, 2f);
    public static readonly Sprite Tree = Make("tree", "tree", 0x3E8E41, 0x7A5230, 0.8f);
    public static readonly Sprite Chick = Make("chick", "chick", 0xFFE14D, 0xFF9F1C);
    public static readonly Sprite Chicken = Make("chicken", "chicken", 0xFFFFFF, 0xE63946);
    public static readonly Sprite GateOpen = Make("gate_open", "gate_open", 0xB5835A, 0x7A5230);
    public static readonly Sprite GateClosed = Make("gate_closed", "gate_closed", 0xB5835A, 0x7A5230);
    public static readonly Sprite Fence = Make("fence", "fence", 0xF4E1C1, 0xA47148, 4f);
    public static readonly Sprite PenGround = Make("pen_ground", "pen_ground", 0xD9C38A, 0xC4AC6F, 1.5f);
    public static readonly Sprite Lock = Make("lock", "lock", 0xF2C94C, 0x6D6D6D);
    public static readonly Sprite Conveyor = Make("conveyor", "conveyor", 0x4A4E69, 0x9A8C98, 6f);
    public static readonly Sprite Coin = Make("coin", "coin", 0xFFC83D, 0xC98B00);
    public static readonly Sprite Diamond = Make("diamond", "diamond", 0x5EC8F2, 0x2A7FB8);
    public static readonly Sprite Arrow = Make("arrow", "arrow", 0xE63946, 0xFFFFFF);
    public static readonly Sprite Star = Make("star", "star", 0xFFD23F, 0xC99A00);
    public static readonly Sprite Bar = Make("bar", "bar", 0x52B788, 0x2D6A4F, 4f);
    public static readonly Sprite MarkerBuild = Make("marker_build", "marker_build", 0x2A9D8F, 0xFFFFFF);
    public static readonly Sprite MarkerExpand = Make("marker_expand", "marker_expand", 0xE9C46A, 0xFFFFFF);
    public static readonly Sprite Stop = Make("stop", "stop", 0xE76F51, 0xFFFFFF);
    public static readonly Sprite Panel = Make("panel", "panel", 0xFFF8E7, 0x8D6E63);
    public static readonly Sprite Button = Make("button", "button", 0x43AA8B, 0x2D6A4F, 2.5f);
    public static readonly Sprite ButtonGray = Make("button_gray", "button", 0xA0A0A0, 0x6D6D6D, 2.5f);
    public static readonly Sprite Circle = Make("circle", "circle", 0xFFFFFF, 0xCCCCCC);
    public static readonly Sprite Box = Make("box", "box", 0xFFFFFF, 0xCCCCCC);
    public static readonly Sprite Sparkle = Make("sparkle", "sparkle", 0xFFF3B0, 0xFFD23F);
    public static readonly Sprite Tray = Make("tray", "tray", 0xC9A66B, 0x8B6B3D, 1.4f);
    public static readonly Sprite TrayCenter = Make("tray_center", "tray_center", 0xD8B77A, 0x8B6B3D, 1.4f);

    /// <summary>An egg picture in the colours of one egg kind.</summary>
    public static Sprite Egg(string name, uint shell, uint speckle) => Make(name, "egg", shell, speckle, 0.8f);
    public static Sprite Trough(string name, uint main, uint grain) => Make(name, "trough", main, grain, 2f);
    public static Sprite Barn(string name, uint main, uint roof, bool open) => Make(name, open ? "barn" : "barn_closed", main, roof, 1.2f);
    public static Sprite Truck(string name, uint body, uint cabin) => Make(name, "truck", body, cabin, 2f);
}
