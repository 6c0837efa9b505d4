namespace Catalogue;

/// <summary>
/// One place of the game catalogue: what the lobby's list shows and what the game host needs to
/// download and start the game. Plain data with no engine types, so the content builder can draw the
/// list icons from the same catalogue.
/// </summary>
public class SlotDescData
{
    /// <summary>A reel slot (the host takes "SlotView" from its bundle).</summary>
    public const int TYPE_SLOT = 1;

    /// <summary>A roulette table (the host takes "RouletteView" from its bundle).</summary>
    public const int TYPE_ROULETTE = 2;

    /// <summary>Display name; the list icon is the resource "SlotIcons/" + name.</summary>
    public string name;

    /// <summary>Absent until the game host first opens the entry; then the bundle key it was built with.</summary>
    public string? fileName;

    /// <summary>Game controller class the host attaches; empty for a coming-soon place.</summary>
    public string controllerClassName;

    /// <summary>Game code sent to the game server; empty for a coming-soon place.</summary>
    public string game;

    /// <summary>Bundle key at first; the bundle address once the host found the game's file.</summary>
    public string url;

    /// <summary>Bundle version for the download cache; the file's time once the host found the file.</summary>
    public int revision;

    /// <summary>Catalogue number.</summary>
    public int id;

    /// <summary>Listed in account mode 2 (fun money only).</summary>
    public bool enabledForAll;

    /// <summary>True once the host replaced <see cref="url"/> and <see cref="revision"/> from the file list.</summary>
    public bool formated;

    /// <summary><see cref="TYPE_SLOT"/> or <see cref="TYPE_ROULETTE"/>.</summary>
    public int type;

    public SlotDescData(string name, string controllerClassName, string game, string url, int revision, int id, bool enabledForAll)
    {
        this.name = name;
        this.controllerClassName = controllerClassName;
        this.game = game;
        this.url = url;
        this.revision = revision;
        this.id = id;
        this.enabledForAll = enabledForAll;
        type = TYPE_SLOT;
    }

    /// <summary>True when a tap on the entry can start a game (a coming-soon place has no game code).</summary>
    public bool HasGame => !string.IsNullOrEmpty(game);

    public override string ToString() => $"{name} (id {id}, {controllerClassName}, {url} r{revision})";
}
