/*
 * Checks the research panel's two pages, ordinary and legendary: which rows they build, how the
 * list is sized and scrolled, and what a row shows for its level and price. Tests set levels and
 * balances through WalletGame, open a page through the panel's canvas and read the resulting
 * ResearchElement rows. Rows are made on the first opening of their page and kept afterwards, so
 * changes to the item list must come before that opening. While a page is open, a wallet change
 * refreshes its rows, unless the camera is being dragged.
 */
using EggFarm.Game;
using EggFarm.Platform;
using EggFarm.Tests.State;
using EggFarm.Tests.Wallet;

namespace EggFarm.Tests.Research;

public class ResearchPageTests
{
    private static PanelUpgradeResearch Panel(WalletGame w) => w.M.PanelUpgradeResearch_;
    private static void Open(WalletGame w, bool legendary) => Panel(w).CanvasUpgrade_.UpdateInfoPanelResearchCenter(legendary);
    /// <summary>
    /// The scrolling container is the rect on the same object that parents the rows. Its ExtraSize
    /// gives the list's size and its PinPosition the scroll offset.
    /// </summary>
    private static UiRect Container(WalletGame w) => Panel(w).ParentForElement.Owner.Lookup<UiRect>()!;

    private static ResearchElement Row(WalletGame w, string name)
    {
        var p = Panel(w);
        // Both lists are searched, so the caller need not name the page, but that page must have
        // been opened or the row does not exist yet. Single also fails if an item was given two
        // rows.
        return p.ListAllOrdinary.Concat(p.ListAllLegendary).Select(o => o.Lookup<ResearchElement>()!).Single(e => e.ID_ == name);
    }

    /// <summary>The ordinary page's rows as "Level n" for a title and the item's name otherwise.</summary>
    private static string[] OrdinaryRows(WalletGame w) =>
        Panel(w).ListAllOrdinary.Select(o =>
        {
            var e = o.Lookup<ResearchElement>()!;
            return e.ID_ == "" ? e.TitleText.Text : e.ID_;
        }).ToArray();

    [Theory]
    [InlineData("A:2 B:1 C:3 D:1", "Level 1,B,D,Level 2,A,Level 3,C")]
    [InlineData("A:2 B:3 C:2", "A,C,Level 3,B")]
    [InlineData("A:5 B:4", "Level 4,B,Level 5,A")]
    public void Ordinary_rows_go_by_tier_in_list_order_with_a_title_where_the_tier_changes(string items, string rows)
    {
        using var w = new WalletGame();
        var m = w.M;
        // The stock items are replaced before the first opening, because the rows are built then.
        // Each new item also gets a level entry of 0 for its row to read.
        m.ListAllResearchItem.Clear();
        foreach (var item in items.Split(' '))
        {
            var parts = item.Split(':');
            m.ListAllResearchItem.Add(new ResearchData { Name = parts[0], Title_ = "Item " + parts[0], Tier_ = (PropTier)int.Parse(parts[1]), DescriptionResearch_ = DescriptionResearch.IncreaseEggRate });
            m.DictionaryAllResearchLevel[parts[0]] = 0;
        }

        Open(w, false);
        Assert.Equal(rows.Split(','), OrdinaryRows(w));
        Assert.All(Panel(w).ListAllOrdinary, o => Assert.True(o.ActiveInTree));
        Assert.All(Panel(w).ListAllOrdinary, o => Assert.Same(Panel(w).ParentForElement, o.Placement.Parent));
        int n = m.ListAllResearchItem.Count;
        // The height grows with the items and not with the titles. Four items give 4 × 246.1 +
        // 717.9 + 578.5 = 2280.8, and the last term is the same for one title as for three.
        Assert.Equal(new Vector2(975.2f, n * 246.1f + 717.9f + 578.5f), Container(w).ExtraSize);
    }

    [Fact]
    public void Each_page_makes_its_rows_once_and_hides_the_other_pages_rows()
    {
        using var w = new WalletGame();
        var p = Panel(w);
        int legendary = w.M.ListAllResearchItem.Count(i => i.Tier_ == PropTier.Legendary);

        // Opening the same page twice must not double its rows.
        Open(w, true);
        Open(w, true);
        Assert.Equal(legendary, p.ListAllLegendary.Count);
        // The legendary page has no tier titles, and its height lacks the 578.5 that the ordinary
        // page adds.
        Assert.Equal(new Vector2(975.2f, legendary * 246.1f + 717.9f), Container(w).ExtraSize);
        Assert.True(p.LegendaryNotResetTextPrefab.IsShown);
        Assert.Equal(p.ColorLegendary, p.BackgroundOutside.Shade);
        Assert.Empty(p.ListAllOrdinary);

        Open(w, false);
        // A copy is taken because the panel's own list would be compared with itself later. The
        // assertion then shows that the same row objects survive the switches.
        var ordinary = p.ListAllOrdinary.ToList();
        Open(w, false);
        Open(w, true);
        Open(w, false);
        Assert.Equal(ordinary, p.ListAllOrdinary);
        Assert.Equal(legendary, p.ListAllLegendary.Count);
        Assert.All(p.ListAllLegendary, o => Assert.False(o.IsShown));
        Assert.All(p.ListAllOrdinary, o => Assert.True(o.IsShown));
        Assert.False(p.LegendaryNotResetTextPrefab.IsShown);
        Assert.Equal(p.ColorOrdinary, p.BackgroundOutside.Shade);
        // Titles share the list with the items and have an empty ID_, so they are left out of the
        // colour check.
        Assert.All(p.ListAllOrdinary.Select(o => o.Lookup<ResearchElement>()!).Where(e => e.ID_ != ""), e => Assert.Equal(p.ColorOrdinaryItem, e.Background.Shade));
    }

    [Fact]
    public void Switching_pages_scrolls_back_to_the_top_and_reopening_the_current_page_does_not()
    {
        using var w = new WalletGame();
        var p = Panel(w);
        // The panel starts with Tier1 as its page, so the first ordinary opening is not a switch.
        Assert.Equal(PropTier.Tier1, p.currentPage);
        Open(w, false);
        var scrolled = new Vector2(0, 300);
        Container(w).PinPosition = scrolled;
        Open(w, false);
        Assert.Equal(scrolled, Container(w).PinPosition);

        // The offset of 300 set on the ordinary page must be gone here: both pages share one
        // container, and a position kept from one could lie outside the other.
        Open(w, true);
        Assert.Equal(Vector2.Zero, Container(w).PinPosition);
        Assert.Equal(PropTier.Legendary, p.currentPage);
        Container(w).PinPosition = scrolled;
        Open(w, true);
        Assert.Equal(scrolled, Container(w).PinPosition);

        Open(w, false);
        Assert.Equal(Vector2.Zero, Container(w).PinPosition);
        Assert.Equal(PropTier.Tier1, p.currentPage);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_row_compares_its_price_with_its_own_currency_and_shows_its_icons(bool legendary)
    {
        using var w = new WalletGame();
        var m = w.M;
        var item = m.ListAllResearchItem.First(i => (i.Tier_ == PropTier.Legendary) == legendary);
        m.DictionaryAllResearchLevel[item.Name] = 1;
        var price = m.ConvertToValueFromLevelResearch(1, item.Tier_, item.DescriptionResearch_);
        // The two delegates let one body cover both currencies: pay sets the one the row charges,
        // and other sets the one it must ignore.
        Action<BigInteger> pay = legendary ? w.Diamonds : w.Money;
        Action<BigInteger> other = legendary ? w.Money : w.Diamonds;

        // The balance equals the price exactly, which is the lowest amount that turns the button
        // green.
        pay(price);
        other(0);
        Open(w, legendary);
        var row = Row(w, item.Name);
        Assert.True(row.ButtonGreen.IsShown);
        Assert.False(row.ButtonGray.IsShown);
        Assert.Equal(GameManager.ConvertToSuffix(price), row.PriceTextGreen.Text);
        Assert.All(row.ListImageCoin, i => Assert.Same(legendary ? row.spriteDiamond : row.spriteCoin, i.Sprite));
        Assert.Equal("1x", row.LevelXText.Text);

        // The open page follows the wallet.
        pay(price - 1);
        Assert.False(row.ButtonGreen.IsShown);
        Assert.True(row.ButtonGray.IsShown);
        Assert.Equal(GameManager.ConvertToSuffix(price), row.PriceTextGray.Text);
        // A huge balance in the wrong currency must not make the row affordable.
        other(BigInteger.Pow(10, 30));
        Assert.True(row.ButtonGray.IsShown);
    }

    [Fact]
    public void A_row_at_the_top_level_shows_max_a_full_bar_and_keeps_them()
    {
        using var w = new WalletGame();
        var m = w.M;
        var item = m.ListAllResearchItem.First(i => i.Tier_ != PropTier.Legendary);
        int top = m.DescriptionOf(item.DescriptionResearch_).MaxLevel;
        m.DictionaryAllResearchLevel[item.Name] = top;
        // Ample money rules out the price as the reason for the gray button.
        w.Money(BigInteger.Pow(10, 30));
        Open(w, false);
        var row = Row(w, item.Name);

        Assert.Equal("Max", row.PriceTextGray.Text);
        Assert.True(row.ButtonGray.IsShown);
        Assert.False(row.ButtonGreen.IsShown);
        Assert.True(row.IconMax.IsShown);
        Assert.Equal(0f, row.Bar.TopRightOffset.X);
        // Refreshing the button by itself must respect the top level too, or it would put a price
        // back in place of Max.
        row.SetButton();
        Assert.Equal("Max", row.PriceTextGray.Text);
        Assert.False(row.ButtonGreen.IsShown);

        // A level past the top, as a saved game can hold after the designer lowers it, shows as the top.
        m.DictionaryAllResearchLevel[item.Name] = top + 3;
        w.Money(BigInteger.Pow(10, 31));
        Assert.Equal("Max", row.PriceTextGray.Text);
        Assert.False(row.ButtonGreen.IsShown);
        Assert.Equal(0f, row.Bar.TopRightOffset.X);
    }

    [Theory]
    [InlineData(DescriptionResearch.IncreaseEggValue, PropTier.Tier2, 3, 5f, 10, "+30%", -588f)]
    [InlineData(DescriptionResearch.MultiplyEggValue, PropTier.Legendary, 2, 50f, 5, "x1", -504f)]
    [InlineData(DescriptionResearch.IncreaseEggRate, PropTier.Tier1, 0, 5f, 10, "+0%", -840f)]
    [InlineData(DescriptionResearch.ReduceFencePrice, PropTier.Tier3, 1, 1.5f, 10, "+4.5%", -756f)]
    public void A_row_shows_its_bonus_and_its_bar(DescriptionResearch effect, PropTier tier, int level, float valueAdded, int top, string bonus, float barRight)
    {
        using var w = new WalletGame();
        var m = w.M;
        var d = m.DescriptionOf(effect);
        d.ValueAdded = valueAdded;
        d.MaxLevel = top;
        // The level is stored under a key that no listed item has. SetElement finds it by that
        // key, so an existing row can be reused for any effect and tier.
        m.DictionaryAllResearchLevel["probe"] = level;
        Open(w, false);
        var row = Panel(w).ListAllOrdinary.Select(o => o.Lookup<ResearchElement>()!).First(e => e.ID_ != "");

        // The expected "+4.5%" has a decimal point, so the text is produced under a fixed culture
        // and not the machine's.
        string text = Cultures.Under(Cultures.Point, () =>
        {
            row.SetElement("Probe", Rgba.White, "probe", tier, effect);
            return row.PercentBarText.Text;
        });
        Assert.Equal(bonus, text);
        Assert.Equal(barRight, row.Bar.TopRightOffset.X, 3);
        Assert.Equal(level + "x", row.LevelXText.Text);
        Assert.Equal("Probe", row.TitleText.Text);
        Assert.Equal(m.GetDescriptionFromResearch(level, tier, effect), row.DescriptionText.Text);
    }

    [Fact]
    public void During_a_camera_drag_neither_an_opening_nor_a_wallet_refresh_changes_the_page()
    {
        using var w = new WalletGame();
        var m = w.M;
        var p = Panel(w);
        var camera = m.CameraSideScrollOrtho_;
        // Differing start and end positions count as a drag even though dragLength has not been
        // touched.
        camera.PositionStart = new Vector2(10, 10);
        camera.PositionEnd = new Vector2(40, 10);
        Open(w, false);
        Assert.False(p.Owner.IsShown);

        // With the positions equal again, dragLength alone has to block the opening. The cases
        // here put the limit between 0.2, which is let through, and 0.25, which is not.
        camera.PositionStart = camera.PositionEnd = Vector2.Zero;
        camera.dragLength = 0.25f;
        Open(w, false);
        Assert.False(p.Owner.IsShown);

        camera.dragLength = 0.2f;
        var item = m.ListAllResearchItem.First(i => i.Tier_ != PropTier.Legendary);
        var price = m.ConvertToValueFromLevelResearch(0, item.Tier_, item.DescriptionResearch_);
        w.Money(price - 1);
        Open(w, false);
        var row = Row(w, item.Name);
        Assert.True(row.ButtonGray.IsShown);

        // The wallet now covers the price exactly, so a refresh would turn the button green. Gray
        // shows that the refresh was skipped.
        camera.dragLength = 0.3f;
        w.Money(price);
        Assert.True(row.ButtonGray.IsShown);
        Assert.False(row.ButtonGreen.IsShown);
    }
}
