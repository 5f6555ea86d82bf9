/*
 * Runs the farm scene for whole minutes of game time and checks the totals that come out. The
 * first test hangs a listener on the end of each service in pen A and later compares the money
 * with the prices those listeners added up. The second lets ten minutes pass and checks the flock,
 * the barn's limit and the engine's error list.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Flock;

public class FarmCycleTests
{
    [Fact]
    public void In_the_first_minute_pen_A_serves_chicks_at_gate_A_and_trough_A_pays_exactly_for_them_and_fills_barn_A()
    {
        using var game = new TestGame();
        var gm = game.Manager;
        game.Seconds(1);
        var pen = gm.ListAllFences[0];
        var served = new Dictionary<DoorSubway, int>();
        BigInteger payouts = 0;
        foreach (var spot in pen.ListAllDoors.Concat(pen.ListEatingTray))
        {
            var s = spot;
            // Spots that never serve still need an entry, since the checks below read each count
            // by its key.
            served[s] = 0;
            // Runs after the scene's own bindings: the service has just ended and been paid.
            s.Owner.Lookup<FeedbackPlayer>()!.PlayEnded.AddListener(() =>
            {
                served[s]++;
                payouts += gm.ConvertToValueFromLevel(s.Record().Level, s.GateType_ == GateType.Tray ? PriceType.ProfitTray : PriceType.ProfitFence);
            });
        }
        // Read once the listeners are on and before more time passes, so balance and listeners
        // start from the same moment; whatever the first second paid is already in it.
        var money = gm.BigIntegerForBlackboard_.Value;
        game.Seconds(59);

        Assert.True(served[pen.ListAllDoors[0]] > 0);
        Assert.True(served[pen.ListEatingTray[0]] > 0);
        Assert.All(pen.ListAllDoors.Skip(1).Concat(pen.ListEatingTray.Skip(1)), s => Assert.Equal(0, served[s])); // not bought
        Assert.Equal(BigInteger.Zero, gm.playerData.AllEggConsume); // no truck has sold anything yet
        Assert.Equal(money + payouts, gm.BigIntegerForBlackboard_.Value);
        Assert.True(gm.DictionaryAllBarns[IDProp.A].CurrentAmount > 0);
        Assert.StartsWith(GameManager.ConvertToSuffix(gm.DictionaryAllBarns[IDProp.A].CurrentAmount) + "/", gm.ChickenCountText.Text);
        Assert.Empty(game.Engine.Errors);
    }

    [Fact]
    public void Ten_minutes_of_the_farm_run_without_an_engine_error()
    {
        using var game = new TestGame();
        var gm = game.Manager;
        game.Seconds(600);
        Assert.Empty(game.Engine.Errors);
        var flock = gm.DictionaryListAllPassengers[IDProp.A];
        Assert.Equal(100, flock.Count);
        Assert.Equal(gm.BarnCapacity(0), gm.DictionaryAllBarns[IDProp.A].CurrentAmount); // full, never past it
        // A capacity of 0 would let the equality above pass with an empty barn.
        Assert.True(gm.BarnCapacity(0) > 0);
        // The flock keeps cycling: chicks in more than one stage of it.
        Assert.True(flock.Select(c => c.statusPassenger_).Distinct().Count() > 1);
    }
}
