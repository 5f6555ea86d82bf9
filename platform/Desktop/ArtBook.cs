/*
 * Turns a sprite's art name, aspect and two colours into a picture built from filled and outlined
 * shapes. Paint picks the tiling and pixel size, makes a canvas, looks the name up in the painter
 * table and lets that painter draw. Coordinates run from 0 to 1 upwards and from 0 to the canvas
 * aspect across, so lengths are fractions of the picture's height. Later shapes cover earlier
 * ones, so the order of calls in a painter is part of the drawing. No state changes between calls
 * and scatter uses fixed seeds, so equal sprites give equal pictures.
 */
using EggFarm.Platform;

namespace EggFarm.Desktop;

/// <summary>How a picture covers a drawn rectangle larger than itself.</summary>
internal enum Tiling
{
    /// <summary>Stretched to the rectangle.</summary>
    Stretch,
    /// <summary>Repeated along the width at the picture's own aspect (fences, roads, belts).</summary>
    AlongWidth,
    /// <summary>Repeated both ways in squares of <see cref="ArtBook.GroundTile"/> world units.</summary>
    Ground,
}

/// <summary>
/// The farm's own drawings, one painter per art name, each in the sprite's main and accent colours.
/// Every picture faces right; the renderer mirrors it.
/// </summary>
internal static class ArtBook
{
    /// <summary>
    /// Side of one ground square in world units. A ground picture is 384 pixels square, so it
    /// carries 38.4 pixels per world unit.
    /// </summary>
    public const float GroundTile = 10f;

    /// <summary>
    /// Painters that use bare x values are laid out for an aspect of 1; those that read c.Aspect
    /// place their parts by the real width.
    /// </summary>
    private delegate void Painter(Canvas c, Rgba main, Rgba accent);

    /// <summary>
    /// Names match by exact case, and a name entered twice would silently keep the later painter.
    /// The entries are delegates, so the colour fields declared further down are not read until a
    /// picture is painted. The lambdas fix the open flag, which lets one painter serve both states
    /// of a gate or barn.
    /// </summary>
    private static readonly Dictionary<string, Painter> Painters = new()
    {
        ["chick"] = Chick,
        ["chicken"] = Chicken,
        ["gate_open"] = (c, m, a) => Gate(c, m, a, open: true),
        ["gate_closed"] = (c, m, a) => Gate(c, m, a, open: false),
        ["trough"] = Trough,
        ["barn"] = (c, m, a) => Barn(c, m, a, open: true),
        ["barn_closed"] = (c, m, a) => Barn(c, m, a, open: false),
        ["fence"] = Fence,
        ["pen_ground"] = PenGround,
        ["lock"] = Lock,
        ["egg"] = Egg,
        ["tray"] = Tray,
        ["tray_center"] = TrayCenter,
        ["truck"] = Truck,
        ["conveyor"] = Conveyor,
        ["grass"] = Grass,
        ["sky"] = Sky,
        ["road"] = Road,
        ["coin"] = Coin,
        ["diamond"] = Diamond,
        ["arrow"] = Arrow,
        ["star"] = Star,
        ["bar"] = Bar,
        ["marker_build"] = MarkerBuild,
        ["marker_expand"] = MarkerExpand,
        ["stop"] = Stop,
        ["cloud"] = Cloud,
        ["tree"] = Tree,
        ["panel"] = Panel,
        ["button"] = Button,
        ["circle"] = Circle,
        ["box"] = Box,
        ["sparkle"] = Sparkle,
    };

    /// <summary>
    /// False means that Paint would fall back to the plain box for this name.
    /// </summary>
    public static bool Knows(string art) => Painters.ContainsKey(art);

    /// <summary>Pictures that lie behind everything and fill the view.</summary>
    public static bool IsBackdrop(string art) => art is "sky" or "grass";

    /// <summary>
    /// Decides pixel size and wrapping as well as how the renderer repeats the picture, so a
    /// painter whose drawing is meant to join up at the sides needs its name here. Names not listed
    /// are stretched.
    /// </summary>
    public static Tiling TilingOf(string art) => art switch
    {
        "fence" or "road" or "conveyor" => Tiling.AlongWidth,
        "grass" => Tiling.Ground,
        _ => Tiling.Stretch,
    };

    /// <summary>The size in pixels of a sprite's picture.</summary>
    public static (int width, int height) SizeOf(Sprite sprite)
    {
        // Ground ignores the sprite's aspect and is square, because it repeats in squares.
        var tiling = TilingOf(sprite.Art);
        float aspect = tiling == Tiling.Ground ? 1f : Math.Clamp(sprite.Aspect, 0.1f, 10f);
        int height = tiling == Tiling.Ground ? 384 : 256;
        // Keeps the width within 1024 by lowering the height once the aspect passes 4. Aspect 8
        // gives 1024 x 128, and aspect 10 gives height 102 and width 1020; at aspect 2 the usual
        // height stands, for 512 x 256.
        if (height * aspect > 1024) height = Math.Max(64, (int)(1024 / aspect));
        return ((int)MathF.Round(height * aspect), height);
    }

    /// <summary>Paints a sprite's picture; an unknown art name gives a plain box in the main colour.</summary>
    public static Canvas Paint(Sprite sprite)
    {
        // The tiling comes from the same function that SizeOf uses, so the canvas shape and its
        // wrapping agree.
        var tiling = TilingOf(sprite.Art);
        var (width, height) = SizeOf(sprite);
        // Wrapping is on just for the directions in which the picture repeats: across for fences,
        // roads and belts, both ways for grass.
        var canvas = new Canvas(width, height)
        {
            WrapX = tiling != Tiling.Stretch,
            WrapY = tiling == Tiling.Ground,
        };
        // The painter gets only the canvas and colours; it learns the shape of the picture from
        // the canvas aspect.
        if (Painters.TryGetValue(sprite.Art, out var painter)) painter(canvas, sprite.Main, sprite.Accent);
        else canvas.Fill(BoxShape.FromCorners(0, 0, canvas.Aspect, 1), sprite.Main);
        return canvas;
    }

    /// <summary>
    /// Short form for a point or a pair of radii, as the painters are mostly coordinates.
    /// </summary>
    private static Vector2 V(float x, float y) => new(x, y);
    private static readonly Rgba Black = Rgba.Hex(0x1E1A18);
    private static readonly Rgba White = Rgba.Hex(0xFFFFFF);
    /// <summary>
    /// Used for the grown chicken's beak and legs, which therefore keep their colour whatever
    /// accent the sprite has.
    /// </summary>
    private static readonly Rgba Beak = Rgba.Hex(0xF5A524);

    /// <summary>Same scatter for the same picture every run.</summary>
    private static Random Seeded(string salt)
    {
        // A hand-made hash, since .NET's string hash codes differ from run to run. "egg" goes 17,
        // 628, 19571, 606804, and the last is the seed. Longer names pass the int range and wrap
        // round, which does no harm to a seed. Changing a salt, or the number or order of draws in
        // a painter, rearranges its scatter.
        int h = 17;
        foreach (char ch in salt) h = h * 31 + ch;
        return new Random(h);
    }

    /// <summary>
    /// Drawn after the head, or the head would cover it.
    /// </summary>
    private static void Eye(Canvas c, Vector2 at, float r)
    {
        c.Fill(new CircleShape(at, r), Black);
        // The glint sits up and to the right. Its centre is about 0.49 r from the middle and its
        // radius is 0.38 r, so it reaches 0.87 r and stays inside the black.
        c.Fill(new CircleShape(at + V(r * 0.35f, r * 0.35f), r * 0.38f), White);
    }

    // ---- animals ----

    private static void Chick(Canvas c, Rgba main, Rgba accent)
    {
        // The outline colour is derived from the main colour, so a recoloured chick gets a
        // matching outline.
        var ink = Tone.Ink(main);
        const float line = 0.022f;
        // Legs come first so that the body, whose lowest point is at 0.13, hides their tops at
        // 0.2.
        foreach (float x in new[] { 0.42f, 0.56f })
        {
            c.Fill(new LineShape(V(x, 0.2f), V(x - 0.01f, 0.07f), 0.035f), Tone.Darker(accent, 0.15f));
            c.Fill(new LineShape(V(x - 0.05f, 0.06f), V(x + 0.06f, 0.06f), 0.03f), Tone.Darker(accent, 0.15f));
        }
        // Body and head are each outlined whole, which leaves ink where they overlap; the plain
        // ellipse that follows paints over that seam.
        c.Outlined(new EllipseShape(V(0.46f, 0.37f), V(0.3f, 0.24f)), main, ink, line);
        c.Outlined(new CircleShape(V(0.66f, 0.6f), 0.19f), main, ink, line);
        // The round body again over the neck seam, so body and head read as one ball.
        c.Fill(new EllipseShape(V(0.5f, 0.42f), V(0.24f, 0.17f)), main);
        c.Fill(new EllipseShape(V(0.34f, 0.38f), V(0.14f, 0.085f), -18), Tone.Darker(main, 0.12f));
        // The wing is filled and then ringed with the same ellipse; the two must be changed
        // together.
        c.Fill(new EllipseShape(V(0.34f, 0.38f), V(0.14f, 0.085f), -18).Ring(0.014f), ink);
        // Three feathers fanned by 30, 0 and -30 degrees. They are centred at 0.81, just above the
        // head's top at 0.79, so their lower ends overlap it.
        foreach (var (x, deg) in new[] { (0.62f, 30f), (0.66f, 0f), (0.7f, -30f) })
            c.Outlined(new EllipseShape(V(x, 0.81f), V(0.022f, 0.055f), deg), main, ink, 0.015f);
        c.Outlined(PolygonShape.Of(0.81f, 0.65f, 0.96f, 0.6f, 0.81f, 0.54f), accent, Tone.Ink(accent), 0.016f);
        Eye(c, V(0.72f, 0.66f), 0.035f);
        // The cheek and the sheen after it are translucent, so they tint the main colour beneath
        // instead of replacing it.
        c.Fill(new CircleShape(V(0.69f, 0.55f), 0.035f), Tone.WithAlpha(Rgba.Hex(0xFF7F7F), 0.45f));
        c.Fill(new EllipseShape(V(0.4f, 0.5f), V(0.1f, 0.05f), 15), Tone.WithAlpha(White, 0.35f));
    }

    /// <summary>
    /// The accent colours just the comb and the wattle here, unlike the chick, where it colours the
    /// beak and legs.
    /// </summary>
    private static void Chicken(Canvas c, Rgba main, Rgba accent)
    {
        var ink = Tone.Ink(main);
        const float line = 0.02f;
        // Taken from the fixed beak colour, so legs and beak match for any accent.
        var leg = Tone.Darker(Beak, 0.1f);
        foreach (float x in new[] { 0.4f, 0.54f })
        {
            c.Fill(new LineShape(V(x, 0.24f), V(x, 0.06f), 0.03f), leg);
            c.Fill(new LineShape(V(x - 0.05f, 0.045f), V(x + 0.06f, 0.045f), 0.026f), leg);
        }
        // Tail feathers fan up behind the body.
        foreach (var (x, y, deg) in new[] { (0.17f, 0.62f, 35f), (0.13f, 0.54f, 55f), (0.2f, 0.68f, 15f) })
            c.Outlined(new EllipseShape(V(x, y), V(0.06f, 0.15f), deg), main, ink, line);
        // Covers the roots of the tail feathers drawn before it, so they seem to grow from behind.
        c.Outlined(new EllipseShape(V(0.44f, 0.43f), V(0.3f, 0.22f), 8), main, ink, line);
        c.Outlined(PolygonShape.Of(0.52f, 0.5f, 0.6f, 0.82f, 0.76f, 0.8f, 0.72f, 0.42f), main, ink, line);
        // The comb is drawn before the head, whose top at 0.92 hides the bottoms of the three
        // circles.
        foreach (var (x, y, r) in new[] { (0.61f, 0.92f, 0.04f), (0.67f, 0.94f, 0.045f), (0.73f, 0.91f, 0.04f) })
            c.Outlined(new CircleShape(V(x, y), r), accent, Tone.Ink(accent), 0.015f);
        c.Outlined(new CircleShape(V(0.67f, 0.8f), 0.12f), main, ink, line);
        // A slightly narrower neck without an outline, painted over the ink lines where neck, body
        // and head meet. It must follow all three and precede the eye, beak and wing.
        c.Fill(PolygonShape.Of(0.54f, 0.5f, 0.62f, 0.8f, 0.74f, 0.78f, 0.7f, 0.45f), main);
        c.Outlined(PolygonShape.Of(0.77f, 0.84f, 0.9f, 0.79f, 0.77f, 0.74f), Beak, Tone.Ink(Beak), 0.014f);
        c.Outlined(new EllipseShape(V(0.76f, 0.68f), V(0.03f, 0.055f)), accent, Tone.Ink(accent), 0.012f);
        Eye(c, V(0.71f, 0.83f), 0.028f);
        var wing = Tone.Mix(main, ink, 0.12f);
        // Mixed a little towards the ink, so that the wing shows against a body of the same main
        // colour.
        c.Outlined(new EllipseShape(V(0.4f, 0.44f), V(0.17f, 0.1f), -12), wing, ink, 0.014f);
        c.Fill(new LineShape(V(0.3f, 0.42f), V(0.48f, 0.39f), 0.012f), Tone.WithAlpha(ink, 0.5f));
    }

    // ---- pen, gate, trough ----

    private static void Gate(Canvas c, Rgba main, Rgba accent, bool open)
    {
        // Ink follows the accent, the colour of the posts, and outlines the planks as well.
        var ink = Tone.Ink(accent);
        const float line = 0.022f;
        var wood = main;
        // Both branches draw the leaf only; the posts are common to both and follow afterwards.
        if (!open)
        {
            // Planks run from 0.18 to 0.82 while the posts cover 0.08 to 0.20 and 0.80 to 0.92, so
            // the posts hide the plank ends by 0.02 on either side.
            foreach (float y in new[] { 0.28f, 0.5f, 0.72f })
                c.Outlined(BoxShape.FromCorners(0.18f, y - 0.065f, 0.82f, y + 0.065f, 0.02f), wood, ink, line);
            c.Outlined(new LineShape(V(0.24f, 0.25f), V(0.76f, 0.75f), 0.08f), Tone.Darker(wood, 0.1f), ink, line);
            c.Fill(new CircleShape(V(0.74f, 0.5f), 0.03f), Rgba.Hex(0x555555));
        }
        else
        {
            // The gate stands swung back against the left post, seen edge-on.
            foreach (float y in new[] { 0.3f, 0.52f, 0.74f })
                c.Outlined(PolygonShape.Of(0.2f, y - 0.06f, 0.36f, y - 0.02f, 0.36f, y + 0.08f, 0.2f, y + 0.06f), wood, ink, line);
            // The upright at the leaf's free edge, drawn over the ends of the three foreshortened
            // planks.
            c.Outlined(BoxShape.FromCorners(0.34f, 0.22f, 0.39f, 0.86f, 0.01f), Tone.Darker(wood, 0.1f), ink, line);
            // A bright opening on the ground shows the way is free.
            c.Fill(new EllipseShape(V(0.6f, 0.12f), V(0.18f, 0.05f)), Tone.WithAlpha(Rgba.Hex(0xFFF3B0), 0.6f));
        }
        // The posts come last to cover the ends of the leaf, and stand in the same place open or
        // closed, so a change of state does not move them.
        foreach (float x in new[] { 0.14f, 0.86f })
        {
            c.Outlined(BoxShape.FromCorners(x - 0.06f, 0.04f, x + 0.06f, 0.9f, 0.015f), accent, ink, line);
            c.Outlined(PolygonShape.Of(x - 0.07f, 0.9f, x + 0.07f, 0.9f, x, 0.97f), accent, ink, line);
        }
    }

    private static void Trough(Canvas c, Rgba main, Rgba accent)
    {
        // Horizontal positions are shares of the width, so the trough stretches with the sprite,
        // while line and leg thickness stay fixed.
        float w = c.Aspect;
        var ink = Tone.Ink(main);
        const float line = 0.03f;
        foreach (float x in new[] { 0.22f * w, 0.78f * w })
            c.Outlined(BoxShape.FromCorners(x - 0.05f, 0.04f, x + 0.05f, 0.4f), Tone.Darker(main, 0.25f), ink, line);
        // The feed heaps above the rim.
        var heap = new EllipseShape(V(w / 2, 0.72f), V(w * 0.4f, 0.24f)).Within(BoxShape.FromCorners(0, 0.7f, w, 1));
        // Only the part of the ellipse above 0.7 is left. The rim, drawn last from 0.7 to 0.8,
        // hides its flat cut edge.
        c.Outlined(heap, accent, Tone.Ink(accent), line);
        var rnd = Seeded("trough");
        // Up to 26 grains: a point that falls outside the heap is dropped, not drawn again
        // elsewhere.
        for (int i = 0; i < 26; i++)
        {
            var p = V(w * (0.14f + 0.72f * (float)rnd.NextDouble()), 0.74f + 0.18f * (float)rnd.NextDouble());
            // Distance is negative inside a shape, so a grain is kept when it lies more than 0.02
            // within the heap. The random angle is drawn for kept grains alone, so changing the
            // heap's shape also moves the grains that come later.
            if (heap.Distance(p) < -0.02f) c.Fill(new EllipseShape(p, V(0.022f, 0.014f), rnd.Next(180)), Tone.Darker(accent, 0.25f));
        }
        var body = PolygonShape.Of(0.06f * w, 0.74f, 0.94f * w, 0.74f, 0.84f * w, 0.2f, 0.16f * w, 0.2f);
        c.Outlined(body, main, ink, line);
        // The plank lines shorten as the body narrows: at y 0.38 the inset grows by 0.036 w and
        // the line starts at 0.156 w, inside the sloping side at about 0.127 w.
        foreach (float y in new[] { 0.38f, 0.56f })
            c.Fill(new LineShape(V(0.12f * w + (0.74f - y) * 0.1f * w, y), V(0.88f * w - (0.74f - y) * 0.1f * w, y), 0.02f), Tone.WithAlpha(ink, 0.45f));
        c.Outlined(BoxShape.FromCorners(0.03f * w, 0.7f, 0.97f * w, 0.8f, 0.03f), Tone.Lighter(main, 0.15f), ink, line);
    }

    private static void Fence(Canvas c, Rgba main, Rgba accent)
    {
        // Drawn as one tile of a repeating strip, so its left and right edges have to meet.
        float w = c.Aspect;
        var ink = accent;
        const float line = 0.035f;
        // Rails run 0.2 past both sides, which puts their outlined ends outside the picture;
        // ending at the edge would leave an ink line at each joint.
        foreach (float y in new[] { 0.36f, 0.66f })
            c.Outlined(BoxShape.FromCorners(-0.2f, y - 0.07f, w + 0.2f, y + 0.07f), main, ink, line);
        // About one post per unit of width and at least one, even for a very narrow picture.
        int posts = Math.Max(1, (int)MathF.Round(w));
        for (int i = 0; i < posts; i++)
        {
            // Half a step is left at either end, so the spacing carries on across the joint. With
            // w = 4 the posts stand at 0.5, 1.5, 2.5 and 3.5, and the next tile's first is again 1
            // further on.
            float x = (i + 0.5f) * w / posts;
            c.Outlined(PolygonShape.Of(x - 0.09f, 0.05f, x + 0.09f, 0.05f, x + 0.09f, 0.82f, x, 0.94f, x - 0.09f, 0.82f), main, ink, line);
            c.Fill(BoxShape.FromCorners(x - 0.09f, 0.05f, x + 0.09f, 0.12f), Tone.WithAlpha(ink, 0.35f));
        }
    }

    private static void PenGround(Canvas c, Rgba main, Rgba accent)
    {
        float w = c.Aspect;
        var ground = BoxShape.FromCorners(0.015f, 0.015f, w - 0.015f, 0.985f, 0.06f);
        // A slightly larger box in a darker tone goes underneath and shows as a thin border.
        c.Fill(ground.Grow(0.012f), Tone.Darker(accent, 0.2f));
        // The tone follows the height: the main colour at the bottom, a little lighter towards the
        // top.
        c.Fill(ground, (Func<Vector2, Rgba>)(p => Tone.Mix(main, Tone.Lighter(main, 0.12f), p.Y)));
        var rnd = Seeded("pen_ground");
        // Patches and straw share one random sequence, so changing the number of patches also
        // moves the straw.
        for (int i = 0; i < 22; i++)
        {
            var at = V(w * (float)rnd.NextDouble(), (float)rnd.NextDouble());
            var patch = new EllipseShape(at, V(0.04f + 0.06f * (float)rnd.NextDouble(), 0.02f + 0.03f * (float)rnd.NextDouble()), rnd.Next(-25, 25));
            // A patch may be centred near the edge; clipping keeps it 0.03 inside the ground.
            c.Fill(patch.Within(ground.Grow(-0.03f)), Tone.WithAlpha(accent, 0.4f));
        }
        var straw = Tone.Lighter(Rgba.Hex(0xE9C46A), 0.2f);
        for (int i = 0; i < 90; i++)
        {
            var at = V(w * (0.04f + 0.92f * (float)rnd.NextDouble()), 0.04f + 0.92f * (float)rnd.NextDouble());
            // Half a turn covers all directions, as a stalk looks the same from either end.
            float a = (float)(rnd.NextDouble() * Math.PI);
            // Half a stalk, laid out on both sides of its centre, so a stalk is 0.032 long.
            var d = V(MathF.Cos(a), MathF.Sin(a)) * 0.016f;
            c.Fill(new LineShape(at - d, at + d, 0.005f), Tone.WithAlpha(straw, 0.75f));
        }
    }

    // ---- buildings and machines ----

    private static void Barn(Canvas c, Rgba main, Rgba accent, bool open)
    {
        // Door, window and roof keep fixed offsets from the middle and only the walls scale with
        // the width. The proportions fit an aspect of 1.2, where the walls reach 0.46 to either
        // side under eaves that reach 0.56.
        float w = c.Aspect, cx = w / 2;
        var ink = Tone.Ink(main);
        var trim = Rgba.Hex(0xF7F3EA);
        const float line = 0.022f;
        var walls = BoxShape.FromCorners(cx - 0.46f * w / 1.2f, 0.04f, cx + 0.46f * w / 1.2f, 0.62f);
        c.Outlined(walls, main, ink, line);
        // Five seams divide the wall into six equal boards; the wall's own edges need none.
        for (int i = 1; i < 6; i++)
        {
            float x = cx - 0.46f * w / 1.2f + i * (0.92f * w / 1.2f) / 6;
            c.Fill(new LineShape(V(x, 0.06f), V(x, 0.6f), 0.008f), Tone.WithAlpha(ink, 0.3f));
        }
        // Starts at 0.58, below the wall top at 0.62, so it hides the upper ends of the walls and
        // seams.
        var roof = PolygonShape.Of(cx - 0.56f, 0.58f, cx - 0.36f, 0.84f, cx, 0.98f, cx + 0.36f, 0.84f, cx + 0.56f, 0.58f);
        c.Outlined(roof, accent, Tone.Ink(accent), line);
        c.Fill(PolygonShape.Of(cx - 0.5f, 0.62f, cx + 0.5f, 0.62f, cx + 0.33f, 0.84f, cx - 0.33f, 0.84f).Ring(0.01f), Tone.WithAlpha(Tone.Ink(accent), 0.4f));
        // Loft window.
        c.Outlined(BoxShape.FromCorners(cx - 0.09f, 0.68f, cx + 0.09f, 0.84f, 0.01f), Rgba.Hex(0x3A2A20), trim, 0.025f);
        c.Fill(new LineShape(V(cx, 0.68f), V(cx, 0.84f), 0.015f), trim);
        var door = BoxShape.FromCorners(cx - 0.2f, 0.04f, cx + 0.2f, 0.46f);
        if (open)
        {
            c.Fill(door, Rgba.Hex(0x2E211A));
            // A straw-coloured glow on the barn floor: its opacity falls from 0.5 at y 0.04 to 0
            // at y 0.2, where the box ends, so no edge shows.
            c.Fill(BoxShape.FromCorners(cx - 0.2f, 0.04f, cx + 0.2f, 0.2f), (Func<Vector2, Rgba>)(p => Tone.WithAlpha(Rgba.Hex(0xE9C46A), 0.5f * (0.2f - p.Y) / 0.16f)));
            // The two door leaves stand open against the wall, one on each side of the opening.
            foreach (float s in new[] { -1f, 1f })
            {
                var leaf = BoxShape.FromCorners(cx + s * 0.2f, 0.04f, cx + s * 0.33f, 0.46f);
                c.Outlined(leaf, Tone.Darker(main, 0.08f), trim, 0.022f);
            }
        }
        else
        {
            c.Fill(door, Tone.Darker(main, 0.08f));
            c.Fill(new LineShape(V(cx - 0.19f, 0.05f), V(cx + 0.19f, 0.45f), 0.03f), trim);
            c.Fill(new LineShape(V(cx - 0.19f, 0.45f), V(cx + 0.19f, 0.05f), 0.03f), trim);
            c.Fill(new LineShape(V(cx, 0.04f), V(cx, 0.46f), 0.02f), trim);
        }
        // The frame follows both branches, covering the ends of the cross-bars or the inner edges
        // of the open leaves.
        c.Fill(door.Ring(0.03f), trim);
        // Clipped to just inside the walls, so that the trim does not paint over their dark
        // outline.
        c.Fill(walls.Ring(0.02f).Within(walls.Grow(-0.005f)), Tone.WithAlpha(trim, 0.9f));
    }

    private static void Truck(Canvas c, Rgba main, Rgba accent)
    {
        // The x values below are written for a truck 2 wide and scaled by k: with w = 3, the wheel
        // at 0.4 moves to 0.6. Radii and heights are not scaled, so wheels stay round.
        float w = c.Aspect, k = w / 2;
        float X(float x) => x * k;
        var ink = Tone.Ink(main);
        const float line = 0.022f;
        // The chassis goes first; cargo box and cabin stand on it and the wheels cover its lower
        // edge.
        c.Fill(BoxShape.FromCorners(X(0.05f), 0.16f, X(1.93f), 0.3f, 0.03f), Rgba.Hex(0x3C3C44));
        var cargo = BoxShape.FromCorners(X(0.07f), 0.28f, X(1.3f), 0.94f, 0.04f);
        c.Outlined(cargo, main, ink, line);
        c.Fill(BoxShape.FromCorners(X(0.07f), 0.28f, X(1.3f), 0.4f, 0.02f), Tone.Darker(main, 0.12f));
        // The farm's egg on the side of the box.
        c.Outlined(EggOutline(V(X(0.68f), 0.63f), 0.13f, 0.19f), Rgba.Hex(0xFFF6E0), Tone.Ink(Rgba.Hex(0xFFF6E0)), 0.018f);
        // The cabin is at the high end of x, because pictures face right.
        var cabin = PolygonShape.Of(X(1.32f), 0.28f, X(1.32f), 0.8f, X(1.62f), 0.8f, X(1.9f), 0.52f, X(1.94f), 0.3f);
        c.Outlined(cabin, accent, Tone.Ink(accent), line);
        c.Outlined(PolygonShape.Of(X(1.4f), 0.53f, X(1.4f), 0.72f, X(1.6f), 0.72f, X(1.78f), 0.53f), Rgba.Hex(0xBFE6FF), Tone.Ink(accent), 0.015f);
        c.Fill(PolygonShape.Of(X(1.44f), 0.56f, X(1.44f), 0.69f, X(1.5f), 0.69f), Tone.WithAlpha(White, 0.7f));
        c.Fill(new CircleShape(V(X(1.9f), 0.38f), 0.035f), Rgba.Hex(0xFFE066));
        // Two wheels fall under the cargo box and one under the cabin.
        foreach (float x in new[] { 0.4f, 1.0f, 1.62f })
        {
            c.Outlined(new CircleShape(V(X(x), 0.16f), 0.13f), Rgba.Hex(0x2B2B2E), Rgba.Hex(0x111111), 0.015f);
            c.Fill(new CircleShape(V(X(x), 0.16f), 0.055f), Rgba.Hex(0xB8B8C0));
        }
    }

    private static void Conveyor(Canvas c, Rgba main, Rgba accent)
    {
        float w = c.Aspect;
        var ink = Tone.Ink(main);
        // One leg per 1.5 of width, at least one, set half a step in from the ends so that the
        // spacing holds from tile to tile.
        int legs = Math.Max(1, (int)MathF.Round(w / 1.5f));
        for (int i = 0; i < legs; i++)
        {
            float x = (i + 0.5f) * w / legs;
            c.Outlined(BoxShape.FromCorners(x - 0.05f, 0.0f, x + 0.05f, 0.3f), Tone.Darker(accent, 0.3f), ink, 0.02f);
        }
        // Covers the tops of the legs, and runs past both sides so that no end outline appears at
        // a joint.
        c.Outlined(BoxShape.FromCorners(-0.2f, 0.26f, w + 0.2f, 0.8f), main, ink, 0.03f);
        // Two rollers per unit of width: w = 4 gives 8, from 0.25 to 3.75 in steps of 0.5.
        int rollers = Math.Max(1, (int)MathF.Round(w * 2));
        for (int i = 0; i < rollers; i++)
        {
            float x = (i + 0.5f) * w / rollers;
            c.Outlined(new CircleShape(V(x, 0.45f), 0.12f), accent, ink, 0.02f);
            c.Fill(new CircleShape(V(x, 0.45f), 0.035f), Tone.Darker(accent, 0.4f));
        }
        c.Fill(BoxShape.FromCorners(-0.2f, 0.64f, w + 0.2f, 0.8f), Tone.Darker(main, 0.35f));
        for (int i = 0; i < rollers; i++)
        {
            // One chevron per roller, pointing right. The offset of a quarter step, instead of a
            // half, keeps the pattern whole: with w = 4 the last one runs from 3.625 to 3.745.
            float x = (i + 0.25f) * w / rollers;
            c.Fill(PolygonShape.Of(x, 0.66f, x + 0.06f, 0.66f, x + 0.12f, 0.72f, x + 0.06f, 0.78f, x, 0.78f, x + 0.06f, 0.72f), Tone.WithAlpha(accent, 0.55f));
        }
    }

    private static void Road(Canvas c, Rgba main, Rgba accent)
    {
        float w = c.Aspect;
        c.Fill(BoxShape.FromCorners(-0.2f, 0, w + 0.2f, 1), main);
        // Specks come before the edge lines and dashes, so the markings stay unbroken on top of
        // them.
        var rnd = Seeded("road");
        for (int i = 0; i < 40; i++)
            c.Fill(new CircleShape(V(w * (float)rnd.NextDouble(), (float)rnd.NextDouble()), 0.01f + 0.015f * (float)rnd.NextDouble()), Tone.WithAlpha(Tone.Darker(main, 0.25f), 0.5f));
        foreach (float y in new[] { 0.07f, 0.93f })
            c.Fill(BoxShape.FromCorners(-0.2f, y - 0.025f, w + 0.2f, y + 0.025f), Tone.WithAlpha(accent, 0.7f));
        // Dashes are 0.56 long and about 1 apart, centred in their steps, so the gap across a
        // joint equals the others. With w = 4 the gaps are 0.44.
        int dashes = Math.Max(1, (int)MathF.Round(w));
        for (int i = 0; i < dashes; i++)
        {
            float x = (i + 0.5f) * w / dashes;
            c.Fill(BoxShape.FromCorners(x - 0.28f, 0.46f, x + 0.28f, 0.54f, 0.02f), accent);
        }
    }

    // ---- produce ----

    private static EggShape EggOutline(Vector2 centre, float rx, float ry) => new(centre, V(rx, ry));

    private static void Egg(Canvas c, Rgba main, Rgba accent)
    {
        float cx = c.Aspect / 2;
        // The half-width follows the aspect and is 0.34 at an aspect of 0.8; the height is fixed.
        var egg = EggOutline(V(cx, 0.49f), 0.34f * c.Aspect / 0.8f, 0.45f);
        c.Outlined(egg, main, Tone.Ink(main), 0.025f);
        // The shade is the overlap of the egg with an ellipse at its lower right, so it cannot
        // spill over the outline.
        c.Fill(egg.Within(new EllipseShape(V(cx + 0.12f, 0.3f), V(0.34f, 0.3f))), Tone.WithAlpha(Tone.Darker(main, 0.25f), 0.2f));
        var rnd = Seeded("egg");
        for (int i = 0; i < 12; i++)
        {
            var p = V(cx + (float)(rnd.NextDouble() - 0.5) * 0.5f, 0.12f + 0.74f * (float)rnd.NextDouble());
            // A speckle's radius is below 0.04 and its centre must lie more than 0.05 inside, so
            // it never touches the edge. The radius is drawn only for kept speckles, so reshaping
            // the egg also changes the later ones.
            if (egg.Distance(p) < -0.05f) c.Fill(new CircleShape(p, 0.018f + 0.022f * (float)rnd.NextDouble()), Tone.WithAlpha(accent, 0.8f));
        }
        c.Fill(new EllipseShape(V(cx - 0.1f, 0.68f), V(0.06f, 0.11f), -20), Tone.WithAlpha(White, 0.6f));
    }

    private static void Tray(Canvas c, Rgba main, Rgba accent)
    {
        float w = c.Aspect;
        var ink = Tone.Ink(accent);
        c.Outlined(BoxShape.FromCorners(0.04f, 0.1f, w - 0.04f, 0.9f, 0.08f), main, ink, 0.025f);
        // Twelve hollows, each centred in its cell of a 4 by 3 grid. With radius 0.11 they stay
        // apart down to an aspect of about 0.96, where a cell is 0.22 wide.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 3; j++)
            {
                var p = V(0.04f + (w - 0.08f) * (i + 0.5f) / 4, 0.1f + 0.8f * (j + 0.5f) / 3);
                c.Fill(new CircleShape(p, 0.11f), Tone.Darker(main, 0.22f));
                // The lighter disc is smaller and shifted up and right, which leaves a dark
                // crescent at the lower left and makes the hollow look deep.
                c.Fill(new CircleShape(p + V(0.015f, 0.02f), 0.085f), Tone.Darker(main, 0.08f));
                c.Fill(new CircleShape(p, 0.11f).Ring(0.012f), Tone.WithAlpha(accent, 0.8f));
            }
    }

    private static void TrayCenter(Canvas c, Rgba main, Rgba accent)
    {
        float w = c.Aspect;
        var ink = Tone.Ink(accent);
        // A wooden crate: slats between dark corner posts.
        c.Outlined(BoxShape.FromCorners(0.04f, 0.06f, w - 0.04f, 0.94f, 0.03f), Tone.Darker(main, 0.35f), ink, 0.025f);
        // Slats are 0.24 high and 0.3 apart, so strips of the darker crate behind show between
        // them.
        foreach (float y in new[] { 0.2f, 0.5f, 0.8f })
        {
            c.Outlined(BoxShape.FromCorners(0.1f, y - 0.12f, w - 0.1f, y + 0.12f, 0.02f), main, ink, 0.018f);
            c.Fill(new LineShape(V(0.16f, y + 0.05f), V(w - 0.3f, y + 0.05f), 0.01f), Tone.WithAlpha(Tone.Darker(main, 0.2f), 0.7f));
        }
        // The posts are drawn over the slats to hide their ends.
        foreach (float x in new[] { 0.1f, w - 0.1f })
            c.Outlined(BoxShape.FromCorners(x - 0.07f, 0.06f, x + 0.07f, 0.94f, 0.02f), accent, ink, 0.018f);
        // Eggs peeping over the top edge.
        for (int i = 0; i < 4; i++)
        {
            // Four eggs spread evenly from 0.3 to w - 0.3; dividing by 3 puts the first and last
            // exactly on those limits.
            float x = 0.3f + (w - 0.6f) * i / 3;
            c.Outlined(EggOutline(V(x, 0.93f), 0.08f, 0.1f).Within(BoxShape.FromCorners(0, 0.88f, w, 1)), Rgba.Hex(0xFFF6E0), Tone.Ink(Rgba.Hex(0xFFF6E0)), 0.012f);
        }
    }

    // ---- icons ----

    private static void Lock(Canvas c, Rgba main, Rgba accent)
    {
        // The bow is the part of a ring above y 0.55. Its band is 0.075 wide, as are the straight
        // legs added below it, which keeps the two in line.
        var shackle = new CircleShape(V(0.5f, 0.6f), 0.2f).Ring(0.075f).Within(BoxShape.FromCorners(0, 0.55f, 1, 1));
        c.Outlined(shackle, accent, Tone.Ink(accent), 0.02f);
        foreach (float x in new[] { 0.3f, 0.7f })
            c.Outlined(BoxShape.FromCorners(x - 0.0375f, 0.45f, x + 0.0375f, 0.61f), accent, Tone.Ink(accent), 0.02f);
        // Drawn after the shackle: its top at 0.54 hides the lower ends of the legs, which reach
        // down to 0.45.
        var body = BoxShape.FromCorners(0.2f, 0.08f, 0.8f, 0.54f, 0.07f);
        c.Outlined(body, main, Tone.Ink(main), 0.025f);
        c.Fill(BoxShape.FromCorners(0.24f, 0.42f, 0.76f, 0.5f, 0.03f), Tone.WithAlpha(White, 0.35f));
        c.Fill(new CircleShape(V(0.5f, 0.33f), 0.06f), Tone.Ink(main));
        c.Fill(PolygonShape.Of(0.47f, 0.32f, 0.53f, 0.32f, 0.56f, 0.16f, 0.44f, 0.16f), Tone.Ink(main));
    }

    private static void Coin(Canvas c, Rgba main, Rgba accent)
    {
        var rim = new CircleShape(V(0.5f, 0.5f), 0.45f);
        c.Outlined(rim, accent, Tone.Ink(accent), 0.03f);
        // The face is raised by 0.02 against the rim, so the rim shows 0.07 at the bottom and 0.03
        // at the top, like a thick coin.
        c.Fill(new CircleShape(V(0.5f, 0.52f), 0.4f), main);
        c.Fill(new CircleShape(V(0.5f, 0.52f), 0.3f).Ring(0.03f), Tone.WithAlpha(accent, 0.8f));
        c.Fill(PolygonShape.Star(V(0.5f, 0.52f), 5, 0.17f, 0.075f), Tone.Lighter(main, 0.35f));
        c.Fill(PolygonShape.Star(V(0.5f, 0.52f), 5, 0.17f, 0.075f).Ring(0.018f), Tone.WithAlpha(accent, 0.8f));
        c.Fill(new EllipseShape(V(0.34f, 0.72f), V(0.1f, 0.05f), 40), Tone.WithAlpha(White, 0.55f));
    }

    private static void Diamond(Canvas c, Rgba main, Rgba accent)
    {
        var ink = Tone.Ink(accent);
        var gem = PolygonShape.Of(0.3f, 0.8f, 0.7f, 0.8f, 0.92f, 0.58f, 0.5f, 0.08f, 0.08f, 0.58f);
        // The whole gem is filled first; its left side gets no facet of its own and keeps the main
        // colour.
        c.Outlined(gem, main, ink, 0.03f);
        // The facets share corners with each other and with the line list below, so a corner has
        // to be moved in all those places.
        c.Fill(PolygonShape.Of(0.3f, 0.8f, 0.7f, 0.8f, 0.62f, 0.58f, 0.38f, 0.58f), Tone.Lighter(main, 0.35f));
        c.Fill(PolygonShape.Of(0.38f, 0.58f, 0.62f, 0.58f, 0.5f, 0.08f), Tone.Lighter(main, 0.15f));
        c.Fill(PolygonShape.Of(0.62f, 0.58f, 0.92f, 0.58f, 0.5f, 0.08f), Tone.Darker(main, 0.12f));
        c.Fill(PolygonShape.Of(0.7f, 0.8f, 0.92f, 0.58f, 0.62f, 0.58f), main);
        // Thin lines over the joints between facets, drawn after the fills so that none is half
        // covered.
        foreach (var (a, b) in new[] { (V(0.08f, 0.58f), V(0.92f, 0.58f)), (V(0.38f, 0.58f), V(0.5f, 0.08f)), (V(0.62f, 0.58f), V(0.5f, 0.08f)), (V(0.3f, 0.8f), V(0.38f, 0.58f)), (V(0.7f, 0.8f), V(0.62f, 0.58f)) })
            c.Fill(new LineShape(a, b, 0.014f), Tone.WithAlpha(accent, 0.7f));
        c.Fill(PolygonShape.Star(V(0.36f, 0.7f), 4, 0.07f, 0.02f), Tone.WithAlpha(White, 0.9f));
    }

    private static void Arrow(Canvas c, Rgba main, Rgba accent)
    {
        // Points down at what the player should tap.
        var arrow = PolygonShape.Of(0.36f, 0.94f, 0.64f, 0.94f, 0.64f, 0.48f, 0.84f, 0.48f, 0.5f, 0.07f, 0.16f, 0.48f, 0.36f, 0.48f);
        // Three nested copies, largest first: ink shows as a 0.025 rim and the accent as a 0.05
        // band inside it. The reverse order would hide the smaller ones.
        c.Fill(arrow.Grow(0.075f), Tone.Ink(main));
        c.Fill(arrow.Grow(0.05f), accent);
        c.Fill(arrow, main);
        c.Fill(PolygonShape.Of(0.4f, 0.9f, 0.48f, 0.9f, 0.48f, 0.5f, 0.4f, 0.5f), Tone.WithAlpha(White, 0.3f));
    }

    private static void Star(Canvas c, Rgba main, Rgba accent)
    {
        var star = PolygonShape.Star(V(0.5f, 0.47f), 5, 0.47f, 0.21f);
        // The accent itself is the outline here, not an ink derived from the main colour.
        c.Outlined(star, main, accent, 0.035f);
        c.Fill(PolygonShape.Star(V(0.46f, 0.53f), 5, 0.2f, 0.09f), Tone.WithAlpha(White, 0.35f));
    }

    private static void Bar(Canvas c, Rgba main, Rgba accent)
    {
        float w = c.Aspect;
        // The corner radius is half the bar's height of 0.84, which makes the ends full half
        // circles.
        var bar = BoxShape.FromCorners(0.04f, 0.08f, w - 0.04f, 0.92f, 0.42f);
        c.Outlined(bar, main, accent, 0.05f);
        c.Fill(BoxShape.FromCorners(0.2f, 0.58f, w - 0.2f, 0.76f, 0.09f), Tone.WithAlpha(White, 0.35f));
    }

    /// <summary>
    /// Common ground of the two map markers. It paints the whole disc, so a marker calls it first
    /// and puts its symbol on top, around the same centre (0.5, 0.54).
    /// </summary>
    private static void MarkerDisc(Canvas c, Rgba main, Rgba accent)
    {
        c.Fill(new EllipseShape(V(0.5f, 0.07f), V(0.3f, 0.05f)), Tone.WithAlpha(Black, 0.25f));
        var disc = new CircleShape(V(0.5f, 0.54f), 0.42f);
        c.Fill(disc.Grow(0.025f), Tone.Ink(main));
        c.Fill(disc, accent);
        // Leaves 0.06 of the accent disc visible as a rim.
        c.Fill(new CircleShape(V(0.5f, 0.54f), 0.36f), main);
    }

    private static void MarkerBuild(Canvas c, Rgba main, Rgba accent)
    {
        MarkerDisc(c, main, accent);
        // A hammer.
        c.Fill(new LineShape(V(0.34f, 0.34f), V(0.6f, 0.62f), 0.09f), accent);
        // The head is turned by -45 degrees, close to a right angle to the handle, which rises at
        // about 47 degrees.
        c.Fill(new BoxShape(V(0.6f, 0.64f), V(0.17f, 0.07f), 0.02f, -45), accent);
    }

    private static void MarkerExpand(Canvas c, Rgba main, Rgba accent)
    {
        MarkerDisc(c, main, accent);
        // Four arrows pointing out of the middle.
        var mid = V(0.5f, 0.54f);
        foreach (float deg in new[] { 45f, 135f, 225f, 315f })
        {
            float a = deg * MathF.PI / 180;
            var d = V(MathF.Cos(a), MathF.Sin(a));
            // The direction d turned by a quarter, used to spread the base of the arrowhead to
            // both sides.
            var n = V(-d.Y, d.X);
            // The tip is 0.3 from the middle and so stays within the disc's face of radius 0.36.
            // At 45 degrees it lands near (0.71, 0.75).
            var tip = mid + d * 0.3f;
            // The shaft ends at 0.2 and the head's base lies at 0.17, an overlap that avoids a gap
            // between them.
            c.Fill(new LineShape(mid + d * 0.06f, mid + d * 0.2f, 0.07f), accent);
            c.Fill(new PolygonShape(tip, tip - d * 0.13f + n * 0.09f, tip - d * 0.13f - n * 0.09f), accent);
        }
    }

    private static void Stop(Canvas c, Rgba main, Rgba accent)
    {
        // Turning by 22.5 degrees, half of an octagon's 45-degree step, puts a flat side at the
        // top and bottom instead of a corner.
        var oct = PolygonShape.Regular(V(0.5f, 0.5f), 8, 0.46f, 22.5f);
        c.Fill(oct.Grow(0.02f), Tone.Ink(main));
        c.Fill(oct, accent);
        c.Fill(PolygonShape.Regular(V(0.5f, 0.5f), 8, 0.39f, 22.5f), main);
        c.Fill(BoxShape.FromCorners(0.24f, 0.43f, 0.76f, 0.57f, 0.03f), accent);
    }

    private static void Sparkle(Canvas c, Rgba main, Rgba accent)
    {
        // The faint glow goes under the star and its bright centre.
        c.Fill(new CircleShape(V(0.5f, 0.5f), 0.3f), Tone.WithAlpha(main, 0.25f));
        c.Fill(PolygonShape.Star(V(0.5f, 0.5f), 4, 0.48f, 0.1f), main);
        c.Fill(new CircleShape(V(0.5f, 0.5f), 0.1f), accent);
    }

    // ---- interface pieces ----

    private static void Panel(Canvas c, Rgba main, Rgba accent)
    {
        float w = c.Aspect;
        var panel = BoxShape.FromCorners(0.03f, 0.03f, w - 0.03f, 0.97f, 0.1f);
        c.Outlined(panel, main, accent, 0.03f);
        // A faint inner line that follows the panel's rounded edge 0.05 further in.
        c.Fill(panel.Grow(-0.05f).Ring(0.01f), Tone.WithAlpha(accent, 0.25f));
    }

    private static void Button(Canvas c, Rgba main, Rgba accent)
    {
        float w = c.Aspect;
        // The accent slab lies 0.1 lower at the bottom than the main one painted over it, and
        // shows there as the button's raised lower edge.
        c.Fill(BoxShape.FromCorners(0.03f, 0.04f, w - 0.03f, 0.9f, 0.25f), accent);
        c.Fill(BoxShape.FromCorners(0.03f, 0.14f, w - 0.03f, 0.96f, 0.25f), main);
        c.Fill(BoxShape.FromCorners(0.12f, 0.62f, w - 0.12f, 0.86f, 0.1f), Tone.WithAlpha(White, 0.25f));
    }

    private static void Circle(Canvas c, Rgba main, Rgba accent)
    {
        float w = c.Aspect;
        // An ellipse fitted to the picture, so it is a true circle only at an aspect of 1. The
        // accent shows as a rim 0.02 wide.
        var disc = new EllipseShape(V(w / 2, 0.5f), V(w / 2 - 0.01f, 0.49f));
        c.Fill(disc, accent);
        c.Fill(new EllipseShape(V(w / 2, 0.5f), V(w / 2 - 0.03f, 0.47f)), main);
    }

    private static void Box(Canvas c, Rgba main, Rgba accent)
    {
        float w = c.Aspect;
        c.Fill(BoxShape.FromCorners(0, 0, w, 1), accent);
        // Inset by 0.025 on all sides, which leaves the accent as a border.
        c.Fill(BoxShape.FromCorners(0.025f, 0.025f, w - 0.025f, 0.975f), main);
    }

    // ---- scenery ----

    private static void Sky(Canvas c, Rgba main, Rgba accent) =>
        c.Fill(BoxShape.FromCorners(-0.1f, -0.1f, c.Aspect + 0.1f, 1.1f), (Func<Vector2, Rgba>)(p => Tone.Mix(accent, main, Math.Clamp(p.Y, 0, 1))));

    private static void Grass(Canvas c, Rgba main, Rgba accent)
    {
        // Ground pictures are always square, so the painter works in 0 to 1 both ways and does not
        // read the aspect.
        c.Fill(BoxShape.FromCorners(-0.1f, -0.1f, 1.1f, 1.1f), main);
        // Patches, tufts and flowers draw from one sequence in turn; changing the count of one
        // kind moves those that follow.
        var rnd = Seeded("grass");
        // Soft patches of lighter and darker grass; faint, so the repeat does not show.
        for (int i = 0; i < 10; i++)
        {
            var at = V((float)rnd.NextDouble(), (float)rnd.NextDouble());
            c.Fill(new EllipseShape(at, V(0.1f + 0.12f * (float)rnd.NextDouble(), 0.05f + 0.05f * (float)rnd.NextDouble()), rnd.Next(-20, 20)),
                Tone.WithAlpha(i % 2 == 0 ? Tone.Lighter(main, 0.1f) : Tone.Mix(main, accent, 0.5f), 0.3f));
        }
        for (int i = 0; i < 22; i++)
        {
            var at = V((float)rnd.NextDouble(), (float)rnd.NextDouble());
            // The height of a tuft. Its middle blade is 1.2 times as tall and the outer two 0.85
            // times: 0.02 gives 0.024 and 0.017.
            float h = 0.018f + 0.014f * (float)rnd.NextDouble();
            foreach (float dx in new[] { -0.01f, 0f, 0.01f })
                c.Fill(new LineShape(at, at + V(dx * 1.4f, h * (dx == 0 ? 1.2f : 0.85f)), 0.005f), Tone.WithAlpha(accent, 0.6f));
        }
        for (int i = 0; i < 3; i++)
        {
            var at = V((float)rnd.NextDouble(), (float)rnd.NextDouble());
            var petal = i % 2 == 0 ? White : Rgba.Hex(0xFFE066);
            // Five petals 72 degrees apart; the centre dot is drawn afterwards, over the place
            // where they meet.
            foreach (float deg in new[] { 0f, 72f, 144f, 216f, 288f })
            {
                float a = deg * MathF.PI / 180;
                c.Fill(new CircleShape(at + V(MathF.Cos(a), MathF.Sin(a)) * 0.007f, 0.006f), petal);
            }
            c.Fill(new CircleShape(at, 0.004f), Rgba.Hex(0xF4A300));
        }
    }

    private static void Cloud(Canvas c, Rgba main, Rgba accent)
    {
        // The puffs are laid out for a cloud 2 wide and k scales their x alone, so they stay round
        // at other widths.
        float k = c.Aspect / 2;
        var puffs = new (float x, float y, float r)[] { (0.32f, 0.34f, 0.2f), (0.62f, 0.48f, 0.3f), (1.0f, 0.58f, 0.36f), (1.4f, 0.46f, 0.28f), (1.68f, 0.34f, 0.2f) };
        // The whole accent layer, shifted down by 0.05, is finished before the main one starts.
        // Drawing shadow and puff in pairs would leave shadows on the neighbouring puffs.
        foreach (var (x, y, r) in puffs) c.Fill(new CircleShape(V(x * k, y - 0.05f), r), accent);
        c.Fill(BoxShape.FromCorners(0.3f * k, 0.1f, 1.7f * k, 0.3f, 0.1f), accent);
        foreach (var (x, y, r) in puffs) c.Fill(new CircleShape(V(x * k, y), r), main);
        c.Fill(BoxShape.FromCorners(0.32f * k, 0.16f, 1.68f * k, 0.34f, 0.1f), main);
    }

    private static void Tree(Canvas c, Rgba main, Rgba accent)
    {
        float cx = c.Aspect / 2;
        var ink = Tone.Ink(main);
        c.Fill(new EllipseShape(V(cx, 0.05f), V(0.28f, 0.04f)), Tone.WithAlpha(Black, 0.2f));
        // The trunk reaches up to 0.42, and the crown, whose lowest blob goes down to 0.34, is
        // painted over its top.
        c.Outlined(PolygonShape.Of(cx - 0.07f, 0.04f, cx + 0.07f, 0.04f, cx + 0.05f, 0.42f, cx - 0.05f, 0.42f), accent, Tone.Ink(accent), 0.02f);
        var blobs = new (float x, float y, float r)[] { (0, 0.8f, 0.18f), (-0.18f, 0.52f, 0.18f), (0.18f, 0.52f, 0.18f), (-0.13f, 0.7f, 0.17f), (0.13f, 0.7f, 0.17f), (0, 0.56f, 0.2f) };
        // All blobs are first drawn 0.02 larger in ink, then all again in the main colour. The ink
        // is left only around the crown as a whole, with no lines between the blobs.
        foreach (var (x, y, r) in blobs) c.Fill(new CircleShape(V(cx + x, y), r + 0.02f), ink);
        foreach (var (x, y, r) in blobs) c.Fill(new CircleShape(V(cx + x, y), r), main);
        foreach (var (x, y, r) in new[] { (-0.08f, 0.82f, 0.06f), (-0.2f, 0.58f, 0.05f), (0.05f, 0.66f, 0.05f) })
            c.Fill(new CircleShape(V(cx + x, y), r), Tone.WithAlpha(Tone.Lighter(main, 0.3f), 0.6f));
        foreach (var (x, y) in new[] { (0.16f, 0.44f), (-0.02f, 0.46f), (0.12f, 0.78f) })
            c.Fill(new CircleShape(V(cx + x, y), 0.025f), Tone.Darker(main, 0.3f));
    }
}
