using System.Numerics;
using Engine.Scene;
using Engine.Tweens;

namespace Engine.UI;

/// <summary>
/// A horizontal row of pages seen one at a time through the object's rectangle. Dragging moves the row and snaps
/// to the nearest page on release (a swipe of a fifth of a page turns at least one page); the previous and next
/// buttons and each notch of the mouse wheel turn one page; <see cref="OnPageChanged"/> reports every change of page with its 0-based index.
/// </summary>
/// <remarks>
/// The pages are the children of <see cref="Content"/> (default: the child "Content"). With <see cref="AutoLayout"/>
/// they are placed edge to edge, centred on the content, and the content is sized to hold them. The view clips its
/// content. A press that moves less than the event system's drag threshold stays a tap on the item under it.
/// A start page beyond the last page shows the last page; the previous button stops being interactable on the first
/// page and the next button on the last.
/// </remarks>
public sealed class PagedScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Button? _prev, _next;
    private int _page;
    private int _startPage;
    private bool _started;
    private float _dragStartX;
    private bool _animating;
    private bool _dragging;
    private float _animFrom, _animTo;
    private double _animStart;

    /// <summary>Seconds a snap or page turn takes.</summary>
    public float SnapDuration { get; set; } = 0.25f;

    public bool Horizontal { get; set; } = true;
    public bool AutoLayout { get; set; } = true;

    /// <summary>Runs with the new page index whenever the page changes (by drag or button).</summary>
    public UIEvent<int> OnPageChanged { get; private set; } = new();

    public RectTransform? Content => Transform.Find("Content") is RectTransform rt ? rt : Transform.Find("Content") is { } t ? UIUtil.EnsureRect(t.GameObject) : null;

    public int CurrentPage => _page;

    public int PageCount => Content?.ChildCount ?? 0;

    /// <summary>The page shown at creation, without animation and without <see cref="OnPageChanged"/>.</summary>
    public int StartPage
    {
        get => _startPage;
        set
        {
            _startPage = value;
            if (!_started) JumpTo(value);
        }
    }

    public Button? PreviousButton
    {
        get => _prev;
        set
        {
            _prev?.OnClick.RemoveListener(PreviousPage);
            _prev = value;
            _prev?.OnClick.AddListener(PreviousPage);
            UpdateButtons();
        }
    }

    public Button? NextButton
    {
        get => _next;
        set
        {
            _next?.OnClick.RemoveListener(NextPage);
            _next = value;
            _next?.OnClick.AddListener(NextPage);
            UpdateButtons();
        }
    }

    protected internal override void Awake()
    {
        UIUtil.EnsureRect(GameObject);
        if (GameObject.GetComponent<RectMask>() == null) GameObject.AddComponent<RectMask>();
    }

    protected internal override void Start()
    {
        JumpTo(_startPage);
        _started = true;
    }

    protected internal override void OnDestroy()
    {
        _prev?.OnClick.RemoveListener(PreviousPage);
        _next?.OnClick.RemoveListener(NextPage);
    }

    public void NextPage() => GoToPage(_page + 1);
    public void PreviousPage() => GoToPage(_page - 1);

    /// <summary>Turns to <paramref name="page"/> (clamped) with the snap animation, reporting a change.</summary>
    public void GoToPage(int page)
    {
        var target = ClampPage(page);
        var content = Content;
        if (content == null) return;
        Layout();
        AnimateTo(PageX(content, target));
        SetPage(target);
    }

    /// <summary>Where the content stands for page <paramref name="page"/>: the page's centre under the view's centre.</summary>
    private static float PageX(RectTransform content, int page)
    {
        if (page < 0 || page >= content.ChildCount) return 0;
        return -content.GetChild(page).LocalPosition.X * content.LocalScale.X;
    }

    private void JumpTo(int page)
    {
        var content = Content;
        if (content == null) return;
        Layout();
        _page = ClampPage(page);
        _animating = false;
        var lp = content.LocalPosition;
        content.LocalPosition = new Vector3(PageX(content, _page), lp.Y, lp.Z);
        UpdateButtons();
    }

    private void SetPage(int page)
    {
        if (page == _page) { UpdateButtons(); return; }
        _page = page;
        UpdateButtons();
        OnPageChanged.Invoke(page);
    }

    private int ClampPage(int page) => PageCount == 0 ? 0 : Math.Clamp(page, 0, PageCount - 1);

    /// <summary>Places the pages edge to edge around the content's centre and sizes the content (AutoLayout only).</summary>
    private void Layout()
    {
        var content = Content;
        if (!AutoLayout || content == null) return;
        var n = content.ChildCount;
        if (n == 0) return;
        var w = content.GetChild(0) is RectTransform first ? first.Size.X : UIUtil.EnsureRect(GameObject).Size.X;
        var h = content.GetChild(0) is RectTransform f2 ? f2.Size.Y : UIUtil.EnsureRect(GameObject).Size.Y;
        content.Size = new Vector2(w * n, h);
        for (int c = 0; c < n; c++)
        {
            var page = content.GetChild(c);
            var lp = page.LocalPosition;
            page.LocalPosition = new Vector3(w * (c + 0.5f) - w * n / 2f, lp.Y, lp.Z);
        }
    }

    private void AnimateTo(float x)
    {
        var content = Content;
        if (content == null) return;
        _animFrom = content.LocalPosition.X;
        _animTo = x;
        _animStart = World.Clock.Time;
        _animating = true;
    }

    protected internal override void Update()
    {
        if (!_animating) return;
        var content = Content;
        if (content == null) { _animating = false; return; }
        var timing = new TweenTiming(_animStart, SnapDuration, Ease.OutCubic);
        var now = World.Clock.Time;
        var lp = content.LocalPosition;
        content.LocalPosition = new Vector3(timing.Evaluate(_animFrom, _animTo, now), lp.Y, lp.Z);
        if (timing.IsComplete(now)) _animating = false;
    }

    /// <summary>The mouse wheel turns one page per notch: up (away from the user) to the previous page, down to the next.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (eventData.ScrollDelta == 0 || PageCount == 0 || _dragging) return;
        GoToPage(_page - eventData.ScrollDelta);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var content = Content;
        if (content == null) return;
        _animating = false;
        _dragging = true;
        _dragStartX = content.LocalPosition.X;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var content = Content;
        if (content == null || !Horizontal) return;
        var scale = content.Parent?.LossyScale.X is > 0 and var s ? s : 1f;
        var lp = content.LocalPosition;
        content.LocalPosition = new Vector3(_dragStartX + (eventData.Position.X - eventData.PressPosition.X) / scale, lp.Y, lp.Z);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        var content = Content;
        if (content == null || PageCount == 0) return;
        // Nearest page to where the content stands now.
        var x = content.LocalPosition.X;
        var nearest = 0;
        var best = float.MaxValue;
        for (int i = 0; i < PageCount; i++)
        {
            var d = Math.Abs(PageX(content, i) - x);
            if (d < best) { best = d; nearest = i; }
        }
        var dragged = eventData.Position.X - eventData.PressPosition.X;
        var pageWidth = PageCount > 1 ? Math.Abs(PageX(content, 1) - PageX(content, 0)) : UIUtil.EnsureRect(GameObject).Size.X;
        if (nearest == _page && Math.Abs(dragged) > pageWidth * 0.2f)
            nearest = ClampPage(_page + (dragged < 0 ? 1 : -1));
        AnimateTo(PageX(content, nearest));
        SetPage(nearest);
    }

    private void UpdateButtons()
    {
        if (_prev != null) _prev.Interactable = _page > 0;
        if (_next != null) _next.Interactable = _page < PageCount - 1;
    }

    protected internal override void CopyStateFrom(Component source)
    {
        OnPageChanged = new UIEvent<int>();
        _prev = _next = null;
    }
}
