/*
 * Checks which addresses SystemUrlOpener passes to the operating system, how it passes them, and
 * what it writes to the log. A recording launcher takes the place of real processes, so no browser
 * starts and the tests can inspect the start information.
 */
using System.Diagnostics;
using Engine.Platform;
using Engine.Testing.Fakes;
using Engine.Tests.Support;

namespace Engine.Tests.Platform;

public class UrlOpenerTests
{
    private sealed class Launcher : IProcessLauncher
    {
        public List<ProcessStartInfo> Started { get; } = [];
        public void Start(ProcessStartInfo info) => Started.Add(info);
    }

    /// <summary>
    /// Covers other schemes in either case, a relative path, an empty address, and https addresses
    /// spoiled by a space or a line break.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:x")]
    [InlineData("JAVASCRIPT:alert(1)")]
    [InlineData("mailto:a@b.c")]
    [InlineData("/relative/page")]
    [InlineData("https://host/a b")]
    [InlineData("https://host/\n--flag")]
    [InlineData("")]
    public void Anything_but_http_and_https_is_refused_and_logged(string url)
    {
        var log = new LogCapture();
        var launcher = new Launcher();
        Assert.False(new SystemUrlOpener(log.Stream, launcher).OpenUrl(url));
        Assert.Empty(launcher.Started);
        Assert.Contains(log.Warnings, w => w.Message.Contains("refused"));

        // The fake must refuse the same addresses, or tests using it would accept links that the
        // real opener rejects.
        var fake = new RecordingUrlOpener();
        Assert.False(fake.OpenUrl(url));
        Assert.Equal([url], fake.Refused);
    }

    [Theory]
    [InlineData("https://pay.example.com/page?x=1&y=\"2\";$(reboot)`id`")]
    [InlineData("http://127.0.0.1:8080/profile")]
    public void Web_addresses_go_to_the_opener_as_one_argument_without_a_shell(string url)
    {
        var launcher = new Launcher();
        Assert.True(new SystemUrlOpener(new LogCapture().Stream, launcher).OpenUrl(url));
        var info = Assert.Single(launcher.Started);
        if (OperatingSystem.IsWindows()) return;
        Assert.False(info.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        // The address is passed in its escaped form, where a quote becomes %22, as a single list
        // entry, so characters such as & and ; are not split or run.
        Assert.Equal([new Uri(url).AbsoluteUri], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    /// <summary>
    /// The text is cut at the first ? or #, and either one is replaced by "?…"; null gives an empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("ftp://pay.example.com/auth?token=s3cret&url=/profile", "ftp://pay.example.com/auth?…")]
    [InlineData("javascript:steal('s3cret')#s3cret", "javascript:steal('s3cret')?…")]
    [InlineData("https://host/page", "https://host/page")]
    [InlineData(null, "")]
    public void Logged_addresses_leave_out_query_and_fragment(string? url, string expected)
    {
        Assert.Equal(expected, UrlPolicy.ForLog(url));
        if (url is null) return;
        var log = new LogCapture();
        new SystemUrlOpener(log.Stream, new Launcher()).OpenUrl(url);
        // Looks for the query and fragment forms, because text before the cut, such as
        // steal('s3cret'), does stay in the log.
        Assert.DoesNotContain(log.Warnings, w => w.Message.Contains("token=s3cret") || w.Message.Contains("#s3cret"));
    }
}
