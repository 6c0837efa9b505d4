/*
 * Gives the client tests a world without a display or network: a TestWorld, fake services and a
 * camera that carries the JSON component. Provider() adds configured DataProviders to that camera,
 * and tests script answers and read requests through Transport. The static helpers turn a recorded
 * request back into text. The rig owns the world, so a test disposes the rig when it ends.
 */
using Engine.Testing;
using Engine.Testing.Fakes;
using Engine.Scene;

namespace Games.Client.Tests;

/// <summary>A headless world with "Main Camera" carrying the JSON component, on the scripted transport.</summary>
public sealed class GameRig : IDisposable
{
    public const string Server = "http://127.0.0.1:9/gs";

    public GameRig(double frameStep = 0.25)
    {
        World = new TestWorld(frameStep);
        Services = TestServices.Install(World.World, World.TempDirectory);
        Camera = World.Create("Main Camera");
        // Added before any provider, because the providers created later share this camera with
        // it.
        Camera.AddComponent<JSONProcessor>();
        World.Step(); // time 0
    }

    public TestWorld World { get; }
    public TestServices Services { get; }
    public FakeHttpTransport Transport => Services.Transport;
    public GameObject Camera { get; }
    public double Time => World.Time;

    /// <summary>A provider set up the way the games do it.</summary>
    public DataProvider Provider(string url = Server, bool useDebugData = false, Dictionary<string, string>? headers = null)
    {
        // Another component is added on each call, so two providers can live side by side on one
        // camera.
        var dp = Camera.AddComponent<DataProvider>();
        dp.init(url);
        // Headers go in after init and before clear; null leaves whatever the provider already
        // has.
        if (headers != null) dp.responseHeaders = headers;
        dp.setSlotURL(url);
        dp.clear();
        dp.useDebugData = useDebugData;
        return dp;
    }

    /// <summary>
    /// A request without a body reads as empty text rather than failing.
    /// </summary>
    public static string Body(Engine.Net.HttpTransportRequest r) => System.Text.Encoding.UTF8.GetString(r.Body ?? []);

    /// <summary>The decoded "request" parameter of a try's address.</summary>
    public static string RequestParameter(Engine.Net.HttpTransportRequest r)
    {
        var query = r.Url.Query.TrimStart('?');
        // Splitting comes before decoding, so an encoded ampersand inside the JSON stays part of
        // its value. "mode=1&request=%7B%7D" gives two pairs, and the second decodes to "{}".
        foreach (var pair in query.Split('&'))
            if (pair.StartsWith("request=", StringComparison.Ordinal))
                return System.Net.WebUtility.UrlDecode(pair["request=".Length..]);
        throw new InvalidOperationException("no request parameter in " + r.Url);
    }

    public void Dispose() => World.Dispose();
}
