/*
 * Checks the scene tree and the life of the behaviours in it: lifecycle order, lookup, placement,
 * cloning and the count of scene changes. SceneObject.Create takes no engine, yet its objects turn
 * up in the test's engine, so a TestEngine has to be made first. Recorder logs the calls it gets,
 * and the lifecycle tests compare the log after stepping frames, so a missing, extra or misplaced
 * call fails. The clone tests build a template, copy it, and check which references lead into the
 * copy and which are shared.
 */
using EggFarm.Platform;

namespace EggFarm.Tests.Engine;

/// <summary>Records every lifecycle call into a shared log.</summary>
public sealed class Recorder : SceneBehaviour
{
    /// <summary>
    /// Replaceable from outside, so several recorders can be given one list and the order of calls
    /// between them shows.
    /// </summary>
    public List<string> Log = new();
    public string Label = "";

    /// <summary>
    /// Label is read at the moment of the call, so a label changed later marks only the entries
    /// that follow.
    /// </summary>
    private void Add(string what) => Log.Add(Label + what);
    public override void OnCreated() => Add("created");
    public override void OnFirstRun() => Add("first");
    public override void OnFrame() => Add("frame");
    public override void AppFocusChanged(bool hasFocus) => Add(hasFocus ? "focus" : "blur");
    public override void Pressed(PointerEvents e) => Add($"pressed {e.Position.X},{e.Position.Y}");
    public override void Released(PointerEvents e) => Add($"released {e.Position.X},{e.Position.Y}");
    public override void DragStarted(PointerEvents e) => Add("drag started");
    public override void Dragged(PointerEvents e) => Add("dragged");
}

public class LifecycleTests
{
    /// <summary>
    /// The first run and the first step fall in the same frame: three frames give one "first" and
    /// three "frame" entries.
    /// </summary>
    [Fact]
    public void Created_runs_at_once_then_first_run_before_the_first_frame_step_then_a_step_every_frame()
    {
        using var t = new TestEngine();
        var r = SceneObject.Create("a").AddPart<Recorder>();
        Assert.Equal(new[] { "created" }, r.Log);
        t.Frames(3);
        Assert.Equal(new[] { "created", "first", "frame", "frame", "frame" }, r.Log);
    }

    [Fact]
    public void Creation_waits_for_the_end_of_a_scene_load_and_then_runs_in_creation_order()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        Recorder a, b;
        // Objects made in either scope get OnCreated only when the outer one is disposed, in the
        // order their parts were added.
        using (t.Engine.LoadingScene())
        {
            a = SceneObject.Create("a").AddPart(new Recorder { Log = log, Label = "a " });
            using (t.Engine.LoadingScene())
                b = SceneObject.Create("b").AddPart(new Recorder { Log = log, Label = "b " });
            Assert.Empty(log); // the inner load ending does not end the outer one
            a.Label = "A "; // fields set after the object was made are seen by its creation step
        }
        Assert.Equal(new[] { "A created", "b created" }, log);
    }

    [Fact]
    public void Hidden_behaviours_get_no_first_run_or_steps_until_their_whole_parent_chain_is_shown()
    {
        using var t = new TestEngine();
        var parent = SceneObject.Create("parent");
        var child = SceneObject.Create("child", parent.Placement);
        var r = child.AddPart<Recorder>();
        // "created" is already in the log, since the part was added while the parent was shown;
        // hiding holds back only what comes after it.
        parent.SetShown(false);
        t.Frames(2);
        Assert.Equal(new[] { "created" }, r.Log);
        // IsShown is the object's own switch, while ActiveInTree also depends on its parents.
        Assert.True(child.IsShown);
        Assert.False(child.ActiveInTree);
        parent.SetShown(true);
        t.Frames(1);
        Assert.Equal(new[] { "created", "first", "frame" }, r.Log);
        r.Enabled = false;
        t.Frames(1);
        Assert.Equal(3, r.Log.Count);
    }

    /// <summary>
    /// The new part gets its creation call inside the spawner's own step, but its first run and
    /// frame step wait for the next frame, so parts that join midway do not take part in the frame
    /// under way.
    /// </summary>
    [Fact]
    public void A_behaviour_added_during_a_frame_step_starts_on_the_next_frame()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        var spawner = SceneObject.Create("spawner").AddPart(new Spawner { Log = log });
        t.Frames(1);
        Assert.Equal(new[] { "n created" }, log);
        t.Frames(1);
        Assert.Equal(new[] { "n created", "n first", "n frame" }, log);
        Assert.NotNull(spawner.Made);
    }

    private sealed class Spawner : SceneBehaviour
    {
        public List<string> Log = new();
        public Recorder? Made;
        public override void OnFrame()
        {
            // The null test keeps it to one object; without it each frame would add another. Log
            // and Label are set before AddPart, because OnCreated runs within that call and
            // already needs both.
            if (Made == null) Made = SceneObject.Create("new").AddPart(new Recorder { Log = Log, Label = "n " });
        }
    }

    [Fact]
    public void Focus_changes_reach_active_behaviours_only()
    {
        using var t = new TestEngine();
        var shown = SceneObject.Create("shown").AddPart<Recorder>();
        var hidden = SceneObject.Create("hidden").AddPart<Recorder>();
        hidden.Owner.SetShown(false);
        t.Engine.SetFocus(false);
        t.Engine.SetFocus(true);
        Assert.Equal(new[] { "created", "blur", "focus" }, shown.Log);
        Assert.Equal(new[] { "created" }, hidden.Log);
    }

    /// <summary>
    /// Faulty is added first, so its failures must not keep the calls from reaching the recorder
    /// after it. The five errors are creation, focus loss, first run and one for each of the two
    /// frames: a first run that throws is not tried again, and the frame steps go on regardless.
    /// </summary>
    [Fact]
    public void Errors_in_game_calls_are_counted_and_kept_and_the_frame_goes_on()
    {
        using var t = new TestEngine();
        var bad = SceneObject.Create("bad").AddPart<Faulty>();
        var good = SceneObject.Create("good").AddPart<Recorder>();
        t.Engine.SetFocus(false);
        t.Frames(2);
        var where = t.Engine.Errors.Select(e => e.Where).ToArray();
        Assert.Equal(new[] { "Faulty.OnCreated", "Faulty.AppFocusChanged", "Faulty.OnFirstRun", "Faulty.OnFrame", "Faulty.OnFrame" }, where);
        Assert.Equal(5, t.Engine.ErrorCount);
        Assert.All(t.Engine.Errors, e => Assert.IsType<InvalidOperationException>(e.Exception));
        Assert.Equal(new[] { "created", "blur", "first", "frame", "frame" }, good.Log);
        Assert.True(bad.Started());
    }

    private sealed class Faulty : SceneBehaviour
    {
        private bool _firstRan;
        public bool Started() => _firstRan;
        public override void OnCreated() => throw new InvalidOperationException("created");
        public override void OnFirstRun() { _firstRan = true; throw new InvalidOperationException("first"); }
        public override void OnFrame() => throw new InvalidOperationException("frame");
        public override void AppFocusChanged(bool hasFocus) => throw new InvalidOperationException("focus");
    }
}

public class SceneTreeTests
{
    private sealed class Marker : Part { public int N; }

    /// <summary>
    /// Lookup searches the object itself only: a gives null although a1 below it holds a marker.
    /// LookupAllBelow starts with the object's own parts, then goes through the hidden a down to a1
    /// before it reaches b. FindAll leaves out parts under hidden objects, hence only 0 and 1.
    /// </summary>
    [Fact]
    public void Lookup_finds_the_first_part_of_a_type_or_none_and_LookupAllBelow_includes_hidden_objects_depth_first()
    {
        using var t = new TestEngine();
        var root = SceneObject.Create("root");
        var m0 = root.AddPart(new Marker { N = 0 });
        root.AddPart(new Marker { N = 1 });
        var a = SceneObject.Create("a", root.Placement);
        var a1 = SceneObject.Create("a1", a.Placement);
        a1.AddPart(new Marker { N = 2 });
        var b = SceneObject.Create("b", root.Placement);
        b.AddPart(new Marker { N = 3 });
        a.SetShown(false);
        b.SetShown(false);

        Assert.Same(m0, root.Lookup<Marker>());
        Assert.Null(a.Lookup<Marker>());
        Assert.Null(root.Lookup<SpriteView>());
        Assert.Equal(new[] { 0, 1, 2, 3 }, root.LookupAllBelow<Marker>().Select(m => m.N));
        Assert.Equal(new[] { 2 }, a.LookupAllBelow<Marker>().Select(m => m.N));
        Assert.Equal(new[] { 0, 1 }, t.Engine.FindAll<Marker>().Select(m => m.N));
    }

    [Fact]
    public void Placement_composes_parent_position_and_scale_and_keeps_the_world_position_on_request()
    {
        using var t = new TestEngine();
        var parent = SceneObject.Create("p");
        parent.Placement.LocalPosition = new Vector3(10, 0, 0);
        parent.Placement.LocalScale = new Vector3(2, 2, 1);
        var child = SceneObject.Create("c", parent.Placement);
        child.Placement.LocalPosition = new Vector3(1, 1, 0);
        // World position is the parent's position plus its scale times the local position: x is 10
        // + 2 * 1 = 12 and y is 0 + 2 * 1 = 2.
        Assert.Equal(new Vector3(12, 2, 0), child.Placement.Position);
        child.Placement.LocalScale = new Vector3(0.5f, 3, 1);
        // Scales multiply axis by axis: 2 * 0.5 = 1, 2 * 3 = 6 and 1 * 1 = 1.
        Assert.Equal((child.Placement.Position, new Vector3(1, 6, 1)), child.Placement.World());
        // Back to one, so that the keepWorld checks below start from a world scale of (2, 2, 1).
        child.Placement.LocalScale = Vector3.One;
        Assert.Same(child.Placement, parent.Placement.ChildAt(0));
        Assert.Null(parent.Placement.Parent);

        child.Placement.SetParent(null, keepWorld: true);
        Assert.Equal(new Vector3(12, 2, 0), child.Placement.Position);
        Assert.Equal(new Vector3(2, 2, 1), child.Placement.LocalScale); // the same drawn size as under the parent
        Assert.Contains(child, t.Engine.Roots);
        Assert.Equal(0, parent.Placement.ChildCount);

        // Going back under the parent undoes its transform: x is (12 - 10) / 2 = 1, y is 2 / 2 =
        // 1, and the scale 2 / 2 = 1.
        child.Placement.SetParent(parent.Placement, keepWorld: true);
        Assert.Equal(new Vector3(1, 1, 0), child.Placement.LocalPosition);
        Assert.Equal(Vector3.One, child.Placement.LocalScale);

        // Without keepWorld the local values stay as they are, so the object jumps from (12, 2, 0)
        // to (1, 1, 0).
        child.Placement.SetParent(null, keepWorld: false);
        Assert.Equal(new Vector3(1, 1, 0), child.Placement.Position);
        Assert.Equal(Vector3.One, child.Placement.LocalScale);
        child.Placement.Parent = parent.Placement;
        // A parent placed under its own child would close a loop that a walk of the tree could not
        // leave, so the setter refuses it.
        Assert.Throws<InvalidOperationException>(() => parent.Placement.Parent = child.Placement);
    }

    [Fact]
    public void A_part_belongs_to_one_object()
    {
        using var t = new TestEngine();
        var m = SceneObject.Create("a").AddPart<Marker>();
        Assert.Throws<InvalidOperationException>(() => SceneObject.Create("b").AddPart(m));
    }
}

public class CloneTests
{
    /// <summary>
    /// Holds the kinds of reference a clone has to handle: objects, parts, placements, an asset,
    /// lists, an array, a dictionary and a bound event, leading into the tree, out of it, or both.
    /// </summary>
    public sealed class Linker : SceneBehaviour
    {
        public SceneObject? Inside;
        public SceneObject? Outside;
        public SpriteView? InsideView;
        public Placement? InsidePlacement;
        public Sprite? Asset;
        public List<SceneObject> InsideList = new();
        public List<SceneObject> OutsideList = new();
        public SceneObject[] InsideArray = Array.Empty<SceneObject>();
        public EditorDictionary<int, SpriteView> Views = new();
        public SceneEvent Bound = new();
        public int Hits;
        public void Hit() => Hits++;
    }

    [Fact]
    public void A_clone_points_into_the_copy_for_references_inside_the_tree_and_shares_the_rest()
    {
        using var t = new TestEngine();
        var outside = SceneObject.Create("outside");
        var sprite = Sprite.Of("egg", "egg", Rgba.White, Rgba.Black);
        var template = SceneObject.Create("template");
        var child = SceneObject.Create("child", template.Placement);
        var view = child.AddPart(new SpriteView { Sprite = sprite });
        var link = template.AddPart<Linker>();
        link.Inside = child;
        link.Outside = outside;
        link.InsideView = view;
        link.InsidePlacement = child.Placement;
        link.Asset = sprite;
        link.InsideList.Add(child);
        link.InsideList.Add(outside);
        link.OutsideList.Add(outside);
        link.InsideArray = new[] { child, outside };
        link.Views[7] = view;
        link.Bound.AddListener(link.Hit);
        template.SetShown(false);
        template.Placement.LocalPosition = new Vector3(3, 4, 0);

        var copy = template.Clone(name: "copy");
        var cl = copy.Lookup<Linker>()!;
        var cchild = copy.Placement.ChildAt(0).Owner;

        Assert.Equal("copy", copy.Name);
        Assert.False(copy.IsShown);
        Assert.Equal(new Vector3(3, 4, 0), copy.Placement.LocalPosition);
        Assert.Same(cchild, cl.Inside);
        Assert.Same(outside, cl.Outside);
        Assert.Same(cchild.Lookup<SpriteView>(), cl.InsideView);
        Assert.NotSame(view, cl.InsideView);
        Assert.Same(sprite, cl.InsideView!.Sprite);
        Assert.Same(cchild.Placement, cl.InsidePlacement);
        Assert.Same(sprite, cl.Asset);
        Assert.Equal(new[] { cchild, outside }, cl.InsideList);
        Assert.Equal(new[] { child, outside }, link.InsideList);
        // No element of this list lies in the tree, so the copy keeps the very same list, and
        // adding to either changes both. InsideList holds one inner object and therefore becomes a
        // new list, with its outer entry unchanged.
        Assert.Same(link.OutsideList, cl.OutsideList);
        Assert.Equal(new[] { cchild, outside }, cl.InsideArray);
        Assert.Same(child, link.InsideArray[0]);
        Assert.Same(cchild.Lookup<SpriteView>(), cl.Views[7]);
        Assert.Same(view, link.Views[7]);

        // The listener was bound to the template's Linker, so the copy's event has to call the
        // copy's own Hit. The listener lists are separate too: adding one to the copy leaves the
        // template's count at 1.
        cl.Bound.Invoke();
        Assert.Equal(1, cl.Hits);
        Assert.Equal(0, link.Hits);
        cl.Bound.AddListener(() => { });
        Assert.Equal(1, link.Bound.ListenerCount);
    }

    [Fact]
    public void Feedback_effects_and_button_bindings_of_a_clone_act_on_the_copy()
    {
        using var t = new TestEngine();
        var template = SceneObject.Create("spot");
        var bar = SceneObject.Create("bar", template.Placement).AddPart<UiImage>();
        var player = template.AddPart<FeedbackPlayer>();
        player.AddEffect(new FillBarEffect { Target = bar, RangeStart = 0.25f, FillSeconds = 0.5f });
        var link = template.AddPart<Linker>();
        player.PlayEnded.AddListener(link.Hit);
        var button = template.AddPart<UiButton>();
        button.OnClick.AddListener(link.Hit);

        var copy = template.Clone();
        var cp = copy.Lookup<FeedbackPlayer>()!;
        var cbar = copy.Placement.ChildAt(0).Owner.Lookup<UiImage>()!;
        var cl = copy.Lookup<Linker>()!;
        Assert.Same(cbar, cp.FillBarEffect!.Target);
        Assert.NotSame(player.FillBarEffect, cp.FillBarEffect);

        // Trigger sets the copy's bar to RangeStart at once, while the template's bar keeps 1. The
        // 40 frames outlast FillSeconds; by then the bar is full and PlayEnded has called Hit
        // once.
        cp.Trigger();
        Assert.Equal(0.25f, cbar.Fill);
        Assert.Equal(1f, bar.Fill);
        t.Frames(40);
        Assert.False(cp.Busy);
        Assert.Equal(1f, cbar.Fill);
        Assert.Equal(1, cl.Hits);
        Assert.Equal(0, link.Hits);

        copy.Lookup<UiButton>()!.OnClick.Invoke();
        Assert.Equal(2, cl.Hits);
        Assert.Equal(0, link.Hits);
    }

    [Fact]
    public void The_spawner_copies_a_template_under_its_parent_or_a_given_one()
    {
        using var t = new TestEngine();
        var holder = SceneObject.Create("holder");
        var other = SceneObject.Create("other");
        var template = SceneObject.Create("egg", holder.Placement);
        template.SetShown(false);
        // With no parent given, the copy goes beside its template. The three children counted
        // below are the template and a under holder, and b under other.
        var a = SpawnPool.Take(template);
        var b = SpawnPool.Take(template, other.Placement);
        Assert.Same(holder.Placement, a.Placement.Parent);
        Assert.Same(other.Placement, b.Placement.Parent);
        Assert.NotSame(template, a);
        Assert.False(a.IsShown); // a copy of a hidden template starts hidden
        Assert.Equal(3, holder.Placement.ChildCount + other.Placement.ChildCount);
    }

    [Fact]
    public void A_clone_is_created_and_runs_as_a_new_object_under_the_given_parent()
    {
        using var t = new TestEngine();
        var parent = SceneObject.Create("parent");
        var template = SceneObject.Create("template");
        var r = template.AddPart(new Recorder { Label = "t " });
        t.Frames(1);
        // OnCreated runs inside Clone, before the label is changed, so the copy logs it under the
        // copied "t ". It then gets a first run of its own, although the template has had one, and
        // that run comes before the frame steps of both: "c first" precedes "t frame".
        var copy = template.Clone(parent.Placement);
        var cr = copy.Lookup<Recorder>()!;
        cr.Label = "c ";
        Assert.Same(parent.Placement, copy.Placement.Parent);
        Assert.Same(r.Log, cr.Log); // a list of plain values is shared, as a prefab's would be
        t.Frames(1);
        Assert.Equal(new[] { "t created", "t first", "t frame", "t created", "c first", "t frame", "c frame" }, r.Log);
    }
}

public class SceneChangeCountTests
{
    /// <summary>
    /// Each act gets two objects at the root. The move to the root leaves b where it started, and
    /// the count must still differ: it tells that changes took place, not what state the tree is
    /// in.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, SceneObject>> Changes => new()
    {
        { "a new object at the root", (_, _) => SceneObject.Create("new") },
        { "a new object under a parent", (a, _) => SceneObject.Create("new", a.Placement) },
        { "a part added", (a, _) => a.AddPart<SpriteView>() },
        { "an object hidden", (a, _) => a.SetShown(false) },
        { "an object moved under another", (a, b) => b.Placement.Parent = a.Placement },
        { "an object moved to the root", (a, b) => { b.Placement.Parent = a.Placement; b.Placement.Parent = null; } },
        { "a tree cloned", (a, _) => a.Clone() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changes_to_what_a_walk_of_the_tree_finds_move_the_count(string change, Action<SceneObject, SceneObject> act)
    {
        using var t = new TestEngine();
        var a = SceneObject.Create("a");
        var b = SceneObject.Create("b");
        long before = t.Engine.SceneChanges;
        act(a, b);
        Assert.True(t.Engine.SceneChanges != before, change);
    }

    [Fact]
    public void Frames_moves_and_switching_parts_leave_the_count_alone()
    {
        using var t = new TestEngine();
        var a = SceneObject.Create("a");
        var view = a.AddPart<SpriteView>();
        a.AddPart<Recorder>();
        // These frames get the recorder's first run over before the count is read.
        t.Frames(2);
        long before = t.Engine.SceneChanges;
        a.Placement.LocalPosition = new Vector3(3, 4, 0);
        view.Enabled = false;
        // The object is already shown, so this call changes nothing and must not be counted.
        a.SetShown(true);
        t.Frames(3);
        Assert.Equal(before, t.Engine.SceneChanges);
    }
}
