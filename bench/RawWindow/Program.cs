using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace EggFarm.RawWindow;

/// <summary>
/// The yardstick for the game's window: a plain Raylib-cs program with no game behind it that
/// draws a given amount of work each frame: so many textured sprites covering so many screens of
/// pixels, and so many lines of text with so many glyphs, in the game's font. The game's screenshot
/// run prints the same figures for its own frame ("drawn: ..."), so the two can be run side by
/// side with the same work, and it reports its times in the same words as the game does.
/// Usage: <c>[--frames N] [--sprites N] [--screens A] [--texts N] [--glyphs N] [--screenshot FILE]</c>.
/// </summary>
public static class Program
{
    private const int Width = 1280, Height = 720;
    private const int Picture = 256;

    public static int Main(string[] args)
    {
        // Defaults: what the game draws in a new farm at 1280x720 once the first chicks are in (the
        // sky that the grass hides counts for nothing).
        int frames = 60, sprites = 178, texts = 11, glyphs = 41;
        double screens = 1.77;
        string? shot = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--frames": frames = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--sprites": sprites = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--screens": screens = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--texts": texts = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--glyphs": glyphs = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--screenshot": shot = Path.GetFullPath(v); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (args.Length % 2 != 0) { Console.Error.WriteLine("every option takes a value"); return 2; }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "raw");
        var font = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", 64, null, 0);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        // One atlas of sprite-like pictures (round, with soft edges), as a plain program would load.
        var atlasImage = Raylib.GenImageColor(8 * Picture, 4 * Picture, new Color(0, 0, 0, 0));
        for (int k = 0; k < 32; k++)
        {
            var c = new Color((byte)(60 + k * 6), (byte)(200 - k * 4), (byte)(90 + k * 5), (byte)255);
            Raylib.ImageDrawCircle(ref atlasImage, (k % 8) * Picture + Picture / 2, (k / 8) * Picture + Picture / 2, Picture / 2 - 4, c);
            Raylib.ImageDrawRectangle(ref atlasImage, (k % 8) * Picture + 40, (k / 8) * Picture + 100, Picture - 80, 40, Color.White);
        }
        var atlas = Raylib.LoadTextureFromImage(atlasImage);
        Raylib.UnloadImage(atlasImage);
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);

        // Equal squares that together cover the asked area, spread over the screen and wholly on it.
        float side = sprites > 0 ? (float)Math.Min(Height, Math.Sqrt(screens * Width * Height / sprites)) : 0;
        var places = new Rectangle[sprites];
        for (int i = 0; i < sprites; i++)
            places[i] = new Rectangle((float)(i * 0.618034 % 1) * (Width - side), (float)(i * 0.414214 % 1) * (Height - side), side, side);
        int perLine = texts > 0 ? Math.Max(1, glyphs / texts) : 0;
        var lines = new string[texts];
        var where = new Vector2[texts];
        for (int i = 0; i < texts; i++)
        {
            lines[i] = new string((char)('A' + i % 26), perLine);
            where[i] = new Vector2(20 + (i % 3) * 420, 20 + (i / 3) * (Height - 40) / Math.Max(1, (texts + 2) / 3));
        }

        double startupMs = 0;
        var since = new Stopwatch();
        for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(143, 211, 255, 255));
            for (int i = 0; i < sprites; i++)
            {
                var src = new Rectangle((i % 32 % 8) * Picture, (i % 32 / 8) * Picture, Picture, Picture);
                Raylib.DrawTexturePro(atlas, src, places[i], Vector2.Zero, 0, Color.White);
            }
            for (int i = 0; i < texts; i++) Raylib.DrawTextEx(font, lines[i], where[i], 24, 0.6f, Color.White);
            if (frame == frames && shot != null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            if (frame == 1)
            {
                startupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                since.Start();
            }
        }
        double perFrame = since.Elapsed.TotalMilliseconds / Math.Max(1, frames - 1);
        Raylib.UnloadTexture(atlas);
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        Console.Error.WriteLine(FormattableString.Invariant(
            $"raw: {sprites} sprites over {screens:0.00} screens, {texts} texts of {glyphs} glyphs; first frame {startupMs:0} ms after start; then {perFrame:0.00} ms per frame"));
        return 0;
    }
}
