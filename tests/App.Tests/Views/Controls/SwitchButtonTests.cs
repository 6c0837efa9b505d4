/*
 * Tests SwitchButton in a plain TestWorld, without the lobby around it. Make builds a canvas with
 * one button and its label and returns the parts, and the single test then takes the switch
 * through set states and pointer taps in order. Each step starts from the state the last one left,
 * so the steps can't be reordered.
 */
using System.Numerics;
using App.Views.Controls;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Testing.Input;
using Engine.UI;

namespace App.Tests.Views.Controls;

public class SwitchButtonTests
{
    /// <summary>
    /// The caller owns the returned TestWorld and has to dispose it.
    /// </summary>
    private static (TestWorld Test, Engine.Testing.Input.PointerDriver Pointer, SwitchButton Switch, Sprite On, Sprite Off) Make()
    {
        var test = new TestWorld();
        var pointer = test.InstallUI();
        test.Create("Canvas").AddComponent<Canvas>();
        test.Create("EventSystem").AddComponent<EventSystem>();
        // The two sprites differ in size, 104 by 40 against 96 by 36, and the button starts at the
        // size of the on sprite. A look that is switched without resizing would therefore be
        // noticed.
        var on = new Sprite(Texture.Solid(104, 40, Color.White, "on"), new Rect(0, 0, 104, 40), "on");
        var off = new Sprite(Texture.Solid(96, 36, Color.White, "off"), new Rect(0, 0, 96, 36), "off");
        var go = new GameObject(test.World, "btnSound");
        go.Transform.SetParent(test.World.Find("Canvas")!.Transform);
        go.AddComponent<RectTransform>().Size = new Vector2(104, 40);
        go.AddComponent<Image>();
        var label = new GameObject(test.World, "Text");
        label.Transform.SetParent(go.Transform);
        label.AddComponent<RectTransform>().Size = new Vector2(80, 30);
        label.AddComponent<Text>();
        // As a layout would: the sprites are set before the button is created.
        go.SetActive(false);
        // Added while the object is inactive, so the component first becomes active with both
        // sprites in place.
        var button = go.AddComponent<SwitchButton>();
        button.onSprite = on;
        button.offSprite = off;
        go.SetActive(true);
        test.Step();
        return (test, pointer, button, on, off);
    }

    [Fact]
    public void A_switch_starts_off_a_set_state_raises_nothing_and_a_primary_click_flips_and_reports()
    {
        var (test, pointer, button, on, off) = Make();
        using var _ = test;
        var image = button.GameObject.GetComponent<Image>()!;
        var text = button.GameObject.GetComponentInChildren<Text>()!;
        var events = new List<bool>();
        var clicks = 0;
        button.OnStateChanged.AddListener(events.Add);
        button.OnClick.AddListener(() => clicks++);

        button.State = false; // refreshes the look
        Assert.Same(off, image.Sprite);
        Assert.Equal("OFF", text.Value);
        Assert.Equal(new Vector2(96, 36), image.RectTransform.Size); // native size of its sprite

        button.OnText = "ВКЛ";
        Assert.Equal("OFF", text.Value); // the on-text shows only when on
        button.State = true;
        Assert.Equal(("ВКЛ", on), (text.Value, image.Sprite));
        // Setting State from code changed the look twice without raising OnStateChanged; the event
        // is kept for clicks by the user.
        Assert.Empty(events);

        // The state was set to true above, so this tap turns it off and the first reported value
        // is false.
        pointer.Tap("Canvas/btnSound");
        Assert.Equal([false], events);
        Assert.Equal(1, clicks);
        Assert.Same(off, image.Sprite);

        pointer.Tap("Canvas/btnSound", PointerButton.Secondary);
        // The list still holds only the entry of the first tap and the state stays off, so a
        // secondary click neither flips nor reports.
        Assert.Equal([false], events);
        Assert.False(button.State);
    }
}
