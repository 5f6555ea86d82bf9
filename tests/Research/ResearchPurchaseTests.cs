/*
 * Checks what buying research changes: the level, the wallet of the right currency, the farm
 * values derived from research, and the texts that show them. Most tests set a balance, open a
 * page to get the item's row, then buy through the row's button or by calling UpgradeResearch on
 * it. The row refreshes itself after a purchase, while the rest of the page is refreshed
 * separately and is skipped during a camera drag. The remaining tests drive the panel's buttons,
 * list scrolling and held presses through the engine.
 */
using System.Globalization;
using EggFarm.Game;
using EggFarm.Platform;
using EggFarm.Tests.Wallet;

namespace EggFarm.Tests.Research;

public class ResearchPurchaseTests
{
    private static PanelUpgradeResearch Panel(WalletGame w) => w.M.PanelUpgradeResearch_;

    private static ResearchElement OpenRow(WalletGame w, string name, bool legendary)
    {
        var p = Panel(w);
        // The page is opened first because its rows are created on opening. Calling this again for
        // another item on the same page returns a row from the same set, and rows fetched earlier
        // stay valid.
        p.CanvasUpgrade_.UpdateInfoPanelResearchCenter(legendary);
        return (legendary ? p.ListAllLegendary : p.ListAllOrdinary).Select(o => o.Lookup<ResearchElement>()!).Single(e => e.ID_ == name);
    }

    /// <summary>A click on the row's green button, through its scene binding.</summary>
    private static void ClickGreen(ResearchElement row)
    {
        // Invoking the binding works without any hit test, so the check that the button is active
        // stands in for what a real click would need.
        Assert.True(row.ButtonGreen.ActiveInTree);
        row.ButtonGreen.Lookup<UiButton>()!.OnClick.Invoke();
    }

    [Fact]
    public void Buying_egg_value_research_with_money_raises_the_egg_value_and_takes_the_price()
    {
        using var w = new WalletGame();
        var m = w.M;
        var item = m.ListAllResearchItem.First(i => i.DescriptionResearch_ == DescriptionResearch.IncreaseEggValue && i.Tier_ == PropTier.Tier1);
        var price = m.ConvertToValueFromLevelResearch(0, item.Tier_, item.DescriptionResearch_);
        // Paying the price must leave exactly 5, and the 77 diamonds set next must stay as they
        // are. Different remainders show which wallet was charged.
        w.Money(price + 5);
        w.Diamonds(77);
        float before = m.EggValue;
        var row = OpenRow(w, item.Name, legendary: false);

        ClickGreen(row);

        Assert.Equal(1, m.DictionaryAllResearchLevel[item.Name]);
        Assert.Equal(new BigInteger(5), m.BigIntegerForBlackboard_.Value);
        Assert.Equal(new BigInteger(77), m.BigIntegerForBlackboardDiamond_.Value);
        Assert.Equal("5", m.MoneyText.Text);
        // ValueAdded is a percentage, so an added value of 5 would multiply the egg value by 1.05.
        // No tier factor is needed because the item was picked from tier 1 and bought once.
        float bonus = m.DescriptionOf(item.DescriptionResearch_).ValueAdded / 100f;
        Assert.Equal(before * (1f + bonus), m.EggValue, 5);
        Assert.Equal(m.EggValue.ToString("G7", CultureInfo.CurrentCulture), m.EggValueText.Text);
        Assert.Equal("1x", row.LevelXText.Text);
        // The next level costs more than the 5 left: the row and the page were refreshed after the payment.
        Assert.True(row.ButtonGray.IsShown);
        Assert.False(row.ButtonGreen.IsShown);
        Assert.Empty(w.Game.Engine.Errors);
    }

    [Fact]
    public void Buying_legendary_research_takes_diamonds_and_leaves_money()
    {
        using var w = new WalletGame();
        var m = w.M;
        var item = m.ListAllResearchItem.First(i => i.Tier_ == PropTier.Legendary);
        var price = m.ConvertToValueFromLevelResearch(0, item.Tier_, item.DescriptionResearch_);
        // The diamonds cover the price exactly, so the purchase also tests the lowest sufficient
        // balance and must end at zero.
        w.Diamonds(price);
        w.Money(123);
        var row = OpenRow(w, item.Name, legendary: true);

        ClickGreen(row);

        Assert.Equal(1, m.DictionaryAllResearchLevel[item.Name]);
        Assert.Equal(BigInteger.Zero, m.BigIntegerForBlackboardDiamond_.Value);
        Assert.Equal(new BigInteger(123), m.BigIntegerForBlackboard_.Value);
        Assert.Equal("0", m.DiamondText.Text);
        // The refresh after the payment must keep the legendary page open and not fall back to the
        // ordinary one.
        Assert.Equal(PropTier.Legendary, Panel(w).currentPage);
        Assert.True(row.ButtonGray.IsShown);
    }

    [Fact]
    public void Research_raises_the_barn_capacity_and_the_egg_rate_text()
    {
        using var w = new WalletGame();
        var m = w.M;
        var barn = m.ListAllResearchItem.First(i => i.DescriptionResearch_ == DescriptionResearch.IncreaseCapacityBarn);
        var rate = m.ListAllResearchItem.First(i => i.DescriptionResearch_ == DescriptionResearch.IncreaseEggRate && i.Tier_ != PropTier.Legendary);
        m.DictionaryAllBarns[IDProp.A].Level = 60;
        // The egg rate depends on the number of chickens, so barn A gets 1000. With that count the
        // expected rate is the research factor times 1000, cut to a whole number.
        m.DictionaryAllBarns[IDProp.A].CurrentAmount = 1000;
        // Capacity is read for the same level 60 before and after, so a difference can come from
        // research alone.
        int capacityBefore = m.BarnCapacity(60);
        w.Money(BigInteger.Pow(10, 12));

        OpenRow(w, barn.Name, legendary: false).UpgradeResearch();
        OpenRow(w, rate.Name, legendary: false).UpgradeResearch();

        Assert.True(m.BarnCapacity(60) > capacityBefore);
        int expectedRate = Numbers.TruncateToInt32(m.GetAllPercent(DescriptionResearch.IncreaseEggRate) * 1000f);
        // Without a bonus the rate would be 1000, so this makes sure the purchase raised the
        // factor before the text is compared.
        Assert.True(expectedRate > 1000);
        Assert.Equal(GameManager.ConvertToSuffix(expectedRate) + "/SEC", m.EggCountText.Text);
    }

    [Fact]
    public void A_purchase_during_a_camera_drag_refreshes_its_own_row_but_not_the_page()
    {
        using var w = new WalletGame();
        var m = w.M;
        var ordinary = m.ListAllResearchItem.Where(i => i.Tier_ != PropTier.Legendary).ToList();
        var bought = ordinary[0];
        var neighbour = ordinary[1];
        var price = m.ConvertToValueFromLevelResearch(0, bought.Tier_, bought.DescriptionResearch_);
        var neighbourPrice = m.ConvertToValueFromLevelResearch(0, neighbour.Tier_, neighbour.DescriptionResearch_);
        // The sum is one short of both prices. The neighbour is affordable at first, but once the
        // first item is paid for, its price minus one is left.
        w.Money(price + neighbourPrice - 1);
        var row = OpenRow(w, bought.Name, legendary: false);
        var other = OpenRow(w, neighbour.Name, legendary: false);
        Assert.True(other.ButtonGreen.IsShown);

        // The drag starts after both rows were opened, as an opening during a drag would be
        // ignored.
        m.CameraSideScrollOrtho_.dragLength = 0.5f;
        row.UpgradeResearch();

        // The bought row shows its new level because it updates itself, whatever the camera does.
        Assert.Equal("1x", row.LevelXText.Text);
        Assert.Equal(neighbourPrice - 1, m.BigIntegerForBlackboard_.Value);
        // The neighbour is no longer affordable, but the page refresh was skipped: it shows what it showed.
        Assert.True(other.ButtonGreen.IsShown);
    }

    [Fact]
    public void A_purchase_completes_when_the_barns_hold_more_chickens_than_a_whole_number_can()
    {
        using var w = new WalletGame();
        var m = w.M;
        // Two barns at int.MaxValue add up to 4,294,967,294, which does not fit an int. The
        // purchase updates the egg rate from that total, so an overflow there could stop it
        // halfway.
        m.DictionaryAllBarns[IDProp.A].CurrentAmount = int.MaxValue;
        m.DictionaryAllBarns[IDProp.B].CurrentAmount = int.MaxValue;
        var item = m.ListAllResearchItem.First(i => i.Tier_ != PropTier.Legendary);
        var price = m.ConvertToValueFromLevelResearch(0, item.Tier_, item.DescriptionResearch_);
        w.Money(price);
        var row = OpenRow(w, item.Name, legendary: false);

        row.UpgradeResearch();

        Assert.Equal(1, m.DictionaryAllResearchLevel[item.Name]);
        Assert.Equal(BigInteger.Zero, m.BigIntegerForBlackboard_.Value);
        // The expected rate uses int.MaxValue chickens, so the total is held at that limit and
        // does not wrap round to a negative number. As a float this value rounds up to
        // 2,147,483,648, one more than an int can hold, and the product goes through the
        // TruncateToInt32 helper.
        int rate = Numbers.TruncateToInt32(m.GetAllPercent(DescriptionResearch.IncreaseEggRate) * (float)int.MaxValue);
        Assert.Equal(GameManager.ConvertToSuffix(rate) + "/SEC", m.EggCountText.Text);
    }

    [Fact]
    public void The_research_button_opens_the_ordinary_page_the_tabs_switch_and_the_close_button_hides_it()
    {
        using var w = new WalletGame();
        var e = w.Game.Engine;
        var p = Panel(w);
        // Buttons are found by scene name and invoked with the engine, so a renamed object or a
        // lost binding makes the test fail.
        void Click(string name) => e.FindObject(name)!.Lookup<UiButton>()!.OnClick.Invoke(e, name);

        Assert.False(p.Owner.IsShown);
        // The red arrow must be a child of the research button itself, where it can be seen while
        // the panel is closed.
        Assert.Same(w.M.PanelUpgradeResearch_.ButtonRedArrow.Placement.Parent!.Owner, e.FindObject("ResearchButton"));
        Click("ResearchButton");
        Assert.True(p.Owner.IsShown);
        Assert.Equal(PropTier.Tier1, p.currentPage);
        Assert.NotEmpty(p.ListAllOrdinary);
        Click("ButtonLegendary");
        Assert.Equal(PropTier.Legendary, p.currentPage);
        Assert.True(p.ListAllLegendary.All(o => o.ActiveInTree));
        Click("ButtonOrdinary");
        Assert.Equal(PropTier.Tier1, p.currentPage);
        Click("CloseButton");
        Assert.False(p.Owner.IsShown);

        // Closed, a wallet change leaves the rows alone.
        var row = p.ListAllOrdinary.Select(o => o.Lookup<ResearchElement>()!).First(r => r.ID_ != "");
        // A marker text is written into the row because a refresh would overwrite it with the
        // level. Its survival proves that a closed panel skips wallet changes.
        row.LevelXText.Text = "untouched";
        w.Money(BigInteger.Pow(10, 20));
        Assert.Equal("untouched", row.LevelXText.Text);
        Assert.Empty(e.Errors);
    }

    [Fact]
    public void A_drag_over_the_list_scrolls_it_within_its_rows()
    {
        using var w = new WalletGame();
        var e = w.Game.Engine;
        var p = Panel(w);
        p.CanvasUpgrade_.UpdateInfoPanelResearchCenter(false);
        w.Game.Frames(1);
        var content = p.ParentForElement.Owner.Lookup<UiRect>()!;
        var layout = p.ParentForElement.Owner.Lookup<ResearchListLayout>()!;
        var viewport = e.FindObject("Viewport")!.Lookup<UiRect>()!;
        float visible = viewport.ScreenRect(e.UiReferenceSize).size.Y;
        // The first drag moves the list by 200, so there must be more hidden content than that or
        // it would be stopped by the end of the list.
        Assert.True(layout.ContentHeight > visible + 300);
        var cameraBefore = w.M.CameraSideScrollOrtho_.Center;

        var (min, size) = viewport.ScreenRect(e.UiReferenceSize);
        // UI rectangles count y from the bottom and input counts it from the top, hence the
        // subtraction. Reference units are used directly as screen positions, which requires the
        // two sizes to match.
        var centre = new Vector2(min.X + size.X / 2, e.ScreenSize.Y - (min.Y + size.Y / 2));
        void Drag(float dy)
        {
            e.Input.Feed(centre, true);
            w.Game.Frames(1);
            // The pointer moves in ten steps with a frame after each, so the list sees a
            // continuous drag and not one jump. The release gets its own frame, so the next drag
            // starts as a new press.
            for (int i = 1; i <= 10; i++)
            {
                e.Input.Feed(centre + new Vector2(0, dy * i / 10), true);
                w.Game.Frames(1);
            }
            e.Input.Feed(centre + new Vector2(0, dy), false);
            w.Game.Frames(1);
        }

        // Moving the pointer up by 200 raises the offset by 200. Moving down by 500 would then
        // give -300, which is held at 0, and -5000 is held at the content height minus the visible
        // height.
        Drag(-200);
        Assert.Equal(200f, content.PinPosition.Y, 1);
        Drag(500);
        Assert.Equal(0f, content.PinPosition.Y);
        Drag(-5000);
        Assert.Equal(layout.ContentHeight - visible, content.PinPosition.Y, 1);
        // The list must keep the drag to itself. If it also reached the camera, the farm would
        // scroll behind the panel.
        Assert.Equal(cameraBefore, w.M.CameraSideScrollOrtho_.Center);
        Assert.True(p.Owner.IsShown);
    }

    [Fact]
    public void Holding_a_green_button_buys_level_after_level_until_the_money_runs_out()
    {
        using var w = new WalletGame();
        var e = w.Game.Engine;
        var m = w.M;
        var item = m.ListAllResearchItem.First(i => i.Tier_ == PropTier.Tier1);
        BigInteger three = BigInteger.Zero;
        // The money is the exact sum of the prices at levels 0, 1 and 2, so three purchases empty
        // the wallet.
        for (int level = 0; level < 3; level++) three += m.ConvertToValueFromLevelResearch(level, item.Tier_, item.DescriptionResearch_);
        // The fourth level has to cost more than 100, so that a small amount in the wallet cannot
        // pay for it and upset the expected count.
        Assert.True(m.ConvertToValueFromLevelResearch(3, item.Tier_, item.DescriptionResearch_) > 100);
        w.Money(three);
        var row = OpenRow(w, item.Name, legendary: false);
        w.Game.Frames(1);

        var (min, size) = row.ButtonGreen.Lookup<UiRect>()!.ScreenRect(e.UiReferenceSize);
        var at = new Vector2(min.X + size.X / 2, e.ScreenSize.Y - (min.Y + size.Y / 2));
        // The press is fed again before every frame for 180 frames without a release, so purchases
        // after the first have to come from the hold itself.
        for (int f = 0; f < 60 * 3; f++)
        {
            e.Input.Feed(at, true);
            w.Game.Frames(1);
        }
        e.Input.Feed(at, false);
        w.Game.Frames(1);

        // Exactly three levels shows that holding stops at an empty wallet and neither skips a
        // payment nor buys on credit.
        Assert.Equal(3, m.DictionaryAllResearchLevel[item.Name]);
        Assert.True(row.ButtonGray.IsShown);
        Assert.Empty(e.Errors);
    }
}
