using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>
/// Press-and-hold on a buy button: once the button has been held for <see cref="seconds"/> and
/// then 0.1 s more, it buys again every 0.1 s of frame time until the release. The tap's own
/// purchase is the button's click binding, not this.
/// </summary>
public sealed class PressDetector : SceneBehaviour
{
    public float seconds = 1.0f;
    /// <summary>Listeners bound in the scene; nothing raises it.</summary>
    public SceneEvent onPressedOverSeconds = new();
    public bool IsPress;
    public CanvasUpgrade? CanvasUpgrade_;
    /// <summary>The research row whose purchase a hold repeats when <see cref="CanvasUpgrade_"/> is unset.</summary>
    public ResearchElement? ResearchElement_;

    public const float RepeatSeconds = 0.1f;

    public override void Pressed(PointerEvents e)
    {
        IsPress = true;
        BeginRoutine(TrackTimePressed());
    }

    public override void Released(PointerEvents e)
    {
        IsPress = false;
        StopRoutines();
    }

    // An application that loses focus never hears the release: the hold ends here, or it would
    // go on buying with the pointer still counted as down.
    public override void AppFocusChanged(bool hasFocus)
    {
        if (hasFocus) return;
        IsPress = false;
        StopRoutines();
    }

    /// <summary>
    /// Sums the hold time, then buys whenever 0.1 s of frame time has gathered. A purchase whose
    /// refresh hides the button (no longer affordable, top level reached) hides this detector,
    /// which ends the routine.
    /// </summary>
    public TimedRoutine TrackTimePressed()
    {
        float t = 0f;
        while (t < seconds)
        {
            t += Engine.Time.FrameSeconds;
            yield return null;
        }
        t = 0f;
        while (IsPress)
        {
            if (t < RepeatSeconds)
            {
                t += Engine.Time.FrameSeconds;
                yield return null;
            }
            else
            {
                t = 0f;
                if (CanvasUpgrade_ != null) CanvasUpgrade_.BuyUpgrade();
                else ResearchElement_!.UpgradeResearch();
                Engine.Log.Write("presssmmmmm");
            }
        }
    }
}
