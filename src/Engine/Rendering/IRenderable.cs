using Engine.Scene;

namespace Engine.Rendering;

/// <summary>What a component is given when it draws.</summary>
public readonly struct RenderContext(World world, CameraView camera, IFontMetrics fonts)
{
    public World World { get; } = world;
    /// <summary>The camera world-space commands are seen through this frame.</summary>
    public CameraView Camera { get; } = camera;
    /// <summary>Metrics of the font the renderer draws text with.</summary>
    public IFontMetrics Fonts { get; } = fonts;
}

/// <summary>
/// A component that draws. Each frame the <see cref="RenderSystem"/> walks the scene depth-first in sibling
/// order, collects every enabled renderable on an active object, and calls <see cref="Draw"/>: first the
/// world pass (sorted by <see cref="SortingOrder"/>, ties in hierarchy order), then the screen pass
/// (same rule). Whatever a call submits to the list is drawn in submission order.
/// </summary>
/// <remarks>Implemented by <see cref="SpriteRenderer"/> and by UI canvases. A renderable that draws its whole
/// subtree itself (a canvas) returns true from <see cref="DrawsSubtree"/>; the walk then does not descend
/// into its object's children.</remarks>
public interface IRenderable
{
    /// <summary>World (through the camera) or Screen (overlay on the 800x480 reference screen).</summary>
    DrawSpace Space { get; }

    /// <summary>Higher draws later (on top) within its pass.</summary>
    int SortingOrder { get; }

    /// <summary>True when <see cref="Draw"/> covers the object's children too.</summary>
    bool DrawsSubtree { get; }

    /// <summary>Submits this frame's drawing. Called in the Draw phase only; must not change the scene.</summary>
    void Draw(DrawList list, in RenderContext context);
}
