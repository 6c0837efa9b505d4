/*
 * Builds template layouts as JSON object trees. Ui and World create a node with its transform and
 * component list; Text, Image, Button, Sprite and Animator create the component objects handed to
 * them. Scaled and With change the node they are given and return it, so calls can be chained and
 * nested. A JsonNode can have only one parent, so a component or child must be built anew for each
 * place it is used.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Content.Bundles.Slots;

/// <summary>Builders for the layout JSON of bundle templates (the engine's layout format).</summary>
internal static class LayoutNodes
{
    /// <summary>A UI object: a rect centred on its parent's centre at (x, y), w x h units.</summary>
    public static JsonObject Ui(string name, float x, float y, float w, float h, params JsonObject[] components)
        => new()
        {
            ["name"] = name,
            ["rectTransform"] = new JsonObject { ["anchoredPosition"] = Vec(x, y), ["sizeDelta"] = Vec(w, h) },
            ["components"] = new JsonArray(components.Select(c => (JsonNode)c).ToArray()),
        };

    /// <summary>A scene object at local (x, y) with a plain transform.</summary>
    public static JsonObject World(string name, float x, float y, params JsonObject[] components)
        => new()
        {
            ["name"] = name,
            ["transform"] = new JsonObject { ["position"] = Vec(x, y, 0) },
            ["components"] = new JsonArray(components.Select(c => (JsonNode)c).ToArray()),
        };

    /// <summary>
    /// Writes into the transform object that Ui or World already made, so the node must come from
    /// one of them.
    /// </summary>
    public static JsonObject Scaled(this JsonObject node, float scale)
    {
        var key = node.ContainsKey("rectTransform") ? "rectTransform" : "transform";
        ((JsonObject)node[key]!)["scale"] = Vec(scale, scale, 1);
        return node;
    }

    public static JsonObject With(this JsonObject node, params JsonObject[] children)
    {
        // The array is created on first use, so a childless node has no "children" member and
        // repeated calls append in call order.
        if (node["children"] is not JsonArray list) node["children"] = list = new JsonArray();
        foreach (var c in children) list.Add(c);
        return node;
    }

    public static JsonObject With(this JsonObject node, IEnumerable<JsonObject> children) => node.With(children.ToArray());

    public static JsonObject Text(string text, float size, string color, string alignment = "MiddleCenter", bool overflow = true)
    {
        var t = new JsonObject
        {
            ["type"] = "Text", ["text"] = text, ["fontSize"] = size, ["color"] = color, ["alignment"] = alignment,
            ["raycastTarget"] = false,
        };
        // Without overflow the member is left out rather than given another value.
        if (overflow) t["horizontalOverflow"] = "Overflow";
        return t;
    }

    public static JsonObject Image(string sprite, bool raycast = false)
        => new() { ["type"] = "Image", ["sprite"] = sprite, ["raycastTarget"] = raycast };

    public static JsonObject Button() => new() { ["type"] = "Button" };

    public static JsonObject Sprite(string sprite, int order)
        => new() { ["type"] = "SpriteRenderer", ["sprite"] = sprite, ["sortingOrder"] = order };

    public static JsonObject Animator(string controller, float speed = 1)
        => new() { ["type"] = "Animator", ["controller"] = controller, ["speed"] = speed };

    private static JsonArray Vec(params float[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(Round(x))).ToArray());

    /// <summary>
    /// Widening to double before rounding gives short JSON numbers: 0.1f is written as 0.1, not
    /// 0.10000000149.
    /// </summary>
    private static double Round(float x) => Math.Round(x, 3);

    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
