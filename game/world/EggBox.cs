using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>An egg tray: the stack's trays, the centre trays, the trucks' trays and the markers' trays.</summary>
public sealed class EggBox : SceneBehaviour
{
    /// <summary>The tray's egg images in display order, each with a <see cref="SpriteView"/>; a full tray has 25.</summary>
    public List<SceneObject> ListAllEggInBox = new();

    /// <summary>Shows the first <paramref name="index_"/> egg images and hides the rest.</summary>
    public void ShowEggs(int index_)
    {
        for (int i = 0; i < ListAllEggInBox.Count; i++) ListAllEggInBox[i].SetShown(i < index_);
    }

    public void ChangeSprite(Sprite Sprite_)
    {
        foreach (var egg in ListAllEggInBox)
        {
            var view = egg.Lookup<SpriteView>() ?? throw new InvalidOperationException($"Egg image {egg.Name} has no sprite view.");
            view.Sprite = Sprite_;
        }
    }

    /// <summary>Draws the tray at <paramref name="trayOrder"/> and its eggs just above it, so stacked trays cover each other's eggs.</summary>
    public void SetSortingOrder(int trayOrder)
    {
        var tray = Owner.Lookup<SpriteView>();
        if (tray != null) tray.SortingOrder = trayOrder;
        foreach (var egg in ListAllEggInBox)
        {
            var view = egg.Lookup<SpriteView>();
            if (view != null) view.SortingOrder = trayOrder + 1;
        }
    }
}
