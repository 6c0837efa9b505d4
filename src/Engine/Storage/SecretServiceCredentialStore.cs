using System.Text;
using Engine.Diagnostics;
using Tmds.DBus.Protocol;

namespace Engine.Storage;

/// <summary>
/// Credentials in the desktop's secret service (the keyring behind org.freedesktop.secrets on the session bus).
/// Each secret is an item of the default collection with the attributes application=&lt;app id&gt; and key=&lt;key&gt;.
/// </summary>
/// <remarks>
/// Created through <see cref="TryConnect"/>, which returns null when no service answers (no session bus, no keyring),
/// so the caller can fall back to <see cref="FileCredentialStore"/>. Calls block the calling thread for one bus round
/// trip (a few milliseconds; at most <see cref="CallTimeout"/>); the program reads its one secret at start and writes
/// it on login. A locked keyring that would need an unlock prompt counts as no stored secret; a write that fails is a
/// logged warning. Secret values never reach the log.
/// </remarks>
public sealed class SecretServiceCredentialStore : ICredentialStore, IDisposable
{
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string DefaultCollection = "/org/freedesktop/secrets/aliases/default";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string NoPrompt = "/";

    private readonly DBusConnection _connection;
    private readonly string _session;
    private readonly string _application;
    private readonly LogStream _log;

    /// <summary>Longest wait for one call to the service.</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    private SecretServiceCredentialStore(DBusConnection connection, string session, string application, LogStream log)
    {
        _connection = connection;
        _session = session;
        _application = application;
        _log = log;
    }

    public string Kind => "secret service";

    /// <summary>
    /// Connects to the secret service on the bus at <paramref name="busAddress"/> (null: the session bus of
    /// $DBUS_SESSION_BUS_ADDRESS) and opens a session. Null when none answers; the reason is logged as an info line.
    /// </summary>
    public static SecretServiceCredentialStore? TryConnect(string application, LogStream log, string? busAddress = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(application);
        var address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            log.Info("secret service: no session bus");
            return null;
        }
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(address);
            Wait(connection.ConnectAsync().AsTask());
            var session = Wait(connection.CallMethodAsync(Call(connection, ServicePath, ServiceInterface, "OpenSession", "sv", (ref MessageWriter w) =>
            {
                w.WriteString("plain"); // the session bus is private to this user; the keyring encrypts at rest
                w.WriteVariantString("");
            }), static (m, _) =>
            {
                var r = m.GetBodyReader();
                r.ReadVariantValue();
                return r.ReadObjectPathAsString();
            }, null));
            return new SecretServiceCredentialStore(connection, session, application, log);
        }
        catch (Exception ex) when (ex is DBusExceptionBase or TimeoutException or IOException or System.Net.Sockets.SocketException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            connection?.Dispose();
            log.Info($"secret service not available: {ex.Message}");
            return null;
        }
    }

    public string Get(string key)
    {
        try
        {
            var (unlocked, locked) = Search(key);
            if (unlocked.Length == 0)
            {
                if (locked.Length > 0) _log.Warning("secret service: the keyring is locked; no stored credentials read");
                return "";
            }
            var secret = Wait(_connection.CallMethodAsync(Call(_connection, unlocked[0], ItemInterface, "GetSecret", "o", (ref MessageWriter w) => w.WriteObjectPath(_session)),
                static (m, _) =>
                {
                    var r = m.GetBodyReader();
                    r.AlignStruct();
                    r.ReadObjectPath();
                    r.ReadArrayOfByte();
                    return r.ReadArrayOfByte();
                }, null));
            return Encoding.UTF8.GetString(secret);
        }
        catch (Exception ex) when (IsServiceFailure(ex))
        {
            _log.Warning($"secret service: reading a credential failed ({ex.Message})");
            return "";
        }
    }

    public void Set(string key, string secret)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (string.IsNullOrEmpty(secret)) { Delete(key); return; }
        try
        {
            var attributes = Attributes(key);
            var prompt = Wait(_connection.CallMethodAsync(Call(_connection, DefaultCollection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", (ref MessageWriter w) =>
            {
                w.WriteDictionary(new Dictionary<string, VariantValue>
                {
                    [ItemInterface + ".Label"] = VariantValue.String($"{_application} {key}"),
                    [ItemInterface + ".Attributes"] = new Dict<string, string>(attributes).AsVariantValue(),
                });
                w.WriteStructureStart();
                w.WriteObjectPath(_session);
                w.WriteArray(Array.Empty<byte>());
                w.WriteArray(Encoding.UTF8.GetBytes(secret));
                w.WriteString("text/plain; charset=utf8");
                w.WriteBool(true);
            }), static (m, _) =>
            {
                var r = m.GetBodyReader();
                r.ReadObjectPath();
                return r.ReadObjectPathAsString();
            }, null));
            if (prompt != NoPrompt) _log.Warning("secret service: the keyring is locked; the credential was not stored");
        }
        catch (Exception ex) when (IsServiceFailure(ex))
        {
            _log.Warning($"secret service: storing a credential failed ({ex.Message})");
        }
    }

    public void Delete(string key)
    {
        try
        {
            var (unlocked, _) = Search(key);
            foreach (var item in unlocked)
                Wait(_connection.CallMethodAsync(Call(_connection, item, ItemInterface, "Delete", null, null),
                    static (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null));
        }
        catch (Exception ex) when (IsServiceFailure(ex))
        {
            _log.Warning($"secret service: deleting a credential failed ({ex.Message})");
        }
    }

    public void Dispose() => _connection.Dispose();

    private Dictionary<string, string> Attributes(string key) => new() { ["application"] = _application, ["key"] = key };

    private (string[] Unlocked, string[] Locked) Search(string key)
    {
        var attributes = Attributes(key);
        return Wait(_connection.CallMethodAsync(Call(_connection, ServicePath, ServiceInterface, "SearchItems", "a{ss}", (ref MessageWriter w) =>
        {
            var dict = w.WriteDictionaryStart();
            foreach (var (k, v) in attributes)
            {
                w.WriteDictionaryEntryStart();
                w.WriteString(k);
                w.WriteString(v);
            }
            w.WriteDictionaryEnd(dict);
        }), static (m, _) =>
        {
            var r = m.GetBodyReader();
            var unlocked = r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            var locked = r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            return (unlocked, locked);
        }, null));
    }

    private delegate void BodyWriter(ref MessageWriter writer);

    private static MessageBuffer Call(DBusConnection connection, string path, string iface, string member, string? signature, BodyWriter? body)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: Service, path: path, @interface: iface, member: member, signature: signature, flags: MessageFlags.None);
            body?.Invoke(ref writer);
            return writer.CreateMessage();
        }
        finally { writer.Dispose(); }
    }

    private static T Wait<T>(Task<T> task)
    {
        Wait((Task)task);
        return task.Result;
    }

    private static void Wait(Task task)
    {
        try
        {
            if (!task.Wait(CallTimeout)) throw new TimeoutException("the secret service did not answer in time");
        }
        catch (AggregateException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
        }
    }

    private static bool IsServiceFailure(Exception ex)
        => ex is DBusExceptionBase or TimeoutException or IOException or ObjectDisposedException or InvalidOperationException;
}
