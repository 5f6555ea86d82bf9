/*
 * Steps a test engine by hand in frames of fixed length and compares placements, callback logs and
 * frame numbers with values worked out from the tween lengths. The tests create their TestEngine
 * before any object or tween, and a tween first touches its target when the engine is stepped, not
 * when it is made. Single tweens come first: easing, start and end values, killing and failing
 * callbacks. Chains follow, with their order and their exact length in frames. The last class
 * plays one long scene twice, with plain and with recycled chains, and demands the same log from
 * both.
 */
using EggFarm.Platform;

namespace EggFarm.Tests.Engine;

public class TweenKitTests
{
    /// <summary>
    /// Fifty frames a second, so a tween of 0.1 s takes 5 frames and one of 0.2 s takes 10. The
    /// frame counts in the tests below rest on this.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// These names are matched as strings in Make and Read. A name without an arm of its own falls
    /// to their last arms, so a new kind needs a look at both.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "move", "local move", "scale", "local jump" };

    /// <summary>
    /// The last arm makes a single jump of height 1; the halfway check of the jump counts on that
    /// height.
    /// </summary>
    private static Tween Make(string kind, SceneObject o, Vector3 end, float seconds) => kind switch
    {
        "move" => TweenKit.MoveTo(o, end, seconds),
        "local move" => TweenKit.LocalMoveTo(o, end, seconds),
        "scale" => TweenKit.ScaleTo(o, end, seconds),
        _ => TweenKit.LocalJumpTo(o, end, 1f, 1, seconds),
    };

    /// <summary>
    /// A plain move is read in world space and the rest in local space, matching the space each
    /// tween writes. Both local kinds share the last arm.
    /// </summary>
    private static Vector3 Read(string kind, SceneObject o) => kind switch
    {
        "move" => o.Placement.Position,
        "scale" => o.Placement.LocalScale,
        _ => o.Placement.LocalPosition,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_starts_from_the_value_at_its_first_step_and_ends_exactly_at_its_end_value(string kind)
    {
        using var t = new TestEngine();
        var parent = SceneObject.Create("parent");
        // The parent is shifted and scaled so that world and local values differ: local (2, 2, 0)
        // is (104, 4, 0) in the world. A tween that wrote in the wrong space would miss its end
        // value.
        parent.Placement.LocalPosition = new Vector3(100, 0, 0);
        parent.Placement.LocalScale = new Vector3(2, 2, 2);
        var o = SceneObject.Create("o", parent.Placement);
        var end = new Vector3(4, 6, -0.1f);
        bool done = false;
        Make(kind, o, end, 0.2f).SetEase(TweenKit.LinearEase).WhenDone(() => done = true);
        o.Placement.LocalPosition = new Vector3(2, 2, 0); // set before the first step: the tween starts here
        o.Placement.LocalScale = new Vector3(2, 2, 2);
        // Read after the placement was changed, since a start taken when the tween was made would
        // give another halfway value. For the local move, halfway from (2, 2, 0) to (4, 6, -0.1)
        // is (3, 4, -0.05).
        var start = Read(kind, o);
        t.Frames(5, Frame);
        var half = Read(kind, o);
        // The jump adds its arc to Y, so a straight interpolation does not hold for it: halfway Y
        // is (2 + 6) / 2 + 1 = 5. Z is compared only at the end.
        if (kind == "local jump")
        {
            Assert.Equal((start.X + end.X) / 2, half.X, 4);
            Assert.Equal((start.Y + end.Y) / 2 + 1f, half.Y, 4); // the top of the one jump of height 1
        }
        else Near(Vector3.Lerp(start, end, 0.5f), half);
        // Nine of the ten frames have passed here, so the callback must still be waiting; the
        // tenth completes the tween.
        t.Frames(4, Frame);
        Assert.False(done);
        t.Frames(1, Frame);
        Assert.True(done);
        Near(end, Read(kind, o));
    }

    /// <summary>
    /// Float steps add up with small rounding errors, so vectors are compared by distance rather
    /// than for equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The default rows follow 1 - (1 - t)²: at 0.5 that is 1 - 0.25 = 0.75, at 0.2 it is 1 - 0.64
    /// = 0.36. The move runs from 0 to 1 in one second, so X is the eased value itself.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.2f, 0.2f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(TweenKit.DefaultEase, 0.5f, 0.75f)]
    [InlineData(TweenKit.DefaultEase, 0.2f, 0.36f)]
    public void Linear_easing_keeps_constant_speed_and_the_default_eases_out(Ease ease, float at, float expected)
    {
        using var t = new TestEngine();
        var o = SceneObject.Create("o");
        var tween = TweenKit.MoveTo(o, new Vector3(1, 0, 0), 1f);
        // The default rows leave the easing unset, so they check what a tween has when nobody
        // chooses one.
        if (ease != TweenKit.DefaultEase) tween.SetEase(ease);
        Assert.Equal(ease, tween.Easing);
        // Rounded before the cast, because a float quotient just under a whole number would be
        // truncated to one frame too few.
        t.Frames((int)Math.Round(at / Frame), Frame);
        Assert.Equal(expected, o.Placement.Position.X, 4);
    }

    [Fact]
    public void A_chain_plays_its_tweens_one_after_another_with_their_callbacks_then_its_own()
    {
        using var t = new TestEngine();
        var o = SceneObject.Create("o");
        var log = new List<string>();
        var first = TweenKit.MoveTo(o, new Vector3(1, 0, 0), 0.1f).SetEase(TweenKit.LinearEase);
        // The frame number is read when the callback runs, so the log holds both the order and the
        // time of completion.
        first.WhenDone(() => log.Add($"first {t.Engine.FrameCount}"));
        var second = TweenKit.ScaleTo(o, new Vector3(3, 3, 3), 0.1f).SetEase(TweenKit.LinearEase);
        second.WhenDone(() => log.Add($"second {t.Engine.FrameCount}"));
        // The chain completes in the same frame as its last item, but after that item's callback,
        // hence "second 10" before "chain 10".
        TweenKit.NewChain().Then(first).Then(second).WhenDone(() => log.Add($"chain {t.Engine.FrameCount}"));

        t.Frames(5, Frame);
        Assert.Equal(new Vector3(1, 0, 0), o.Placement.Position);
        Assert.Equal(Vector3.One, o.Placement.LocalScale); // the second waits for the first
        t.Frames(5, Frame);
        Assert.Equal(new Vector3(3, 3, 3), o.Placement.LocalScale);
        Assert.Equal(new[] { "first 5", "second 10", "chain 10" }, log);
        // Finished tweens and their chain must leave the engine's active list, or it would grow as
        // the game runs.
        Assert.Equal(0, t.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void KillAllOf_stops_single_tweens_and_chains_of_the_target_without_completing_them()
    {
        using var t = new TestEngine();
        var o = SceneObject.Create("o");
        var other = SceneObject.Create("other");
        var log = new List<string>();
        TweenKit.MoveTo(o, new Vector3(10, 0, 0), 1f).WhenDone(() => log.Add("move"));
        TweenKit.NewChain().Then(TweenKit.ScaleTo(o, new Vector3(2, 2, 2), 1f).WhenDone(() => log.Add("item"))).WhenDone(() => log.Add("chain"));
        TweenKit.MoveTo(other, new Vector3(1, 0, 0), 0.1f).WhenDone(() => log.Add("other"));
        // Two frames bring the tweens of the target partway, so the values kept below are neither
        // start nor end values.
        t.Frames(2, Frame);
        var where = o.Placement.Position;
        var scale = o.Placement.LocalScale;

        TweenKit.KillAllOf(o);
        // Two seconds, well past the one-second tweens: a survivor would have moved the target and
        // logged its completion by now. The tween of the other object must finish as usual.
        t.Frames(100, Frame);
        Assert.Equal(where, o.Placement.Position);
        Assert.Equal(scale, o.Placement.LocalScale);
        Assert.Equal(new[] { "other" }, log);
        Assert.Equal(0, t.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_killed_in_the_frame_it_was_made_never_moves_its_target()
    {
        using var t = new TestEngine();
        var o = SceneObject.Create("o");
        bool done = false;
        TweenKit.MoveTo(o, new Vector3(10, 0, 0), 0.1f).WhenDone(() => done = true);
        // No step lies between making and killing, so the tween has not yet read its start value.
        TweenKit.KillAllOf(o);
        t.Frames(10, Frame);
        Assert.Equal(Vector3.Zero, o.Placement.Position);
        Assert.False(done);
    }

    [Fact]
    public void A_failing_completion_callback_is_kept_and_the_others_still_run()
    {
        using var t = new TestEngine();
        var o = SceneObject.Create("o");
        int ran = 0;
        // The tween completes in the first frame. Its first callback throws, yet the second one of
        // the same tween and the one of the other tween must run, which makes 2, while the engine
        // counts one error.
        TweenKit.MoveTo(o, Vector3.One, 0.02f).WhenDone(() => throw new InvalidOperationException("callback")).WhenDone(() => ran++);
        TweenKit.MoveTo(SceneObject.Create("p"), Vector3.One, 0.02f).WhenDone(() => ran++);
        t.Frames(2, Frame);
        Assert.Equal(2, ran);
        Assert.Equal(1, t.Engine.ErrorCount);
    }

    [Fact]
    public void A_callback_may_start_a_new_tween_of_the_same_target()
    {
        using var t = new TestEngine();
        var o = SceneObject.Create("o");
        // The new tween is started while the engine is still handling the completed one. It needs
        // two frames after the first, so four frames leave room to spare.
        TweenKit.MoveTo(o, new Vector3(1, 0, 0), 0.02f).WhenDone(() => TweenKit.MoveTo(o, new Vector3(1, 5, 0), 0.04f).SetEase(TweenKit.LinearEase));
        t.Frames(4, Frame);
        Assert.Equal(new Vector3(1, 5, 0), o.Placement.Position);
    }
}

public class TweenChainTimingTests
{
    /// <summary>
    /// Time left over when an item ends must pass to the next one. Four items of 2.5 frames take 10
    /// frames, where rounding each up to 3 would give 12. Items of zero length all finish in the
    /// first frame.
    /// </summary>
    [Theory]
    // frame, item seconds, items, frame on which the chain completes
    [InlineData(0.02f, 0.1f, 3, 15)]
    [InlineData(0.02f, 0.05f, 4, 10)]     // items of two and a half frames: 0.2 s in all
    [InlineData(1f / 60f, 0.025f, 8, 12)] // one and a half frames each
    [InlineData(0.02f, 0f, 3, 1)]
    public void A_chain_lasts_the_sum_of_its_items(float frame, float seconds, int items, int frames)
    {
        using var t = new TestEngine();
        var o = SceneObject.Create("egg");
        var chain = TweenKit.NewChain();
        for (int i = 1; i <= items; i++) chain.Then(TweenKit.MoveTo(o, new Vector3(i, 0, 0), seconds).SetEase(TweenKit.LinearEase));
        // Stays -1 if the chain never completes, which no row expects.
        long doneAt = -1;
        chain.WhenDone(() => doneAt = t.Engine.FrameCount);
        // The extra frames let a chain that ends late record its real frame, so a failure shows by
        // how much it is off.
        t.Frames(frames + 5, frame);
        Assert.Equal(frames, doneAt);
        Assert.Equal(new Vector3(items, 0, 0), o.Placement.Position);
    }

    /// <summary>
    /// The second item has zero length and would finish in the very frame of the first one's
    /// callback if the chain went on after the kill. Neither it nor the chain may report
    /// completion.
    /// </summary>
    [Fact]
    public void A_completion_callback_that_stops_its_chain_ends_it_there()
    {
        using var t = new TestEngine();
        var o = SceneObject.Create("egg");
        var log = new List<string>();
        TweenKit.NewChain()
            .Then(TweenKit.MoveTo(o, Vector3.One, 0.02f).WhenDone(() => { log.Add("first"); TweenKit.KillAllOf(o); }))
            .Then(TweenKit.MoveTo(o, new Vector3(5, 5, 5), 0f).WhenDone(() => log.Add("second")))
            .WhenDone(() => log.Add("chain"));
        t.Frames(5, 0.02f);
        Assert.Equal(new[] { "first" }, log);
        Assert.Equal(Vector3.One, o.Placement.Position);
    }
}

public class RecycledChainTests
{
    // A belt of eggs: every few frames a chain of moves with a jump and callbacks, some eggs taken
    // off midway, and plain tweens started in between that may get tweens the kit took back. The
    // objects' placements and the callbacks, frame by frame.
    private static List<string> Play(bool recycled)
    {
        using var t = new TestEngine();
        var log = new List<string>();
        var eggs = Enumerable.Range(0, 6).Select(i => SceneObject.Create("egg " + i)).ToArray();
        for (int frame = 0; frame < 400; frame++)
        {
            // The periods 7, 11 and 13 share no factor, so starts, kills and plain moves keep
            // meeting at different points of the chains.
            if (frame % 7 == 0)
            {
                var egg = eggs[frame / 7 % eggs.Length];
                // A for loop has one variable for all its rounds, and the callbacks run frames
                // later; without this copy they would log the later frame number.
                int n = frame;
                // The only difference between the two runs, so any difference in the logs comes
                // from reuse.
                var chain = recycled ? TweenKit.NewRecycledChain() : TweenKit.NewChain();
                chain.Then(TweenKit.MoveTo(egg, new Vector3(n % 5, 1, 0), 0.1f + n % 3 * 0.05f).SetEase(TweenKit.LinearEase));
                chain.Then(TweenKit.LocalJumpTo(egg, new Vector3(0, n % 4, 1), 0.5f, 2, 0.2f).WhenDone(() => log.Add($"jumped {n} at {t.Engine.FrameCount}")));
                chain.Then(TweenKit.ScaleTo(egg, new Vector3(1 + n % 2, 1, 1), 0.05f));
                chain.WhenDone(() => log.Add($"arrived {n} at {t.Engine.FrameCount}"));
            }
            if (frame % 11 == 5) TweenKit.KillAllOf(eggs[frame % eggs.Length]);
            if (frame % 13 == 3)
            {
                int n = frame;
                TweenKit.LocalMoveTo(eggs[frame % eggs.Length], new Vector3(-1, n % 3, 0), 0.15f).WhenDone(() => log.Add($"moved {n} at {t.Engine.FrameCount}"));
            }
            t.Engine.Step(1f / 60f);
            foreach (var egg in eggs)
            {
                var p = egg.Placement;
                // The R format gives floats that differ different texts, so comparing the logs
                // compares positions exactly; the invariant culture keeps the text the same on any
                // machine.
                log.Add(FormattableString.Invariant($"{egg.Name}: {p.Position.X:R} {p.Position.Y:R} {p.Position.Z:R} / {p.LocalScale.X:R} {p.LocalScale.Y:R}"));
            }
        }
        Assert.Empty(t.Engine.Errors);
        return log;
    }

    [Fact]
    public void Tweens_the_kit_took_back_play_as_new_ones()
    {
        var fresh = Play(recycled: false);
        var recycled = Play(recycled: true);
        // Two logs without completions could match as well, so chains and plain moves must be seen
        // to finish first.
        Assert.Contains(fresh, line => line.StartsWith("arrived", StringComparison.Ordinal));
        Assert.Contains(fresh, line => line.StartsWith("moved", StringComparison.Ordinal));
        Assert.Equal(fresh, recycled);
    }
}
