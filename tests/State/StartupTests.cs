/*
 * Follows GameManager from its first frame to its saves. The first frame loads the record or
 * starts a new game; the wallet variables then take a -1 placeholder and, a little later, the real
 * amounts, which guarantees a change event for the texts. A focus loss writes the save, and until
 * the real amounts are in the variables it must take them from the record. Tests of a second start
 * first play and save a game in a temporary folder, or write the file by hand, and then open a new
 * game on the same folder.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.State;

public class StartupTests
{
    /// <summary>Every value each wallet variable raised its change event with, in order.</summary>
    private sealed class WalletLog
    {
        public readonly List<BigInteger> Money = new();
        public readonly List<BigInteger> Diamonds = new();

        public WalletLog(GameManager m)
        {
            // The event hands over the variable itself, so its value is taken at once; a kept
            // reference would show only the latest amount.
            m.BigIntegerForBlackboard_.ValueEvent.Subscribe(v => Money.Add(((BigintegerVariable)v).Value));
            m.BigIntegerForBlackboardDiamond_.ValueEvent.Subscribe(v => Diamonds.Add(((BigintegerVariable)v).Value));
        }
    }

    /// <summary>
    /// Gives only a path, with a new name for each call so that tests cannot meet each other's
    /// saves. Tests that write a file by hand must create the folder first.
    /// </summary>
    private static string NewSaveDir() => Path.Combine(Path.GetTempPath(), "eggfarm-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Reads through a store and log of its own, so it sees what is on disk, and problems in this
    /// read do not land in the running game's log.
    /// </summary>
    private static PlayerData? Saved(string dir) => new SaveStore(dir, new EngineLog()).Read<PlayerData?>(GameManager.SaveKey, null);

    /// <summary>Runs a first game in <paramref name="dir"/> until it has started, lets <paramref name="change"/> alter it, and saves it by a focus loss.</summary>
    private static void SaveAGame(string dir, Action<GameManager> change)
    {
        // The half second matters: before the amounts are pushed, a focus loss saves those of the
        // record, and a wallet change made by the caller would be lost.
        var first = new TestGame(dir);
        first.Seconds(0.5);
        change(first.Manager);
        first.Engine.SetFocus(false);
        // The folder has to outlast this game, because callers open it again for the second start.
        first.Engine.Dispose();
    }

    [Fact]
    public void First_start_saves_the_scene_record_gives_300_and_100_and_pushes_them_through_minus_one()
    {
        using var game = new TestGame();
        var m = game.Manager;
        var wallet = new WalletLog(m);

        // With no save found, this one frame writes the scene's record, then fills the research
        // levels and gives the 300 and 100.
        game.Frames(1);
        var saved = Saved(game.SaveDir);
        Assert.NotNull(saved);
        // Written before the new-game amounts were given: the scene's record and the variables' values.
        Assert.False(saved.isAlreadyStart);
        Assert.Equal(BigInteger.Zero, saved.Money);
        // The saved dictionary is empty while the live one has an entry for each research item,
        // which shows that the filling comes after the write.
        Assert.Empty(saved.DictionaryAllResearchLevel);
        Assert.Equal(m.ListAllResearchItem.Count, m.DictionaryAllResearchLevel.Count);
        Assert.True(m.playerData.isAlreadyStart);
        Assert.Equal(new BigInteger(300), m.playerData.Money);
        Assert.Equal(new BigInteger(100), m.playerData.Diamond);

        // The steps bracket the two pushes: nothing yet at about 0.15 s, -1 by 0.25 s, still -1 at
        // 0.35 s, and the real amounts by 0.45 s.
        game.Seconds(0.15);
        Assert.Empty(wallet.Money);
        game.Seconds(0.1);
        Assert.Equal(BigInteger.MinusOne, m.BigIntegerForBlackboard_.Value);
        Assert.Equal(BigInteger.MinusOne, m.BigIntegerForBlackboardDiamond_.Value);
        Assert.Equal("-1", m.MoneyText.Text);
        Assert.Equal("-1", m.DiamondText.Text);
        game.Seconds(0.1);
        Assert.Equal(BigInteger.MinusOne, m.BigIntegerForBlackboard_.Value);
        game.Seconds(0.1);
        Assert.Equal(new BigInteger[] { -1, 300 }, wallet.Money);
        Assert.Equal(new BigInteger[] { -1, 100 }, wallet.Diamonds);
        Assert.Equal("300", m.MoneyText.Text);
        Assert.Equal("100", m.DiamondText.Text);
        // The manager's handler and this test's listener: Ready subscribed its handler once.
        Assert.Equal(2, m.BigIntegerForBlackboard_.ValueEvent.Count);
        Assert.Empty(game.Engine.Errors);
        Assert.Contains(game.Engine.Publisher.Calls, c => c == "ReportLevelStarted kind=0 level=1 custom=none text=''");
    }

    [Fact]
    public void Second_start_reads_the_saved_game_without_saving_and_pushes_its_amounts()
    {
        var dir = NewSaveDir();
        SaveAGame(dir, m => m.BigIntegerForBlackboard_.Value = 12345);
        var before = File.ReadAllText(Path.Combine(dir, GameManager.SaveKey + ".json"));

        using var game = new TestGame(dir);
        var wallet = new WalletLog(game.Manager);
        // By now the save is loaded and the placeholder is out. Identical file text shows that
        // neither step wrote anything.
        game.Seconds(0.3);
        Assert.Equal(before, File.ReadAllText(Path.Combine(dir, GameManager.SaveKey + ".json")));
        game.Seconds(0.2);
        Assert.Equal(new BigInteger[] { -1, 12345 }, wallet.Money);
        // The first game changed only the money, so the diamonds are still the 100 of a new game.
        Assert.Equal(new BigInteger[] { -1, 100 }, wallet.Diamonds);
        Assert.True(game.Manager.playerData.isAlreadyStart);
        Assert.Equal(new BigInteger(12345), game.Manager.BigIntegerForBlackboard_.Value);
        Assert.Empty(game.Engine.Errors);
    }

    [Fact]
    public void A_saved_minus_one_is_repaired_to_0_so_the_placeholder_is_followed_by_a_second_change()
    {
        var dir = NewSaveDir();
        SaveAGame(dir, m => m.BigIntegerForBlackboard_.Value = -1);
        using var game = new TestGame(dir);
        var wallet = new WalletLog(game.Manager);
        game.Seconds(0.5);
        // A variable raises its event only when its value changes. A loaded -1 pushed after the -1
        // placeholder would raise nothing, so loading turns it into 0 and both events occur.
        Assert.Equal(new BigInteger[] { -1, 0 }, wallet.Money);
        Assert.Equal(new BigInteger[] { -1, 100 }, wallet.Diamonds);
        Assert.Single(game.Engine.Saves.Problems, p => p.Kind == SaveProblemKind.Repaired);
    }

    [Fact]
    public void Losing_focus_saves_each_time_and_gaining_focus_does_not()
    {
        using var game = new TestGame();
        game.Seconds(0.5);
        var path = Path.Combine(game.SaveDir, GameManager.SaveKey + ".json");

        game.Manager.BigIntegerForBlackboard_.Value = 111;
        game.Engine.SetFocus(false);
        Assert.Equal(new BigInteger(111), Saved(game.SaveDir)!.Money);
        game.Manager.BigIntegerForBlackboard_.Value = 222;
        // Focus was not regained since the last loss, yet this second loss must save again.
        game.Engine.SetFocus(false);
        Assert.Equal(new BigInteger(222), Saved(game.SaveDir)!.Money);

        // With the file gone, any write by the focus gain or the second after it would bring it
        // back.
        File.Delete(path);
        game.Engine.SetFocus(true);
        game.Seconds(1);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_focus_loss_before_the_loaded_amounts_are_pushed_keeps_them_in_the_save()
    {
        var dir = NewSaveDir();
        SaveAGame(dir, m => { m.BigIntegerForBlackboard_.Value = 12345; m.BigIntegerForBlackboardDiamond_.Value = 77; });
        using var game = new TestGame(dir);

        // After one frame the save is loaded, but its amounts are only in the record; the
        // variables have not received them yet.
        game.Frames(1);
        game.Engine.SetFocus(false);
        Assert.Equal(new BigInteger(12345), Saved(dir)!.Money);
        game.Seconds(0.25);
        Assert.Equal(BigInteger.MinusOne, game.Manager.BigIntegerForBlackboard_.Value);
        // The variables hold -1 at this moment. Saving them as they are would destroy 12345 and
        // 77.
        game.Engine.SetFocus(false);
        Assert.Equal(new BigInteger(12345), Saved(dir)!.Money);
        Assert.Equal(new BigInteger(77), Saved(dir)!.Diamond);

        // Half a second in all has passed and the amounts are pushed, so from here a save takes
        // the variable's value again.
        game.Seconds(0.25);
        game.Manager.BigIntegerForBlackboard_.Value = 500;
        game.Engine.SetFocus(false);
        Assert.Equal(new BigInteger(500), Saved(dir)!.Money);
    }

    [Fact]
    public void A_focus_loss_before_the_saved_game_is_read_leaves_it_untouched()
    {
        var dir = NewSaveDir();
        SaveAGame(dir, m => m.BigIntegerForBlackboard_.Value = 4321);
        var before = File.ReadAllText(Path.Combine(dir, GameManager.SaveKey + ".json"));
        using var game = new TestGame(dir);

        game.Engine.SetFocus(false); // before the first frame: the manager has not loaded yet
        // Writing now would replace 4321 with a record that was never loaded. The unchanged text,
        // and the later start with 4321, show that nothing was written.
        Assert.Equal(before, File.ReadAllText(Path.Combine(dir, GameManager.SaveKey + ".json")));
        game.Seconds(0.5);
        Assert.Equal(new BigInteger(4321), game.Manager.BigIntegerForBlackboard_.Value);
    }

    [Fact]
    public void A_focus_loss_during_a_first_start_saves_the_new_game_amounts_not_minus_one()
    {
        using var game = new TestGame();
        // The real amounts are not pushed yet, so 300 and 100 can only come from the record. The
        // start flag is now true, unlike in the save written before the new-game amounts were
        // given.
        game.Seconds(0.25);
        game.Engine.SetFocus(false);
        var saved = Saved(game.SaveDir)!;
        Assert.Equal(new BigInteger(300), saved.Money);
        Assert.Equal(new BigInteger(100), saved.Diamond);
        Assert.True(saved.isAlreadyStart);
    }

    /// <summary>
    /// The cases fail at different depths: text that is not JSON, valid JSON holding no record, an
    /// amount that is not a number, and a barn under a letter that cannot be read.
    /// </summary>
    [Theory]
    [InlineData("this is not a saved game")]
    [InlineData("null")]
    [InlineData("{\"Money\": \"twelve\"}")]
    [InlineData("{\"DictionaryAllBarns\": {\"Z\": {}}}")]
    public void An_unreadable_save_is_kept_aside_and_a_new_game_starts_with_a_notice(string content)
    {
        var dir = NewSaveDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, GameManager.SaveKey + ".json"), content);

        using var game = new TestGame(dir);
        game.Seconds(0.5);
        Assert.Empty(game.Engine.Errors);
        Assert.Equal(new BigInteger(300), game.Manager.BigIntegerForBlackboard_.Value);
        Assert.Equal(new BigInteger(100), game.Manager.BigIntegerForBlackboardDiamond_.Value);
        // The bad file is set aside under another name with its content intact, and a fresh save
        // stands under the normal key.
        var kept = Directory.GetFiles(dir, GameManager.SaveKey + ".unreadable-*.json");
        Assert.Single(kept);
        Assert.Equal(content, File.ReadAllText(kept[0]));
        Assert.NotNull(Saved(dir));

        var notice = game.Engine.FindObject("SaveProblemText")!;
        Assert.True(notice.ActiveInTree);
        Assert.Equal(FarmScene.SaveProblemMessage, notice.Lookup<TextLabel>()!.Text);
        // The notice takes itself away; 13 seconds later it must be gone.
        game.Seconds(13);
        Assert.False(notice.ActiveInTree);
    }

    [Fact]
    public void A_readable_save_without_dictionaries_starts_with_empty_ones()
    {
        var dir = NewSaveDir();
        Directory.CreateDirectory(dir);
        // Dictionaries absent from the file would be null, as in a new record, so loading has to
        // supply them before the research levels are filled in.
        File.WriteAllText(Path.Combine(dir, GameManager.SaveKey + ".json"), "{\"isAlreadyStart\": true, \"Money\": \"42\", \"Diamond\": \"5\"}");
        using var game = new TestGame(dir);
        game.Seconds(0.5);
        Assert.Empty(game.Engine.Errors);
        Assert.Equal(new BigInteger(42), game.Manager.BigIntegerForBlackboard_.Value);
        Assert.Equal(game.Manager.ListAllResearchItem.Count, game.Manager.DictionaryAllResearchLevel.Count);
    }

    [Fact]
    public void Research_items_missing_from_the_save_are_added_at_level_0_and_stored_levels_stay()
    {
        var dir = NewSaveDir();
        string kept = "";
        SaveAGame(dir, m =>
        {
            kept = m.ListAllResearchItem[1].Name;
            // Leaves one item the scene still has and one it does not, so the next start meets
            // both a missing and an unknown name.
            m.DictionaryAllResearchLevel.Clear();
            m.DictionaryAllResearchLevel[kept] = 3;
            m.DictionaryAllResearchLevel["an item the designer removed"] = 2;
        });
        Assert.Equal(2, Saved(dir)!.DictionaryAllResearchLevel.Count);

        using var game = new TestGame(dir);
        game.Seconds(0.5);
        var levels = game.Manager.DictionaryAllResearchLevel;
        foreach (var item in game.Manager.ListAllResearchItem)
            Assert.Equal(item.Name == kept ? 3 : 0, levels[item.Name]);
        // Names without a matching item are carried along and not pruned, so their level is not
        // lost.
        Assert.Equal(2, levels["an item the designer removed"]);
        Assert.Empty(game.Engine.Errors);
    }

    /// <summary>
    /// The amounts step past the integer types: 1500 fits an int, 3000000000 exceeds it, and
    /// 12000000000000000000 exceeds a long.
    /// </summary>
    [Theory]
    [InlineData("1500", "1.5k")]
    [InlineData("3000000000", "3b")]
    [InlineData("12000000000000000000", "12ab")]
    public void The_egg_store_label_shows_the_store_whatever_its_size(string eggs, string pointText)
    {
        var dir = NewSaveDir();
        SaveAGame(dir, m => m.playerData.AllEggInTray = BigInteger.Parse(eggs, System.Globalization.CultureInfo.InvariantCulture));
        // The game runs inside the culture, because the label is formatted during the frame and
        // not when its text is read.
        var text = Cultures.Under(Cultures.Point, () =>
        {
            using var game = new TestGame(dir);
            game.Frames(1);
            Assert.Empty(game.Engine.Errors);
            return game.Manager.TextShowAmountEgg.Text;
        });
        Assert.Equal(pointText, text);
    }

    [Fact]
    public void Loaded_records_are_shared_by_both_dictionary_sets_until_the_next_save()
    {
        var dir = NewSaveDir();
        SaveAGame(dir, m => m.DictionaryAllBarns[IDProp.C] = new PropData { IDProp = IDProp.C, Level = 2 });
        using var game = new TestGame(dir);
        game.Frames(1);
        var m = game.Manager;
        // Loading gives each set its own dictionary but the same record objects, so a new level is
        // seen in both.
        m.DictionaryAllBarns[IDProp.C].Level = 9;
        Assert.Equal(9, m.playerData.DictionaryAllBarns[IDProp.C].Level);
        // A letter past the farm's barns, so the rebuild never made its record.
        m.DictionaryAllBarns[IDProp.P] = new PropData { IDProp = IDProp.P };
        Assert.False(m.playerData.DictionaryAllBarns.ContainsKey(IDProp.P));
        // Saving copies the working set over, which brings the added barn into the player's
        // record, again as the same object.
        m.saveAllData();
        Assert.Same(m.DictionaryAllBarns[IDProp.P], m.playerData.DictionaryAllBarns[IDProp.P]);
    }
}
