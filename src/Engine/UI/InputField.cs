using System.Numerics;
using System.Text;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType
{
    Standard,

    /// <summary>Shown as one '*' per character; the value itself is kept as typed.</summary>
    Password,
}

/// <summary>
/// A one-line text entry. Pressing it focuses it (it becomes the selected object); typed characters (any script)
/// are inserted at the caret; Backspace, Delete, Left, Right, Home and End edit. Enter or Tab, or the selection moving
/// elsewhere, end the edit: <see cref="OnEndEdit"/> runs once with the value, untrimmed.
/// </summary>
/// <remarks>Shows its value through the child text named "Text" (else the first text child that is not
/// "Placeholder"); a child graphic named "Placeholder" is shown while the value is empty. A caret object "Caret" is
/// created under the field and shown while it is focused.</remarks>
public sealed class InputField : Selectable
{
    private string _text = "";
    private int _caret;
    private bool _focused;
    private double _caretSince;
    private Image? _caretImage;

    /// <summary>The value. Setting it moves the caret to the end and runs <see cref="OnValueChanged"/> when it changed.</summary>
    public string Value
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) { Refresh(); return; }
            _text = v;
            _caret = _text.Length;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Most characters (UTF-16 units) accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public char AsteriskChar { get; set; } = '*';

    /// <summary>Seconds per caret blink phase (shown, then hidden); 0 keeps it shown.</summary>
    public float CaretBlinkRate { get; set; } = 0.53f;

    /// <summary>Runs with the new value after each change.</summary>
    public UIEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Runs once when an edit ends (Enter, Tab, or focus moving away), with the value.</summary>
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    public bool IsFocused => _focused;

    /// <summary>Caret position in UTF-16 units from the start of the value.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The text as shown (masked for passwords).</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string(AsteriskChar, _text.Length) : _text;

    public Text? TextComponent
    {
        get
        {
            var t = Transform.Find("Text")?.GameObject.GetComponent<Text>();
            if (t != null) return t;
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var c = Transform.GetChild(i).GameObject;
                if (c.Name != "Placeholder" && c.GetComponent<Text>() is { } ct) return ct;
            }
            return null;
        }
    }

    public Graphic? Placeholder => Transform.Find("Placeholder")?.GameObject.GetComponent<Graphic>();

    protected internal override void Awake()
    {
        UIUtil.EnsureRect(GameObject);
        var caret = Transform.Find("Caret")?.GameObject;
        if (caret == null)
        {
            caret = new GameObject(World, "Caret");
            caret.Transform.SetParent(Transform);
        }
        _caretImage = caret.GetComponent<Image>() ?? caret.AddComponent<Image>();
        _caretImage.RaycastTarget = false;
        Refresh();
    }

    /// <summary>Sets the value without running <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value)
    {
        _text = Limit(value ?? "");
        _caret = _text.Length;
        Refresh();
    }

    /// <summary>Focuses the field (as a press on it would), making it the selected object.</summary>
    public void ActivateInputField()
    {
        var ui = UISystem.Find(World);
        if (ui != null && ui.Selected != GameObject) ui.Select(GameObject);
        else Focus();
    }

    /// <summary>Ends the edit if one is under way (runs <see cref="OnEndEdit"/>).</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect()
    {
        if (Interactable) Focus();
    }

    public override void OnDeselect() => DeactivateInputField();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        if (!_focused || _caretImage == null || CaretBlinkRate <= 0) return;
        var phase = (long)Math.Floor((World.Clock.Time - _caretSince) / CaretBlinkRate);
        _caretImage.Enabled = phase % 2 == 0;
    }

    private void Focus()
    {
        if (_focused) return;
        _focused = true;
        _caret = _text.Length;
        Refresh();
    }

    internal void ProcessCodePoint(int codePoint)
    {
        if (!_focused || !Interactable) return;
        if (codePoint == '\n' || codePoint == '\r') { ProcessKey(InputKey.Enter); return; }
        if (codePoint == '\t') { ProcessKey(InputKey.Tab); return; }
        if (codePoint < 32 || codePoint == 127 || !Rune.IsValid(codePoint)) return;
        var s = new Rune(codePoint).ToString();
        if (CharacterLimit > 0 && _text.Length + s.Length > CharacterLimit) return;
        _text = _text.Insert(_caret, s);
        _caret += s.Length;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    internal void ProcessKey(InputKey key)
    {
        if (!_focused) return;
        switch (key)
        {
            case InputKey.Enter:
            case InputKey.Tab:
            case InputKey.Escape:
                DeactivateInputField();
                return;
            case InputKey.Backspace when _caret > 0 && Interactable:
                var n = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
                _text = _text.Remove(_caret - n, n);
                _caret -= n;
                OnValueChanged.Invoke(_text);
                break;
            case InputKey.Delete when _caret < _text.Length && Interactable:
                var d = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
                _text = _text.Remove(_caret, d);
                OnValueChanged.Invoke(_text);
                break;
            case InputKey.Left: _caret = Math.Max(0, _caret - 1); break;
            case InputKey.Right: _caret = Math.Min(_text.Length, _caret + 1); break;
            case InputKey.Home: _caret = 0; break;
            case InputKey.End: _caret = _text.Length; break;
        }
        Refresh();
    }

    private string Limit(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;

    /// <summary>Pushes the value into the text child, the placeholder and the caret.</summary>
    private void Refresh()
    {
        if (!IsAttached) return;
        var shown = DisplayText;
        var text = TextComponent;
        if (text != null)
        {
            text.SupportRichText = false;
            text.Value = shown;
        }
        var placeholder = Placeholder;
        if (placeholder != null) placeholder.Enabled = _text.Length == 0;
        if (_caretImage == null) return;
        _caretImage.Enabled = _focused;
        _caretSince = World.Clock.Time;
        if (text == null || !_focused) return;
        var ui = UISystem.Find(World);
        var metrics = ui?.Fonts ?? ApproximateFontMetrics.Instance;
        var x = text.CaretLocalX(shown, _caret, metrics);
        var rt = _caretImage.RectTransform;
        var textRt = text.RectTransform;
        var h = metrics.LineHeight(text.FontSize);
        rt.Size = new Vector2(2, h);
        // The caret lives under the field; place it at the text child's caret point.
        var world = textRt.TransformPoint(new Vector3(x + 1, textRt.Rect.Center.Y, 0));
        rt.LocalPosition = Transform.InverseTransformPoint(world);
        _caretImage.Color = text.Color;
    }

    protected internal override void CopyStateFrom(Component source)
    {
        base.CopyStateFrom(source);
        if (source is InputField f) { _text = f._text; _caret = f._caret; }
        OnValueChanged = new UIEvent<string>();
        OnEndEdit = new UIEvent<string>();
    }
}
