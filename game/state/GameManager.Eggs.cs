using EggFarm.Platform;

namespace EggFarm.Game;

// The stack display of the egg store.
public sealed partial class GameManager
{
    public const int EggsPerTray = 25;
    public const int StackTrayCount = 40;
    public const int StackMarkerCount = 100;
    public const int EggsPerMarker = 1000;
    // Draw orders of the stack: higher trays on top, far markers behind near ones.
    public const int StackTrayOrder = 200, StackMarkerOrder = -70;

    /// <summary>
    /// Lays out the central stack from the egg store: one tray per full 25 eggs of the part below
    /// 1000 (at least one tray above 1 egg) and one marker per 1000 eggs.
    /// </summary>
    public void ArrangeEggTray()
    {
        if (ListAllEggTray.Count == 0)
            for (int i = 0; i < StackTrayCount; i++) ListAllEggTray.Add(PoolEggTray.GetOneFlower());

        if (ListAllParentEggStack.Count == 0)
        {
            var markerParent = PoolParentEggStack.PrefabFlower.Placement.Parent;
            for (int i = 1; i <= StackMarkerCount; i++)
            {
                var marker = PoolParentEggStack.GetOneFlower();
                marker.Placement.Parent = markerParent;
                marker.Placement.LocalScale = Vector3.One;
                marker.Placement.LocalPosition = new Vector3(-0.3f * i, 0.15f * i, 0);
                if (marker.Placement.ChildCount > 0)
                    marker.Placement.ChildAt(0).Owner.Lookup<EggBox>()?.SetSortingOrder(StackMarkerOrder + 2 * (StackMarkerCount - i));
                ListAllParentEggStack.Add(marker);
            }
        }

        var store = playerData.AllEggInTray;
        var belowThousand = (int)(BigInteger.Remainder(store, EggsPerMarker) / EggsPerTray);
        for (int t = 0; t < ListAllEggTray.Count; t++)
        {
            var tray = ListAllEggTray[t];
            tray.Placement.Parent = ParentEggStack;
            var box = tray.Lookup<EggBox>() ?? throw new InvalidOperationException($"Stack tray {tray.Name} has no egg box.");
            box.Owner.Lookup<SpriteView>()!.MaskMode = 0;
            box.ShowEggs(EggsPerTray);
            box.SetSortingOrder(StackTrayOrder + 2 * t);
            tray.Placement.LocalPosition = new Vector3(0.1f, 0.1f * t + 0.1f, -0.4f * t);
            tray.SetShown(t < belowThousand || (t == 0 && store > 1));
        }

        var thousands = store / EggsPerMarker;
        for (int m = 0; m < ListAllParentEggStack.Count; m++)
            ListAllParentEggStack[m].SetShown(m < thousands);
    }
}
