namespace App.Desktop;

/// <summary>
/// Loads, on a thread of its own started at the top of Main, the code the start pays for the first time it uses it on the
/// main thread: the culture data, the local time zone and the console's writer, the injection points of the lobby's
/// commands, mediators and views, the crypto library (the start request's signature), the
/// HTTP client stack, the lobby's XML reader with its record maps and the log's redaction of it (the start answer),
/// the JSON serializer (the credential file) and the preference file's form. Only shared
/// framework code and the reader's thread-safe map cache are touched, nothing of the app's state, so it may run
/// alongside anything; it changes no behaviour.
/// </summary>
internal static class StartWarmUp
{
    public static void Begin() => new Thread(Run, 1 << 20) { IsBackground = true, Name = "start warm-up" }.Start();

    private static void Run()
    {
        try
        {
            // The thread pool's own start (a dozen milliseconds) happens here rather than on the main thread, which
            // hands the embedded server to the pool a moment later.
            ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
            // The culture data and the console's error writer (its encoding), which the first warning needs.
            _ = System.Globalization.CultureInfo.CurrentCulture.TextInfo.ToLower("A");
            _ = Console.Error;
            // The local time zone and the log line's time stamp.
            _ = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            System.Security.Cryptography.MD5.HashData("warm-up"u8);
            using (var handler = new System.Net.Http.SocketsHttpHandler { UseCookies = false })
            using (var client = new HttpClient(handler))
            using (var request = new HttpRequestMessage(HttpMethod.Get, new Uri("http://127.0.0.1/api/start?rnd=100009&ck=0")))
                request.Headers.TryAddWithoutValidation("Cookie", "a=b");
            // The commands, mediators and views the start builds and injects, read once for their injection points.
            Engine.IoC.InjectionBinder.Prepare(typeof(App.LobbyCore.Startup.AppContext).Assembly.GetTypes().Where(t => !t.IsAbstract
                && !t.ContainsGenericParameters && (t.IsSubclassOf(typeof(Engine.IoC.Command)) || t.IsSubclassOf(typeof(Engine.IoC.Mediator))
                    || t.IsSubclassOf(typeof(Engine.IoC.View)))));
            App.LobbyCore.Service.LobbyXmlReader.Read<App.LobbyCore.Service.Records.StartAppLDO>(SampleStartAnswer);
            App.LobbyCore.Service.LogRedaction.RedactAnswer(typeof(App.LobbyCore.Service.Records.StartAppLDO), SampleStartAnswer);
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["a"] = "b" });
            var prefs = new Engine.Storage.PreferenceValues();
            prefs.Set("a", 1);
            prefs.Set("b", "c");
            Engine.Storage.PreferenceValues.FromJson(prefs.ToJson());
        }
        catch (Exception) { } // a warm-up that fails costs the main thread what it would have cost anyway
    }

    // A start answer of the usual shape (one of each element), made up here: nothing is sent or stored.
    private const string SampleStartAnswer =
        "<xml><gameserver value=\"http://127.0.0.1:1/gs\" /><sfgameserver value=\"http://127.0.0.1:1/gs\" /><options value=\"2\" />"
        + "<language value=\"en\" /><time value=\"1\" /><newuser><userid value=\"1\" /><nickname value=\"a\" /><email value=\"a\" />"
        + "<pass value=\"\" /></newuser><userinfo><cash value=\"0.00\" /><cash_fun value=\"1.00\" /><currency value=\"USD\" />"
        + "<rating value=\"1\" /><nickname value=\"a\" /><user_id value=\"1\" /><error_log value=\"0\" /></userinfo>"
        + "<cash_fun_time_left value=\"0\" /><need_update value=\"0\" /><currency><item name=\"USD\" id=\"1\" /></currency>"
        + "<files><file name=\"http://127.0.0.1:1/bundles/a_1.bundle\" time=\"1\" size=\"0\" game_id=\"1\" game_name=\"A\" /></files></xml>";
}
