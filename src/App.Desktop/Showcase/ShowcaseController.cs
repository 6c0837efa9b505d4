using Engine.Scene;
using Engine.UI;

namespace App.Desktop.Showcase;

/// <summary>
/// The showcase scene's only behaviour: each click of <see cref="Button"/> shows the next of <see cref="Texts"/>
/// in <see cref="Target"/>. Everything else in the scene is plain UI from the layout file.
/// </summary>
public sealed class ShowcaseController : Behaviour
{
    public const string TypeName = "ShowcaseController";

    public Button? Button { get; set; }
    public Text? Target { get; set; }
    public string[] Texts { get; set; } = [];

    /// <summary>Clicks taken so far.</summary>
    public int Clicks { get; private set; }

    public static void Register(ComponentRegistry r)
    {
        if (r.IsRegistered(TypeName)) return;
        r.Register<ShowcaseController>(TypeName)
            .Property("button", c => c.Button, (c, v) => c.Button = v)
            .Property("target", c => c.Target, (c, v) => c.Target = v)
            .Property("texts", c => c.Texts, (c, v) => c.Texts = v ?? []);
    }

    protected override void Start() => Button?.OnClick.AddListener(OnClick);

    protected override void OnDestroy() => Button?.OnClick.RemoveListener(OnClick);

    private void OnClick()
    {
        Clicks++;
        World.Log.Info($"showcase: button clicked ({Clicks})");
        if (Target != null && Texts.Length > 0) Target.Value = Texts[(Clicks - 1) % Texts.Length];
    }
}
