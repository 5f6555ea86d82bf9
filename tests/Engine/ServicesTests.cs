/*
 * Checks the save store on real files, and the publisher layer, log and error boundary in a test
 * engine. Saves are often read back through a new SaveStore on the same folder, so that only the
 * file can carry the data, and damaged files are planted by hand at the path PathOf gives.
 * Exceptions thrown by ready listeners and by calls under Guard end up in the engine's Errors,
 * which are kept apart from the log.
 */
using EggFarm.Platform;

namespace EggFarm.Tests.Engine;

public class SaveStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eggfarm-save-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new();

    public void Dispose()
    {
        // Clean-up must not fail a test that passed, so a folder that is still in use is left
        // behind.
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public sealed class Record
    {
        public int Level;
        public BigInteger Money;
        public string Name = "";
        public Dictionary<string, int> Counts = new();
    }

    private SaveStore Store() => new(_dir, _log);

    [Fact]
    public void A_record_is_written_through_a_temporary_file_and_read_back_exactly()
    {
        var s = Store();
        Assert.False(s.Contains("playerData"));
        var r = new Record { Level = 3, Money = BigInteger.Parse("123456789012345678901234567890"), Name = "farm", Counts = { ["AB"] = 2 } };
        s.Write("playerData", r);
        Assert.True(s.Contains("playerData"));
        Assert.Equal(new[] { "playerData.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        // The number is stored as a JSON string: 30 digits are more than a long can hold or a
        // double can keep exactly.
        Assert.Contains("\"123456789012345678901234567890\"", File.ReadAllText(s.PathOf("playerData")));

        var back = Store().Read("playerData", new Record());
        Assert.Equal(3, back.Level);
        Assert.Equal(r.Money, back.Money);
        Assert.Equal("farm", back.Name);
        Assert.Equal(2, back.Counts["AB"]);

        r.Level = 4;
        s.Write("playerData", r);
        Assert.Equal(4, Store().Read("playerData", new Record()).Level);
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crash_neither_breaks_the_next_write_nor_replaces_the_save()
    {
        var s = Store();
        s.Write("playerData", new Record { Level = 1 });
        // Stands for a write cut off before it was finished. Read has to look past it, and the
        // next Write has to get by with the name taken and leave no .tmp file behind.
        File.WriteAllText(s.PathOf("playerData") + ".tmp", "{ half a sa");
        Assert.Equal(1, s.Read("playerData", new Record()).Level);
        s.Write("playerData", new Record { Level = 2 });
        Assert.Equal(2, s.Read("playerData", new Record()).Level);
        Assert.False(File.Exists(s.PathOf("playerData") + ".tmp"));
    }

    /// <summary>
    /// "null" and the two cases after it are well-formed JSON: the first gives no record, the
    /// others a value that does not convert to int or BigInteger. They count as unreadable just
    /// like the cut and empty ones.
    /// </summary>
    [Theory]
    [InlineData("{ \"Level\": 3, \"Mon")]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("{ \"Level\": \"three\" }")]
    [InlineData("{ \"Money\": \"12x\" }")]
    [InlineData("")]
    public void An_unreadable_save_is_kept_aside_reported_and_never_overwritten_and_the_fallback_is_returned(string content)
    {
        var s = Store();
        Directory.CreateDirectory(_dir);
        File.WriteAllText(s.PathOf("playerData"), content);
        var reported = new List<SaveProblem>();
        s.ProblemFound += reported.Add;
        var fallback = new Record { Level = 42 };

        var got = s.Read("playerData", fallback);

        Assert.Same(fallback, got);
        var problem = Assert.Single(s.Problems);
        Assert.Equal(problem, Assert.Single(reported));
        Assert.Equal("playerData", problem.Key);
        // The bad file has been moved off the save's path, so the key counts as absent and a later
        // Write has nothing to overwrite.
        Assert.False(s.Contains("playerData"));
        Assert.Equal(content, File.ReadAllText(problem.KeptAs));
        Assert.StartsWith("playerData.unreadable-", Path.GetFileName(problem.KeptAs));

        s.Write("playerData", new Record { Level = 1 });
        Assert.Equal(content, File.ReadAllText(problem.KeptAs));
        Assert.Equal(1, s.Read("playerData", fallback).Level);
    }

    [Fact]
    public void Two_unreadable_saves_are_kept_under_different_names()
    {
        var s = Store();
        Directory.CreateDirectory(_dir);
        File.WriteAllText(s.PathOf("k"), "first");
        s.Read("k", new Record());
        // The first read freed the path, so a second bad file can take it. With one fixed name for
        // kept files, the second would collide with the first.
        File.WriteAllText(s.PathOf("k"), "second");
        s.Read("k", new Record());
        Assert.Equal(2, s.Problems.Count);
        Assert.NotEqual(s.Problems[0].KeptAs, s.Problems[1].KeptAs);
        Assert.Equal("first", File.ReadAllText(s.Problems[0].KeptAs));
        Assert.Equal("second", File.ReadAllText(s.Problems[1].KeptAs));
    }

    [Fact]
    public void A_missing_save_gives_the_fallback_without_a_problem()
    {
        var s = Store();
        var fallback = new Record();
        Assert.Same(fallback, s.Read("nothing", fallback));
        Assert.Empty(s.Problems);
    }

    /// <summary>
    /// The key becomes part of a file name, so separators or dots could lead out of the save
    /// folder. Assert.Throws wants ArgumentException itself; a derived type would fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void Keys_that_are_not_plain_file_names_are_refused(string key)
    {
        Assert.Throws<ArgumentException>(() => Store().Write(key, new Record()));
    }
}

public class PublisherAndLogTests
{
    [Fact]
    public void The_publisher_layer_records_its_calls_and_tells_ready_listeners_once_it_is_initialized()
    {
        using var t = new TestEngine();
        var sdk = t.Engine.Publisher;
        int ready = 0;
        sdk.WhenReady(() => ready++);
        Assert.Equal(0, ready);
        sdk.Initialize();
        Assert.Equal(1, ready);
        sdk.Initialize();
        Assert.Equal(1, ready);
        // Adding 10 instead of 1 tells the two listeners apart: 11 means that each ran once, while
        // a repeat of the first would give 12.
        sdk.WhenReady(() => ready += 10); // already ready: at once
        Assert.Equal(11, ready);
        sdk.ReportLevelStarted(SdkLevelKind.Regular, 1);
        Assert.True(sdk.IsReady);
        // The second Initialize is recorded although it notifies nobody; reading IsReady just
        // above leaves no entry.
        Assert.Equal(new[] { "WhenReady", "Initialize", "Initialize", "WhenReady", "ReportLevelStarted kind=0 level=1 custom=none text=''" }, sdk.Calls);
    }

    [Fact]
    public void A_failing_ready_listener_is_an_engine_error_and_the_others_still_hear()
    {
        using var t = new TestEngine();
        int ready = 0;
        // The failing listener is registered first, so the second is reached only if the exception
        // is caught for each listener separately.
        t.Engine.Publisher.WhenReady(() => throw new InvalidOperationException("listener"));
        t.Engine.Publisher.WhenReady(() => ready++);
        t.Engine.Publisher.Initialize();
        Assert.Equal(1, ready);
        Assert.Equal(1, t.Engine.ErrorCount);
    }

    [Fact]
    public void The_log_switched_off_keeps_and_writes_nothing_and_engine_errors_stay_apart_from_it()
    {
        using var t = new TestEngine();
        var log = t.Engine.Log;
        var output = new StringWriter();
        log.Output = output;
        log.Write("one");
        log.Enabled = false;
        log.Write("two");
        log.Error("three");
        // The log is off by now, yet the error still reaches Errors, so switching the log off does
        // not hide failures.
        t.Engine.Guard("somewhere", () => throw new InvalidOperationException("kept"));
        Assert.Equal(new[] { "one" }, log.Lines);
        Assert.Equal("one" + Environment.NewLine, output.ToString());
        var e = Assert.Single(t.Engine.Errors);
        Assert.Equal("somewhere", e.Where);
        Assert.Equal("kept", e.Exception.Message);
    }

    [Fact]
    public void The_error_boundary_reports_whether_the_call_completed()
    {
        using var t = new TestEngine();
        int ran = 0;
        Assert.True(t.Engine.Guard("fine", () => ran++));
        Assert.False(t.Engine.Guard("bad", () => throw new NullReferenceException()));
        Assert.Equal(1, ran);
        Assert.Equal(1, t.Engine.ErrorCount);
        // Game time moves on after the error, whose GameTime stays 0, the time at which it
        // happened.
        t.Frames(1);
        Assert.Equal(0, t.Engine.Errors[0].GameTime);
    }
}
