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

/// <summary>Splits the directions of the x/y plane into equal sectors, numbered clockwise from straight up.</summary>
public sealed class DirectionFinder
{
    public int Sectors { get; }
    private readonly float _width;

    public DirectionFinder(int sectors)
    {
        if (sectors < 4 || sectors % 4 != 0) throw new ArgumentOutOfRangeException(nameof(sectors), "Sectors come in multiples of four.");
        Sectors = sectors;
        _width = 360f / sectors;
    }

    /// <summary>
    /// The sector of the direction from one point to another. Sectors are centred on multiples of
    /// the sector width; a boundary angle belongs to the counter-clockwise neighbour; two equal
    /// points count as pointing along +x.
    /// </summary>
    public int Sector(Vector2 from, Vector2 to)
    {
        float a = MathF.Atan2(to.Y - from.Y, to.X - from.X) * (180f / MathF.PI);
        if (a < 0) a += 360f;
        int n = Sectors / 4 - (int)MathF.Floor((a + _width / 2f) / _width);
        n %= Sectors;
        return n < 0 ? n + Sectors : n;
    }
}
