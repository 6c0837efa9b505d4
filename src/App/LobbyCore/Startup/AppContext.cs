using App.LobbyCore.Commands;
using App.LobbyCore.Framework;
using App.LobbyCore.Service;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Store;
using App.Views;
using Engine.IoC;
using Engine.Net;
using Engine.Platform;

namespace App.LobbyCore.Startup;

/// <summary>
/// The application context: the binding table of screens, layers, signals, commands and
/// singletons, then the first <see cref="StartSignal"/>. Built by <see cref="AppRoot"/> when it is created.
/// </summary>
public sealed class AppContext : Context
{
    public const string CURTAIN_LAYOUT = "Layouts/ModalCurtain";

    public AppContext(AppRoot root) : base(root, ContextStartup.Automatic) { }

    public AppContext(AppRoot root, ContextStartup startup) : base(root, startup) { }

    /// <summary>The lobby client bound as the <see cref="ILobbyService"/> singleton.</summary>
    public ILobbyService LobbyService => InjectionBinder.GetInstance<ILobbyService>();

    protected override void AddCoreComponents()
    {
        base.AddCoreComponents();
        // The base binds the signal-driven command binder already; rebound here so nothing else can replace it.
        InjectionBinder.Unbind<ICommandBinder>();
        InjectionBinder.Bind<ICommandBinder>().To<SignalCommandBinder>().ToSingleton();
    }

    public override Context Start()
    {
        base.Start();
        AddPurchaser();
        InjectionBinder.GetInstance<StartSignal>().Dispatch();
        return this;
    }

    protected override void MapBindings()
    {
        var world = ContextView.World;
        ApplicationManager.GetInstance().Init(ContextView);
        var views = ApplicationManager.GetInstance().ViewManager!;

        views.RegisterView(UILayerStatics.UI_LAYER_VIEW, ViewStatics.LOBBY_VIEW, ViewClass(ViewStatics.LOBBY_VIEW));
        views.RegisterView(UILayerStatics.UI_LAYER_VIEW, ViewStatics.GAME_VIEW, ViewClass(ViewStatics.GAME_VIEW));
        views.RegisterView(UILayerStatics.UI_LAYER_VIEW, ViewStatics.WHEEL_VIEW, ViewClass(ViewStatics.WHEEL_VIEW));

        foreach (var layer in new[] { UILayerStatics.UI_LAYER_MODAL, UILayerStatics.UI_LAYER_MESSAGE_MODAL, UILayerStatics.UI_LAYER_SPINNER, UILayerStatics.UI_LAYER_TOP })
            views.AddLayer(layer, NewCurtain(world));

        views.RegisterView(UILayerStatics.UI_LAYER_SPINNER, ViewStatics.SPINNER_MODAL, ViewClass(ViewStatics.SPINNER_MODAL));
        foreach (var id in new[]
                 {
                     ViewStatics.LOGIN_MODAL, ViewStatics.REGISTER_MODAL, ViewStatics.STOREEMAIL_MODAL, ViewStatics.RESTORE_MODAL,
                     ViewStatics.EXIT_MODAL, ViewStatics.ABOUT_MODAL, ViewStatics.LEADERS_MODAL, ViewStatics.PREF_MODAL,
                     ViewStatics.NEW_LEVEL_MODAL, ViewStatics.BANK_MODAL, ViewStatics.SHARE_MODAL,
                 })
            views.RegisterView(UILayerStatics.UI_LAYER_MODAL, id, ViewClass(id));
        views.RegisterView(UILayerStatics.UI_LAYER_MESSAGE_MODAL, ViewStatics.MESSAGE_MODAL, ViewClass(ViewStatics.MESSAGE_MODAL));

        var mediation = MediationBinder;
        mediation.Bind<WheelView>().To<WheelViewMediator>();
        mediation.Bind<GameView>().To<GameViewMediator>();
        mediation.Bind<LobbyView>().To<LobbyViewMediator>();
        mediation.Bind<LoginModal>().To<LoginModalMediator>();
        mediation.Bind<RegisterModal>().To<RegisterModalMediator>();
        mediation.Bind<StoreEMailModal>().To<StoreEMailModalMediator>();
        mediation.Bind<RestoreModal>().To<RestoreModalMediator>();
        mediation.Bind<MessageModal>().To<MessageModalMediator>();
        mediation.Bind<ExitModal>().To<ExitModalMediator>();
        mediation.Bind<AboutModal>().To<AboutModalMediator>();
        mediation.Bind<LeadersModal>().To<LeadersModalMediator>();
        mediation.Bind<PrefModal>().To<PrefModalMediator>();
        mediation.Bind<NewLevelModal>().To<NewLevelModalMediator>();
        mediation.Bind<BankModal>().To<BankModalMediator>();
        mediation.Bind<ShareModal>().To<ShareModalMediator>();
        mediation.Bind<SpinnerModal>().To<SpinnerModalMediator>();

        // The lobby client's transport goes through the world's HTTP facility, installed by the host.
        var http = world.GetFeature<HttpService>()
            ?? throw new InvalidOperationException("the world has no HttpService feature; the host installs it before the scene starts");
        InjectionBinder.Bind<HttpService>().ToValue(http);
        // Addresses open in the host's browser; a host that installs none gets the system's opener.
        var browser = world.GetFeature<IUrlOpener>();
        if (browser is null)
        {
            browser = new SystemUrlOpener(world.Log);
            world.SetFeature(browser);
        }
        InjectionBinder.Bind<IUrlOpener>().ToValue(browser);

        var commands = CommandBinder;
        commands.Bind<ShowLobbyViewSignal>().To<ShowLobbyViewCommand>();
        commands.Bind<ShowGameViewSignal>().To<ShowGameViewCommand>();
        commands.Bind<ShowWheelViewSignal>().To<ShowWheelViewCommand>();
        commands.Bind<ShowMessageModalSignal>().To<ShowMessageModalCommand>();
        commands.Bind<ShowExitModalSignal>().To<ShowExitModalCommand>();
        commands.Bind<ShowAboutModalSignal>().To<ShowAboutModalCommand>();
        commands.Bind<ShowLeadersModalSignal>().To<ShowLeadersModalCommand>();
        commands.Bind<ShowPrefModalSignal>().To<ShowPrefModalCommand>();
        commands.Bind<ShowNewLevelModalSignal>().To<ShowNewLevelModalCommand>();
        commands.Bind<ShowBankModalSignal>().To<ShowBankModalCommand>();
        commands.Bind<ShowLoginModalSignal>().To<ShowLoginModalCommand>();
        commands.Bind<ShowRegisterModalSignal>().To<ShowRegisterModalCommand>();
        commands.Bind<ShowStoreEMailModalSignal>().To<ShowStoreEMailModalCommand>();
        commands.Bind<ShowRestoreModalSignal>().To<ShowRestoreModalCommand>();
        commands.Bind<ShowShareModalSignal>().To<ShowShareModalCommand>();
        commands.Bind<ConnectionErrorSignal>().To<ConnectionErrorCommand>();
        commands.Bind<GSConnectionErrorSignal>().To<GSConnectionErrorCommand>();
        commands.Bind<GSSessionLostSignal>().To<GSSessionLostCommand>();
        commands.Bind<GetDataPayURLSignal>().To<GetPayURLCommand>();
        commands.Bind<GetDataLeadersSignal>().To<GetLeadersCommand>();
        commands.Bind<GetDataAuthSignal>().To<GetAuthCommand>();
        commands.Bind<GetDataRegisterSignal>().To<GetRegisterCommand>();
        commands.Bind<GetDataStoreEMailSignal>().To<GetStoreEMailCommand>();
        commands.Bind<GetDataRestoreSignal>().To<GetRestoreCommand>();
        commands.Bind<GetDataRefreshSignal>().To<GetRefreshCommand>();
        commands.Bind<GetDataPlayerGUIDSignal>().To<GetPlayerGUIDCommand>();
        commands.Bind<GetDataInitSlotSignal>().To<GetInitSlotCommand>();
        commands.Bind<GetDataAuthTokenSignal>().To<GetAuthTokenCommand>();
        commands.Bind<ShowNoticeSignal>().To<ShowNoticeCommand>();
        InjectionBinder.Bind<ILobbyService>().To<LobbyService>().ToSingleton();
        InjectionBinder.Bind<AuthPageOpener>().ToSingleton();
        commands.Bind<StartSignal>().To<StartCommand>();

        commands.Bind<AddBalanceCommand>();
        commands.Bind<GetAllPrizesCommand>();
        commands.Bind<SetSpinnerSignal>();

        var screen = world.GetOrAddFeature(w => new ScreenSettings(w.Log));
        screen.Orientation = ScreenOrientation.AutoRotation;
        screen.AutorotateToLandscapeLeft = true;
        screen.AutorotateToLandscapeRight = true;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToPortraitUpsideDown = false;
        screen.SleepTimeout = ScreenSettings.NeverSleep;
    }

    // The store glue lives on "Main Camera" for the whole run, so purchases left pending by an earlier
    // run are credited at start-up, with or without a bank dialog.
    private void AddPurchaser()
    {
        var world = ContextView.World;
        var camera = world.Find(global::App.LobbyCore.Service.LobbyService.MAIN_CAMERA) ?? new Engine.Scene.GameObject(world, global::App.LobbyCore.Service.LobbyService.MAIN_CAMERA);
        var purchaser = camera.GetComponent<Purchaser>() ?? camera.AddComponent<Purchaser>();
        InjectionBinder.Inject(purchaser);
    }

    private static string ViewClass(string viewId) => ViewStatics.VIEW_NAMESPACE + viewId;

    private static Engine.Scene.GameObject NewCurtain(Engine.Scene.World world)
    {
        var template = world.Resources.Load<Engine.Scene.GameObject>(CURTAIN_LAYOUT)
            ?? throw new InvalidOperationException("layout resource 'ModalCurtain' not found");
        return world.Instantiate(template);
    }
}
