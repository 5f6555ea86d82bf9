/*
 * Gives tests two disposable engines, TestGame with the whole farm built and TestEngine with
 * nothing in it. Both default to the same start time, seed and frame length, so that runs repeat,
 * and to a randomly named save folder, so that tests do not share saves. Tests move time on by
 * calling Frames or Seconds.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests;

/// <summary>
/// The real farm scene from the real data, headless: fixed frames, a virtual clock, its own save
/// folder. Dispose removes the folder.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const float Frame = 1f / 60f;
    public GameEngine Engine { get; }
    public GameManager Manager { get; }
    public string SaveDir { get; }

    public TestGame(string? saveDir = null, DateTime? clockStart = null, Action<GameEngine>? beforeBuild = null)
    {
        // A folder passed in is deleted by Dispose just like a generated one.
        SaveDir = saveDir ?? Path.Combine(Path.GetTempPath(), "eggfarm-test-" + Guid.NewGuid().ToString("N"));
        Engine = new GameEngine(EngineClock.Virtual(clockStart ?? new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)), seed: 7, saveDirectory: SaveDir);
        // Runs before the scene is built, so Build sees whatever it changes.
        beforeBuild?.Invoke(Engine);
        Manager = FarmScene.Build(Engine, SharedData.Value);
    }

    /// <summary>
    /// Loaded once, on first use, and shared by every TestGame in the process.
    /// </summary>
    private static readonly Lazy<GameData> SharedData = new(() => GameData.Load());

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(Frame);
    }

    public void Seconds(double s) => Engine.Run(s, Frame);

    public void Dispose()
    {
        Engine.Dispose();
        // A file still locked leaves the folder behind instead of failing the test.
        try { if (Directory.Exists(SaveDir)) Directory.Delete(SaveDir, true); } catch (IOException) { }
    }
}

/// <summary>A bare engine for small fixture scenes.</summary>
public sealed class TestEngine : IDisposable
{
    public GameEngine Engine { get; } = new(EngineClock.Virtual(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)), seed: 7,
        saveDirectory: Path.Combine(Path.GetTempPath(), "eggfarm-test-" + Guid.NewGuid().ToString("N")));

    public void Frames(int n, float frame = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Engine.Step(frame);
    }

    public void Dispose()
    {
        var dir = Engine.Saves.Directory;
        Engine.Dispose();
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }
}
