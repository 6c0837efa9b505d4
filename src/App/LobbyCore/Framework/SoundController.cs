using Engine.Audio;
using Engine.Scene;

namespace App.LobbyCore.Framework;

/// <summary>A function without arguments or result: the end callback of a controlled sound.</summary>
public delegate void Callback();

/// <summary>One controlled sound: its source and its end callback.</summary>
public sealed class SoundControl
{
    public AudioSource? source;
    public Callback? callback;
    public bool freeOnStop;
    public bool waitingForStop;
    public bool isMusic;
}

/// <summary>
/// The lobby's sound player: clicks, the message sound and the music loop, loaded from the resources
/// by path. Two switches (effects and music) apply at once to the sources it controls. One per scene,
/// reached through <see cref="GetInstance"/> once it has started.
/// </summary>
public sealed class SoundController : Behaviour
{
    private static SoundController? instance;

    private bool soundOn;
    private bool musicOn;
    public List<string>? musics;
    public Dictionary<string, AudioClip>? sounds;
    public Dictionary<string, SoundControl>? controls;

    /// <summary>The object the controlled sources are added to; this component's own object when not set.</summary>
    public GameObject? go;

    /// <summary>The scene's player; null until it has started.</summary>
    public static SoundController? GetInstance() => instance is { IsDestroyed: false } i ? i : null;

    /// <summary>Forgets the instance of a finished test world.</summary>
    public static void ResetForTests() => instance = null;

    protected override void Start()
    {
        sounds = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        controls = new Dictionary<string, SoundControl>(StringComparer.Ordinal);
        musics = [];
        go ??= GameObject;
        instance = this;
    }

    /// <summary>Sound-effects switch; setting it re-levels every controlled non-music source.</summary>
    public bool SoundOn
    {
        get => soundOn;
        set
        {
            soundOn = value;
            ApplyVolume(isMusic: false, value);
        }
    }

    /// <summary>Music switch; setting it re-levels every controlled music source without restarting it.</summary>
    public bool MusicOn
    {
        get => musicOn;
        set
        {
            musicOn = value;
            ApplyVolume(isMusic: true, value);
        }
    }

    private void ApplyVolume(bool isMusic, bool on)
    {
        if (controls is null) return;
        foreach (var c in controls.Values)
            if (c.isMusic == isMusic && c.source is { IsDestroyed: false } s) s.Volume = on ? 1f : 0f;
    }

    public void playLoop(string name, bool isMusic) => playSound(name, true, null, false, true, isMusic);

    public void playSound(string name, bool controlled) => playSound(name, controlled, null, false, false, false);

    /// <summary>
    /// Plays the clip at resource path <paramref name="name"/>. Controlled sounds keep one source per
    /// path (playing again restarts it) and return it; others play once and return null. A path
    /// without a clip plays nothing.
    /// </summary>
    public AudioSource? playSound(string name, bool controlled, Callback? callback, bool freeOnStop, bool loop, bool isMusic)
    {
        if (sounds is null || controls is null) return null;
        if (!sounds.TryGetValue(name, out var clip))
        {
            clip = World.Resources.Load<AudioClip>(name);
            if (clip is null) return null;
            sounds[name] = clip;
            if (isMusic) musics!.Add(name);
        }
        var on = isMusic ? musicOn : soundOn;
        if (!controlled)
        {
            AudioSystem.For(World).PlayOneShot(clip, on ? 1f : 0f);
            return null;
        }
        if (!controls.TryGetValue(name, out var control) || control.source is not { IsDestroyed: false })
        {
            control = new SoundControl { isMusic = isMusic };
            control.source = (go ?? GameObject).AddComponent<AudioSource>();
            control.source.Clip = clip;
            controls[name] = control;
        }
        control.freeOnStop = freeOnStop;
        control.callback = callback;
        if (callback is not null) control.waitingForStop = true;
        var source = control.source!;
        source.Loop = loop;
        source.Volume = on ? 1f : 0f;
        source.Play();
        return source;
    }

    /// <summary>Stops a controlled sound; with <paramref name="free"/> its source is destroyed and the entry dropped.</summary>
    public void stopSound(string? name, bool free)
    {
        if (name is null || controls is null || !controls.TryGetValue(name, out var control)) return;
        control.waitingForStop = false;
        if (control.source is { IsDestroyed: false } s) s.Stop();
        if (free)
        {
            if (control.source is not null) World.Destroy(control.source);
            controls.Remove(name);
        }
    }

    protected override void Update()
    {
        if (controls is null || controls.Count == 0) return;
        // Callbacks may play or stop sounds: collect the finished ones first.
        List<SoundControl>? due = null;
        foreach (var c in controls.Values)
            if (c.waitingForStop && c.source is not { IsPlaying: true }) (due ??= []).Add(c);
        if (due is null) return;
        foreach (var c in due)
        {
            c.waitingForStop = false;
            c.callback?.Invoke();
        }
    }

    /// <summary>Stops and destroys every controlled source.</summary>
    public void dispose()
    {
        if (controls is null) return;
        foreach (var c in controls.Values)
            if (c.source is { IsDestroyed: false } s)
            {
                s.Stop();
                World.Destroy(s);
            }
        controls.Clear();
    }
}
