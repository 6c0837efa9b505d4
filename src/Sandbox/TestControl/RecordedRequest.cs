namespace Sandbox.TestControl;

/// <summary>One request as the server received it.</summary>
/// <param name="Kind">The request kind: the lobby request name, "error_log", "bundles", "gs", or the path.</param>
/// <param name="RawQuery">The query as sent, with its leading "?" (or empty).</param>
/// <param name="Query">The decoded parameters in the order sent.</param>
public sealed record RecordedRequest(
    long Sequence,
    string Method,
    string Path,
    string Kind,
    string RawQuery,
    IReadOnlyList<KeyValuePair<string, string>> Query,
    IReadOnlyDictionary<string, string> Headers,
    string Body)
{
    /// <summary>The first value of a query parameter, or null.</summary>
    public string? Param(string name) => Query.FirstOrDefault(p => p.Key == name).Value;

    /// <summary>A header by name (any case), or null.</summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;
}

/// <summary>What a scripted answer does instead of (or before) the normal answer.</summary>
public enum FaultAction
{
    /// <summary>Only wait <see cref="Fault.DelayMilliseconds"/>, then answer normally.</summary>
    Delay,
    /// <summary>Answer a lobby "error" element with the given text and code.</summary>
    Error,
    /// <summary>Answer with the given HTTP status and a short text body.</summary>
    Status,
    /// <summary>Send only the first half of the normal answer.</summary>
    Truncate,
    /// <summary>Send a body that is not XML.</summary>
    Garble,
    /// <summary>Close the connection without an answer.</summary>
    Drop,
}

/// <summary>A scripted answer for the next <see cref="Times"/> requests of one kind.</summary>
public sealed record Fault(FaultAction Action, int DelayMilliseconds = 0, int Status = 500,
    string ErrorText = "3", string? ErrorCode = null, int Times = 1);
