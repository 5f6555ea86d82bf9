using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Wallet;

/// <summary>
/// The money handler's steps run in a fixed order inside the write. A fault planted at one step
/// ends the handler there: what ran before is done, what comes after is left as it was.
/// </summary>
public class HandlerOrderTests
{
    private sealed class WholeNumber : SharedVariable<int>
    {
        public override object GetSerializedData() => StoredValue;
        public override void SetSerializedData(object? data) => StoredValue = (int)data!;
    }

    /// <summary>Markers the money -1 would hide, shown by hand before the faulty write.</summary>
    private static (SceneObject gate, SceneObject lane, SceneObject research, SceneObject trucks) ShowMarkers(WalletGame w)
    {
        var m = w.M;
        var marks = (w.GateMarker(0, 0), m.ExpandPathButton.Lookup<DoorSubway>()!.ButtonRedArrow!, m.PanelUpgradeResearch_.ButtonRedArrow, m.StopCar.ButtonRedArrow!);
        marks.Item1.SetShown(true);
        marks.Item2.SetShown(true);
        marks.Item3.SetShown(true);
        marks.Item4.SetShown(true);
        return marks;
    }

    [Fact]
    public void The_money_text_comes_before_the_open_panel_and_the_markers_after_it()
    {
        using var w = new WalletGame();
        var m = w.M;
        var panel = SceneObject.Create("ObjectPanel");
        m.UpgradeCanvas = panel.AddPart<TrainCanvas>();
        m.CurrentObject = SceneObject.Create("NoSpot"); // no spot: the panel's canvas cannot be found
        var (gate, _, _, _) = ShowMarkers(w);

        Assert.Throws<NullReferenceException>(() => w.Money(-1));
        Assert.Equal("-1", m.MoneyText.Text);
        Assert.True(gate.IsShown);

        // With the panel closed the current object is not looked at.
        panel.SetShown(false);
        m.TruckUpgradeCanvas.Owner.SetShown(false);
        w.Money(-2);
        Assert.False(gate.IsShown);
    }

    [Fact]
    public void Without_a_current_object_no_panel_is_looked_at()
    {
        using var w = new WalletGame();
        var m = w.M;
        m.UpgradeCanvas = SceneObject.Create("ObjectPanel").AddPart<TrainCanvas>();
        m.TruckUpgradeCanvas.Owner.SetShown(true);
        Assert.Null(m.CurrentObject);
        w.Money(-1);
        Assert.False(w.GateMarker(0, 0).IsShown);
    }

    [Fact]
    public void The_spot_markers_come_before_the_research_marker_and_the_trucks_marker_last()
    {
        using var w = new WalletGame();
        var m = w.M;
        var expand = m.ExpandPathButton.Lookup<DoorSubway>()!;
        var laneMarker = expand.ButtonRedArrow!;
        w.Diamonds(0); // no legendary item affordable: only the ordinary pass could show the research marker
        var (gate, _, research, trucks) = ShowMarkers(w);

        expand.ButtonRedArrow = null;
        Assert.Throws<NullReferenceException>(() => w.Money(-1));
        Assert.False(gate.IsShown);
        Assert.True(research.IsShown);
        Assert.True(trucks.IsShown);

        // An item whose effect has no description (its level is 0, so no price reads it) ends the
        // research step after the research marker was hidden.
        expand.ButtonRedArrow = laneMarker;
        Assert.All(m.ListAllResearchItem.Where(i => i.DescriptionResearch_ == DescriptionResearch.ReduceTruckPrice), i => Assert.Equal(0, m.DictionaryAllResearchLevel[i.Name]));
        m.ListAllResearchDescription.RemoveAll(d => d.DescriptionResearch_ == DescriptionResearch.ReduceTruckPrice);
        Assert.Throws<KeyNotFoundException>(() => w.Money(-2));
        Assert.False(laneMarker.IsShown);
        Assert.False(research.IsShown);
        Assert.True(trucks.IsShown);
    }

    [Fact]
    public void A_variable_of_another_kind_ends_either_handler_before_it_changes_anything()
    {
        using var w = new WalletGame();
        var m = w.M;
        var (gate, _, research, _) = ShowMarkers(w);
        var money = m.MoneyText.Text;
        var diamonds = m.DiamondText.Text;
        var other = new WholeNumber();

        Assert.Throws<InvalidCastException>(() => m.UpdateMoney(other));
        Assert.Throws<InvalidCastException>(() => m.UpdateDiamond(other));
        Assert.Equal(money, m.MoneyText.Text);
        Assert.Equal(diamonds, m.DiamondText.Text);
        Assert.True(gate.IsShown);
        Assert.True(research.IsShown);
    }

    private static CanvasUpgrade CanvasOf(DoorSubway spot) => spot.ButtonRedArrow!.Placement.Parent!.Owner.Lookup<CanvasUpgrade>()!;

    [Fact]
    public void The_trucks_marker_set_after_the_truck_panel_has_the_last_word()
    {
        using var w = new WalletGame();
        var m = w.M;
        // Lane A's trucks are all at the top; a truck of the closed lane D is affordable.
        foreach (var key in m.DictionaryAllCars.OrderedKeys) m.DictionaryAllCars[key].Level = m.MaxLevel;
        m.DictionaryAllCars[RecordKeys.Of(IDProp.D, IDProp.B)].Level = 0;
        w.Money(BigInteger.Pow(10, 20));
        var stop = m.StopCar;
        Assert.Same(m.ListAllLanesForTrucks[0].CanvasUpgrade_, CanvasOf(stop));

        CanvasOf(stop).UpdateInfoPanelUpgradeCar();
        Assert.False(stop.ButtonRedArrow!.IsShown); // the panel's rule: its own lane only
        w.Money(BigInteger.Pow(10, 21));
        Assert.True(m.TruckUpgradeCanvas.Owner.IsShown);
        Assert.True(stop.ButtonRedArrow!.IsShown);
        Assert.Empty(w.Game.Engine.Errors);
    }

    [Fact]
    public void With_both_panels_shown_both_are_refreshed()
    {
        using var w = new WalletGame();
        var m = w.M;
        var gate = m.ListAllFences[0].ListAllDoors[0];
        CanvasOf(gate).UpdateInfoPanelUpgrade();
        Assert.Same(gate.Owner, m.CurrentObject);
        m.TruckUpgradeCanvas.Owner.SetShown(true);
        var view = m.UpgradeCanvas.CanvasUpgradeTrain!;
        view.LevelText!.Text = "stale";
        m.TruckUpgradeCanvas.NameText!.Text = "stale";

        w.Money(12345);
        Assert.Equal("Level 1", view.LevelText.Text);
        Assert.NotEqual("stale", m.TruckUpgradeCanvas.NameText.Text);
        Assert.Empty(w.Game.Engine.Errors);
    }
}
