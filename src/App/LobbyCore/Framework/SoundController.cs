using Engine.Audio;
using Engine.Resources;
using Engine.Scene;

namespace App.LobbyCore.Framework;

/// <summary>A function without arguments or result: the end callback of a controlled sound.</summary>
public delegate void Callback();

/// <summary>One controlled sound of the lobby's sound player: its source and its end callback.</summary>
public sealed class SoundControl
{
    public AudioSource? source;
    public Callback? callback;

    /// <summary>Kept as given; the player does not act on it.</summary>
    public bool freeOnStop;

    /// <summary>True while the end callback is still due.</summary>
    public bool waitingForStop;

    /// <summary>Fixed when the entry is made: whether the music switch governs it.</summary>
    public bool isMusic;
}

/// <summary>
/// The lobby's sound player: button clicks, the message sound and the music loop, loaded from the
/// application's resources by path and cached. Two switches, effects and music, apply at once to
/// the sources it controls. One per scene, reached through <see cref="GetInstance"/> once it has
/// started (its first frame).
/// </summary>
/// <remarks>
/// A controlled sound keeps one audio source per path on <see cref="go"/> for the whole run; playing
/// the path again restarts that source. Other sounds play once through the world's audio system.
/// A path without a clip plays nothing and is not cached. Main thread only; end callbacks run in
/// the player's per-frame step.
/// </remarks>
public sealed class SoundController : Behaviour
{
    private static SoundController? _instance;

    private bool soundOn;
    private bool musicOn;

    /// <summary>The object the controlled sources are added to; the player's own object when not set.</summary>
    public GameObject? go;

    /// <summary>Paths of the clips first loaded as music.</summary>
    public List<string>? musics;

    /// <summary>Clip cache by resource path.</summary>
    public Dictionary<string, AudioClip>? sounds;

    /// <summary>The controlled sounds by resource path.</summary>
    public Dictionary<string, SoundControl>? controls;

    /// <summary>The scene's player; null until it has started or after it was destroyed.</summary>
    public static SoundController? GetInstance() => _instance is { IsDestroyed: false } i ? i : null;

    /// <summary>Forgets the player of a finished test world.</summary>
    public static void ResetForTests() => _instance = null;

    /// <summary>Sound-effects switch; setting it sets the volume of every controlled non-music source to 1 (on) or 0 (off).</summary>
    public bool SoundOn
    {
        get => soundOn;
        set
        {
            soundOn = value;
            ApplyVolume(music: false, value);
        }
    }

    /// <summary>Music switch; setting it sets the volume of every controlled music source to 1 or 0 without restarting it.</summary>
    public bool MusicOn
    {
        get => musicOn;
        set
        {
            musicOn = value;
            ApplyVolume(music: true, value);
        }
    }

    protected override void Start()
    {
        sounds = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        controls = new Dictionary<string, SoundControl>(StringComparer.Ordinal);
        musics = [];
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Plays <paramref name="name"/> controlled and looping (the lobby music).</summary>
    public void playLoop(string name, bool isMusic) => playSound(name, true, null, false, true, isMusic);

    /// <summary>Plays an effect once; <paramref name="controlled"/> keeps it on the path's own source.</summary>
    public void playSound(string name, bool controlled) => playSound(name, controlled, null, false, false, false);

    /// <summary>
    /// Plays the clip at resource path <paramref name="name"/> at volume 1 when the switch for this
    /// call (music when <paramref name="isMusic"/>, else effects) is on, else 0. Controlled: on the
    /// path's one source, restarted from the beginning, and that source is returned; a given
    /// <paramref name="callback"/> runs once in the first frame the source is found stopped.
    /// Not controlled: once through the audio system; returns null. A missing or unreadable clip
    /// plays nothing and returns null. Before the player has started it plays nothing.
    /// </summary>
    public AudioSource? playSound(string name, bool controlled, Callback? callback, bool freeOnStop, bool loop, bool isMusic)
    {
        if (sounds == null || controls == null || string.IsNullOrEmpty(name)) return null;
        if (!sounds.TryGetValue(name, out var clip))
        {
            clip = LoadClip(name);
            if (clip == null) return null;
            sounds[name] = clip;
            if (isMusic) musics!.Add(name);
        }
        var volume = (isMusic ? musicOn : soundOn) ? 1f : 0f;
        if (!controlled)
        {
            AudioSystem.For(World).PlayOneShot(clip, volume);
            return null;
        }
        if (!controls.TryGetValue(name, out var control) || control.source is not { IsDestroyRequested: false })
        {
            var host = go is { IsDestroyed: false } ? go : GameObject;
            control = new SoundControl { isMusic = isMusic, source = host.AddComponent<AudioSource>() };
            control.source.Clip = clip;
            controls[name] = control;
        }
        control.freeOnStop = freeOnStop;
        control.callback = callback;
        if (callback != null) control.waitingForStop = true;
        var source = control.source!;
        source.Loop = loop;
        source.Volume = volume;
        source.Play();
        return source;
    }

    /// <summary>
    /// Stops the controlled sound of <paramref name="name"/> and cancels its end callback; with
    /// <paramref name="free"/> its source is destroyed and the entry dropped. Unknown paths: nothing.
    /// </summary>
    public void stopSound(string? name, bool free)
    {
        if (name == null || controls == null || !controls.TryGetValue(name, out var control)) return;
        control.waitingForStop = false;
        if (control.source is { IsDestroyRequested: false } s) s.Stop();
        if (free)
        {
            if (control.source != null) World.Destroy(control.source);
            controls.Remove(name);
        }
    }

    private readonly List<string> _keys = new();

    protected override void Update()
    {
        if (controls == null || controls.Count == 0) return;
        // Most frames nothing waits for its end (the music loops): no copy then, nothing allocated.
        var waiting = false;
        foreach (var entry in controls.Values)
            if (entry.waitingForStop) { waiting = true; break; }
        if (!waiting) return;
        // Callbacks may play or stop sounds, which changes the map: walk a copy of the keys, and
        // test each entry only when its turn comes, so a path an earlier callback restarted is
        // seen playing and its new callback waits for its real end.
        _keys.Clear();
        _keys.AddRange(controls.Keys);
        foreach (var name in _keys)
        {
            if (!controls.TryGetValue(name, out var c)) continue;
            if (!c.waitingForStop || c.source is { IsPlaying: true }) continue;
            c.waitingForStop = false;
            c.callback?.Invoke();
        }
    }

    /// <summary>Stops and destroys every controlled source and forgets the entries.</summary>
    public void dispose()
    {
        if (controls == null) return;
        foreach (var c in controls.Values)
        {
            if (c.source is not { IsDestroyRequested: false } s) continue;
            s.Stop();
            World.Destroy(s);
        }
        controls.Clear();
    }

    private void ApplyVolume(bool music, bool on)
    {
        if (controls == null) return;
        foreach (var c in controls.Values)
            if (c.isMusic == music && c.source is { IsDestroyRequested: false } s) s.Volume = on ? 1f : 0f;
    }

    private AudioClip? LoadClip(string name)
    {
        try
        {
            return World.Resources.Load<AudioClip>(name);
        }
        catch (InvalidDataException ex)
        {
            World.Log.Warning($"SoundController: sound '{name}' unreadable: {ex.Message}");
            return null;
        }
    }
}
