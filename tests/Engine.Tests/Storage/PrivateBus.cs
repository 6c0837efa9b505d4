/*
 * Runs a throwaway D-Bus session daemon for a test and can put an in-memory secret service on it.
 * Start writes a config into a temporary folder, launches the daemon and waits for its address;
 * AddSecretServiceAsync then opens a second connection that owns the secret service name and
 * routes calls to FakeSecretService. That class answers by member name from one dictionary of
 * items, guarded by a lock because tests read it while the bus may be calling in. Dispose must run
 * to end the process and remove the folder.
 */
using System.Diagnostics;
using System.Text;
using Tmds.DBus.Protocol;

namespace Engine.Tests.Storage;

/// <summary>A private dbus-daemon for one test, optionally with a small in-memory secret service on it.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _dir;
    private DBusConnection? _service;

    private PrivateBus(Process daemon, string dir, string address)
    {
        _daemon = daemon;
        _dir = dir;
        Address = address;
    }

    public string Address { get; }
    public FakeSecretService? Secrets { get; private set; }

    /// <summary>Null when dbus-daemon is not installed.</summary>
    public static PrivateBus? Start()
    {
        // Callers must handle null, which lets a test return early on machines without the daemon.
        if (!File.Exists("/usr/bin/dbus-daemon")) return null;
        var dir = Directory.CreateTempSubdirectory("bus-").FullName;
        var config = Path.Combine(dir, "bus.conf");
        File.WriteAllText(config, $"""
            <busconfig>
              <type>session</type>
              <listen>unix:path={dir}/socket</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var info = new ProcessStartInfo("/usr/bin/dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("--config-file=" + config);
        // Without forking, the started process is the daemon itself, so Dispose can kill it
        // through this handle.
        info.ArgumentList.Add("--nofork");
        info.ArgumentList.Add("--print-address");
        var daemon = Process.Start(info)!;
        // Blocks until the daemon prints its address, so the socket can be used once Start
        // returns. ReadLine gives null if the output closes first, for example when the daemon
        // exits on a bad config.
        var address = daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
        return new PrivateBus(daemon, dir, address.Trim());
    }

    public async Task<FakeSecretService> AddSecretServiceAsync()
    {
        _service = new DBusConnection(Address);
        await _service.ConnectAsync();
        Secrets = new FakeSecretService();
        // The handler is registered before the name is requested, so a client that finds the name
        // owned also finds its methods answered.
        _service.AddMethodHandler(Secrets);
        await _service.RequestNameAsync("org.freedesktop.secrets");
        return Secrets;
    }

    public void Dispose()
    {
        // The connection closes first, while its daemon still runs. The daemon is then killed and
        // given up to two seconds to exit before the folder holding its socket is deleted.
        _service?.Dispose();
        try { _daemon.Kill(); _daemon.WaitForExit(2000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Just enough of the secret service for the credential store: sessions, search, create, get, delete.</summary>
public sealed class FakeSecretService : IPathMethodHandler
{
    private readonly object _gate = new();
    /// <summary>
    /// Keyed by the item's object path, which is also the path that GetSecret and Delete are called
    /// on.
    /// </summary>
    private readonly Dictionary<string, (Dictionary<string, string> Attributes, byte[] Secret)> _items = new();
    private int _next;

    public string Path => "/org/freedesktop/secrets";
    /// <summary>
    /// Item calls arrive on paths below Path, so child paths must be handled here too.
    /// </summary>
    public bool HandlesChildPaths => true;

    /// <summary>When true, items are reported locked and creating one needs a prompt.</summary>
    public bool Locked { get; set; }

    /// <summary>
    /// Returns a decoded copy made under the lock, so a caller can enumerate it while later calls
    /// change the items.
    /// </summary>
    public IReadOnlyCollection<string> StoredSecrets { get { lock (_gate) return _items.Values.Select(i => Encoding.UTF8.GetString(i.Secret)).ToList(); } }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var member = request.MemberAsString;
        var path = request.PathAsString ?? "";
        var reader = request.GetBodyReader();
        // The lock spans the whole lookup, change and reply. Nothing inside awaits, which a lock
        // would not permit.
        lock (_gate)
        {
            switch (member)
            {
                case "OpenSession":
                {
                    using var w = context.CreateReplyWriter("vo");
                    w.WriteVariantString("");
                    w.WriteObjectPath("/org/freedesktop/secrets/session/s1");
                    context.Reply(w.CreateMessage());
                    break;
                }
                case "SearchItems":
                {
                    var wanted = new Dictionary<string, string>();
                    var end = reader.ReadDictionaryStart();
                    while (reader.HasNext(end))
                    {
                        // D-Bus aligns each dictionary entry like a struct, so the reader must
                        // skip the padding before reading a key. In the next line C# evaluates the
                        // index first, so the key is read before the value.
                        reader.AlignStruct();
                        wanted[reader.ReadString()] = reader.ReadString();
                    }
                    // An item matches when it has all the wanted pairs, and it may have more:
                    // {a=1} finds {a=1, b=2}. An empty request matches every item.
                    var hits = _items.Where(i => wanted.All(a => i.Value.Attributes.GetValueOrDefault(a.Key) == a.Value)).Select(i => new ObjectPath(i.Key)).ToArray();
                    using var w = context.CreateReplyWriter("aoao");
                    // The reply holds unlocked paths first and locked paths second, so Locked
                    // moves the same hits from one array to the other.
                    w.WriteArray(Locked ? [] : hits);
                    w.WriteArray(Locked ? hits : []);
                    context.Reply(w.CreateMessage());
                    break;
                }
                case "CreateItem":
                {
                    var props = reader.ReadDictionaryOfStringToVariantValue();
                    var attributes = props["org.freedesktop.Secret.Item.Attributes"].GetDictionary<string, string>();
                    // The body is read strictly in order: properties, then the secret struct
                    // (session path, parameters, value, content type), then the replace flag. The
                    // reads with unused results must stay, because they move the reader on to the
                    // next field.
                    reader.AlignStruct();
                    reader.ReadObjectPath();
                    reader.ReadArrayOfByte();
                    var secret = reader.ReadArrayOfByte();
                    reader.ReadString();
                    var replace = reader.ReadBool();
                    string item = "/";
                    if (!Locked)
                    {
                        // Unlike SearchItems, this needs the same number of attributes as well as
                        // equal values, so {a=1} does not replace {a=1, b=2}. With no match the
                        // default pair has a null Key.
                        var existing = _items.FirstOrDefault(i => i.Value.Attributes.Count == attributes.Count && attributes.All(a => i.Value.Attributes.GetValueOrDefault(a.Key) == a.Value)).Key;
                        // Replacing keeps the old path and overwrites its entry; otherwise the
                        // counter gives a new path, starting at 1 and not reused after a delete.
                        item = replace && existing != null ? existing : $"/org/freedesktop/secrets/collection/login/{++_next}";
                        _items[item] = (new Dictionary<string, string>(attributes), secret);
                    }
                    using var w = context.CreateReplyWriter("oo");
                    w.WriteObjectPath(item);
                    // A path of "/" means that no prompt is needed. When locked, the item path is
                    // "/" instead, nothing is stored, and this names a prompt.
                    w.WriteObjectPath(Locked ? "/org/freedesktop/secrets/prompt/p1" : "/");
                    context.Reply(w.CreateMessage());
                    break;
                }
                // A path with no stored item fails the guard and falls to the default case, so the
                // caller gets an unknown-method error.
                case "GetSecret" when _items.TryGetValue(path, out var found):
                {
                    using var w = context.CreateReplyWriter("(oayays)");
                    w.WriteStructureStart();
                    w.WriteObjectPath("/org/freedesktop/secrets/session/s1");
                    w.WriteArray(Array.Empty<byte>());
                    w.WriteArray(found.Secret);
                    w.WriteString("text/plain");
                    context.Reply(w.CreateMessage());
                    break;
                }
                case "Delete":
                {
                    // Removing an unknown path changes nothing and still gets the normal reply.
                    _items.Remove(path);
                    using var w = context.CreateReplyWriter("o");
                    w.WriteObjectPath("/");
                    context.Reply(w.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
        }
        return ValueTask.CompletedTask;
    }
}
