/*
 * Checks how loading treats a save that parses but holds values out of range, missing records or
 * wrong letters. Each entry of Faults damages a save written by the game, names the message
 * expected and checks the value the manager ends up with. The theory runs every entry through two
 * starts on one folder: the first must repair, report and play, the second must find nothing to
 * repair. The last test is the counterpart: a farm with its values at their upper limits must load
 * untouched.
 */
using System.Text.Json.Nodes;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Saving;

public class RepairTests
{
    /// <summary>
    /// Damage edits the parsed save before it is written to disk. Reported is only a part of the
    /// reason, so an entry whose corrected figure comes from the game's data can stop short of it,
    /// as "built pens counter 99 set to" does. Repaired looks at the running manager after loading.
    /// </summary>
    private sealed record Fault(Action<JsonObject> Damage, string Reported, Action<GameManager> Repaired);

    /// <summary>
    /// These four helpers return the node inside the save itself, not a copy, so a change made
    /// through them ends up in the file.
    /// </summary>
    private static JsonObject Doors(JsonObject save) => (JsonObject)save["DictionaryAllDoors"]!;
    private static JsonObject Trays(JsonObject save) => (JsonObject)save["DictionaryAllTrays"]!;
    private static JsonObject Cars(JsonObject save) => (JsonObject)save["DictionaryAllCars"]!;
    private static JsonObject Barns(JsonObject save) => (JsonObject)save["DictionaryAllBarns"]!;

    /// <summary>
    /// Lets a table entry set a level with one assignment although the name of the research is only
    /// found at run time.
    /// </summary>
    private sealed class ResearchLevel(JsonObject levels, string name)
    {
        public int Value { set => levels[name] = value; }
    }

    // The research levels are saved in the order of the research list.
    private static ResearchLevel FirstResearch(JsonObject save)
    {
        var levels = (JsonObject)save["DictionaryAllResearchLevel"]!;
        // A JsonObject lists its properties in document order, so the first key belongs to the
        // first research item, the one the table's check reads back.
        return new ResearchLevel(levels, levels.First().Key);
    }

    /// <summary>
    /// The key is both the test case's name and the way to its entry. A repair does not always give
    /// 0: values past the top go to the top, a gate record made anew starts at level 0, but a
    /// trough or truck made anew starts at 1. A new entry needs damage that leads to exactly one
    /// reported problem, because the theory asserts a single one.
    /// </summary>
    private static readonly Dictionary<string, Fault> Faults = new()
    {
        ["egg kind below 0"] = new(s => s["LevelStage"] = -1, "egg kind -1 set to 0", m => Assert.Equal(0, m.playerData.LevelStage)),
        ["egg kind past the last"] = new(s => s["LevelStage"] = 99, "egg kind 99 set to 9", m => Assert.Equal(m.ListAllNewEggData.Count - 1, m.playerData.LevelStage)),
        ["gate level below 0"] = new(s => Doors(s)["AA"]!["Level"] = -3, "gate AA level -3 set to 0", m => Assert.Equal(0, m.DictionaryAllDoors["AA"].Level)),
        ["gate level past the top"] = new(s => Doors(s)["AB"]!["Level"] = 199, "gate AB level 199 set to 150", m => Assert.Equal(m.MaxLevel, m.DictionaryAllDoors["AB"].Level)),
        ["trough level past the top"] = new(s => Trays(s)["BA"]!["Level"] = 100000, "trough BA level 100000 set to 150", m => Assert.Equal(m.MaxLevel, m.DictionaryAllTrays["BA"].Level)),
        ["truck level past the top"] = new(s => Cars(s)["AB"]!["Level"] = int.MaxValue, "truck AB level", m => Assert.Equal(m.MaxLevel, m.DictionaryAllCars["AB"].Level)),
        ["truck level below 0"] = new(s => Cars(s)["AA"]!["Level"] = -1, "truck AA level -1 set to 0", m => Assert.Equal(0, m.DictionaryAllCars["AA"].Level)),
        ["missing gate record"] = new(s => Doors(s).Remove("AB"), "gate AB: missing record made anew", m => Assert.Equal(0, m.DictionaryAllDoors["AB"].Level)),
        ["null trough record"] = new(s => Trays(s)["AA"] = null, "trough AA: missing record made anew", m => Assert.Equal(1, m.DictionaryAllTrays["AA"].Level)),
        ["missing truck record"] = new(s => Cars(s).Remove("AA"), "truck AA: missing record made anew", m => Assert.Equal(1, m.DictionaryAllCars["AA"].Level)),
        ["null barn record"] = new(s => Barns(s)["C"] = null, "barn C: empty record made anew", m => Assert.Equal(0, m.DictionaryAllBarns[IDProp.C].Level)),
        ["record of no gate"] = new(s => Doors(s)["AP"] = new JsonObject { ["Level"] = 3, ["IDProp"] = 15, ["ID_Fence"] = 0 }, "record 'AP' of no object", m => Assert.False(m.DictionaryAllDoors.ContainsKey("AP"))),
        ["record letters not its key"] = new(s => Doors(s)["AB"]!["ID_Fence"] = 7, "gate AB: letters set to its key", m => Assert.Equal(IDProp.A, m.DictionaryAllDoors["AB"].ID_Fence)),
        ["pen counter past the last pen"] = new(s => s["LevelAllFence"] = 99, "built pens counter 99 set to", m => Assert.Equal(m.ListAllFences.Count - 1, m.playerData.LevelAllFence)),
        ["pen counter below 0"] = new(s => s["LevelAllFence"] = -5, "built pens counter -5 set to 0", m => Assert.Equal(0, m.playerData.LevelAllFence)),
        ["lane counter past the last lane"] = new(s => s["LevelAllExpandCar"] = 40, "open lanes counter 40 set to", m => Assert.Equal(m.ListAllLanesForTrucks.Count - 1, m.playerData.LevelAllExpandCar)),
        ["barn counter below 0"] = new(s => s["LevelAllBarn"] = -2, "built barns counter -2 set to 0", m => Assert.Equal(0, m.playerData.LevelAllBarn)),
        ["chickens near 2^31"] = new(s => Barns(s)["A"]!["CurrentAmount"] = 2147483000, "barn A chickens 2147483000 set to", m => Assert.Equal(m.BarnCapacity(m.DictionaryAllBarns[IDProp.A].Level), m.DictionaryAllBarns[IDProp.A].CurrentAmount)),
        ["chickens below 0"] = new(s => Barns(s)["B"]!["CurrentAmount"] = -9, "barn B chickens -9 set to 0", m => Assert.Equal(0, m.DictionaryAllBarns[IDProp.B].CurrentAmount)),
        ["negative money"] = new(s => s["Money"] = "-5", "money -5 set to 0", m => Assert.Equal(BigInteger.Zero, m.BigIntegerForBlackboard_.Value)),
        ["negative diamonds"] = new(s => s["Diamond"] = "-1000", "diamonds -1000 set to 0", m => Assert.Equal(BigInteger.Zero, m.BigIntegerForBlackboardDiamond_.Value)),
        ["negative egg store"] = new(s => s["AllEggInTray"] = "-100", "egg store -100 set to 0", m => Assert.Equal(BigInteger.Zero, m.playerData.AllEggInTray)),
        ["negative eggs sold"] = new(s => s["AllEggConsume"] = "-1", "eggs sold -1 set to 0", m => Assert.True(m.playerData.AllEggConsume >= 0)),
        ["research level past its top"] = new(s => FirstResearch(s).Value = 9999, "level 9999 set to",
            m => Assert.Equal(m.ListAllResearchDescription.First(d => d.DescriptionResearch_ == m.ListAllResearchItem[0].DescriptionResearch_).MaxLevel,
                m.DictionaryAllResearchLevel[m.ListAllResearchItem[0].Name])),
    };

    /// <summary>
    /// Only the names are passed as theory data; the test looks up the delegates itself, so each
    /// case appears in the runner under a readable name.
    /// </summary>
    public static TheoryData<string> FaultNames => new(Faults.Keys);

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void A_value_the_farm_cannot_run_is_kept_aside_repaired_reported_and_then_plays_without_errors(string name)
    {
        var fault = Faults[name];
        var dir = SaveFixture.NewDir();
        try
        {
            // Parsed anew on each call, so the damage of one case cannot reach another.
            var save = SaveFixture.GameWrittenJson();
            fault.Damage(save);
            // Held in memory because the file at this path will be replaced, and the copy kept
            // aside has to match these exact bytes.
            var bytes = System.Text.Encoding.UTF8.GetBytes(save.ToJsonString());
            File.WriteAllBytes(SaveFixture.SavePath(dir), bytes);

            {
                var game = new TestGame(dir);
                // Half a second covers the load and the notice while leaving little play that
                // could change the repaired values before they are checked.
                game.Seconds(0.5);
                var problem = Assert.Single(game.Engine.Saves.Problems);
                Assert.Equal(SaveProblemKind.Repaired, problem.Kind);
                Assert.Contains(fault.Reported, problem.Reason, StringComparison.Ordinal);
                // Kept byte for byte; the repaired record was written in its place.
                var kept = Assert.Single(SaveFixture.Kept(dir, "repaired"));
                // The path told to the player must be the file really found in the folder.
                Assert.Equal(problem.KeptAs, kept);
                Assert.Equal(bytes, File.ReadAllBytes(kept));
                // The repaired save is written during loading already; no focus loss or minute
                // save has come yet.
                Assert.NotEqual(bytes, File.ReadAllBytes(SaveFixture.SavePath(dir)));
                var notice = SaveFixture.Notice(game);
                Assert.True(notice.Owner.ActiveInTree);
                Assert.StartsWith(FarmScene.SaveRepairedMessage + "\n" + "Repaired: ", notice.Text, StringComparison.Ordinal);
                // Checked before the longer play below, which could move amounts such as the
                // chickens in a barn.
                fault.Repaired(game.Manager);

                // Ten more seconds put the repaired values to use, where one that only looks valid
                // would show up as an engine error.
                game.Seconds(10);
                Assert.Empty(game.Engine.Errors);
                // Losing focus makes the game save, so the second start reads a farm that was
                // repaired and then played.
                game.Engine.SetFocus(false);
                SaveFixture.End(game);
            }
            // The repaired save is the game's own: the next start finds nothing to repair.
            var again = new TestGame(dir);
            // The first game has been ended by now, so only one game at a time works on the
            // folder.
            again.Seconds(2);
            Assert.Empty(again.Engine.Saves.Problems);
            Assert.Empty(again.Engine.Errors);
            SaveFixture.End(again);
        }
        finally { SaveFixture.Delete(dir); }
    }

    /// <summary>
    /// Guards against limits that are one too strict: the highest allowed value must pass as it is,
    /// without a report, a copy kept aside or a rewrite.
    /// </summary>
    [Fact]
    public void A_save_of_a_farm_at_the_top_of_every_range_is_loaded_as_it_was()
    {
        var dir = SaveFixture.NewDir();
        try
        {
            PlayerData before;
            {
                var game = new TestGame(dir);
                game.Seconds(1);
                var m = game.Manager;
                var p = m.playerData;
                // These counters hold the index of the last item, not a number of items: egg kind
                // 99 is repaired to 9, so there are ten kinds and 9 is the highest valid value.
                p.LevelStage = m.ListAllNewEggData.Count - 1;
                p.LevelAllFence = m.ListAllFences.Count - 1;
                p.LevelAllBarn = m.ListBarn.Count - 1;
                p.LevelAllExpandCar = m.ListAllLanesForTrucks.Count - 1;
                foreach (var dict in new[] { m.DictionaryAllDoors, m.DictionaryAllTrays, m.DictionaryAllCars })
                    foreach (var key in dict.OrderedKeys) dict[key].Level = m.MaxLevel;
                foreach (var key in m.DictionaryAllBarns.OrderedKeys)
                {
                    var barn = m.DictionaryAllBarns[key];
                    barn.Level = m.MaxLevel;
                    // Capacity depends on the level, so the level has to be set first.
                    barn.CurrentAmount = m.BarnCapacity(barn.Level);
                }
                // An item does not carry its own top level; it is looked up in the description
                // that shares its DescriptionResearch_.
                foreach (var item in m.ListAllResearchItem)
                    m.DictionaryAllResearchLevel[item.Name] = m.ListAllResearchDescription.First(d => d.DescriptionResearch_ == item.DescriptionResearch_).MaxLevel;
                // Filled once more after the research levels have gone up, so each barn holds
                // exactly what BarnCapacity gives in the state that is saved.
                foreach (var key in m.DictionaryAllBarns.OrderedKeys)
                    m.DictionaryAllBarns[key].CurrentAmount = m.BarnCapacity(m.DictionaryAllBarns[key].Level);
                game.Engine.SetFocus(false);
                // The focus loss has written the file by the time SetFocus returns, so it can be
                // read straight away.
                before = SaveFixture.Saved(dir)!;
                SaveFixture.End(game);
            }
            var bytes = File.ReadAllBytes(SaveFixture.SavePath(dir));
            var again = new TestGame(dir);
            again.Seconds(1);
            Assert.Empty(again.Engine.Saves.Problems);
            Assert.Empty(SaveFixture.Kept(dir, "repaired"));
            // Equal bytes after a second of play show that loading neither changed a value nor
            // wrote the save again.
            Assert.Equal(bytes, File.ReadAllBytes(SaveFixture.SavePath(dir)));
            Assert.Equal(before.LevelStage, again.Manager.playerData.LevelStage);
            Assert.Empty(again.Engine.Errors);
            SaveFixture.End(again);
        }
        finally { SaveFixture.Delete(dir); }
    }
}
