using App.LobbyCore.Statics;

namespace App.Views;

/// <summary>The new-level dialog: a badge and its caption; its close button and the curtain close it.</summary>
public class NewLevelModal : DialogView
{
    public override void SetLang() => SetText("txtCaption", LangStatics.getString("Message.newLevel.caption"));
}

public class NewLevelModalMediator : PanelMediator<NewLevelModal>;
