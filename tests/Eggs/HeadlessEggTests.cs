/*
 * Runs a new farm for 150 seconds and checks that the egg store grows by the sum of the eggs that
 * arrive. EggWatch reports the launches and arrivals of a frame to a callback, which groups
 * launches into turns, values each egg from its barn's count and adds that value to the prediction
 * on arrival. The game's own store figure is compared with the prediction only at the end.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Eggs;

public class HeadlessEggTests
{
    /// <summary>One barn's turn in a pass: its N as the conveyor read it and the eggs launched for it.</summary>
    private sealed class Turn(DoorSubway barn, int n)
    {
        public DoorSubway Barn { get; } = barn;
        public int N { get; } = n;
        public int Launched { get; set; }
        /// <summary>
        /// A barn's launches stop at the cap: if the cap were 10, N = 3 would expect 3 eggs and N =
        /// 25 would expect 10.
        /// </summary>
        public int Expected => Math.Min(N, Conveyer.MaxLaunchesPerBarn);
    }

    [Fact]
    public void A_new_farm_grows_its_egg_store_by_the_eggs_the_barns_counts_predict()
    {
        using var game = new TestGame();
        var gm = game.Manager;
        game.Frames(1);
        // Keep the trucks home, so that every egg that reaches the store stays there.
        foreach (var record in gm.DictionaryAllCars.Values) record.Level = 0;
        // The baseline is read after the first frame and before the watch starts, so only watched
        // arrivals count.
        var before = gm.playerData.AllEggInTray;

        var turns = new List<Turn>();
        var inFlight = new Dictionary<SceneObject, BigInteger>(ReferenceEqualityComparer.Instance);
        var predicted = BigInteger.Zero;
        var watch = new EggWatch(game.Engine, gm, TestGame.Frame);
        watch.AfterFrame = (launched, arrived) =>
        {
            // Arrivals come first because eggs are keyed by object: one that lands and is launched
            // again in the same frame would otherwise have its old value overwritten. The lookup
            // throws for an egg whose launch was not seen.
            foreach (var a in arrived)
            {
                predicted += inFlight[a.Egg];
                inFlight.Remove(a.Egg);
            }
            foreach (var l in launched)
            {
                var barn = BarnOfLaunch(gm, l.Position);
                var turn = turns.Count > 0 ? turns[^1] : null;
                // A full turn also ends when the same barn goes on: with 3 expected, its fourth
                // launch opens a new turn with a fresh count.
                if (turn == null || turn.Barn != barn || turn.Launched == turn.Expected)
                    // The conveyor read the count in this very frame: chickens are counted in before routines run.
                    turns.Add(turn = new Turn(barn, Conveyer.EggsPerPass(gm, gm.DictionaryAllBarns[barn.ID])));
                turn.Launched++;
                inFlight[l.Egg] = Conveyer.EggValue(turn.N);
                Assert.Equal(Conveyer.EggValue(turn.N), l.Value);
            }
        };
        watch.Seconds(150);

        Assert.Empty(game.Engine.Errors);
        Assert.NotEmpty(watch.Arrivals);
        // The run may stop in the middle of the last turn, so that one is not checked.
        Assert.All(turns.SkipLast(1), t => Assert.Equal(t.Expected, t.Launched));
        Assert.Equal(predicted, gm.playerData.AllEggInTray - before);
        Assert.Equal(GameManager.ConvertToSuffix(gm.playerData.AllEggInTray), gm.TextShowAmountEgg.Text);
    }

    /// <summary>
    /// Finds the barn whose lane start is nearest in X and Y. On a tie the earlier barn wins, and
    /// at least one barn must have a lane.
    /// </summary>
    private static DoorSubway BarnOfLaunch(GameManager gm, Vector3 at)
    {
        DoorSubway? best = null;
        float bestDistance = float.MaxValue;
        foreach (var barn in gm.ListBarn)
            foreach (var start in barn.ListPositionEgg)
            {
                float d = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(start.Placement.Position.X, start.Placement.Position.Y));
                if (d < bestDistance) (best, bestDistance) = (barn, d);
            }
        return best!;
    }
}
