using System.Diagnostics;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Bench;

/// <summary>
/// Where a frame of the fully built farm goes: the engine tells the probe each phase, behaviour
/// frame step, frame system and flow routine it enters, and the probe adds up the time spent and
/// the bytes allocated in each kind. The probe's own timer reads cost a little, so shares matter
/// more than totals; with <c>phases</c> it times only the phases and systems, so that the frame
/// steps (then counted with the first runs) carry no timer reads of their own. With <c>new</c> it
/// profiles a new farm instead of the fully built one.
/// </summary>
internal static class FrameProfile
{
    public static int Run(double seconds, int chicks, bool phasesOnly = false, bool newFarm = false)
    {
        var saveDir = Path.Combine(Path.GetTempPath(), "eggfarm-bench-" + Guid.NewGuid().ToString("N"));
        using (var engine = Program.NewEngine(saveDir))
        {
            if (newFarm) FarmScene.Build(engine, GameData.Load());
            else Program.FullFarm(engine, chicks);
            engine.Run(Program.WarmUpSeconds, Program.Frame); // flocks spawned, hot code compiled

            var probe = new Probe { PhasesOnly = phasesOnly };
            using var allocations = new AllocationSampler();
            engine.Probe = probe;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            engine.Run(seconds, Program.Frame);
            engine.Probe = null;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

            double total = probe.Sum.Values.Sum();
            Console.WriteLine($"frames: {seconds * 60:0}, timed: {total / Stopwatch.Frequency * 1e6 / (seconds * 60):0.0} us a frame, {bytes / seconds:0} bytes a game second ({bytes / (seconds * 60):0.0} a frame)");
            foreach (var (key, ticks) in probe.Sum.OrderByDescending(kv => kv.Value))
                Console.WriteLine($"  {ticks * 100 / total,5:0.0}%  {ticks / (double)Stopwatch.Frequency * 1e6 / (seconds * 60),7:0.0} us  {probe.Bytes.GetValueOrDefault(key) / (seconds * 60),7:0.0} B  {key}");
            allocations.Dispose();
            Console.WriteLine("allocation samples (one per ~100 KB allocated), by type:");
            foreach (var (type, count) in allocations.Counts.OrderByDescending(kv => kv.Value))
                Console.WriteLine($"  {count,5}  {type}");
        }
        try { Directory.Delete(saveDir, true); } catch (IOException) { }
        return 0;
    }

    // The runtime's allocation ticks: a sample of what the frames allocate, named by type.
    private sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Counts = new();
        private bool _on = true;

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            var name = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
            Counts.AddOrUpdate(name, 1, (_, c) => c + 1);
        }

        public override void Dispose()
        {
            _on = false;
            base.Dispose();
        }
    }

    private sealed class Probe : IFrameProbe
    {
        public readonly Dictionary<string, long> Sum = new();
        public readonly Dictionary<string, long> Bytes = new();
        private long _bytesSince;
        private readonly Dictionary<(int, Type), string> _names = new();
        private string? _current;
        private long _since;
        public bool PhasesOnly;

        public void Enter(object phase)
        {
            if (PhasesOnly && phase is SceneBehaviour or EventRoutine) return;
            if (PhasesOnly && phase is "first runs") phase = "first runs and frame steps";
            long now = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            if (_current != null)
            {
                Sum[_current] = Sum.GetValueOrDefault(_current) + (now - _since);
                Bytes[_current] = Bytes.GetValueOrDefault(_current) + (bytes - _bytesSince);
            }
            _current = phase switch
            {
                string s => s,
                EventRoutine r => Name(0, r.Owner!.GetType(), "flow "),
                SceneBehaviour b => Name(1, b.GetType(), "frame step "),
                _ => Name(2, phase.GetType(), "system "),
            };
            _since = Stopwatch.GetTimestamp();
            _bytesSince = GC.GetAllocatedBytesForCurrentThread();
        }

        public void Leave()
        {
            if (_current != null)
            {
                Sum[_current] = Sum.GetValueOrDefault(_current) + (Stopwatch.GetTimestamp() - _since);
                Bytes[_current] = Bytes.GetValueOrDefault(_current) + (GC.GetAllocatedBytesForCurrentThread() - _bytesSince);
            }
            _current = null;
        }

        private string Name(int kind, Type t, string prefix)
        {
            if (!_names.TryGetValue((kind, t), out var n)) _names[(kind, t)] = n = prefix + t.Name;
            return n;
        }
    }
}
