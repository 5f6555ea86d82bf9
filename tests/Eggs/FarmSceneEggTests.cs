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

        var kind = gm.ListAllNewEggData[gm.playerData.LevelStage].SpriteEgg;
        Assert.All(gm.PoolEgg.ListAllFlowers, e => Assert.Same(kind, e.Lookup<SpriteView>()!.Sprite));
        Assert.All(gm.PoolEggTray.ListAllFlowers, t => Assert.All(t.Lookup<EggBox>()!.ListAllEggInBox, e => Assert.Same(kind, e.Lookup<SpriteView>()!.Sprite)));
        Assert.Empty(game.Engine.Errors);
    }
}
