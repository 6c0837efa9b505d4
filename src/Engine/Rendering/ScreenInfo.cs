using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// The screen as game code sees it. Everything is laid out in the 800x480 reference frame, scaled uniformly
/// into the window with letterboxing, so the screen's width and height are that frame's whatever the window
/// (aspect comparisons behave as on a 5:3 display); <see cref="WindowWidth"/>/<see cref="WindowHeight"/>
/// are the real pixels. Get it with <see cref="For"/>; cheap to read every frame.
/// </summary>
public sealed class ScreenInfo
{
    private readonly World _world;

    private ScreenInfo(World world) => _world = world;

    /// <summary>The screen of <paramref name="world"/>.</summary>
    public static ScreenInfo For(World world) => new(world ?? throw new ArgumentNullException(nameof(world)));

    /// <summary>Width in screen units (reference units): 800.</summary>
    public int Width => (int)ScreenMapping.ReferenceSize.X;

    /// <summary>Height in screen units (reference units): 480.</summary>
    public int Height => (int)ScreenMapping.ReferenceSize.Y;

    /// <summary>The window's width in pixels, as the input source reports it (the reference width headless).</summary>
    public int WindowWidth => UI.UISystem.Find(_world)?.Input?.WindowSize.Width ?? Width;

    /// <summary>The window's height in pixels, as the input source reports it (the reference height headless).</summary>
    public int WindowHeight => UI.UISystem.Find(_world)?.Input?.WindowSize.Height ?? Height;
}
