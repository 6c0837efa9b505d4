using System.Numerics;
using System.Text.Json;
using Engine.Scene;

namespace Engine.Resources;

/// <summary>
/// Builds template object trees from layout JSON (<c>Layouts/&lt;Id&gt;.json</c> and prefab entries of bundles).
/// </summary>
/// <remarks>
/// <para>Format: one object per node.</para>
/// <code>
/// {
///   "name": "LobbyView", "active": true, "layer": 5,
///   "transform": { "position": [0, 0, 0], "rotation": 0, "scale": [1, 1, 1] },
///   "components": [ { "type": "Text", "enabled": true, "text": "Hello" } ],
///   "children": [ { "name": "TopPanel", ... } ]
/// }
/// </code>
/// <para>"name" is required; "active" defaults to true, "layer" to 0. "components" are created by their REGISTERED type
/// name (<see cref="ComponentRegistry.Register{T}(string)"/>) and every other key of a component entry is a property
/// registered for that type (or its base types); "enabled" is built in for behaviours.</para>
/// <para>Transform kinds are the extension point for placement data: a node holds at most one key naming a transform
/// kind. "transform" (the plain <see cref="Transform"/>) is built in; the UI registers its rect transform with
/// <see cref="ComponentRegistry.RegisterTransformKind{T}"/> (e.g. key "rectTransform"), after which such a node gets that
/// transform type and the keys of the entry are set through the transform type's registered properties (its own and
/// those of <see cref="Transform"/>: "position", "rotation" (z degrees, or [x, y, z]), "scale").</para>
/// <para>Values convert to the property's declared type: strings, booleans, numbers (ints must be whole), enums by
/// name, vectors as [x, y(, z(, w))] or {"x":..}, arrays and lists, nullable values, types with a converter
/// registered through <see cref="ComponentRegistry.RegisterValueConverter{T}"/> (colours), object references
/// (<see cref="GameObject"/>, <see cref="Transform"/> or a component type) as a slash path from the layout's root
/// ("" = the root) resolved once the tree is built, and any other class as a resource path loaded through the
/// resolver (sprites, clips, text assets).</para>
/// <para>Any unknown key, component type, property, resource or referenced object throws <see cref="LayoutException"/>
/// naming the file and the object path, so a broken layout fails when loaded instead of drawing wrong; so does a
/// resource loader or value converter that throws (a corrupt image), with its exception kept as the inner one.</para>
/// <para>The result is a template: outside the scene, no hooks run; <see cref="World.Instantiate"/> clones it.</para>
/// </remarks>
public sealed class LayoutLoader
{
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private readonly World _world;

    internal LayoutLoader(World world) { _world = world; }

    /// <summary>Reads and builds a layout file; called by the resource store for GameObject loads.</summary>
    public GameObject LoadFile(string filePath) => Parse(File.ReadAllText(filePath), filePath);

    /// <summary>Builds a template from layout JSON. <paramref name="source"/> names it in errors; <paramref name="resolve"/> finds referenced assets (default: the world's resources).</summary>
    public GameObject Parse(string json, string source, LayoutResourceResolver? resolve = null)
    {
        var ctx = new LayoutContext(_world, source, resolve ?? ((t, p) => _world.Resources.Load(t, p)));
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException ex) { throw new LayoutException(source, "", $"invalid JSON: {ex.Message}"); }
        using (doc)
        {
            var references = new List<PendingReference>();
            var root = BuildNode(doc.RootElement, null, ctx, "", references);
            foreach (var r in references) r.Resolve(root, ctx);
            return root;
        }
    }

    private GameObject BuildNode(JsonElement node, GameObject? parent, LayoutContext ctx, string parentPath, List<PendingReference> references)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new LayoutException(ctx.File, parentPath, "an object node must be a JSON object");
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        var path = parentPath.Length == 0 ? name ?? "?" : parentPath + "/" + (name ?? "?");
        ctx.ObjectPath = path;
        if (name == null) throw ctx.Error("missing \"name\"");

        var go = _world.CreateTemplate(name);
        if (parent != null) go.Transform.SetParent(parent.Transform);
        var registry = _world.Components;
        string? transformKey = null;
        foreach (var p in node.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw ctx.Error("\"active\" must be true or false");
                    go.SetActive(p.Value.GetBoolean());
                    break;
                case "layer":
                    if (!p.Value.TryGetInt32(out var layer)) throw ctx.Error("\"layer\" must be an integer");
                    go.Layer = layer;
                    break;
                case "components":
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw ctx.Error($"\"{p.Name}\" must be an array");
                    break;
                default:
                    var kind = registry.FindTransformKind(p.Name) ?? throw ctx.Error($"unknown key \"{p.Name}\"");
                    if (transformKey != null) throw ctx.Error($"both \"{transformKey}\" and \"{p.Name}\" given");
                    transformKey = p.Name;
                    if (p.Value.ValueKind != JsonValueKind.Object) throw ctx.Error($"\"{p.Name}\" must be an object");
                    if (kind.Type != typeof(Transform)) go.AddComponent(kind.CreateInstance(), runHooks: false);
                    SetProperties(go.Transform, kind, p.Value, ctx, references, skipKeys: null);
                    break;
            }
        }

        if (node.TryGetProperty("components", out var comps))
        {
            var index = 0;
            foreach (var c in comps.EnumerateArray())
            {
                ctx.ObjectPath = path;
                if (c.ValueKind != JsonValueKind.Object) throw ctx.Error($"component #{index} must be an object");
                if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                    throw ctx.Error($"component #{index} has no \"type\"");
                var typeName = typeEl.GetString()!;
                var info = registry.Find(typeName) ?? throw ctx.Error($"unknown component type \"{typeName}\"");
                if (typeof(Transform).IsAssignableFrom(info.Type))
                    throw ctx.Error($"\"{typeName}\" is a transform; give it as the node's transform entry");
                var component = info.CreateInstance();
                go.AddComponent(component, runHooks: false);
                SetProperties(component, info, c, ctx, references, skipKeys: "type");
                index++;
            }
        }

        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray()) BuildNode(child, go, ctx, path, references);
        ctx.ObjectPath = path;
        return go;
    }

    private void SetProperties(Component target, ComponentTypeInfo info, JsonElement entry, LayoutContext ctx, List<PendingReference> references, string? skipKeys)
    {
        var label = info.Name ?? info.Type.Name;
        foreach (var p in entry.EnumerateObject())
        {
            if (p.Name == skipKeys) continue;
            if (p.Name == "enabled" && target is Behaviour b)
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw ctx.Error($"{label}.enabled must be true or false");
                b.Enabled = p.Value.GetBoolean();
                continue;
            }
            var prop = info.FindProperty(p.Name)
                ?? throw ctx.Error($"unknown property \"{p.Name}\" of component \"{label}\"");
            if (IsObjectReference(prop.ValueType))
            {
                if (p.Value.ValueKind == JsonValueKind.Null) { prop.SetValue(target, null); continue; }
                if (p.Value.ValueKind != JsonValueKind.String) throw ctx.Error($"{label}.{p.Name}: an object reference is a path string");
                references.Add(new PendingReference(target, prop, p.Value.GetString()!, ctx.ObjectPath, label));
                continue;
            }
            object? value;
            try { value = Convert(p.Value, prop.ValueType, ctx); }
            catch (LayoutException ex) when (ex.File == ctx.File) { throw ctx.Error($"{label}.{p.Name}: {ex.Problem}", ex.InnerException); }
            // A converter or resource loader failing in its own way (a corrupt image, another layout): name where.
            catch (Exception ex) { throw ctx.Error($"{label}.{p.Name}: {ex.Message}", ex); }
            try { prop.SetValue(target, value); }
            catch (Exception ex) when (ex is not LayoutException) { throw ctx.Error($"{label}.{p.Name}: {ex.Message}"); }
        }
    }

    private static bool IsObjectReference(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>Converts one JSON value to <paramref name="type"/> as layouts do; a value that does not fit throws <see cref="LayoutException"/>.</summary>
    public object? Convert(JsonElement v, Type type, LayoutContext ctx)
    {
        if (_world.Components.FindValueConverter(type) is { } custom) return custom(v, ctx);
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, ctx);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw ctx.Error($"null is not a {type.Name}");
            return null;
        }
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw ctx.Error("expected a string");
        if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw ctx.Error("expected true or false");
        if (type == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw ctx.Error("expected a whole number");
        if (type == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw ctx.Error("expected a whole number");
        if (type == typeof(float)) return (float)Number(v, ctx);
        if (type == typeof(double)) return Number(v, ctx);
        if (type == typeof(decimal)) return v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out var d) ? d : throw ctx.Error("expected a number");
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(type, e!)) return e;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var ei)) return Enum.ToObject(type, ei);
            throw ctx.Error($"expected one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2)) { var f = Floats(v, 2, 2, ctx); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3))
        {
            if (v.ValueKind == JsonValueKind.Number) return new Vector3(0, 0, (float)v.GetDouble()); // a bare angle means z
            var f = Floats(v, 2, 3, ctx);
            return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0);
        }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, 4, ctx); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type.IsArray)
        {
            if (v.ValueKind != JsonValueKind.Array) throw ctx.Error("expected an array");
            var el = type.GetElementType()!;
            var arr = Array.CreateInstance(el, v.GetArrayLength());
            var k = 0;
            foreach (var item in v.EnumerateArray()) arr.SetValue(Convert(item, el, ctx), k++);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind != JsonValueKind.Array) throw ctx.Error("expected an array");
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (var item in v.EnumerateArray()) list.Add(Convert(item, type.GetGenericArguments()[0], ctx));
            return list;
        }
        if (!type.IsValueType && v.ValueKind == JsonValueKind.String)
        {
            var path = v.GetString()!;
            object? asset;
            try { asset = ctx.Resolve(type, path); }
            catch (Exception ex) { throw ctx.Error($"cannot load resource \"{path}\" ({type.Name}): {ex.Message}", ex); }
            return asset ?? throw ctx.Error($"unknown resource \"{path}\" ({type.Name})");
        }
        throw ctx.Error($"cannot convert {v.ValueKind} to {type.Name}");
    }

    private static double Number(JsonElement v, LayoutContext ctx)
        => v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw ctx.Error("expected a number");

    private static float[] Floats(JsonElement v, int min, int max, LayoutContext ctx)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            var names = new[] { "x", "y", "z", "w" };
            var list = new List<float>();
            foreach (var p in v.EnumerateObject())
                if (Array.IndexOf(names, p.Name) < 0) throw ctx.Error($"unknown vector part \"{p.Name}\"");
            for (int i = 0; i < max; i++)
            {
                if (!v.TryGetProperty(names[i], out var c)) { if (i < min) throw ctx.Error($"missing \"{names[i]}\""); break; }
                list.Add((float)Number(c, ctx));
            }
            return [.. list];
        }
        if (v.ValueKind != JsonValueKind.Array) throw ctx.Error($"expected [{min}..{max} numbers]");
        var len = v.GetArrayLength();
        if (len < min || len > max) throw ctx.Error($"expected {min}..{max} numbers, got {len}");
        var f = new float[len];
        var k = 0;
        foreach (var item in v.EnumerateArray()) f[k++] = (float)Number(item, ctx);
        return f;
    }

    private sealed record PendingReference(Component Target, ComponentProperty Property, string Path, string ObjectPath, string Label)
    {
        public void Resolve(GameObject root, LayoutContext ctx)
        {
            ctx.ObjectPath = ObjectPath;
            var t = Path.Length == 0 ? root.Transform : root.Transform.Find(Path);
            if (t == null) throw ctx.Error($"{Label}.{Property.Name}: unknown object \"{Path}\"");
            object? value = Property.ValueType == typeof(GameObject) ? t.GameObject
                : Property.ValueType.IsInstanceOfType(t) ? t
                : FindComponent(t.GameObject, Property.ValueType);
            if (value == null) throw ctx.Error($"{Label}.{Property.Name}: \"{Path}\" has no {Property.ValueType.Name}");
            Property.SetValue(Target, value);
        }

        private static Component? FindComponent(GameObject go, Type type)
        {
            foreach (var c in go.Components) if (type.IsInstanceOfType(c)) return c;
            return null;
        }
    }
}
