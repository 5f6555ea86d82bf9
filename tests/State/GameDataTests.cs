/*
 * Checks the game's JSON data from three sides: that the loaded tables are complete, that the
 * scene's manager receives them, and that their numbers give a playable balance. The last test
 * damages copies of the data folder and expects the loader to stop with a message that names the
 * file and the entry. The real folder is only read; every damaged copy lives in a temporary folder
 * that is deleted afterwards.
 */
using System.Text.Json.Nodes;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.State;

public class GameDataTests
{
    private static readonly GameData Data = GameData.Load();

    [Fact]
    public void The_data_covers_every_curve_kind_effect_tier_and_look()
    {
        // The counts are tied to the enums, so a new enum value without a curve in the data fails
        // here.
        Assert.Equal(150, Data.MaxLevel);
        Assert.Equal(Enum.GetValues<PriceType>().Length, Data.PriceCurves.Count);
        Assert.Equal(Enum.GetValues<CapacityType>().Length, Data.CapacityCurves.Count);
        Assert.Equal(Enum.GetValues<TimeType>().Length, Data.TimeCurves.Count);
        Assert.Equal(Enum.GetValues<PropTier>().Length, Data.ResearchPriceCurves.Count);
        foreach (var effect in Enum.GetValues<DescriptionResearch>())
        {
            Assert.Contains(Data.ResearchItems, i => i.Effect == effect);
            // The top level divides in the research price, so it has to be at least 1.
            Assert.Contains(Data.ResearchEffects, e => e.Effect == effect && e.MaxLevel >= 1);
        }
        foreach (var tier in Enum.GetValues<PropTier>()) Assert.Contains(Data.ResearchItems, i => i.Tier == tier);
        Assert.True(Data.EggKinds.Count >= 8);
        // Shell and speckle are compared as a pair: two kinds may share one colour but not both.
        Assert.Equal(Data.EggKinds.Count, Data.EggKinds.Select(e => (e.Shell, e.Speckle)).Distinct().Count());
        Assert.Equal(Data.EggKinds.Count, Data.EggKinds.Select(e => e.Title).Distinct().Count());
        // A look lasts 50 levels, so levels 0 to 150 need 150 / 50 + 1 = 4 looks, the last for
        // level 150 alone.
        Assert.True(Data.Looks.Count >= Data.MaxLevel / 50 + 1);
        Assert.True(Data.LaneGround.Count >= 4);
    }

    [Fact]
    public void The_scene_manager_gets_every_table_from_the_data()
    {
        using var game = new TestGame();
        var m = game.Manager;
        Assert.Equal(150, m.MaxLevel);
        // The keys are look numbers, level / 50, and must run from 0 without a gap. The art names
        // are the same for each look; only the open and the closed barn differ.
        for (int look = 0; look <= m.MaxLevel / 50; look++)
        {
            Assert.True(m.DictionaryAllFenceColor.ContainsKey(look));
            Assert.Equal("trough", m.DictionaryAllEatingTraySprite[look].Art);
            Assert.Equal("barn", m.DictionaryAllBarnsOpenCloseSprite[look].BarnOpen.Art);
            Assert.Equal("barn_closed", m.DictionaryAllBarnsOpenCloseSprite[look].BarnClose.Art);
            Assert.Equal("truck", m.DictionaryAllTruckSprite[look].Art);
        }
        for (int lanes = 0; lanes <= 3; lanes++) Assert.True(m.DictionaryAllExpandValue[lanes].height > 0);
        Assert.All(m.ListAllNewEggData, e => Assert.Equal("egg", e.SpriteEgg.Art));
        Assert.False(m.playerData.isAlreadyStart);
        Assert.NotNull(m.playerData.DictionaryAllTrains);
    }

    [Fact]
    public void The_numbers_make_an_idle_game_that_starts_by_itself()
    {
        using var game = new TestGame();
        game.Seconds(0.5);
        var m = game.Manager;
        // Reads the bare capacity curve, without research or the level multiplier.
        int Value(CapacityType kind, int level) => (int)m.DictionaryCapacity[kind].StatsProgression_.ValueForLevel(level);

        // Barn A holds chickens before anything is bought.
        Assert.True(Value(CapacityType.CapacityBarn, 0) > 0);
        // The first upgrades and unlocks are within the starting money.
        Assert.True(m.ConvertToValueFromLevel(1, PriceType.PriceFence) <= 300);
        Assert.True(m.ConvertToValueFromLevel(1, PriceType.PriceTray) <= 300);
        Assert.True(m.ConvertToValueFromLevel(1, PriceType.UnlockFence) <= 300);
        Assert.True(m.ConvertToValueFromLevel(0, PriceType.UnlockBuildBarn_NewTruck) <= 300);

        // Starts below any positive ratio, so the first comparison, at level 10, passes for any
        // ratio above 0.
        BigInteger lastRatio = 0;
        for (int level = 1; level <= m.MaxLevel; level++)
        {
            var gate = m.GetTimeProductGenerator(level, TimeType.FenceTime);
            var trough = m.GetTimeProductGenerator(level, TimeType.TrayTime);
            Assert.InRange(gate, 0.9f, 5.1f);
            Assert.InRange(trough, 0.9f, 5.1f);
            // Gate prices are cut to int.MaxValue, so a price equal to it would mean that the
            // curve has outgrown the range and upgrades have stopped getting dearer. Hence
            // strictly less.
            foreach (var kind in new[] { PriceType.PriceFence, PriceType.PriceTray, PriceType.PriceBarn, PriceType.PriceTruck, PriceType.ProfitFence, PriceType.ProfitTray })
                Assert.True(m.ConvertToValueFromLevel(level, kind) < int.MaxValue, $"{kind} at {level}");
            // 2.5 is the highest level multiplier, so even a multiplied capacity fits in an int.
            // The product is a double and cannot wrap around in the check itself.
            Assert.True(Value(CapacityType.CapacityBarn, level) * 2.5 < int.MaxValue);
            Assert.True(Value(CapacityType.CapacityTruck, level) * 2.5 < int.MaxValue);
            // Prices outgrow payouts.
            var ratio = m.ConvertToValueFromLevel(level, PriceType.PriceFence) * 1000 / m.ConvertToValueFromLevel(level, PriceType.ProfitFence);
            // Only every tenth level is compared, so the ratio may dip between neighbouring
            // levels. The factor of 1000 keeps three decimals in the whole-number division: 15 /
            // 10 counts as 1500, not 1.
            if (level % 10 == 0)
            {
                Assert.True(ratio > lastRatio, $"price / payout at {level}");
                lastRatio = ratio;
            }
        }
        // The research of the first tier is within reach, legendary research within the starting diamonds.
        var first = m.ListAllResearchItem.First(i => i.Tier_ == PropTier.Tier1);
        // Level 0 asks for the price of the first step, since the research price is read for the
        // level after the one given.
        Assert.True(m.ConvertToValueFromLevelResearch(0, PropTier.Tier1, first.DescriptionResearch_) < 1000);
        var legendary = m.ListAllResearchItem.First(i => i.Tier_ == PropTier.Legendary);
        Assert.True(m.ConvertToValueFromLevelResearch(0, PropTier.Legendary, legendary.DescriptionResearch_) <= 100);
        Assert.Empty(game.Engine.Errors);
    }

    /// <summary>A copy of the real data folder with one file changed.</summary>
    private static string BrokenCopy(string file, Func<string, string> change)
    {
        // A fresh name for each copy keeps tests that run side by side, or leftovers of an aborted
        // run, from mixing. The caller deletes the folder.
        var dir = Path.Combine(Path.GetTempPath(), "eggfarm-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(GameData.DefaultDirectory, "*.json"))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var path = Path.Combine(dir, file);
        // A file name that is not in the folder changes nothing, and the copy then loads like the
        // real data.
        if (File.Exists(path)) File.WriteAllText(path, change(File.ReadAllText(path)));
        return dir;
    }

    /// <summary>
    /// Changes the parsed tree in place and writes it out again. The text stays well-formed JSON,
    /// so the loader has to object to the content and not to the syntax.
    /// </summary>
    private static string Edit(string json, Action<JsonNode> edit)
    {
        var node = JsonNode.Parse(json)!;
        edit(node);
        return node.ToJsonString();
    }

    /// <summary>
    /// Each row holds a label, the file to damage and the fragments the error message must contain.
    /// The label selects the change in the test's switch, so a new row needs an arm there too;
    /// otherwise the test throws ArgumentException.
    /// </summary>
    public static TheoryData<string, string, string[]> Breakages => new()
    {
        { "missing", GameData.EggsFile, new[] { "eggs.json", "missing" } },
        { "malformed", GameData.CurvesFile, new[] { "curves.json", "JSON" } },
        { "unknown price kind", GameData.CurvesFile, new[] { "curves.json", "price.PriceGold", "PriceType" } },
        { "missing price kind", GameData.CurvesFile, new[] { "curves.json", "price.PriceTruck", "missing" } },
        { "unknown tier", GameData.ResearchFile, new[] { "research.json", "items[0].tier", "Tier9" } },
        { "numeric effect", GameData.ResearchFile, new[] { "research.json", "items[0].effect", "'3'" } },
        { "duplicate research name", GameData.ResearchFile, new[] { "research.json", "items[1].name" } },
        { "bad colour", GameData.EggsFile, new[] { "eggs.json", "eggs[2].shell" } },
        { "too few looks", GameData.FarmFile, new[] { "farm.json", "looks" } },
        { "peak not a number", GameData.CurvesFile, new[] { "curves.json", "capacity.CapacityBarn.peak" } },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_data_file_stops_with_its_file_and_entry_named(string breakage, string file, string[] named)
    {
        // A JSON node can have only one parent, so the fence curve is cloned before it goes in
        // under a second key. The effect "3" is a string on purpose: .NET's enum parsing accepts
        // numbers in text, and the loader must refuse them. Removing look 3 leaves fewer than the
        // four looks that 150 levels need.
        Func<string, string> change = breakage switch
        {
            "missing" => _ => "",
            "malformed" => json => json[..(json.Length / 2)],
            "unknown price kind" => json => Edit(json, n => n["price"]!["PriceGold"] = n["price"]!["PriceFence"]!.DeepClone()),
            "missing price kind" => json => Edit(json, n => n["price"]!.AsObject().Remove("PriceTruck")),
            "unknown tier" => json => Edit(json, n => n["items"]![0]!["tier"] = "Tier9"),
            "numeric effect" => json => Edit(json, n => n["items"]![0]!["effect"] = "3"),
            "duplicate research name" => json => Edit(json, n => n["items"]![1]!["name"] = n["items"]![0]!["name"]!.GetValue<string>()),
            "bad colour" => json => Edit(json, n => n["eggs"]![2]!["shell"] = "blue"),
            "too few looks" => json => Edit(json, n => n["looks"]!.AsArray().RemoveAt(3)),
            "peak not a number" => json => Edit(json, n => n["capacity"]!["CapacityBarn"]!["peak"] = "ten"),
            _ => throw new ArgumentException(breakage),
        };
        var dir = BrokenCopy(file, change);
        try
        {
            // The change can only rewrite a file, so the missing one is deleted here, before the
            // load.
            if (breakage == "missing") File.Delete(Path.Combine(dir, file));
            var ex = Assert.Throws<GameDataException>(() => GameData.Load(dir));
            // All fragments must appear in the one message, so whoever edits the data learns both
            // the file and the place in it.
            foreach (var part in named) Assert.Contains(part, ex.Message);
        }
        finally
        {
            // Runs after a failed assertion too, so no damaged copy stays behind.
            Directory.Delete(dir, true);
        }
    }
}
