
/*
 * Answers capture requests with the path the shared naming rule gives, and lists accepted names in
 * call order.
 */
namespace Engine.Platform;

/// <summary>Records capture requests (headless runs, tests); writes nothing.</summary>
public sealed class RecordingScreenCapture(string folder = "captures") : IScreenCapture
{
    public List<string> Requests { get; } = [];

    public string? CaptureScreenshot(string fileName)
    {
        var path = CaptureNames.Resolve(folder, fileName);
        // A refused name leaves no entry; "shot" is listed as passed, though its path ends in
        // "shot.png".
        if (path != null) Requests.Add(fileName);
        return path;
    }
}
