namespace EggFarm.Platform;

/// <summary>
/// A sprite-sheet animator for 2D characters: it plays a named animation in one of its drawn
/// directions. The body sprite is the view it animates; the body's local angles mirror it: an x
/// angle below 0 draws the body mirrored (<see cref="Mirrored"/>).
/// </summary>
public sealed class SheetAnimator : Part
{
    /// <summary>The view whose sprite the sheet drives; on the animator's own object unless the scene says otherwise.</summary>
    public SpriteView? BodySprite { get; set; }
    /// <summary>Drawn direction of the sheet (the chick sheets draw 1 and 3).</summary>
    public int Direction { get; set; } = 1;
    public string Animation { get; private set; } = "";
    /// <summary>Game seconds when the current animation started.</summary>
    public double StartedAt { get; private set; }

    /// <summary>Plays the named animation; playing the one already playing keeps its time.</summary>
    public void Play(string animation)
    {
        if (animation == Animation) return;
        Animation = animation;
        StartedAt = Engine.Time.GameSeconds;
    }

    public bool Mirrored => BodySprite != null && BodySprite.Placement.LocalAngles.X < 0;
}
