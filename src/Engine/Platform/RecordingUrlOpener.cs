using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>Records the addresses the program opens; applies the same http/https rule as the real opener.</summary>
public sealed class RecordingUrlOpener(LogStream? log = null) : IUrlOpener
{
    public List<string> Opened { get; } = [];
    public List<string> Refused { get; } = [];

    public bool OpenUrl(string url)
    {
        var problem = UrlPolicy.Problem(url);
        if (problem != null)
        {
            Refused.Add(url);
            log?.Warning($"OpenUrl refused \"{url}\": {problem}");
            return false;
        }
        Opened.Add(url);
        return true;
    }
}
