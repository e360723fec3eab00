using Mumo.Engine;

namespace Sources.PlayMode;

/// <summary>Holds the game's play mode.</summary>
public static class PlayModelPolicy
{
    private static readonly RuntimeLocal<BasePlayModePolicy> _shared = new(() => new SinglePlayerModePolicy());

    /// <summary>The play mode of the running game: single player.</summary>
    public static BasePlayModePolicy Shared => _shared.Value;
}
