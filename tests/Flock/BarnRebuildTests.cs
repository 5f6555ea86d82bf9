/*
 * Runs a started game and checks what its GameManager shows for barns and eggs. The barn tests
 * write levels and chicken counts straight into the records, call SetAmountChickenText to refresh
 * the view, and then read the text, the sprites and the shown pictures. Closing a full barn takes
 * time, so those tests also let the game run between the refresh and the check. The last two tests
 * do the same for the egg rate text and the egg pictures, each with its own refresh call.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Flock;

public class BarnRebuildTests
{
    /// <summary>
    /// The canvas is found through the parent of the red arrow button, so moving that button in the
    /// hierarchy breaks this lookup.
    /// </summary>
    private static CanvasUpgrade CanvasOf(DoorSubway barn) => barn.ButtonRedArrow!.Placement.Parent!.Owner.Lookup<CanvasUpgrade>()!;

    [Fact]
    public void A_first_start_makes_a_record_per_barn_and_shows_A_built_B_next_and_the_rest_locked()
    {
        using var game = FlockFixture.Started();
        var gm = game.Manager;
        // Compares order as well as content: the records must come in the order of the barn list.
        Assert.Equal(gm.ListBarn.Select(b => b.ID), gm.DictionaryAllBarns.Keys);
        Assert.All(gm.DictionaryAllBarns.Values, r => Assert.Equal((0, 0), (r.Level, r.CurrentAmount)));
        for (int i = 0; i < gm.ListBarn.Count; i++)
        {
            var barn = gm.ListBarn[i];
            // Exactly one of the three views is shown per barn, chosen by its place in the list:
            // the first built, the second on offer, the others locked.
            Assert.Equal((i == 0, i == 1, i > 1), (barn.Atlevel!.IsShown, barn.AtBelowlevel_1!.IsShown, barn.AtBelowlevel!.IsShown));
            Assert.Equal(i <= 1, CanvasOf(barn).Owner.IsShown);
        }
        // Barn A takes chickens at level 0: a new farm runs by itself.
        Assert.True(gm.BarnCapacity(0) > 0);
    }

    // One barn A at level 60 on a flat curve of 100: 100 x 1.5 = 150.
    private static (TestGame game, DoorSubway barn) BarnAtSixty()
    {
        // The caller gets the running game along with the barn and has to dispose it.
        var game = FlockFixture.Started();
        var gm = game.Manager;
        FlockFixture.BarnCapacity(gm, "100");
        // Records of other barns would add their own capacity to the shown total, so only barn A
        // is kept.
        gm.DictionaryAllBarns.Clear();
        gm.DictionaryAllBarns[IDProp.A] = new PropData { IDProp = IDProp.A, Level = 60 };
        return (game, gm.ListBarn[0]);
    }

    [Fact]
    public void A_barn_at_level_60_holds_150_and_closes_two_and_a_half_seconds_after_it_fills()
    {
        var (game, barn) = BarnAtSixty();
        using var _ = game;
        var gm = game.Manager;
        // Pictures go by level / 50 in whole numbers, so level 60 uses row 1.
        var row = gm.DictionaryAllBarnsOpenCloseSprite[1];
        Assert.Equal(150, gm.BarnCapacity(60));
        gm.DictionaryAllBarns[IDProp.A].CurrentAmount = 149;
        gm.SetAmountChickenText(barn);
        Assert.Equal(GameManager.ConvertToSuffix(149) + "/" + GameManager.ConvertToSuffix(150), gm.ChickenCountText.Text);
        Assert.Same(row.BarnOpen, barn.SpriteBarn!.Sprite);
        Assert.Same(barn.DictionaryAllBarnsSpriteRenderer[1], barn.SpriteBarn);

        gm.DictionaryAllBarns[IDProp.A].CurrentAmount = 150;
        gm.SetAmountChickenText(barn);
        // The two waits close in on the delay of 2.5 s: still open after 2.4 s, closed after 2.6
        // s.
        game.Seconds(2.4);
        Assert.Same(row.BarnOpen, barn.SpriteBarn.Sprite);
        game.Seconds(0.2);
        Assert.Same(row.BarnClose, barn.SpriteBarn.Sprite);
    }

    [Fact]
    public void A_barn_upgraded_within_the_closing_wait_still_closes_until_the_next_chicken_comes_in()
    {
        var (game, barn) = BarnAtSixty();
        using var _ = game;
        var gm = game.Manager;
        var record = gm.DictionaryAllBarns[IDProp.A];
        record.CurrentAmount = 150;
        gm.SetAmountChickenText(barn);
        game.Seconds(1);
        // The upgrade comes 1 s into the wait, which ends during the next 2 s. Level 100 gives 100
        // x 2 = 200 places and row 100 / 50 = 2, so the barn closes although it has room, and with
        // the new row's picture.
        record.Level = 100; // room again: 200
        game.Seconds(2);
        Assert.Same(gm.DictionaryAllBarnsOpenCloseSprite[2].BarnClose, barn.SpriteBarn!.Sprite); // closes with the level it has then
        record.CurrentAmount++;
        gm.SetAmountChickenText(barn);
        Assert.Same(gm.DictionaryAllBarnsOpenCloseSprite[2].BarnOpen, barn.SpriteBarn!.Sprite);
    }

    [Fact]
    public void An_unbought_barn_adds_its_level_0_capacity_to_the_shown_total()
    {
        var (game, barn) = BarnAtSixty();
        using var _ = game;
        var gm = game.Manager;
        // A new record is at level 0 and holds the plain 100 of the curve, so the total is 150 +
        // 100 = 250.
        gm.DictionaryAllBarns[IDProp.B] = new PropData { IDProp = IDProp.B };
        gm.SetAmountChickenText(barn);
        Assert.EndsWith("/" + GameManager.ConvertToSuffix(250), gm.ChickenCountText.Text);
    }

    /// <summary>
    /// Whole-number division picks the row: 49 / 50 = 0, 50 / 50 = 1, 150 / 50 = 3.
    /// </summary>
    [Theory]
    [InlineData(49, 0)]
    [InlineData(50, 1)]
    [InlineData(150, 3)]
    public void A_barn_shows_the_picture_of_its_level_over_50(int level, int row)
    {
        using var game = FlockFixture.Started();
        var gm = game.Manager;
        var barn = gm.ListBarn[0];
        gm.DictionaryAllBarns[IDProp.A].Level = level;
        gm.SetAmountChickenText(barn);
        // The pictures of the other rows must be hidden too, or two barns would be drawn over each
        // other.
        foreach (var (key, picture) in barn.DictionaryAllBarnsSpriteRenderer)
            Assert.Equal(key == row, picture.Owner.IsShown);
        Assert.Same(barn.DictionaryAllBarnsSpriteRenderer[row], barn.SpriteBarn);
    }

    /// <summary>
    /// The first row is 10 x 1.25 = 12.5, shown as 12; without a bonus the rate equals the number
    /// of chickens.
    /// </summary>
    [Theory]
    [InlineData(10, 25f, "12")] // 12.5 truncated
    [InlineData(0, 25f, "0")]
    [InlineData(7, 0f, "7")]
    public void The_egg_rate_text_is_the_chickens_times_the_laying_bonus(int chickens, float bonusPercent, string rate)
    {
        using var game = FlockFixture.Started();
        var gm = game.Manager;
        var item = gm.ListAllResearchItem.First(r => r.DescriptionResearch_ == DescriptionResearch.IncreaseEggRate);
        // All research is set to level 0 first, so that no other item can add to the bonus under
        // test.
        foreach (var r in gm.ListAllResearchItem) gm.DictionaryAllResearchLevel[r.Name] = 0;
        gm.DictionaryAllResearchLevel[item.Name] = 1;
        // Dividing by the tier makes one level of this item come to bonusPercent whatever its
        // tier; the lower bound of 1 avoids a division by zero.
        gm.DescriptionOf(DescriptionResearch.IncreaseEggRate).ValueAdded = bonusPercent / Math.Max(1, (int)item.Tier_);
        gm.SetAmountEggText(chickens);
        Assert.Equal(rate + "/SEC", gm.EggCountText.Text);
    }

    [Fact]
    public void The_egg_kind_picture_goes_on_the_images_and_every_pooled_egg_tray_and_stack_marker()
    {
        using var game = FlockFixture.Started();
        var gm = game.Manager;
        gm.playerData.LevelStage = 2;
        gm.ChangeAllEggSpirte();
        var s = gm.ListAllNewEggData[2].SpriteEgg;
        Assert.Same(s, gm.EggImage.Sprite);
        var eggs = gm.PoolEgg.ListAllFlowers.Append(gm.PoolEgg.PrefabFlower);
        Assert.All(eggs, e => Assert.Same(s, e.Lookup<SpriteView>()!.Sprite));
        // Trays carry their EggBox themselves, while a stack marker has it on its first child,
        // hence the extra step for the markers.
        var boxes = gm.PoolEggTray.ListAllFlowers.Concat(gm.PoolEggTrayCenter.ListAllFlowers)
            .Append(gm.PoolEggTray.PrefabFlower).Append(gm.PoolEggTrayCenter.PrefabFlower)
            .Concat(gm.PoolParentEggStack.ListAllFlowers.Append(gm.PoolParentEggStack.PrefabFlower).Select(m => m.Placement.ChildAt(0).Owner))
            .Select(o => o.Lookup<EggBox>()!).ToList();
        var images = boxes.SelectMany(b => b.ListAllEggInBox).ToList();
        // Assert.All passes on an empty list, so the boxes must be shown to hold images first.
        Assert.NotEmpty(images);
        Assert.All(images, e => Assert.Same(s, e.Lookup<SpriteView>()!.Sprite));
    }
}
