using System.Globalization;
using System.Numerics;
using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Store;
using Engine.IoC;
using Engine.Platform;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;

namespace App.Views;

/// <summary>
/// The bank dialog: six coin packs; a tap buys the pack's store product through the
/// <see cref="Purchaser"/>. The purchaser credits the purchase on the server; the dialog shows the
/// spinner meanwhile and closes once the server has credited it.
/// </summary>
public class BankModal : DialogView
{
    public const string ROW_LAYOUT = "Layouts/BankItem";

    /// <summary>Vertical position of pack 0 and the distance between packs (pack 0 lowest).</summary>
    public const float FIRST_ROW_Y = -174, ROW_STEP = 58;

    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;
    [Inject] public IPurchaseService purchaseService { get; set; } = null!;

    public List<BankItem> bankItems = [];
    public Purchaser? purchaser;
    public ILobbyService? lobbyService;
    public int currentID = -1;
    public bool inDestroy;

    private bool _crediting;

    /// <summary>True from a paid purchase until the server's answer.</summary>
    public bool IsCrediting => _crediting;

    public override void OnReady()
    {
        currentID = -1;
        update();
        var camera = World.Find(LobbyService.MAIN_CAMERA);
        purchaser = camera?.GetComponent<Purchaser>();
        if (purchaser is null && camera is not null)
        {
            World.Log.Info("Purchaser not found. Adding purchaser to mainCamera.");
            purchaser = camera.AddComponent<Purchaser>();
            if (lobbyService is not null) purchaser.lobbyService = lobbyService;
            purchaser.showMessageModalSignal = showMessageModalSignal;
            purchaser.purchaseService = purchaseService;
        }
        if (purchaser is null) return;
        purchaser.callback = onBuyResult;
        purchaser.CreditEnded += OnCreditEnded;
        var p = purchaser;
        Subscriptions.Add(() =>
        {
            p.CreditEnded -= OnCreditEnded;
            if (p.callback == onBuyResult) p.callback = null;
        });
    }

    public override void SetLang()
    {
        SetText("txtCaption", LangStatics.getString("BankView.captionText"));
        SetText("Header/Coins", LangStatics.getString("BankView.coinsHeader"));
        SetText("Header/Percent", LangStatics.getString("BankView.bonusHeader"));
        SetText("Header/Total", LangStatics.getString("BankView.totalHeader"));
        SetText("Header/Price", LangStatics.getString("BankView.priceHeader"));
    }

    /// <summary>Builds the six rows from the model's packs.</summary>
    public void update()
    {
        foreach (var old in bankItems) if (!old.IsDestroyRequested) World.Destroy(old.GameObject);
        bankItems = [];
        var template = World.Resources.Load<GameObject>(ROW_LAYOUT);
        var packs = LobbyModel.GetInstance().bankItems;
        for (int k = 0; k < packs.Count; k++)
        {
            var pack = packs[k];
            var row = template is null ? new GameObject(World, "BankItem") : World.Instantiate(template, Transform);
            if (template is null) row.Transform.SetParent(Transform);
            row.Name = "BankItem" + k;
            var item = row.GetComponent<BankItem>() ?? row.AddComponent<BankItem>();
            item.Coins = pack.coins;
            item.Percent = pack.percent;
            item.Total = pack.total;
            item.Price = pack.price;
            item.ID = k;
            row.Transform.LocalPosition = new Vector3(0, FIRST_ROW_Y + ROW_STEP * k, 0);
            row.Transform.LocalScale = Vector3.One;
            var index = k;
            if (row.GetComponentInChildren<Button>() is { } button)
            {
                Action click = () => onClick(index);
                button.OnClick.AddListener(click);
            }
            bankItems.Add(item);
        }
    }

    /// <summary>A tap on pack <paramref name="id"/>: buys its store product.</summary>
    public void onClick(int id)
    {
        if (currentID >= 0 || _crediting) return; // one purchase at a time
        currentID = id;
        BeginWait();
        World.Log.Info("BankModal.onClick(" + id + ")");
        if (purchaser is null)
        {
            onBuyResult(Purchaser.STATUS_NOT_INITIALIZED);
            return;
        }
        purchaser.BuyConsumable(Purchaser.ProductId(id));
    }

    /// <summary>The store's result: 1 paid (the purchaser now credits it on the server), anything else failed.</summary>
    public void onBuyResult(int status)
    {
        World.Log.Info("BankModal.onBuyResult(" + status + ")");
        if (status == Purchaser.STATUS_PURCHASED)
        {
            World.Log.Info("currentID = " + currentID + ", itemID = " + purchaser?.itemID);
            if (currentID < 0 && purchaser?.itemID is { Length: > 0 } item && char.IsAsciiDigit(item[^1]))
                currentID = item[^1] - '0';
            if (!_crediting)
            {
                _crediting = true;
                BeginWait();
            }
            return;
        }

        EndWait();
        currentID = -1;
        var error = purchaser?.lastError ?? "";
        if (error.ToLowerInvariant().IndexOf("cancelled", StringComparison.Ordinal) > 0) return;
        showMessageModalSignal.Dispatch(ErrorMessage(error));
    }

    /// <summary>The server's answer for a purchase: credited closes the dialog; not credited leaves it open.</summary>
    private void OnCreditEnded(Purchaser.PendingCredit credit, bool credited)
    {
        if (!_crediting) return;
        World.Log.Info("BankModal.OnGetCashierFun()");
        _crediting = false;
        currentID = -1;
        EndWait();
        if (!credited)
        {
            World.Log.Info("BankModal.OnGetCashierFun() cashierFun.error!");
            return;
        }
        CloseSelf();
    }
}

/// <summary>One coin pack's row: the texts "Coins", "Percent", "Total" and "Price", shown once the row has started.</summary>
public class BankItem : Behaviour
{
    public Text? coinsText;
    public Text? percentText;
    public Text? totalText;
    public Text? priceText;
    public int coins, percent, total;
    public float price;
    public int id;

    public int Coins { get => coins; set { coins = value; Show(); } }
    public int Percent { get => percent; set { percent = value; Show(); } }
    public int Total { get => total; set { total = value; Show(); } }
    public float Price { get => price; set { price = value; Show(); } }
    public int ID { get => id; set => id = value; }

    /// <summary>The price as shown: "$" and the price as a plain decimal number ("$1.99").</summary>
    public static string PriceText(float price) => "$" + ((decimal)price).ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        coinsText = ViewParts.FindText(GameObject, "Coins");
        percentText = ViewParts.FindText(GameObject, "Percent");
        totalText = ViewParts.FindText(GameObject, "Total");
        priceText = ViewParts.FindText(GameObject, "Price");
        Show();
    }

    private void Show()
    {
        if (coinsText is not null) coinsText.Value = coins.ToString(CultureInfo.InvariantCulture);
        if (percentText is not null) percentText.Value = percent.ToString(CultureInfo.InvariantCulture) + "%";
        if (totalText is not null) totalText.Value = total.ToString(CultureInfo.InvariantCulture);
        if (priceText is not null) priceText.Value = PriceText(price);
    }
}

/// <summary>Hands the lobby client to the bank dialog and wires its close button.</summary>
public class BankModalMediator : PanelMediator<BankModal>
{
    [Inject] public ILobbyService lobbyService { get; set; } = null!;

    protected override void OnRegister()
    {
        View.lobbyService = lobbyService;
        base.OnRegister();
    }
}
