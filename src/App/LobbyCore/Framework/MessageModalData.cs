namespace App.LobbyCore.Framework;

/// <summary>One button of the message dialog: its label and the id its callback receives.</summary>
public sealed class MessageButtonDesc(int id, string caption)
{
    public string Caption = caption;
    public int ID = id;
}

/// <summary>The content of the message dialog.</summary>
public sealed class MessageModalData
{
    /// <summary>Receives the pressed button's <see cref="MessageButtonDesc.ID"/>, or -1 for the close button.</summary>
    public delegate void Callback(int buttonID);

    /// <summary>Not read by the dialog: every button closes it.</summary>
    public bool autoClose = true;

    /// <summary>False hides the dialog's close button.</summary>
    public bool showCloseButton = true;

    /// <summary>True locks the dialog against a tap on the layer's curtain.</summary>
    public bool controlled;

    public string? Caption;
    public string? Message;
    public Callback? callback;

    /// <summary>The buttons in order; at most the first three are shown.</summary>
    public List<MessageButtonDesc>? Buttons;
}
