/*
 * Checks the door and the drag probe as parts of a live scene. The door tests put a clip on the
 * manager, call the door directly and read the player's current playback as frames move it. The
 * drag tests feed pointer states to the engine's input, one frame for each, and read the probe's
 * fields and the engine log. The scene must exist first, since the helpers build on its manager
 * and engine.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Legacy;

public class DoorAndDragTests
{
    /// <summary>
    /// The clip sits on the manager, not on the door, so this call replaces any clip a test has set
    /// before it.
    /// </summary>
    private static DoorBlock Door(LegacyScene s, float length = 2f)
    {
        s.Manager.OpenClip = new AnimationClip { Name = "DoorOpen", Length = length };
        var o = SceneObject.Create("Door");
        o.AddPart<ClipPlayer>();
        return o.AddPart<DoorBlock>();
    }

    [Fact]
    public void The_door_plays_its_clip_forward_to_open_and_backward_from_the_end_to_close()
    {
        using var s = new LegacyScene();
        var door = Door(s);
        var player = door.Owner.Lookup<ClipPlayer>()!;

        door.Open();
        var opening = player.Current!;
        Assert.Same(s.Manager.OpenClip, opening.Clip);
        Assert.Equal((1f, 0f), (opening.Speed, opening.Time));
        s.Frames(30);
        Assert.Equal(0.5f, opening.Time, 3);

        door.Close(); // at once after opening: the same clip again, from its end, backward
        var closing = player.Current!;
        Assert.NotSame(opening, closing);
        Assert.Same(s.Manager.OpenClip, closing.Clip);
        // Closing starts at the clip's full length, 2, and not at the 0.5 that the opening had
        // reached.
        Assert.Equal((-1f, 2f), (closing.Speed, closing.Time));
        s.Frames(30);
        Assert.Equal(1.5f, closing.Time, 3);
        // Only 1.5 s are left and 120 frames last 2 s, so the time has to stop at 0 and not run on
        // to -0.5.
        s.Frames(120);
        Assert.Equal(0f, closing.Time);
    }

    [Fact]
    public void A_door_without_its_player_or_clip_fails_the_call()
    {
        using var s = new LegacyScene();
        var bare = SceneObject.Create("Bare").AddPart<DoorBlock>();
        s.Manager.OpenClip = new AnimationClip();
        Assert.Throws<InvalidOperationException>(bare.Open);
        var door = Door(s);
        // Cleared only after Door has set a clip, so the player is there and the missing clip
        // alone makes Close throw.
        s.Manager.OpenClip = null!;
        Assert.Throws<InvalidOperationException>(door.Close);
        Assert.Null(door.Owner.Lookup<ClipPlayer>()!.Current);
    }

    private static DragMe Probe(LegacyScene s)
    {
        var o = SceneObject.Create("DragArea");
        o.AddPart<UiRect>().ExtraSize = new Vector2(400, 400);
        o.AddPart<UiImage>();
        return o.AddPart<DragMe>();
    }

    private static void Pointer(LegacyScene s, Vector2 at, bool down)
    {
        s.Engine.Input.Feed(at, down);
        s.Frames(1);
    }

    [Fact]
    public void The_drag_probe_follows_a_press_and_drag_of_its_element_and_measures_on_demand()
    {
        using var s = new LegacyScene();
        var drag = Probe(s);
        var log = s.Engine.Log.Lines;
        var centre = new Vector2(640, 360);

        Pointer(s, centre, true);
        Assert.True(drag.isDragging);
        Assert.Equal(centre, drag.touchStartPosition);
        Assert.Equal(Vector2.Zero, drag.touchEndPosition);
        Pointer(s, centre + new Vector2(30, 40), true);
        Assert.Equal(centre + new Vector2(30, 40), drag.touchEndPosition);
        Pointer(s, centre + new Vector2(30, 40), false);
        Assert.False(drag.isDragging);

        // Without a measurement the distance stays 0 in every line.
        Assert.Equal(new[] { "drag_____nn", "drag_____nn0", "vector2___" + (centre + new Vector2(30, 40)), "Dragging...0" }, log);
        Assert.Equal(0f, drag.dragDistance);

        // The drag of (30, 40) gives sqrt(900 + 1600) = 50. The call also stores the result in
        // dragDistance and logs it last.
        Assert.Equal(50f, drag.GetDistance());
        Assert.Equal(50f, drag.dragDistance);
        Assert.Equal("dragDistancevvv___" + 50f, log[^1]);
        Assert.Equal("vector1___" + centre, log[^3]);
        Assert.Equal(0, s.Engine.ErrorCount);
    }

    /// <summary>
    /// The pointer never moves while down, so the end stays at zero and the distance is the length
    /// of the start: sqrt(600² + 320²) = 680.
    /// </summary>
    [Fact]
    public void A_press_without_a_drag_measures_from_the_start_to_the_origin()
    {
        using var s = new LegacyScene();
        var drag = Probe(s);
        var at = new Vector2(600, 320);
        Pointer(s, at, true);
        Pointer(s, at, false);
        Assert.Equal(Vector2.Zero, drag.touchEndPosition);
        Assert.Equal(at.Length(), drag.GetDistance(), 3);
    }
}
