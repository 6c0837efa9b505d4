/*
 * Runs JSON layouts through the resource loader and checks both what they build and how they fail.
 * The passing tests parse text into a template, instantiate it under the fixture's canvas, step
 * the world, then read components or drive the pointer. The failing ones expect Parse itself to
 * throw a LayoutException. Two tests also register a temporary directory as a resource root and
 * delete it in a finally block, so that a failed assertion does not leave it behind.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The dialog gives no anchors of its own, so it sits centred on the fixture's 800x480 canvas.
    /// Object names matter because the test finds its targets by path. No key links the InputField
    /// to its "Text" child, yet the test expects TextComponent to be set.
    /// </summary>
    private const string Dialog = """
        { "name": "LoginDialog", "rectTransform": { "size": [400, 300] },
          "components": [ { "type": "Image", "color": "#20202080" } ],
          "children": [
            { "name": "btnClose",
              "rectTransform": { "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "size": [40, 40], "anchoredPosition": [-5, -5] },
              "components": [ { "type": "Image" }, { "type": "Button" } ],
              "children": [ { "name": "Text", "rectTransform": { "size": [40, 40] },
                              "components": [ { "type": "Text", "text": "Закрыть", "alignment": "MiddleCenter", "fontSize": 12, "color": [1, 1, 1] } ] } ] },
            { "name": "txtPassword", "rectTransform": { "size": [200, 30], "position": [0, -50] },
              "components": [ { "type": "Image" }, { "type": "InputField", "contentType": "Password", "characterLimit": 8 } ],
              "children": [ { "name": "Text", "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-10, 0] },
                              "components": [ { "type": "Text", "raycastTarget": false } ] } ] }
          ] }
        """;

    [Fact]
    public void A_layout_builds_rects_and_widgets_that_work_once_cloned()
    {
        using var f = new UIFixture();
        var template = f.World.Resources.Layouts.Parse(Dialog, "Layouts/LoginDialog.json");
        var dialog = f.World.Instantiate(template, f.Canvas.Transform);
        f.Test.Step();

        // The eight-digit colour form carries alpha in its last two digits.
        Assert.Equal(new Color(0x20, 0x20, 0x20, 0x80), dialog.GetComponent<Image>()!.Color);
        // Worked through: the centred 400x300 dialog has its top-right corner at (600, 390) on
        // screen. The offset of (-5, -5) puts the button's top-right pivot at (595, 385), and half
        // of its 40x40 size back from there is (575, 365).
        Assert.Equal(new Vector2(575, 365), f.Pointer.CenterOf("Canvas/LoginDialog(Clone)/btnClose"));
        var stretched = (RectTransform)dialog.Transform.Find("txtPassword/Text")!;
        // Stretched anchors take the parent's 200x30 and add the delta of (-10, 0).
        Assert.Equal(new Vector2(190, 30), stretched.Size);

        var clicks = 0;
        dialog.Transform.Find("btnClose")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        f.Pointer.Tap("Canvas/LoginDialog(Clone)/btnClose/Text"); // the label takes the hit, the button handles it
        Assert.Equal(1, clicks);

        // Nine characters go in against a limit of 8, so the final one is dropped and the mask
        // shows one asterisk for each character kept.
        f.Pointer.TypeText("Canvas/LoginDialog(Clone)/txtPassword", "пароль123");
        var field = dialog.Transform.Find("txtPassword")!.GameObject.GetComponent<InputField>()!;
        Assert.Equal("пароль12", field.Value);
        Assert.Equal("********", field.TextComponent!.Value);
    }

    /// <summary>
    /// Each case pairs one bad value with a fragment that the message must hold. A misspelt
    /// alignment has to be answered with a valid name such as MiddleCenter, and a size with one
    /// number by naming the key.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "components": [ { "type": "Image", "colour": "#fff" } ] }""", "unknown property \"colour\"")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Text", "alignment": "Centre" } ] }""", "MiddleCenter")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Image", "color": "blue" } ] }""", "colour")]
    [InlineData("""{ "name": "X", "rectTransform": { "size": [1] } }""", "size")]
    public void Bad_layout_values_fail_with_the_file_and_object(string json, string expected)
    {
        using var f = new UIFixture();
        var ex = Assert.Throws<LayoutException>(() => f.World.Resources.Layouts.Parse(json, "Layouts/Bad.json"));
        Assert.Contains("Layouts/Bad.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Animator_controllers_load_as_resources_and_layouts_reference_them()
    {
        using var f = new UIFixture();
        var dir = Directory.CreateTempSubdirectory("ui-res-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Animations"));
            // The key used below is this path without the ".controller.json" ending, so
            // "Animations/Coin" resolves to this file under the added root.
            File.WriteAllText(Path.Combine(dir, "Animations", "Coin.controller.json"), """
                { "name": "Coin", "parameters": [ { "name": "ID", "type": "int" } ],
                  "clips": [ { "name": "usd", "frames": [ "Sprites/usd" ] }, { "name": "rub", "frames": [ "Sprites/rub" ] } ],
                  "transitions": [ { "to": "rub", "conditions": [ { "param": "ID", "equals": 1 } ] },
                                   { "to": "usd", "conditions": [ { "param": "ID", "equals": 0 } ] } ] }
                """);
            f.World.Resources.AddRoot(dir);
            // The controller's frames refer to these sprites by key. Adding them in memory means
            // the test needs no image files.
            var usd = Sprite.Create(Texture.Solid(2, 2, Color.Green, "usd"));
            var rub = Sprite.Create(Texture.Solid(2, 2, Color.Red, "rub"));
            f.World.Resources.Add("Sprites/usd", usd);
            f.World.Resources.Add("Sprites/rub", rub);

            var template = f.World.Resources.Layouts.Parse("""
                { "name": "money", "rectTransform": { "size": [20, 20] },
                  "components": [ { "type": "Image" }, { "type": "Animator", "controller": "Animations/Coin" } ] }
                """, "Layouts/Money.json");
            var money = f.World.Instantiate(template, f.Canvas.Transform);
            var anim = money.GetComponent<Animator>()!;
            // The same instance is expected, not an equal copy: the layout's reference and a
            // direct Load share one controller.
            Assert.Same(f.World.Resources.Load<AnimatorController>("Animations/Coin"), anim.Controller);
            // Even at zero speed the transition must be taken: ID = 1 meets the condition for
            // "rub", and a single step has to put that clip's sprite on the Image.
            anim.Speed = 0;
            anim.SetInteger("ID", 1);
            f.Test.Step(); // the state follows before the frame is drawn
            Assert.Same(rub, money.GetComponent<Image>()!.Sprite);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_resource_that_fails_to_load_fails_the_layout_naming_the_file_object_and_resource()
    {
        using var f = new UIFixture();
        var dir = Directory.CreateTempSubdirectory("ui-res-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Sprites"));
            // The file exists under the right name but its bytes are no image, so the lookup
            // succeeds and the decoding fails.
            File.WriteAllBytes(Path.Combine(dir, "Sprites", "frame.png"), "not a png at all"u8.ToArray());
            f.World.Resources.AddRoot(dir);
            PresentationSetup.RegisterLoaders(f.World.Resources);

            var ex = Assert.Throws<LayoutException>(() => f.World.Resources.Layouts.Parse("""
                { "name": "Bank", "children": [ { "name": "imgFrame", "components": [ { "type": "Image", "sprite": "Sprites/frame" } ] } ] }
                """, "Layouts/Bank.json"));
            // ObjectPath runs from the layout's root name down to the object, which here is the
            // nested child and not the root.
            Assert.Equal(("Layouts/Bank.json", "Bank/imgFrame"), (ex.File, ex.ObjectPath));
            Assert.StartsWith("Layouts/Bank.json: Bank/imgFrame: Image.sprite: ", ex.Message);
            Assert.Contains("\"Sprites/frame\"", ex.Message);
            Assert.NotNull(ex.InnerException);
            // The cause must be the loader's own exception, not a nested LayoutException, and its
            // text must be repeated in the outer message so that the reason shows without
            // unwrapping.
            Assert.IsNotType<LayoutException>(ex.InnerException);
            Assert.Contains(ex.InnerException!.Message, ex.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
