using System.Numerics;
using Engine.Scene;

namespace App.Views.Controls;

/// <summary>
/// Shows a fraction by sliding <see cref="barObject"/> between two local positions: 0 puts it at
/// <see cref="minPos"/>, 1 at <see cref="maxPos"/>; values outside 0..1 run past them.
/// </summary>
public sealed class ProgressBar : Behaviour
{
    private float barDisplay;

    /// <summary>The object that moves (set in the layout by path).</summary>
    public GameObject? barObject { get; set; }

    public Vector2 minPos { get; set; } = Vector2.Zero;
    public Vector2 maxPos { get; set; } = new(0, 100);

    /// <summary>The last value set; setting moves the bar.</summary>
    public float BarDisplay
    {
        get => barDisplay;
        set
        {
            barDisplay = value;
            if (barObject == null || barObject.IsDestroyed) return;
            barObject.Transform.LocalPosition = new Vector3(
                minPos.X + (maxPos.X - minPos.X) * value,
                minPos.Y + (maxPos.Y - minPos.Y) * value, 0);
        }
    }
}
