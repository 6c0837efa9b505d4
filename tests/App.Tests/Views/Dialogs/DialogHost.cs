using App.LobbyCore.Framework;
using App.LobbyCore.Statics;
using App.Tests.LobbyCore.Framework;
using App.Tests.Scenarios;
using App.Views;
using Engine.Input;
using Engine.Net;
using Engine.Testing.Fakes;
using Engine.UI;

namespace App.Tests.Views.Dialogs;

/// <summary>Helpers of the dialog tests: opening a dialog, typing, the message shown, scripted lobby answers.</summary>
internal static class DialogHost
{
    public const string Modal = "Canvas/AppRoot/UI_LAYER_MODAL/";

    /// <summary>The scripted app at the lobby (account mode 2, guest 7).</summary>
    public static AppHost AtLobby(string startAnswer = ViewManagerTests.StartAnswer)
    {
        var host = AppHost.CreateScripted();
        // Only the app's own start: a login is a "start" that carries an e-mail, answered by each test.
        host.Scripted.When(r => Kind(r) == "start" && Param(r, "email") is null, FakeHttpAnswer.Ok(startAnswer));
        host.Start();
        host.RunUntilLobby();
        return host;
    }

    /// <summary>Opens the dialog <paramref name="id"/> and steps a frame.</summary>
    public static T Open<T>(this AppHost host, string id, object? options = null) where T : AbstractView
    {
        host.Views.SetView(id, options);
        host.Step();
        return Assert.IsType<T>(host.Current(UILayerStatics.UI_LAYER_MODAL));
    }

    public static AbstractView? Dialog(this AppHost host) => host.Current(UILayerStatics.UI_LAYER_MODAL);

    /// <summary>Types into the field at the dialog's child path and ends the edit with Enter.</summary>
    public static void Type(this AppHost host, string dialog, string field, string text)
    {
        host.Pointer.TypeText(Modal + dialog + "/" + field, text);
        host.Pointer.PressKey(InputKey.Enter);
    }

    public static InputField Field(this AppHost host, string dialog, string field) =>
        host.Pointer.Resolve(Modal + dialog + "/" + field).GetComponent<InputField>()!;

    public static string Text(this AppHost host, string path) =>
        host.Pointer.Resolve(path).GetComponentInChildren<Text>(includeInactive: true)!.Value;

    public static void TapIn(this AppHost host, string dialog, string child) => host.Tap(Modal + dialog + "/" + child);

    /// <summary>The message dialog's record, or null when none shows.</summary>
    public static MessageModalData? Message(this AppHost host) =>
        (host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL) as MessageModal)?.messageModalData;

    public static bool SpinnerShown(this AppHost host) =>
        host.Current(UILayerStatics.UI_LAYER_SPINNER) is { } s && s.GameObject.ActiveSelf;

    /// <summary>The lobby request name of a scripted request ("start", "storeemail", ...).</summary>
    public static string Kind(HttpTransportRequest r) => r.Url.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries).Last();

    /// <summary>A decoded query value of a scripted request, or null.</summary>
    public static string? Param(HttpTransportRequest r, string name) =>
        r.Url.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).Where(p => p.Length == 2 && p[0] == name)
            .Select(p => Uri.UnescapeDataString(p[1])).FirstOrDefault();

    /// <summary>Answers every request of <paramref name="kind"/> with <paramref name="xml"/>.</summary>
    public static void Answer(this AppHost host, string kind, string xml) => host.Scripted.When(r => Kind(r) == kind, FakeHttpAnswer.Ok(xml));

    /// <summary>Answers every request of <paramref name="kind"/> with <paramref name="answer"/>.</summary>
    public static void Answer(this AppHost host, string kind, FakeHttpAnswer answer) => host.Scripted.When(r => Kind(r) == kind, answer);

    /// <summary>Answers login requests (a "start" carrying an e-mail) with <paramref name="answer"/>.</summary>
    public static void AnswerLogin(this AppHost host, FakeHttpAnswer answer) =>
        host.Scripted.When(r => Kind(r) == "start" && Param(r, "email") is not null, answer);

    public static List<HttpTransportRequest> Sent(this AppHost host, string kind) => host.Scripted.Requests.Where(r => Kind(r) == kind).ToList();

    /// <summary>Runs frames until no request is waiting for its scripted answer and the client is idle.</summary>
    public static void Settle(this AppHost host, int frames = 30)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }

    /// <summary>A login answer of a real-money account (mode 0) with the given extras inside "xml".</summary>
    public static string LoginAnswer(string error = "", int options = 0, bool userinfo = true) => $"""
        <xml>{error}<sfgameserver value="http://127.0.0.1:9/gs2"/><options value="{options}"/><need_update value="0"/>
        {(userinfo ? """<userinfo><cash value="12.34"/><cash_fun value="0.29"/><currency value="RUB"/><rating value="42"/><nickname value="ivan"/><user_id value="77"/><error_log value="0"/></userinfo>""" : "")}
        <cash_fun_time_left value="30"/></xml>
        """;
}
