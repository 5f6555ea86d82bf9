/*
 * Measures the farm's screen interface, tap targets, pens, lanes and panels as rectangles and
 * checks how they lie to each other. Farm builds a game at a window size, fresh or grown;
 * Interface, TapTargets, WorldBox and Texts then turn what is there into Box values. Screen
 * elements and world objects can be compared only because WorldBox brings the latter through the
 * camera into the units of the former. The lane sign test fills Box with world units instead,
 * which works as it compares those boxes only with each other.
 */
using EggFarm.Game;
using EggFarm.Platform;
using EggFarm.Tests.Panels;

namespace EggFarm.Tests.Layout;

/// <summary>
/// The real scene laid out at window sizes from the smallest the window allows to 2560x1440, 4:3
/// to 21:9 (and a window taller than 4:3): the screen interface, the starting view's tap targets,
/// the first pen, the lane stops and the panels' texts. Rects are in reference pixels, y up.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// Nine sizes, each with a fresh and a grown farm, make 18 cases. The smallest size is read
    /// from FarmScene, so the cases follow a change of the minimum.
    /// </summary>
    public static TheoryData<int, int, bool> Windows()
    {
        var data = new TheoryData<int, int, bool>();
        var sizes = new (int, int)[]
        {
            ((int)FarmScene.MinimumWindowSize.X, (int)FarmScene.MinimumWindowSize.Y),
            (800, 600), (1024, 768), (1280, 720), (1280, 1024), (1366, 768), (1920, 1080), (2560, 1080), (2560, 1440),
        };
        foreach (var (w, h) in sizes)
        {
            data.Add(w, h, false);
            data.Add(w, h, true);
        }
        return data;
    }

    private readonly record struct Box(Vector2 Min, Vector2 Max, string Name)
    {
        /// <summary>
        /// Strict comparisons, so boxes that merely touch do not overlap: 0 to 10 and 10 to 20 are
        /// clear of each other. Inside includes the edges, which makes a box lie inside itself.
        /// </summary>
        public bool Overlaps(Box o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;
        public bool Inside(Box o) => Min.X >= o.Min.X && Min.Y >= o.Min.Y && Max.X <= o.Max.X && Max.Y <= o.Max.Y;
        public override string ToString() => $"{Name} [{Min.X:0.#},{Min.Y:0.#} .. {Max.X:0.#},{Max.Y:0.#}]";
    }

    // The panels and notices that open over the farm; everything else on the canvas is the interface band.
    private static readonly HashSet<string> Overlays = new() { "UpgradePanel", "TruckPanel", "PanelNextEgg", "LoadingPanel", "SaveProblemText", "ResearchPanel" };

    private static TestGame Farm(int width, int height, bool grown)
    {
        var g = new TestGame();
        // The size is set once the scene exists, so the half second after it gives the layout time
        // to follow before anything is measured.
        g.Engine.ScreenSize = new Vector2(width, height);
        g.Seconds(0.5);
        var gm = g.Manager;
        if (grown)
        {
            // The levels are written straight into the player data; SetStartGame then makes the
            // scene take them up, and another half second lets it settle.
            gm.playerData.LevelAllFence = 2;
            gm.playerData.LevelAllBarn = 2;
            gm.playerData.LevelAllExpandCar = FarmScene.LaneCount - 1;
            gm.SetStartGame();
            g.Seconds(0.5);
        }
        // Everything the band ever shows: the new-egg button and the research marker.
        gm.ButtonNewEggButton.SetShown(true);
        g.Manager.PanelUpgradeResearch_.ButtonRedArrow.SetShown(true);
        return g;
    }

    /// <summary>Each element of the interface band: the union of what its shown images and texts draw.</summary>
    private static List<Box> Interface(GameEngine e)
    {
        var screen = e.UiReferenceSize;
        var canvas = e.FindObject("Canvas")!;
        var boxes = new List<Box>();
        // Each direct child of the canvas counts as one element, with everything below it merged
        // into a single box.
        for (int i = 0; i < canvas.Placement.ChildCount; i++)
        {
            var o = canvas.Placement.ChildAt(i).Owner;
            if (!o.ActiveInTree || Overlays.Contains(o.Name) || o.Lookup<UiRect>() is not { } root) continue;
            Box? union = null;
            foreach (var r in o.LookupAllBelow<UiRect>())
            {
                // A rect with neither image nor text only arranges others and draws nothing;
                // counting it would make the element look larger than it is.
                if (!r.Owner.ActiveInTree || (r.Owner.Lookup<UiImage>() == null && r.Owner.Lookup<TextLabel>() == null)) continue;
                var (min, size) = r.ScreenRect(screen);
                // An empty rect draws nothing either, but its corner would still stretch the
                // union.
                if (size.X <= 0 || size.Y <= 0) continue;
                var b = new Box(min, min + size, o.Name);
                // Grows the box to hold both: 0,0 to 10,10 joined with 20,5 to 30,15 gives 0,0 to
                // 30,15.
                union = union is { } u ? new Box(Vector2.Min(u.Min, b.Min), Vector2.Max(u.Max, b.Max), o.Name) : b;
            }
            if (union is { } box) boxes.Add(box);
        }
        // An icon or a text drawn on a backing, inside its box, is part of that element.
        return boxes.Where(b => !boxes.Any(o => o.Name != b.Name && b.Inside(o))).ToList();
    }

    private static Box WorldBox(TestGame g, Vector2 centre, Vector2 size, string name)
    {
        var e = g.Engine;
        var cam = g.Manager.CameraSideScrollOrtho_;
        Vector2 Ref(Vector2 w)
        {
            // WorldToScreen answers in window pixels with y down, so y is flipped against the
            // window height and the result divided by the interface scale. In a window 720 high at
            // scale 2, a y of 100 becomes (720 - 100) / 2 = 310.
            var s = cam.WorldToScreen(w, e.ScreenSize);
            return new Vector2(s.X, e.ScreenSize.Y - s.Y) / e.UiScale;
        }
        var a = Ref(centre - size / 2);
        var b = Ref(centre + size / 2);
        return new Box(Vector2.Min(a, b), Vector2.Max(a, b), name);
    }

    /// <summary>The world's tap targets that the starting view shows, at least in part.</summary>
    private static List<Box> TapTargets(TestGame g)
    {
        var view = new Box(Vector2.Zero, g.Engine.UiReferenceSize, "view");
        var boxes = new List<Box>();
        foreach (var root in g.Engine.Roots)
            foreach (var button in root.LookupAllBelow<UiButton>())
            {
                var o = button.Owner;
                // A button with a UiRect belongs to the screen interface; those without one stand
                // in the world and are tapped through the camera.
                if (!o.ActiveInTree || o.Lookup<UiRect>() != null) continue;
                var p = o.Placement.Position;
                // Named after the parent and grandparent, since the tests recognise targets by the
                // start of the parent's name, such as "BuildButton" or "Stop". A button without a
                // parent would fail here.
                var box = WorldBox(g, new Vector2(p.X, p.Y), button.WorldSize, o.Placement.Parent!.Owner.Name + "/" + (o.Placement.Parent.Parent?.Owner.Name ?? ""));
                if (box.Overlaps(view)) boxes.Add(box);
            }
        return boxes;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_interface_stands_clear_of_itself_and_of_the_farms_tap_targets_and_the_first_pen_shows_whole_under_it(int width, int height, bool grown)
    {
        using var g = Farm(width, height, grown);
        var screen = new Box(Vector2.Zero, g.Engine.UiReferenceSize, "screen");
        var ui = Interface(g.Engine);
        // Guards the loops below, which would pass without checking anything if Interface found no
        // elements.
        Assert.True(ui.Count >= 8, string.Join(", ", ui));

        foreach (var a in ui)
        {
            Assert.True(a.Inside(screen), $"{a} leaves the screen {screen}");
            // Elements are told apart by name, which also skips the comparison of a box with
            // itself.
            foreach (var b in ui)
                if (!ReferenceEquals(a.Name, b.Name) && a.Name != b.Name) Assert.False(a.Overlaps(b), $"{a} overlaps {b}");
        }

        var targets = TapTargets(g);
        // A build button is required in the starting view of a fresh farm only; the grown farm has
        // higher pen and barn levels, so none is demanded there.
        if (!grown) Assert.Contains(targets, t => t.Name.StartsWith("BuildButton"));
        Assert.Contains(targets, t => t.Name.StartsWith("Stop"));
        foreach (var t in targets)
            foreach (var a in ui)
                Assert.False(a.Overlaps(t), $"{a} covers the tap target {t}");

        // Every panel fits the window.
        var gm = g.Manager;
        // Finds the first descendant with a UiRect and this name, and throws if there is none, so
        // a renamed part fails the test instead of going unchecked.
        SceneObject Child(SceneObject o, string name) => o.LookupAllBelow<UiRect>().Select(r => r.Owner).First(c => c.Name == name);
        foreach (var panel in new[] { gm.UpgradeCanvas.Owner, gm.TruckUpgradeCanvas.Owner, Child(gm.PanelUpgradeResearch_.Owner, "Window"), Child(gm.PanelNextEgg_.Owner, "Box") })
        {
            // The rect is read without opening the panel, so the check covers panels that are
            // hidden at this point.
            var (min, size) = panel.Lookup<UiRect>()!.ScreenRect(g.Engine.UiReferenceSize);
            var box = new Box(min, min + size, panel.Name);
            Assert.True(box.Inside(screen), $"{box} does not fit {screen}");
        }

        // The first pen with its rails, whole on screen and under every element of the interface.
        var pen = WorldBox(g, new Vector2(FarmScene.PenX(0), FarmScene.PenY), new Vector2(FarmScene.PenWidth + 0.4f, FarmScene.PenHeight + 0.5f), "pen A");
        // The 0.4 and 0.5 added to the pen's size are spread around its centre: 0.2 on the left
        // and right, 0.25 above and below.
        Assert.True(pen.Inside(screen), $"{pen} is not whole on {screen}");
        // With y up, this puts the pen's top below the bottom edge of each element, even of those
        // that stand to the side of it, which is stricter than not overlapping.
        foreach (var a in ui) Assert.True(pen.Max.Y <= a.Min.Y, $"{pen} reaches up into {a}");
    }

    // Width of a text in the interface font (DejaVu Sans Bold), its advances rounded up, with the
    // painter's spacing of 1/40 of the size between letters: the painter shrinks wider text to fit.
    private static float TextWidth(string text, float size)
    {
        // Summed in units of the font size. "999.9aa" has four digits (2.4), a point (0.32) and
        // two letters (1.26), so 3.98; at size 20 that is 79.6, and six gaps of 0.5 bring it to
        // 82.6.
        float em = 0;
        foreach (char c in text)
            em += c switch
            {
                >= '0' and <= '9' => 0.6f,
                '.' or ',' or '/' or ' ' => 0.32f,
                'm' or 'w' or 'M' or 'W' => 0.9f,
                _ => 0.63f,
            };
        return em * size + (text.Length - 1) * size / 40f;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_counters_longest_texts_fit_at_full_size_and_stay_readable(int width, int height, bool grown)
    {
        using var g = Farm(width, height, grown);
        var gm = g.Manager;
        foreach (var (label, text) in new[] { (gm.ChickenCountText, "999.9aa/999.9aa"), (gm.EggCountText, "999.9aa/SEC"), (gm.DiamondText, "999.9aa"), (gm.MoneyText, "999.9aa") })
        {
            var (_, size) = label.Owner.Lookup<UiRect>()!.ScreenRect(g.Engine.UiReferenceSize);
            // Compared with the longest text each counter is expected to hold, not with what it
            // shows now, since a fresh farm's short numbers would fit almost anywhere.
            Assert.True(size.X >= TextWidth(text, label.FontSize), $"{label.Owner.Name} is {size.X:0.#} wide, '{text}' needs {TextWidth(text, label.FontSize):0.#}");
            // The font size is in reference units, so the scale turns it into window pixels: size
            // 20 passes at scale 0.7 (14 px) and fails at 0.65 (13 px).
            Assert.True(label.FontSize * g.Engine.UiScale >= 13.5f, $"{label.Owner.Name} is {label.FontSize * g.Engine.UiScale:0.#} px at {width}x{height}");
        }
        // Single also demands that the button carries exactly one label, so the text measured is
        // the one on it.
        var research = g.Engine.FindObject("ResearchButton")!.LookupAllBelow<TextLabel>().Single();
        var (_, rs) = research.Owner.Lookup<UiRect>()!.ScreenRect(g.Engine.UiReferenceSize);
        Assert.True(rs.X >= TextWidth(research.Text, research.FontSize), $"the research label is {rs.X:0.#} wide");
    }

    [Fact]
    public void Every_open_lanes_stop_sign_stands_on_its_own_road_and_off_the_others()
    {
        using var g = new TestGame();
        g.Seconds(0.5);
        var gm = g.Manager;
        gm.playerData.LevelAllExpandCar = FarmScene.LaneCount - 1;
        // The new car level is only a number until the lanes are set from it; the frame after that
        // lets the change show.
        gm.SetAllLanes();
        g.Frames(1);
        // A box in world units: the sprite's centre plus and minus half its size.
        Box Of(SpriteView v) => new(new Vector2(v.Placement.Position.X, v.Placement.Position.Y) - v.Size / 2, new Vector2(v.Placement.Position.X, v.Placement.Position.Y) + v.Size / 2, v.Owner.Name);
        var lanes = gm.ListAllLanesForTrucks;
        var roads = lanes.Select(l => Of(l.Owner.LookupAllBelow<SpriteView>().Single(v => v.Owner.Name == "Road"))).ToList();
        for (int i = 0; i < lanes.Count; i++)
        {
            var sign = Of(lanes[i].Owner.LookupAllBelow<SpriteView>().Single(v => v.Owner.Name == "StopSign"));
            var centreY = (sign.Min.Y + sign.Max.Y) / 2;
            // Only the sign's middle has to lie on its own road, so a sign taller than the road
            // passes; the loop below is what keeps the whole sign off the other roads.
            Assert.InRange(centreY, roads[i].Min.Y, roads[i].Max.Y);
            var road = lanes[i].Owner.LookupAllBelow<SpriteView>().Single(v => v.Owner.Name == "Road");
            // A higher sorting order is drawn on top, so a road at or below the ground's order
            // could vanish behind it.
            Assert.True(road.SortingOrder > gm.GroundPath.SortingOrder, $"lane {i}'s road is drawn under the lane ground");
            for (int j = 0; j < lanes.Count; j++)
                if (j != i) Assert.False(sign.Overlaps(roads[j]), $"lane {i}'s sign {sign} stands on lane {j}'s road {roads[j]}");
        }
    }

    [Fact]
    public void The_camera_reaches_every_pen_and_barn_and_the_ground_covers_the_widest_view_at_either_end()
    {
        using var g = new TestGame();
        var cam = g.Manager.CameraSideScrollOrtho_;
        float lastPen = FarmScene.PenX(g.Manager.ListAllFences.Count - 1), lastBarn = FarmScene.BarnX(g.Manager.ListBarn.Count - 1);
        Assert.True(cam.MaxCenter.X >= MathF.Max(lastPen, lastBarn));
        // Half the width of the view in the widest window allowed for: a half height of 5 at an
        // aspect of 2 would give 10.
        float halfWidth = cam.HalfHeight * FarmScene.WidestAspect;
        var grass = g.Engine.FindObject("Grass")!.Lookup<SpriteView>()!;
        var gx = grass.Placement.Position.X;
        // The centre's limits are not the limits of what is seen; the view reaches half its width
        // beyond them, and the grass has to cover that too.
        Assert.True(gx - grass.Size.X / 2 <= cam.MinCenter.X - halfWidth && gx + grass.Size.X / 2 >= cam.MaxCenter.X + halfWidth);
        foreach (var lane in g.Manager.ListAllLanesForTrucks)
        {
            var road = lane.Owner.LookupAllBelow<SpriteView>().Single(v => v.Owner.Name == "Road");
            // On the left a road may begin up to 2.5 units per lane inside the widest view, while
            // on the right it has to reach the edge in full.
            Assert.True(road.Placement.Position.X - road.Size.X / 2 <= cam.MinCenter.X - halfWidth + 2.5f * FarmScene.LaneCount);
            Assert.True(road.Placement.Position.X + road.Size.X / 2 >= cam.MaxCenter.X + halfWidth);
        }
    }

    /// <summary>Every shown text of a panel, by the rect it is drawn in (texts shrink to fit their rects).</summary>
    private static List<Box> Texts(GameEngine e, SceneObject panel)
    {
        var list = new List<Box>();
        foreach (var t in panel.LookupAllBelow<TextLabel>())
        {
            // Hidden, disabled and blank labels draw nothing, so their rects may lie over others
            // without harm.
            if (!t.Owner.ActiveInTree || !t.Enabled || string.IsNullOrWhiteSpace(t.Text)) continue;
            var (min, size) = t.Owner.Lookup<UiRect>()!.ScreenRect(e.UiReferenceSize);
            list.Add(new Box(min, min + size, t.Owner.Placement.Parent!.Owner.Name + "/" + t.Owner.Name + " '" + t.Text + "'"));
        }
        return list;
    }

    [Fact]
    public void Panel_texts_keep_clear_of_each_other_whatever_panel_was_open_before()
    {
        using var p = new PanelGame();
        p.Money = 1_000_000;
        var gm = p.M;
        // Raised levels put bought spots with progress beside the locked ones in the list below,
        // so that both kinds of panel content are laid out.
        gm.DictionaryAllBarns[IDProp.A].Level = 3;
        gm.DictionaryAllDoors[RecordKeys.Of(IDProp.A, IDProp.B)].Level = 60;
        p.TruckRecord(0, 1).Level = 2;
        var spots = new (string name, DoorSubway spot)[]
        {
            ("gate A", p.Gate(0, 0)), ("gate B", p.Gate(0, 1)), ("locked gate C", p.Gate(0, 2)),
            ("trough A", p.Trough(0, 0)), ("locked trough B", p.Trough(0, 1)),
            ("barn A", p.Barn(0)), ("locked barn B", p.Barn(1)),
            ("build marker", p.BuildMarker(1)), ("expand marker", p.ExpandMarker), ("lane stop", p.Stop(0)),
        };
        var research = gm.PanelUpgradeResearch_.Owner;
        var researchCanvas = research.Lookup<CanvasUpgrade>()!;
        // A null spot stands for the research panel, and legendary picks which of its two lists is
        // shown; for a real spot the flag has no effect.
        void Open(DoorSubway? spot, bool legendary)
        {
            // Research is hidden by hand before each step, so that it does not stay up and get
            // measured along with the next panel.
            research.SetShown(false);
            if (spot != null) p.Open(spot);
            else researchCanvas.UpdateInfoPanelResearchCenter(legendary);
            p.Game.Frames(1);
        }
        // Ten spots and two research lists make 12 panels, so the loops below run 12 x 12 = 144
        // ordered pairs, including each panel opened after itself.
        var panels = spots.Select(s => (s.name, (DoorSubway?)s.spot, false))
            .Append(("research", null, false)).Append(("legendary research", null, true)).ToList();
        // Every panel opened after every other, in one session: the views keep what each step leaves.
        foreach (var (firstName, first, firstLegendary) in panels)
            foreach (var (name, spot, legendary) in panels)
            {
                // The first panel is opened just for what it leaves behind in the shared views;
                // texts are measured after the second.
                Open(first, firstLegendary);
                Open(spot, legendary);
                foreach (var panel in new[] { p.ObjectPanel, p.TruckPanel, research })
                {
                    // Opening one panel leaves others closed, and a closed one has nothing on
                    // screen to compare.
                    if (!panel.ActiveInTree) continue;
                    var texts = Texts(p.E, panel);
                    for (int i = 0; i < texts.Count; i++)
                        for (int j = i + 1; j < texts.Count; j++)
                            Assert.False(texts[i].Overlaps(texts[j]), $"{name} after {firstName}: {texts[i]} overlaps {texts[j]}");
                }
            }
    }
}
