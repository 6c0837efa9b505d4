using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays clips on raylib's audio device. Each clip is uploaded once; every voice is a sound alias of
/// it so one clip can overlap itself. Loops restart from <see cref="Update"/>.
/// </summary>
/// <remarks>Use <see cref="TryOpen"/>: when no playback device opens (a machine without sound, a CI display
/// server) it returns null and the host uses <see cref="SimulatedAudioBackend"/> instead.</remarks>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly List<Voice> _voices = new();
    private float _master = 1f;

    private RaylibAudioBackend() { }

    public string Name => "raylib";

    /// <summary>Opens the default device; null when it is not usable.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudioBackend();
        RL.CloseAudioDevice();
        return null;
    }

    public float MasterVolume
    {
        get => _master;
        set { _master = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); RL.SetMasterVolume(_master); }
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var source = Upload(clip);
        var v = new Voice(this, source.IsValid ? RL.LoadSoundAlias(source.Sound) : default, loop) { Volume = volume };
        if (v.Valid) RL.PlaySound(v.Sound);
        _voices.Add(v);
        return v;
    }

    public void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Valid) { _voices.RemoveAt(i); continue; }
            if (RL.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop && !v.Stopped) { RL.PlaySound(v.Sound); continue; }
            v.Release();
            _voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices) v.Release();
        _voices.Clear();
        RL.CloseAudioDevice();
    }

    private static ClipSound Upload(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound s) return s;
        Sound sound = default;
        if (clip.Data.Length > 1)
        {
            unsafe
            {
                fixed (short* p = clip.Data)
                {
                    var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
                    sound = RL.LoadSoundFromWave(wave);
                }
            }
        }
        var h = new ClipSound(sound);
        clip.BackendHandle = h;
        return h;
    }

    private sealed class ClipSound(Sound sound) : IDisposable
    {
        public Sound Sound = sound;
        public bool IsValid => Sound.FrameCount > 0;
        public void Dispose()
        {
            if (IsValid && RL.IsAudioDeviceReady()) RL.UnloadSound(Sound);
            Sound = default;
        }
    }

    private sealed class Voice(RaylibAudioBackend owner, Sound sound, bool loop) : IAudioVoice
    {
        private float _volume;
        public Sound Sound = sound;
        public bool Loop { get; } = loop;
        public bool Stopped { get; private set; }
        public bool Valid => Sound.FrameCount > 0;

        public bool IsPlaying => Valid && !Stopped && (Loop || RL.IsSoundPlaying(Sound));

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
                if (Valid) RL.SetSoundVolume(Sound, _volume);
            }
        }

        public void Stop()
        {
            if (Stopped) return;
            Stopped = true;
            if (Valid) RL.StopSound(Sound);
        }

        public void Release()
        {
            if (Valid && RL.IsAudioDeviceReady()) RL.UnloadSoundAlias(Sound);
            Sound = default;
            _ = owner;
        }
    }
}
