/*
 * Builds the farm scene, runs it for two seconds and expects no engine errors.
 */
using EggFarm.Game;

namespace EggFarm.Tests;

public class SceneSmokeTests
{
    [Fact]
    public void The_farm_scene_builds_and_runs_without_engine_errors()
    {
        using var game = new TestGame();
        game.Seconds(2);
        Assert.Empty(game.Engine.Errors);
        Assert.NotNull(game.Manager);
    }
}
