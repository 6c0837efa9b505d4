using Engine.Core;

namespace Engine.Audio;

/// <summary>One playing (or finished) sound on a backend.</summary>
public interface IAudioVoice
{
    /// <summary>True until the clip has played to its end (never ends while looping) or <see cref="Stop"/> ran.</summary>
    bool IsPlaying { get; }

    /// <summary>0..1 before the listener volume is applied; values outside are clamped.</summary>
    float Volume { get; set; }

    void Stop();
}

/// <summary>
/// Where sounds go: the desktop host's device, or <see cref="SimulatedAudioBackend"/> headless and when
/// no device opened. Called on the main thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for logs ("raylib", "null").</summary>
    string Name { get; }

    /// <summary>The global listener volume, 0..1, applied on top of every voice.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts <paramref name="clip"/> from its beginning. Never throws for a playable clip.</summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>Called once per frame by the audio system (restarts loops on backends that need it).</summary>
    void Update();
}

/// <summary>What a <see cref="SimulatedAudioBackend"/> recorded.</summary>
public readonly record struct AudioEvent(double Time, string Kind, string Clip, float Volume, bool Loop);

/// <summary>
/// A backend with no sound: a voice "plays" for exactly its clip's length on the frame clock, so code that
/// waits for a sound to end behaves as with a device. Records every play and stop for tests.
/// </summary>
public sealed class SimulatedAudioBackend(IFrameClock clock) : IAudioBackend
{
    private readonly List<AudioEvent> _events = new();
    private float _master = 1f;

    public string Name => "null";

    public IReadOnlyList<AudioEvent> Events => _events;

    public float MasterVolume
    {
        get => _master;
        set => _master = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new Voice(this, clip, clock.Time, loop) { Volume = volume };
        _events.Add(new AudioEvent(clock.Time, "play", clip.Name, v.Volume, loop));
        return v;
    }

    public void Update() { }

    public void Dispose() { }

    private sealed class Voice(SimulatedAudioBackend owner, AudioClip clip, double start, bool loop) : IAudioVoice
    {
        private bool _stopped;
        private float _volume;

        public bool IsPlaying => !_stopped && (loop || owner.Now < start + clip.Length);

        public float Volume
        {
            get => _volume;
            set => _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
        }

        public void Stop()
        {
            if (!IsPlaying) { _stopped = true; return; }
            _stopped = true;
            owner._events.Add(new AudioEvent(owner.Now, "stop", clip.Name, _volume, loop));
        }
    }

    private double Now => clock.Time;
}
