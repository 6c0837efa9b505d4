using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Platform;

/// <summary>
/// The simulated store's confirm panel: a modal sheet with the product and three buttons, "Buy", "Cancel" and
/// "Fail", standing in for a platform's purchase sheet during development. It is a root object
/// "StoreConfirmPanel" with its own overlay canvas drawn (and hit) above every other canvas and a full-screen
/// "Curtain" that swallows every tap outside the sheet. Buttons: "StoreConfirmPanel/Window/Buy" (and Cancel, Fail).
/// </summary>
/// <remarks>
/// <para>One panel at a time: a request made while one is showing waits in order and appears once the earlier one is
/// answered. Answering removes the panel (destroyed at the end of the frame) and then calls the store's answer.</para>
/// <para>A panel removed without an answer (its object destroyed by someone else) answers
/// <see cref="PurchaseDecision.Cancel"/> in the next completions phase, with a warning, so the store never waits for
/// ever. Main thread only; the panel's texts are English on purpose (it is not part of the translated UI).</para>
/// </remarks>
public sealed class StoreConfirmPanel : IPurchaseConfirmation
{
    public const string RootName = "StoreConfirmPanel";

    /// <summary>The panel's canvas order: above any canvas a scene may use.</summary>
    public const int CanvasSortingOrder = int.MaxValue;

    private readonly World _world;
    private readonly Queue<Request> _waiting = new();
    private Request? _current;

    public StoreConfirmPanel(World world) => _world = world ?? throw new ArgumentNullException(nameof(world));

    /// <summary>The panel's root object while one is showing, else null.</summary>
    public GameObject? Shown => _current?.Root;

    /// <summary>The product shown now, or null.</summary>
    public StoreProduct? ShownProduct => _current?.Product;

    /// <summary>Requests waiting behind the one shown.</summary>
    public int WaitingCount => _waiting.Count;

    /// <summary>
    /// Called by the store for each purchase: shows the panel for <paramref name="product"/> now, or once the panel
    /// shown before it is answered. <paramref name="answer"/> is called exactly once, on the main thread.
    /// Builds about a dozen objects; null arguments throw.
    /// </summary>
    public void Ask(StoreProduct product, Action<PurchaseDecision> answer)
    {
        ArgumentNullException.ThrowIfNull(product);
        ArgumentNullException.ThrowIfNull(answer);
        _waiting.Enqueue(new Request(product, answer));
        if (_current == null) ShowNext();
    }

    private void ShowNext()
    {
        if (_current != null || !_waiting.TryDequeue(out var next)) return;
        _current = next;
        next.Root = Build(next);
    }

    private void Answer(Request request, PurchaseDecision decision)
    {
        if (request.Answered) return;
        request.Answered = true;
        if (_current == request) _current = null;
        var root = request.Root;
        request.Root = null;
        _world.Destroy(root);
        try { request.Callback(decision); }
        finally { ShowNext(); }
    }

    private void Abandoned(Request request)
    {
        if (request.Answered) return;
        _world.Log.Warning($"the store confirm panel for \"{request.Product.Id}\" was removed without an answer; the purchase is cancelled");
        // Destruction is being processed now; answer (and build the next panel) outside it.
        _world.MainThread.Post(() => Answer(request, PurchaseDecision.Cancel));
    }

    private GameObject Build(Request request)
    {
        var product = request.Product;
        var root = new GameObject(_world, RootName);
        root.AddComponent<Canvas>().SortingOrder = CanvasSortingOrder;
        root.AddComponent<PanelLifetime>().OnRemoved = () => Abandoned(request);

        // No handler on the curtain: a hit on it is swallowed, so nothing below takes the tap.
        var curtain = Child(root, "Curtain", Vector2.Zero, Vector2.Zero);
        var curtainRect = (RectTransform)curtain.Transform;
        curtainRect.AnchorMin = Vector2.Zero;
        curtainRect.AnchorMax = Vector2.One;
        curtainRect.SizeDelta = Vector2.Zero;
        curtainRect.AnchoredPosition = Vector2.Zero;
        curtain.AddComponent<Image>().Color = new Color(0, 0, 0, 160);

        var window = Child(root, "Window", Vector2.Zero, new Vector2(440, 250));
        window.AddComponent<Image>().Color = new Color(245, 245, 245);

        Label(window, "Title", new Vector2(0, 95), new Vector2(400, 30), "<b>Confirm purchase</b>", 20, new Color(30, 30, 30));
        Label(window, "Product", new Vector2(0, 50), new Vector2(400, 26), product.Id, 18, new Color(30, 30, 30));
        Label(window, "Details", new Vector2(0, 15), new Vector2(400, 40), Details(product), 14, new Color(90, 90, 90));

        AddButton(window, request, "Buy", PurchaseDecision.Buy, -140, new Color(60, 150, 80));
        AddButton(window, request, "Cancel", PurchaseDecision.Cancel, 0, new Color(130, 130, 130));
        AddButton(window, request, "Fail", PurchaseDecision.Fail, 140, new Color(185, 65, 55));
        return root;
    }

    private static string Details(StoreProduct product)
    {
        var price = string.IsNullOrEmpty(product.Price) ? "no price listed" : "Price: " + product.Price;
        var kind = product.Type == ProductType.Consumable ? "consumable" : "non-consumable";
        return product.StoreSpecificId != product.Id
            ? $"{price} ({kind}, store id {product.StoreSpecificId})\nSimulated store: choose the outcome"
            : $"{price} ({kind})\nSimulated store: choose the outcome";
    }

    private void AddButton(GameObject window, Request request, string name, PurchaseDecision decision, float x, Color color)
    {
        var go = Child(window, name, new Vector2(x, -80), new Vector2(120, 44));
        go.AddComponent<Image>().Color = color;
        go.AddComponent<Button>().OnClick.AddListener(() => Answer(request, decision));
        var label = Label(go, "Text", Vector2.Zero, new Vector2(120, 44), name, 18, Color.White);
        label.RaycastTarget = false;
    }

    private Text Label(GameObject parent, string name, Vector2 position, Vector2 size, string value, float fontSize, Color color)
    {
        var text = Child(parent, name, position, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    private GameObject Child(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(_world, name);
        go.Transform.SetParent(parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return go;
    }

    private sealed class Request(StoreProduct product, Action<PurchaseDecision> callback)
    {
        public StoreProduct Product { get; } = product;
        public Action<PurchaseDecision> Callback { get; } = callback;
        public GameObject? Root { get; set; }
        public bool Answered { get; set; }
    }

    /// <summary>Tells the panel when its root object goes away, answered or not.</summary>
    private sealed class PanelLifetime : Behaviour
    {
        public Action? OnRemoved { get; set; }

        protected internal override void OnDestroy() => OnRemoved?.Invoke();
    }
}
