using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// The Draw-phase system: collects the scene's renderables, fills the frame's <see cref="DrawList"/> and
/// hands it to the <see cref="IRenderer"/>. UI canvases are renderables too (world-space ones in the world pass). Also the world's source of text metrics for UI layout,
/// headless included (the Draw phase does not run headless, but <see cref="Fonts"/> still answers).
/// </summary>
/// <remarks>One per world, found with <see cref="For"/>. A steady frame allocates nothing: the walk reuses its
/// lists and the sort is an insertion sort on (order, hierarchy index).</remarks>
public sealed class RenderSystem : IFrameSystem
{
    private readonly List<Entry> _world = new(256), _screen = new(64);

    public RenderSystem(IRenderer renderer) => Renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));

    public IRenderer Renderer { get; }

    public IFontMetrics Fonts => Renderer.Fonts;

    /// <summary>The list of the last frame drawn (reused each frame).</summary>
    public DrawList Frame { get; } = new();

    /// <summary>
    /// The world's render system: the one registered for the Draw phase, or a new one over a
    /// <see cref="NullRenderer"/> registered now (so headless worlds get metrics without setup).
    /// </summary>
    public static RenderSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var systems = world.GetSystems(FramePhase.Draw);
        for (int i = 0; i < systems.Count; i++) if (systems[i] is RenderSystem r) return r;
        var created = new RenderSystem(new NullRenderer());
        world.AddSystem(FramePhase.Draw, created);
        return created;
    }

    /// <summary>Registers a render system over <paramref name="renderer"/>; one already registered throws.</summary>
    public static RenderSystem Install(World world, IRenderer renderer)
    {
        var systems = world.GetSystems(FramePhase.Draw);
        for (int i = 0; i < systems.Count; i++)
            if (systems[i] is RenderSystem) throw new InvalidOperationException("the world already has a render system");
        var r = new RenderSystem(renderer);
        world.AddSystem(FramePhase.Draw, r);
        return r;
    }

    public void Run(FramePhase phase, World world)
    {
        if (phase != FramePhase.Draw) return;
        Build(world);
        Renderer.Render(Frame);
    }

    /// <summary>Fills <see cref="Frame"/> from the scene without rendering it (tests read it headless).</summary>
    public void Build(World world)
    {
        _world.Clear(); _screen.Clear();
        int index = 0;
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], ref index);
        Sort(_world); Sort(_screen);

        var camera = Camera.FindMain(world);
        Frame.Clear();
        Frame.Camera = camera?.View ?? CameraView.Default;
        Frame.Background = camera?.BackgroundColor ?? Color.Black;
        var ctx = new RenderContext(world, Frame.Camera, Fonts);
        foreach (var e in _world) e.Renderable.Draw(Frame, ctx);
        foreach (var e in _screen) e.Renderable.Draw(Frame, ctx);
    }

    private void Collect(GameObject o, ref int index)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyRequested) return;
        bool stop = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IRenderable r) continue;
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            (r.Space == DrawSpace.World ? _world : _screen).Add(new Entry(r, r.SortingOrder, index++));
            stop |= r.DrawsSubtree;
        }
        if (stop) return;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, ref index);
    }

    private static void Sort(List<Entry> list)
    {
        // Stable insertion sort: lists are nearly sorted (most orders are 0) and this never allocates.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Order > x.Order) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    private readonly record struct Entry(IRenderable Renderable, int Order, int Index);
}
