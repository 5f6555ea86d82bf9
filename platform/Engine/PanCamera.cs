namespace EggFarm.Platform;

/// <summary>
/// The side-scrolling orthographic touch camera. Its object's position is the centre of the view;
/// <see cref="HalfHeight"/> world units are visible above and below it. It keeps the drag record
/// the game reads: <see cref="isDrag"/> is cleared at the start of every frame and set while a drag
/// moves the camera; <see cref="PositionEnd"/> is the pointer of the latest drag frame and
/// <see cref="PositionStart"/> the same point, recorded while <see cref="dragLength"/> is below 0.1 s.
/// The game itself advances and clears <see cref="dragLength"/>.
/// </summary>
public sealed class PanCamera : Part
{
    public bool isDrag;
    public float dragLength;
    public Vector2 PositionStart;
    public Vector2 PositionEnd;

    public float HalfHeight { get; set; } = 9f;
    /// <summary>The centre stays inside these bounds.</summary>
    public Vector2 MinCenter { get; set; } = new(-1000, -1000);
    public Vector2 MaxCenter { get; set; } = new(1000, 1000);
    public bool DragVertical { get; set; } = true;
    public float FocusSeconds { get; set; } = 0.35f;

    private Vector2? _focusFrom, _focusTo;
    private float _focusElapsed;

    public static PanCamera? Main(GameEngine engine)
    {
        var roots = engine.Roots; // indexed: this runs every frame and must not allocate
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i].Lookup<PanCamera>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    public Vector2 Center
    {
        get { var p = Placement.Position; return new Vector2(p.X, p.Y); }
        set
        {
            var c = Vector2.Clamp(value, MinCenter, MaxCenter);
            Placement.Position = new Vector3(c.X, c.Y, Placement.Position.Z);
        }
    }

    public float PixelsPerUnit(Vector2 screen) => screen.Y / (2 * HalfHeight);

    public Vector2 ScreenToWorld(Vector2 screen, Vector2 screenSize)
    {
        float ppu = PixelsPerUnit(screenSize);
        return Center + new Vector2((screen.X - screenSize.X / 2) / ppu, (screenSize.Y / 2 - screen.Y) / ppu);
    }

    public Vector2 WorldToScreen(Vector2 world, Vector2 screenSize)
    {
        float ppu = PixelsPerUnit(screenSize);
        var d = (world - Center) * ppu;
        return new Vector2(screenSize.X / 2 + d.X, screenSize.Y / 2 - d.Y);
    }

    internal void BeginCameraFrame()
    {
        isDrag = false;
        StepFocus(Engine.Time.UnscaledFrameSeconds > 0 ? Engine.Time.UnscaledFrameSeconds : 1f / 60f);
    }

    internal void DragBy(Vector2 screenDelta, Vector2 pointer, Vector2 screenSize)
    {
        float ppu = PixelsPerUnit(screenSize);
        var d = new Vector2(-screenDelta.X / ppu, DragVertical ? screenDelta.Y / ppu : 0);
        _focusTo = null;
        Center += d;
        isDrag = true;
        PositionEnd = pointer;
        if (dragLength < 0.1f) PositionStart = pointer;
    }

    internal void Scroll(float wheel)
    {
        _focusTo = null;
        Center += new Vector2(-wheel * HalfHeight * 0.15f, 0);
    }

    /// <summary>Glides the view centre to a world point.</summary>
    public void FocusOn(Vector3 target)
    {
        _focusFrom = Center;
        _focusTo = new Vector2(target.X, DragVertical ? target.Y : Center.Y);
        _focusElapsed = 0;
    }

    private void StepFocus(float dt)
    {
        if (_focusTo is not { } to || _focusFrom is not { } from) return;
        _focusElapsed += dt;
        float s = FocusSeconds <= 0 ? 1 : Math.Min(1, _focusElapsed / FocusSeconds);
        Center = Vector2.Lerp(from, to, 1 - (1 - s) * (1 - s));
        if (s >= 1) _focusTo = null;
    }
}
