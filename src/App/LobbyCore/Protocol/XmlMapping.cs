namespace App.LobbyCore.Protocol;

/// <summary>
/// Names the XML attribute (inside element records) or child element (inside answer records) a
/// field is read from, when it differs from the field's own name.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class XmlNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Marks a list field: a container element holding one item element per entry.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class XmlListAttribute(string container, string item) : Attribute
{
    public string Container { get; } = container;
    public string Item { get; } = item;
}

/// <summary>A field the XML reader leaves alone.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class XmlSkipAttribute : Attribute;
