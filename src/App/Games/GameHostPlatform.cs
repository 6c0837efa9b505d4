using Engine.Content;
using Engine.Platform;

namespace App.Games;

/// <summary>
/// The platform services the game host uses: the bundle cache (downloads by address and version through
/// the disk cache) and the screen capture. Bound once in the app's context from the world's features.
/// </summary>
public sealed class GameHostPlatform(BundleCache? bundles, IScreenCapture capture)
{
    /// <summary>Null when the host installed none: the game host then reports every download as failed.</summary>
    public BundleCache? Bundles { get; } = bundles;

    public IScreenCapture Capture { get; } = capture ?? throw new ArgumentNullException(nameof(capture));
}
