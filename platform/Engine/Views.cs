namespace EggFarm.Platform;

/// <summary>A colour, components 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static Rgba Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);
    public Rgba Times(Rgba o) => new(R * o.R, G * o.G, B * o.B, A * o.A);
}

/// <summary>
/// A picture asset. The game names it and says what it shows (<see cref="Art"/> and two colours);
/// the window paints it with the project's own drawing code.
/// </summary>
public sealed class Sprite : DataAsset
{
    /// <summary>Which drawing the painter makes, for example "chick", "barn", "egg".</summary>
    public string Art { get; init; } = "box";
    public Rgba Main { get; init; } = Rgba.White;
    public Rgba Accent { get; init; } = Rgba.Black;
    /// <summary>Aspect the picture is painted at (width / height).</summary>
    public float Aspect { get; init; } = 1f;

    public static Sprite Of(string name, string art, Rgba main, Rgba accent, float aspect = 1f) =>
        new() { Name = name, Art = art, Main = main, Accent = accent, Aspect = aspect };
}

/// <summary>What the renderer needs of anything drawable: order and visibility.</summary>
public interface IDrawable
{
    /// <summary>Higher is drawn later (on top); ties keep scene order.</summary>
    int SortingOrder { get; }
}

/// <summary>An image whose horizontal fill (0..1) an effect can drive.</summary>
public interface IFillable
{
    float Fill { get; set; }
}

/// <summary>A sprite in the world, drawn through the camera.</summary>
public sealed class SpriteView : Part, IDrawable, IFillable
{
    public Sprite? Sprite { get; set; }
    /// <summary>Colour multiplied into the sprite.</summary>
    public Rgba Shade { get; set; } = Rgba.White;
    /// <summary>Drawn size in world units (times the object's scale).</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>0: no mask; 2: drawn only outside masks (kept for the editor's value; the renderer draws both alike).</summary>
    public int MaskMode { get; set; }
    public int SortingOrder { get; set; }
    public float Fill { get; set; } = 1f;
}

/// <summary>
/// A rectangle of the screen interface, laid out like the editor's rect: anchors are fractions of
/// the parent rect, <see cref="PinPosition"/> places the pivot relative to the anchors and
/// <see cref="ExtraSize"/> is the size beyond the anchors' span. Units are reference pixels of a
/// 1280x720 screen, y up; the window scales them.
/// </summary>
public sealed class UiRect : Part
{
    public Vector2 BottomLeftAnchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 TopRightAnchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 PinPosition { get; set; }
    public Vector2 ExtraSize { get; set; } = new(100, 100);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the upper-right corner from its anchor; setting it keeps the lower-left corner.</summary>
    public Vector2 TopRightOffset
    {
        get => PinPosition + ExtraSize * (Vector2.One - Pivot);
        set
        {
            var delta = value - TopRightOffset;
            ExtraSize += delta;
            PinPosition += delta * Pivot;
        }
    }

    public Vector2 BottomLeftOffset => PinPosition - ExtraSize * Pivot;

    /// <summary>This rect in reference pixels of the screen (origin lower left): x, y, width, height.</summary>
    public (Vector2 min, Vector2 size) ScreenRect(Vector2 screen)
    {
        Vector2 pMin = Vector2.Zero, pSize = screen;
        var parent = Placement.Parent?.Owner.Lookup<UiRect>();
        if (parent != null) (pMin, pSize) = parent.ScreenRect(screen);
        var aMin = pMin + pSize * BottomLeftAnchor;
        var aMax = pMin + pSize * TopRightAnchor;
        var min = aMin + BottomLeftOffset;
        var max = aMax + TopRightOffset;
        return (min, max - min);
    }

    public bool Contains(Vector2 screenPointYUp, Vector2 screen)
    {
        var (min, size) = ScreenRect(screen);
        return screenPointYUp.X >= min.X && screenPointYUp.Y >= min.Y && screenPointYUp.X <= min.X + size.X && screenPointYUp.Y <= min.Y + size.Y;
    }
}

/// <summary>An image of the screen interface, filling its object's <see cref="UiRect"/>.</summary>
public sealed class UiImage : Part, IDrawable, IFillable
{
    public Sprite? Sprite { get; set; }
    public Rgba Shade { get; set; } = Rgba.White;
    public int SortingOrder { get; set; }
    public float Fill { get; set; } = 1f;
    /// <summary>A shown image takes the pointer, so nothing behind it is pressed.</summary>
    public bool BlocksPointer { get; set; } = true;
    /// <summary>Corner rounding in reference pixels, for panels and buttons.</summary>
    public float Rounding { get; set; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Text on the screen (when its object has a <see cref="UiRect"/>) or in the world (size in world
/// units, centred on the object).
/// </summary>
public sealed class TextLabel : Part, IDrawable
{
    public string Text { get; set; } = "";
    /// <summary>Reference pixels on screen, world units in the world.</summary>
    public float FontSize { get; set; } = 24;
    public Rgba Shade { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public int SortingOrder { get; set; }
    public bool Outline { get; set; } = true;
}

/// <summary>A burst of particles; the window draws it for <see cref="Seconds"/> after each play.</summary>
public sealed class ParticleEffect : Part
{
    public Rgba Shade { get; set; } = Rgba.Hex(0xFFE066);
    public float Seconds { get; set; } = 0.6f;
    public float Radius { get; set; } = 0.8f;
    /// <summary>Plays each time its object becomes active in the tree.</summary>
    public bool PlayOnShown { get; set; }
    public int PlayCount { get; private set; }
    public double LastPlayedAt { get; private set; } = double.NegativeInfinity;

    public void Play()
    {
        PlayCount++;
        LastPlayedAt = Engine.Time.GameSeconds;
    }

    /// <summary>0..1 through the current burst, or -1 when none is showing.</summary>
    public float Progress
    {
        get
        {
            double t = (Engine.Time.GameSeconds - LastPlayedAt) / Seconds;
            return t >= 0 && t < 1 ? (float)t : -1;
        }
    }
}

/// <summary>An animation clip asset; only its length matters to the game.</summary>
public sealed class AnimationClip : DataAsset
{
    public float Length { get; set; } = 1f;
}

/// <summary>The playback of one clip.</summary>
public sealed class ClipPlayback
{
    public AnimationClip Clip { get; }
    public float Speed { get; set; } = 1f;
    public float Time { get; set; }
    public float Length => Clip.Length;
    internal ClipPlayback(AnimationClip clip) => Clip = clip;
}

/// <summary>Plays clips; time advances by frame time times speed, clamped to the clip.</summary>
public sealed class ClipPlayer : Part, IEngineAware
{
    public ClipPlayback? Current { get; private set; }

    public ClipPlayback PlayClip(AnimationClip clip)
    {
        Current = new ClipPlayback(clip);
        return Current;
    }

    void IEngineAware.Register(GameEngine engine)
    {
        var sys = engine.System<ClipSystem>();
        if (sys == null) engine.AddSystem(sys = new ClipSystem());
        sys.Players.Add(this);
    }

    private sealed class ClipSystem : IFrameSystem
    {
        public int FrameOrder => -10;
        public readonly List<ClipPlayer> Players = new();
        public void Step(float dt)
        {
            foreach (var p in Players)
            {
                var c = p.Current;
                if (c == null || !p.Owner.ActiveInTree) continue;
                c.Time = Math.Clamp(c.Time + dt * c.Speed, 0, c.Length);
            }
        }
    }
}
