namespace EggFarm.Platform;

/// <summary>
/// A step of an <see cref="EventRoutine"/>'s flow. Steps are made once when a graph is set up and
/// hold no run state, so one step may serve several routines.
/// </summary>
public abstract class FlowStep
{
    private protected FlowStep() { }

    /// <summary>Starts the step; true when it has ended at once.</summary>
    internal abstract bool Start(EventRoutine routine);
    /// <summary>Checks a waiting step once per frame; true when it has ended.</summary>
    internal virtual bool Check(EventRoutine routine) => true;

    internal virtual void Flatten(List<FlowStep> into) => into.Add(this);

    /// <summary>Runs an operation and goes straight on.</summary>
    public static FlowStep Act(Action action) => new ActStep(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>
    /// Waits <paramref name="seconds"/>() seconds of the engine's scaled game clock: ends on the first
    /// frame, after the one it started in, at which the clock has reached its reading at the start plus that.
    /// </summary>
    public static FlowStep Pause(Func<float> seconds) => new PauseStep(seconds ?? throw new ArgumentNullException(nameof(seconds)));

    /// <summary>Waits while the test is true (checked at once, then once per frame).</summary>
    public static FlowStep HoldWhile(Func<bool> test) => new HoldStep(test ?? throw new ArgumentNullException(nameof(test)));

    /// <summary>Begins another routine and waits until it ends (normally or halted).</summary>
    public static FlowStep AwaitEvent(EventRoutine routine) => new AwaitStep(routine ?? throw new ArgumentNullException(nameof(routine)));

    /// <summary>The steps one after another.</summary>
    public static FlowStep Chain(params FlowStep[] steps) => new ChainStep(steps ?? throw new ArgumentNullException(nameof(steps)));

    private sealed class ActStep(Action action) : FlowStep
    {
        internal override bool Start(EventRoutine routine)
        {
            action();
            return true;
        }
    }

    private sealed class PauseStep(Func<float> seconds) : FlowStep
    {
        // Slack for the clock being a sum of float frame times: six frames of 1/60 s make 0.1 s.
        private const double Slack = 1e-6;

        internal override bool Start(EventRoutine routine)
        {
            var engine = routine.Engine;
            routine.WaitUntil = engine.Time.GameSeconds + seconds();
            routine.WaitFrame = engine.FrameCount;
            return false;
        }

        internal override bool Check(EventRoutine routine)
        {
            var engine = routine.Engine;
            return engine.FrameCount > routine.WaitFrame && engine.Time.GameSeconds + Slack >= routine.WaitUntil;
        }
    }

    private sealed class HoldStep(Func<bool> test) : FlowStep
    {
        internal override bool Start(EventRoutine routine) => !test();
        internal override bool Check(EventRoutine routine) => !test();
    }

    private sealed class AwaitStep(EventRoutine target) : FlowStep
    {
        internal override bool Start(EventRoutine routine)
        {
            target.Begin();
            routine.AwaitedRun = target.Run;
            return !target.Running;
        }

        internal override bool Check(EventRoutine routine) => !target.Running || target.Run != routine.AwaitedRun;
    }

    private sealed class ChainStep(FlowStep[] steps) : FlowStep
    {
        internal override bool Start(EventRoutine routine) => true;

        internal override void Flatten(List<FlowStep> into)
        {
            foreach (var s in steps) s.Flatten(into);
        }
    }
}
