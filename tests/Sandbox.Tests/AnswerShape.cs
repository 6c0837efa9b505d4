/*
 * Assertion helpers for the XML answers of the sandbox. Start checks a whole start answer and
 * passes its user block to UserInfo; both fetch elements through Child and check their attributes
 * with Int and Number, so the first violation throws and names the element.
 */
using System.Globalization;
using System.Xml.Linq;

namespace Sandbox.Tests;

/// <summary>
/// Checks an answer the way the client reads it: an integer attribute must be a pure integer, a
/// number attribute a decimal with "." (no empty values); any violation makes the client drop the
/// whole answer.
/// </summary>
public static class AnswerShape
{
    public static void Int(XElement e, string attribute = "value")
    {
        string? v = e.Attribute(attribute)?.Value;
        // Surrounding blanks are trimmed and a sign is allowed, so " -12 " passes, while "",
        // "1.0", "1,000" and anything beyond 32 bits fail.
        Assert.True(v is not null && int.TryParse(v.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
            $"{e.Name}/@{attribute} must be an integer, got '{v}'");
    }

    public static void Number(XElement e, string attribute = "value")
    {
        string? v = e.Attribute(attribute)?.Value;
        // The invariant culture makes "1.5" pass on any machine, while "1,5" and "" fail.
        Assert.True(v is not null && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out _) && !v.Contains(','),
            $"{e.Name}/@{attribute} must be a number, got '{v}'");
    }

    /// <summary>
    /// Looks at direct children only, and prints the parent on a miss, so a failure shows what the
    /// answer did hold.
    /// </summary>
    public static XElement Child(XElement parent, string name) =>
        parent.Element(name) ?? throw new Xunit.Sdk.XunitException($"'{name}' missing in {parent}");

    public static void UserInfo(XElement ui)
    {
        Number(Child(ui, "cash"));
        Number(Child(ui, "cash_fun"));
        Assert.NotNull(Child(ui, "currency").Attribute("value"));
        Int(Child(ui, "rating"));
        Assert.NotNull(Child(ui, "nickname").Attribute("value"));
        Int(Child(ui, "user_id"));
        Int(Child(ui, "error_log"));
    }

    /// <summary>Everything a successful start answer must carry.</summary>
    public static void Start(XDocument d)
    {
        var root = d.Root!;
        Assert.Null(root.Element("error"));
        Assert.StartsWith("http://127.0.0.1:", Child(root, "sfgameserver").Attribute("value")!.Value);
        Int(Child(root, "options"));
        Int(Child(root, "cash_fun_time_left"));
        Int(Child(root, "need_update"));
        UserInfo(Child(root, "userinfo"));
        // An empty list passes here and in the loops below; only the container element is
        // required.
        foreach (var item in Child(root, "currency").Elements("item"))
            Int(item, "id");
        foreach (var p in Child(root, "prizes").Elements("prize"))
        {
            Int(p, "id");
            Int(p, "amount");
        }
        foreach (var f in Child(root, "files").Elements("file"))
        {
            Int(f, "time");
            Int(f, "size");
            Int(f, "game_id");
        }
    }
}
