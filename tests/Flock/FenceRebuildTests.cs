/*
 * Checks how the pens, gates and troughs on show follow from the saved records. Each test starts
 * the farm through FlockFixture, edits levels or LevelAllFence directly, then calls SetAllFences
 * for the whole farm, or SetDoor or SetTrough for one spot, and reads what is shown. The edit has
 * to come before the call, because the call is what turns records into locks, sprites and colours.
 * The last tests cover which records and flocks a rebuild may create.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Flock;

public class FenceRebuildTests
{

    [Fact]
    public void A_first_start_makes_every_record_and_shows_pen_A_built_and_pen_B_next()
    {
        using var game = FlockFixture.Started();
        var gm = game.Manager;
        gm.SetAllFences();
        Assert.Equal(gm.ListAllFences.Count * FarmScene.GatesPerPen, gm.DictionaryAllDoors.Count);
        Assert.Equal(gm.ListAllFences.Count * FarmScene.TroughsPerPen, gm.DictionaryAllTrays.Count);
        // A key is the pen's letter followed by the spot's, so "AA" turns up twice here: the first
        // gate and the first trough of pen A, the two spots that start at level 1.
        foreach (var (key, r) in gm.DictionaryAllDoors.Concat(gm.DictionaryAllTrays))
            Assert.Equal(key == "AA" ? 1 : 0, r.Level);

        var a = gm.ListAllFences[0];
        Assert.True(a.Owner.IsShown && a.AfterUpgrade.IsShown && !a.BeforeUpgrade.IsShown);
        Assert.False(a.ListAllDoors[0].Lock!.IsShown);
        Assert.False(a.ListEatingTray[0].Lock!.IsShown);
        Assert.All(a.ListAllDoors.Skip(1).Concat(a.ListEatingTray.Skip(1)), s => Assert.True(s.Lock!.IsShown));
        var b = gm.ListAllFences[1];
        Assert.True(b.Owner.IsShown && !b.AfterUpgrade.IsShown && b.BeforeUpgrade.IsShown);
        Assert.All(gm.ListAllFences.Skip(2), p => Assert.False(p.Owner.IsShown));
        var last = gm.ListAllFences[^1];
        // The last pen itself is still hidden at this point, yet its path and build button count
        // as shown.
        Assert.True(last.AfterUpgradePath.IsShown && last.BuildButton.IsShown);
    }

    [Theory]
    [InlineData(49, 50, 0, 1)]
    [InlineData(10, 10, 120, 0)] // gate 2 never counts
    [InlineData(100, 3, 0, 2)]
    [InlineData(0, 0, 0, 0)]
    public void The_pen_colour_comes_from_its_first_two_gates(int g0, int g1, int g2, int row)
    {
        using var game = FlockFixture.Started();
        var gm = game.Manager;
        gm.SetAllFences();
        int[] levels = { g0, g1, g2 };
        // Joining the enum value to the string gives its name, so the keys are AA, AB and AC.
        for (int i = 0; i < 3; i++) gm.DictionaryAllDoors["A" + (IDProp)i].Level = levels[i];
        // Setting the third gate recolours the whole pen, though that gate's own level has no say
        // in the colour.
        gm.SetDoor(gm.ListAllFences[0].ListAllDoors[2]);
        var colour = gm.DictionaryAllFenceColor[row];
        Assert.All(gm.ListAllFences[0].AllFence_.LookupAllBelow<SpriteView>(), v => Assert.Equal(colour, v.Shade));
        // If rows 0 and 1 held the same colour, the check above could not tell them apart.
        Assert.NotEqual(gm.DictionaryAllFenceColor[0], gm.DictionaryAllFenceColor[1]);
    }

    /// <summary>
    /// The sprite row is the level divided by 50 with the remainder dropped: 149 gives 2 and 150
    /// gives 3. Levels 0 and 1 share row 0 and differ only in the lock.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(149, 2, false)]
    [InlineData(150, 3, false)]
    public void A_trough_shows_its_lock_below_level_1_and_its_sprite_by_level_over_50(int level, int row, bool locked)
    {
        using var game = FlockFixture.Started();
        var gm = game.Manager;
        gm.SetAllFences();
        var trough = gm.ListAllFences[0].ListEatingTray[1];
        gm.DictionaryAllTrays["AB"].Level = level;
        gm.SetTrough(trough);
        Assert.Equal(locked, trough.Lock!.IsShown);
        Assert.Same(gm.DictionaryAllEatingTraySprite[row], trough.Owner.Lookup<SpriteView>()!.Sprite);
    }

    [Fact]
    public void Every_pen_built_settles_the_last_pen_and_a_lower_rebuild_shows_its_marker_again()
    {
        using var game = FlockFixture.Started();
        var gm = game.Manager;
        var last = gm.ListAllFences[^1];
        // LevelAllFence is the index of the highest pen built, so Count - 1 means all of them and
        // 0 means pen A alone.
        gm.playerData.LevelAllFence = gm.ListAllFences.Count - 1;
        gm.SetAllFences();
        Assert.All(gm.ListAllFences, p => Assert.True(p.Owner.IsShown && p.AfterUpgrade.IsShown));
        Assert.True(last.BeforeUpgrade.IsShown);
        Assert.False(last.AfterUpgradePath.IsShown);
        Assert.False(last.BuildButton.IsShown);

        // Going back down on the same scene shows that a rebuild also undoes what an earlier one
        // hid or showed.
        gm.playerData.LevelAllFence = 0;
        gm.SetAllFences();
        Assert.True(last.AfterUpgradePath.IsShown);
        Assert.True(last.BuildButton.IsShown);
        Assert.False(last.Owner.IsShown);
    }

    [Fact]
    public void A_pen_that_is_next_to_build_keeps_its_locks_and_sprites()
    {
        using var game = FlockFixture.Started();
        var gm = game.Manager;
        gm.SetAllFences();
        var b = gm.ListAllFences[1];
        var sprite = b.ListEatingTray[0].Owner.Lookup<SpriteView>()!.Sprite;
        gm.DictionaryAllDoors["BA"].Level = 1;
        // On a built pen level 120 would pick sprite row 2 and gate level 1 would open the lock;
        // pen B is only next to build, so neither may happen.
        gm.DictionaryAllTrays["BA"].Level = 120;
        gm.SetAllFences();
        Assert.True(b.ListAllDoors[0].Lock!.IsShown);
        Assert.Same(sprite, b.ListEatingTray[0].Owner.Lookup<SpriteView>()!.Sprite);
    }

    [Fact]
    public void Only_gate_records_decide_whether_a_pen_gets_new_records()
    {
        using var game = FlockFixture.Started();
        var gm = game.Manager;
        gm.DictionaryAllDoors.Clear();
        gm.DictionaryAllTrays.Clear();
        // This one gate record is enough for pen B to count as recorded, so it gets no further
        // gates and no troughs, even though its troughs are missing. Pens A and C have no gate
        // record and get theirs made.
        gm.DictionaryAllDoors["BC"] = new PropData { IDProp = IDProp.C, ID_Fence = IDProp.B, Level = 7 };
        gm.SetAllFences();
        Assert.Single(gm.DictionaryAllDoors.Values, r => r.ID_Fence == IDProp.B);
        Assert.DoesNotContain(gm.DictionaryAllTrays.Keys, k => k.StartsWith('B'));
        Assert.Contains("AA", gm.DictionaryAllTrays.Keys);
        Assert.Contains("CA", gm.DictionaryAllTrays.Keys);
    }

    [Fact]
    public void Rebuilding_the_pens_however_often_spawns_one_flock_per_pen()
    {
        using var game = FlockFixture.Started();
        var gm = game.Manager;
        gm.SetAllFences();
        gm.SetAllFences(); // a purchase that builds a pen launches the spawning twice in a frame
        game.Seconds(3);
        gm.SetAllFences();
        game.Seconds(10);
        gm.SetAllFences();
        game.Seconds(10);
        Assert.Equal(100, gm.DictionaryListAllPassengers[IDProp.A].Count);
        Assert.Equal(101, game.Engine.FindAll<Passenger>(includeHidden: true).Count); // the flock and the template
        // Only pen A is built, so no other pen may have a flock list.
        Assert.Single(gm.DictionaryListAllPassengers);
        Assert.Empty(game.Engine.Errors);
    }
}
