using EggFarm.Platform;

namespace EggFarm.Game;

// Farm rebuild of barns, the chicken-count and egg-rate texts and the egg pictures.
public sealed partial class GameManager
{
    public void SetAllBarns() { }
    public void SetAmountChickenText(DoorSubway barn) { _ = barn; }
    public void SetAmountEggText(int chickens) { _ = chickens; }
    public TimedRoutine SetBarnCloseOpen(DoorSubway barn) { _ = barn; yield break; }
    public void ChangeAllEggSpirte() { }
}
