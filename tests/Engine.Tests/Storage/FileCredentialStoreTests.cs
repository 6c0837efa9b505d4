/*
 * Checks that the credential store keeps its file to the owner, returns what was stored and keeps
 * secrets out of the log. Each test works in its own temporary folder, and Dispose removes it.
 */
using Engine.Storage;
using Engine.Tests.Support;

namespace Engine.Tests.Storage;

public sealed class FileCredentialStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();
    private string FilePath => _dir["config/credentials.json"];

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_file_is_created_owner_only_the_secret_survives_and_never_reaches_the_log()
    {
        var a = new FileCredentialStore(FilePath, _log.Stream);
        a.Set("password", "s3cr3t-Пароль");

        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        // Read through a second store, so the value must come from the file and not from the
        // memory of the first.
        Assert.Equal("s3cr3t-Пароль", new FileCredentialStore(FilePath, _log.Stream).Get("password"));
        Assert.Contains(_log.Warnings, w => w.Message.Contains("not encrypted"));
        // Searches for the plain ASCII part only, so an escaped form of the other letters could
        // not hide a leak.
        Assert.DoesNotContain("s3cr3t", _log.AllText);

        // An empty string is a value like any other and replaces the earlier one.
        a.Set("password", "");
        Assert.Equal("", new FileCredentialStore(FilePath, _log.Stream).Get("password"));
    }

    [Fact]
    public void A_file_readable_by_others_is_narrowed_to_0600()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_dir["config"]);
        File.WriteAllText(FilePath, "{\"password\":\"p\"}");
        File.SetUnixFileMode(FilePath, (UnixFileMode)0b110_100_100); // 0644
        var s = new FileCredentialStore(FilePath, _log.Stream);
        Assert.Equal("p", s.Get("password"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }
}
