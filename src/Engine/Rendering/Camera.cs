using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// An orthographic camera. The world is drawn through the camera on the object named "Main Camera"
/// (else the first enabled camera in hierarchy order). Its world position (x, y) is the centre of the
/// view and <see cref="OrthographicSize"/> is half the visible height in world units: 240 at (400, 240)
/// shows exactly the 800x480 frame the screen canvas uses.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraName = "Main Camera";

    private float _orthographicSize = 240f;

    /// <summary>Half the visible height in world units. Values at or below zero are kept but viewed as a tiny size.</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    /// <summary>The colour the frame is cleared to.</summary>
    public Color BackgroundColor { get; set; } = new(0, 0, 0);

    /// <summary>The camera's view now (position read from the transform).</summary>
    public CameraView View
    {
        get
        {
            var p = Transform.Position;
            return new CameraView(new Vector2(p.X, p.Y), _orthographicSize);
        }
    }

    /// <summary>A reference-screen point (800x480, y up) as a world point, through this camera now.</summary>
    public Vector2 ScreenToWorld(Vector2 referencePoint) => ScreenMapping.ReferenceToWorld(View, referencePoint);

    /// <summary>A world point as a reference-screen point through this camera now.</summary>
    public Vector2 WorldToScreen(Vector2 worldPoint) => ScreenMapping.WorldToReference(View, worldPoint);

    /// <summary>
    /// The camera the world is drawn through: the enabled camera on an active object named "Main Camera",
    /// else the first enabled camera found depth-first; null when there is none. Costs a walk of the scene.
    /// </summary>
    public static Camera? FindMain(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var named = world.Find(MainCameraName);
        if (named?.GetComponent<Camera>() is { IsActiveAndEnabled: true } main) return main;
        foreach (var root in world.RootObjects)
            if (root.ActiveInHierarchy && root.GetComponentInChildren<Camera>() is { IsActiveAndEnabled: true } c) return c;
        return null;
    }

    protected internal override void CopyStateFrom(Component source)
    {
        var s = (Camera)source;
        _orthographicSize = s._orthographicSize;
        BackgroundColor = s.BackgroundColor;
    }
}
