/*
 * Fills the truck panel for one lane and sets that lane's affordability marker. The lane's canvas
 * walks all truck records, picks those of its own lane and gives each the next free row; a row
 * reports whether its truck can be bought now, and one such row is enough to light the marker. A
 * purchase made from a row ends by calling the same refresh on the lane's canvas.
 */
using System.Globalization;
using EggFarm.Platform;

namespace EggFarm.Game;

// The truck panel: opened by a tap on a lane's stop, one row per truck of the lane. Each row
// learns its truck's record key and lane, through which its buy buttons buy that truck and the
// truck finds the row for its countdown.
public sealed partial class CanvasUpgrade
{
    /// <summary>Opens or refreshes the truck panel for this lane canvas's lane.</summary>
    public void UpdateInfoPanelUpgradeCar()
    {
        var gm = GameManager.Instance;
        if (!IsTap(gm.CameraSideScrollOrtho_)) return;

        var panel = gm.TruckUpgradeCanvas;
        panel.Owner.SetShown(true);
        var target = Placement.Parent?.Owner;
        // BuyUpgrade finds the stop, and from it the truck case, through CurrentObject, so this
        // must be set before a row's button can be used.
        gm.CurrentObject = target;
        panel.NameText!.Text = GameManager.Named("Lane ", ID_Lane);

        var d = ParentSpot;
        var p = gm.UpgradeCanvas.CanvasUpgradeTrain!;
        if (d != null && d.GateType_ == GateType.Truck)
        {
            var money = gm.BigIntegerForBlackboard_.Value;
            bool anyAffordable = false;
            int row = 0;
            foreach (var key in gm.DictionaryAllCars.OrderedKeys)
            {
                var record = gm.DictionaryAllCars[key];
                // For a truck record, ID_Fence holds the lane.
                if (record.ID_Fence != ID_Lane) continue;
                if (row >= panel.ListAllCanvasUpgrade.Count)
                    throw new InvalidOperationException($"Lane {ID_Lane} has more trucks than the truck panel has rows ({panel.ListAllCanvasUpgrade.Count}).");
                // The call comes first in the test so that each row is filled; putting
                // anyAffordable before it with || would leave the rows after the first affordable
                // one stale.
                if (FillTruckRow(gm, panel.ListAllCanvasUpgrade[row], key, record, d, p, money)) anyAffordable = true;
                row++;
            }
            d.ButtonRedArrow!.SetShown(anyAffordable);
        }

        // Throws when the canvas's parent carries no spot, which is what lets the lines below use
        // d without a test.
        Required(d, target);
        p.Icon!.Sprite = d!.Icon;
        p.IconUnlock!.Sprite = d.Icon;
    }

    /// <summary>Fills one truck row; true when its truck is below the top level and the money covers its price.</summary>
    private bool FillTruckRow(GameManager gm, CanvasUpgrade row, string key, PropData record, DoorSubway stop, CanvasUpgrade objectView, BigInteger money)
    {
        if (Engine.Log.Enabled) Engine.Log.Write("count__" + key);
        int level = record.Level;
        // These two lines write to the shared object panel, not to the row.
        objectView.PanelForTimeAndCoin!.SetShown(false);
        objectView.CapacityText!.Owner.SetShown(true);

        row.CapacityText!.Text = GameManager.Joined("Capacity : ", GameManager.ConvertToSuffix(gm.TruckCapacityAt(level)));
        row.NameText!.Text = GameManager.Named("Truck ", record.IDProp);
        row.NameText.Owner.SetShown(true);
        // Integer division gives one sprite per 50 levels: 0 to 49 use key 0, level 120 uses key
        // 2. The dictionary needs a key for each step up to MaxLevel / 50.
        row.Icon!.Sprite = gm.DictionaryAllTruckSprite[level / 50];
        row.IconUnlock!.Sprite = stop.Icon;
        // BuyTruck reads both values from the row whose button was pressed: the key finds the
        // record, the lane finds the truck.
        row.IDPropTruck = key;
        row.SetCarsForLane_ = SetCarsForLane_;

        bool affordable;
        if (level != 0)
        {
            row.PanelUnlock!.SetShown(false);
            row.PanelUpgrade!.SetShown(true);
            row.LevelText!.Text = GameManager.LevelText(level);
            var price = gm.ConvertToValueFromLevel(level, PriceType.PriceTruck);
            affordable = money >= price;
            ShowPrice(affordable, price, row.PriceTextGreen!, row.ButtonGreen!, row.PriceTextGray!, row.ButtonGray!);
            row.CorrectIcon!.SetShown(false);
            SetStarAndBar(level, row);
            // Must follow SetStarAndBar and ShowPrice, whose results it overwrites. With a top
            // level of 300, a third is 100: level 150 lights one star and puts the bar at -420,
            // but level 300 leaves remainder 0, an empty bar and the last star dark.
            if (level == gm.MaxLevel) SetReachMaxLevel(row);
            row.CapacityMultiplyText!.Text = MultiplierText(gm.GetMultiplyValue(level));
        }
        else
        {
            row.PanelUnlock!.SetShown(true);
            row.PanelUpgrade!.SetShown(false);
            row.ButtonPriceUnlockGreen!.SetShown(false);
            row.ButtonPriceUnlockGray!.SetShown(false);
            // A first purchase is priced by CountBought over the trucks of all lanes, the same
            // expression BuyTruck charges by.
            var price = gm.ConvertToValueFromLevel(GameManager.CountBought(gm.DictionaryAllCars), PriceType.UnlockBuildBarn_NewTruck);
            row.NameUnlockText!.Text = GameManager.Named("Truck ", record.IDProp);
            row.UnlockText!.Text = "Buy";
            affordable = money >= price;
            ShowUnlockPrice(row, affordable, price);
        }
        // At the top level the money may cover the computed price, yet nothing is left to buy, so
        // the row must not light the marker.
        return affordable && level < gm.MaxLevel;
    }
}
