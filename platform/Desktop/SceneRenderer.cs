using EggFarm.Platform;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace EggFarm.Desktop;

/// <summary>
/// Draws one frame of the scene: the world through a 2D camera that follows the main
/// <see cref="PanCamera"/>, then the screen interface on top. Within each, items are drawn by
/// <see cref="IDrawable.SortingOrder"/>; equal orders keep scene order (depth first). Particle
/// bursts are drawn over the world sprites and under the interface. Only enabled parts of objects
/// active in the tree are drawn.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly SpriteTextures _textures = new();
    private readonly TextPainter _text;
    // Room for a fully built farm from the start: a list that grows mid-game allocates in a frame.
    private readonly List<Item> _world = new(4096);
    private readonly List<Item> _ui = new(1024);
    private readonly List<ParticleEffect> _particles = new(256);

    private static readonly Sprite ParticleSprite = Sprite.Of("particle", "sparkle", Rgba.White, Rgba.Hex(0xFFF3B0));
    private static readonly Color ClearColour = new(143, 211, 255, 255);
    private static readonly Comparison<Item> ByOrder = (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);

    private readonly record struct Item(int Order, int Seq, Part Part);

    /// <summary>
    /// What the last frame drew: pictures and shapes, the screens of pixels they cover where they
    /// lie on the screen, and the lines and glyphs of text. The plain-window bench draws the same.
    /// </summary>
    public readonly record struct FrameWork(int Sprites, double Screens, int Texts, int Glyphs);

    private int _sprites, _texts, _glyphs;
    private double _pixels;
    private float _ppu;
    private Vector2 _screen;

    public FrameWork LastFrame { get; private set; }

    /// <param name="font">The font's atlas, drawn beforehand off this thread, if it could be.</param>
    public SceneRenderer(TextPainter.Atlas? font) => _text = new TextPainter(font);

    public string FontSource => _text.Source;
    public int TextureCount => _textures.TextureCount;

    /// <summary>
    /// Starts painting the pictures of every sprite in the scene, templates and hidden objects
    /// included; it needs no window, so it can run while the window opens.
    /// </summary>
    public static SpriteTextures.Painting Paint(GameEngine engine, string? cacheDirectory, Task<PictureStore.Kept>? kept)
    {
        var sprites = new List<Sprite> { ParticleSprite };
        foreach (var root in engine.Roots)
        {
            foreach (var v in root.LookupAllBelow<SpriteView>()) if (v.Sprite != null) sprites.Add(v.Sprite);
            foreach (var i in root.LookupAllBelow<UiImage>()) if (i.Sprite != null) sprites.Add(i.Sprite);
        }
        return SpriteTextures.Paint(sprites, cacheDirectory, kept);
    }

    /// <summary>Hands the painted pictures to the GPU.</summary>
    public void Prepare(SpriteTextures.Painting painting, Action<string>? report) => _textures.Prepare(painting, report);

    /// <summary>Lets the pictures' cache be finished, a short while at most.</summary>
    public void FinishWriting(TimeSpan most) => _textures.FinishWriting(most);

    public void Draw(GameEngine engine)
    {
        _sprites = _texts = _glyphs = 0;
        _pixels = 0;
        _sinceHandOff = 0;
        _screen = engine.ScreenSize;
        Collect(engine);
        Raylib.ClearBackground(ClearColour);
        var camera = PanCamera.Main(engine);
        if (camera != null) DrawWorld(engine, camera);
        DrawInterface(engine);
        LastFrame = new FrameWork(_sprites, _pixels / Math.Max(1, _screen.X * _screen.Y), _texts, _glyphs);
    }

    /// <summary>Counts a picture or shape drawn over a rectangle, by its part on the screen.</summary>
    private void Covered(float x0, float y0, float x1, float y1)
    {
        var screen = _screen;
        _sprites++;
        double pixels = Math.Max(0, Math.Min(x1, screen.X) - Math.Max(x0, 0)) * (double)Math.Max(0, Math.Min(y1, screen.Y) - Math.Max(y0, 0));
        _pixels += pixels;
        _sinceHandOff += pixels;
        if (_sinceHandOff >= screen.X * screen.Y) HandOff();
    }

    private double _sinceHandOff;

    /// <summary>
    /// Gives the GL what is batched so far and lets it start filling. A software GL fills on its
    /// own threads only once it is handed work; handed a screenful at a time (the backdrops first),
    /// it fills while this thread prepares the rest of the frame instead of all of it at the swap.
    /// </summary>
    public void HandOff()
    {
        _sinceHandOff = 0;
        var gl = GlEntries.Shared.Value;
        if (gl == null) return;
        Rlgl.DrawRenderBatchActive();
        gl.Flush();
    }

    // ---- gathering ----

    private void Collect(GameEngine engine)
    {
        _world.Clear();
        _ui.Clear();
        _particles.Clear();
        if (_viewsOf != engine || _viewsAt != engine.SceneChanges) FindViews(engine);
        int seq = 0;
        var views = _views;
        for (int k = 0; k < _viewCount; k++)
        {
            var (part, kind) = views[k];
            if (!part.Enabled) continue;
            switch (kind)
            {
                case ViewKind.Sprite:
                    var v = (SpriteView)part;
                    if (v.Sprite != null) _world.Add(new Item(v.SortingOrder, seq++, v));
                    break;
                case ViewKind.WorldText or ViewKind.ScreenText:
                    var t = (TextLabel)part;
                    if (t.Text.Length > 0) (kind == ViewKind.ScreenText ? _ui : _world).Add(new Item(t.SortingOrder, seq++, t));
                    break;
                case ViewKind.Image:
                    _ui.Add(new Item(((UiImage)part).SortingOrder, seq++, part));
                    break;
                default:
                    _particles.Add((ParticleEffect)part);
                    break;
            }
        }
        SortByOrder(_world);
        SortByOrder(_ui);
    }

    private Item[] _sorted = new Item[4096];
    private int[] _atOrder = new int[256];
    // Beyond this many orders between the lowest and the highest, the comparison sort is cheaper.
    private const int CountedOrders = 1 << 16;

    /// <summary>
    /// Sorts by order, equal orders in the order gathered (by sequence), as <see cref="ByOrder"/>
    /// does; the orders in use lie close together, so counting them is a fraction of comparing.
    /// </summary>
    private void SortByOrder(List<Item> items)
    {
        var span = CollectionsMarshal.AsSpan(items);
        if (span.Length < 2) return;
        int min = span[0].Order, max = min;
        foreach (ref readonly var item in span)
        {
            min = Math.Min(min, item.Order);
            max = Math.Max(max, item.Order);
        }
        long range = (long)max - min + 1;
        if (range > CountedOrders)
        {
            items.Sort(ByOrder);
            return;
        }
        if (_atOrder.Length <= range) Array.Resize(ref _atOrder, (int)Math.Max(range + 1, _atOrder.Length * 2L));
        if (_sorted.Length < span.Length) Array.Resize(ref _sorted, Math.Max(span.Length, _sorted.Length * 2));
        var at = _atOrder.AsSpan(0, (int)range + 1);
        at.Clear();
        foreach (ref readonly var item in span) at[item.Order - min + 1]++;
        for (int i = 1; i < at.Length; i++) at[i] += at[i - 1];
        var sorted = _sorted;
        foreach (ref readonly var item in span) sorted[at[item.Order - min]++] = item;
        sorted.AsSpan(0, span.Length).CopyTo(span);
    }

    private enum ViewKind : byte { Sprite, WorldText, ScreenText, Image, Particles }

    // The views of shown objects in scene order (depth first), found again only when the tree
    // changes: a full farm has some 14,000 objects, and walking them all cost a millisecond a frame.
    private (Part Part, ViewKind Kind)[] _views = new (Part, ViewKind)[4096];
    private int _viewCount;
    private GameEngine? _viewsOf;
    private long _viewsAt;

    private void FindViews(GameEngine engine)
    {
        _viewCount = 0;
        var roots = engine.Roots; // indexed: an interface's enumerator would allocate every frame
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        _viewsOf = engine;
        _viewsAt = engine.SceneChanges;
    }

    private void Walk(SceneObject o)
    {
        if (!o.IsShown) return;
        var parts = o.Parts;
        bool onScreen = false;
        for (int i = 0; i < parts.Count; i++) onScreen |= parts[i] is UiRect;
        for (int k = 0; k < parts.Count; k++)
        {
            var part = parts[k];
            switch (part)
            {
                case SpriteView: AddView(part, ViewKind.Sprite); break;
                case TextLabel: AddView(part, onScreen ? ViewKind.ScreenText : ViewKind.WorldText); break;
                case UiImage when onScreen: AddView(part, ViewKind.Image); break;
                case ParticleEffect: AddView(part, ViewKind.Particles); break;
            }
        }
        var placement = o.Placement;
        for (int i = 0; i < placement.ChildCount; i++) Walk(placement.ChildAt(i).Owner);
    }

    private void AddView(Part part, ViewKind kind)
    {
        if (_viewCount == _views.Length) Array.Resize(ref _views, _viewCount * 2);
        _views[_viewCount++] = (part, kind);
    }

    // ---- the world ----

    private void DrawWorld(GameEngine engine, PanCamera camera)
    {
        var screen = engine.ScreenSize;
        float ppu = camera.PixelsPerUnit(screen);
        if (!(ppu > 0)) return;
        _ppu = ppu;
        var centre = camera.Center;
        // World y is up; Raylib's camera space is y down, so every world y is negated on the way in.
        var cam = new Camera2D(screen / 2, new Vector2(centre.X, -centre.Y), 0, ppu);
        var halfView = new Vector2(screen.X / ppu / 2, camera.HalfHeight);
        Raylib.BeginMode2D(cam);
        FindCovers(centre, halfView);
        for (int i = 0; i < _world.Count; i++)
        {
            var part = _world[i].Part;
            if (part is SpriteView v) DrawSprite(v, i, centre, halfView);
            else if (part is TextLabel t) DrawWorldText(t, centre, halfView);
        }
        foreach (var p in _particles) DrawBurst(p);
        Raylib.EndMode2D();
    }

    private static bool OutOfView(Vector2 pos, float extent, Vector2 centre, Vector2 halfView) =>
        MathF.Abs(pos.X - centre.X) > halfView.X + extent || MathF.Abs(pos.Y - centre.Y) > halfView.Y + extent;

    /// <summary>A y angle near 180 degrees turns the picture round to face left.</summary>
    private static bool Mirrored(float yDegrees)
    {
        float a = ((yDegrees % 360) + 360) % 360;
        return a > 90 && a < 270;
    }

    /// <summary>A rectangle of the world, y up.</summary>
    private readonly record struct Area(float X0, float Y0, float X1, float Y1)
    {
        public bool IsEmpty => !(X1 > X0) || !(Y1 > Y0);
    }

    // The world's part in view this frame.
    private Area _view;
    private Area[] _covers = new Area[4];
    private int[] _coverAt = new int[4];
    private int _coverCount;

    /// <summary>
    /// The backdrops (sky, grass) are opaque all over: whatever lies under one, drawn before it, is
    /// never seen there, so those parts are left out rather than painted over.
    /// </summary>
    private void FindCovers(Vector2 centre, Vector2 halfView)
    {
        _coverCount = 0;
        var view = _view = new Area(centre.X - halfView.X, centre.Y - halfView.Y, centre.X + halfView.X, centre.Y + halfView.Y);
        for (int i = 0; i < _world.Count; i++)
        {
            if (_world[i].Part is not SpriteView v || !ArtBook.IsBackdrop(v.Sprite!.Art) || v.Fill < 1 || v.Shade.A < 1 || Turned(v.Placement.LocalAngles.Z)) continue;
            var a = Clip(Bounds(v), view);
            if (a.IsEmpty) continue;
            if (_coverCount == _covers.Length)
            {
                Array.Resize(ref _covers, _coverCount * 2);
                Array.Resize(ref _coverAt, _coverCount * 2);
            }
            _covers[_coverCount] = a;
            _coverAt[_coverCount++] = i;
        }
    }

    private static bool Turned(float degrees) => degrees % 360 != 0;

    private static Area Bounds(SpriteView v)
    {
        var p = v.Placement.Position;
        var scale = v.Placement.Scale;
        float w = v.Size.X * MathF.Abs(scale.X), h = v.Size.Y * MathF.Abs(scale.Y);
        return new Area(p.X - w / 2, p.Y - h / 2, p.X - w / 2 + w, p.Y + h / 2);
    }

    private static Area Clip(Area a, Area by) =>
        new(MathF.Max(a.X0, by.X0), MathF.Max(a.Y0, by.Y0), MathF.Min(a.X1, by.X1), MathF.Min(a.Y1, by.Y1));

    /// <summary>What of an area drawn as item <paramref name="index"/> the covers drawn after it leave in sight, where that is one rectangle.</summary>
    private Area Uncovered(Area a, int index)
    {
        for (int k = 0; k < _coverCount && !a.IsEmpty; k++)
        {
            if (_coverAt[k] <= index) continue;
            var c = _covers[k];
            if (c.X0 <= a.X0 && c.X1 >= a.X1)
            {
                if (c.Y0 <= a.Y0 && c.Y1 >= a.Y1) return default;
                if (c.Y0 <= a.Y0 && c.Y1 > a.Y0) a = a with { Y0 = c.Y1 };
                else if (c.Y1 >= a.Y1 && c.Y0 < a.Y1) a = a with { Y1 = c.Y0 };
            }
            else if (c.Y0 <= a.Y0 && c.Y1 >= a.Y1)
            {
                if (c.X0 <= a.X0 && c.X1 > a.X0) a = a with { X0 = c.X1 };
                else if (c.X1 >= a.X1 && c.X0 < a.X1) a = a with { X1 = c.X0 };
            }
        }
        return a;
    }

    private void DrawSprite(SpriteView v, int index, Vector2 centre, Vector2 halfView)
    {
        var placement = v.Placement;
        var (pos3, scale) = placement.World();
        var pos = new Vector2(pos3.X, pos3.Y);
        float w = v.Size.X * MathF.Abs(scale.X), h = v.Size.Y * MathF.Abs(scale.Y);
        float fill = Math.Clamp(v.Fill, 0, 1);
        if (!(w > 0) || !(h > 0) || !(fill > 0)) return;
        if (OutOfView(pos, MathF.Max(w, h), centre, halfView)) return;

        var sprite = v.Sprite!;
        var image = _textures.Get(sprite);
        var angles = placement.LocalAngles;
        float turn = -angles.Z;
        // A repeating picture (a fence) drawn taller than wide runs up the height: it is laid
        // along the length and turned a quarter.
        bool laid = ArtBook.TilingOf(sprite.Art) == Tiling.AlongWidth && h > w;
        if (laid)
        {
            (w, h) = (h, w);
            turn += 90;
        }
        var (rx, ry) = Repeats(sprite, w, h);
        var box = image.Source;
        float sw = box.Width * rx, sh = box.Height * ry;
        bool mirror = Mirrored(angles.Y) != (scale.X < 0);
        var colour = ToColour(v.Shade);
        if (Turned(turn))
        {
            // The fill keeps the left part of the picture as drawn on screen.
            var src = mirror ? new Rectangle(box.X + sw * (1 - fill), box.Y, -sw * fill, sh) : new Rectangle(box.X, box.Y, sw * fill, sh);
            Raylib.DrawTexturePro(image.Texture, src, new Rectangle(pos.X, -pos.Y, w * fill, h), new Vector2(w / 2, h / 2), turn, colour);
            var at = (new Vector2(pos.X - w / 2 - centre.X, centre.Y - pos.Y - h / 2) + halfView) * _ppu;
            Covered(at.X, at.Y, at.X + w * fill * _ppu, at.Y + h * _ppu);
            return;
        }

        // Upright: only the part inside the view and not under a backdrop drawn later is drawn,
        // with the picture's coordinates cut to match, so the same texels land on the same pixels.
        var whole = new Area(pos.X - w / 2, pos.Y - h / 2, pos.X - w / 2 + w * fill, pos.Y + h / 2);
        var part = Uncovered(Clip(whole, _view), index);
        if (part.IsEmpty) return;
        // Texel across the drawn width: the left edge shows the picture's left (or, mirrored, its right).
        float uLeft = mirror ? box.X + sw : box.X, uRight = mirror ? box.X + sw * (1 - fill) : box.X + sw * fill;
        float du = (uRight - uLeft) / (whole.X1 - whole.X0), dv = sh / h;
        float u0 = uLeft + (part.X0 - whole.X0) * du, u1 = uLeft + (part.X1 - whole.X0) * du;
        float v0 = box.Y + (whole.Y1 - part.Y1) * dv, v1 = box.Y + (whole.Y1 - part.Y0) * dv;
        var cut = u1 >= u0 ? new Rectangle(u0, v0, u1 - u0, v1 - v0) : new Rectangle(u1, v0, -(u0 - u1), v1 - v0);
        Raylib.DrawTexturePro(image.Texture, cut, new Rectangle(part.X0, -part.Y1, part.X1 - part.X0, part.Y1 - part.Y0), Vector2.Zero, 0, colour);
        var min = (new Vector2(part.X0 - centre.X, centre.Y - part.Y1) + halfView) * _ppu;
        Covered(min.X, min.Y, min.X + (part.X1 - part.X0) * _ppu, min.Y + (part.Y1 - part.Y0) * _ppu);
    }

    /// <summary>How many times a tiling picture repeats across a drawn size.</summary>
    private static (int x, int y) Repeats(Sprite sprite, float w, float h) => ArtBook.TilingOf(sprite.Art) switch
    {
        Tiling.AlongWidth => (Math.Max(1, (int)MathF.Round(w / h / MathF.Max(0.1f, sprite.Aspect))), 1),
        Tiling.Ground => (Math.Max(1, (int)MathF.Round(w / ArtBook.GroundTile)), Math.Max(1, (int)MathF.Round(h / ArtBook.GroundTile))),
        _ => (1, 1),
    };

    private void DrawWorldText(TextLabel t, Vector2 centre, Vector2 halfView)
    {
        var pos3 = t.Placement.Position;
        var pos = new Vector2(pos3.X, pos3.Y);
        float size = t.FontSize * MathF.Abs(t.Placement.Scale.Y);
        if (!(size > 0)) return;
        var m = _text.Measure(t.Text, size);
        if (OutOfView(pos, MathF.Max(m.X, m.Y), centre, halfView)) return;
        float x = t.Align switch
        {
            TextAlign.Left => pos.X,
            TextAlign.Right => pos.X - m.X,
            _ => pos.X - m.X / 2,
        };
        _text.Draw(t.Text, new Vector2(x, -pos.Y - m.Y / 2), size, ToColour(t.Shade), t.Outline ? OutlineColour(t.Shade) : null);
        _texts++;
        _glyphs += t.Text.Length;
    }

    private void DrawBurst(ParticleEffect p)
    {
        float t = p.Progress;
        if (t < 0) return;
        var image = _textures.Get(ParticleSprite);
        var at = p.Placement.Position;
        const int count = 10;
        float spin = p.PlayCount * 0.7f;
        float reach = 1 - (1 - t) * (1 - t);
        float size = p.Radius * 0.45f * (1 - 0.6f * t);
        var colour = ToColour(p.Shade with { A = p.Shade.A * (1 - t) });
        for (int i = 0; i < count; i++)
        {
            float a = spin + i * MathF.Tau / count;
            float d = p.Radius * reach * (0.6f + 0.4f * ((i * 0.618f) % 1));
            var c = new Vector2(at.X + MathF.Cos(a) * d, -(at.Y + MathF.Sin(a) * d));
            Raylib.DrawTexturePro(image.Texture, image.Source, new Rectangle(c.X, c.Y, size, size), new Vector2(size / 2, size / 2), t * 180, colour);
        }
    }

    // ---- the screen interface ----

    private void DrawInterface(GameEngine engine)
    {
        var reference = engine.UiReferenceSize;
        float scale = engine.UiScale;
        float screenHeight = engine.ScreenSize.Y;
        foreach (var item in _ui)
        {
            var o = item.Part.Owner;
            var rect = o.Lookup<UiRect>()!;
            var (min, size) = rect.ScreenRect(reference);
            // An object's scale (a button's punch, a panel popping up) grows it about its pivot.
            var s = o.Placement.Scale;
            var k = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
            var pivot = min + size * rect.Pivot;
            min = pivot - (pivot - min) * k;
            size *= k;
            if (!(size.X > 0) || !(size.Y > 0)) continue;
            var r = new Rectangle(min.X * scale, screenHeight - (min.Y + size.Y) * scale, size.X * scale, size.Y * scale);
            if (item.Part is UiImage image) DrawImage(image, r, scale);
            else if (item.Part is TextLabel text) DrawScreenText(text, r, scale * k.Y);
        }
    }

    private void DrawImage(UiImage image, Rectangle r, float scale)
    {
        float fill = Math.Clamp(image.Fill, 0, 1);
        if (!(fill > 0)) return;
        bool clip = fill < 1;
        if (clip) Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width * fill), (int)MathF.Ceiling(r.Height) + 1);
        var sprite = image.Sprite;
        float rounding = image.Rounding * scale;
        var shade = image.Shade;
        switch (sprite?.Art)
        {
            case null:
                Rounded(r, rounding, ToColour(shade));
                break;
            case "box":
                Rounded(r, rounding, ToColour(sprite.Main.Times(shade)));
                break;
            case "panel":
                Rounded(r, rounding, ToColour(sprite.Accent.Times(shade)));
                Rounded(Inset(r, MathF.Max(2, 3 * scale)), MathF.Max(0, rounding - 3 * scale), ToColour(sprite.Main.Times(shade)));
                break;
            case "button":
            {
                // A raised key: the accent shows as the lip below the face.
                float lip = MathF.Min(6 * scale, r.Height * 0.14f);
                Rounded(r, rounding, ToColour(sprite.Accent.Times(shade)));
                var face = new Rectangle(r.X, r.Y, r.Width, r.Height - lip);
                Rounded(face, rounding, ToColour(sprite.Main.Times(shade)));
                var shine = new Rectangle(face.X + face.Width * 0.06f, face.Y + face.Height * 0.1f, face.Width * 0.88f, face.Height * 0.3f);
                Rounded(shine, MathF.Min(rounding, shine.Height / 2), ToColour(new Rgba(1, 1, 1, 0.18f * shade.A)));
                break;
            }
            case "bar":
            {
                float round = image.Rounding > 0 ? rounding : r.Height / 2;
                Rounded(r, round, ToColour(sprite.Accent.Times(shade)));
                float edge = MathF.Max(1.5f, 2 * scale);
                Rounded(Inset(r, edge), MathF.Max(0, round - edge), ToColour(sprite.Main.Times(shade)));
                break;
            }
            default:
                var picture = _textures.Get(sprite);
                Raylib.DrawTexturePro(picture.Texture, picture.Source, r, Vector2.Zero, 0, ToColour(shade));
                Covered(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
                break;
        }
        if (clip) Raylib.EndScissorMode();
    }

    private static Rectangle Inset(Rectangle r, float by) =>
        new(r.X + by, r.Y + by, MathF.Max(0, r.Width - 2 * by), MathF.Max(0, r.Height - 2 * by));

    private void Rounded(Rectangle r, float radius, Color colour)
    {
        if (colour.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        Covered(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
        float shorter = MathF.Min(r.Width, r.Height);
        if (radius < 0.5f) { Raylib.DrawRectangleRec(r, colour); return; }
        Raylib.DrawRectangleRounded(r, Math.Clamp(2 * radius / shorter, 0, 1), 10, colour);
    }

    private void DrawScreenText(TextLabel t, Rectangle r, float scale)
    {
        float size = t.FontSize * scale;
        if (!(size >= 1)) return;
        var lines = Lines(t.Text);
        float widest = 0;
        foreach (var line in lines) widest = MathF.Max(widest, _text.Measure(line, size).X);
        // Text that would spill out of its rect is made smaller rather than cut.
        if (widest > r.Width && r.Width > 4)
        {
            size *= r.Width / widest;
            if (size < 1) return;
        }
        var colour = ToColour(t.Shade);
        Color? outline = t.Outline ? OutlineColour(t.Shade) : null;
        float lineHeight = size * 1.1f;
        float y = r.Y + (r.Height - lineHeight * lines.Length) / 2 + (lineHeight - size) / 2;
        foreach (var line in lines)
        {
            float w = _text.Measure(line, size).X;
            float x = t.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2,
            };
            _text.DrawLabel(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, colour, outline);
            _texts++;
            _glyphs += line.Length;
            y += lineHeight;
        }
    }

    private readonly Dictionary<string, string[]> _lines = new(LinesKept);
    private const int LinesKept = 1024;

    private readonly string[] _oneLine = new string[1];

    /// <summary>
    /// A text's lines: one line as it is (in a shared array, good until the next call), more
    /// lines split once and kept, as labels show the same texts frame after frame.
    /// </summary>
    private string[] Lines(string text)
    {
        if (!text.Contains('\n'))
        {
            _oneLine[0] = text;
            return _oneLine;
        }
        if (_lines.TryGetValue(text, out var lines)) return lines;
        if (_lines.Count >= LinesKept) _lines.Clear();
        return _lines[text] = text.Split('\n');
    }

    private static Color OutlineColour(Rgba shade) => new((byte)38, (byte)28, (byte)20, Byte(0.85f * shade.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    internal static Color ToColour(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public void Dispose()
    {
        _textures.Dispose();
        _text.Dispose();
    }
}
