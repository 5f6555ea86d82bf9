using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Layout;

public class SpotLookTests
{
    /// <summary>
    /// Every gate and trough of the first pen bought and serving when the next kind's farm starts:
    /// on the new farm each shows its new record's level, so the spots back at level 0 show their
    /// lock and neither a fill bar nor the old farm's profit, now and after their service ends.
    /// </summary>
    [Fact]
    public void After_a_new_farm_every_gate_and_trough_looks_as_its_new_records_level()
    {
        using var g = new TestGame();
        g.Seconds(1);
        var gm = g.Manager;
        foreach (var (_, r) in gm.DictionaryAllDoors) r.Level = 12;
        foreach (var (_, r) in gm.DictionaryAllTrays) r.Level = 60;
        gm.SetStartGame();
        g.Seconds(20);
        gm.playerData.AllEggConsume = gm.EggsForNextKind();
        gm.StartNewFarm();
        var pen = gm.ListAllFences[0];
        foreach (var seconds in new[] { 0.2, 5.0 })
        {
            g.Seconds(seconds);
            foreach (var spot in pen.ListAllDoors.Concat(pen.ListEatingTray))
            {
                bool tray = spot.GateType_ == GateType.Tray;
                var record = (tray ? gm.DictionaryAllTrays : gm.DictionaryAllDoors)[RecordKeys.Of(pen.ID_, spot.ID)];
                bool bought = record.Level >= 1;
                var bar = spot.Owner.LookupAllBelow<SpriteView>().Single(v => v.Owner.Name == "FillBar");
                string name = spot.Owner.Name + " at " + seconds + " s";
                Assert.True(!bought == spot.Lock!.IsShown, name);
                Assert.True(bought == bar.Owner.ActiveInTree, name);
                Assert.True(bought == spot.Textshow_Money!.Owner.ActiveInTree, name);
                if (tray) Assert.Same(gm.DictionaryAllEatingTraySprite[record.Level / 50], spot.Owner.Lookup<SpriteView>()!.Sprite);
            }
        }
    }
}
