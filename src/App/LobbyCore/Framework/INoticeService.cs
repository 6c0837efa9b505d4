namespace App.LobbyCore.Framework;

/// <summary>The toast notices on "Canvas", as the lobby's commands see them.</summary>
public interface INoticeService
{
    /// <summary>Shows <paramref name="text"/> as a new notice above the older ones.</summary>
    void showNotice(string text);
}
