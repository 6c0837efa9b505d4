namespace Sandbox.Lobby;

/// <summary>Reads a query string into its name/value pairs in the order they were sent.</summary>
public static class QueryText
{
    /// <summary>
    /// Splits "?a=1&amp;b=x%20y" into ("a","1"), ("b","x y"). Values are percent-decoded form-style
    /// ("+" is a blank); a pair without "=" has the empty value; empty pieces are skipped.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Parse(string? query)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(query))
            return list;
        ReadOnlySpan<char> q = query.AsSpan();
        if (q[0] == '?')
            q = q[1..];
        foreach (var range in q.Split('&'))
        {
            ReadOnlySpan<char> piece = q[range];
            if (piece.IsEmpty)
                continue;
            int eq = piece.IndexOf('=');
            string name = Decode(eq < 0 ? piece : piece[..eq]);
            string value = eq < 0 ? "" : Decode(piece[(eq + 1)..]);
            list.Add(new(name, value));
        }
        return list;
    }

    private static string Decode(ReadOnlySpan<char> s) => Uri.UnescapeDataString(s.ToString().Replace('+', ' '));
}
