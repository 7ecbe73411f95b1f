namespace Vantor;

/// <summary>Settings that ship with the client.</summary>
public static class Defaults
{
    /// <summary>The game server's base URL unless the preference "server" or -server says otherwise.</summary>
    public const string ServerUrl = "https://game.vantor.app";
    /// <summary>The site whose leaderboard the home screen points players to.</summary>
    public const string LeaderboardSite = "https://vantor.app";
}
