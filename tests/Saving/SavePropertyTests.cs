using System.Text.Json.Nodes;
using CsCheck;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Saving;

/// <summary>
/// Whatever stands in playerData.json, one of two things happens: the file is kept aside whole and
/// a new farm plays, or the save loads (repaired where needed) and two 30 s sessions play, both
/// without an engine error, the second from the save the first one wrote.
/// </summary>
public class SavePropertyTests
{
    private const double Session = 30;

    [Fact]
    public void A_game_written_save_with_fields_changed_at_random_gives_a_kept_aside_file_or_a_farm_that_plays()
    {
        Gen.Select(Gen.Int, Gen.Int[1, 6]).Select((seed, changes) => Damage(seed, changes)).Sample(Check, iter: 16);
    }

    // Changes fields of a save the game wrote: a new number, a big or negative amount, null, text,
    // true, an empty object or list, or the field removed.
    private static byte[] Damage(int seed, int changes)
    {
        var random = new Random(seed);
        var save = SaveFixture.GameWrittenJson();
        for (int i = 0; i < changes; i++)
        {
            var fields = new List<(JsonObject Parent, string Name)>();
            Collect(save, fields);
            var (parent, name) = fields[random.Next(fields.Count)];
            switch (random.Next(8))
            {
                case 0: parent[name] = random.Next(-3, 300); break;
                case 1: parent[name] = random.Next(int.MinValue, int.MaxValue); break;
                case 2: parent[name] = (random.NextInt64(long.MinValue, long.MaxValue)).ToString(System.Globalization.CultureInfo.InvariantCulture); break;
                case 3: parent[name] = null; break;
                case 4: parent[name] = "x"; break;
                case 5: parent[name] = true; break;
                case 6: parent[name] = random.Next(2) == 0 ? new JsonObject() : new JsonArray(); break;
                default: parent.Remove(name); break;
            }
        }
        return System.Text.Encoding.UTF8.GetBytes(save.ToJsonString());
    }

    private static void Collect(JsonObject o, List<(JsonObject, string)> fields)
    {
        foreach (var (name, value) in o.ToList())
        {
            fields.Add((o, name));
            if (value is JsonObject inner) Collect(inner, fields);
        }
    }

    internal static void Check(byte[] bytes)
    {
        var dir = SaveFixture.NewDir();
        try
        {
            File.WriteAllBytes(SaveFixture.SavePath(dir), bytes);
            var first = new TestGame(dir);
            first.Seconds(Session);
            Assert.Empty(first.Engine.Errors);
            var problems = first.Engine.Saves.Problems;
            if (problems.Any(p => p.Kind == SaveProblemKind.Unreadable))
            {
                var kept = Assert.Single(SaveFixture.Kept(dir, "unreadable"));
                Assert.Equal(bytes, File.ReadAllBytes(kept));
                Assert.Equal(0, first.Manager.playerData.LevelStage);
                Assert.NotNull(SaveFixture.Saved(dir));
                SaveFixture.End(first);
                return;
            }
            Assert.All(problems, p => Assert.Equal(SaveProblemKind.Repaired, p.Kind));
            if (problems.Count > 0) Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(SaveFixture.Kept(dir, "repaired"))));
            first.Engine.SetFocus(false);
            SaveFixture.End(first);

            var second = new TestGame(dir);
            second.Seconds(Session);
            Assert.Empty(second.Engine.Errors);
            Assert.Empty(second.Engine.Saves.Problems);
            SaveFixture.End(second);
        }
        finally { SaveFixture.Delete(dir); }
    }
}

/// <summary>The same property for bytes of any kind; a class of its own so both run side by side.</summary>
public class SaveBytesPropertyTests
{
    [Fact]
    public void Any_bytes_in_the_save_give_a_kept_aside_file_or_a_farm_that_plays()
    {
        Gen.Byte.Array[0, 2000].Sample(SavePropertyTests.Check, iter: 8);
    }
}
