namespace EggFarm.Platform;

/// <summary>The raw pointer of one frame, in screen pixels with y down. The window (or a test) fills it before each step.</summary>
public sealed class InputState
{
    public Vector2 PointerPosition { get; set; }
    /// <summary>Held at the end of the frame.</summary>
    public bool PointerDown { get; set; }
    public bool PressedThisFrame { get; set; }
    public bool ReleasedThisFrame { get; set; }
    public float Wheel { get; set; }

    private bool _pressSeen, _releaseSeen;

    /// <summary>
    /// A change of the button as the window library reports it, between two frames. A library that
    /// only says whether the button is held loses a press and release that both fall between two
    /// polls; these reports let the next <see cref="Feed"/> see them.
    /// </summary>
    public void ButtonEvent(bool down)
    {
        if (down) _pressSeen = true;
        else _releaseSeen = true;
    }

    /// <summary>
    /// Sets the pointer for the next frame. Pressed and released follow from the held state and the
    /// button changes reported since the last feed: a press and a release in between (held neither
    /// before nor after) are both set, and so are a release and a new press while held.
    /// </summary>
    public void Feed(Vector2 position, bool down, float wheel = 0)
    {
        bool was = PointerDown;
        bool bounced = down == was && (down ? _releaseSeen : _pressSeen);
        PressedThisFrame = (down && !was) || bounced;
        ReleasedThisFrame = (!down && was) || bounced;
        PointerDown = down;
        PointerPosition = position;
        Wheel = wheel;
        _pressSeen = _releaseSeen = false;
    }
}

/// <summary>A clickable element: on the screen when its object has a <see cref="UiRect"/>, else in the world with <see cref="WorldSize"/>.</summary>
public sealed class UiButton : Part
{
    /// <summary>Operations bound in the scene; run on a click (press and release over the button).</summary>
    public SceneEvent OnClick { get; private set; } = new();
    public bool Interactable { get; set; } = true;
    public Vector2 WorldSize { get; set; } = Vector2.One;
    /// <summary>Among overlapping buttons the highest wins.</summary>
    public int SortingOrder { get; set; }

    public override void OnCloned(CloneMap map) => OnClick = OnClick.CopyFor(map);
}

/// <summary>
/// A behaviour that scrolls its content with the wheel and with drags: the wheel over it (or over
/// anything inside it) goes to it instead of the camera, and so does a drag that starts on anything
/// inside it, a button included.
/// </summary>
public interface IScrollView
{
    /// <summary><see cref="PointerEvents.Wheel"/> holds the notches turned, up positive.</summary>
    void Scrolled(PointerEvents e);
}

/// <summary>
/// Turns the raw pointer into pointer events, button clicks and camera drags. The topmost screen
/// element under the pointer takes the press (buttons, then any shown image that blocks); a press
/// outside the interface can drag the camera. A press that moved past the drag threshold is a drag:
/// its release clicks nothing, whatever the game's own tap guard reads from the camera's drag record
/// (a drag that rests a frame before the release looks like a tap there). Any other release over the
/// pressed button clicks it, also when the press and the release came within one frame. The wheel
/// goes to the scroll view under the pointer, else to the camera.
/// </summary>
public sealed class PointerDispatcher
{
    private readonly GameEngine _engine;
    private SceneObject? _pressed;
    private UiButton? _pressedButton;
    private bool _pressOnUi;
    private bool _dragging;
    private Vector2 _pressPoint;
    private Vector2 _lastPoint;

    /// <summary>How far a press moves before it is a drag, in screen pixels of a 1280x720 screen.</summary>
    public const float DragThresholdPixels = 6f;

    /// <summary>
    /// The drag threshold in screen pixels: it grows with the interface's scale, as a finger's or a
    /// hand's wobble does on a bigger screen, and never falls below the 1280x720 threshold.
    /// </summary>
    public float DragThreshold => DragThresholdPixels * MathF.Max(1f, _engine.UiScale);

    internal PointerDispatcher(GameEngine engine) => _engine = engine;

    /// <summary>Reference pixels (y up) of a screen point (pixels, y down).</summary>
    public Vector2 ToReference(Vector2 screen)
    {
        var size = _engine.ScreenSize;
        return new Vector2(screen.X, size.Y - screen.Y) / _engine.UiScale;
    }

    internal void Dispatch()
    {
        var input = _engine.Input;
        var camera = PanCamera.Main(_engine);
        camera?.BeginCameraFrame();
        var point = input.PointerPosition;
        bool released = input.ReleasedThisFrame;

        // Released and pressed again while held: the old press ends first.
        if (released && input.PressedThisFrame && input.PointerDown)
        {
            Release(point, camera);
            released = false;
        }
        if (input.PressedThisFrame) Press(point, camera);
        else if (input.PointerDown) Move(point, camera);
        if (released) Release(point, camera);

        if (input.Wheel != 0) Wheel(point, input.Wheel, camera);
        input.PressedThisFrame = input.ReleasedThisFrame = false;
        input.Wheel = 0;
    }

    private void Press(Vector2 point, PanCamera? camera)
    {
        _pressPoint = _lastPoint = point;
        _dragging = false;
        (_pressed, _pressedButton, _pressOnUi) = HitTest(point, camera);
        if (_pressed != null) Send(_pressed, PointerKind.Pressed, new PointerEvents { Position = point });
    }

    private void Move(Vector2 point, PanCamera? camera)
    {
        var delta = point - _lastPoint;
        if (!_dragging && Vector2.Distance(point, _pressPoint) >= DragThreshold)
        {
            _dragging = true;
            HandDragToScrollView(point);
            if (_pressed != null) Send(_pressed, PointerKind.DragStarted, new PointerEvents { Position = point, Delta = delta });
        }
        if (_dragging && delta != Vector2.Zero)
        {
            if (_pressed != null) Send(_pressed, PointerKind.Dragged, new PointerEvents { Position = point, Delta = delta });
            if (!_pressOnUi) camera?.DragBy(delta, point, _engine.ScreenSize);
        }
        _lastPoint = point;
    }

    // A press on something inside a scroll view that turns into a drag scrolls the view: the
    // element it started on is let go (a held button stops holding) and the view has the pointer
    // until the release.
    private void HandDragToScrollView(Vector2 point)
    {
        if (_pressed == null || !_pressOnUi || HasScrollView(_pressed)) return;
        var view = ScrollViewAt(_pressed.Placement.Parent?.Owner);
        if (view == null) return;
        Send(_pressed, PointerKind.Released, new PointerEvents { Position = point });
        _pressed = view;
        _pressedButton = null;
    }

    // The first object from this one up that carries an active scroll view.
    private static SceneObject? ScrollViewAt(SceneObject? from)
    {
        for (var o = from; o != null; o = o.Placement.Parent?.Owner)
            if (HasScrollView(o)) return o;
        return null;
    }

    private static bool HasScrollView(SceneObject o)
    {
        var parts = o.Parts;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is IScrollView and SceneBehaviour { IsActive: true }) return true;
        return false;
    }

    private void Release(Vector2 point, PanCamera? camera)
    {
        if (_pressed != null) Send(_pressed, PointerKind.Released, new PointerEvents { Position = point });
        if (!_dragging && _pressedButton != null && _pressedButton.Interactable && _pressedButton.Owner.ActiveInTree)
        {
            var (over, button, _) = HitTest(point, camera);
            if (ReferenceEquals(button, _pressedButton) && over != null)
            {
                var b = _pressedButton;
                b.OnClick.Invoke(_engine, b.Owner.Name + " click");
            }
        }
        _pressed = null;
        _pressedButton = null;
        _pressOnUi = false;
        _dragging = false;
    }

    private void Wheel(Vector2 point, float wheel, PanCamera? camera)
    {
        var (target, _, onUi) = HitTest(point, camera);
        if (onUi && ScrollViewAt(target) is { } view)
        {
            Send(view, PointerKind.Scrolled, new PointerEvents { Position = point, Wheel = wheel });
            return;
        }
        camera?.Scroll(wheel);
    }

    private enum PointerKind { Pressed, DragStarted, Dragged, Released, Scrolled }

    // No closures here: the dispatcher runs every frame.
    private void Send(SceneObject target, PointerKind kind, PointerEvents e)
    {
        var parts = target.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i] is not SceneBehaviour b || !b.IsActive) continue;
            if (kind == PointerKind.Scrolled && b is not IScrollView) continue;
            try
            {
                switch (kind)
                {
                    case PointerKind.Pressed: b.Pressed(e); break;
                    case PointerKind.DragStarted: b.DragStarted(e); break;
                    case PointerKind.Dragged: b.Dragged(e); break;
                    case PointerKind.Scrolled: ((IScrollView)b).Scrolled(e); break;
                    default: b.Released(e); break;
                }
            }
            catch (Exception ex) { _engine.ReportError(b.GetType().Name + " pointer", ex); }
        }
    }

    /// <summary>The object under a screen point, its button if any, and whether it is part of the screen interface.</summary>
    public (SceneObject? target, UiButton? button, bool onUi) HitTest(Vector2 screenPoint, PanCamera? camera)
    {
        var refPoint = ToReference(screenPoint);
        var screen = _engine.UiReferenceSize;
        SceneObject? best = null;
        UiButton? bestButton = null;
        int bestOrder = int.MinValue;
        int index = 0, bestIndex = -1;
        // Screen interface: walk in draw order; the last hit drawn on top wins.
        foreach (var root in _engine.Roots)
        {
            foreach (var rect in root.LookupAllBelow<UiRect>())
            {
                index++;
                var o = rect.Owner;
                if (!o.ActiveInTree) continue;
                var button = o.Lookup<UiButton>();
                var image = o.Lookup<UiImage>();
                bool blocks = (button != null && button.Enabled) || (image != null && image.Enabled && image.BlocksPointer);
                if (!blocks || !rect.Contains(refPoint, screen)) continue;
                int order = image?.SortingOrder ?? button!.SortingOrder;
                if (order > bestOrder || (order == bestOrder && index > bestIndex))
                {
                    best = o; bestButton = button; bestOrder = order; bestIndex = index;
                }
            }
        }
        if (best != null) return (best, bestButton, true);
        if (camera == null) return (null, null, false);
        var world = camera.ScreenToWorld(screenPoint, _engine.ScreenSize);
        foreach (var root in _engine.Roots)
        {
            foreach (var button in root.LookupAllBelow<UiButton>())
            {
                var o = button.Owner;
                if (!button.Enabled || !o.ActiveInTree || o.Lookup<UiRect>() != null) continue;
                var p = o.Placement.Position;
                var s = o.Placement.Scale;
                var half = new Vector2(button.WorldSize.X * Math.Abs(s.X), button.WorldSize.Y * Math.Abs(s.Y)) / 2;
                if (Math.Abs(world.X - p.X) > half.X || Math.Abs(world.Y - p.Y) > half.Y) continue;
                if (button.SortingOrder > bestOrder || best == null)
                {
                    best = o; bestButton = button; bestOrder = button.SortingOrder;
                }
            }
        }
        return (best, bestButton, false);
    }
}
