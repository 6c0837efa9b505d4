#pragma warning disable IDE1006
using Engine.Audio;
using Engine.Content;
using Engine.Scene;

namespace Games.Client;

/// <summary>One controlled sound: its source, the end callback and whether that callback is still due.</summary>
public sealed class SoundControl
{
    public AudioSource? source;
    public Action? callback;
    public bool freeOnStop;
    public bool waitingForStop;
}

/// <summary>
/// A game's sound player: plays the game bundle's sounds by file name (falling back from ".mp3" to
/// ".wav"), caches the clips, keeps one stoppable source per controlled name on <see cref="go"/> and
/// calls a controlled sound's end callback in the first frame it is found finished, also when muted.
/// </summary>
public class SoundController : Behaviour
{
    public GameObject? go;
    public ContentBundle? slotBundle;
    public bool soundOn = true;
    public bool musicOn = true;
    public Dictionary<string, AudioClip>? sounds;
    public Dictionary<string, SoundControl>? controls;
    public AudioListener? audioListener;

    private readonly List<string> _names = [];

    protected override void Start()
    {
        sounds = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        controls = new Dictionary<string, SoundControl>(StringComparer.Ordinal);
        audioListener = Find("Main Camera")?.GetComponent<AudioListener>();
    }

    public void playLoop(string name) => playSound(name, true, null, false, true);

    public void playSound(string name, bool controlled) => playSound(name, controlled, null, false, false);

    /// <summary>Plays <paramref name="name"/>; returns the source of a controlled sound, null for a one-shot or a missing clip.</summary>
    public virtual AudioSource? playSound(string name, bool controlled, Action? callback, bool freeOnStop, bool loop)
    {
        var clip = loadClip(name);
        if (clip is null) return null;
        var volume = soundOn ? 1f : 0f;
        if (!controlled)
        {
            AudioSystem.For(World).PlayOneShot(clip, volume);
            return null;
        }
        controls ??= new Dictionary<string, SoundControl>(StringComparer.Ordinal);
        if (!controls.TryGetValue(name, out var control) || control.source is null || control.source.IsDestroyRequested)
        {
            control = new SoundControl { source = (go ?? GameObject).AddComponent<AudioSource>() };
            controls[name] = control;
        }
        control.source!.Clip = clip;
        control.freeOnStop = freeOnStop;
        control.callback = callback;
        if (callback != null) control.waitingForStop = true;
        control.source.Loop = loop;
        control.source.Volume = volume;
        control.source.Play();
        return control.source;
    }

    /// <summary>
    /// The clip of <paramref name="name"/>: from the cache, else the bundle's audio asset of that name, else
    /// the name with ".mp3" replaced by ".wav". A miss is not cached. An entry that does not decode counts
    /// as absent (a warning is logged), so a damaged bundle never stops the game.
    /// </summary>
    public AudioClip? loadClip(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        sounds ??= new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        if (sounds.TryGetValue(name, out var cached)) return cached;
        var clip = Decode(name) ?? (name.Contains(".mp3", StringComparison.Ordinal) ? Decode(name.Replace(".mp3", ".wav", StringComparison.Ordinal)) : null);
        if (clip != null) sounds[name] = clip;
        return clip;
    }

    private AudioClip? Decode(string asset)
    {
        if (slotBundle is null || !slotBundle.IsLoaded) return null;
        try { return slotBundle.LoadAsset<AudioClip>(asset); }
        catch (InvalidDataException ex)
        {
            World.Log.Warning($"game sound \"{asset}\" of bundle \"{slotBundle.Name}\" does not decode and is skipped: {ex.Message}");
            return null;
        }
    }

    /// <summary>Stops a controlled sound (its end callback will not fire); with <paramref name="free"/> also removes its source.</summary>
    public virtual void stopSound(string? name, bool free)
    {
        if (name is null || controls is null || !controls.TryGetValue(name, out var control)) return;
        control.waitingForStop = false;
        if (control.source is { IsDestroyRequested: false } s) s.Stop();
        if (!free) return;
        if (control.source != null) Destroy(control.source);
        controls.Remove(name);
    }

    protected override void Update()
    {
        if (controls is null || controls.Count == 0) return;
        // a callback may start or stop sounds, so the names are copied first (into a kept list: no garbage per frame)
        _names.Clear();
        _names.AddRange(controls.Keys);
        foreach (var key in _names)
        {
            if (!controls.TryGetValue(key, out var c) || !c.waitingForStop) continue;
            if (c.source is { IsDestroyRequested: false, IsPlaying: true }) continue;
            c.waitingForStop = false;
            c.callback?.Invoke();
        }
    }

    /// <summary>Sets the global listener volume: mutes (or restores) every sound of the application.</summary>
    public void turnAllSounds(bool on) => AudioListener.SetVolume(World, on ? 1f : 0f);

    /// <summary>Stops and removes every controlled source and forgets them.</summary>
    public virtual void dispose()
    {
        if (controls != null)
        {
            foreach (var c in controls.Values)
            {
                if (c.source is null || c.source.IsDestroyRequested) continue;
                if (c.source.IsPlaying) c.source.Stop();
                Destroy(c.source);
            }
        }
        controls = null;
    }
}
