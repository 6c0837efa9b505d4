namespace App.LobbyCore.Framework;

/// <summary>
/// The screen that hosts a running game, as the lobby's commands see it: they ask it to act on the
/// game without knowing the screen's type.
/// </summary>
public interface IGameHost
{
    /// <summary>Resends the running game's last game-server request; does nothing while no game runs.</summary>
    void RetryLastRequest();
}
