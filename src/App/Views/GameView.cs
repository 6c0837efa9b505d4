/*
 * Runs one game from download to teardown. OnReady settles the bundle's address and revision and
 * starts or joins its download, Update polls that download each frame, and Complete builds the
 * game once it is done, with Fail undoing a start that breaks halfway. From then on the game
 * reports through slotListener, while GameViewMediator passes button clicks the other way.
 * Downloads live in the static slotsWWW table, so they outlast a single screen. GamePrefs turns
 * the game's preferences text into the map that Relay hands to the controller.
 */
#pragma warning disable IDE1006
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using App.Games;
using App.LobbyCore.Framework;
using App.LobbyCore.Logging;
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Catalogue;
using Engine.Content;
using Engine.IoC;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Games.Client;
using SoundController = App.LobbyCore.Framework.SoundController;
using App.LobbyCore.Commands;

namespace App.Views;

/// <summary>
/// The game host screen: finds the game's file in the start answer, downloads its bundle (or takes it
/// from the disk cache) with "N%" progress, clones the game's view out of the bundle, attaches the
/// controller the catalogue names, fills its host fields and starts it, relays the game's events to the
/// lobby (<see cref="slotListener"/>), refreshes the lobby's data every 20 s, and on leaving disposes the
/// game and unloads the bundle. A download left unfinished keeps going for the next visit.
/// </summary>
public class GameView : RefreshingView, IGameHost
{
    /// <summary>Name of the file the ready report's screen capture is written to (each report replaces it).</summary>
    public const string CaptureName = "SomeLevel";

    /// <summary>Every bundle download started in this run, by bundle address; shared by all host screens.</summary>
    public static Dictionary<string, BundleDownload>? slotsWWW;

    /// <summary>
    /// The catalogue entry handed in through options. LookUpFile rewrites its url, fileName and
    /// revision in place, so the changes stay on the entry after this screen is gone.
    /// </summary>
    public SlotDescData? slotDescData;
    public BundleDownload? slotDownload;
    public ContentBundle? slotBundle;
    /// <summary>
    /// The template inside the bundle; slotGO is the clone of it that lives in the scene. Both are
    /// dropped before the bundle is unloaded.
    /// </summary>
    public GameObject? slotObject;
    public GameObject? slotGO;
    /// <summary>
    /// True once Complete has taken the finished download, which stops Update from polling it. Fail
    /// sets it back to false, so in OnDestroy it also tells whether a bundle is still held and has
    /// to be unloaded.
    /// </summary>
    public bool ready;
    /// <summary>
    /// Set once, when the controller first reaches STATE_READY; it keeps Update from hiding the
    /// progress display and stopping the lobby loop again on later frames.
    /// </summary>
    public bool initComplete;
    /// <summary>
    /// Raised by STATE_SESSIONLOST and cleared by the next ready report, which then hides the
    /// progress display that the loss brought back.
    /// </summary>
    public bool sessionLost;
    public GameObject? progress;
    public Text? progressText;

    /// <summary>The running game controller, or null.</summary>
    public SlotController? slotController;

    /// <summary>
    /// Game objects by button name, filled by CollectButtons. The game gets this same dictionary in
    /// its settings, and the mediator looks clicks up in it, so a button missing here never reaches
    /// the game.
    /// </summary>
    public readonly Dictionary<string, GameObject> buttons = new(StringComparer.Ordinal);
    public LobbyModel lobbyModel = null!;
    public SoundController? soundController;
    public bool shaderChecked;
    /// <summary>
    /// Fixed when the preferences arrive, from the login state at that time. It decides which of
    /// the model's two balances the game's reports are written to and which one is handed back
    /// after a payment.
    /// </summary>
    public bool isDemo;
    public bool inDestroy;
    public float lastTime;
    /// <summary>
    /// Seconds a download may stand still before Update gives it up, counted from lastTime, the
    /// moment of the last progress.
    /// </summary>
    public float waitTime = 40.0f;
    public float lastProgress;
    public BugsLogger? bugsLogger;
    public FileDO? file;
    public int game_id;

    /// <summary>Why the game could not be started, or null (also shown as "Error: " + this).</summary>
    public string? failure { get; private set; }

    [Inject] public ShowNoticeSignal showNoticeSignal { get; set; } = null!;
    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;
    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject] public ShowLobbyViewSignal showLobbyViewSignal { get; set; } = null!;
    [Inject] public AddBalanceCommand addBalanceCommand { get; set; } = null!;
    [Inject] public GSConnectionErrorSignal gsConnectionErrorSignal { get; set; } = null!;
    [Inject] public GSSessionLostSignal gsSessionLostSignal { get; set; } = null!;
    [Inject] public SetSpinnerSignal setSpinnerSignal { get; set; } = null!;
    [Inject] public GameControllers gameControllers { get; set; } = null!;
    [Inject] public GameHostPlatform platform { get; set; } = null!;

    /// <summary>
    /// Anything other than a SlotDescData becomes null; LookUpFile then only warns, and loadBundle
    /// shows the error text without starting a download.
    /// </summary>
    public override object? options
    {
        get => slotDescData;
        set => slotDescData = value as SlotDescData;
    }

    /// <summary>Drops every download of the run (tests start from a fresh run).</summary>
    internal static void ResetForTests()
    {
        if (slotsWWW != null)
            foreach (var d in slotsWWW.Values) d.Dispose();
        slotsWWW = null;
    }

    private float Now => (float)World.Clock.Time;

    // ---- making the screen ready ----

    public override void OnReady()
    {
        // The order below matters. The progress text must be found before anything writes to it,
        // the buttons collected before the game's settings carry them, and LookUpFile must run
        // before loadBundle, which reads the url, revision and size it sets.
        ready = false;
        shaderChecked = false;
        soundController = SoundController.GetInstance();
        lobbyModel = LobbyModel.GetInstance();
        lobbyModel.CurrentView = this;

        progress = ViewParts.Find(GameObject, "GUIProgress");
        progressText = progress != null ? ViewParts.FindText(progress, "txtProgress") : null;
        SetProgress("0%");

        FitToCanvas();
        CollectButtons();

        // Both listeners are taken off again in OnDestroy; a listener added here needs its
        // counterpart there.
        lobbyService.dataPlayerGUIDSignal.AddListener(onGetGUID);
        lobbyModel.balanceChangedSignal.AddListener(onBalanceChanged);

        LookUpFile();
        loadBundle();
        StartRefreshing();
        if (lobbyModel.Options == 1) lobbyModel.prefsData.SelfPromoStepper += 1;

        bugsLogger = World.Find(LobbyService.MAIN_CAMERA)?.GetComponent<BugsLogger>();
        if (bugsLogger != null) bugsLogger.responseHeaders = lobbyService.getCurrentHeaders();
    }

    public override void SetLang()
    {
        if (progress != null) ViewParts.SetText(progress, "txtProgressCaption", LangStatics.getString("GameView.progressCaption"));
        SetButtonText("GUIGameButtons/btnLines", "GameView.buttonLines");
        SetButtonText("GUIGameButtons/btnBet", "GameView.buttonBet");
        SetButtonText("GUIGameButtons/btnSpin", "GameView.buttonSpin");
        SetButtonText("GUIGameButtons/btnAuto", "GameView.buttonAuto");
        SetButtonText("GUIDoubleButtons/btnCollect", "GameView.buttonCollect");
        SetButtonText("GUIDoubleButtons/btnDouble", "GameView.buttonDouble");
    }

    private void SetButtonText(string path, string key)
    {
        if (ViewParts.Find(GameObject, path + "/Text")?.GetComponent<Text>() is { } text) text.Value = LangStatics.getString(key);
    }

    private void SetProgress(string text)
    {
        if (progressText != null) progressText.Value = text;
    }

    // A canvas wider than the screen's own rectangle widens the screen and its button groups to it.
    private void FitToCanvas()
    {
        // Only the width is taken over, and only when it grows. With a canvas of 960 x 600 and a
        // screen of 800 x 480, the screen and its groups become 960 x 480; a canvas 800 wide or
        // narrower changes nothing.
        if (World.Find("Canvas")?.Transform is not RectTransform canvas || GameObject.Transform is not RectTransform own) return;
        if (canvas.Size.X <= own.Size.X) return;
        var size = new Vector2(canvas.Size.X, own.Size.Y);
        own.Size = size;
        foreach (var group in GroupNames)
            if (ViewParts.Find(GameObject, group)?.Transform is RectTransform r) r.Size = size;
    }

    private static readonly string[] GroupNames = ["GUIGameButtons", "GUIPaytableButtons", "GUIDoubleButtons"];

    /// <summary>The ten game buttons by group, in the order they are handed to the game.</summary>
    public static readonly (string Group, string Name)[] GameButtons =
    [
        ("GUIGameButtons", "btnHelp"), ("GUIGameButtons", "btnLines"), ("GUIGameButtons", "btnBet"), ("GUIGameButtons", "btnSpin"),
        ("GUIGameButtons", "btnAuto"), ("GUIPaytableButtons", "btnPagePrev"), ("GUIPaytableButtons", "btnPageNext"),
        ("GUIPaytableButtons", "btnClose"), ("GUIDoubleButtons", "btnCollect"), ("GUIDoubleButtons", "btnDouble"),
    ];

    private void CollectButtons()
    {
        buttons.Clear();
        foreach (var (group, name) in GameButtons)
        {
            // A layout may lack some of the buttons: those are skipped, and the game finds no
            // entry for them.
            if (ViewParts.Find(GameObject, group + "/" + name) is not { } button) continue;
            buttons[name] = button;
            Helper.toggleRenderer(button.Transform, false); // the game shows the ones it uses
        }
        // The home button belongs to the host, so its renderer is not switched off like those of
        // the game buttons above.
        if (ViewParts.Find(GameObject, "btnHome") is { } home) buttons["btnHome"] = home;
    }

    private void LookUpFile()
    {
        var entry = slotDescData;
        if (entry == null)
        {
            World.Log.Warning("GameView: no catalogue entry was handed in");
            return;
        }
        World.Log.Info($"GameView: slotDescData.fileName = {entry.fileName}, slotDescData.url = {entry.url}");
        // The lookup uses the url as it stands now: the catalogue's value on the first visit, the
        // file's name once an earlier visit has rewritten the entry.
        file = lobbyModel.getFileDOByName(entry.url);
        if (file == null)
        {
            World.Log.Info("GameView: file NOT FOUND");
            return;
        }
        game_id = file.game_id;
        // Keeps the catalogue's original url as fileName, which HostSettings later passes on as
        // SlotName. The formated flag limits this to the first visit; without it a second visit
        // would overwrite fileName with the file name already stored in url.
        if (!entry.formated) entry.fileName = entry.url;
        entry.url = file.name ?? "";
        // The file's time serves as the bundle's version: loadBundle passes it to the cache next
        // to the address.
        entry.revision = file.time;
        entry.formated = true;
        World.Log.Info($"GameView: file IS FOUND, game_id = {file.game_id}, name = {file.name}");
    }

    /// <summary>Takes over the running download of this game's address, or starts one (from the disk cache when it holds the version).</summary>
    public void loadBundle()
    {
        slotsWWW ??= new Dictionary<string, BundleDownload>(StringComparer.Ordinal);
        var entry = slotDescData;
        if (entry == null)
        {
            SetProgress(LangStatics.getString("Message.error.text"));
            return;
        }
        // Joins a download that an earlier visit left running or finished. A disposed one is
        // passed over, and its table entry is replaced at the end of the method.
        if (slotsWWW.TryGetValue(entry.url, out var running) && !running.IsDisposed)
        {
            slotDownload = running;
        }
        else
        {
            // An entry that was never matched to a file has no download address or revision yet,
            // so there is nothing to request. An entry formatted on an earlier visit passes even
            // when this visit's lookup found no file; its size is then given as 0.
            if (!entry.formated)
            {
                SetProgress(LangStatics.getString("Message.error.text"));
                return;
            }
            if (platform.Bundles is not { } cache)
            {
                Fail("there is no bundle cache");
                return;
            }
            World.Log.Info("GameView: loading bundle " + entry.url + " v" + entry.revision.ToString(CultureInfo.InvariantCulture));
            slotDownload = cache.Download(entry.url, entry.revision, file?.size ?? 0);
        }
        // The stall clock starts anew for a joined download as well, so a transfer resumed on a
        // later visit gets the full waiting time again.
        lastProgress = 0;
        lastTime = Now;
        slotsWWW[entry.url] = slotDownload;
    }

    // ---- each frame ----

    protected override void Update()
    {
        if (ready)
        {
            // The controller's state is polled here rather than taken from its ready report, so
            // the progress display stays up until the state itself says STATE_READY.
            if (!initComplete && slotController is { IsDestroyed: false } game && game.state == SlotController.STATE_READY)
            {
                initComplete = true;
                progress?.SetActive(false);
                soundController?.stopSound(SoundsStatics.MAIN_LOOP, false);
            }
            return;
        }
        // Null after a failure or a dropped download. Leaving here is what keeps the error text on
        // the screen, since the branches below would overwrite it.
        if (slotDownload is not { } download) return;
        // The error has to be tested before plain completion, because a failed download also
        // counts as done.
        if (download.IsDone && download.Error.Length > 0)
        {
            World.Log.Warning("GameView: Error: " + download.Error);
            SetProgress("Error: " + download.Error);
            download.Bundle?.Unload(true);
            DropDownload();
        }
        else if (download.IsDone)
        {
            Complete(download);
        }
        else if (download.Progress != lastProgress || Now <= lastTime + waitTime)
        {
            if (download.Progress > lastProgress)
            {
                lastProgress = download.Progress;
                lastTime = Now;
            }
            SetProgress(((int)(download.Progress * 100)).ToString(CultureInfo.InvariantCulture) + "%");
        }
        else
        {
            World.Log.Warning("GameView: the download made no progress for " + waitTime.ToString(CultureInfo.InvariantCulture) + " s");
            SetProgress("Error: " + LangStatics.getString("Message.error.connectionText"));
            DropDownload();
        }
    }

    private void DropDownload()
    {
        if (slotDownload is not { } download) return;
        // The table entry is removed only when it holds this very download, so another one
        // registered under the same address stays. Removing it lets the next visit request the
        // bundle afresh instead of joining a disposed download.
        if (slotsWWW != null && slotDescData != null && slotsWWW.TryGetValue(slotDescData.url, out var held) && held == download)
            slotsWWW.Remove(slotDescData.url);
        download.Dispose();
        slotDownload = null;
    }

    // ---- completion ----

    private void Complete(BundleDownload download)
    {
        var entry = slotDescData!;
        // Set before any work, so that Update does not enter Complete again on the next frame;
        // Fail takes it back when one of the steps below goes wrong.
        ready = true;
        slotBundle = download.Bundle;
        var templateName = entry.type == SlotDescData.TYPE_ROULETTE ? "RouletteView" : "SlotView";

        // A bundle that is missing or lacks the game's view, and a controller this build does not know, end
        // in the failure text with the bundle unloaded, before anything is placed in the scene.
        if (slotBundle is not { IsLoaded: true } bundle)
        {
            Fail("the download ended without a usable bundle");
            return;
        }
        try
        {
            slotObject = bundle.LoadAsset<GameObject>(templateName);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Fail($"the bundle's \"{templateName}\" cannot be read ({ex.Message})");
            return;
        }
        if (slotObject == null)
        {
            Fail($"the bundle has no \"{templateName}\"");
            return;
        }
        // Checked before the clone is made, so an unknown controller leaves nothing in the scene
        // to remove.
        if (!gameControllers.Contains(entry.controllerClassName))
        {
            Fail($"no game controller \"{entry.controllerClassName}\"");
            return;
        }

        // From here on objects exist in the scene. Whatever throws ends in Fail, which removes the
        // controller and the clone and unloads the bundle; only running out of memory is let
        // through.
        try
        {
            slotGO = World.Instantiate(slotObject);
            SetProgress(LangStatics.getString("GameView.progressInitCaption"));
            if (progress != null) ViewParts.Find(progress, "txtProgressCaption")?.SetActive(false);

            slotGO.Transform.Position = new Vector3(400, 240, 1);
            var screen = ScreenInfo.For(World);
            slotObject.Transform.Position = new Vector3(screen.Width / 2, screen.Height / 2, 1);

            World.Log.Info("GameView: controllerClassName = " + entry.controllerClassName);
            // The controller is stored through the callback and not from a return value, so that
            // Fail can find and dispose it even when Attach throws after handing it over.
            GameHost.Attach(GameObject, gameControllers.Get(entry.controllerClassName), HostSettings(entry, bundle),
                attached: c => slotController = c);

            // A roulette also takes the canvas height, which FitToCanvas left alone: a screen of
            // 960 x 480 under a canvas 600 high becomes 960 x 600. Unlike the width, the height is
            // taken over even when it is smaller.
            if (entry.type == SlotDescData.TYPE_ROULETTE && World.Find("Canvas")?.Transform is RectTransform canvas
                && GameObject.Transform is RectTransform own)
                own.Size = new Vector2(own.Size.X, canvas.Size.Y);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            World.Log.Error("GameView: the game failed to start: " + ex);
            Fail("the game failed to start (" + ex.Message + ")");
        }
    }

    private GameHostSettings HostSettings(SlotDescData entry, ContentBundle bundle)
    {
        // Read once, so that game type, balance and minimum bet agree: "real" with Balance and 0,
        // or "fun" with FunBalance and 100. A currency other than USD, in any letter case, or none
        // at all gives the second currency sign.
        var login = lobbyModel.IsLogin;
        return new GameHostSettings
        {
            Buttons = buttons,
            CurrencyName = string.Equals(lobbyModel.Currency?.ToUpperInvariant(), "USD", StringComparison.Ordinal) ? "$" : "р",
            GameName = entry.game,
            SlotBundle = bundle,
            Callback = slotListener,
            CanvasGO = GameObject.Transform.Parent?.GameObject,
            UseDebugData = false,
            Sound = lobbyModel.prefsData.Sound,
            Music = lobbyModel.prefsData.Music,
            Headers = lobbyService.getCurrentHeaders() ?? new Dictionary<string, string>(StringComparer.Ordinal),
            GameID = 3,
            SlotName = entry.fileName ?? "",
            GameType = login ? "real" : "fun",
            Balance = login ? lobbyModel.Balance : lobbyModel.FunBalance,
            GameServer = lobbyModel.GameServer ?? "",
            MinBet = login ? 0 : 100,
            LastSessionBet = lobbyModel.LastBet,
        };
    }

    /// <summary>Ends the start of the game in the failure text: whatever was made is undone, the bundle unloaded and the download dropped.</summary>
    private void Fail(string problem)
    {
        // Order matters: the controller is disposed while its clone still exists, both are
        // destroyed next, and the bundle is unloaded only when nothing in the scene uses it any
        // more. Each step copes with a missing part, so this can be called at any stage of the
        // start, even from loadBundle before there is a download.
        failure = problem;
        World.Log.Warning("GameView: Error: " + problem);
        SetProgress("Error: " + problem);
        if (slotController is { IsDestroyed: false } c)
        {
            // A controller that broke during its start may fail here as well; that is only logged,
            // so the rest of the clean-up still runs.
            try { c.dispose(); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { World.Log.Warning("GameView: dispose failed: " + ex.Message); }
            World.DestroyImmediate(c);
        }
        slotController = null;
        if (slotGO is { IsDestroyed: false } go) World.DestroyImmediate(go);
        slotGO = null;
        slotObject = null;
        slotBundle?.Unload(true);
        slotBundle = null;
        DropDownload();
        ready = false;
    }

    // ---- the game's events ----

    /// <summary>The game's callback: every report of the running game arrives here.</summary>
    public void slotListener(int code, object? value)
    {
        // The game calls this from its own code. An exception in a lobby handler is logged and
        // stops here, so it does not break off the game step that made the report.
        try
        {
            Relay(code, value);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            World.Log.Error($"GameView: game event {code} failed: {ex}");
        }
    }

    private void Relay(int code, object? value)
    {
        var game = slotController;
        switch (code)
        {
            // The only report that needs the controller to be present already. The language is set
            // before applyPrefs, so the controller has it when it reads the texts.
            case SlotController.STATE_PREFLOADED:
                if (game == null) return;
                var prefs = GamePrefs.Parse(value as string ?? value?.ToString() ?? "", World.Log);
                game.langID = LangStatics.CurrentLangSufix;
                isDemo = !lobbyModel.IsLogin;
                game.applyPrefs(prefs);
                break;
            case SlotController.EVENT_BALANCE:
                // The game's amount goes to the balance the session plays on, chosen by isDemo and
                // not by the present login state, so a login change during the game does not mix
                // the two.
                if (isDemo) lobbyModel.FunBalance = ToInt32(value);
                else lobbyModel.Balance = ToInt32(value);
                break;
            case SlotController.EVENT_BET:
                // Each stake is cut to whole thousands by itself and the remainder is lost: two
                // bets of 1500 add 1 + 1 = 2, not 3.
                lobbyModel.Exp += StakeThousands(value);
                break;
            case SlotController.EVENT_BETCHANGED:
                lobbyModel.LastBet = ToInt32(value);
                break;
            case SlotController.EVENT_LOWBALANCE:
                // The numbers are button ids that come back to messageModalCallback. The two
                // low-balance dialogs differ only in the first button: 0 leaves the game, 2 lets
                // it go on.
                ShowDialog("Message.error.noMoneyText", (0, "Buttons.exit"), (1, "Buttons.addBalance"));
                break;
            case SlotController.EVENT_LOWBALANCE_CONTINUE:
                ShowDialog("Message.error.noMoneyText", (2, "Buttons.continue"), (1, "Buttons.addBalance"));
                break;
            case SlotController.EVENT_UNEXPECTED_RID:
                ShowDialog("Message.error.unexpected", (0, "Buttons.exit"));
                break;
            case SlotController.STATE_READY:
                ReadyReport(game);
                break;
            case SlotController.STATE_INAUTO:
                // Only a boolean true shows the "on" caption; null or any other value puts the
                // normal one back.
                if (ViewParts.Find(GameObject, "GUIGameButtons/btnAuto/Text")?.GetComponent<Text>() is { } auto)
                    auto.Value = LangStatics.getString(value is true ? "GameView.buttonAutoON" : "GameView.buttonAuto");
                break;
            case SlotController.EVENT_LONGREQUEST:
                setSpinnerSignal.Dispatch(true);
                break;
            case SlotController.EVENT_REQUESTFINISHED:
                setSpinnerSignal.Dispatch(false);
                break;
            case SlotController.STATE_SESSIONLOST:
                // The game stays loaded but hidden behind the progress display. The flag makes the
                // next ready report clear that display, which Update no longer does once
                // initComplete is set.
                sessionLost = true;
                progress?.SetActive(true);
                SetProgress(LangStatics.getString("GameView.progressReInitCaption"));
                game?.hideAll();
                gsSessionLostSignal.Dispatch();
                break;
            case SlotController.STATE_CONNECTIONLOST:
                gsConnectionErrorSignal.Dispatch();
                break;
            case SlotController.EVENT_GSBUG:
                ReportBug(BugsLogger.ERROR_GS, value);
                break;
            case SlotController.EVENT_NETBUG:
                ReportBug(BugsLogger.ERROR_NETWORK, value);
                break;
            case SlotController.EVENT_GAMEBUG:
                ReportBug(BugsLogger.ERROR_GAMEPLAY, value);
                break;
            case SlotController.EVENT_STARTDATAREADY:
                // Labels the log output with this game while error logging is on; OnDestroy sets
                // both ids back to "0".
                if (lobbyModel.errorLog && LogOutputHandler.instance is { } handler)
                {
                    handler.gameID = game_id.ToString(CultureInfo.InvariantCulture);
                    handler.sessionID = game?.lobby_game_session_id ?? "0";
                    handler.responseHeaders = lobbyService.getCurrentHeaders();
                }
                break;
            case SlotController.EVENT_NOTICE:
                showNoticeSignal.Dispatch(value as string ?? value?.ToString() ?? "");
                break;
        }
    }

    private void ReadyReport(SlotController? game)
    {
        // Taken on each ready report, before the progress display is hidden below, and under one
        // name, so only the latest capture remains.
        platform.Capture.CaptureScreenshot(CaptureName);
        if (buttons.TryGetValue("btnCollect", out var collect) && collect.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } label)
            label.Value = LangStatics.getString("GameView.buttonCollect");
        if (sessionLost)
        {
            SetProgress("");
            progress?.SetActive(false);
            sessionLost = false;
        }
        else if (game is { game: SlotController.GAME_FREE, freeController: not null })
        {
            // The free-spin session's own screen relabels the collect button while it waits to close.
        }
        else if (!shaderChecked)
        {
            GameObject.Transform.SetSiblingIndex(100);
            // The engine draws every sprite with its one sprite pipeline: there are no materials to re-shade.
            World.Log.Info("GameView: material pass skipped (sprites need no shader change)");
        }
        // Set whichever branch ran, so the sibling move above can happen on the first ready report
        // only, and not at all when that report came after a lost session or in a free-spin
        // session.
        shaderChecked = true;
    }

    private void ReportBug(string type, object? value)
    {
        // A report counts only as a map with string keys; other values are dropped. Missing
        // entries become 0 or an empty text, and without a controller the session id is empty and
        // the request id 0.
        if (bugsLogger == null || value is not IDictionary<string, object?> map) return;
        var game = slotController;
        bugsLogger.LogBug(type, game_id, game?.lobby_game_session_id ?? "", game?.getRID() ?? 0,
            ToInt32(map.TryGetValue("errorCode", out var c) ? c : null),
            map.TryGetValue("errorText", out var t) ? t?.ToString() ?? "" : "",
            map.TryGetValue("data", out var d) ? d?.ToString() ?? "" : "");
    }

    private void ShowDialog(string messageKey, params (int Id, string Key)[] list)
    {
        // The captions are looked up when the dialog is sent, so they are in the language of that
        // moment. The ids pass through unchanged, and a new one needs its own case in
        // messageModalCallback.
        showMessageModalSignal.Dispatch(new MessageModalData
        {
            Caption = LangStatics.getString("Message.error.captionText"),
            Message = LangStatics.getString(messageKey),
            showCloseButton = true,
            controlled = false,
            callback = messageModalCallback,
            Buttons = list.Select(b => new MessageButtonDesc(b.Id, LangStatics.getString(b.Key))).ToList(),
        });
    }

    /// <summary>The buttons of the dialogs the host opens: 0 leaves the game, 1 adds money, 2 lets the game go on.</summary>
    public void messageModalCallback(int buttonID)
    {
        switch (buttonID)
        {
            case 0:
                showLobbyViewSignal.Dispatch();
                break;
            case 1:
                addBalanceCommand.Execute();
                break;
            case 2:
                slotController?.restoreCamView();
                break;
        }
    }

    /// <summary>After a payment the game is handed the model's new balance; other balance changes leave the game alone.</summary>
    public void onBalanceChanged(int balance)
    {
        // inPaymentRefresh marks the change as coming from a payment. The signal's own argument is
        // not used: the balance is read from the model, because a demo game needs FunBalance
        // whatever number was announced.
        if (slotController is not { IsDestroyed: false } game || !lobbyModel.inPaymentRefresh) return;
        game.UpdateExternalBalance(isDemo ? lobbyModel.FunBalance : lobbyModel.Balance);
    }

    public void onGetGUID(GetPlayerGUIDLDO? answer)
    {
        // An answer without a guid leaves the present session id in place.
        if (answer?.playerguid?.value is { } guid) lobbyModel.Session = guid;
    }

    public void onGetStartSDO(StartSDO? sdo)
    {
        // A null answer counts as a lost connection and offers only the way out.
        if (sdo != null) slotController?.applyStartData(sdo);
        else ShowDialog("Message.error.connectionText", (0, "Buttons.exit"));
    }

    public void RetryLastGSRequest() => slotController?.retryLastRequest();

    public void RetryLastRequest()
    {
        if (slotController is { IsDestroyed: false } game) game.retryLastRequest();
    }

    // ---- conversions ----

    /// <summary>A game's amount as a 32-bit integer: decimals rounded half to even, out-of-range values saturated, anything else 0.</summary>
    internal static int ToInt32(object? value)
    {
        double d;
        switch (value)
        {
            case int i: return i;
            // Integers are clamped without a detour through double. The unsigned 64-bit case needs
            // no lower limit, only the check against int.MaxValue.
            case long l: return (int)Math.Clamp(l, int.MinValue, int.MaxValue);
            case short or byte or sbyte or ushort or uint: return (int)Math.Clamp(Convert.ToInt64(value, CultureInfo.InvariantCulture), int.MinValue, int.MaxValue);
            case ulong ul: return ul > int.MaxValue ? int.MaxValue : (int)ul;
            case decimal m: d = (double)m; break;
            case double x: d = x; break;
            case float f: d = f; break;
            case bool b: return b ? 1 : 0;
            // Texts are read in the invariant culture with sign, decimal point and exponent but no
            // thousands separators: "12.5" gives 12 and "1e3" gives 1000, while "1,000" does not
            // parse and falls to 0.
            case string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p): d = p; break;
            default: return 0;
        }
        // NaN passes through Clamp unchanged and has no meaningful integer, so it is caught first.
        // Infinities need no test, since Clamp brings them to the ends of the range. Rounding to
        // even turns 2.5 into 2 and 3.5 into 4.
        if (double.IsNaN(d)) return 0;
        return (int)Math.Clamp(Math.Round(d, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
    }

    /// <summary>Experience from a stake: whole thousands of hundredths, truncated toward zero.</summary>
    internal static long StakeThousands(object? value) => value switch
    {
        int i => i / 1000,
        long l => l / 1000,
        decimal m => (long)decimal.Truncate(m / 1000m),
        double d when !double.IsNaN(d) && !double.IsInfinity(d) => (long)Math.Truncate(d / 1000.0),
        float f when !float.IsNaN(f) && !float.IsInfinity(f) => (long)Math.Truncate(f / 1000.0),
        _ => 0,
    };

    // ---- teardown ----

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The clean-up below runs once, even if the screen's destruction is reported again.
        if (inDestroy) return;
        inDestroy = true;
        CancelInvoke();
        lobbyService?.dataPlayerGUIDSignal.RemoveListener(onGetGUID);
        // HasInstance is asked before GetInstance so that the teardown does not rely on the model
        // still being there.
        if (LobbyModel.HasInstance) LobbyModel.GetInstance().balanceChangedSignal.RemoveListener(onBalanceChanged);
        World.Log.Info("GameView: teardown");
        if (LobbyModel.HasInstance && LobbyModel.GetInstance().errorLog && LogOutputHandler.instance is { } handler)
        {
            handler.gameID = "0";
            handler.sessionID = "0";
        }
        // Template and clone go before the bundle they came from is unloaded further down.
        if (slotObject is { IsDestroyed: false } template) World.DestroyImmediate(template);
        slotObject = null;
        if (slotGO is { IsDestroyed: false } go) World.DestroyImmediate(go);
        // Also looks among inactive objects for a slot clone that slotGO did not refer to, which
        // would otherwise stay in the scene.
        if (World.Find("SlotView(Clone)", includeInactive: true) is { } stray) World.DestroyImmediate(stray);
        slotGO = null;
        if (slotController is { } game)
        {
            // A failing dispose is only logged, because the bundle and the download below still
            // have to be released.
            try { game.dispose(); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { World.Log.Warning("GameView: the game's dispose failed: " + ex.Message); }
        }
        // When the start failed, Fail has already released everything and reset ready. When the
        // download is still running, ready was never set, so it is neither disposed nor removed
        // from the table.
        if (ready)
        {
            if (slotBundle is { IsLoaded: true } bundle) bundle.Unload(true);
            slotBundle = null;
            // The finished download has to leave the table together with its bundle; otherwise the
            // next visit would join it and be given an unloaded bundle.
            DropDownload();
        }
        // An unfinished download stays in the table and goes on for the next visit.
        getDataRefreshSignal?.Dispatch();
    }
}

/// <summary>
/// The game's preferences text as the host hands it to the game: "lang" (text to text, always) and, when
/// present, "params" with "soundWinType", "paytablePages", "double", "free" and "bonus".
/// </summary>
public static class GamePrefs
{
    /// <summary>Deepest nesting read; a preferences text is flat, so anything deeper is refused.</summary>
    public const int MaxDepth = 16;

    /// <summary>Longest preferences text read (characters).</summary>
    public const int MaxLength = 1 << 20;

    /// <summary>The map for the game; a text that is not a JSON object gives "lang" empty and no "params" (with a warning).</summary>
    public static Dictionary<string, object?> Parse(string text, Engine.Diagnostics.LogStream? log = null)
    {
        var lang = new Dictionary<string, string>(StringComparer.Ordinal);
        // "lang" goes in before anything is read, so every way out, including refused or broken
        // text, returns a map that has it.
        var map = new Dictionary<string, object?>(StringComparer.Ordinal) { ["lang"] = lang };
        if (text.Length > MaxLength)
        {
            log?.Warning($"game preferences refused: {text.Length} characters");
            return map;
        }
        try
        {
            // The whole text is checked here, before anything is copied, so broken or too deeply
            // nested text throws with "lang" still empty. Elements are only valid until the
            // document is disposed, which is why the helpers turn them into strings, numbers and
            // new dictionaries.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                log?.Warning("game preferences are not a JSON object");
                return map;
            }
            // A repeated name keeps its last value. For example {"lang":{"a":"x","b":5,"c":null}}
            // gives a = "x", b = "5" and c = "".
            if (root.TryGetProperty("lang", out var l) && l.ValueKind == JsonValueKind.Object)
                foreach (var p in l.EnumerateObject()) lang[p.Name] = AsText(p.Value);
            if (root.TryGetProperty("params", out var ps) && ps.ValueKind == JsonValueKind.Object)
            {
                // Only members that are present get a key, so the game can tell a missing one from
                // a 0. An empty "params" object still gives an empty map.
                var @params = new Dictionary<string, object?>(StringComparer.Ordinal);
                if (ps.TryGetProperty("soundWinType", out var swt)) @params["soundWinType"] = AsInt(swt);
                if (ps.TryGetProperty("paytablePages", out var pp)) @params["paytablePages"] = AsInt(pp);
                if (ps.TryGetProperty("double", out var dbl)) @params["double"] = TypeMap(dbl);
                if (ps.TryGetProperty("free", out var free)) @params["free"] = TypeMap(free);
                if (ps.TryGetProperty("bonus", out var bonus))
                {
                    // "bonus" is copied as text to text with all its names. If it is there but not
                    // an object, the key holds an empty map.
                    var b = new Dictionary<string, string>(StringComparer.Ordinal);
                    if (bonus.ValueKind == JsonValueKind.Object)
                        foreach (var p in bonus.EnumerateObject()) b[p.Name] = AsText(p.Value);
                    @params["bonus"] = b;
                }
                map["params"] = @params;
            }
        }
        catch (JsonException ex)
        {
            log?.Warning("game preferences cannot be read: " + ex.Message);
        }
        return map;
    }

    private static Dictionary<string, object?> TypeMap(JsonElement e)
    {
        // Only "type" is kept: {"type":2,"x":1} becomes a map with type = 2, and a value that is
        // not an object, or has no "type", becomes an empty map.
        var m = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("type", out var t)) m["type"] = AsInt(t);
        return m;
    }

    /// <summary>
    /// Numbers, booleans and nested values keep their JSON spelling, so 1.50 stays "1.50" and true
    /// becomes "true".
    /// </summary>
    private static string AsText(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString() ?? "",
        JsonValueKind.Null => "",
        _ => e.GetRawText(),
    };

    /// <summary>An integer member: a number (rounded half to even, saturated), a numeric text, anything else 0.</summary>
    private static int AsInt(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // 7 is read directly. 2.5 or 3000000000 does not fit, so it goes through ToInt32 and
            // becomes 2 or int.MaxValue.
            if (e.TryGetInt32(out var i)) return i;
            return e.TryGetDouble(out var d) ? GameView.ToInt32(d) : 0;
        }
        // Texts are stricter than numbers: "7" gives 7, but "2.5" or a value beyond 32 bits gives
        // 0 instead of being rounded or saturated.
        if (e.ValueKind == JsonValueKind.String && int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) return s;
        return 0;
    }
}

/// <summary>
/// The game host's mediator: every button of the screen reports its name to <see cref="onClick"/>;
/// "btnHome" returns to the lobby, the game buttons play their sound and reach the game.
/// </summary>
public class GameViewMediator : Mediator
{
    [Inject] public GameView View { get; set; } = null!;
    [Inject] public ShowLobbyViewSignal showLobbyViewSignal { get; set; } = null!;

    /// <summary>
    /// Keeps each handler with its button, because RemoveListener in OnRemove needs the same
    /// delegate that was added; a new lambda would not match it.
    /// </summary>
    public readonly List<(Button Button, Action Handler)> buttons = [];

    /// <summary>
    /// Doubles as the list of names that count as game buttons: onClick ignores a name that is
    /// missing here, so a new game button needs an entry even if it shares a sound.
    /// </summary>
    private static readonly Dictionary<string, string> Sounds = new(StringComparer.Ordinal)
    {
        ["btnSpin"] = SoundsStatics.BUTTON_START_CLICK,
        ["btnDouble"] = SoundsStatics.BUTTON_RISK_CLICK,
        ["btnLines"] = SoundsStatics.BUTTON_LINE_CLICK,
        ["btnBet"] = SoundsStatics.BUTTON_BET_CLICK,
        ["btnClose"] = SoundsStatics.BUTTON_CLOSE_CLICK,
        ["btnCollect"] = SoundsStatics.BUTTON_BONUS_CLICK,
        ["btnHelp"] = SoundsStatics.BUTTON_HELP_CLICK,
        ["btnAuto"] = SoundsStatics.BUTTON_AUTO_CLICK,
        ["btnPagePrev"] = SoundsStatics.BUTTON_CLICK,
        ["btnPageNext"] = SoundsStatics.BUTTON_CLICK,
    };

    protected override void OnRegister()
    {
        var found = new List<Button>();
        View.GameObject.GetComponentsInChildren(found, false);
        foreach (var button in found)
        {
            // Read once, so a button keeps reporting the name it had when the mediator was
            // registered, even if its object is renamed later.
            var name = button.GameObject.Name;
            Action handler = () => onClick(name);
            button.OnClick.AddListener(handler);
            buttons.Add((button, handler));
        }
    }

    protected override void OnRemove()
    {
        foreach (var (button, handler) in buttons) button.OnClick.RemoveListener(handler);
        buttons.Clear();
    }

    public void onClick(string buttonName)
    {
        World.Log.Info("GameViewMediator.onClick() buttonName = " + buttonName);
        // Handled before the table lookup because "btnHome" has no entry there, and it works
        // whether or not a game is running.
        if (buttonName == "btnHome")
        {
            showLobbyViewSignal.Dispatch();
            SoundController.GetInstance()?.playSound(SoundsStatics.BUTTON_HOME_CLICK, true);
            return;
        }
        if (!Sounds.TryGetValue(buttonName, out var sound)) return;
        SoundController.GetInstance()?.playSound(sound, true);
        // The sound has already played by now, so a click while the game is still loading is heard
        // but goes no further. The game receives the object from View.buttons, not the name.
        if (View.slotController is { IsDestroyed: false } game && View.buttons.TryGetValue(buttonName, out var go)) game.onClick(go);
    }
}
