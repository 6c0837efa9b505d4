using System.Text.Json;
using Engine.Resources;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Registers the UI and animation component types by name, with the properties layouts may set and clones copy.
/// Names and properties (camelCase in layouts):
/// RectTransform (anchorMin, anchorMax, pivot, sizeDelta, size, anchoredPosition), Canvas (renderMode,
/// referenceSize), Image (sprite, color, type, raycastTarget), Text (text, fontSize, color, alignment,
/// horizontalOverflow, richText, lineSpacing, bold, raycastTarget), Button (interactable, pointerButtons), InputField
/// (text, contentType, characterLimit, interactable), Dropdown (options, value, interactable), PagedScrollView
/// (startPage, autoLayout, horizontal, snapDuration), EventSystem, RectMask, DrawLast, BoxCollider2D (size,
/// offset), Animator (controller, speed).
/// </summary>
public static class UIComponents
{
    /// <summary>Registers everything on <paramref name="r"/>; a second call on the same registry does nothing.</summary>
    public static void Register(ComponentRegistry r)
    {
        ArgumentNullException.ThrowIfNull(r);
        if (r.IsRegistered("Canvas")) return;

        // The anchored position and size delta are stored as given, so their order against the anchors is free;
        // "size" (and the base "position") are converted when set, against the anchors set before them and the
        // parent's size at that moment.
        r.Register<RectTransform>("RectTransform")
            .Property("anchorMin", t => t.AnchorMin, (t, v) => t.AnchorMin = v)
            .Property("anchorMax", t => t.AnchorMax, (t, v) => t.AnchorMax = v)
            .Property("pivot", t => t.Pivot, (t, v) => t.Pivot = v)
            .Property("sizeDelta", t => t.SizeDelta, (t, v) => t.SizeDelta = v)
            .Property("size", t => t.Size, (t, v) => t.Size = v)
            .Property("anchoredPosition", t => t.AnchoredPosition, (t, v) => t.AnchoredPosition = v);

        r.Register<Canvas>("Canvas")
            .Property("renderMode", c => c.RenderMode, (c, v) => c.RenderMode = v)
            .Property("referenceSize", c => c.ReferenceSize, (c, v) => c.ReferenceSize = v);

        r.Register<Image>("Image")
            .Property("sprite", c => c.Sprite, (c, v) => c.Sprite = v)
            .Property("color", c => c.Color, (c, v) => c.Color = v)
            // "type" names the component in a layout entry, so the fill type has a key of its own.
            .Property("imageType", c => c.Type, (c, v) => c.Type = v)
            .Property("raycastTarget", c => c.RaycastTarget, (c, v) => c.RaycastTarget = v);

        r.Register<Text>("Text")
            .Property("text", c => c.Value, (c, v) => c.Value = v)
            .Property("fontSize", c => c.FontSize, (c, v) => c.FontSize = v)
            .Property("color", c => c.Color, (c, v) => c.Color = v)
            .Property("alignment", c => c.Alignment, (c, v) => c.Alignment = v)
            .Property("horizontalOverflow", c => c.HorizontalOverflow, (c, v) => c.HorizontalOverflow = v)
            .Property("richText", c => c.SupportRichText, (c, v) => c.SupportRichText = v)
            .Property("lineSpacing", c => c.LineSpacing, (c, v) => c.LineSpacing = v)
            .Property("bold", c => c.Bold, (c, v) => c.Bold = v)
            .Property("raycastTarget", c => c.RaycastTarget, (c, v) => c.RaycastTarget = v);

        r.Register<Selectable>("Selectable")
            .Property("interactable", c => c.Interactable, (c, v) => c.Interactable = v);
        r.Register<Button>("Button")
            .Property("pointerButtons", c => c.PointerButtons, (c, v) => c.PointerButtons = v);
        r.Register<InputField>("InputField")
            .Property("text", c => c.Value, (c, v) => c.SetTextWithoutNotify(v))
            .Property("contentType", c => c.ContentType, (c, v) => c.ContentType = v)
            .Property("characterLimit", c => c.CharacterLimit, (c, v) => c.CharacterLimit = v);
        r.Register<Dropdown>("Dropdown")
            .Property("options", c => c.Options.ToArray(), (c, v) => c.SetOptions(v ?? []))
            .Property("value", c => c.Value, (c, v) => c.SetValueWithoutNotify(v));

        r.Register<PagedScrollView>("PagedScrollView")
            .Property("autoLayout", c => c.AutoLayout, (c, v) => c.AutoLayout = v)
            .Property("horizontal", c => c.Horizontal, (c, v) => c.Horizontal = v)
            .Property("snapDuration", c => c.SnapDuration, (c, v) => c.SnapDuration = v)
            .Property("startPage", c => c.StartPage, (c, v) => c.StartPage = v);

        r.Register<EventSystem>("EventSystem");
        r.Register<RectMask>("RectMask");
        r.Register<DrawLast>("DrawLast");
        r.Register<BoxCollider2D>("BoxCollider2D")
            .Property("size", c => c.Size, (c, v) => c.Size = v)
            .Property("offset", c => c.Offset, (c, v) => c.Offset = v);

        r.Register<Animator>("Animator")
            .Property("controller", c => c.Controller, (c, v) => c.Controller = v)
            .Property("speed", c => c.Speed, (c, v) => c.Speed = v);

        r.RegisterTransformKind<RectTransform>("rectTransform");
        if (r.FindValueConverter(typeof(Color)) == null) r.RegisterValueConverter(ConvertColor);
    }

    /// <summary>
    /// Lets the world's resources load animator controllers: "Animations/Item" reads "Animations/Item.controller.json",
    /// frame names being sprite resource paths. Called by <see cref="UISystem.Install"/>.
    /// </summary>
    public static void RegisterLoaders(World world)
    {
        var resources = world.Resources;
        if (resources.HasLoaderFor(typeof(AnimatorController))) return;
        resources.RegisterLoader(".controller.json", r =>
            AnimatorController.Parse(File.ReadAllText(r.FilePath), path => r.Store.Load<Sprite>(path), r.ResourcePath));
    }

    /// <summary>Layout colours: "#RRGGBB", "#RRGGBBAA", or [r, g, b] / [r, g, b, a] with channels in 0..1.</summary>
    private static Color ConvertColor(JsonElement v, LayoutContext ctx)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            try { return Color.Parse(v.GetString()!); }
            catch (FormatException ex) { throw ctx.Error(ex.Message); }
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var f = new float[4];
            f[3] = 1;
            var i = 0;
            foreach (var c in v.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Number) throw ctx.Error("colour channels must be numbers in 0..1");
                f[i++] = (float)c.GetDouble();
            }
            return Color.FromFloats(f[0], f[1], f[2], f[3]);
        }
        throw ctx.Error("a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] in 0..1");
    }
}
