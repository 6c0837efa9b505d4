using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The UI of one world: turns input events into pointer, click, drag, selection and typing events, hit-tests
/// canvases and colliders. Canvases draw themselves through the render system (<see cref="Canvas"/> is a
/// renderable) in the same order the hit test walks backwards.
/// </summary>
/// <remarks>
/// <para>Runs in <see cref="FramePhase.Input"/>: drains the <see cref="Input"/> source and handles each event in
/// order. Window positions are mapped into the 800x480 reference frame with letterboxing; a press on a bar hits nothing.</para>
/// <para>Hit order is the reverse of draw order. Draw order: objects outside canvases (their colliders), then
/// world-space canvases, then overlay canvases, each in scene order; inside a canvas depth-first in sibling order,
/// except that a subtree marked <see cref="DrawLast"/> comes at the end of the canvas child (layer) holding it.
/// Inactive objects, disabled graphics and graphics without <see cref="Graphic.RaycastTarget"/> take no hits;
/// colliders on layer 2 take none either. The first hit target blocks everything below it; its event goes to the
/// nearest handler up its parents (none = swallowed).</para>
/// <para>Pressing selects the nearest interactable <see cref="Selectable"/> up from the hit (or clears the
/// selection) before any click listener runs. Text and key events go to the focused <see cref="InputField"/>.</para>
/// <para>Allocation-free per event and per drawn frame in steady state.</para>
/// </remarks>
public sealed class UISystem : IFrameSystem
{
    private readonly World _world;
    private readonly UITree _tree = new();
    private readonly List<Canvas> _canvases = new(8);
    private readonly List<InputEvent> _events = new(64);
    private readonly List<GameObject> _hovered = new(16), _newHovered = new(16);
    private readonly PointerEventData _pointer = new();
    private bool _nodesDirty = true;
    private bool _pressActive;
    private GameObject? _pressHit, _clickTarget, _dragTarget;
    private GameObject? _selected;

    private IFontMetrics? _fonts;

    private UISystem(World world)
    {
        _world = world;
        Camera = () => Rendering.Camera.FindMain(_world)?.View ?? CameraView.Default;
    }

    /// <summary>
    /// Installs the UI on <paramref name="world"/>: registers the UI, animation and tween component types, and adds
    /// this system (input phase) plus the animator and tween systems (animation phase). Installing twice returns the
    /// existing system with the given source and fonts applied.
    /// </summary>
    public static UISystem Install(World world, IInputSource? input = null, IFontMetrics? fonts = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ui = Find(world);
        if (ui == null)
        {
            UIComponents.Register(world.Components);
            UIComponents.RegisterLoaders(world);
            ui = new UISystem(world);
            world.AddSystem(FramePhase.Input, ui);
            Animation.AnimatorSystem.For(world);
            Tweens.TweenSystem.For(world);
        }
        if (input != null) ui.Input = input;
        if (fonts != null) ui.Fonts = fonts;
        return ui;
    }

    /// <summary>The UI system installed on <paramref name="world"/>, or null. Costs a scan of the input-phase systems.</summary>
    public static UISystem? Find(World world)
    {
        var systems = world.GetSystems(FramePhase.Input);
        for (int i = 0; i < systems.Count; i++) if (systems[i] is UISystem ui) return ui;
        return null;
    }

    public World World => _world;

    /// <summary>Where input events come from; null means no input.</summary>
    public IInputSource? Input { get; set; }

    /// <summary>
    /// Text measurement for layout outside drawing (caret placement): the value set, else the installed render
    /// system's metrics, else approximate metrics. Never installs a render system itself.
    /// </summary>
    public IFontMetrics Fonts
    {
        get
        {
            if (_fonts != null) return _fonts;
            var systems = _world.GetSystems(FramePhase.Draw);
            for (int i = 0; i < systems.Count; i++) if (systems[i] is RenderSystem r) return _fonts = r.Fonts;
            return ApproximateFontMetrics.Instance;
        }
        set => _fonts = value;
    }

    /// <summary>The camera world-space canvases and colliders are hit through: "Main Camera" (see <see cref="Rendering.Camera.FindMain"/>) unless replaced.</summary>
    public Func<CameraView> Camera { get; set; }

    /// <summary>Reference units a press may move before it turns into a drag (and stops counting as a tap).</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>The selected object (the control pressed last), or null once it is destroyed or deactivated.</summary>
    public GameObject? Selected
    {
        get
        {
            if (_selected != null && (_selected.IsDestroyed || _selected.IsDestroyRequested)) _selected = null;
            return _selected;
        }
    }

    /// <summary>Keys pressed while no input field has the focus (page turning, shortcuts). Listeners added at run
    /// time stay until removed.</summary>
    public UIEvent<InputKey> UnhandledKey { get; } = new();

    /// <summary>The pointer's state (position in reference units, last button, press).</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>Makes <paramref name="obj"/> the selected object: the old one is told first (deselect), then the new one.</summary>
    public void Select(GameObject? obj)
    {
        var old = Selected;
        if (old == obj) return;
        _selected = obj;
        if (old != null) foreach (var h in Handlers<IDeselectHandler>(old)) h.OnDeselect();
        if (obj != null && _selected == obj) foreach (var h in Handlers<ISelectHandler>(obj)) h.OnSelect();
    }

    public void Run(FramePhase phase, World world)
    {
        if (phase != FramePhase.Input || Input == null) return;
        _events.Clear();
        Input.Drain(_events);
        if (_events.Count == 0) return;
        var size = Input.WindowSize;
        var mapping = new ScreenMapping(size.Width, size.Height);
        _nodesDirty = true;
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            try { Handle(e, mapping); }
            catch (Exception ex)
            {
                // A throwing listener loses its own event only; the press state is already reset.
                world.Log.Write(Diagnostics.LogKind.Exception, $"{ex.GetType().Name}: {ex.Message} (in a UI {e.Kind} handler)", ex.StackTrace ?? "");
            }
        }
    }

    private void Handle(in InputEvent e, in ScreenMapping mapping)
    {
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    PointerMove(ToReference(e, mapping));
                    break;
                case InputEventKind.PointerDown:
                    PointerDown(ToReference(e, mapping), e.Button);
                    break;
                case InputEventKind.PointerUp:
                    PointerUp(ToReference(e, mapping), e.Button);
                    break;
                case InputEventKind.Text:
                    FocusedField()?.ProcessCodePoint(e.CodePoint);
                    break;
                case InputEventKind.Key:
                    if (FocusedField() is { } field) field.ProcessKey(e.Key);
                    else UnhandledKey.Invoke(e.Key);
                    break;
                case InputEventKind.Scroll:
                    Scroll(ToReference(e, mapping), e.Button);
                    break;
            }
        }
    }

    // A window of no size (minimised) maps nowhere: its pointer events hit nothing.
    private static Vector2 ToReference(in InputEvent e, in ScreenMapping mapping)
        => e.Space == PointerSpace.Reference ? new Vector2(e.X, e.Y)
            : mapping.Scale > 0 ? mapping.WindowToReference(new Vector2(e.X, e.Y)) : new Vector2(float.NaN, float.NaN);

    private InputField? FocusedField()
    {
        var sel = Selected;
        var f = sel?.GetComponent<InputField>();
        return f != null && f.IsActiveAndEnabled && f.IsFocused ? f : null;
    }

    // ---- hit testing ---------------------------------------------------------------------------

    /// <summary>
    /// The object whose graphic or collider takes a pointer at <paramref name="reference"/> (reference units), or null.
    /// Points outside the reference frame hit nothing.
    /// </summary>
    public GameObject? Raycast(Vector2 reference)
    {
        if (reference.X < 0 || reference.Y < 0 || reference.X > ScreenMapping.ReferenceSize.X || reference.Y > ScreenMapping.ReferenceSize.Y
            || float.IsNaN(reference.X)) return null;
        if (_nodesDirty) Collect();
        var world = ScreenMapping.ReferenceToWorld(Camera(), reference);
        var nodes = _tree.Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            var p = n.IsWorld ? world : reference;
            if (n.HasClip && !n.Clip.Contains(p)) continue;
            switch (n.Target)
            {
                case Graphic g when g.RaycastTarget && g.IsActiveAndEnabled:
                    if (g.HitTest(p)) return g.GameObject;
                    break;
                case BoxCollider2D c when c.IsActiveAndEnabled && c.GameObject.Layer != BoxCollider2D.IgnoreHitsLayer:
                    if (c.Contains(p)) return c.GameObject;
                    break;
            }
        }
        return null;
    }

    /// <summary>
    /// Where <paramref name="obj"/>'s rectangle (or collider) centre appears in the reference frame, or null when it
    /// has neither. Used by test drivers to aim at an object.
    /// </summary>
    public Vector2? ReferenceCenterOf(GameObject obj)
    {
        Vector2 world;
        if (obj.Transform is RectTransform rt) world = rt.WorldCenter;
        else if (obj.GetComponent<BoxCollider2D>() is { } c) world = c.WorldCenter;
        else return null;
        var canvas = CanvasOf(obj);
        var isWorld = canvas == null || canvas.RenderMode == RenderMode.WorldSpace;
        return isWorld ? ScreenMapping.WorldToReference(Camera(), world) : world;
    }

    private static Canvas? CanvasOf(GameObject obj)
    {
        Canvas? found = null;
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) found = c; // the outermost canvas decides the space
        return found;
    }

    /// <summary>Rebuilds the ordered list of hit elements (the draw order). Called lazily before hits.</summary>
    private void Collect()
    {
        _tree.Clear();
        _canvases.Clear();
        var roots = _world.RootObjects;
        // Outside canvases first (world objects' colliders), gathering the canvases on the way.
        for (int i = 0; i < roots.Count; i++) _tree.AddWorld(roots[i], _canvases);
        SortByOrder(_canvases);
        for (int pass = 0; pass < 2; pass++)
        {
            var mode = pass == 0 ? RenderMode.WorldSpace : RenderMode.ScreenSpaceOverlay;
            for (int i = 0; i < _canvases.Count; i++)
            {
                var canvas = _canvases[i];
                if (canvas.RenderMode != mode) continue;
                canvas.ApplyPlacement();
                _tree.AddCanvas(canvas, pass == 0);
            }
        }
        _nodesDirty = false;
    }

    private static void SortByOrder(List<Canvas> list)
    {
        // Stable insertion sort, as the render system orders its passes.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortingOrder > x.SortingOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    // ---- pointer -------------------------------------------------------------------------------

    private void PointerMove(Vector2 p)
    {
        _pointer.Delta = p - _pointer.Position;
        _pointer.Position = p;
        var hit = Raycast(p);
        _pointer.PointerCurrentRaycast = hit;
        UpdateHover(hit);
        if (!_pressActive) return;
        if (!_pointer.Dragging && _pointer.EligibleForClick && Vector2.Distance(p, _pointer.PressPosition) > DragThreshold)
        {
            if (_dragTarget != null && !_dragTarget.IsDestroyRequested)
            {
                _pointer.Dragging = true;
                // The press stops counting as a tap unless the dragged object is the one that would be clicked.
                if (_dragTarget != _clickTarget) _pointer.EligibleForClick = false;
                foreach (var h in Handlers<IBeginDragHandler>(_dragTarget)) h.OnBeginDrag(_pointer);
            }
        }
        if (_pointer.Dragging && _dragTarget != null && !_dragTarget.IsDestroyRequested)
            foreach (var h in Handlers<IDragHandler>(_dragTarget)) h.OnDrag(_pointer);
    }

    private void PointerDown(Vector2 p, int button)
    {
        if (p != _pointer.Position || _pointer.PointerCurrentRaycast == null) PointerMove(p);
        if (_pressActive) return; // one press at a time; other buttons wait for its release
        _pressActive = true;
        _pointer.Button = button;
        _pointer.PressPosition = p;
        _pointer.Delta = Vector2.Zero;
        _pointer.Dragging = false;
        _pointer.EligibleForClick = true;
        var hit = Raycast(p);
        _pointer.PointerCurrentRaycast = hit;
        _pressHit = hit;
        UIUtil.FindHandler<IPointerClickHandler>(hit, out _clickTarget);
        UIUtil.FindHandler<IDragHandler>(hit, out _dragTarget);
        var selectable = UIUtil.FindHandler<Selectable>(hit, out var selObj);
        Select(selectable != null && selectable.Interactable ? selObj : null);
        var down = UIUtil.FindHandler<IPointerDownHandler>(hit, out var downObj);
        _pointer.PointerPress = downObj ?? _clickTarget;
        if (down != null) foreach (var h in Handlers<IPointerDownHandler>(downObj!)) h.OnPointerDown(_pointer);
        _nodesDirty = true;
    }

    // A wheel turn goes to the nearest scroll handler above what the pointer is over (a dialog's curtain swallows it).
    private void Scroll(Vector2 p, int notches)
    {
        if (notches == 0) return;
        if (p != _pointer.Position || _pointer.PointerCurrentRaycast == null) PointerMove(p);
        var hit = Raycast(p);
        if (UIUtil.FindHandler<IScrollHandler>(hit, out var target) == null || target == null) return;
        _pointer.ScrollDelta = notches;
        try
        {
            foreach (var h in Handlers<IScrollHandler>(target)) h.OnScroll(_pointer);
        }
        finally
        {
            _pointer.ScrollDelta = 0;
        }
    }

    private void PointerUp(Vector2 p, int button)
    {
        if (!_pressActive || button != _pointer.Button) return;
        try { Release(p, button); }
        finally
        {
            _pressActive = false;
            _pointer.Dragging = false;
            _pointer.PointerPress = null;
            _pressHit = _clickTarget = _dragTarget = null;
            _nodesDirty = true;
        }
    }

    private void Release(Vector2 p, int button)
    {
        if (p != _pointer.Position) PointerMove(p);
        _pointer.Button = button;
        var upHandler = UIUtil.FindHandler<IPointerUpHandler>(_pressHit, out var upObj);
        if (upHandler != null) foreach (var h in Handlers<IPointerUpHandler>(upObj!)) h.OnPointerUp(_pointer);
        if (_pointer.Dragging)
        {
            if (_dragTarget != null && !_dragTarget.IsDestroyRequested)
                foreach (var h in Handlers<IEndDragHandler>(_dragTarget)) h.OnEndDrag(_pointer);
        }
        if (_pointer.EligibleForClick && _clickTarget != null && !_clickTarget.IsDestroyRequested)
        {
            var release = Raycast(p);
            UIUtil.FindHandler<IPointerClickHandler>(release, out var releaseTarget);
            if (releaseTarget == _clickTarget)
                foreach (var h in Handlers<IPointerClickHandler>(_clickTarget)) h.OnPointerClick(_pointer);
        }
    }

    private void UpdateHover(GameObject? hit)
    {
        _newHovered.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) _newHovered.Add(t.GameObject);
        // Exit: deepest first, for objects no longer under the pointer.
        for (int i = 0; i < _hovered.Count; i++)
        {
            var o = _hovered[i];
            if (_newHovered.Contains(o) || o.IsDestroyed) continue;
            foreach (var h in Handlers<IPointerExitHandler>(o)) h.OnPointerExit(_pointer);
        }
        // Enter: outermost first, for objects newly under the pointer.
        for (int i = _newHovered.Count - 1; i >= 0; i--)
        {
            var o = _newHovered[i];
            if (_hovered.Contains(o)) continue;
            foreach (var h in Handlers<IPointerEnterHandler>(o)) h.OnPointerEnter(_pointer);
        }
        _hovered.Clear();
        _hovered.AddRange(_newHovered);
    }

    /// <summary>The live components of <paramref name="o"/> implementing <typeparamref name="T"/>, taken before any is called.</summary>
    private static HandlerList<T> Handlers<T>(GameObject o) where T : class => new(o);

    /// <summary>Enumerates one object's handlers from a snapshot of its component list without allocating for 8 or fewer.</summary>
    private readonly ref struct HandlerList<T> where T : class
    {
        private readonly GameObject _o;
        public HandlerList(GameObject o) { _o = o; }
        public Enumerator GetEnumerator() => new(_o);

        public ref struct Enumerator
        {
            private readonly GameObject _o;
            private int _i;
            private readonly int _count;
            public Enumerator(GameObject o) { _o = o; _i = -1; _count = o.Components.Count; Current = null!; }
            public T Current { get; private set; }
            public bool MoveNext()
            {
                var comps = _o.Components;
                while (++_i < _count && _i < comps.Count)
                {
                    var c = comps[_i];
                    if (c is not T h || c.IsDestroyRequested) continue;
                    if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                    Current = h;
                    return true;
                }
                return false;
            }
        }
    }
}
