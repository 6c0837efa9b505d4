using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// A component that shows the frames an <see cref="Animator"/> on the same object plays: UI images and sprite
/// renderers implement it. The animator sets the frame in the animation pass and when a state is played.
/// </summary>
public interface ISpriteFrameTarget
{
    void ShowFrame(Sprite? sprite);
}
