using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>Opens and closes a door by playing the manager's door clip forward or backward on its own object.</summary>
public sealed class DoorBlock : SceneBehaviour
{
    public void Open()
    {
        var playback = Play();
        playback.Speed = 1f;
        playback.Time = 0f;
    }

    /// <summary>The same clip from its end, backward.</summary>
    public void Close()
    {
        var playback = Play();
        playback.Speed = -1f;
        playback.Time = playback.Length;
    }

    private ClipPlayback Play()
    {
        var player = Owner.Lookup<ClipPlayer>() ?? throw new InvalidOperationException($"{Owner.Name} has no clip player.");
        var clip = GameManager.Instance.OpenClip ?? throw new InvalidOperationException("The manager has no door clip.");
        return player.PlayClip(clip);
    }
}
