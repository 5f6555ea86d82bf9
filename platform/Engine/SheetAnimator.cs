namespace EggFarm.Platform;

/// <summary>
/// A sprite-sheet animator for 2D characters: it plays a named animation in one of its drawn
/// directions. The body sprite is the view the game turns; its local angles mirror the sheet: an x
/// angle below 0 means mirrored (<see cref="Mirrored"/>). The frames are drawn by the views of
/// <see cref="Sheets"/> (one per look the character can wear), which face the way the body says
/// (turned round on y when mirrored), since the body's angles belong to the sheet's own drawing
/// plane, not to the screen.
/// </summary>
public sealed class SheetAnimator : Part
{
    private int _direction = 1;

    /// <summary>The view whose angles the game sets; on the animator's own object unless the scene says otherwise.</summary>
    public SpriteView? BodySprite { get; set; }
    /// <summary>The drawn frames; they follow <see cref="Mirrored"/> whenever the direction is set or an animation played.</summary>
    public List<SpriteView> Sheets { get; set; } = new();

    /// <summary>Drawn direction of the sheet (the chick sheets draw 1 and 3).</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            ShowFacing();
        }
    }

    public string Animation { get; private set; } = "";
    /// <summary>Game seconds when the current animation started.</summary>
    public double StartedAt { get; private set; }

    /// <summary>Plays the named animation; playing the one already playing keeps its time.</summary>
    public void Play(string animation)
    {
        ShowFacing();
        if (animation == Animation) return;
        Animation = animation;
        StartedAt = Engine.Time.GameSeconds;
    }

    public bool Mirrored => BodySprite != null && BodySprite.Placement.LocalAngles.X < 0;

    private static readonly Vector3 FacingLeft = new(0, 180, 0);

    private bool _facingShown, _shownMirrored;

    private void ShowFacing()
    {
        var sheets = Sheets;
        if (sheets.Count == 0) return;
        bool mirrored = Mirrored;
        if (_facingShown && mirrored == _shownMirrored) return;
        _facingShown = true;
        _shownMirrored = mirrored;
        var want = mirrored ? FacingLeft : Vector3.Zero;
        for (int i = 0; i < sheets.Count; i++)
        {
            var p = sheets[i].Placement;
            if (p.LocalAngles != want) p.LocalAngles = want;
        }
    }
}

/// <summary>Splits the directions of the x/y plane into equal sectors, numbered clockwise from straight up.</summary>
public sealed class DirectionFinder
{
    public int Sectors { get; }
    private readonly float _width;

    // The sector boundaries inside the first quadrant, as directions.
    private readonly double[] _boundaryCos, _boundarySin;

    // Each sector's two boundaries as directions, clockwise edge first then counter-clockwise:
    // cos, sin, cos, sin.
    private readonly double[] _edges;

    // A direction this far (as the sine of the angle) from every boundary lies in the same sector
    // whatever the rounding of the angle in floats, which is a thousand times smaller.
    private const double SureMargin = 1e-4;

    public DirectionFinder(int sectors)
    {
        if (sectors < 4 || sectors % 4 != 0) throw new ArgumentOutOfRangeException(nameof(sectors), "Sectors come in multiples of four.");
        Sectors = sectors;
        _width = 360f / sectors;
        int inQuadrant = sectors / 4;
        _boundaryCos = new double[inQuadrant];
        _boundarySin = new double[inQuadrant];
        for (int k = 0; k < inQuadrant; k++)
        {
            double b = (k + 0.5) * (Math.PI * 2 / sectors);
            _boundaryCos[k] = Math.Cos(b);
            _boundarySin[k] = Math.Sin(b);
        }
        _edges = new double[sectors * 4];
        double width = Math.PI * 2 / sectors;
        for (int n = 0; n < sectors; n++)
        {
            // Sector n is centred n widths clockwise from straight up.
            double centre = (sectors / 4 - n) * width;
            _edges[n * 4] = Math.Cos(centre - width / 2);
            _edges[n * 4 + 1] = Math.Sin(centre - width / 2);
            _edges[n * 4 + 2] = Math.Cos(centre + width / 2);
            _edges[n * 4 + 3] = Math.Sin(centre + width / 2);
        }
    }

    /// <summary>
    /// Whether the direction from one point to another lies in <paramref name="sector"/> clear of
    /// both its edges, so that <see cref="Sector"/> surely gives that sector: two cross products
    /// instead of a search, for a direction that turns little from frame to frame. False says
    /// nothing: the direction may still lie in the sector, near an edge.
    /// </summary>
    public bool Keeps(Vector2 from, Vector2 to, int sector)
    {
        if ((uint)sector >= (uint)Sectors) return false;
        double dx = to.X - from.X, dy = to.Y - from.Y;
        // Twice the margin of the search, so that the search surely finds the direction clear of
        // every boundary too (the nearest two are these edges).
        double margin = 2 * SureMargin * (Math.Abs(dx) + Math.Abs(dy));
        var e = _edges;
        int at = sector * 4;
        // Counter-clockwise of the clockwise edge and clockwise of the other; false for a
        // direction that is not a number or has no length.
        return e[at] * dy - e[at + 1] * dx > margin && e[at + 2] * dy - e[at + 3] * dx < -margin;
    }

    /// <summary>
    /// The sector of the direction from one point to another. Sectors are centred on multiples of
    /// the sector width; a boundary angle belongs to the counter-clockwise neighbour; two equal
    /// points count as pointing along +x.
    /// </summary>
    public int Sector(Vector2 from, Vector2 to)
    {
        float dx = to.X - from.X, dy = to.Y - from.Y;
        return SureSector(dx, dy, out int n) ? n : AngleSector(dx, dy);
    }

    // The sector from the angle in degrees: what decides, and what decides a direction on or near a boundary.
    private int AngleSector(float dx, float dy)
    {
        float a = MathF.Atan2(dy, dx) * (180f / MathF.PI);
        if (a < 0) a += 360f;
        return Wrap(Sectors / 4 - (int)MathF.Floor((a + _width / 2f) / _width));
    }

    private int Wrap(int n)
    {
        n %= Sectors;
        return n < 0 ? n + Sectors : n;
    }

    // The same sector without the arc tangent, for a direction clear of every boundary: which
    // boundaries of its quadrant it lies beyond, found by the sign of cross products.
    private bool SureSector(float dx, float dy, out int n)
    {
        n = 0;
        if (!float.IsFinite(dx) || !float.IsFinite(dy) || (dx == 0 && dy == 0)) return false;
        double ax = Math.Abs((double)dx), ay = Math.Abs((double)dy);
        double margin = SureMargin * (ax + ay);
        int beyond = 0;
        var cos = _boundaryCos;
        var sin = _boundarySin;
        for (int k = 0; k < cos.Length; k++)
        {
            double c = ay * cos[k] - ax * sin[k];
            if (Math.Abs(c) <= margin) return false;
            // c is not zero here: its sign bit says which side of the boundary, without a branch.
            beyond += (int)((ulong)BitConverter.DoubleToInt64Bits(c) >> 63) ^ 1;
        }
        // The quadrant's angle counted from +x, to the full turn: x and y of either sign of zero
        // fall where the arc tangent puts them, as no boundary lies on an axis. Without branches,
        // as the directions of a crowd come in no order.
        int sectors = Sectors;
        int left = dx < 0 ? 1 : 0, down = dy < 0 ? 1 : 0;
        // From +x: the first quadrant counts up from 0, the second down from the half turn, the
        // third up from it and the fourth down from the full turn.
        int m = left * (sectors >> 1) + down * (1 - left) * sectors + (1 - 2 * (left ^ down)) * beyond;
        // m lies in 0 to the full turn, so a quarter turn less is above minus one turn.
        n = (sectors >> 2) - m;
        if (n < 0) n += sectors;
        return true;
    }
}
