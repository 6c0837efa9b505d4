using App.LobbyCore.Commands;
using App.LobbyCore.Framework;
using App.LobbyCore.Logging;
using App.LobbyCore.Service;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Store;
using App.Views;
using Engine.IoC;
using Engine.Net;
using Engine.Platform;
using Engine.Resources;
using Engine.Scene;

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
        InjectionBinder.GetInstance<StartSignal>().Dispatch();
        return this;
    }

    /// <summary>
    /// The binding table, in the order it must be made: screens and layers, mediators, the world's
    /// services, the commands, the lobby client, the lobby's own command singletons, then the scene
    /// objects that take services (the uploaders on "Main Camera", the launch-address receiver).
    /// </summary>
    protected override void MapBindings()
    {
        var world = ContextView.World;
        MapViews(world);
        MapMediators(MediationBinder);
        BindServices(InjectionBinder, world);
        MapScreenCommands(CommandBinder);
        MapRecoveryCommands(CommandBinder);
        MapRequestCommands(CommandBinder);
        CommandBinder.Bind<ShowNoticeSignal>().To<ShowNoticeCommand>();
        BindLobbyService(InjectionBinder);
        CommandBinder.Bind<StartSignal>().To<StartCommand>();
        BindLobbyCommands(CommandBinder);
        ConfigureScreen(world);
        InjectSceneObjects(world);
    }

    private void MapViews(World world)
    {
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
    }

    private static void MapMediators(IMediationBinder mediation)
    {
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
    }

    /// <summary>
    /// Binds the world's services app code injects: the HTTP facility (required), the browser (the
    /// system's when the host installed none), the app's checked <see cref="UrlOpener"/> over it and
    /// the launch address, the store. The only place app code reads the world's features.
    /// </summary>
    internal static void BindServices(IInjectionBinder binder, World world)
    {
        var http = world.GetFeature<HttpService>()
            ?? throw new InvalidOperationException("the world has no HttpService feature; the host installs it before the scene starts");
        binder.Bind<HttpService>().ToValue(http);
        binder.Bind<global::Games.Client.GameControllers>().ToValue(App.Games.GameControllerRegistry.Create());
        binder.Bind<App.Games.GameHostPlatform>().ToValue(new App.Games.GameHostPlatform(world.GetFeature<Engine.Content.BundleCache>(),
            world.GetFeature<Engine.Platform.IScreenCapture>() ?? new Engine.Platform.NoScreenCapture(world.Log)));
        var browser = world.GetFeature<IUrlOpener>();
        if (browser is null)
        {
            browser = new SystemUrlOpener(world.Log);
            world.SetFeature(browser);
        }
        binder.Bind<IUrlOpener>().ToValue(browser);
        binder.Bind<UrlOpener>().ToValue(new UrlOpener(browser, world.Log));
        binder.Bind<LaunchAddress>().ToValue(world.GetOrAddFeature(_ => new LaunchAddress()));
        // The platform's store; a host without one gets a store that reports itself unavailable.
        binder.Bind<IPurchaseService>().ToValue(world.GetFeature<IPurchaseService>() ?? new Store.UnavailablePurchaseService());
    }

    private static void MapScreenCommands(ICommandBinder commands)
    {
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
    }

    private static void MapRecoveryCommands(ICommandBinder commands)
    {
        commands.Bind<ConnectionErrorSignal>().To<ConnectionErrorCommand>();
        commands.Bind<GSConnectionErrorSignal>().To<GSConnectionErrorCommand>();
        commands.Bind<GSSessionLostSignal>().To<GSSessionLostCommand>();
    }

    /// <summary>The request signals, each bound to the command that sends it and handles its answer.</summary>
    internal static void MapRequestCommands(ICommandBinder commands)
    {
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
    }

    /// <summary>The lobby client, one for the app.</summary>
    internal static void BindLobbyService(IInjectionBinder binder)
    {
        binder.Bind<ILobbyService>().To<LobbyService>().ToSingleton();
        binder.Bind<AuthPageOpener>().ToSingleton();
    }

    /// <summary>The lobby screen's command singletons and the spinner signal.</summary>
    internal static void BindLobbyCommands(ICommandBinder commands)
    {
        commands.Bind<AddBalanceCommand>();
        commands.Bind<GetAllPrizesCommand>();
        commands.Bind<SetSpinnerSignal>();
    }

    private static void ConfigureScreen(World world)
    {
        var screen = world.GetOrAddFeature(w => new ScreenSettings(w.Log));
        screen.Orientation = ScreenOrientation.AutoRotation;
        screen.AutorotateToLandscapeLeft = true;
        screen.AutorotateToLandscapeRight = true;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToPortraitUpsideDown = false;
        screen.SleepTimeout = ScreenSettings.NeverSleep;
    }

    /// <summary>The start scene's objects made before the context: their services come from it too.</summary>
    private void InjectSceneObjects(World world)
    {
        if (world.Find(Service.LobbyService.MAIN_CAMERA) is { } camera)
        {
            if (camera.GetComponent<BugsLogger>() is { } bugs) InjectionBinder.Inject(bugs);
            if (camera.GetComponent<LogOutputHandler>() is { } handler) InjectionBinder.Inject(handler);
            // The store glue lives on "Main Camera" for the whole run, so purchases left pending by an
            // earlier run are credited at start-up, with or without a bank dialog.
            InjectionBinder.Inject(camera.GetComponent<Purchaser>() ?? camera.AddComponent<Purchaser>());
        }
        if (ContextView.GetComponent<AndroidStartManager>() is { } start) InjectionBinder.Inject(start);
    }

    private static string ViewClass(string viewId) => ViewStatics.VIEW_NAMESPACE + viewId;

    private static GameObject NewCurtain(World world)
    {
        var template = world.Resources.Load<GameObject>(CURTAIN_LAYOUT)
            ?? throw new InvalidOperationException("layout resource 'ModalCurtain' not found");
        return world.Instantiate(template);
    }
}
