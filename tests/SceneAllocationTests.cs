namespace EggFarm.Tests;

public class SceneAllocationTests
{
    // A farm that runs by itself: eggs down the belt, chicks served at the gates and troughs,
    // trucks selling. What is left is a new text now and then, when a label shows a number it has
    // not shown before; an egg's tweens or a chick's routines made anew each time would cost
    // several times the bound.
    [Fact]
    public void Steady_frames_of_a_running_farm_allocate_next_to_nothing()
    {
        using var game = new TestGame();
        game.Seconds(90);
        const int Frames = 600;
        long least = Allocations.LeastOf(() => game.Frames(Frames));
        Assert.True(least <= 24 * Frames, $"{least / (double)Frames:0.0} bytes a frame");
        Assert.Empty(game.Engine.Errors);
    }
}
