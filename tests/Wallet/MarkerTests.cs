/*
 * Checks when the red arrow markers for gates, troughs, barns, trucks, pens, lanes and research
 * are shown, by writing wallet amounts into a started farm and reading IsShown afterwards. The
 * theory takes a name from Kinds, lets Arrange prepare the farm and work out the price, then moves
 * the amount around that price. The facts cover what a single price cannot: farm-wide counting,
 * spots without a record, a fully built farm and the split between money and diamonds. Levels are
 * set straight on the records and the next wallet write re-evaluates the markers, so arranging has
 * to come before paying. Each test builds its own WalletGame, so these changes stay within it.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Wallet;

public class MarkerTests
{
    /// <summary>One affordability marker: what it is, its price now, and how to put its object at the top level (null: no level test).</summary>
    private sealed record Case(SceneObject Marker, BigInteger Price, bool PaidInDiamonds, Action? ToTop);

    /// <summary>
    /// Takes each item's top level from its own description, since the maximum can differ by
    /// effect. With all of them at the top no item can light the shared research marker, so a
    /// caller that then lowers one item knows which price decides.
    /// </summary>
    private static void AllResearchAtTop(GameManager m)
    {
        foreach (var item in m.ListAllResearchItem)
            m.DictionaryAllResearchLevel[item.Name] = m.DescriptionOf(item.DescriptionResearch_).MaxLevel;
    }

    /// <summary>
    /// Changes the farm's records for the given kind and returns the marker with the price that
    /// follows from that state. The price is computed once here, so a level or bought count changed
    /// afterwards would make it stale.
    /// </summary>
    private static Case Arrange(WalletGame w, string kind)
    {
        var m = w.M;
        switch (kind)
        {
            case "bought gate":
                // Relies on gate 0 of pen 0 starting at level 1, as the price is taken from that
                // level.
                return new(w.GateMarker(0, 0), m.ConvertToValueFromLevel(1, PriceType.PriceFence), false, () => w.Gate(0, 0).Level = m.MaxLevel);
            case "unbought gate":
                // An unbought spot is priced by how many are already bought, not by its own level,
                // which is 0.
                return new(w.GateMarker(0, 1), m.ConvertToValueFromLevel(GameManager.CountBought(m.DictionaryAllDoors), PriceType.UnlockFence), false, null);
            case "bought trough":
                return new(w.TroughMarker(0, 0), m.ConvertToValueFromLevel(1, PriceType.PriceTray), false, () => w.Trough(0, 0).Level = m.MaxLevel);
            case "unbought trough":
                return new(w.TroughMarker(0, 2), m.ConvertToValueFromLevel(GameManager.CountBought(m.DictionaryAllTrays), PriceType.UnlockTray), false, null);
            case "bought barn":
                // Level 3 is written first because the upgrade price below is taken from 3.
                m.DictionaryAllBarns[IDProp.A].Level = 3;
                return new(m.ListBarn[0].ButtonRedArrow!, m.ConvertToValueFromLevel(3, PriceType.PriceBarn), false, () => m.DictionaryAllBarns[IDProp.A].Level = m.MaxLevel);
            case "unbought barn":
                m.DictionaryAllBarns[IDProp.A].Level = 1;
                return new(m.ListBarn[1].ButtonRedArrow!, m.ConvertToValueFromLevel(1, PriceType.UnlockBuildBarn_NewTruck), false, null);
            case "trucks":
            {
                // Every truck at the top but one: the stop's marker follows that one alone.
                foreach (var key in m.DictionaryAllCars.OrderedKeys) m.DictionaryAllCars[key].Level = m.MaxLevel;
                var last = m.DictionaryAllCars[RecordKeys.Of(IDProp.C, IDProp.D)];
                last.Level = 7;
                return new(m.StopCar.ButtonRedArrow!, m.ConvertToValueFromLevel(7, PriceType.PriceTruck), false, () => last.Level = m.MaxLevel);
            }
            case "unbought truck of a closed lane":
            {
                foreach (var key in m.DictionaryAllCars.OrderedKeys) m.DictionaryAllCars[key].Level = m.MaxLevel;
                m.DictionaryAllCars[RecordKeys.Of(IDProp.D, IDProp.B)].Level = 0;
                // All trucks but the one set to 0 are at the top and so count as bought, which
                // makes the number bought the total less one.
                int bought = m.DictionaryAllCars.Count - 1;
                return new(m.StopCar.ButtonRedArrow!, m.ConvertToValueFromLevel(bought, PriceType.UnlockBuildBarn_NewTruck), false, null);
            }
            case "next pen":
                // The next pen to build sits at index LevelAllFence + 1, so 2 selects pen 3, while
                // the price is taken from 2 itself.
                m.playerData.LevelAllFence = 2;
                return new(m.ListAllFences[3].BuildButton.Lookup<DoorSubway>()!.ButtonRedArrow!, m.ConvertToValueFromLevel(2, PriceType.UnlockExpand_BuildFence), false, null);
            case "next lane":
                m.playerData.LevelAllExpandCar = 1;
                return new(m.ExpandPathButton.Lookup<DoorSubway>()!.ButtonRedArrow!, m.ConvertToValueFromLevel(1, PriceType.UnlockExpand_BuildFence), false, null);
            case "ordinary research":
            case "legendary research":
            {
                AllResearchAtTop(m);
                bool legendary = kind == "legendary research";
                // Last picks the matching item furthest down the list, so the marker has to depend
                // on an item that comes after others already at the top.
                var item = m.ListAllResearchItem.Last(i => (i.Tier_ == PropTier.Legendary) == legendary);
                m.DictionaryAllResearchLevel[item.Name] = 2;
                var price = m.ConvertToValueFromLevelResearch(2, item.Tier_, item.DescriptionResearch_);
                // Legendary items are paid in diamonds and the others in money; the flag decides
                // which wallet the theory writes.
                return new(m.PanelUpgradeResearch_.ButtonRedArrow, price, legendary,
                    () => m.DictionaryAllResearchLevel[item.Name] = m.DescriptionOf(item.DescriptionResearch_).MaxLevel);
            }
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Each name must match a case in Arrange, which throws ArgumentException for any other.
    /// </summary>
    public static TheoryData<string> Kinds() => new()
    {
        "bought gate", "unbought gate", "bought trough", "unbought trough", "bought barn", "unbought barn",
        "trucks", "unbought truck of a closed lane", "next pen", "next lane", "ordinary research", "legendary research",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_marker_shows_from_exactly_its_price_and_never_at_the_top_level(string kind)
    {
        using var w = new WalletGame();
        var c = Arrange(w, kind);
        Action<BigInteger> pay = c.PaidInDiamonds ? w.Diamonds : w.Money;
        // Keeps the amount one below the price from going negative.
        Assert.True(c.Price >= 1);

        // With a price of 300 the amounts would be 299, 300, 300000 and 299 again. The last write
        // shows that a marker already lit is hidden again, which the first alone would not prove.
        pay(c.Price - 1);
        Assert.False(c.Marker.IsShown, "one below the price");
        pay(c.Price);
        Assert.True(c.Marker.IsShown, "at the price");
        pay(c.Price * 1000);
        Assert.True(c.Marker.IsShown, "above the price");
        pay(c.Price - 1);
        Assert.False(c.Marker.IsShown, "below the price again");

        if (c.ToTop == null) return;
        c.ToTop();
        // The amount is far beyond the price, so only the level test can hide the marker. The
        // write is also what makes the handler look at the new level.
        pay(BigInteger.Pow(10, 30));
        Assert.False(c.Marker.IsShown, "at the top level");
    }

    [Fact]
    public void An_unbought_gate_is_priced_by_the_gates_bought_on_the_whole_farm()
    {
        using var w = new WalletGame();
        var m = w.M;
        // Gates bought in pen A only; gate A of pen B (not yet built) is not bought.
        w.Gate(0, 1).Level = 1;
        // Together with gate 0, bought from the start, this makes three gates. Level 4 counts as
        // one gate, so the price level is 3 and not the sum of levels, 6.
        w.Gate(0, 2).Level = 4;
        Assert.Equal(0, w.Gate(1, 0).Level);
        Assert.False(m.ListAllFences[1].AfterUpgrade.ActiveInTree && m.playerData.LevelAllFence >= 1);
        var farmWide = m.ConvertToValueFromLevel(3, PriceType.UnlockFence);
        var ownPen = m.ConvertToValueFromLevel(0, PriceType.UnlockFence);
        // If both prices were equal, the amounts below could not tell farm-wide counting from
        // counting within the pen.
        Assert.NotEqual(farmWide, ownPen);

        w.Money(farmWide - 1);
        Assert.False(w.GateMarker(1, 0).IsShown);
        w.Money(farmWide);
        Assert.True(w.GateMarker(1, 0).IsShown);
    }

    [Fact]
    public void Money_of_minus_one_hides_every_money_marker_and_reads_minus_one()
    {
        using var w = new WalletGame();
        var m = w.M;
        // Diamonds go to 0 first, because an affordable legendary item would keep the research
        // marker lit whatever the money is. The huge amount then lights markers, so that -1 has
        // something to hide.
        w.Diamonds(0);
        w.Money(BigInteger.Pow(10, 30));
        w.Money(-1);

        Assert.Equal("-1", m.MoneyText.Text);
        var markers = new List<SceneObject>();
        foreach (var pen in m.ListAllFences)
        {
            markers.AddRange(pen.ListAllDoors.Select(d => d.ButtonRedArrow!));
            markers.AddRange(pen.ListEatingTray.Select(d => d.ButtonRedArrow!));
        }
        markers.AddRange(m.ListBarn.Select(b => b.ButtonRedArrow!));
        // Only the build marker of the next pen is collected, as it is the one that follows money.
        markers.Add(m.ListAllFences[m.playerData.LevelAllFence + 1].BuildButton.Lookup<DoorSubway>()!.ButtonRedArrow!);
        markers.Add(m.ExpandPathButton.Lookup<DoorSubway>()!.ButtonRedArrow!);
        markers.Add(m.StopCar.ButtonRedArrow!);
        markers.Add(m.PanelUpgradeResearch_.ButtonRedArrow);
        Assert.All(markers, marker => Assert.False(marker.IsShown, marker.Placement.Parent!.Parent!.Owner.Name));
    }

    [Fact]
    public void With_every_pen_built_no_build_marker_changes_and_the_lane_marker_still_follows_money()
    {
        using var w = new WalletGame();
        var m = w.M;
        var builds = m.ListAllFences.Select(p => p.BuildButton.Lookup<DoorSubway>()!.ButtonRedArrow!).ToList();
        // Both levels are set to the last index, so no pen is left at LevelAllFence + 1.
        m.playerData.LevelAllFence = m.ListAllFences.Count - 1;
        m.playerData.LevelAllExpandCar = m.ListAllLanesForTrucks.Count - 1;
        // One build marker is shown and another hidden, so a handler that wrongly showed or hid
        // them would be caught either way.
        builds[3].SetShown(true);
        builds[5].SetShown(false);
        var lanePrice = m.ConvertToValueFromLevel(m.playerData.LevelAllExpandCar, PriceType.UnlockExpand_BuildFence);
        var lane = m.ExpandPathButton.Lookup<DoorSubway>()!.ButtonRedArrow!;

        w.Money(lanePrice);
        Assert.True(lane.IsShown);
        w.Money(lanePrice - 1);
        Assert.False(lane.IsShown);
        Assert.True(builds[3].IsShown);
        Assert.False(builds[5].IsShown);
    }

    [Fact]
    public void A_spot_without_a_record_keeps_its_marker()
    {
        using var w = new WalletGame();
        var m = w.M;
        // Removing the records leaves the spots in the scene with nothing to price. Gate 1 of pen
        // 1 keeps its record and must still be hidden, which shows that the pass goes on after the
        // missing one.
        m.DictionaryAllDoors.Remove(RecordKeys.Of(IDProp.B, IDProp.A));
        m.DictionaryAllBarns.Remove(IDProp.C);
        w.GateMarker(1, 0).SetShown(true);
        m.ListBarn[2].ButtonRedArrow!.SetShown(true);

        w.Money(-1);
        Assert.True(w.GateMarker(1, 0).IsShown);
        Assert.True(m.ListBarn[2].ButtonRedArrow!.IsShown);
        Assert.False(w.GateMarker(1, 1).IsShown);
    }

    [Fact]
    public void A_diamond_change_touches_only_the_diamond_text_and_the_research_marker()
    {
        using var w = new WalletGame();
        var m = w.M;
        // Must come before the markers are shown by hand, since a later money write would hide
        // them again.
        w.Money(0);
        // Markers the money rule would hide, shown by hand: a diamond change must leave them.
        var others = new[] { w.GateMarker(0, 0), w.TroughMarker(0, 0), m.ListBarn[0].ButtonRedArrow!, m.StopCar.ButtonRedArrow!, m.ExpandPathButton.Lookup<DoorSubway>()!.ButtonRedArrow! };
        foreach (var o in others) o.SetShown(true);
        var moneyText = m.MoneyText.Text;

        AllResearchAtTop(m);
        var legendary = m.ListAllResearchItem.First(i => i.Tier_ == PropTier.Legendary);
        // This is now the only item below the top, so its price alone sets the diamond threshold.
        m.DictionaryAllResearchLevel[legendary.Name] = 0;
        var price = m.ConvertToValueFromLevelResearch(0, legendary.Tier_, legendary.DescriptionResearch_);
        w.Diamonds(price - 1);
        Assert.False(m.PanelUpgradeResearch_.ButtonRedArrow.IsShown);
        w.Diamonds(price * 10);
        Assert.True(m.PanelUpgradeResearch_.ButtonRedArrow.IsShown);
        Assert.Equal(GameManager.ConvertToSuffix(price * 10), m.DiamondText.Text);
        Assert.Equal(moneyText, m.MoneyText.Text);
        Assert.All(others, o => Assert.True(o.IsShown));
    }

    [Fact]
    public void Research_items_are_measured_in_their_own_currency_only()
    {
        using var w = new WalletGame();
        var m = w.M;
        var arrow = m.PanelUpgradeResearch_.ButtonRedArrow;
        // Only the legendary items below the top: money alone never shows the marker.
        foreach (var item in m.ListAllResearchItem.Where(i => i.Tier_ != PropTier.Legendary))
            m.DictionaryAllResearchLevel[item.Name] = m.DescriptionOf(item.DescriptionResearch_).MaxLevel;
        // With no diamonds the legendary items stay out of reach, so a lit marker after the money
        // write would mean they were measured in money.
        w.Diamonds(0);
        w.Money(BigInteger.Pow(10, 30));
        Assert.False(arrow.IsShown);

        // Only the ordinary items below the top: diamonds alone never show it.
        foreach (var item in m.ListAllResearchItem)
            m.DictionaryAllResearchLevel[item.Name] = item.Tier_ == PropTier.Legendary ? m.DescriptionOf(item.DescriptionResearch_).MaxLevel : 0;
        w.Money(0);
        w.Diamonds(BigInteger.Pow(10, 30));
        Assert.False(arrow.IsShown);
        // The levels are unchanged since the diamond write, so the marker lighting now shows that
        // it was lack of money that kept it hidden.
        w.Money(BigInteger.Pow(10, 30));
        Assert.True(arrow.IsShown);
    }
}
