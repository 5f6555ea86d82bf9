using EggFarm.Platform;

namespace EggFarm.Game;

// Farm rebuild of pens, gates and troughs, and the gate lookup of a chick.
public sealed partial class GameManager
{
    /// <summary>Rebuilds every pen from the records and LevelAllFence; starts the spawning of every built pen.</summary>
    public void SetAllFences()
    {
        int built = playerData.LevelAllFence;
        for (int i = 0; i < ListAllFences.Count; i++)
        {
            var pen = ListAllFences[i];
            if (!HasGateRecord(pen.ID_))
            {
                foreach (var gate in pen.ListAllDoors) DictionaryAllDoors.Add(RecordKeys.Of(pen.ID_, gate.ID), NewSpotRecord(pen, gate));
                foreach (var trough in pen.ListEatingTray) DictionaryAllTrays.Add(RecordKeys.Of(pen.ID_, trough.ID), NewSpotRecord(pen, trough));
            }
            if (i <= built)
            {
                pen.Owner.SetShown(true);
                pen.AfterUpgrade.SetShown(true);
                pen.BeforeUpgrade.SetShown(false);
                Engine.Log.Write("checkkkkmmmm,,,");
                foreach (var gate in pen.ListAllDoors) SetDoor(gate);
                foreach (var trough in pen.ListEatingTray) SetTrough(trough);
                Engine.Scheduler.Launch(pen.AddingAllMoreAgent(), ScheduleSegment.PerFrame);
            }
            else if (i == built + 1)
            {
                pen.Owner.SetShown(true);
                pen.AfterUpgrade.SetShown(false);
                pen.BeforeUpgrade.SetShown(true);
            }
            else pen.Owner.SetShown(false);
        }
        var last = ListAllFences[^1];
        if (built == ListAllFences.Count - 1)
        {
            last.BeforeUpgrade.SetShown(true);
            last.AfterUpgradePath.SetShown(false);
            last.BuildButton.SetShown(false);
        }
        else
        {
            last.AfterUpgradePath.SetShown(true);
            last.BuildButton.SetShown(true);
        }
    }

    private bool HasGateRecord(IDProp pen)
    {
        foreach (var key in DictionaryAllDoors.OrderedKeys)
            if (DictionaryAllDoors[key].ID_Fence == pen) return true;
        return false;
    }

    // Gate A and trough A of pen A start bought.
    private static PropData NewSpotRecord(Fence pen, DoorSubway spot) => new()
    {
        IDProp = spot.ID,
        ID_Fence = pen.ID_,
        Level = pen.ID_ == IDProp.A && spot.ID == IDProp.A ? 1 : 0,
    };

    /// <summary>The gate's lock, and its pen's colour from the levels of the pen's first two gates.</summary>
    public void SetDoor(DoorSubway gate)
    {
        var pen = gate.ParentFence!;
        var record = DictionaryAllDoors[RecordKeys.Of(pen.ID_, gate.ID)];
        gate.Lock!.SetShown(record.Level < 1);
        int c = Math.Max(DictionaryAllDoors[RecordKeys.Of(pen.ID_, pen.ListAllDoors[0].ID)].Level,
                         DictionaryAllDoors[RecordKeys.Of(pen.ID_, pen.ListAllDoors[1].ID)].Level);
        var colour = DictionaryAllFenceColor[c / 50];
        foreach (var view in pen.AllFence_.LookupAllBelow<SpriteView>()) view.Shade = colour;
    }

    /// <summary>The trough's lock and its sprite by level.</summary>
    public void SetTrough(DoorSubway trough)
    {
        var pen = trough.ParentFence!;
        var record = DictionaryAllTrays[RecordKeys.Of(pen.ID_, trough.ID)];
        trough.Lock!.SetShown(record.Level < 1);
        trough.Owner.Lookup<SpriteView>()!.Sprite = DictionaryAllEatingTraySprite[record.Level / 50];
    }

    /// <summary>The chick's gate while it is in the crowd, otherwise its trough.</summary>
    public SceneObject GetGate(Passenger Passenger_)
    {
        var pen = Passenger_.currentFence;
        var list = Passenger_.statusPassenger_ == StatusPassenger.InCrowd ? pen.ListAllDoors : pen.ListEatingTray;
        return list[Passenger_.GateNumber].Owner;
    }
}
