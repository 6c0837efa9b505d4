/*
 * Checks the credential store against a real bus with a fake secret service, and its fallback to a
 * file when that service can't be reached. xUnit builds a new instance for each test case, so the
 * bus, log and folder are not shared between cases. Tests that need the bus return early, and so
 * pass, when dbus-daemon is missing.
 */
using Engine.Storage;
using Engine.Tests.Support;

namespace Engine.Tests.Storage;

public sealed class SecretServiceCredentialStoreTests : IDisposable
{
    private readonly PrivateBus? _bus = PrivateBus.Start();
    private readonly LogCapture _log = new();
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _bus?.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public async Task Secrets_go_to_the_service_and_come_back_in_a_new_session()
    {
        if (_bus == null) return; // no dbus-daemon on this machine
        var service = await _bus.AddSecretServiceAsync();

        var store = CredentialStores.Open(_dir.Path, "casino-lobby", _log.Stream, _bus.Address);
        Assert.Equal("secret service", store.Kind);
        store.Set("password", "pässwörd-1");
        store.Set("password", "pässwörd-2"); // replaces, does not add

        // A second connection proves that the value comes from the service and not from memory
        // held by the first store.
        using var again = SecretServiceCredentialStore.TryConnect("casino-lobby", _log.Stream, _bus.Address)!;
        Assert.Equal("pässwörd-2", again.Get("password"));
        Assert.Equal("", again.Get("other"));
        // One stored secret after two writes shows that the second Set replaced the item.
        Assert.Equal(["pässwörd-2"], service.StoredSecrets);

        again.Delete("password");
        // The delete went through the other session, so the first store must ask the service
        // again.
        Assert.Equal("", store.Get("password"));
        Assert.DoesNotContain("pässwörd", _log.AllText);
        Assert.Empty(Directory.GetFiles(_dir.Path)); // no fallback file
        (store as IDisposable)?.Dispose();
    }

    [Fact]
    public async Task A_locked_keyring_reads_as_empty_and_refuses_writes_with_a_warning()
    {
        if (_bus == null) return;
        var service = await _bus.AddSecretServiceAsync();
        using var store = SecretServiceCredentialStore.TryConnect("casino-lobby", _log.Stream, _bus.Address)!;
        store.Set("password", "x1");
        // Locked only after the first write, so an item exists and the search reports it as
        // locked.
        service.Locked = true;

        Assert.Equal("", store.Get("password"));
        store.Set("password", "x2");
        // The refused read and the refused write together account for the two warnings.
        Assert.Equal(2, _log.Warnings.Count(w => w.Message.Contains("locked")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_service_the_owner_only_file_is_used(bool busWithoutService)
    {
        if (busWithoutService && _bus == null) return;
        // With a bus, the address works but nobody owns the secret service name. Without one, the
        // socket path does not exist, so connecting itself fails; that case runs even without
        // dbus-daemon.
        var address = busWithoutService ? _bus!.Address : "unix:path=" + _dir["no-such-socket"];

        var store = CredentialStores.Open(_dir.Path, "casino-lobby", _log.Stream, address);

        Assert.IsType<FileCredentialStore>(store);
        Assert.Contains(_log.Warnings, w => w.Message.Contains("not encrypted"));
    }
}
