using System.Diagnostics;
using Raylib_cs;

namespace EggFarm.Desktop;

/// <summary>
/// The interface's font: DejaVu Sans from the system (bold first, it reads better over the farm),
/// else whatever fontconfig offers for "DejaVu Sans", else Raylib's built-in font.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    private const int AtlasSize = 64;
    private readonly Font _font;
    private readonly bool _owned;

    public string Source { get; }

    /// <summary>
    /// The font's glyphs drawn and packed into an atlas with all its smaller levels: the work of
    /// loading a font that needs no window, done on another thread while the window opens.
    /// </summary>
    public sealed unsafe class Atlas
    {
        internal Atlas(string path, Font font, PixelBuffer chain, int width, int height, int levels, PixelFormat format)
        {
            Path = path;
            Font = font;
            Chain = chain;
            Width = width;
            Height = height;
            Levels = levels;
            Format = format;
        }

        internal string Path { get; }
        internal Font Font { get; }
        internal PixelBuffer Chain { get; }
        internal int Width { get; }
        internal int Height { get; }
        internal int Levels { get; }
        internal PixelFormat Format { get; }

        /// <summary>
        /// As the window library loads a TrueType font (its glyphs' own pictures stay as drawn, only
        /// the atlas is drawn from); null when no candidate loads, or the atlas comes in a form
        /// that is not handled here, for the GL thread to load the font in full itself.
        /// </summary>
        public static Atlas? Draw()
        {
            foreach (var path in Candidates())
            {
                if (!File.Exists(path)) continue;
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(path);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    continue;
                }
                fixed (byte* data = bytes)
                fixed (int* codepoints = Codepoints)
                {
                    var glyphs = Raylib.LoadFontData(data, bytes.Length, AtlasSize, codepoints, Codepoints.Length, FontType.Default);
                    if (glyphs == null) continue;
                    Rectangle* recs = null;
                    var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, AtlasSize, GlyphPadding, 0);
                    int channels = Channels(atlas.Format);
                    if (atlas.Data == null || channels == 0 || atlas.Mipmaps != 1)
                    {
                        if (atlas.Data != null) Raylib.UnloadImage(atlas);
                        Raylib.UnloadFontData(glyphs, Codepoints.Length);
                        if (recs != null) Raylib.MemFree(recs);
                        return null;
                    }
                    var (chain, levels) = SpriteTextures.MipChain(atlas.Width, atlas.Height, channels);
                    new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * channels).CopyTo(chain.Span);
                    SpriteTextures.FillMipmaps(chain.Span, atlas.Width, atlas.Height, levels, channels);
                    var font = new Font { BaseSize = AtlasSize, GlyphCount = Codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
                    var made = new Atlas(path, font, chain, atlas.Width, atlas.Height, levels, atlas.Format);
                    Raylib.UnloadImage(atlas);
                    return made;
                }
            }
            return null;
        }
    }

    // The window library's padding around each glyph of a TrueType atlas.
    private const int GlyphPadding = 4;

    private static int Channels(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    /// <summary>The font from an atlas drawn beforehand, which only needs uploading here; else loaded here.</summary>
    public unsafe TextPainter(Atlas? atlas)
    {
        if (atlas != null)
        {
            var font = atlas.Font;
            using (atlas.Chain)
                font.Texture = Raylib.LoadTextureFromImage(new Image { Data = atlas.Chain.Data, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Levels, Format = atlas.Format });
            if (font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                _font = font;
                _owned = true;
                Source = atlas.Path;
                return;
            }
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }
        foreach (var path in Candidates())
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, AtlasSize, Codepoints, Codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) continue;
            font.Texture = WithMipmaps(font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            _font = font;
            _owned = true;
            Source = path;
            return;
        }
        _font = Raylib.GetFontDefault();
        Source = "built-in";
    }

    /// <summary>
    /// The glyph atlas again with its smaller levels, made on the CPU: the software renderer's own
    /// mipmapping of the atlas costs most of the font's start-up.
    /// </summary>
    private static unsafe Texture2D WithMipmaps(Texture2D atlas)
    {
        var image = Raylib.LoadImageFromTexture(atlas);
        try
        {
            int channels = Channels(image.Format);
            if (channels == 0 || image.Mipmaps != 1)
            {
                Raylib.GenTextureMipmaps(ref atlas);
                return atlas;
            }
            var (data, levels) = SpriteTextures.MipChain(image.Width, image.Height, channels);
            using var chain = data;
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * channels).CopyTo(chain.Span);
            SpriteTextures.FillMipmaps(chain.Span, image.Width, image.Height, levels, channels);
            var tex = Raylib.LoadTextureFromImage(new Image { Data = chain.Data, Width = image.Width, Height = image.Height, Mipmaps = levels, Format = image.Format });
            if (tex.Id == 0)
            {
                Raylib.GenTextureMipmaps(ref atlas);
                return atlas;
            }
            Raylib.UnloadTexture(atlas);
            return tex;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static IEnumerable<string> Candidates()
    {
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        foreach (var pattern in new[] { "DejaVu Sans:bold", "DejaVu Sans" })
        {
            var found = FontConfig(pattern);
            if (found != null && found.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)) yield return found;
        }
    }

    // Asks fontconfig where a font lives; no fontconfig simply means no answer.
    private static string? FontConfig(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match", ["--format=%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(info);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    // Latin-1 and the few symbols the interface may use.
    private static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(160, 96))
        .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x221E])
        .ToArray();

    private static float Spacing(float size) => size / 40f;

    private readonly Dictionary<(string, float), Vector2> _measured = new(MeasuredKept);
    private const int MeasuredKept = 4096;

    /// <summary>The size of a line of text, kept: the interface measures the same texts every frame.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (_measured.TryGetValue((text, size), out var m)) return m;
        if (_measured.Count >= MeasuredKept) _measured.Clear();
        m = Raylib.MeasureTextEx(_font, text, size, Spacing(size));
        _measured[(text, size)] = m;
        return m;
    }

    /// <summary>Text with its top-left corner at <paramref name="at"/>; an outline is drawn as copies around it.</summary>
    public void Draw(string text, Vector2 at, float size, Color colour, Color? outline)
    {
        if (outline is { } o)
        {
            float t = OutlineWidth(size);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                Raylib.DrawTextEx(_font, text, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * t, size, Spacing(size), o);
            }
        }
        Raylib.DrawTextEx(_font, text, at, size, Spacing(size), colour);
    }

    private static float OutlineWidth(float size) => size / 14f;

    // ---- labels kept as pictures ----

    // Screen text is painted once, outline and all, into a shared page, and then drawn as one
    // picture a frame: a page with everything on it costs one batch, where the copies that make
    // an outline cost nine draws of every glyph. The page holds colour already multiplied by its
    // cover, so the picture blends over the frame exactly as the copies did one by one. A label is
    // painted by the GPU into a scratch target and copied into the page, an ordinary texture:
    // drawing straight from a render target stalls the software renderer at every batch.
    private const int PageWidth = 1024, PageHeight = 512, ScratchHeight = 128;
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private readonly record struct LabelKey(string Text, float Size, uint Colour, uint Outline, bool Outlined);
    private const int LabelsKept = 1024;
    private readonly Dictionary<LabelKey, Rectangle> _labels = new(LabelsKept);
    private RenderTexture2D _scratch;
    private Texture2D _page;
    private byte[]? _rows;
    private int _shelfX, _shelfY, _shelfHeight;

    /// <summary>
    /// Draws a line of text as <see cref="Draw"/> does, at a whole pixel of the screen and at its
    /// own size, from the page of painted labels. Call it only outside a camera's view: a label
    /// met for the first time is painted into the page on the spot.
    /// </summary>
    public void DrawLabel(string text, Vector2 at, float size, Color colour, Color? outline)
    {
        var key = new LabelKey(text, size, Pack(colour), Pack(outline ?? default), outline != null);
        if (!_labels.TryGetValue(key, out var slot) && !TryPaint(key, out slot))
        {
            Draw(text, at, size, colour, outline);
            return;
        }
        int pad = Pad(size);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTextureRec(_page, slot, new Vector2(at.X - pad, at.Y - pad), Color.White);
        Raylib.EndBlendMode();
    }

    private static uint Pack(Color c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    private static Color Unpack(uint c) => new((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c);

    private static int Pad(float size) => (int)MathF.Ceiling(OutlineWidth(size)) + 2;

    private bool TryPaint(LabelKey key, out Rectangle slot)
    {
        slot = default;
        var m = Measure(key.Text, key.Size);
        int pad = Pad(key.Size);
        int w = (int)MathF.Ceiling(m.X) + 2 * pad, h = (int)MathF.Ceiling(MathF.Max(m.Y, key.Size)) + 2 * pad;
        if (w > PageWidth || h > ScratchHeight) return false;
        if (_page.Id == 0)
        {
            _scratch = Raylib.LoadRenderTexture(PageWidth, ScratchHeight);
            if (_scratch.Id == 0) return false;
            NewPage();
        }
        if (_shelfX + w > PageWidth) { _shelfX = 0; _shelfY += _shelfHeight; _shelfHeight = 0; }
        // A full page starts again empty; what is still shown is painted again as it is met.
        if (_shelfY + h > PageHeight || _labels.Count >= LabelsKept) NewPage();
        slot = new Rectangle(_shelfX, _shelfY, w, h);
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);

        Raylib.BeginTextureMode(_scratch);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Draw(key.Text, new Vector2(pad, pad), key.Size, Unpack(key.Colour), key.Outlined ? Unpack(key.Outline) : null);
        Raylib.EndBlendMode();
        // Copied on the GPU as the target holds it, bottom up: the label is then drawn from the
        // page flipped, which a negative height asks for.
        bool copied = GlEntries.Shared.Value?.CopyFramebuffer(_page.Id, (int)slot.X, (int)slot.Y, 0, ScratchHeight - h, w, h) == true;
        Raylib.EndTextureMode();
        if (copied) slot.Height = -h;
        else ReadBack(slot, w, h);
        _labels[key] = slot;
        return true;
    }

    // Where the GL cannot copy: read the target back and upload the label's rows, top row first.
    private unsafe void ReadBack(Rectangle slot, int w, int h)
    {
        _rows ??= new byte[PageWidth * ScratchHeight * 4];
        // The target's rows come back bottom up: the label's top row is the target's last.
        var image = Raylib.LoadImageFromTexture(_scratch.Texture);
        try
        {
            var from = (byte*)image.Data;
            fixed (byte* to = _rows)
            {
                for (int y = 0; y < h; y++)
                    Buffer.MemoryCopy(from + (long)(ScratchHeight - 1 - y) * PageWidth * 4, to + (long)y * w * 4, (long)w * 4, (long)w * 4);
                Raylib.UpdateTextureRec(_page, slot, to);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void NewPage()
    {
        _labels.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
        if (_page.Id != 0) Raylib.UnloadTexture(_page);
        var blank = Raylib.GenImageColor(PageWidth, PageHeight, new Color(0, 0, 0, 0));
        _page = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(_page, TextureFilter.Point);
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
        if (_page.Id != 0) Raylib.UnloadTexture(_page);
        if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
    }
}
