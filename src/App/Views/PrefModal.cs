/*
 * Binds the dialog's switches to the stored preferences. OnReady finds the switches, subscribes a
 * handler to each and then shows the saved values; from there each handler writes its value to
 * prefsData and, for sound, music and language, also applies it to the running app. SetLang fills
 * in the labels and runs again from onLangChanged. A switch missing from the layout is skipped
 * throughout.
 */
using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Statics;
using App.Views.Controls;

namespace App.Views;

/// <summary>
/// The settings dialog: sound, music and language switches. Every tap takes effect and is stored at
/// once; the language switch (on = Russian) relabels every open screen, the lobby behind included.
/// </summary>
public class PrefModal : DialogView
{
    public SwitchButton? soundButton;
    public SwitchButton? musicButton;
    public SwitchButton? langButton;
    public SwitchButton? debugButton;
    public LobbyModel? lobbyModel;
    public SoundController? soundController;

    public override void OnReady()
    {
        soundButton = FindSwitch("btnSound");
        musicButton = FindSwitch("btnMusic");
        langButton = FindSwitch("btnLang");
        debugButton = FindSwitch("btnDebug");
        Subscribe(soundButton, onSoundChanged);
        Subscribe(musicButton, onMusicChanged);
        Subscribe(langButton, onLangChanged);
        Subscribe(debugButton, onDebugChanged);

        // The handlers dereference lobbyModel without a null check, so it has to be set before any
        // switch changes state, including the assignments below.
        lobbyModel = LobbyModel.GetInstance();
        var prefs = lobbyModel.prefsData;
        if (soundButton is not null) soundButton.State = prefs.Sound;
        if (musicButton is not null) musicButton.State = prefs.Music;
        // Any stored language other than RU shows as off.
        if (langButton is not null) langButton.State = prefs.Lang == LangStatics.RU;
        if (debugButton is not null) debugButton.State = prefs.Debug;
        soundController = SoundController.GetInstance();
    }

    public override void SetLang()
    {
        SetText("txtCaption", LangStatics.getString("PrefView.captionText"));
        SetText("labelSound", LangStatics.getString("PrefView.soundCaption"));
        SetText("labelMusic", LangStatics.getString("PrefView.musicCaption"));
        SetText("labelLang", LangStatics.getString("PrefView.langCaption"));
        SetText("labelDebug", "");
        foreach (var onOff in new[] { soundButton, musicButton })
        {
            if (onOff is null) continue;
            onOff.OffText = LangStatics.getString("SwitchButton.offText");
            onOff.OnText = LangStatics.getString("SwitchButton.onText");
        }
        if (langButton is not null)
        {
            langButton.OffText = LangStatics.getString("SwitchButton.ruText");
            langButton.OnText = LangStatics.getString("SwitchButton.enText");
        }
        // The debug switch is hidden at each relabelling and its label is blank, though its
        // handler stays subscribed.
        debugButton?.GameObject.SetActive(false);
    }

    private SwitchButton? FindSwitch(string name) => ViewParts.Find(GameObject, name)?.GetComponent<SwitchButton>();

    private void Subscribe(SwitchButton? button, Action<bool> handler)
    {
        if (button is null) return;
        button.OnStateChanged.AddListener(handler);
        // Registers the matching removal, with the same button and delegate, so the subscription
        // can be undone together with the dialog's others.
        Subscriptions.Add(() => button.OnStateChanged.RemoveListener(handler));
    }

    public void onSoundChanged(bool on)
    {
        lobbyModel!.prefsData.Sound = on;
        // The controller is looked up again if OnReady found none; if there is still none, the
        // preference is stored all the same.
        if ((soundController ??= SoundController.GetInstance()) is { } sound) sound.SoundOn = on;
    }

    public void onMusicChanged(bool on)
    {
        lobbyModel!.prefsData.Music = on;
        if ((soundController ??= SoundController.GetInstance()) is { } sound) sound.MusicOn = on;
    }

    public void onLangChanged(bool russian)
    {
        var prefs = lobbyModel!.prefsData;
        prefs.Lang = russian ? LangStatics.RU : LangStatics.EN;
        // The current language must change before the SetLang calls below, or the labels would be
        // looked up in the old one.
        LangStatics.CurrentLang = prefs.Lang;
        ApplicationManager.GetInstance().ViewManager?.SetLang();
        // Relabels this dialog directly, so it changes language even when there is no ViewManager.
        SetLang();
    }

    public void onDebugChanged(bool on) => lobbyModel!.prefsData.Debug = on;
}

public class PrefModalMediator : PanelMediator<PrefModal>;
