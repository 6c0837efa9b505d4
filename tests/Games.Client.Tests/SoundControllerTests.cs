/*
 * Checks how SoundController finds clips in a bundle, plays them through audio sources on its own
 * object and reports when one ends. Player builds a world whose camera carries the listener and
 * the controller, loads a bundle with the given clips and steps once so the controller has
 * started. The tests then call the controller and move simulated time on with Step or Advance, so
 * an end is noticed at a 0.1 s frame, not in real time.
 */
using Engine.Audio;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Testing;

namespace Games.Client.Tests;

public class SoundControllerTests
{
    /// <summary>
    /// The sample count is the rate times the length, cut to a whole number: 0.5 s at 8000 gives
    /// 4000 samples, silent because the array stays zeroed.
    /// </summary>
    private static byte[] Wav(double seconds) => AudioClip.EncodeWav(1, 8000, new short[(int)(8000 * seconds)]);

    /// <summary>
    /// Listener, bundle and fields must be in place before the step, because the controller starts
    /// in it. The spin.mp3.txt entry is added for each caller, so a lookup of spin.mp3 has a
    /// similarly named text entry beside it.
    /// </summary>
    private static (TestWorld World, SoundController Sounds) Player(bool soundOn, params (string Name, byte[] Bytes)[] clips)
    {
        var w = new TestWorld(frameStep: 0.1);
        var writer = new BundleWriter("game");
        foreach (var (name, bytes) in clips) writer.AddAudio(name, bytes);
        writer.AddText("spin.mp3.txt", "not a sound");
        var camera = w.Create("Main Camera");
        camera.AddComponent<AudioListener>();
        var sounds = camera.AddComponent<SoundController>();
        sounds.go = camera;
        sounds.slotBundle = ContentBundle.Load(writer.ToBytes());
        sounds.soundOn = soundOn;
        w.Step(); // start: the maps exist from here
        return (w, sounds);
    }

    [Fact]
    public void A_muted_controlled_sound_plays_at_volume_0_and_its_end_callback_fires_once()
    {
        var (w, sounds) = Player(false, ("win.mp3", Wav(0.5)));
        using var _ = w;
        var ends = new List<double>();
        var source = sounds.playSound("win.mp3", true, () => ends.Add(w.Time), false, false);
        Assert.NotNull(source);
        Assert.Equal(0f, source!.Volume);
        var start = w.Time;
        w.Advance(0.4);
        Assert.Empty(ends);
        w.Advance(0.3);
        Assert.Single(ends);
        // The clip lasts 0.5 s and its end is noticed on a frame, so one 0.1 s frame is allowed on
        // top, plus 0.01 for rounding.
        Assert.InRange(ends[0] - start, 0.5, 0.61);
        w.Advance(2);
        Assert.Single(ends);
    }

    [Fact]
    public void An_mp3_name_falls_back_to_the_wav_clip_and_is_cached_under_the_asked_name()
    {
        var (w, sounds) = Player(true, ("stopSpin.wav", Wav(0.2)));
        using var _ = w;
        Assert.NotNull(sounds.playSound("stopSpin.mp3", true, null, false, false));
        Assert.True(sounds.sounds!.ContainsKey("stopSpin.mp3"));
        Assert.Equal("stopSpin.wav", sounds.sounds["stopSpin.mp3"].Name);
        Assert.Null(sounds.playSound("missing.mp3", true, null, false, false));
        Assert.False(sounds.sounds.ContainsKey("missing.mp3"));
    }

    [Fact]
    public void An_undecodable_entry_counts_as_absent_with_a_warning()
    {
        // Both names exist, but the mp3 bytes do not decode; the lookup must warn and go on to
        // spin.wav as if the mp3 were missing.
        var (w, sounds) = Player(true, ("spin.mp3", [0x49, 0x44, 0x33, 3, 0, 0, 0, 0, 0, 0, 1, 2, 3]), ("spin.wav", Wav(0.3)));
        using var _ = w;
        w.ExpectLog(LogKind.Warning, "does not decode");
        var source = sounds.playSound("spin.mp3", true, null, false, false);
        Assert.Equal("spin.wav", source!.Clip!.Name);
    }

    [Fact]
    public void One_source_per_name_stop_disarms_the_callback_and_a_new_play_arms_it_again()
    {
        var (w, sounds) = Player(true, ("wins.mp3", Wav(0.3)), ("win.mp3", Wav(0.3)));
        using var _ = w;
        sounds.playLoop("wins.mp3");
        var first = sounds.controls!["wins.mp3"].source;
        sounds.playLoop("wins.mp3");
        Assert.Same(first, sounds.controls["wins.mp3"].source);
        Assert.Single(sounds.GameObject.GetComponents<AudioSource>());

        var fired = 0;
        sounds.playSound("win.mp3", true, () => fired++, false, false);
        w.Step();
        // Stopped one frame into a 0.3 s clip, so the second that follows shows the callback was
        // dropped, not just late.
        sounds.stopSound("win.mp3", false);
        w.Advance(1);
        Assert.Equal(0, fired);
        sounds.playSound("win.mp3", true, () => fired++, false, false);
        w.Advance(1);
        Assert.Equal(1, fired);

        // Stopping a name that was never played must pass without an exception.
        sounds.stopSound("unknown", true);
        sounds.stopSound("wins.mp3", true);
        w.Step();
        Assert.False(sounds.controls.ContainsKey("wins.mp3"));
        sounds.dispose();
        w.Step();
        Assert.Null(sounds.controls);
        Assert.Empty(sounds.GameObject.GetComponents<AudioSource>());
    }

    [Fact]
    public void TurnAllSounds_sets_the_listener_volume()
    {
        var (w, sounds) = Player(true);
        using var _ = w;
        sounds.turnAllSounds(false);
        Assert.Equal(0f, AudioListener.GetVolume(w.World));
        sounds.turnAllSounds(true);
        Assert.Equal(1f, AudioListener.GetVolume(w.World));
    }
}
