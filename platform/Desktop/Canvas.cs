using System.Runtime.CompilerServices;
using EggFarm.Platform;

namespace EggFarm.Desktop;

/// <summary>
/// A shape for the painter: a signed distance (negative inside) in canvas units, and the box it
/// can touch. Distances need only be exact near the edge, where they make the antialiasing.
/// </summary>
internal abstract class Shape
{
    public abstract float Distance(Vector2 p);
    public abstract (Vector2 min, Vector2 max) Bounds { get; }

    public Shape Grow(float by) => new Grown(this, by);
    public Shape Ring(float width) => new Stroked(this, width);
    public Shape Minus(Shape other) => new Cut(this, other);
    public Shape Within(Shape clip) => new Clipped(this, clip);
    public Shape Moved(Vector2 by) => new Translated(this, by);

    private sealed class Grown(Shape s, float by) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => s.Distance(p) - by;
        public override (Vector2 min, Vector2 max) Bounds => (s.Bounds.min - new Vector2(by), s.Bounds.max + new Vector2(by));
    }

    private sealed class Stroked(Shape s, float width) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Abs(s.Distance(p)) - width / 2;
        public override (Vector2 min, Vector2 max) Bounds => (s.Bounds.min - new Vector2(width), s.Bounds.max + new Vector2(width));
    }

    private sealed class Cut(Shape s, Shape other) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Max(s.Distance(p), -other.Distance(p));
        public override (Vector2 min, Vector2 max) Bounds => s.Bounds;
    }

    private sealed class Clipped(Shape s, Shape clip) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Max(s.Distance(p), clip.Distance(p));
        public override (Vector2 min, Vector2 max) Bounds
        {
            get
            {
                var (a0, a1) = s.Bounds;
                var (b0, b1) = clip.Bounds;
                return (Vector2.Max(a0, b0), Vector2.Min(a1, b1));
            }
        }
    }

    private sealed class Translated(Shape s, Vector2 by) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => s.Distance(p - by);
        public override (Vector2 min, Vector2 max) Bounds => (s.Bounds.min + by, s.Bounds.max + by);
    }
}

internal sealed class CircleShape(Vector2 c, float r) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
    public override (Vector2 min, Vector2 max) Bounds => (c - new Vector2(r), c + new Vector2(r));
}

/// <summary>An ellipse, optionally turned by <paramref name="degrees"/> about its centre.</summary>
internal sealed class EllipseShape(Vector2 c, Vector2 r, float degrees = 0) : Shape
{
    private readonly float _cos = MathF.Cos(degrees * MathF.PI / 180), _sin = MathF.Sin(degrees * MathF.PI / 180);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p)
    {
        var d = p - c;
        var q = new Vector2(d.X * _cos + d.Y * _sin, -d.X * _sin + d.Y * _cos);
        // A close approximation of the true distance that stays smooth at the edge.
        float k0 = (q / r).Length();
        float k1 = (q / (r * r)).Length();
        return k1 == 0 ? -MathF.Min(r.X, r.Y) : k0 * (k0 - 1) / k1;
    }

    public override (Vector2 min, Vector2 max) Bounds
    {
        get { float m = MathF.Max(r.X, r.Y); return (c - new Vector2(m), c + new Vector2(m)); }
    }
}

/// <summary>An egg: an ellipse that narrows towards the top.</summary>
internal sealed class EggShape(Vector2 c, Vector2 r) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p)
    {
        var q = p - c;
        float k = 1 - 0.16f * Math.Clamp(q.Y / r.Y, -1, 1);
        q.X /= k;
        float k0 = (q / r).Length();
        float k1 = (q / (r * r)).Length();
        return k1 == 0 ? -MathF.Min(r.X, r.Y) : k0 * (k0 - 1) / k1;
    }

    public override (Vector2 min, Vector2 max) Bounds => (c - r * 1.2f, c + r * 1.2f);
}

/// <summary>A box with rounded corners, optionally turned about its centre.</summary>
internal sealed class BoxShape(Vector2 c, Vector2 half, float radius = 0, float degrees = 0) : Shape
{
    private readonly float _cos = MathF.Cos(degrees * MathF.PI / 180), _sin = MathF.Sin(degrees * MathF.PI / 180);

    public static BoxShape FromCorners(float x0, float y0, float x1, float y1, float radius = 0) =>
        new(new Vector2((x0 + x1) / 2, (y0 + y1) / 2), new Vector2(MathF.Abs(x1 - x0) / 2, MathF.Abs(y1 - y0) / 2), radius);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p)
    {
        var d = p - c;
        var q = new Vector2(MathF.Abs(d.X * _cos + d.Y * _sin), MathF.Abs(-d.X * _sin + d.Y * _cos)) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public override (Vector2 min, Vector2 max) Bounds
    {
        get { float m = half.Length(); return (c - new Vector2(m), c + new Vector2(m)); }
    }
}

/// <summary>A thick line with round ends.</summary>
internal sealed class LineShape(Vector2 a, Vector2 b, float width) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p)
    {
        var pa = p - a;
        var ba = b - a;
        float len = ba.LengthSquared();
        float h = len == 0 ? 0 : Math.Clamp(Vector2.Dot(pa, ba) / len, 0, 1);
        return (pa - ba * h).Length() - width / 2;
    }

    public override (Vector2 min, Vector2 max) Bounds => (Vector2.Min(a, b) - new Vector2(width), Vector2.Max(a, b) + new Vector2(width));
}

/// <summary>Any simple polygon.</summary>
internal sealed class PolygonShape : Shape
{
    private readonly Vector2[] _v;
    private readonly Vector2 _min, _max;

    public PolygonShape(params Vector2[] points)
    {
        _v = points;
        _min = new Vector2(float.MaxValue);
        _max = new Vector2(float.MinValue);
        foreach (var p in points) { _min = Vector2.Min(_min, p); _max = Vector2.Max(_max, p); }
    }

    public static PolygonShape Of(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return new PolygonShape(pts);
    }

    /// <summary>A regular star or polygon: <paramref name="points"/> tips, alternating outer and inner radius.</summary>
    public static PolygonShape Star(Vector2 c, int points, float outer, float inner, float degrees = 90)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (degrees + i * 180f / points) * MathF.PI / 180;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return new PolygonShape(pts);
    }

    public static PolygonShape Regular(Vector2 c, int sides, float r, float degrees = 0)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (degrees + i * 360f / sides) * MathF.PI / 180;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return new PolygonShape(pts);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(Vector2 p)
    {
        float d = Vector2.DistanceSquared(p, _v[0]);
        float s = 1;
        for (int i = 0, j = _v.Length - 1; i < _v.Length; j = i, i++)
        {
            var e = _v[j] - _v[i];
            var w = p - _v[i];
            float len = e.LengthSquared();
            var b = w - e * (len == 0 ? 0 : Math.Clamp(Vector2.Dot(w, e) / len, 0, 1));
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= _v[i].Y, c2 = p.Y < _v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public override (Vector2 min, Vector2 max) Bounds => (_min, _max);
}

/// <summary>
/// A picture being painted on the CPU with antialiased shapes, then handed to the GPU once.
/// Units: the canvas is 1 high and <see cref="Aspect"/> wide, y up. With <see cref="WrapX"/> or
/// <see cref="WrapY"/> shapes that cross an edge come back on the other side, so the picture tiles.
/// </summary>
internal sealed unsafe class Canvas
{
    public int Width { get; }
    public int Height { get; }
    public float Aspect { get; }
    public bool WrapX { get; init; }
    public bool WrapY { get; init; }

    private readonly float* _r, _g, _b, _a;
    private readonly PixelBuffer _channels;

    public Canvas(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Aspect = Width / (float)Height;
        int n = Width * Height;
        // The channels live outside the managed heap: start-up paints dozens of pictures, and
        // arrays of this size would pile up as garbage in the large-object heap until a full
        // collection, on top of the GPU's copies of the pictures.
        _channels = new PixelBuffer((long)n * 4 * sizeof(float));
        var f = (float*)_channels.Data;
        _r = f; _g = f + n; _b = f + 2 * n; _a = f + 3 * n;
    }

    /// <summary>Gives the canvas's memory back; the canvas is not to be used after this.</summary>
    public void Release() => _channels.Dispose();

    public void Fill(Shape shape, Rgba colour) => Fill(shape, colour, null);

    /// <summary>Paints a shape whose colour may vary across the canvas (gradients).</summary>
    public void Fill(Shape shape, Func<Vector2, Rgba> colour) => Fill(shape, default, colour);

    private void Fill(Shape shape, Rgba solid, Func<Vector2, Rgba>? colour)
    {
        for (int ox = WrapX ? -1 : 0; ox <= (WrapX ? 1 : 0); ox++)
            for (int oy = WrapY ? -1 : 0; oy <= (WrapY ? 1 : 0); oy++)
                FillOnce(shape, new Vector2(ox * Aspect, oy), solid, colour);
    }

    /// <summary>A shape with an outline of <paramref name="line"/> width around it.</summary>
    public void Outlined(Shape shape, Rgba fill, Rgba ink, float line)
    {
        Fill(shape.Grow(line), ink);
        Fill(shape, fill);
    }

    // The painter's inner loops run once per picture at start-up: compile them fully optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillOnce(Shape shape, Vector2 offset, Rgba solid, Func<Vector2, Rgba>? colour)
    {
        float ppu = Height;
        var (min, max) = shape.Bounds;
        min += offset; max += offset;
        int x0 = Math.Max(0, (int)MathF.Floor(min.X * ppu) - 1), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X * ppu) + 1);
        if (x0 > x1) return;
        int y0 = Math.Max(0, (int)MathF.Floor((1 - max.Y) * ppu) - 1), y1 = Math.Min(Height - 1, (int)MathF.Ceiling((1 - min.Y) * ppu) + 1);
        // Work in blocks: one distance at a block's centre tells whether the whole block is well
        // inside or well outside the shape; only blocks near the edge are measured pixel by pixel.
        // The margin allows for the approximate distances of ellipses and eggs.
        const int block = 8;
        const float reach = 1.5f * block * 0.7072f + 1;
        for (int by = y0; by <= y1; by += block)
        {
            int by1 = Math.Min(y1, by + block - 1);
            for (int bx = x0; bx <= x1; bx += block)
            {
                int bx1 = Math.Min(x1, bx + block - 1);
                var mid = new Vector2((bx + bx1 + 1) * 0.5f / ppu, 1 - (by + by1 + 1) * 0.5f / ppu);
                float dm = shape.Distance(mid - offset) * ppu;
                if (dm > reach) continue;
                bool inside = dm < -reach;
                for (int j = by; j <= by1; j++)
                {
                    float y = 1 - (j + 0.5f) / ppu;
                    for (int i = bx; i <= bx1; i++)
                    {
                        var p = new Vector2((i + 0.5f) / ppu, y);
                        float cover = 1;
                        if (!inside)
                        {
                            float d = shape.Distance(p - offset) * ppu;
                            if (d >= 0.5f) continue;
                            cover = Math.Min(1, 0.5f - d);
                        }
                        var c = colour == null ? solid : colour(p);
                        Blend(j * Width + i, c, cover * c.A);
                    }
                }
            }
        }
    }

    private void Blend(int k, Rgba c, float a)
    {
        if (a <= 0) return;
        float da = _a[k] * (1 - a);
        float oa = a + da;
        _r[k] = (c.R * a + _r[k] * da) / oa;
        _g[k] = (c.G * a + _g[k] * da) / oa;
        _b[k] = (c.B * a + _b[k] * da) / oa;
        _a[k] = oa;
    }

    /// <summary>
    /// RGBA bytes, rows from the top. Transparent pixels take the colour of their painted
    /// neighbours, so filtering and mipmaps do not pull dark fringes in at the edges.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PixelBuffer ToRgba()
    {
        int n = Width * Height;
        var filled = System.Buffers.ArrayPool<bool>.Shared.Rent(n);
        for (int k = 0; k < n; k++) filled[k] = _a[k] > 0;
        var next = new List<int>();
        for (int pass = 0; pass < 8; pass++)
        {
            next.Clear();
            for (int k = 0; k < n; k++)
            {
                if (filled[k]) continue;
                int x = k % Width, y = k / Width, count = 0;
                float r = 0, g = 0, b = 0;
                for (int side = 0; side < 4; side++)
                {
                    int q = side switch
                    {
                        0 => x > 0 ? k - 1 : -1,
                        1 => x < Width - 1 ? k + 1 : -1,
                        2 => y > 0 ? k - Width : -1,
                        _ => y < Height - 1 ? k + Width : -1,
                    };
                    if (q < 0 || !filled[q]) continue;
                    r += _r[q]; g += _g[q]; b += _b[q];
                    count++;
                }
                if (count == 0) continue;
                _r[k] = r / count; _g[k] = g / count; _b[k] = b / count;
                next.Add(k);
            }
            if (next.Count == 0) break;
            foreach (var k in next) filled[k] = true;
        }
        System.Buffers.ArrayPool<bool>.Shared.Return(filled);
        var buffer = new PixelBuffer((long)n * 4);
        var bytes = buffer.Data;
        for (int k = 0; k < n; k++)
        {
            bytes[4 * k] = ToByte(_r[k]);
            bytes[4 * k + 1] = ToByte(_g[k]);
            bytes[4 * k + 2] = ToByte(_b[k]);
            bytes[4 * k + 3] = ToByte(_a[k]);
        }
        return buffer;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}

/// <summary>
/// Pixels outside the managed heap, given back as soon as they are copied or uploaded: start-up
/// makes dozens of these, and as garbage they would sit in the large-object heap, on top of the
/// GPU's own copies, until a full collection.
/// </summary>
internal sealed unsafe class PixelBuffer : IDisposable
{
    /// <param name="zeroed">False for a buffer that is filled whole at once, where clearing it first would be wasted.</param>
    public PixelBuffer(long length, bool zeroed = true)
    {
        Length = length;
        Data = (byte*)(zeroed ? System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)length) : System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length));
    }

    public byte* Data { get; private set; }
    public long Length { get; }
    public Span<byte> Span => new(Data, checked((int)Length));

    public void Dispose()
    {
        if (Data == null) return;
        System.Runtime.InteropServices.NativeMemory.Free(Data);
        Data = null;
        GC.SuppressFinalize(this);
    }

    ~PixelBuffer() => Dispose();
}

/// <summary>Colour helpers for the painters.</summary>
internal static class Tone
{
    public static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public static Rgba Darker(Rgba c, float t) => Mix(c, new Rgba(0, 0, 0, c.A), t);
    public static Rgba Lighter(Rgba c, float t) => Mix(c, new Rgba(1, 1, 1, c.A), t);
    public static Rgba WithAlpha(Rgba c, float a) => c with { A = a };
    /// <summary>The cartoon outline of a colour: much darker, towards a warm brown.</summary>
    public static Rgba Ink(Rgba c) => Mix(c, Rgba.Hex(0x2B1D14), 0.62f);
}
