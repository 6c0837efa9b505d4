using System.Numerics;
using App.LobbyCore.Framework;
using App.LobbyCore.Statics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace App.LobbyCore.Startup;

/// <summary>
/// What the window shows while the first answer of the lobby server is awaited: the title,
/// "Connecting to host..." in the player's language and a turning ring of dots, on the lobby's
/// background. It goes as soon as any screen or dialog appears.
/// </summary>
/// <remarks>
/// A desktop host adds it right after building the start scene (<see cref="Show"/>); headless runs
/// and tests do without. Its own overlay canvas sorts above the app's, so it hides nothing once gone.
/// </remarks>
public sealed class StartupScreen : Behaviour
{
    /// <summary>Name of the screen's root object.</summary>
    public const string NAME = "StartupScreen";

    /// <summary>Dots in the ring of the indicator, and the seconds one turn takes.</summary>
    public const int DOTS = 10;
    public const double TURN_SECONDS = 1.2;

    private static readonly Color Gold = new(0xF5, 0xC5, 0x42, 255);
    private static readonly Color Muted = new(0x9A, 0xA3, 0xC7, 255);
    private static readonly Color Cyan = new(0x38, 0xD6, 0xFF, 255);

    private string _host = "";
    private Text? _status;
    private readonly List<Image> _dots = [];
    private int _shownLang = -1;

    /// <summary>The status line as shown now.</summary>
    public string StatusText => _status?.Value ?? "";

    /// <summary>Adds the screen to <paramref name="world"/> for the lobby server at <paramref name="apiUrl"/>.</summary>
    public static StartupScreen Show(World world, string apiUrl, string title)
    {
        ArgumentNullException.ThrowIfNull(world);
        var go = new GameObject(world, NAME);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = 1000;
        var screen = go.AddComponent<StartupScreen>();
        screen._host = Uri.TryCreate(apiUrl, UriKind.Absolute, out var uri) ? uri.Authority : apiUrl ?? "";
        screen.Build(title ?? "");
        return screen;
    }

    /// <summary>"Connecting to host..." in the current language.</summary>
    public static string Connecting(string host, int lang) =>
        lang == LangStatics.EN ? $"Connecting to {host}..." : $"Подключение к {host}...";

    private void Build(string title)
    {
        var bg = Child("Background", Vector2.Zero, new Vector2(800, 480));
        bg.AddComponent<Image>().Sprite = Sprite.Create(Gradient(), "StartupBackground");
        var glow = Child("Glow", new Vector2(0, 20), new Vector2(640, 420));
        var glowImage = glow.AddComponent<Image>();
        glowImage.Sprite = Sprite.Create(Glow(), "StartupGlow");
        glowImage.RaycastTarget = false;

        // The title in gold over a dark offset copy, so it reads as raised.
        var shadow = Label("TitleShadow", new Vector2(2, 78), new Vector2(700, 48), 32, new Color(0x05, 0x07, 0x18, 200));
        shadow.Value = "<b>" + title + "</b>";
        Label("Title", new Vector2(0, 80), new Vector2(700, 48), 32, Gold).Value = "<b>" + title + "</b>";

        var dot = Sprite.Create(Disk(32), "StartupDot");
        for (var i = 0; i < DOTS; i++)
        {
            var angle = Math.PI / 2 - i * 2 * Math.PI / DOTS;
            var go = Child("Dot" + i, new Vector2((float)(26 * Math.Cos(angle)), (float)(26 * Math.Sin(angle)) - 6), new Vector2(10, 10));
            var image = go.AddComponent<Image>();
            image.Sprite = dot;
            image.RaycastTarget = false;
            _dots.Add(image);
        }
        _status = Label("Status", new Vector2(0, -70), new Vector2(760, 28), 16, Muted);
        Refresh();
    }

    protected override void Update()
    {
        if (AnyScreenShown())
        {
            World.Destroy(GameObject);
            return;
        }
        Refresh();
    }

    private void Refresh()
    {
        if (_shownLang != LangStatics.CurrentLang && _status != null)
        {
            _shownLang = LangStatics.CurrentLang;
            _status.Value = Connecting(_host, _shownLang);
        }
        // The brightest dot walks clockwise; the ones behind it fade out.
        var head = (World.Clock.Time / TURN_SECONDS % 1.0) * DOTS;
        for (var i = 0; i < _dots.Count; i++)
        {
            var behind = ((head - i) % DOTS + DOTS) % DOTS;
            var a = (byte)(40 + 215 * Math.Pow(1 - behind / DOTS, 2));
            _dots[i].Color = new Color(Cyan.R, Cyan.G, Cyan.B, a);
        }
    }

    private static bool AnyScreenShown()
    {
        var views = ApplicationManager.GetInstance().ViewManager;
        if (views == null) return false;
        foreach (var id in views.LayerIds)
            if (views.GetLayerById(id).CurrentView != null) return true;
        return false;
    }

    private GameObject Child(string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(World, name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(GameObject.Transform);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return go;
    }

    private Text Label(string name, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var text = Child(name, position, size).AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    // The lobby's background: deep navy at the bottom to violet at the top.
    private static Texture Gradient()
    {
        const int h = 240;
        var px = new byte[4 * h * 4];
        for (var y = 0; y < h; y++)
        {
            var t = y / (float)(h - 1); // 0 at the top row
            byte R(int top, int bottom) => (byte)(top + (bottom - top) * t);
            for (var x = 0; x < 4; x++)
            {
                var i = (y * 4 + x) * 4;
                px[i] = R(0x2A, 0x0E); px[i + 1] = R(0x14, 0x14); px[i + 2] = R(0x50, 0x30); px[i + 3] = 255;
            }
        }
        return Texture.FromPixels(4, h, px, "StartupBackground");
    }

    // A soft radial glow behind the title and the indicator.
    private static Texture Glow()
    {
        const int n = 128;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2 - 1; var dy = (y + 0.5f) / n * 2 - 1;
                var d = MathF.Min(1, MathF.Sqrt(dx * dx + dy * dy));
                var i = (y * n + x) * 4;
                px[i] = 0x6A; px[i + 1] = 0x4C; px[i + 2] = 0xC8;
                px[i + 3] = (byte)(90 * (1 - d) * (1 - d));
            }
        return Texture.FromPixels(n, n, px, "StartupGlow");
    }

    // A white disk with an anti-aliased edge; tinted by the image colour.
    private static Texture Disk(int n)
    {
        var px = new byte[n * n * 4];
        var r = n / 2f;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                var i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(255 * Math.Clamp(r - d, 0, 1));
            }
        return Texture.FromPixels(n, n, px, "StartupDot");
    }
}
