using Engine.Scene;
using Engine.UI;

namespace App.Desktop.Showcase;

/// <summary>
/// The showcase scene's only behaviour: each click of <see cref="Button"/> shows the next of <see cref="Texts"/>
/// in <see cref="Target"/>, and <see cref="Coin"/> turns like a spinning coin (its width follows the cosine of
/// the clock), so the screen changes every frame. Everything else in the scene is plain UI from the layout file.
/// </summary>
public sealed class ShowcaseController : Behaviour
{
    public const string TypeName = "ShowcaseController";

    public Button? Button { get; set; }
    public Text? Target { get; set; }
    public string[] Texts { get; set; } = [];
    /// <summary>Turned about its vertical axis, <see cref="CoinTurnsPerSecond"/> turns a second.</summary>
    public Transform? Coin { get; set; }
    public float CoinTurnsPerSecond { get; set; } = 0.4f;

    /// <summary>Clicks taken so far.</summary>
    public int Clicks { get; private set; }

    public static void Register(ComponentRegistry r)
    {
        if (r.IsRegistered(TypeName)) return;
        r.Register<ShowcaseController>(TypeName)
            .Property("button", c => c.Button, (c, v) => c.Button = v)
            .Property("target", c => c.Target, (c, v) => c.Target = v)
            .Property("texts", c => c.Texts, (c, v) => c.Texts = v ?? [])
            .Property("coin", c => c.Coin, (c, v) => c.Coin = v)
            .Property("coinTurnsPerSecond", c => c.CoinTurnsPerSecond, (c, v) => c.CoinTurnsPerSecond = v);
    }

    protected override void Start() => Button?.OnClick.AddListener(OnClick);

    protected override void Update()
    {
        if (Coin == null) return;
        var turn = (float)(World.Clock.Time * CoinTurnsPerSecond % 1.0);
        // Never quite edge-on: a sliver stays visible, as a real coin's rim does.
        var width = MathF.Cos(turn * 2 * MathF.PI);
        Coin.LocalScale = new System.Numerics.Vector3(MathF.Abs(width) < 0.04f ? 0.04f * MathF.Sign(width + 1e-6f) : width, 1, 1);
    }

    protected override void OnDestroy() => Button?.OnClick.RemoveListener(OnClick);

    private void OnClick()
    {
        Clicks++;
        World.Log.Info($"showcase: button clicked ({Clicks})");
        if (Target != null && Texts.Length > 0) Target.Value = Texts[(Clicks - 1) % Texts.Length];
    }
}
