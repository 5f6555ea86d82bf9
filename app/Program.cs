using System.Globalization;
using System.Runtime.CompilerServices;
using EggFarm.Desktop;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.App;

public static class Program
{
    public const string Usage = """
        usage: dotnet run --project app -- [options]
          (no options)            play the game in a window
          --headless --seconds N  run N seconds of game time (at most 10000000) without a window and print a summary
          --screenshot FILE       draw frames in the window and save the last one as PNG
          --frames N              frames to draw before the screenshot (default 60)
          --save-dir DIR          where the saved game lives (default: the user's data folder)
          --seed N                seed of the random numbers, so that a run repeats (default: the clock)
          --diagnostics           print engine errors and publisher calls as they happen
          --help                  print this text
        """;

    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        // Said before anything is built and before the window library is loaded: without a
        // display it would only warn and then crash.
        if (!options.Headless && DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        if (!options.Headless) return RunWindow(options);

        GameData data;
        try
        {
            data = GameData.Load();
        }
        catch (GameDataException ex)
        {
            return DataProblem(ex);
        }
        using var engine = NewEngine(options);
        var manager = FarmScene.Build(engine, data);
        RunHeadless(engine, options.Seconds);
        // A headless run ends as the application losing focus does: the game saves.
        engine.SetFocus(false);
        Console.WriteLine(Summary(engine, manager));
        // The store has reported a failed save on the terminal; the exit code tells scripts.
        return engine.Saves.LastWriteSucceeded ? 0 : 1;
    }

    private static int DataProblem(GameDataException ex)
    {
        Console.Error.WriteLine("The game data could not be loaded: " + ex.Message);
        return 1;
    }

    private static GameEngine NewEngine(CommandLine options)
    {
        // Headless and screenshot runs step fixed frames, so their clock follows game time: a truck's
        // 60 s cycle then takes 60 s of game time however fast the machine draws. It starts on a whole
        // second, as due times are kept in whole seconds.
        var now = DateTime.UtcNow;
        var clock = options.Headless || options.ScreenshotPath != null
            ? EngineClock.Virtual(new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc))
            : EngineClock.Real();
        var engine = new GameEngine(clock, seed: options.Seed ?? Environment.TickCount, saveDirectory: options.SaveDir)
        {
            Diagnostics = options.Diagnostics,
        };
        if (options.Diagnostics) engine.Log.Output = Console.Error;
        return engine;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string? DisplayProblem() => X11Display.Problem();

    // Kept apart so that a headless run never loads the window's native library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(CommandLine options)
    {
        GameEngine? engine = null;
        try
        {
            // The saved game's format costs the first frame most of its compiling: it is made
            // ready on a thread of its own while the farm is built.
            _ = Task.Run(WarmSaveFormat);
            // The data is loaded and the farm built on another thread while the window opens.
            return GameWindow.Run(() =>
            {
                var data = GameData.Load();
                // A throwaway farm of its own is built beside the real one and plays the first
                // frames while the window opens and the pictures are uploaded, so the real first
                // frame finds that code compiled. Farms share nothing but the data, which is read only.
                _ = Task.Run(() => WarmUp(data));
                engine = NewEngine(options);
                FarmScene.Build(engine, data);
                return engine;
            }, new WindowOptions
            {
                ScreenshotPath = options.ScreenshotPath,
                MinWidth = (int)FarmScene.MinimumWindowSize.X,
                MinHeight = (int)FarmScene.MinimumWindowSize.Y,
                ScreenshotFrames = options.Frames,
                Diagnostics = options.Diagnostics,
                PictureCache = PictureCache.DefaultDirectory(),
            });
        }
        catch (GameDataException ex)
        {
            return DataProblem(ex);
        }
        catch (DllNotFoundException ex)
        {
            Console.Error.WriteLine("The window's graphics library could not be loaded: " + ex.Message);
            Console.Error.WriteLine("On Debian it needs libgl1 and the X11 libraries (see README.md); --headless runs without them.");
            return 1;
        }
        finally
        {
            engine?.Dispose();
        }
    }

    /// <summary>
    /// Builds a farm of its own, with its own engine and a save folder of its own that is deleted
    /// afterwards, and steps it two frames: the first frame's code is then compiled and its types
    /// loaded. Nothing of the real game is touched; a failure here only loses the head start.
    /// </summary>
    private static void WarmUp(GameData data)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"eggfarm-warmup-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (var engine = new GameEngine(EngineClock.Virtual(new DateTime(2026, 1, 1, 8, 0, 0, DateTimeKind.Utc)), seed: 1, saveDirectory: dir))
            {
                FarmScene.Build(engine, data);
                engine.Step(1f / 60f);
                engine.Step(1f / 60f);
            }
            // The throwaway farm is garbage now: gone, and its memory given back, before the
            // pictures' upload makes the run's peak.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        catch (Exception)
        {
            // Only the head start is lost.
        }
        finally
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Writes and reads back a small saved game in memory with the store's own settings, so that
    /// the serializer has the saved game's types looked up and its code compiled before the game
    /// first loads and saves. Nothing is written to a disk; a failure only loses the head start.
    /// </summary>
    private static void WarmSaveFormat()
    {
        try
        {
            var prop = new PropData();
            var sample = new PlayerData
            {
                DictionaryAllDoors = new() { ["AA"] = prop },
                DictionaryAllTrays = new() { ["AA"] = prop },
                DictionaryAllCars = new() { ["AA"] = prop },
                DictionaryAllBarns = new() { [IDProp.A] = prop },
                DictionaryAllResearchLevel = new() { ["A"] = 1 },
                DictionaryAllPropData = new() { [IDProp.A] = prop },
                DictionaryAllTrains = new() { [IDProp.A] = prop },
                Money = 300,
            };
            var bytes = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(sample, SaveStore.Json);
            System.Text.Json.JsonSerializer.Deserialize<PlayerData>(bytes, SaveStore.Json);
        }
        catch (Exception)
        {
            // Only the head start is lost.
        }
    }

    private static void RunHeadless(GameEngine engine, double seconds)
    {
        const float frame = 1f / 60f;
        long frames = (long)Math.Round(seconds / frame);
        // A run shorter than a frame still starts the game: one frame of no time loads the save,
        // so the summary and the closing save report it as it stands.
        if (frames == 0)
        {
            engine.Step(0f);
            return;
        }
        long step = Math.Max(1, frames / 10);
        for (long i = 0; i < frames; i++)
        {
            engine.Step(frame);
            if (seconds >= 600 && (i + 1) % step == 0)
                Console.Error.WriteLine($"... {((i + 1) * frame).ToString("0", CultureInfo.InvariantCulture)} of {seconds.ToString(CultureInfo.InvariantCulture)} s");
        }
    }

    /// <summary>One line of key=value pairs for scripts; big integers in plain digits.</summary>
    public static string Summary(GameEngine engine, GameManager manager)
    {
        var data = manager.playerData;
        string Big(BigInteger? v) => v is { } b ? BigInt.Digits(b) : "0";
        return string.Join(' ',
            // The record, which the closing save has just filled: the wallet's counters hold
            // placeholders until the first moments of play have passed the loaded amounts to them.
            "money=" + Big(data?.Money),
            "diamonds=" + Big(data?.Diamond),
            "eggStore=" + Big(data?.AllEggInTray),
            "eggsSold=" + Big(data?.AllEggConsume),
            "levelStage=" + (data?.LevelStage ?? 0).ToString(CultureInfo.InvariantCulture),
            "errors=" + engine.ErrorCount.ToString(CultureInfo.InvariantCulture),
            "saved=" + (engine.Saves.LastWriteSucceeded ? "1" : "0"));
    }
}

/// <summary>
/// The parsed command line. Every flag may be given once; a value never starts with "--" (so a
/// forgotten value is not taken from the next flag); --seconds goes with --headless and --frames
/// with --screenshot. Paths are made absolute against the working directory here, so nothing later
/// depends on where the process stands.
/// </summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public double Seconds { get; private set; } = 60;
    public string? ScreenshotPath { get; private set; }
    public int Frames { get; private set; } = 60;
    public string? SaveDir { get; private set; }
    public bool Diagnostics { get; private set; }
    /// <summary>The random seed; none takes it from the clock, so two runs differ.</summary>
    public int? Seed { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Far more game time than anyone runs (about 115 days); past it a run would never end.</summary>
    public const double MaxSeconds = 1e7;

    public static string DefaultSaveDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "eggfarm");

    public static CommandLine Parse(string[] args)
    {
        var o = new CommandLine();
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            string key = a == "-h" ? "--help" : a;
            if (!seen.Add(key)) throw new ArgumentException($"{a} is given more than once.");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--seconds":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || !(s <= MaxSeconds))
                        throw new ArgumentException($"--seconds takes a number of seconds from 0 to {MaxSeconds.ToString("0", CultureInfo.InvariantCulture)}.");
                    o.Seconds = s;
                    break;
                case "--screenshot": o.ScreenshotPath = FullPath(a, Next()); break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f < 1)
                        throw new ArgumentException("--frames takes a whole number, 1 or more.");
                    o.Frames = f;
                    break;
                case "--save-dir": o.SaveDir = FullPath(a, Next()); break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        throw new ArgumentException("--seed takes a whole number.");
                    o.Seed = seed;
                    break;
                case "--diagnostics": o.Diagnostics = true; break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"Unknown option: {a}");
            }
        }
        if (seen.Contains("--seconds") && !o.Headless) throw new ArgumentException("--seconds goes with --headless.");
        if (seen.Contains("--frames") && o.ScreenshotPath == null) throw new ArgumentException("--frames goes with --screenshot.");
        if (o.Headless && o.ScreenshotPath != null) throw new ArgumentException("--screenshot needs the window; leave out --headless.");
        if (o.ScreenshotPath != null)
        {
            if (Directory.Exists(o.ScreenshotPath)) throw new ArgumentException($"--screenshot names a folder: {o.ScreenshotPath}");
            var folder = Path.GetDirectoryName(o.ScreenshotPath);
            if (folder != null && !Directory.Exists(folder)) throw new ArgumentException($"--screenshot: the folder {folder} does not exist.");
        }
        if (o.SaveDir != null && File.Exists(o.SaveDir)) throw new ArgumentException($"--save-dir names a file, not a folder: {o.SaveDir}");
        o.SaveDir ??= DefaultSaveDir;
        return o;
    }

    private static string FullPath(string flag, string value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException($"{flag} needs a path.");
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{flag}: not a usable path: {value}");
        }
    }
}
