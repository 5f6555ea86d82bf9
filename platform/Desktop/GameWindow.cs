using System.Diagnostics;
using System.Runtime.InteropServices;
using EggFarm.Platform;
using Raylib_cs;

namespace EggFarm.Desktop;

/// <summary>How the window runs.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The smallest window the player can make: the interface's layout fits it.</summary>
    public int MinWidth { get; init; } = 320;
    public int MinHeight { get; init; } = 180;
    public string Title { get; init; } = "Egg Farm";
    /// <summary>Draw this many frames, save the last as PNG and close.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrames { get; init; } = 60;
    /// <summary>Let Raylib report what it does, and say which font was found.</summary>
    public bool Diagnostics { get; init; }
    /// <summary>Where painted pictures are kept between runs; none paints them at every start.</summary>
    public string? PictureCache { get; init; }
}

/// <summary>
/// The native window: each frame feeds the mouse to the engine, steps it with the real frame time
/// (at most <see cref="MaxFrameSeconds"/>, so a stall does not jump the farm ahead) and draws the
/// scene. A screenshot run steps fixed 1/60 s frames as fast as it can, so N frames always show the
/// same amount of game time. Closing the window (or Ctrl+C, SIGTERM, SIGHUP) first tells the game it
/// loses focus, so the game saves; so does a lost display connection.
/// </summary>
public static class GameWindow
{
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>
    /// Opens the window and plays the game that <paramref name="build"/> makes. The game is built,
    /// and its pictures painted, on another thread while this one opens the window and the font
    /// (the window library stays on this thread); the engine is handed over before its first frame.
    /// What <paramref name="build"/> throws is thrown here, after the window has closed again.
    /// </summary>
    public static int Run(Func<GameEngine> build, WindowOptions options)
    {
        string? shotPath = options.ScreenshotPath == null ? null : Path.GetFullPath(options.ScreenshotPath);
        bool screenshot = shotPath != null;
        NativeHeap.MapLargeBlocksApart();
        // The font's glyphs are drawn off this thread too; only their upload waits for the window.
        var font = Task.Run(TextPainter.Atlas.Draw);
        // The pictures kept from an earlier run are read while the game is built.
        string? cacheDirectory = options.PictureCache;
        var kept = cacheDirectory == null ? null : Task.Run(() => PictureStore.Read(cacheDirectory));
        var building = Task.Run(() =>
        {
            var built = build();
            return (engine: built, painting: SceneRenderer.Paint(built, cacheDirectory, kept));
        });

        Raylib.SetTraceLogLevel(options.Diagnostics ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Multisampling smooths the interface's rounded shapes; screenshot runs (smoke tests under a
        // software renderer, where it doubles the frame time) leave it out. Sprites are antialiased when painted.
        var flags = ConfigFlags.ResizableWindow;
        if (!screenshot) flags |= ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var startup = Stopwatch.StartNew();
        var pointerSymbols = NativePointer.FindSymbols();
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        double windowMs = startup.Elapsed.TotalMilliseconds;
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened. The game needs a desktop session; without one, run it under a virtual display (xvfb-run) or use --headless.");
            return 1;
        }
        Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        // Escape does not quit: closing is the window's close button, which saves.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!screenshot) Raylib.SetTargetFPS(60);

        // Ctrl+C, a closed terminal or a polite kill end the game like the close button: saved.
        using var stop = new CancellationTokenSource();
        var signals = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }
            .Select(sig => PosixSignalRegistration.Create(sig, ctx => { ctx.Cancel = true; stop.Cancel(); }))
            .ToList();

        var renderer = new SceneRenderer(FontAtlas(font));
        double fontMs = startup.Elapsed.TotalMilliseconds - windowMs;
        // Set once the game is handed over: a game that failed to build has nothing to save.
        GameEngine? engine = null;
        // The game starts out believing it has focus; only real changes of the window's focus are
        // passed on (a window that opens without focus, as under a bare virtual display, says nothing).
        bool gameHasFocus = true;
        bool? windowFocused = null;
        int frames = 0;
        bool saved = false;
        double startupMs = 0;
        var sinceFirstFrame = new Stopwatch();
        long stepTicks = 0, drawTicks = 0, allocatedBefore = 0, allocatedAfter = 0, stepBytes = 0, drawBytes = 0;
        // Allocations are counted over the last 1,000 frames, past the first ones (new pictures,
        // first labels, compiling) where a frame should allocate nothing.
        int allocationFrom = Math.Max(100, options.ScreenshotFrames - 1000);
        try
        {
            var (built, painting) = building.GetAwaiter().GetResult();
            engine = built;
            // From here on the game runs on this thread only.
            engine.MakeCurrent();
            // Clicks and wheel notches that fall between two frames; the display's end saves the game.
            double pointerFrom = startup.Elapsed.TotalMilliseconds;
            bool nativePointer = NativePointer.TryInstall(engine.Input, pointerSymbols);
            X11Display.SaveBeforeXlibExits(() => engine.SetFocus(false));
            if (options.Diagnostics)
                Console.Error.WriteLine(FormattableString.Invariant($"pointer: {(nativePointer ? "button and wheel callbacks installed" : "polled once a frame")} in {startup.Elapsed.TotalMilliseconds - pointerFrom:0.0} ms"));
            renderer.Prepare(painting, options.Diagnostics ? Console.Error.WriteLine : null);
            if (options.Diagnostics)
                Console.Error.WriteLine(FormattableString.Invariant(
                    $"window open in {windowMs:0} ms; font {renderer.FontSource} in {fontMs:0} ms; {renderer.TextureCount} textures {painting.CacheNote} and loaded after that in {startup.Elapsed.TotalMilliseconds - windowMs - fontMs:0} ms"));

            // Frames are pipelined: a frame is drawn and handed to the GL, then the next frame's
            // input is read and the engine stepped while the GL fills it, then it is shown. The
            // step thus overlaps a software GL's filling; what is shown is one step behind the
            // input read just before the swap, as with any frame in flight.
            // Wheel notches of the polls since the last step (Raylib keeps only its last poll's),
            // where no callback sums them.
            float polledWheel = 0;
            void TakePolledWheel()
            {
                if (!nativePointer) polledWheel += Raylib.GetMouseWheelMove();
            }
            void StepFrame()
            {
                bool focused = Raylib.IsWindowFocused();
                if (windowFocused is { } was && was != focused && focused != gameHasFocus)
                {
                    gameHasFocus = focused;
                    if (options.Diagnostics) Console.Error.WriteLine(focused ? "window: focus gained" : "window: focus lost");
                    engine.SetFocus(focused);
                }
                windowFocused = focused;

                float dt = screenshot ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
                float wheel = nativePointer ? NativePointer.TakeWheel() : polledWheel;
                polledWheel = 0;
                engine.Input.Feed(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), wheel);
                engine.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (frames == allocationFrom) allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                engine.Step(dt);
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                // The first frame's step compiles; it is left out of the timing.
                if (frames >= 1) stepTicks += Stopwatch.GetTimestamp() - t0;
                if (frames >= allocationFrom) stepBytes += a1 - a0;
            }

            StepFrame();
            while (!stop.IsCancellationRequested && !Raylib.WindowShouldClose())
            {
                long t1 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                renderer.Draw(engine);
                long a2 = GC.GetAllocatedBytesForCurrentThread();
                if (frames >= allocationFrom) drawBytes += a2 - a1;
                frames++;
                bool last = screenshot && frames >= options.ScreenshotFrames;
                if (last)
                {
                    allocatedAfter = GC.GetAllocatedBytesForCurrentThread();
                    saved = SaveScreenshot(shotPath!);
                }
                if (frames > 1) drawTicks += Stopwatch.GetTimestamp() - t1;
                // The first frame is shown before the next step, which still compiles much.
                bool ahead = !last && frames > 1;
                if (ahead)
                {
                    renderer.HandOff();
                    Raylib.PollInputEvents();
                    TakePolledWheel();
                    StepFrame();
                }
                Raylib.EndDrawing();
                TakePolledWheel();

                if (frames == 1)
                {
                    NativeHeap.ReuseLargeBlocks();
                    startupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                    sinceFirstFrame.Start();
                }
                if (last) break;
                if (!ahead) StepFrame();
            }
        }
        finally
        {
            foreach (var r in signals) r.Dispose();
            // Always, even when the window had lost focus already: the farm kept running since
            // then, and this is the game's last chance to save it.
            engine?.SetFocus(false);
            renderer.FinishWriting(TimeSpan.FromSeconds(5));
            renderer.Dispose();
            Raylib.CloseWindow();
        }

        if (!screenshot) return 0;
        if (!saved)
        {
            Console.Error.WriteLine(frames < options.ScreenshotFrames
                ? $"The window closed after {frames} of {options.ScreenshotFrames} frames; no screenshot was taken."
                : $"The screenshot could not be written to {shotPath}.");
            return 1;
        }
        int timed = Math.Max(1, frames - 1);
        double perFrame = sinceFirstFrame.Elapsed.TotalMilliseconds / timed;
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / timed;
        Console.Error.WriteLine(FormattableString.Invariant(
            $"screenshot: {shotPath} after {frames} frames at {engine.ScreenSize.X:0}x{engine.ScreenSize.Y:0}; first frame {startupMs:0} ms after start; then {perFrame:0.00} ms per frame (game step {Ms(stepTicks):0.00}, drawing {Ms(drawTicks):0.00}, the rest presenting)"));
        var work = renderer.LastFrame;
        Console.Error.WriteLine(FormattableString.Invariant(
            $"drawn: {work.Sprites} sprites over {work.Screens:0.00} screens, {work.Texts} texts of {work.Glyphs} glyphs"));
        int counted = frames - allocationFrom;
        if (counted > 0)
            Console.Error.WriteLine(FormattableString.Invariant(
                $"allocated: {(double)(allocatedAfter - allocatedBefore) / counted:0} bytes a frame over the last {counted} frames (game step {(double)stepBytes / counted:0}, drawing {(double)drawBytes / counted:0})"));
        return 0;
    }

    // A font that could not be drawn beforehand is loaded on this thread.
    private static TextPainter.Atlas? FontAtlas(Task<TextPainter.Atlas?> drawing)
    {
        try
        {
            return drawing.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads the finished frame back before it is shown and writes it as PNG exactly where asked
    /// (Raylib's own screenshot call would drop the folder and write into the working directory).
    /// The file appears whole or not at all.
    /// </summary>
    private static unsafe bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        string dir = Path.GetDirectoryName(path) ?? ".";
        string temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.png");
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                if (!Raylib.ExportImage(image, temp)) return false;
            }
            else
            {
                using var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
                PngFile.Write(file, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return false;
        }
        catch (UnauthorizedAccessException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
