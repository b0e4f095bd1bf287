namespace Gomoku.Client;

/// <summary>Where the platform account service runs the player's account.</summary>
public enum TapRegion
{
    China = 0,
    Overseas = 1,
}
