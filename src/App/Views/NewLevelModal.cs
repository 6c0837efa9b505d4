using App.LobbyCore.Model;
using App.LobbyCore.Statics;

namespace App.Views;

/// <summary>The new-level dialog: a badge, its caption and the level reached; its close button and the curtain close it.</summary>
public class NewLevelModal : DialogView
{
    public override void SetLang()
    {
        SetText("txtCaption", LangStatics.getString("Message.newLevel.caption"));
        var level = LobbyModel.GetInstance().Rating.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetText("txtMessage", LangStatics.getString("Message.newLevel.message").Replace("{0}", level, StringComparison.Ordinal));
    }
}

public class NewLevelModalMediator : PanelMediator<NewLevelModal>;
