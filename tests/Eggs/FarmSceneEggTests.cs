/*
 * Checks the farm scene that TestGame builds, reading its layout through the game's manager. The
 * tests cover the filled egg pools and the centre tray, the label above the egg stack, and the
 * barns' lanes and belt points. Assertions on positions compare against FarmScene's constants or
 * other objects in the scene, so moving one piece of the layout can break a test about another.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Eggs;

public class FarmSceneEggTests
{
    [Fact]
    public void The_farm_fills_its_egg_pools_and_puts_out_one_centre_tray_in_front_of_the_stack()
    {
        using var game = new TestGame();
        game.Seconds(3.5);
        var gm = game.Manager;

        // Exact counts also show that no pool has grown by this time: a pool adds a copy when it
        // finds none free.
        Assert.Equal(150, gm.PoolEgg.ListAllFlowers.Count);
        Assert.Equal(60, gm.PoolEggTray.ListAllFlowers.Count);
        Assert.Equal(10, gm.PoolEggTrayCenter.ListAllFlowers.Count);
        Assert.Equal(100, gm.PoolParentEggStack.ListAllFlowers.Count);
        foreach (var pool in new[] { gm.PoolEgg, gm.PoolEggTray, gm.PoolEggTrayCenter, gm.PoolParentEggStack })
            Assert.False(pool.PrefabFlower.IsShown);

        Assert.Equal(FarmScene.StackPosition, gm.ParentEggStack.Position);
        Assert.Equal(FarmScene.CentreTrayPosition, gm.PoolEggTray.PrefabFlower.Placement.Position);
        var centre = Assert.Single(gm.PoolEggTrayCenter.ListAllFlowers, t => t.IsShown);
        Assert.Equal(FarmScene.CentreTrayPosition, centre.Placement.Position);
        Assert.Equal(40, gm.ListAllEggTray.Count);
        Assert.Equal(100, gm.ListAllParentEggStack.Count);

        // The egg kind follows the player's current stage. Assert.Same compares references, so an
        // equal picture in another Sprite object would fail.
        var kind = gm.ListAllNewEggData[gm.playerData.LevelStage].SpriteEgg;
        Assert.All(gm.PoolEgg.ListAllFlowers, e => Assert.Same(kind, e.Lookup<SpriteView>()!.Sprite));
        Assert.All(gm.PoolEggTray.ListAllFlowers, t => Assert.All(t.Lookup<EggBox>()!.ListAllEggInBox, e => Assert.Same(kind, e.Lookup<SpriteView>()!.Sprite)));
        Assert.Empty(game.Engine.Errors);
    }

    /// <summary>
    /// The cases give a low stack (30 eggs, one tray), the tallest one (999 eggs, 39 trays), and
    /// that same height beside 99 thousand-markers.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(999)]
    [InlineData(99_999)]
    public void The_egg_store_label_stands_over_the_stack_however_tall_it_grows(int eggs)
    {
        using var game = new TestGame();
        game.Seconds(0.5);
        var gm = game.Manager;
        gm.playerData.AllEggInTray = eggs;
        gm.ArrangeEggTray();
        game.Frames(1);

        float stackTop = float.MinValue;
        foreach (var tray in gm.ListAllEggTray.Where(t => t.ActiveInTree))
            foreach (var view in tray.LookupAllBelow<SpriteView>().Where(v => v.Owner.ActiveInTree))
                stackTop = MathF.Max(stackTop, view.Placement.Position.Y + view.Size.Y / 2);
        // Without a measured view stackTop would stay at float.MinValue and the comparison below
        // would pass for nearly any label.
        Assert.NotEqual(float.MinValue, stackTop);
        var label = gm.TextShowAmountEgg;
        // The position is taken as the middle of one line of text: at Y 4 with font size 1 the
        // label spans 3.5 to 4.5.
        float bottom = label.Placement.Position.Y - label.FontSize / 2, top = label.Placement.Position.Y + label.FontSize / 2;
        Assert.True(bottom > stackTop, $"the label's bottom {bottom} is on the stack, whose top is {stackTop}");
        Assert.True(top <= FarmScene.ViewTop, $"the label's top {top} is above the farm's view");
    }

    [Fact]
    public void Every_barn_has_egg_lanes_with_a_drop_point_and_belt_points_for_the_lanes_of_every_higher_barn()
    {
        using var game = new TestGame();
        var barns = game.Manager.ListBarn;
        Assert.NotEmpty(barns);
        int lanesAbove = 0;
        // Walking down from the last barn lets lanesAbove hold the largest lane count among the
        // higher barns. With 2, 3 and 1 lanes, barn 2 needs no belt points, barn 1 needs one and
        // barn 0 needs three.
        for (int b = barns.Count - 1; b >= 0; b--)
        {
            Assert.Equal((IDProp)b, barns[b].ID);
            Assert.NotEmpty(barns[b].ListPositionEgg);
            // The drop point is child 1 of the start point, hence at least two children.
            Assert.All(barns[b].ListPositionEgg, start => Assert.True(start.Placement.ChildCount >= 2, $"{start.Name} of barn {b} needs a drop point"));
            Assert.True(barns[b].ListPositionEggConveyerStraight.Count >= lanesAbove, $"barn {b} has too few belt points");
            lanesAbove = Math.Max(lanesAbove, barns[b].ListPositionEgg.Count);
        }
    }

    [Fact]
    public void Every_egg_ends_its_ride_at_the_centre_tray()
    {
        using var game = new TestGame();
        var barns = game.Manager.ListBarn;
        var tray = game.Manager.PoolEggTray.PrefabFlower.Placement.Position;
        // A barn A egg ends at its start point's drop child; every other egg at barn A's belt points.
        var ends = barns[0].ListPositionEgg.Select(s => s.Placement.ChildAt(1).Position)
            .Concat(barns[0].ListPositionEggConveyerStraight.Select(p => p.Placement.Position));
        // Depth is left out, so an end 0.3 to the side and 0.4 above the tray counts as 0.5 away
        // and passes.
        Assert.All(ends, end => Assert.InRange(Vector2.Distance(new Vector2(end.X, end.Y), new Vector2(tray.X, tray.Y)), 0f, 1f));
    }
}
