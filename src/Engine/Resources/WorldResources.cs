using Engine.Scene;

namespace Engine.Resources;

/// <summary>The resource store as a member of the world it belongs to.</summary>
public static class WorldResources
{
    extension(World world)
    {
        /// <summary>
        /// Layouts, sprites, sounds and text assets by path: the world's <see cref="ResourceStore"/>, created on first use
        /// over <see cref="World.ResourceRoots"/>. One dictionary lookup per access; main thread only.
        /// </summary>
        public ResourceStore Resources => world.GetOrAddFeature(static w => new ResourceStore(w, w.ResourceRoots));
    }
}
