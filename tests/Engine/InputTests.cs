/*
 * Drives pointer input, the camera and interface layout through a TestEngine and checks where
 * things land. An input test feeds a pointer position and button state, runs a frame so that the
 * engine handles it, then reads a log or the camera. Two y directions meet here: the pointer
 * counts down from the top of the screen, while rects and the world count up, so Screen.Px flips
 * reference points before they are fed. The layout tests run no frame, since ScreenRect gives its
 * result straight from the rects and the screen size.
 */
using EggFarm.Platform;

namespace EggFarm.Tests.Engine;

/// <summary>A screen with a full-window root rect; the default screen is 1280x720 reference pixels.</summary>
internal static class Screen
{
    public static SceneObject Root()
    {
        var root = SceneObject.Create("canvas");
        root.AddPart(new UiRect { BottomLeftAnchor = Vector2.Zero, TopRightAnchor = Vector2.One, ExtraSize = Vector2.Zero });
        return root;
    }

    /// <summary>A rect of the given size centred at a reference point (origin lower left, y up).</summary>
    public static SceneObject Element(SceneObject root, string name, Vector2 center, Vector2 size)
    {
        var o = SceneObject.Create(name, root.Placement);
        // With both anchors on the lower-left corner the anchor span is zero, so ExtraSize is the
        // full size and PinPosition counts from the parent's corner.
        o.AddPart(new UiRect { BottomLeftAnchor = Vector2.Zero, TopRightAnchor = Vector2.Zero, PinPosition = center, ExtraSize = size });
        return o;
    }

    /// <summary>Screen pixels (y down) of a reference point on the default 1280x720 screen.</summary>
    public static Vector2 Px(float x, float y) => new(x, 720 - y);
}

public class PointerTests
{
    /// <summary>
    /// The engine turns the fed state into events while a frame runs, so a feed is followed by one
    /// frame.
    /// </summary>
    private static void Feed(TestEngine t, Vector2 at, bool down)
    {
        t.Engine.Input.Feed(at, down);
        t.Frames(1);
    }

    [Fact]
    public void Pointer_events_reach_the_behaviours_of_the_pressed_element_with_the_pointer_point()
    {
        using var t = new TestEngine();
        var root = Screen.Root();
        var panel = Screen.Element(root, "panel", new Vector2(200, 200), new Vector2(100, 100));
        panel.AddPart<UiImage>();
        var r = panel.AddPart<Recorder>();
        t.Frames(1);
        r.Log.Clear();

        Feed(t, Screen.Px(200, 200), true);
        Feed(t, Screen.Px(203, 200), true);   // under the drag threshold
        Feed(t, Screen.Px(230, 200), true);
        Feed(t, Screen.Px(230, 200), true);   // held still: no drag event
        Feed(t, Screen.Px(240, 200), true);
        Feed(t, Screen.Px(240, 200), false);

        // The recorder also logs frames, which are filtered out. The 3 pixel move leaves no entry,
        // the move to 230 gives both the start and a first drag, and points are logged in screen
        // pixels: 720 - 200 is 520.
        var pointer = r.Log.Where(l => l != "frame").ToArray();
        Assert.Equal(new[] { "pressed 200,520", "drag started", "dragged", "dragged", "released 240,520" }, pointer);
    }

    [Fact]
    public void A_press_outside_every_element_reaches_no_behaviour_and_a_hidden_element_takes_no_press()
    {
        using var t = new TestEngine();
        var root = Screen.Root();
        var panel = Screen.Element(root, "panel", new Vector2(200, 200), new Vector2(100, 100));
        panel.AddPart<UiImage>();
        var r = panel.AddPart<Recorder>();
        // The panel covers 150 to 250 both ways, so this point misses it. The later press is on
        // the panel's centre, where its being hidden is what keeps it from being hit.
        Feed(t, Screen.Px(600, 600), true);
        Feed(t, Screen.Px(600, 600), false);
        panel.SetShown(false);
        Feed(t, Screen.Px(200, 200), true);
        Feed(t, Screen.Px(200, 200), false);
        Assert.DoesNotContain(r.Log, l => l.StartsWith("pressed", StringComparison.Ordinal) || l.StartsWith("released", StringComparison.Ordinal));
    }

    private sealed class Clicks
    {
        public readonly List<string> Log = new();
        public Action For(string name) => () => Log.Add(name);
    }

    /// <summary>
    /// Adds no UiImage: a UiButton is enough to be hit. The size is 100 by 50, so a button centred
    /// at 100,100 covers x 50 to 150 and y 75 to 125.
    /// </summary>
    private static UiButton Button(SceneObject root, string name, Vector2 center, Clicks clicks, int order = 0)
    {
        var o = Screen.Element(root, name, center, new Vector2(100, 50));
        var b = o.AddPart(new UiButton { SortingOrder = order });
        b.OnClick.AddListener(clicks.For(name));
        return b;
    }

    public static TheoryData<float[], string[]> Gestures => new()
    {
        // pointer path in reference points (x, y pairs; pressed on the first, released on the last), clicks
        { new float[] { 100, 100, 100, 100 }, new[] { "a" } },
        { new float[] { 100, 100, 104, 103 }, new[] { "a" } },                  // moved under the drag threshold
        { new float[] { 100, 100, 120, 110 }, Array.Empty<string>() },          // a drag, though released over it
        { new float[] { 100, 100, 400, 100 }, Array.Empty<string>() },          // released over another button
        { new float[] { 100, 100, 700, 600 }, Array.Empty<string>() },          // released over nothing
        { new float[] { 100, 100, 700, 600, 100, 100 }, Array.Empty<string>() }, // left and came back: a drag
        { new float[] { 700, 600, 100, 100 }, Array.Empty<string>() },          // pressed elsewhere
        { new float[] { 400, 100, 400, 100 }, new[] { "b" } },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_click_is_a_press_and_a_release_over_the_same_button(float[] path, string[] expected)
    {
        using var t = new TestEngine();
        var root = Screen.Root();
        var clicks = new Clicks();
        Button(root, "a", new Vector2(100, 100), clicks);
        Button(root, "b", new Vector2(400, 100), clicks);
        // Feeds the whole path with the button down and then releases on its last point, so the
        // final move has a frame of its own before the release.
        for (int i = 0; i < path.Length; i += 2) Feed(t, Screen.Px(path[i], path[i + 1]), true);
        Feed(t, Screen.Px(path[^2], path[^1]), false);
        Assert.Equal(expected, clicks.Log);
    }

    [Fact]
    public void The_topmost_button_takes_the_click_and_a_button_that_is_not_interactable_runs_nothing()
    {
        using var t = new TestEngine();
        var root = Screen.Root();
        var clicks = new Clicks();
        var low = Button(root, "low", new Vector2(100, 100), clicks, order: 5);
        Button(root, "high", new Vector2(110, 100), clicks, order: 9);
        Button(root, "later", new Vector2(300, 100), clicks, order: 0);
        Button(root, "latest", new Vector2(310, 100), clicks, order: 0);
        void Click(float x, float y)
        {
            Feed(t, Screen.Px(x, y), true);
            Feed(t, Screen.Px(x, y), false);
        }
        // Low covers x 50 to 150 and high 60 to 160, so both are under 105 and the higher order
        // wins. At 305 the orders are equal and the button added last wins; at 55 low is alone.
        Click(105, 100);
        Click(305, 100);
        Click(55, 100);
        low.Interactable = false;
        Click(55, 100);
        Assert.Equal(new[] { "high", "latest", "low" }, clicks.Log);
    }

    [Fact]
    public void A_failing_bound_operation_is_an_engine_error()
    {
        using var t = new TestEngine();
        var root = Screen.Root();
        var o = Screen.Element(root, "b", new Vector2(100, 100), new Vector2(50, 50));
        // The exception must stay inside the engine and be counted there; coming out of Frames, it
        // would fail the test at the release.
        o.AddPart<UiButton>().OnClick.AddListener(() => throw new InvalidOperationException("bound"));
        Feed(t, Screen.Px(100, 100), true);
        Feed(t, Screen.Px(100, 100), false);
        Assert.Equal(1, t.Engine.ErrorCount);
    }

    [Fact]
    public void A_world_button_is_hit_through_the_camera_when_no_screen_element_is_over_it()
    {
        using var t = new TestEngine();
        var cam = SceneObject.Create("camera").AddPart<PanCamera>();
        cam.Center = new Vector2(10, 0);
        var clicks = new Clicks();
        var gate = SceneObject.Create("gate");
        // Two units right of the camera centre and one above it, which gives the pixel point
        // 720,320 below.
        gate.Placement.Position = new Vector3(12, 1, 0);
        gate.AddPart(new UiButton { WorldSize = new Vector2(2, 2) }).OnClick.AddListener(clicks.For("gate"));
        // 40 pixels a unit on a 720 pixel high screen with 9 units above and below the centre
        var at = new Vector2(640 + 2 * 40, 360 - 1 * 40);
        Feed(t, at, true);
        Feed(t, at, false);
        // 50 pixels is 1.25 units, past the button's half width of 1, so this click misses.
        Feed(t, at + new Vector2(50, 0), true);
        Feed(t, at + new Vector2(50, 0), false);
        Assert.Equal(new[] { "gate" }, clicks.Log);
    }
}

public class PanCameraTests
{
    /// <summary>
    /// Hands the engine to the caller, which has to dispose it; the tests do that with their using
    /// line.
    /// </summary>
    private static (TestEngine t, PanCamera cam) Make()
    {
        var t = new TestEngine();
        var cam = SceneObject.Create("camera").AddPart<PanCamera>();
        return (t, cam);
    }

    private static void Feed(TestEngine t, float x, float y, bool down)
    {
        t.Engine.Input.Feed(new Vector2(x, y), down);
        t.Frames(1);
    }

    [Fact]
    public void The_drag_record_is_cleared_every_frame_set_while_a_drag_moves_the_camera_and_the_start_kept_after_a_tenth()
    {
        var (t, cam) = Make();
        using var _ = t;
        var steps = new (float x, bool down, float dragLength, bool isDrag, float start, float end, float centerX)[]
        {
            (100, true, 0, false, 0, 0, 0),          // press
            (103, true, 0, false, 0, 0, 0),          // under the threshold
            (123, true, 0, true, 123, 123, -0.5f),   // 20 px at 40 px a unit
            (123, true, 0, false, 123, 123, -0.5f),  // held still: cleared
            (143, true, 0.05f, true, 143, 143, -1f), // below 0.1 s the start follows
            (163, true, 0.1f, true, 143, 163, -1.5f),// from 0.1 s on it stays
            (163, false, 0.1f, false, 143, 163, -1.5f),
        };
        foreach (var s in steps)
        {
            // Set before the frame, so that the row decides on which side of 0.1 s the drag
            // stands.
            cam.dragLength = s.dragLength;
            Feed(t, s.x, 300, s.down);
            Assert.Equal(s.isDrag, cam.isDrag);
            Assert.Equal(s.start, cam.PositionStart.X);
            Assert.Equal(s.end, cam.PositionEnd.X);
            // The camera moves against the pointer by the move since the last frame: 103 to 123 is
            // 20 pixels, so 0.5 units left. The 3 pixels under the threshold are not made up, or
            // the centre would be -0.575.
            Assert.Equal(s.centerX, cam.Center.X, 4);
        }
    }

    [Fact]
    public void A_press_on_the_screen_interface_does_not_drag_the_camera()
    {
        var (t, cam) = Make();
        using var _ = t;
        var root = Screen.Root();
        // Centred at 100,620 with y up, the panel covers the top-left 200 by 200 screen pixels,
        // where the press at 100,100 lands.
        Screen.Element(root, "panel", new Vector2(100, 620), new Vector2(200, 200)).AddPart<UiImage>();
        Feed(t, 100, 100, true);
        Feed(t, 150, 100, true);
        Assert.False(cam.isDrag);
        Assert.Equal(Vector2.Zero, cam.Center);
    }

    [Fact]
    public void FocusOn_glides_to_the_point_and_stays_inside_the_bounds()
    {
        var (t, cam) = Make();
        using var _ = t;
        cam.MaxCenter = new Vector2(20, 20);
        cam.FocusOn(new Vector3(8, 4, 5));
        t.Frames(3);
        // Part of the way after three frames, which tells a glide from a jump.
        Assert.InRange(cam.Center.X, 0.1f, 7.9f);
        t.Frames(30);
        Assert.Equal(new Vector2(8, 4), cam.Center);
        Assert.Equal(0, cam.Placement.Position.Z);
        // The target lies beyond MaxCenter, so x stops at 20 while y is reached as asked.
        cam.FocusOn(new Vector3(50, 0, 0));
        t.Frames(30);
        Assert.Equal(new Vector2(20, 0), cam.Center);

        // With vertical movement off the target's y of 9 is ignored, and y stays at the 0 left by
        // the glide before.
        cam.DragVertical = false;
        cam.FocusOn(new Vector3(0, 9, 0));
        t.Frames(30);
        Assert.Equal(new Vector2(0, 0), cam.Center);
    }

    [Fact]
    public void A_drag_stops_a_glide()
    {
        var (t, cam) = Make();
        using var _ = t;
        cam.FocusOn(new Vector3(8, 0, 0));
        Feed(t, 100, 300, true);
        Feed(t, 140, 300, true);
        float x = cam.Center.X;
        t.Frames(30);
        Assert.Equal(x, cam.Center.X);
        // Rules out that the glide had already arrived at 8, in which case standing still would
        // prove nothing.
        Assert.True(x < 8);
    }

    [Fact]
    public void Screen_and_world_points_convert_both_ways()
    {
        var (t, cam) = Make();
        using var _ = t;
        cam.Center = new Vector2(3, -2);
        var size = new Vector2(1280, 720);
        var world = cam.ScreenToWorld(new Vector2(0, 0), size);
        // Pixel 0,0 is the top-left corner. Half the screen is 640 / 40 = 16 units wide and 360 /
        // 40 = 9 high, so the corner lies at -13,7.
        Assert.Equal(new Vector2(3 - 16, -2 + 9), world);
        Assert.Equal(new Vector2(0, 0), cam.WorldToScreen(world, size));
    }
}

public class UiRectTests
{
    /// <summary>
    /// The lower corner is the lower anchor point plus pin minus pivot times extra size; the size
    /// is the anchor span plus extra size. Third row: 640 + 10 - 0.5 * 100 = 600 and 360 - 25 =
    /// 335. Last row: the width is 1280 - 20 = 1260 and x starts at 0.5 * 20 = 10, so a negative
    /// extra size insets a stretched rect.
    /// </summary>
    [Theory]
    // anchors (bl, tr), pin, extra size, pivot -> min, size on a 1280x720 screen
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, 0.5f, 0f, 0f, 1280f, 720f)]
    [InlineData(0f, 0f, 0.5f, 1f, 0f, 0f, 0f, 0f, 0.5f, 0f, 0f, 640f, 720f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 10f, 0f, 100f, 50f, 0.5f, 600f, 335f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, -20f, -20f, 40f, 40f, 0f, 1260f, 700f, 40f, 40f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 30f, -20f, 60f, 0.5f, 10f, 0f, 1260f, 60f)]
    public void A_rect_is_placed_by_its_anchors_pin_position_and_extra_size(float blx, float bly, float trx, float try_, float pinX, float pinY, float exX, float exY, float pivot, float minX, float minY, float w, float h)
    {
        using var t = new TestEngine();
        var root = Screen.Root();
        var o = SceneObject.Create("r", root.Placement);
        var r = o.AddPart(new UiRect
        {
            BottomLeftAnchor = new Vector2(blx, bly), TopRightAnchor = new Vector2(trx, try_),
            PinPosition = new Vector2(pinX, pinY), ExtraSize = new Vector2(exX, exY), Pivot = new Vector2(pivot, pivot),
        });
        var (min, size) = r.ScreenRect(t.Engine.UiReferenceSize);
        Assert.Equal(new Vector2(minX, minY), min);
        Assert.Equal(new Vector2(w, h), size);
    }

    /// <summary>
    /// An offset is the distance of a corner from its anchor. With pivot 0.5 the bar runs from x 30
    /// to 1270, so its offsets are 30 and -10; setting -300 moves the right edge to 980 and the
    /// width from 1240 to 950. The pivot decides how a size change is shared between the sides, so
    /// unless it is 0 the pin position must change too, or the lower-left corner would shift.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.25f)]
    public void Setting_the_top_right_offset_moves_only_the_upper_right_corner(float pivotX, float pivotY)
    {
        using var t = new TestEngine();
        var root = Screen.Root();
        var bar = SceneObject.Create("bar", root.Placement).AddPart(new UiRect
        {
            BottomLeftAnchor = new Vector2(0, 0), TopRightAnchor = new Vector2(1, 0),
            PinPosition = new Vector2(10, 20), ExtraSize = new Vector2(-40, 30), Pivot = new Vector2(pivotX, pivotY),
        });
        var screen = t.Engine.UiReferenceSize;
        var (min0, size0) = bar.ScreenRect(screen);
        var bl = bar.BottomLeftOffset;
        var tr = bar.TopRightOffset;

        bar.TopRightOffset = new Vector2(-300, tr.Y);

        Assert.Equal(bl.X, bar.BottomLeftOffset.X, 3);
        Assert.Equal(bl.Y, bar.BottomLeftOffset.Y, 3);
        Assert.Equal(new Vector2(-300, tr.Y), bar.TopRightOffset);
        var (min1, size1) = bar.ScreenRect(screen);
        Assert.Equal(min0.X, min1.X, 3);
        Assert.Equal(min0.Y, min1.Y, 3);
        Assert.Equal(size0.X - (tr.X + 300), size1.X, 3);
        Assert.Equal(size0.Y, size1.Y, 3);
    }

    [Fact]
    public void Moving_the_upper_right_anchor_stretches_a_bar_across_its_parent()
    {
        using var t = new TestEngine();
        var root = Screen.Root();
        var back = Screen.Element(root, "back", new Vector2(640, 360), new Vector2(200, 20));
        // Without extra size the width comes from the anchors alone: 0 at first, then 0.25 * 200 =
        // 50, growing from the parent's left edge at 640 - 100 = 540.
        var fill = SceneObject.Create("fill", back.Placement).AddPart(new UiRect { BottomLeftAnchor = Vector2.Zero, TopRightAnchor = new Vector2(0, 1), ExtraSize = Vector2.Zero });
        var screen = t.Engine.UiReferenceSize;
        Assert.Equal(0, fill.ScreenRect(screen).size.X);
        fill.TopRightAnchor = new Vector2(0.25f, fill.TopRightAnchor.Y);
        Assert.Equal(new Vector2(540, 350), fill.ScreenRect(screen).min);
        Assert.Equal(new Vector2(50, 20), fill.ScreenRect(screen).size);
    }

    /// <summary>
    /// The scale is the window height over 720, here 1.5, and the reference width follows as 1920 /
    /// 1.5 = 1280. A pointer point is divided by the scale and then flipped: 150 / 1.5 = 100, and
    /// 720 - 100 = 620.
    /// </summary>
    [Fact]
    public void The_interface_keeps_a_720_pixel_high_reference_screen_whatever_the_window()
    {
        using var t = new TestEngine();
        t.Engine.ScreenSize = new Vector2(1920, 1080);
        Assert.Equal(1.5f, t.Engine.UiScale);
        Assert.Equal(new Vector2(1280, 720), t.Engine.UiReferenceSize);
        Assert.Equal(new Vector2(100, 620), t.Engine.Pointer.ToReference(new Vector2(150, 150)));
    }
}
