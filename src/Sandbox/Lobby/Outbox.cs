namespace Sandbox.Lobby;

/// <summary>One message the server would have mailed.</summary>
public sealed record OutboxMessage(string To, string Link, long At);

/// <summary>
/// The messages of a mail-less server, newest last, kept in memory only (they hold live reset
/// links, which are not written to disk); the loopback page /admin/outbox lists them.
/// </summary>
public sealed class Outbox
{
    private const int Capacity = 200;
    private readonly Lock _lock = new();
    private readonly List<OutboxMessage> _messages = [];

    public void Add(string to, string link, long at)
    {
        lock (_lock)
        {
            _messages.Add(new OutboxMessage(to, link, at));
            if (_messages.Count > Capacity)
                _messages.RemoveAt(0);
        }
    }

    public IReadOnlyList<OutboxMessage> Messages
    {
        get { lock (_lock) return _messages.ToList(); }
    }
}
