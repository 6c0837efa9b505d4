using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// The world's audio: its backend, the global listener volume, and the per-frame backend update (in
/// LateUpdate). Found with <see cref="For"/>; a world without one gets a <see cref="SimulatedAudioBackend"/>
/// on its frame clock, so headless code plays sounds that end on time without any setup.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    public AudioSystem(IAudioBackend backend) => Backend = backend ?? throw new ArgumentNullException(nameof(backend));

    public IAudioBackend Backend { get; }

    /// <summary>The global listener volume 0..1 over every source and one-shot (mute = 0). Out-of-range values are clamped.</summary>
    public float ListenerVolume
    {
        get => Backend.MasterVolume;
        set => Backend.MasterVolume = value;
    }

    /// <summary>The world's audio system, registering one over a <see cref="SimulatedAudioBackend"/> when there is none.</summary>
    public static AudioSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var systems = world.GetSystems(FramePhase.LateUpdate);
        for (int i = 0; i < systems.Count; i++) if (systems[i] is AudioSystem a) return a;
        return Install(world, new SimulatedAudioBackend(world.Clock));
    }

    /// <summary>Registers an audio system over <paramref name="backend"/> (the host does this before the scene loads).</summary>
    public static AudioSystem Install(World world, IAudioBackend backend)
    {
        var systems = world.GetSystems(FramePhase.LateUpdate);
        for (int i = 0; i < systems.Count; i++)
            if (systems[i] is AudioSystem) throw new InvalidOperationException("the world already has an audio system");
        var a = new AudioSystem(backend);
        world.AddSystem(FramePhase.LateUpdate, a);
        return a;
    }

    /// <summary>Plays <paramref name="clip"/> once, untracked (fire and forget). A null clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip != null) Backend.Play(clip, volume, loop: false);
    }

    public void Run(FramePhase phase, World world) => Backend.Update();
}

/// <summary>
/// Plays one clip at a time on its object: <see cref="Play"/> restarts from the beginning, <see cref="Stop"/>
/// ends it, <see cref="IsPlaying"/> is polled by game code to detect the end. One-shots overlap freely and do
/// not count as the source playing. Disabling or destroying the source stops its sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private IAudioVoice? _voice;
    private float _volume = 1f;

    /// <summary>The clip <see cref="Play"/> starts; changing it does not affect a sound already playing.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0..1 (clamped); applies at once to the playing sound.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
            if (_voice != null) _voice.Volume = _volume;
        }
    }

    /// <summary>Whether <see cref="Play"/> loops the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Start playing when the source first becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip ends (never while looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying => _voice?.IsPlaying == true;

    /// <summary>Starts <see cref="Clip"/> from the beginning, stopping what this source was playing. No clip: nothing plays.</summary>
    public void Play()
    {
        _voice?.Stop();
        _voice = null;
        if (Clip == null) return;
        _voice = AudioSystem.For(World).Backend.Play(Clip, _volume, Loop);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volumeScale"/> times this source's volume, alongside anything else.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        AudioSystem.For(World).PlayOneShot(clip, _volume * Math.Clamp(volumeScale, 0f, 1f));
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _voice == null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    protected internal override void CopyStateFrom(Component source)
    {
        var s = (AudioSource)source;
        Clip = s.Clip; _volume = s._volume; Loop = s.Loop; PlayOnAwake = s.PlayOnAwake;
    }
}

/// <summary>
/// Marks where the scene is heard from (on "Main Camera") and gives access to the global listener volume.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The global volume of <paramref name="world"/> (0 silences every sound, lobby and games alike).</summary>
    public static float GetVolume(World world) => AudioSystem.For(world).ListenerVolume;

    /// <summary>Sets the global volume of <paramref name="world"/>, clamped to 0..1.</summary>
    public static void SetVolume(World world, float volume) => AudioSystem.For(world).ListenerVolume = volume;
}
