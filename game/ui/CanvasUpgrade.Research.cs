/*
 * Fills the research panel with either the legendary or the ordinary items. An opening or refresh
 * passes the tap test, shows the panel and hands over to the fill for the chosen page. That fill
 * collects its items in a borrowed list, hides the other page's rows, clones its own if it has
 * none, writes item k into the matching row and sizes the scroll content. Rows are matched to
 * items by position alone, so the item list must keep its length and tiers once a page has been
 * opened.
 */
using System.Globalization;
using EggFarm.Platform;

namespace EggFarm.Game;

// The research panel's two pages. Rows are made once per page, at its first opening, and only
// refilled afterwards; switching pages hides the other page's rows.
public sealed partial class CanvasUpgrade
{
    /// <summary>
    /// The content height is the item count times the row height plus the padding; the ordinary
    /// page adds a fixed allowance, however many titles it has. Ten items give 10 * 246.1 + 717.9 =
    /// 3178.9 on the legendary page and 3757.4 on the ordinary one.
    /// </summary>
    public const float ResearchContentWidth = 975.2f;
    public const float ResearchRowHeight = 246.1f;
    public const float ResearchContentPadding = 717.9f;
    public const float ResearchTitlesAllowance = 578.5f;

    /// <summary>Opens or refills the research panel's legendary page (true) or ordinary page (false).</summary>
    /// <remarks>Works on the manager's research panel, whichever view it is called on.</remarks>
    public void UpdateInfoPanelResearchCenter(bool Legendary)
    {
        var gm = GameManager.Instance;
        // A refresh that arrives during or after a drag ends here, so the panel keeps its old
        // contents until a later call passes.
        if (!IsTap(gm.CameraSideScrollOrtho_)) return;
        var panel = gm.PanelUpgradeResearch_;
        panel.Owner.SetShown(true);
        if (Legendary) FillLegendaryPage(gm, panel);
        else FillOrdinaryPage(gm, panel);
    }

    // A list for the items of a page being filled, taken while a fill runs: an open page is filled
    // again at every payout.
    [ThreadStatic] private static List<ResearchData>? _spareItems;

    /// <summary>
    /// The field is emptied while the list is out, so a fill started inside another fill gets a
    /// list of its own instead of changing the one being enumerated.
    /// </summary>
    private static List<ResearchData> TakeItemList()
    {
        var list = _spareItems ?? new List<ResearchData>();
        _spareItems = null;
        return list;
    }

    private static void GiveBack(List<ResearchData> list)
    {
        // Cleared before it is kept, because the next fill appends without clearing and would
        // otherwise show these items again.
        list.Clear();
        _spareItems = list;
    }

    private static void FillLegendaryPage(GameManager gm, PanelUpgradeResearch panel)
    {
        var items = TakeItemList();
        // The finally block returns the list even when a fill throws.
        try { FillLegendaryPage(gm, panel, items); }
        finally { GiveBack(items); }
    }

    private static void FillLegendaryPage(GameManager gm, PanelUpgradeResearch panel, List<ResearchData> items)
    {
        foreach (var item in gm.ListAllResearchItem)
            if (item.Tier_ == PropTier.Legendary) items.Add(item);

        foreach (var row in panel.ListAllOrdinary) row.SetShown(false);
        // An empty row list marks a page not yet built. Later fills reuse these clones, so an item
        // added afterwards would have no row at its index and the loop below would throw.
        if (panel.ListAllLegendary.Count == 0)
            foreach (var _ in items) panel.ListAllLegendary.Add(panel.ResearchElementPrefab.Owner.Clone());

        for (int k = 0; k < items.Count; k++)
        {
            var item = items[k];
            var row = panel.ListAllLegendary[k];
            PlaceRow(panel, row, panel.ResearchElementPrefab.Owner);
            var element = row.Lookup<ResearchElement>()!;
            element.SetElement(item.Title_, panel.ColorLegendaryItem, item.Name, item.Tier_, item.DescriptionResearch_);
            element.SetButton();
        }

        panel.LegendaryNotResetTextPrefab.SetShown(true);
        panel.BackgroundOutside.Shade = panel.ColorLegendary;
        float height = items.Count * ResearchRowHeight + ResearchContentPadding;
        var container = panel.ParentForElement.Owner.Lookup<UiRect>()!;
        container.ExtraSize = new Vector2(ResearchContentWidth, height);
        // The content returns to its start only when the page changes; a refill of the open page
        // leaves the player's scroll position alone.
        if (panel.currentPage != PropTier.Legendary)
        {
            container.PinPosition = Vector2.Zero;
            panel.currentPage = PropTier.Legendary;
        }
    }

    private static void FillOrdinaryPage(GameManager gm, PanelUpgradeResearch panel)
    {
        var items = TakeItemList();
        try { FillOrdinaryPage(gm, panel, OrdinaryItems(gm.ListAllResearchItem, items)); }
        finally { GiveBack(items); }
    }

    private static void FillOrdinaryPage(GameManager gm, PanelUpgradeResearch panel, List<ResearchData> items)
    {

        foreach (var row in panel.ListAllLegendary) row.SetShown(false);
        if (panel.ListAllOrdinary.Count == 0)
        {
            // Starting from a tier other than Tier1 makes the first Tier1 item differ from it and
            // so get a title.
            var previous = PropTier.Tier2;
            foreach (var item in items)
            {
                if (item.Tier_ != previous) panel.ListAllOrdinary.Add(panel.TitleLevelPrefab.Clone());
                previous = item.Tier_;
                panel.ListAllOrdinary.Add(panel.ResearchElementPrefab.Owner.Clone());
            }
        }

        // Here p counts titles and rows together, so this walk must place titles by the same test
        // and start value as the building loop above. Two Tier1 items and one Tier2 item give
        // title, row, row, title, row: p ends at 5 for three items.
        int p = 0;
        var tierBefore = PropTier.Tier2;
        foreach (var item in items)
        {
            if (item.Tier_ != tierBefore)
            {
                var title = panel.ListAllOrdinary[p];
                PlaceRow(panel, title, panel.TitleLevelPrefab);
                title.Lookup<ResearchElement>()!.TitleText.Text = GameManager.LevelText((int)item.Tier_);
                p++;
            }
            tierBefore = item.Tier_;
            var row = panel.ListAllOrdinary[p];
            PlaceRow(panel, row, panel.ResearchElementPrefab.Owner);
            var element = row.Lookup<ResearchElement>()!;
            element.SetElement(item.Title_, panel.ColorOrdinaryItem, item.Name, item.Tier_, item.DescriptionResearch_);
            element.SetButton();
            p++;
        }

        panel.BackgroundOutside.Shade = panel.ColorOrdinary;
        float height = items.Count * ResearchRowHeight + ResearchContentPadding + ResearchTitlesAllowance;
        var container = panel.ParentForElement.Owner.Lookup<UiRect>()!;
        container.ExtraSize = new Vector2(ResearchContentWidth, height);
        panel.LegendaryNotResetTextPrefab.SetShown(false);
        // Tier1 stands for the whole ordinary page in currentPage, whichever tiers it shows.
        if (panel.currentPage != PropTier.Tier1)
        {
            container.PinPosition = Vector2.Zero;
            panel.currentPage = PropTier.Tier1;
        }
    }

    /// <summary>The items of tiers 1 to 5 by tier, list order kept within a tier.</summary>
    public static List<ResearchData> OrdinaryItems(List<ResearchData> all) => OrdinaryItems(all, new List<ResearchData>());

    private static List<ResearchData> OrdinaryItems(List<ResearchData> all, List<ResearchData> items)
    {
        // One pass over the list per tier groups the items without a sort and keeps equal tiers in
        // list order; the title logic relies on that grouping.
        for (var tier = PropTier.Tier1; tier <= PropTier.Tier5; tier++)
            foreach (var item in all)
                if (item.Tier_ == tier) items.Add(item);
        // Tiers beyond the named five, should the designer add any, follow in order.
        foreach (var item in all)
            if (item.Tier_ > PropTier.Tier5) items.Add(item);
        return items;
    }

    private static void PlaceRow(PanelUpgradeResearch panel, SceneObject row, SceneObject template)
    {
        // Keeping the world pose can change the local scale under the new parent, so the
        // template's scale is written back after the move.
        row.Placement.SetParent(panel.ParentForElement, keepWorld: true);
        row.Placement.LocalScale = template.Placement.LocalScale;
        row.SetShown(true);
    }
}
