namespace Vantor;

/// <summary>Settings that ship with the client.</summary>
public static class Defaults
{
    /// <summary>The game server's base URL unless the preference "server" or -server says otherwise.</summary>
    public const string ServerUrl = "https://game.vantor.app";
}
