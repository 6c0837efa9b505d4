/*
 * Gives UI tests a ready world: the constructor installs the UI, creates the canvas and event
 * system and steps once, so a test starts after the first frame. Tests add rects and buttons
 * through the helpers, drive input through Pointer, and read the outcome from components or from
 * Draw. Disposing the fixture disposes the world, so hold it in a using declaration.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Testing.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A test world with the UI installed, an overlay "Canvas" root and an "EventSystem".</summary>
internal sealed class UIFixture : IDisposable
{
    public UIFixture()
    {
        Test = new TestWorld();
        Pointer = Test.InstallUI();
        Canvas = Test.Create("Canvas");
        Canvas.AddComponent<Canvas>();
        EventSystem = Test.Create("EventSystem").AddComponent<EventSystem>();
        Test.Step();
    }

    public TestWorld Test { get; }
    public PointerDriver Pointer { get; }
    public GameObject Canvas { get; }
    public EventSystem EventSystem { get; }
    public World World => Test.World;
    public UISystem UI => Pointer.UI;

    /// <summary>A child with a rect transform centred at <paramref name="center"/> (canvas-local, origin at the frame's centre).</summary>
    public GameObject Rect(GameObject parent, string name, Vector2 center, Vector2 size)
    {
        var go = new GameObject(World, name);
        // Parented first, so that the size and position below are set against the real parent.
        go.Transform.SetParent(parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Size = size;
        rt.LocalPosition = new Vector3(center, 0);
        return go;
    }

    public GameObject Rect(string name, Vector2 center, Vector2 size) => Rect(Canvas, name, center, size);

    /// <summary>
    /// The returned list is live: it gains the button's name at each click. The Image gives the
    /// button something to draw and to hit.
    /// </summary>
    public (GameObject Obj, Button Button, List<string> Clicks) ButtonAt(GameObject parent, string name, Vector2 center, Vector2 size, Color? color = null)
    {
        var go = Rect(parent, name, center, size);
        go.AddComponent<Image>().Color = color ?? Color.White;
        var b = go.AddComponent<Button>();
        var clicks = new List<string>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return (go, b, clicks);
    }

    /// <summary>
    /// Builds the draw commands without stepping the world, so a test can change a property and see
    /// its effect on drawing at once.
    /// </summary>
    public DrawList Draw()
    {
        var render = RenderSystem.For(World);
        render.Build(World);
        return render.Frame;
    }

    public void Dispose() => Test.Dispose();
}
