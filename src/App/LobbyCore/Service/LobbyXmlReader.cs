using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using App.LobbyCore.Protocol;

namespace App.LobbyCore.Service;

/// <summary>An answer text that cannot be read as the expected record.</summary>
public sealed class LobbyXmlException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads lobby answers (root element "xml") into records by the fields' declared names. Fields of
/// an answer record are child elements; plain fields of an element record are its attributes;
/// list fields are container elements with item elements. Unknown elements and attributes are
/// skipped; missing ones keep their defaults. A value of the wrong form makes the whole answer
/// unreadable. DTDs are refused, nothing external is resolved, and bodies over
/// <see cref="MaxBodyBytes"/> are refused before parsing.
/// </summary>
public static class LobbyXmlReader
{
    /// <summary>Largest answer body read, in UTF-8 bytes (1 MiB).</summary>
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>
    /// Deepest element nesting read (the root is level 0). Answers need three levels (root,
    /// element, list item); anything deeper than this is refused while reading, before a tree is
    /// built, so a deeply nested body cannot stall the frame.
    /// </summary>
    public const int MaxDepth = 16;

    /// <summary>Name of the root element of every answer.</summary>
    public const string RootName = "xml";

    private static readonly ConcurrentDictionary<Type, FieldMap[]> Maps = new();

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        MaxCharactersInDocument = MaxBodyBytes,
    };

    /// <summary>Reads <paramref name="text"/> into a new <typeparamref name="T"/>; throws <see cref="LobbyXmlException"/> when unreadable.</summary>
    public static T Read<T>(string text) where T : new() => (T)Read(typeof(T), text);

    /// <summary>Reads <paramref name="text"/> into a new record of <paramref name="type"/>; throws <see cref="LobbyXmlException"/> when unreadable.</summary>
    public static object Read(Type type, string text)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(text)) throw new LobbyXmlException("empty answer");
        if (text.Length > MaxBodyBytes || Encoding.UTF8.GetByteCount(text) > MaxBodyBytes)
            throw new LobbyXmlException($"answer larger than {MaxBodyBytes} bytes refused");

        XElement root;
        try
        {
            CheckDepth(text);
            using var sr = new StringReader(text);
            using var xr = XmlReader.Create(sr, Settings);
            root = XElement.Load(xr);
        }
        catch (XmlException ex)
        {
            throw new LobbyXmlException($"answer is not readable XML: {ex.Message}", ex);
        }
        if (root.Name.LocalName != RootName || root.Name.Namespace != XNamespace.None)
            throw new LobbyXmlException($"root element is <{root.Name}>, expected <{RootName}>");
        return ReadRecord(type, root, isRoot: true);
    }

    // One streaming pass over the text, linear in its length, that stops at the first element
    // nested deeper than MaxDepth.
    private static void CheckDepth(string text)
    {
        using var sr = new StringReader(text);
        using var xr = XmlReader.Create(sr, Settings);
        while (xr.Read())
        {
            if (xr.NodeType == XmlNodeType.Element && xr.Depth > MaxDepth)
                throw new LobbyXmlException($"answer nested deeper than {MaxDepth} levels refused");
        }
    }

    private static object ReadRecord(Type type, XElement element, bool isRoot)
    {
        var record = Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"{type.Name} cannot be created");
        foreach (var map in MapOf(type))
        {
            switch (map.Kind)
            {
                case FieldKind.List:
                {
                    var container = element.Element(map.Name);
                    if (container == null) break;
                    var list = (IList?)map.Field.GetValue(record);
                    if (list == null)
                    {
                        list = (IList)Activator.CreateInstance(map.Field.FieldType)!;
                        map.Field.SetValue(record, list);
                    }
                    foreach (var item in container.Elements(map.Item!))
                        list.Add(ReadRecord(map.ItemType!, item, isRoot: false));
                    break;
                }
                case FieldKind.Record:
                {
                    var child = element.Element(map.Name);
                    if (child != null) map.Field.SetValue(record, ReadRecord(map.Field.FieldType, child, isRoot: false));
                    break;
                }
                default:
                {
                    // Answer records carry plain values as element text (only "rid"); element records as attributes.
                    string? raw = isRoot ? element.Element(map.Name)?.Value : element.Attribute(map.Name)?.Value;
                    if (raw != null) map.Field.SetValue(record, ParseValue(map, raw, element));
                    break;
                }
            }
        }
        return record;
    }

    private static object? ParseValue(FieldMap map, string raw, XElement owner)
    {
        try
        {
            return map.Kind switch
            {
                FieldKind.Text => raw,
                FieldKind.Int => int.Parse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture),
                FieldKind.Float => ParseNumber(raw),
                FieldKind.Decimal => ParseExact(raw),
                _ => throw new InvalidOperationException(map.Kind.ToString()),
            };
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            throw new LobbyXmlException($"<{owner.Name}> {map.Name}=\"{raw}\" is not a valid {map.Kind.ToString().ToLowerInvariant()}", ex);
        }
    }

    /// <summary>
    /// The exact decimal value of a number attribute. The form is checked by the float rules first,
    /// so both readings of one attribute accept and refuse the same texts; INF, NaN and values out
    /// of decimal's range have no exact value (null).
    /// </summary>
    private static decimal? ParseExact(string raw)
    {
        var f = ParseNumber(raw);
        if (float.IsNaN(f) || float.IsInfinity(f)) return null;
        return decimal.TryParse(raw.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;
    }

    /// <summary>
    /// A number attribute: a decimal number with "." and an optional exponent, or exactly "INF",
    /// "-INF" or "NaN". The float parser's own spellings ("Infinity", "nan", "∞") are a wrong form.
    /// </summary>
    private static float ParseNumber(string raw)
    {
        var s = raw.Trim(' ', '\t', '\n', '\r');
        if (s is "INF" or "-INF" or "NaN") return XmlConvert.ToSingle(s);
        if (!DecimalForm.IsMatch(s)) throw new FormatException($"\"{raw}\" is not a decimal number");
        return XmlConvert.ToSingle(s);
    }

    private static readonly System.Text.RegularExpressions.Regex DecimalForm = new(
        @"^[+-]?([0-9]+(\.[0-9]*)?|\.[0-9]+)([eE][+-]?[0-9]+)?\z",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static FieldMap[] MapOf(Type type) => Maps.GetOrAdd(type, static t =>
    {
        var maps = new List<FieldMap>();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsInitOnly || f.GetCustomAttribute<XmlSkipAttribute>() != null) continue;
            var name = f.GetCustomAttribute<XmlNameAttribute>()?.Name ?? f.Name;
            var list = f.GetCustomAttribute<XmlListAttribute>();
            var ft = f.FieldType;
            if (list != null)
            {
                if (!ft.IsGenericType || ft.GetGenericTypeDefinition() != typeof(List<>))
                    throw new InvalidOperationException($"{t.Name}.{f.Name}: list fields must be List<T>");
                maps.Add(new FieldMap(f, FieldKind.List, list.Container, list.Item, ft.GetGenericArguments()[0]));
            }
            else if (ft == typeof(string)) maps.Add(new FieldMap(f, FieldKind.Text, name));
            else if (ft == typeof(int)) maps.Add(new FieldMap(f, FieldKind.Int, name));
            else if (ft == typeof(float)) maps.Add(new FieldMap(f, FieldKind.Float, name));
            else if (ft == typeof(decimal?)) maps.Add(new FieldMap(f, FieldKind.Decimal, name));
            else if (ft.IsClass) maps.Add(new FieldMap(f, FieldKind.Record, name));
            else throw new InvalidOperationException($"{t.Name}.{f.Name}: type {ft.Name} cannot be read from XML");
        }
        return maps.ToArray();
    });

    private enum FieldKind { Text, Int, Float, Decimal, Record, List }

    private sealed record FieldMap(FieldInfo Field, FieldKind Kind, string Name, string? Item = null, Type? ItemType = null);
}
