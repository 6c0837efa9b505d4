using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Sandbox.Pages.PageEndpoints;

namespace Sandbox.Pages;

/// <summary>
/// Landing pages of the invite dialog against a local server: the referral link
/// ("/reflink.php?userid=N") and one stand-in share page per service ("/share/{service}/..."), which
/// shows what the game asked that service to post. Nothing is posted anywhere.
/// </summary>
public static class SharePages
{
    /// <summary>The services, by the folder the game's local share addresses use.</summary>
    public static readonly IReadOnlyDictionary<string, string> Services = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["vk"] = "VK", ["facebook"] = "Facebook", ["twitter"] = "Twitter",
        ["ok"] = "Odnoklassniki", ["mail"] = "Mail", ["google"] = "Google+",
    };

    // Query names that carry the shared link, the title and the description, per service.
    private static readonly string[] LinkNames = ["url", "u", "st._surl"];
    private static readonly string[] TitleNames = ["title", "text", "st.comments"];

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/reflink.php", (HttpContext http) =>
        {
            string user = http.Request.Query["userid"].ToString();
            if (user.Length == 0 || user.Length > 20 || !user.All(char.IsAsciiDigit))
                return Page(StatusCodes.Status404NotFound, "Invitation", "<p>This invitation link is not complete.</p>");
            return Page(200, "You are invited!", $"""
                <p>Player {H(user)} invites you to the casino lobby.</p>
                <p>Install the app and start it: you both receive a gift of coins.</p>
                """);
        });

        app.MapGet("/share/{service}/{**path}", (HttpContext http, string service, string? path) =>
        {
            if (!Services.TryGetValue(service, out var name))
                return Page(StatusCodes.Status404NotFound, "Not found", "<p>There is no such share page.</p>");
            var q = http.Request.Query;
            string link = LinkNames.Select(n => q[n].ToString()).FirstOrDefault(v => v.Length > 0) ?? "";
            string title = TitleNames.Select(n => q[n].ToString()).FirstOrDefault(v => v.Length > 0) ?? "";
            string description = q["description"].ToString();
            bool linkOk = Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
            string shown = linkOk ? $"<a href=\"{H(link)}\">{H(link)}</a>" : H(link);
            return Page(200, "Share on " + name, $"""
                <p>This local server stands in for the share page of {H(name)}; nothing is posted.</p>
                <table>
                <tr><th>Title</th><td>{H(title)}</td></tr>
                <tr><th>Description</th><td>{H(description)}</td></tr>
                <tr><th>Link</th><td>{shown}</td></tr>
                </table>
                """);
        });
    }
}
