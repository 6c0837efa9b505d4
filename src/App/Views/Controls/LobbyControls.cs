/*
 * Makes two components available to layouts by type name; a name the registry already holds is
 * left as it is, so calling Register again changes nothing.
 */
using Engine.Scene;

namespace App.Views.Controls;

/// <summary>Registers the lobby's own components for layouts: "BonusControl" and "ProgressBar" (barObject, minPos, maxPos).</summary>
public static class LobbyControls
{
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        if (!registry.IsRegistered(BonusControl.TypeName)) registry.Register<BonusControl>(BonusControl.TypeName);
        // The names given here are the keys a layout must use.
        if (!registry.IsRegistered("ProgressBar"))
            registry.Register<ProgressBar>("ProgressBar")
                .Property("barObject", c => c.barObject, (c, v) => c.barObject = v)
                .Property("minPos", c => c.minPos, (c, v) => c.minPos = v)
                .Property("maxPos", c => c.maxPos, (c, v) => c.maxPos = v);
    }
}
