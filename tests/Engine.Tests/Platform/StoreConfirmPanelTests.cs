/*
 * Tests the purchase panel as a user meets it: a store asks through the panel, the world is
 * stepped, and a pointer driver taps what is on screen. The constructor places a full-frame scene
 * button below the panel, so a tap that leaks through is recorded in _sceneClicks. Outcomes come
 * back through the listener, or straight to a callback where a test calls Ask itself. Stepping the
 * world runs the store's queued work, so requests are followed by a step before the panel is
 * inspected.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Testing.Input;
using Engine.UI;

namespace Engine.Tests.Platform;

public sealed class StoreConfirmPanelTests : IDisposable
{
    private const string Panel = StoreConfirmPanel.RootName;
    private readonly TestWorld _tw = new();
    private readonly PointerDriver _pointer;
    private readonly StoreConfirmPanel _panel;
    private readonly SimulatedStore _store;
    private readonly Listener _listener = new();
    private readonly List<string> _sceneClicks = [];

    public StoreConfirmPanelTests()
    {
        _pointer = _tw.InstallUI();
        // The scene's own UI: a canvas sorted high with a button over the whole frame.
        var canvas = _tw.Create("Canvas");
        // A high sorting order makes the panel prove that it covers even a canvas the scene has
        // put near the top.
        canvas.AddComponent<Canvas>().SortingOrder = 1000;
        var btn = _tw.Create("btnScene", canvas.Transform);
        // As large as the 800 by 480 frame, so a tap anywhere on the frame hits this button unless
        // the panel stops it.
        btn.AddComponent<RectTransform>().SizeDelta = new Vector2(800, 480);
        btn.AddComponent<Image>();
        btn.AddComponent<Button>().OnClick.AddListener(() => _sceneClicks.Add("btnScene"));
        var label = _tw.Create("Text", btn.Transform);
        label.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 40);
        label.AddComponent<Text>().Value = "scene";

        _panel = new StoreConfirmPanel(_tw.World);
        // The panel serves as the store's purchase confirmation, and the store shares the world's
        // main-thread queue, so a world step delivers its callbacks.
        _store = new SimulatedStore(Path.Combine(_tw.TempDirectory, "purchases.json"), _panel, _tw.World.MainThread, _tw.World.Log, _tw.World.Random);
        _store.Initialize(_listener, [new ProductDefinition("item_01"), new ProductDefinition("item_02")]);
        // Delivers OnInitialized; without this step the listener would have no controller for the
        // tests to use.
        _tw.Step();
    }

    public void Dispose() => _tw.Dispose();

    private sealed class Listener : IStoreListener
    {
        /// <summary>
        /// Null until the constructor's step has run the store's initialisation.
        /// </summary>
        public IStoreController Controller = null!;
        public List<string> Calls { get; } = [];
        public void OnInitialized(IStoreController controller, IStoreExtensions extensions) => Controller = controller;
        public void OnInitializeFailed(string reason) => Calls.Add("init failed " + reason);
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
        {
            Calls.Add("purchase " + args.Product.Id);
            return PurchaseProcessingResult.Complete;
        }
        public void OnPurchaseFailed(StoreProduct product, string reason) => Calls.Add($"failed {product.Id} {reason}");
    }

    private string TextOf(string path) => _pointer.Resolve(path).GetComponent<Text>()!.Value;

    [Theory]
    [InlineData("Buy", "purchase item_01")]
    [InlineData("Cancel", "failed item_01 " + PurchaseFailureReason.UserCancelled)]
    [InlineData("Fail", "failed item_01 " + PurchaseFailureReason.PaymentDeclined)]
    public void A_purchase_shows_the_panel_and_the_tapped_button_decides_the_outcome(string button, string expected)
    {
        _listener.Controller.InitiatePurchase("item_01");
        _tw.Step();
        Assert.Equal("item_01", TextOf(Panel + "/Window/Product"));
        // The product definition carries no price, so the panel has to say so instead of leaving a
        // gap.
        Assert.Contains("no price listed", TextOf(Panel + "/Window/Details"));
        Assert.Equal(button, TextOf($"{Panel}/Window/{button}/Text"));
        // Showing the panel must not settle the purchase; the listener hears nothing before a tap.
        Assert.Empty(_listener.Calls);

        _pointer.Tap($"{Panel}/Window/{button}");
        _tw.Step();

        Assert.Equal([expected], _listener.Calls);
        Assert.Null(_tw.World.Find(Panel));
        Assert.Null(_panel.Shown);
        Assert.Empty(_store.Pending);
        // The tapped button lies over the scene's button, so an empty list shows that the tap went
        // no further than the panel.
        Assert.Empty(_sceneClicks);

        // Gone for good: the scene takes taps again, and the next purchase asks afresh.
        _pointer.TapAt(new Vector2(400, 240));
        Assert.Equal(["btnScene"], _sceneClicks);
        _listener.Controller.InitiatePurchase("item_02");
        _tw.Step();
        Assert.Equal("item_02", TextOf(Panel + "/Window/Product"));
    }

    [Theory]
    [InlineData(400f, 240f)]  // the sheet's middle, between its texts
    [InlineData(20f, 20f)]    // the curtain in a corner
    [InlineData(400f, 460f)]  // the curtain above the sheet
    public void Taps_off_the_buttons_reach_nothing_beneath_and_answer_nothing(float x, float y)
    {
        _listener.Controller.InitiatePurchase("item_01");
        _tw.Step();

        _pointer.TapAt(new Vector2(x, y));
        // Several steps leave room for a delayed answer or click, which the checks below would
        // then catch.
        _tw.Step(3);

        Assert.Empty(_sceneClicks);
        Assert.Empty(_listener.Calls);
        // The panel stays open, since a tap beside the buttons does not count as a cancel.
        Assert.NotNull(_tw.World.Find(Panel));
    }

    [Fact]
    public void Requests_made_while_one_is_shown_wait_and_are_answered_in_turn()
    {
        var answers = new List<string>();
        var priced = new StoreProduct("coins_100", "com.example.coins100", ProductType.Consumable, true, "0.99 USD");
        // Asks the panel directly, without the store, because the store refuses a second purchase
        // while one is open.
        _panel.Ask(priced, d => answers.Add("coins_100 " + d));
        _panel.Ask(new StoreProduct("coins_500", "coins_500", ProductType.Consumable, true), d => answers.Add("coins_500 " + d));
        _tw.Step();

        // A destroyed object can stay among the roots until the next step, so those already marked
        // for destruction are left out of the count.
        Assert.Single(_tw.World.RootObjects, r => r.Name == Panel && !r.IsDestroyRequested);
        Assert.Equal("coins_100", TextOf(Panel + "/Window/Product"));
        Assert.Contains("Price: 0.99 USD", TextOf(Panel + "/Window/Details"));
        Assert.Contains("com.example.coins100", TextOf(Panel + "/Window/Details"));
        // The shown request is not counted; of the two, one is waiting.
        Assert.Equal(1, _panel.WaitingCount);

        _pointer.Tap(Panel + "/Window/Fail");
        // The answer arrives during the tap itself, and the next request is shown at once, without
        // a step in between.
        Assert.Equal(["coins_100 Fail"], answers);
        Assert.Single(_tw.World.RootObjects, r => r.Name == Panel && !r.IsDestroyRequested);
        Assert.Equal("coins_500", TextOf(Panel + "/Window/Product"));

        _pointer.Tap(Panel + "/Window/Buy");
        Assert.Equal(["coins_100 Fail", "coins_500 Buy"], answers);
        _tw.Step();
        // After a step the old panels have left the roots, so the check no longer needs to skip
        // marked ones.
        Assert.DoesNotContain(_tw.World.RootObjects, r => r.Name == Panel);
        Assert.Equal(0, _panel.WaitingCount);
    }

    [Fact]
    public void The_panel_draws_after_every_other_canvas()
    {
        _listener.Controller.InitiatePurchase("item_01");
        _tw.Step();
        var render = RenderSystem.For(_tw.World);
        render.Build(_tw.World);

        var texts = new List<string>();
        // Commands are listed in drawing order, so a text with a higher index is painted over
        // those before it.
        foreach (var c in render.Frame.Commands)
            if (c.Kind == DrawKind.Text && c.Text != null) texts.Add(c.Text);
        var scene = texts.IndexOf("scene");
        // IndexOf gives -1 for a missing text. Without this check the comparison below would pass
        // for panel texts even if the scene had drawn nothing.
        Assert.True(scene >= 0, "the scene's own text was not drawn");
        foreach (var shown in new[] { "item_01", "Buy", "Cancel", "Fail" })
            Assert.True(texts.IndexOf(shown) > scene, $"\"{shown}\" is not drawn above the scene");
    }

    [Fact]
    public void A_panel_removed_without_an_answer_cancels_its_purchase_and_the_next_one_shows()
    {
        _tw.ExpectLog(LogKind.Warning, "removed without an answer");
        var answers = new List<PurchaseDecision>();
        _listener.Controller.InitiatePurchase("item_01");
        // Made before the step, so this request is waiting when the first panel is removed.
        _panel.Ask(new StoreProduct("other", "other", ProductType.Consumable, true), answers.Add);
        _tw.Step();

        // Removes the panel's object from outside, as a scene clean-up might, so no button is ever
        // tapped.
        _tw.World.Destroy(_tw.World.Find(Panel));
        _tw.Step(3);

        // The lost panel counts as a cancel, so the store's purchase ends rather than staying open
        // and blocking later ones.
        Assert.Equal(["failed item_01 " + PurchaseFailureReason.UserCancelled], _listener.Calls);
        Assert.Equal("other", TextOf(Panel + "/Window/Product"));
        _pointer.Tap(Panel + "/Window/Cancel");
        Assert.Equal([PurchaseDecision.Cancel], answers);
    }
}
