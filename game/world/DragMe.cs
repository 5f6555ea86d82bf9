using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>
/// A drag probe on a screen element: it notes where a press began and where the drag is, and
/// measures the distance between them when asked. Its lines go to the engine log only.
/// </summary>
public sealed class DragMe : SceneBehaviour
{
    public Vector2 touchStartPosition;
    public Vector2 touchEndPosition;
    public bool isDragging;
    public float dragDistance;

    public override void Pressed(PointerEvents e)
    {
        Engine.Log.Write("drag_____nn");
        isDragging = true;
        touchStartPosition = e.Position;
    }

    public override void DragStarted(PointerEvents e) { }

    public override void Dragged(PointerEvents e)
    {
        var log = Engine.Log;
        if (log.Enabled) log.Write("drag_____nn" + dragDistance);
        touchEndPosition = e.Position;
        if (log.Enabled) log.Write("vector2___" + touchEndPosition);
    }

    public override void Released(PointerEvents e)
    {
        isDragging = false;
        var log = Engine.Log;
        if (log.Enabled) log.Write("Dragging..." + dragDistance);
    }

    /// <summary>The distance from the press to the latest drag point, kept in <see cref="dragDistance"/>.</summary>
    public float GetDistance()
    {
        dragDistance = Vector2.Distance(touchStartPosition, touchEndPosition);
        var log = GameEngine.Current.Log;
        if (log.Enabled)
        {
            log.Write("vector1___" + touchStartPosition);
            log.Write("vector2___" + touchEndPosition);
            log.Write("dragDistancevvv___" + dragDistance);
        }
        return dragDistance;
    }
}
