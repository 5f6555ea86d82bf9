using EggFarm.Game;

namespace EggFarm.Tests;

public class SceneAllocationTests
{
    // A farm that runs by itself: eggs down the belt, chicks served at the gates and troughs,
    // trucks selling. What is left is a new text now and then, when a label shows a number it has
    // not shown before; an egg's tweens or a chick's routines made anew each time, or the texts of
    // the small amounts a new farm's money passes through, would cost several times the bound.
    [Fact]
    public void Steady_frames_of_a_running_farm_allocate_next_to_nothing()
    {
        using var game = new TestGame();
        game.Seconds(90);
        const int Frames = 600;
        long least = Allocations.LeastOf(() => game.Frames(Frames));
        Assert.True(least <= 1 * Frames, $"{least / (double)Frames:0.0} bytes a frame");
        Assert.Empty(game.Engine.Errors);
    }

    // A fully built farm with full barns, saved and started again, as a player's farm starts: its
    // belt fills and its chicks reach their first gates in the first half minute. Spares made
    // only as the belt first needs them (an egg's tweens, a chick's waits) cost tens of bytes a
    // frame here.
    [Fact]
    public void A_loaded_full_farm_allocates_next_to_nothing_while_its_belt_fills()
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfarm-test-" + Guid.NewGuid().ToString("N"));
        using (var built = new TestGame(dir))
        {
            var gm = built.Manager;
            built.Frames(1);
            gm.playerData.LevelAllFence = gm.ListAllFences.Count - 1;
            gm.playerData.LevelAllBarn = gm.ListBarn.Count - 1;
            foreach (var r in gm.DictionaryAllDoors.Values) r.Level = Math.Max(r.Level, 1);
            foreach (var r in gm.DictionaryAllTrays.Values) r.Level = Math.Max(r.Level, 1);
            foreach (var r in gm.DictionaryAllBarns.Values)
            {
                r.Level = Math.Max(r.Level, 1);
                r.CurrentAmount = gm.BarnCapacity(r.Level);
            }
            gm.SetAllBarns();
            gm.SetAllFences();
            built.Frames(30);
            built.Engine.SetFocus(false);
        }
        using var game = new TestGame(dir);
        game.Seconds(20);
        const int Frames = 600;
        long least = Allocations.LeastOf(() => game.Frames(Frames));
        Assert.True(least <= 1 * Frames, $"{least / (double)Frames:0.0} bytes a frame");
        Assert.Empty(game.Engine.Errors);
    }
}
