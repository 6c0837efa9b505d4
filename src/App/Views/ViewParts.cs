using Engine.Scene;
using Engine.UI;

namespace App.Views;

/// <summary>Lookups of a screen's named children, shared by the views and mediators.</summary>
internal static class ViewParts
{
    /// <summary>The object at <paramref name="path"/> (a slash path below <paramref name="root"/>, or a plain name found anywhere below it), or null.</summary>
    public static GameObject? Find(GameObject root, string path)
    {
        var t = path.Contains('/') ? root.Transform.Find(path) : root.Transform.FindDeep(path);
        return t?.GameObject;
    }

    /// <summary>The button at or below the named object, or null.</summary>
    public static Button? FindButton(GameObject root, string path) =>
        Find(root, path)?.GetComponentInChildren<Button>(includeInactive: true);

    /// <summary>The first text at or below the named object, or null.</summary>
    public static Text? FindText(GameObject root, string path) =>
        Find(root, path)?.GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>Sets the text of the named object when it has one.</summary>
    public static void SetText(GameObject root, string path, string? value)
    {
        if (FindText(root, path) is { } text) text.Value = value ?? "";
    }

    /// <summary>An amount in hundredths as text with two decimals ("0.00"), no currency sign.</summary>
    public static string MoneyText(double cents) =>
        (cents / 100.0).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
}
