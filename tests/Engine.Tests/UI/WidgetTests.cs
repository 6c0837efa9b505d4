/*
 * Exercises the widgets as a user would meet them: dropdown, input field, paged view, button,
 * image and text, plus canvas order and cloning. Most tests build a small tree on a UIFixture, act
 * through its pointer and keyboard driver, then compare component state, recorded events and the
 * draw commands. Steps matter, because some effects are expected at once while others need a Step,
 * or an Advance over an animation's length. One test calls TextLayout directly and needs no world.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// These two colours belong to one object each in the dropdown test, so a draw command can be
    /// traced back to its object by colour.
    /// </summary>
    private static readonly Color CoverColor = new(10, 20, 30);
    private static readonly Color TopColor = new(40, 50, 60);

    [Fact]
    public void The_dropdown_list_draws_over_its_own_layer_but_under_higher_layers_and_is_hit_first_there()
    {
        using var f = new UIFixture();
        // Both layers fill the frame. TopLayer is the later sibling, so it draws over whatever
        // DialogLayer holds.
        var dialogs = f.Rect("DialogLayer", Vector2.Zero, new Vector2(800, 480));
        var top = f.Rect("TopLayer", Vector2.Zero, new Vector2(800, 480));
        var ddObj = f.Rect(dialogs, "ddMail", new Vector2(0, 100), new Vector2(200, 30));
        ddObj.AddComponent<Image>();
        // The dropdown is never handed this text, yet the choice made further down must appear in
        // it.
        f.Rect(ddObj, "Label", Vector2.Zero, new Vector2(200, 30)).AddComponent<Text>();
        var dd = ddObj.AddComponent<Dropdown>();
        dd.AddOptions(["mail.ru", "gmail.com", "yandex.ru"]);
        // A later sibling in the same layer, covering where the list opens, and a small badge in the top layer.
        var cover = f.ButtonAt(dialogs, "cover", new Vector2(0, -20), new Vector2(400, 200), CoverColor);
        f.Rect(top, "badge", new Vector2(150, 0), new Vector2(40, 40)).AddComponent<Image>().Color = TopColor;
        var changes = new List<int>();
        dd.OnValueChanged.AddListener(changes.Add);

        f.Pointer.Tap("Canvas/DialogLayer/ddMail");
        Assert.True(dd.IsExpanded);
        Assert.NotNull(ddObj.Transform.Find(Dropdown.ListName));

        // Commands come in drawing order, so a smaller index means further back, and comparing
        // indices compares stacking.
        var cmds = f.Draw().Commands.ToArray();
        int IndexOf(Func<DrawCommand, bool> pred) => Array.FindIndex(cmds, c => pred(c));
        var coverAt = IndexOf(c => c.Color == CoverColor);
        var listAt = IndexOf(c => c.Kind == DrawKind.Text && c.Text == "gmail.com");
        var topAt = IndexOf(c => c.Color == TopColor);
        Assert.True(coverAt < listAt, "the list must draw above later siblings of its layer");
        Assert.True(listAt < topAt, "the list must stay under the layers above");

        // The option lies over "cover": the list takes the tap.
        var option = ddObj.Transform.Find(Dropdown.ListName)!.GetChild(3).GameObject; // Blocker, Background, Item 0, Item 1
        // Item 1 is the second option, "gmail.com", so the value becomes 1. The change is reported
        // once, and the button underneath records no click.
        f.Pointer.Tap(option.Path);
        Assert.Equal(1, dd.Value);
        Assert.Equal([1], changes);
        Assert.Empty(cover.Clicks);
        Assert.False(dd.IsExpanded);
        Assert.Equal("gmail.com", ddObj.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value);
        // IsExpanded is false as soon as the option is tapped, while the list object need only be
        // gone after the next step.
        f.Test.Step();
        Assert.Null(ddObj.Transform.Find(Dropdown.ListName));

        // A tap outside the list closes it without choosing; Hide closes it from code.
        f.Pointer.Tap("Canvas/DialogLayer/ddMail");
        // This point near the bottom-left of the frame is clear of the dropdown, its list and the
        // cover button.
        f.Pointer.TapAt(new Vector2(30, 30));
        Assert.False(dd.IsExpanded);
        Assert.Empty(cover.Clicks);
        f.Pointer.Tap("Canvas/DialogLayer/ddMail");
        dd.Hide();
        Assert.False(dd.IsExpanded);
        // An index past the end is clamped to the last of the three options.
        dd.Value = 99;
        Assert.Equal(2, dd.Value);
    }

    [Fact]
    public void Input_fields_take_cyrillic_mask_passwords_and_end_the_edit_once()
    {
        using var f = new UIFixture();
        // Builds the children before adding the InputField. The test never assigns Placeholder or
        // TextComponent, but reads both later, so the field has to find the two by itself.
        GameObject Field(string name, float y)
        {
            var go = f.Rect(name, new Vector2(0, y), new Vector2(300, 40));
            go.AddComponent<Image>();
            f.Rect(go, "Text", Vector2.Zero, new Vector2(280, 40)).AddComponent<Text>();
            f.Rect(go, "Placeholder", Vector2.Zero, new Vector2(280, 40)).AddComponent<Text>().Value = "Ник";
            go.AddComponent<InputField>();
            return go;
        }
        var nick = Field("txtNick", 100).GetComponent<InputField>()!;
        var pass = Field("txtPass", 0).GetComponent<InputField>()!;
        pass.ContentType = InputContentType.Password;
        var ends = new List<string>();
        nick.OnEndEdit.AddListener(v => ends.Add("nick:" + v));
        pass.OnEndEdit.AddListener(v => ends.Add("pass:" + v));

        // Given a path, TypeText focuses that field before typing. Without one, as further down,
        // the characters go to whatever has the focus.
        f.Pointer.TypeText("Canvas/txtNick", "Игрок 1 ");
        Assert.True(nick.IsFocused);
        Assert.Equal("Игрок 1 ", nick.Value); // untrimmed
        Assert.False(nick.Placeholder!.Enabled);
        // Backspace takes the trailing space and Home moves the caret to the front, so the next
        // letter lands before the rest: "ЫИгрок 1".
        f.Pointer.PressKey(InputKey.Backspace);
        f.Pointer.PressKey(InputKey.Home);
        f.Pointer.TypeText("Ы");
        Assert.Equal("ЫИгрок 1", nick.Value);
        var caret = nick.Transform.Find("Caret")!.GameObject.GetComponent<Image>()!;
        Assert.True(caret.Enabled);
        // The caret must be off 0.6 s after the last key and on again at 1.1 s, so a change to the
        // blink rate has to keep both moments in those phases.
        f.Test.Advance(0.6);
        Assert.False(caret.Enabled); // blinking
        f.Test.Advance(0.5);
        Assert.True(caret.Enabled);

        // Focus moving to the password field ends the nickname edit.
        f.Pointer.TypeText("Canvas/txtPass", "s3cret");
        Assert.Equal(["nick:ЫИгрок 1"], ends);
        Assert.False(caret.Enabled);
        Assert.Equal("s3cret", pass.Value);
        Assert.Equal("******", pass.TextComponent!.Value);

        // Enter ends the edit and drops the focus. The Tab and the tap on empty space that follow
        // must not report the end again, and the later "x" must go nowhere.
        f.Pointer.PressKey(InputKey.Enter);
        Assert.False(pass.IsFocused);
        f.Pointer.PressKey(InputKey.Tab); // nothing focused: no second end
        f.Pointer.TapAt(new Vector2(20, 20));
        Assert.Equal(["nick:ЫИгрок 1", "pass:s3cret"], ends);
        f.Pointer.TypeText("x");
        Assert.Equal("s3cret", pass.Value);
    }

    /// <summary>
    /// Builds a paged view of 662-wide pages, one button on each, with turn buttons on either side.
    /// It returns before any step, so the caller can look at the state prior to the first frame.
    /// </summary>
    private static (PagedScrollView View, List<int> Changes, Button Prev, Button Next, List<string> ItemClicks) Pages(UIFixture f, int pages, int startPage)
    {
        var panel = f.Rect("ScrollPanel", Vector2.Zero, new Vector2(662, 200));
        panel.AddComponent<Image>().Color = Color.Clear;
        // Content starts with zero width and the pages are stacked at its centre; widening it and
        // spreading the pages in a row is left to the view.
        var content = f.Rect(panel, "Content", Vector2.Zero, new Vector2(0, 200));
        var itemClicks = new List<string>();
        for (int p = 0; p < pages; p++)
        {
            var page = f.Rect(content, "Page_" + p, Vector2.Zero, new Vector2(662, 200));
            var item = f.ButtonAt(page, "item", Vector2.Zero, new Vector2(100, 100));
            // Each button's own click list would just say "item", so a numbered name is recorded
            // instead. It is worked out inside the loop because a lambda that captured p would see
            // its final value.
            var name = "item" + p;
            item.Button.OnClick.AddListener(() => itemClicks.Add(name));
        }
        // At 370 from the centre and 40 wide, the buttons span 350..390: outside the panel's
        // half-width of 331 but still within the frame's 400.
        var prev = f.ButtonAt(f.Canvas, "btnPrev", new Vector2(-370, 0), new Vector2(40, 40)).Button;
        var next = f.ButtonAt(f.Canvas, "btnNext", new Vector2(370, 0), new Vector2(40, 40)).Button;
        var view = panel.AddComponent<PagedScrollView>();
        view.PreviousButton = prev;
        view.NextButton = next;
        view.StartPage = startPage;
        var changes = new List<int>();
        view.OnPageChanged.AddListener(changes.Add);
        return (view, changes, prev, next, itemClicks);
    }

    [Fact]
    public void Paged_view_starts_without_animation_and_turns_pages_by_button_and_swipe()
    {
        using var f = new UIFixture();
        var (view, changes, prev, next, _) = Pages(f, 3, 2);
        var content = view.Content!;
        // Shown at once, before any frame: page 2 centred (pages at -662, 0, 662).
        Assert.Equal(2, view.CurrentPage);
        // Bringing a page to the middle shifts the content the opposite way: page 2 sits at 662,
        // so the content goes to -662, and for page 1 it is 0. Three pages of 662 make the width
        // of 1986.
        Assert.Equal(-662f, content.LocalPosition.X);
        Assert.Equal(new Vector2(1986, 200), content.Size);
        f.Test.Step();
        // Showing the start page is not reported as a change, and with the last page showing there
        // is nothing for the next button to turn to.
        Assert.Empty(changes);
        Assert.False(next.Interactable);

        f.Pointer.Tap("Canvas/btnPrev");
        // The change is reported at the tap, before the slide has run. Advancing by exactly
        // SnapDuration must then finish it, as the position is compared without tolerance.
        Assert.Equal([1], changes);
        f.Test.Advance(view.SnapDuration);
        Assert.Equal(0f, content.LocalPosition.X);

        // A swipe to the left by a third of a page turns to the next page.
        f.Pointer.DragAt(new Vector2(400, 240), new Vector2(-220, 0));
        // The drag of 220 over a page of 662 is about 0.33 of its width, which is enough to turn.
        Assert.Equal([1, 2], changes);
        f.Test.Advance(view.SnapDuration);
        Assert.Equal(-662f, content.LocalPosition.X);

        // A short drag snaps back.
        f.Pointer.DragAt(new Vector2(400, 240), new Vector2(60, 0));
        // Here 60 of 662 is only about 0.09 of a page, so the view returns to page 2 and reports
        // nothing.
        f.Test.Advance(view.SnapDuration);
        Assert.Equal([1, 2], changes);
        Assert.Equal(-662f, content.LocalPosition.X);
        Assert.True(prev.Interactable);
    }

    [Theory]
    [InlineData(4f, 1)]    // a tap that wobbles a little still clicks the item
    [InlineData(40f, 0)]   // a drag does not
    public void A_press_on_an_item_is_a_tap_until_it_moves_past_the_threshold(float move, int clicks)
    {
        using var f = new UIFixture();
        var (_, _, _, _, itemClicks) = Pages(f, 2, 0);
        f.Test.Step();
        // The press starts at the centre of a 100-wide item, so even after 40 units the pointer is
        // within its half-width of 50. The click is therefore lost to the drag threshold and not
        // to leaving the button.
        f.Pointer.DragAt(new Vector2(400, 240), new Vector2(move, 0), steps: 2);
        Assert.Equal(clicks, itemClicks.Count);
    }

    [Fact]
    public void Pages_outside_the_view_are_clipped_from_drawing_and_hits()
    {
        using var f = new UIFixture();
        var panel = f.Rect("ScrollPanel", Vector2.Zero, new Vector2(200, 100));
        var content = f.Rect(panel, "Content", Vector2.Zero, new Vector2(400, 100));
        var clicks = new List<string>();
        for (int p = 0; p < 2; p++)
        {
            var page = f.Rect(content, "Page_" + p, Vector2.Zero, new Vector2(200, 100));
            var item = f.ButtonAt(page, "item", Vector2.Zero, new Vector2(80, 80));
            var name = "item" + p;
            item.Button.OnClick.AddListener(() => clicks.Add(name));
        }
        panel.AddComponent<PagedScrollView>();
        // The step lets the view lay out its pages before the taps. Page 1's item is then centred
        // at x = 600, while the panel ends at x = 500.
        f.Test.Step();
        // Page 1 sits just right of the view, inside the frame: visible nowhere, clickable nowhere.
        f.Pointer.TapAt(new Vector2(600, 240));
        Assert.Empty(clicks);
        f.Pointer.TapAt(new Vector2(400, 240));
        Assert.Equal(["item0"], clicks);
        var clipped = f.Draw().Commands.ToArray().Where(c => c.Kind == DrawKind.Quad || c.Kind == DrawKind.FilledRect).ToArray();
        Assert.All(clipped, c => Assert.True(c.HasClip));
        // The clip is the panel's own rectangle on screen: 200x100 centred on (400, 240) starts at
        // (300, 190).
        Assert.All(clipped, c => Assert.Equal(new Rect(300, 190, 200, 100), c.Clip));
    }

    [Fact]
    public void World_canvases_draw_through_the_camera_before_overlays_and_sorting_order_decides_among_overlays()
    {
        using var f = new UIFixture();
        // The red channel serves as a tag: 1, 2 and 3 tell the three images apart in the command
        // list below.
        f.Rect("back", Vector2.Zero, new Vector2(10, 10)).AddComponent<Image>().Color = new Color(1, 1, 1);
        var front = f.Test.Create("Front");
        // The other overlay keeps its default order, so 5 places this one in front of it.
        front.AddComponent<Canvas>().SortingOrder = 5;
        f.Rect(front, "front", Vector2.Zero, new Vector2(10, 10)).AddComponent<Image>().Color = new Color(2, 2, 2);
        var table = f.Test.Create("Table");
        table.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        table.Transform.LocalPosition = new Vector3(400, 240, 0);
        f.Rect(table, "spot", Vector2.Zero, new Vector2(10, 10)).AddComponent<Image>().Color = new Color(3, 3, 3);
        f.Test.Step();

        var cmds = f.Draw().Commands.ToArray();
        // The world-space canvas is created last and still draws first, so creation order does not
        // decide here. The overlays follow from low to high sorting order.
        Assert.Equal([3, 1, 2], cmds.Select(c => (int)c.Color.R));
        Assert.Equal([DrawSpace.World, DrawSpace.Screen, DrawSpace.Screen], cmds.Select(c => c.Space));
        // The front overlay takes the hit where both overlays overlap.
        Assert.Equal("front", f.UI.Raycast(new Vector2(400, 240))!.Name);
    }

    [Fact]
    public void A_start_page_beyond_the_last_shows_the_last_page()
    {
        using var f = new UIFixture();
        // Page 27 is asked for where only 0 and 1 exist. The view settles on 1 and reports no
        // change for the correction.
        var (view, changes, _, _, _) = Pages(f, 2, 27);
        f.Test.Step();
        Assert.Equal(1, view.CurrentPage);
        Assert.Empty(changes);
    }

    [Fact]
    public void Text_runs_split_bold_and_lines_and_align_inside_the_rectangle()
    {
        var m = ApproximateFontMetrics.Instance;
        var box = new Rect(-100, -50, 200, 100);
        // Only the bold tag is understood here: it is removed and splits the line into runs, while
        // the italic tag stays in the text as plain characters.
        var runs = TextLayout.Layout("Привет <b>мир</b>\n<i>x</i>", 20, box, TextAnchor.MiddleCenter, HorizontalWrapMode.Overflow, true, 1, m);
        Assert.Equal(["Привет ", "мир", "<i>x</i>"], runs.Select(r => r.Text));
        Assert.Equal([false, true, false], runs.Select(r => r.Bold));
        // Two lines of 24 centred vertically: first line spans 0..24, second -24..0.
        Assert.Equal(0f, runs[0].Y);
        // Y is the lower edge of a line and grows upwards, so the second line sits one line height
        // of 24 below the first.
        Assert.Equal(-24f, runs[2].Y);
        var width = runs[0].Width + runs[1].Width;
        // The box is centred on x = 0, so a centred line starts at minus half its total width, and
        // the bold run follows where the first ends.
        Assert.Equal(-width / 2, runs[0].X, 3);
        Assert.Equal(runs[0].X + runs[0].Width, runs[1].X, 3);

        // Expects more than one distinct Y, meaning the text did break. A run may exceed the 45
        // limit by up to 3, or by more if it holds a single word. Right alignment puts each run's
        // end at 45, so a line here is one run.
        var wrapped = TextLayout.Layout("one two three four", 10, new Rect(0, 0, 45, 100), TextAnchor.UpperRight, HorizontalWrapMode.Wrap, false, 1, m);
        Assert.True(wrapped.Select(r => r.Y).Distinct().Count() > 1);
        Assert.All(wrapped, r => Assert.True(r.Width - 3 <= 45 || !r.Text.Trim().Contains(' ')));
        Assert.All(wrapped, r => Assert.Equal(45f, r.X + r.Width, 3));
    }

    [Fact]
    public void A_bold_text_lays_out_every_run_bold_and_wider_and_keeps_its_value_untagged()
    {
        using var f = new UIFixture();
        var go = f.Rect("caption", Vector2.Zero, new Vector2(300, 40));
        var text = go.AddComponent<Text>();
        text.Value = "ОШИБКА error";
        text.Alignment = TextAnchor.MiddleCenter;
        // Measured before Bold is set. The second GetRuns call must reflect the new setting, not
        // hand back the earlier layout.
        var plain = text.GetRuns(ApproximateFontMetrics.Instance).Sum(r => r.Width);
        text.Bold = true;
        var runs = text.GetRuns(ApproximateFontMetrics.Instance);
        Assert.All(runs, r => Assert.True(r.Bold));
        // Joining the runs gives back the exact text, so making it bold must neither add tags nor
        // lose characters.
        Assert.Equal("ОШИБКА error", string.Concat(runs.Select(r => r.Text)));
        Assert.True(runs.Sum(r => r.Width) >= plain);
        Assert.Equal("ОШИБКА error", text.Value);
    }

    [Fact]
    public void Images_draw_sliced_tinted_or_not_at_all_and_size_to_their_sprite()
    {
        using var f = new UIFixture();
        var tex = Texture.Solid(30, 20, Color.White, "panel");
        var sprite = new Sprite(tex, new Rect(0, 0, 30, 20), "panel", border: new Vector4(4, 4, 4, 4));
        var go = f.Rect("panel", Vector2.Zero, new Vector2(100, 100));
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        // Replaces the 100x100 given at creation with the sprite's own 30x20.
        img.SetNativeSize();
        Assert.Equal(new Vector2(30, 20), img.RectTransform.Size);

        var cmd = Assert.Single(f.Draw().Commands.ToArray());
        Assert.Equal(DrawSpace.Screen, cmd.Space);
        Assert.Equal(new Vector4(4, 4, 4, 4), cmd.SourceBorder);
        // The command's transform carries the rect's local origin to its place on screen, here the
        // middle of the frame.
        Assert.Equal(new Vector2(400, 240), Vector2.Transform(Vector2.Zero, cmd.Transform));

        // A fully transparent image must emit no command at all, not an invisible one.
        img.Color = Color.Red.WithAlpha(0);
        Assert.Empty(f.Draw().Commands.ToArray());
        img.Color = Color.Red;
        go.AddComponent<Button>().Interactable = false;
        Assert.NotEqual(Color.Red, f.Draw().Commands[0].Color); // faded while not interactable
    }

    [Fact]
    public void A_hovered_button_draws_lighter_until_pressed_or_left_and_a_keyboard_press_clicks_it()
    {
        using var f = new UIFixture();
        var (sprited, button, clicks) = f.ButtonAt(f.Canvas, "sprited", new Vector2(-100, 0), new Vector2(80, 40));
        sprited.GetComponent<Image>()!.Sprite = Sprite.Create(Texture.Solid(8, 8, Color.Gray, "b"), "b");
        var (plain, _, _) = f.ButtonAt(f.Canvas, "plain", new Vector2(100, 0), new Vector2(80, 40), new Color(100, 100, 100));
        // Rebuilds the frame on each call, so the checks see the hover state as it stands then.
        DrawCommand[] Cmds() => f.Draw().Commands.ToArray();
        Assert.DoesNotContain(Cmds(), c => c.Additive);

        f.Pointer.MoveTo(f.Pointer.CenterOf(sprited));
        var hovered = Cmds();
        var extra = Assert.Single(hovered, c => c.Additive);
        // The tint is white, and 8 % of 255 is 20.4, which becomes 20. The highlight is an extra
        // additive command beside the normal one.
        Assert.Equal(new Color(20, 20, 20), extra.Color); // adds 8 % of the sprite's own colour
        // The plain button was created second and so draws last, which makes it the final command.
        // It must keep its colour while the other is hovered.
        Assert.Equal(new Color(100, 100, 100), hovered.Last().Color);

        f.Pointer.MoveTo(f.Pointer.CenterOf(plain));
        var onPlain = Cmds();
        Assert.DoesNotContain(onPlain, c => c.Additive);
        // Without a sprite the colour itself is raised and no extra command appears: 100 + 0.08 x
        // 155 = 112.4, which becomes 112.
        Assert.Equal(new Color(112, 112, 112), onPlain.Last().Color); // 8 % of the way to white

        // Both buttons lie around y = 240, so this point is over neither and the highlight has to
        // go.
        f.Pointer.MoveTo(new Vector2(400, 400));
        Assert.Equal(new Color(100, 100, 100), Cmds().Last().Color);

        // Press reports whether the click was taken and also selects the button. Once the button
        // is not interactable, it returns false and no listener runs.
        Assert.True(button.Press());
        Assert.Equal(["sprited"], clicks);
        Assert.Same(sprited, f.UI.Selected);
        button.Interactable = false;
        Assert.False(button.Press());
        Assert.Equal(["sprited"], clicks);
    }

    [Fact]
    public void Clones_keep_layout_properties_but_not_run_time_listeners()
    {
        using var f = new UIFixture();
        var tpl = f.World.CreateTemplate("SlotButton");
        var rt = tpl.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 1);
        rt.Size = new Vector2(120, 80);
        var img = tpl.AddComponent<Image>();
        img.Color = Color.Green;
        var btn = tpl.AddComponent<Button>();
        // Throws if it ever runs, so a listener carried into a clone could not pass unnoticed. The
        // count of zero below checks the same rule directly.
        btn.OnClick.AddListener(() => throw new InvalidOperationException("template listener"));
        tpl.AddComponent<Text>().Value = "Слот";

        var clone = f.World.Instantiate(tpl, f.Canvas.Transform);
        // The clone must have a real RectTransform as its transform, with the template's anchors,
        // and not a plain Transform.
        var crt = Assert.IsType<RectTransform>(clone.Transform);
        Assert.Equal(new Vector2(0, 1), crt.AnchorMin);
        Assert.Equal(Color.Green, clone.GetComponent<Image>()!.Color);
        Assert.Equal("Слот", clone.GetComponent<Text>()!.Value);
        Assert.Equal(0, clone.GetComponent<Button>()!.OnClick.ListenerCount);
        // The component is looked up by its type name and the property in camel case, the same
        // spelling style that layout files use for their keys.
        Assert.NotNull(f.World.Components.Find("PagedScrollView")?.FindProperty("startPage"));
    }
}
