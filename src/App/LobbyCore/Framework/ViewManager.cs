using System.Numerics;
using App.LobbyCore.Statics;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;

namespace App.LobbyCore.Framework;

/// <summary>
/// The registry of screens (view id to layer, view id to view class, layer id to layer) and the one
/// operation that shows a screen, <see cref="SetView"/>. Lives on the root object of the start
/// scene; every layer object is a child of the root.
/// </summary>
/// <remarks>
/// The main view layer is taken out of collider hit tests by every <see cref="SetView"/> and put
/// back by every <see cref="RemoveView"/>, whatever layer the view belongs to: the lock follows the
/// last add or remove, not what is visible. Main thread only.
/// </remarks>
public sealed class ViewManager : Behaviour
{
    /// <summary>The hit-test layer that collider ray tests skip.</summary>
    public const int LOCKED_LAYER = BoxCollider2D.IgnoreHitsLayer;

    private GameObject? _root;
    private readonly Dictionary<string, UILayer> _uiLayersDict = new(StringComparer.Ordinal);
    private readonly List<string> _layerOrder = [];
    private readonly Dictionary<string, string> _viewDictionary = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _viewClassPathDictionary = new(StringComparer.Ordinal);

    /// <summary>The root object every layer hangs under.</summary>
    public GameObject? Root => _root;

    /// <summary>The layer ids, bottom to top (the start-up screen and the dialog keys look for the topmost shown screen).</summary>
    public IReadOnlyList<string> LayerIds => _layerOrder;

    /// <summary>Stores the root and starts empty registries.</summary>
    public void SetRoot(GameObject root)
    {
        _root = root ?? throw new ArgumentNullException(nameof(root));
        _uiLayersDict.Clear();
        _layerOrder.Clear();
        _viewDictionary.Clear();
        _viewClassPathDictionary.Clear();
    }

    /// <summary>
    /// Creates the layer object named <paramref name="key"/> as the last child of the root, stretched
    /// over it, with <paramref name="curtain"/> (when given) as its hidden first child.
    /// </summary>
    public UILayer AddLayer(string key, GameObject? curtain)
    {
        var root = _root ?? throw new InvalidOperationException("SetRoot must run before AddLayer");
        var go = new GameObject(World, key);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var layer = go.AddComponent<UILayer>();
        if (curtain is not null) layer.Curtain = curtain;
        go.Transform.SetParent(root.Transform);
        go.Transform.SetAsLastSibling();
        rect.AnchoredPosition = Vector2.Zero;
        _uiLayersDict[key] = layer;
        if (!_layerOrder.Contains(key)) _layerOrder.Add(key);
        return layer;
    }

    /// <summary>Registers a view id with its layer and class name; a later registration of the same id replaces it.</summary>
    public void RegisterView(string layerId, string viewId, string viewClassPath)
    {
        if (!_uiLayersDict.ContainsKey(layerId)) AddLayer(layerId, null);
        _viewDictionary[viewId] = layerId;
        _viewClassPathDictionary[viewId] = viewClassPath;
    }

    /// <summary>True when <paramref name="viewId"/> is registered.</summary>
    public bool IsRegistered(string viewId) => _viewDictionary.ContainsKey(viewId);

    /// <summary>The layer of a registered view id.</summary>
    /// <exception cref="KeyNotFoundException">The id was never registered.</exception>
    public UILayer GetLayerByViewId(string viewId) =>
        _viewDictionary.TryGetValue(viewId, out var layerId)
            ? GetLayerById(layerId)
            : throw new KeyNotFoundException($"view '{viewId}' is not registered");

    /// <summary>The layer registered under <paramref name="layerId"/>.</summary>
    /// <exception cref="KeyNotFoundException">No such layer.</exception>
    public UILayer GetLayerById(string layerId) =>
        _uiLayersDict.TryGetValue(layerId, out var layer)
            ? layer
            : throw new KeyNotFoundException($"layer '{layerId}' is not registered");

    /// <summary>
    /// Shows a screen: closes whatever its layer shows, locks the main layer, clones the layout named
    /// <paramref name="viewId"/> into the layer, attaches the view class (its mediator registers at
    /// once), makes it current, sets <paramref name="options"/> when given, then calls OnReady and SetLang.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The view id is not registered (nothing changes).</exception>
    /// <exception cref="InvalidOperationException">The layout or the view class is missing.</exception>
    public AbstractView SetView(string viewId, object? options = null)
    {
        var layer = GetLayerByViewId(viewId);
        if (layer.CurrentView is not null) layer.CurrentView.CloseView();
        lockLayers(true);

        var template = World.Resources.Load<GameObject>("Layouts/" + viewId)
            ?? throw new InvalidOperationException($"layout resource '{viewId}' not found");
        var clone = World.Instantiate(template, layer.Transform);
        clone.SetActive(true);
        clone.Name = viewId;
        clone.Transform.SetAsLastSibling();

        var view = clone.GetComponent<AbstractView>() ?? AttachViewClass(clone, _viewClassPathDictionary[viewId]);
        layer.CurrentView = view;
        layer.tooggleCurtain(true);
        if (options is not null) view.options = options;
        view.OnReady();
        view.SetLang();
        return view;
    }

    private static AbstractView AttachViewClass(GameObject clone, string className)
    {
        var type = typeof(ViewManager).Assembly.GetType(className, throwOnError: false);
        if (type is null || !typeof(AbstractView).IsAssignableFrom(type) || type.IsAbstract)
            throw new InvalidOperationException($"'{className}' names no view class");
        return (AbstractView)clone.AddComponent(type);
    }

    /// <summary>Closes the current view of the layer of <paramref name="viewId"/> and unlocks the main layer.</summary>
    /// <exception cref="InvalidOperationException">The layer shows no view.</exception>
    public void RemoveView(string viewId)
    {
        var layer = GetLayerByViewId(viewId);
        var view = layer.CurrentView ?? throw new InvalidOperationException($"the layer of '{viewId}' shows no view");
        if (!view.IsDestroyRequested) World.Destroy(view);
        layer.RemoveCurrentView();
        lockLayers(false);
    }

    /// <summary>Calls SetLang on the current view of every layer that has one, in layer order.</summary>
    public void SetLang()
    {
        foreach (var id in _layerOrder)
            if (_uiLayersDict[id].CurrentView is { } view) view.SetLang();
    }

    /// <summary>Moves the main view layer and all its present descendants to the locked hit layer, or back to 0.</summary>
    public void lockLayers(bool isLock)
    {
        if (!_uiLayersDict.TryGetValue(UILayerStatics.UI_LAYER_VIEW, out var layer)) return;
        SetLayer(isLock ? LOCKED_LAYER : 0, layer.Transform);
    }

    private static void SetLayer(int newLayer, Transform trans)
    {
        trans.GameObject.Layer = newLayer;
        for (int i = 0; i < trans.ChildCount; i++)
        {
            var child = trans.GetChild(i);
            child.GameObject.Layer = newLayer;
            if (child.ChildCount > 0) SetLayer(newLayer, child);
        }
    }
}
