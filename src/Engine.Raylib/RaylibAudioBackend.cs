using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays clips on raylib's audio device. A one-time sound is an alias of the clip's uploaded sound, so one
/// clip can overlap itself; a looping sound is a music stream over the clip's samples, which raylib loops
/// without a gap (the lobby's music loop joins sample-exactly).
/// </summary>
/// <remarks>Use <see cref="TryOpen"/>: when no playback device opens (a machine without sound, a CI display
/// server) it returns null and the host uses <see cref="SimulatedAudioBackend"/> instead. <see cref="Update"/>
/// must run every frame: it feeds the streams and frees finished sounds. Main thread only.</remarks>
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
        var v = loop ? Voice.Looping(source) : Voice.Once(source);
        v.Volume = volume;
        v.Start();
        _voices.Add(v);
        return v;
    }

    public void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Pump()) continue;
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

    private static ClipData Upload(AudioClip clip)
    {
        if (clip.BackendHandle is ClipData d) return d;
        var h = new ClipData(clip);
        clip.BackendHandle = h;
        return h;
    }

    /// <summary>The device's copies of one clip: an uploaded sound for one-time plays, WAV bytes in native memory for streams.</summary>
    private sealed unsafe class ClipData(AudioClip clip) : IDisposable
    {
        private Sound _sound;
        private byte* _wav;
        private int _wavLength;
        internal readonly List<Voice> Voices = new();

        public bool Playable => clip.Data.Length > 1 && RL.IsAudioDeviceReady();

        public Sound Sound
        {
            get
            {
                if (_sound.FrameCount == 0 && Playable)
                    fixed (short* p = clip.Data)
                    {
                        var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
                        _sound = RL.LoadSoundFromWave(wave);
                    }
                return _sound;
            }
        }

        // raylib decodes a stream from this buffer for as long as the stream lives, so it stays in native memory.
        public Music OpenStream()
        {
            if (!Playable) return default;
            if (_wav == null)
            {
                var bytes = AudioClip.EncodeWav(clip.Channels, clip.Frequency, clip.Data);
                _wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
                bytes.CopyTo(new Span<byte>(_wav, bytes.Length));
                _wavLength = bytes.Length;
            }
            fixed (byte* ext = ".wav\0"u8) return RL.LoadMusicStreamFromMemory((sbyte*)ext, _wav, _wavLength);
        }

        public void Dispose()
        {
            // Aliases and streams read this clip's memory: they go first.
            foreach (var v in Voices.ToArray()) v.Release();
            if (_sound.FrameCount > 0 && RL.IsAudioDeviceReady()) RL.UnloadSound(_sound);
            _sound = default;
            if (_wav != null) NativeMemory.Free(_wav);
            _wav = null;
        }
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly ClipData _clip;
        private readonly bool _loop;
        private Sound _alias;
        private Music _music;
        private float _volume;
        private bool _stopped, _released;

        private Voice(ClipData clip, bool loop) { _clip = clip; _loop = loop; clip.Voices.Add(this); }

        public static Voice Once(ClipData clip)
        {
            var v = new Voice(clip, false);
            var source = clip.Sound;
            if (source.FrameCount > 0) v._alias = RL.LoadSoundAlias(source);
            return v;
        }

        public static Voice Looping(ClipData clip)
        {
            var v = new Voice(clip, true);
            v._music = clip.OpenStream();
            if (v._music.FrameCount > 0) v._music.Looping = true;
            return v;
        }

        private bool HasAlias => _alias.FrameCount > 0;
        private bool HasMusic => _music.FrameCount > 0;

        public bool IsPlaying => !_stopped && !_released && (HasMusic ? (bool)RL.IsMusicStreamPlaying(_music) : HasAlias && RL.IsSoundPlaying(_alias));

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
                if (HasMusic) RL.SetMusicVolume(_music, _volume);
                else if (HasAlias) RL.SetSoundVolume(_alias, _volume);
            }
        }

        public void Start()
        {
            if (HasMusic) RL.PlayMusicStream(_music);
            else if (HasAlias) RL.PlaySound(_alias);
        }

        /// <summary>Feeds a stream; false once the voice has ended and can be freed.</summary>
        public bool Pump()
        {
            if (_stopped || _released) return false;
            if (HasMusic) { RL.UpdateMusicStream(_music); return true; }
            return HasAlias && RL.IsSoundPlaying(_alias);
        }

        public void Stop()
        {
            if (_stopped) return;
            _stopped = true;
            if (_released) return;
            if (HasMusic) RL.StopMusicStream(_music);
            else if (HasAlias) RL.StopSound(_alias);
        }

        public void Release()
        {
            if (_released) return;
            _released = true;
            if (RL.IsAudioDeviceReady())
            {
                if (HasMusic) { RL.StopMusicStream(_music); RL.UnloadMusicStream(_music); }
                if (HasAlias) { RL.StopSound(_alias); RL.UnloadSoundAlias(_alias); }
            }
            _music = default;
            _alias = default;
            _clip.Voices.Remove(this);
        }
    }
}
