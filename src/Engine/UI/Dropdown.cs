using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A choice among text options. A click opens a list, the child "Dropdown List", drawn after everything else in
/// the dropdown's own layer (never above higher layers); a click on an option selects it and closes the list, a
/// click elsewhere in the layer closes it. <see cref="Hide"/> closes it from code.
/// </summary>
/// <remarks>The caption is the child text "Label" (else the first text child). The list's items are made by the
/// dropdown: a white background, one row per option of the dropdown's height, the caption's font size.</remarks>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Name of the list object while it is open.</summary>
    public const string ListName = "Dropdown List";

    private readonly List<string> _options = new();
    private int _value;
    private GameObject? _list;

    /// <summary>The option texts, in order; option k is value k.</summary>
    public IReadOnlyList<string> Options => _options;

    /// <summary>Runs with the new value when the user (or the <see cref="Value"/> setter) changes it.</summary>
    public UIEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>The selected option (0-based). Set values are clamped to the options; a change runs <see cref="OnValueChanged"/>.</summary>
    public int Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value) { RefreshShownValue(); return; }
            _value = v;
            RefreshShownValue();
            OnValueChanged.Invoke(_value);
        }
    }

    public bool IsExpanded => _list != null && !_list.IsDestroyRequested;

    public Text? CaptionText => Transform.Find("Label")?.GameObject.GetComponent<Text>() ?? FirstChildText();

    private Text? FirstChildText()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject is var c && c.Name != ListName && c.GetComponent<Text>() is { } t) return t;
        return null;
    }

    public void SetValueWithoutNotify(int value)
    {
        _value = Clamp(value);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var o in options) _options.Add(o ?? "");
        RefreshShownValue();
    }

    /// <summary>Removes every option; the value becomes 0.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the selected option's text in the caption ("" without options).</summary>
    public void RefreshShownValue()
    {
        if (!IsAttached) return;
        var caption = CaptionText;
        if (caption != null) caption.Value = _options.Count > 0 ? _options[Clamp(_value)] : "";
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !Interactable || eventData.Button != Input.PointerButton.Primary) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list (nothing when already open or inactive).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled) return;
        var rt = UIUtil.EnsureRect(GameObject);
        var size = rt.Size;
        var rowHeight = Math.Max(size.Y, 20);
        var fontSize = CaptionText?.FontSize ?? 14;

        var list = new GameObject(World, ListName);
        list.Transform.SetParent(Transform);
        list.AddComponent<DrawLast>();
        var lrt = list.AddComponent<RectTransform>();
        lrt.Pivot = new Vector2(0.5f, 1);
        lrt.Size = new Vector2(size.X, rowHeight * _options.Count);
        lrt.LocalPosition = new Vector3(rt.Rect.Center.X, rt.Rect.Y, 0);

        // A transparent catcher over the whole layer closes the list on a click outside it.
        var blocker = Child(list, "Blocker", new Vector2(100000, 100000), Vector2.Zero);
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var background = Child(list, "Background", lrt.Size, new Vector2(0, -lrt.Size.Y / 2));
        background.AddComponent<Image>().Color = Color.White;

        for (int i = 0; i < _options.Count; i++)
        {
            var index = i;
            var item = Child(list, $"Item {i}: {_options[i]}", new Vector2(size.X, rowHeight), new Vector2(0, -rowHeight * (i + 0.5f)));
            item.AddComponent<Image>().Color = i == _value ? new Color(220, 230, 255) : Color.White;
            item.AddComponent<Button>().OnClick.AddListener(() => { Value = index; Hide(); });
            var label = Child(item, "Item Label", new Vector2(size.X - 20, rowHeight), Vector2.Zero);
            var text = label.AddComponent<Text>();
            text.Value = _options[i];
            text.FontSize = fontSize;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Color = Color.Black;
            text.RaycastTarget = false;
        }
        _list = list;
    }

    /// <summary>Closes the list if it is open: it stops drawing and taking hits at once and is destroyed at the end of the frame.</summary>
    public void Hide()
    {
        if (_list == null) return;
        var list = _list;
        _list = null;
        if (list.IsDestroyRequested || list.IsDestroyed) return;
        list.SetActive(false);
        World.Destroy(list);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private static GameObject Child(GameObject parent, string name, Vector2 size, Vector2 position)
    {
        var go = new GameObject(parent.World, name);
        go.Transform.SetParent(parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Size = size;
        rt.LocalPosition = new Vector3(position, 0);
        return go;
    }

    private int Clamp(int v) => _options.Count == 0 ? 0 : Math.Clamp(v, 0, _options.Count - 1);

    protected internal override void CopyStateFrom(Component source)
    {
        base.CopyStateFrom(source);
        OnValueChanged = new UIEvent<int>();
    }

    internal void SetOptions(string[] options)
    {
        _options.Clear();
        _options.AddRange(options);
        RefreshShownValue();
    }
}
