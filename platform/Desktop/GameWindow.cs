using EggFarm.Platform;

namespace EggFarm.Desktop;

/// <summary>How the window runs.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Egg Farm";
    /// <summary>Draw this many frames, save the last as PNG and close.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrames { get; init; } = 60;
}

/// <summary>The native window: steps the engine once per frame and draws the scene.</summary>
public static class GameWindow
{
    public static int Run(GameEngine engine, WindowOptions options)
    {
        throw new NotImplementedException("The window is not built yet.");
    }
}
