using System.Text.Json;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>
/// The desktop's purchase service: a local store that asks <see cref="IPurchaseConfirmation"/> for every purchase
/// and issues its own transaction ids. A paid purchase is written to the pending file before the listener hears of
/// it, and stays there until the listener completes it or confirms it later, so a purchase interrupted by a crash or
/// an exit is delivered again at the next start.
/// </summary>
/// <remarks>Listener calls are posted to the main-thread queue (a store answers asynchronously). Main thread only.</remarks>
public sealed class SimulatedStore : IPurchaseService, IStoreController, IStoreExtensions
{
    private readonly string _pendingPath;
    private readonly IPurchaseConfirmation _confirmation;
    private readonly MainThreadQueue _queue;
    private readonly LogStream _log;
    private readonly IRandomSource _random;
    private readonly List<StoreProduct> _products = [];
    private List<PendingPurchase> _pending = [];
    private IStoreListener? _listener;
    private string? _buying;

    /// <summary>A purchase paid but not yet confirmed; the form the pending file keeps.</summary>
    public sealed record PendingPurchase(string TransactionId, string ProductId);

    /// <param name="pendingPath">The small JSON file that keeps pending purchases (normally data dir/purchases.json).</param>
    public SimulatedStore(string pendingPath, IPurchaseConfirmation confirmation, MainThreadQueue queue, LogStream log, IRandomSource? random = null)
    {
        _pendingPath = Path.GetFullPath(pendingPath);
        _confirmation = confirmation ?? throw new ArgumentNullException(nameof(confirmation));
        _queue = queue ?? throw new ArgumentNullException(nameof(queue));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _random = random ?? new SystemRandomSource();
    }

    /// <summary>When set, Initialize fails with this reason (to exercise the failure path).</summary>
    public string? FailInitializationWith { get; set; }

    /// <summary>Product ids that are listed but not available for purchase.</summary>
    public HashSet<string> UnavailableProducts { get; } = [];

    public bool IsInitialized { get; private set; }
    public IReadOnlyList<StoreProduct> Products => _products;
    public IReadOnlyList<PendingPurchase> Pending => _pending;
    public string PlatformName => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";
    public bool SupportsRestore => false;

    public void Initialize(IStoreListener listener, IEnumerable<ProductDefinition> products)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (_listener != null) throw new InvalidOperationException("the store is initialised once per run");
        _listener = listener;
        var defs = products.ToList();
        _queue.Post(() =>
        {
            if (FailInitializationWith != null) { listener.OnInitializeFailed(FailInitializationWith); return; }
            if (defs.Count == 0) { listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable); return; }
            foreach (var d in defs.DistinctBy(d => d.Id))
                _products.Add(new StoreProduct(d.Id, d.Id, d.Type, !UnavailableProducts.Contains(d.Id)));
            _pending = LoadPending();
            IsInitialized = true;
            listener.OnInitialized(this, this);
            // purchases paid in an earlier run and never confirmed
            foreach (var p in _pending.ToList())
            {
                var product = GetProduct(p.ProductId);
                if (product == null)
                {
                    _log.Warning($"pending purchase {p.TransactionId} is for unknown product \"{p.ProductId}\"; kept");
                    continue;
                }
                Deliver(product, p.TransactionId);
            }
        });
    }

    public StoreProduct? GetProduct(string productId) => _products.FirstOrDefault(p => p.Id == productId);

    public void InitiatePurchase(string productId)
    {
        var listener = _listener ?? throw new InvalidOperationException("the store is not initialised");
        var product = GetProduct(productId);
        if (product == null || !product.AvailableToPurchase)
        {
            var p = product ?? new StoreProduct(productId, productId, ProductType.Consumable, false);
            _queue.Post(() => listener.OnPurchaseFailed(p, PurchaseFailureReason.ProductUnavailable));
            return;
        }
        if (_buying != null)
        {
            _queue.Post(() => listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }
        _buying = productId;
        _confirmation.Ask(product, decision => _queue.Post(() => Decide(product, decision)));
    }

    public void ConfirmPendingPurchase(string transactionId)
    {
        if (_pending.RemoveAll(p => p.TransactionId == transactionId) > 0) SavePending();
    }

    private void Decide(StoreProduct product, PurchaseDecision decision)
    {
        _buying = null;
        switch (decision)
        {
            case PurchaseDecision.Buy:
                var id = $"sim-{_random.Next(0, int.MaxValue):x8}{_random.Next(0, int.MaxValue):x8}";
                _pending.Add(new PendingPurchase(id, product.Id));
                SavePending(); // before anyone credits it: a crash from here on redelivers it
                Deliver(product, id);
                break;
            case PurchaseDecision.Cancel:
                _listener!.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
                break;
            default:
                _listener!.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined);
                break;
        }
    }

    private void Deliver(StoreProduct product, string transactionId)
    {
        var result = _listener!.ProcessPurchase(new PurchaseEventArgs(product, transactionId));
        if (result == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(transactionId);
    }

    private List<PendingPurchase> LoadPending()
    {
        if (!File.Exists(_pendingPath)) return [];
        try
        {
            var list = JsonSerializer.Deserialize<List<PendingPurchase>>(File.ReadAllText(_pendingPath));
            if (list != null && list.All(p => p is { TransactionId: not null, ProductId: not null })) return list;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException) { }
        var moved = AtomicFile.MoveAside(_pendingPath);
        _log.Warning($"pending purchases file {_pendingPath} is unreadable; {(moved != null ? "kept as " + moved : "left in place")}");
        return [];
    }

    private void SavePending()
    {
        try { AtomicFile.WriteAllText(_pendingPath, JsonSerializer.Serialize(_pending)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"pending purchases could not be saved to {_pendingPath}: {ex.Message}");
        }
    }
}
