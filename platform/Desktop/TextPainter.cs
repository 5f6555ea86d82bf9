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

    public TextPainter()
    {
        foreach (var path in Candidates())
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, AtlasSize, Codepoints, Codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) continue;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            _font = font;
            _owned = true;
            Source = path;
            return;
        }
        _font = Raylib.GetFontDefault();
        Source = "built-in";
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

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(_font, text, size, Spacing(size));

    /// <summary>Text with its top-left corner at <paramref name="at"/>; an outline is drawn as copies around it.</summary>
    public void Draw(string text, Vector2 at, float size, Color colour, Color? outline)
    {
        if (outline is { } o)
        {
            float t = size / 14f;
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                Raylib.DrawTextEx(_font, text, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * t, size, Spacing(size), o);
            }
        }
        Raylib.DrawTextEx(_font, text, at, size, Spacing(size), colour);
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
