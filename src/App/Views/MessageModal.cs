using App.LobbyCore.Framework;
using App.LobbyCore.Statics;
using Engine.IoC;
using Engine.Scene;
using Engine.UI;

namespace App.Views;

/// <summary>
/// The general dialog on the message layer: caption, message and up to three buttons from a
/// <see cref="MessageModalData"/>. A button (or the close button, as -1) calls the record's callback
/// and then closes the dialog; a dialog replaced by the next one or closed by the curtain calls nothing.
/// </summary>
public class MessageModal : AbstractView
{
    // Which button objects carry the entries, by number of entries shown.
    private static readonly string[][] Placement =
    [
        [],
        ["btn0"],
        ["btn2", "btn1"],
        ["btn2", "btn0", "btn1"],
    ];

    public MessageModalData? messageModalData;
    public Text? captionText;
    public Text? messageText;
    public GameObject? button0GO;
    public GameObject? button1GO;
    public GameObject? button2GO;
    public SoundController? soundController;
    public Button? closeButton;

    /// <summary>Keeps the payload when it is a <see cref="MessageModalData"/>, else none.</summary>
    public override object? options
    {
        get => messageModalData;
        set => messageModalData = value as MessageModalData;
    }

    public override void OnReady()
    {
        var data = messageModalData ?? new MessageModalData();
        closeButton = ViewParts.FindButton(GameObject, "btnClose");
        if (closeButton is not null)
        {
            closeButton.OnClick.AddListener(() => onClick(-1));
            if (!data.showCloseButton) closeButton.GameObject.SetActive(false);
        }
        if (data.controlled) lockedForExternalClose = true;

        captionText = ViewParts.FindText(GameObject, "txtCaption");
        messageText = ViewParts.FindText(GameObject, "txtMessage");
        if (captionText is not null) captionText.Value = data.Caption ?? "";
        if (messageText is not null) messageText.Value = data.Message ?? "";

        button0GO = ViewParts.Find(GameObject, "btn0");
        button1GO = ViewParts.Find(GameObject, "btn1");
        button2GO = ViewParts.Find(GameObject, "btn2");
        button0GO?.SetActive(false);
        button1GO?.SetActive(false);
        button2GO?.SetActive(false);

        var count = Math.Min(data.Buttons?.Count ?? 0, 3);
        var names = Placement[count];
        for (int k = 0; k < names.Length; k++)
        {
            if (ViewParts.Find(GameObject, names[k]) is not { } buttonGO) continue;
            buttonGO.SetActive(true);
            ViewParts.SetText(buttonGO, "txt", data.Buttons![k].Caption);
            var index = k;
            buttonGO.GetComponent<Button>()?.OnClick.AddListener(() => onClick(index));
        }

        soundController = SoundController.GetInstance();
        soundController?.playSound(SoundsStatics.MESSAGE, true);
    }

    /// <summary>A button's tap: -1 for the close button, else the index into the record's buttons.</summary>
    public void onClick(int buttonIndex)
    {
        SoundController.GetInstance()?.playSound(SoundsStatics.BUTTON_CLICK, true);
        if (messageModalData?.callback is { } callback)
            callback(buttonIndex < 0 ? -1 : messageModalData.Buttons![buttonIndex].ID);
        CloseView();
    }
}

/// <summary>The message dialog's mediator; the dialog wires its own buttons.</summary>
public class MessageModalMediator : Mediator
{
    [Inject] public MessageModal View { get; set; } = null!;
}
