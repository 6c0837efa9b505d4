/*
 * Drives audio sources in a test world whose simulated backend measures playback by the frame
 * clock, so a sound ends after a counted number of steps and not in real time. The backend's event
 * list shows which starts and stops reached it.
 */
using Engine.Audio;
using Engine.Testing;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void A_source_plays_restarts_stops_and_ends_on_the_frame_clock()
    {
        using var tw = new TestWorld(frameStep: 0.1);
        var src = tw.Create("Main Camera").AddComponent<AudioSource>();
        var audio = (SimulatedAudioBackend)AudioSystem.For(tw.World).Backend;
        src.Play(); // no clip: nothing
        Assert.False(src.IsPlaying);

        src.Clip = AudioClip.Silent("Sounds/Bet", 0.25f);
        tw.Step();
        src.Play();
        Assert.True(src.IsPlaying);
        // Two steps make 0.2 s of the 0.25 s clip; the third makes 0.3 s and passes its end.
        tw.Step(2);
        Assert.True(src.IsPlaying);
        tw.Step();
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        src.Play(); // a restart stops the first sound
        tw.Step(10);
        Assert.True(src.IsPlaying);
        src.Volume = 0;
        src.Stop();
        Assert.False(src.IsPlaying);
        // Neither the Play without a clip, nor the natural end of the first sound, nor the volume
        // change leaves an event.
        Assert.Equal(["play", "play", "stop", "play", "stop"], audio.Events.Select(e => e.Kind));
    }

    [Fact]
    public void Destroying_or_disabling_a_source_stops_its_sound_and_listener_volume_is_global()
    {
        using var tw = new TestWorld();
        var go = tw.Create("go");
        var src = go.AddComponent<AudioSource>();
        src.Clip = AudioClip.Silent("music", 10);
        src.Loop = true;
        src.Play();
        src.Enabled = false;
        Assert.False(src.IsPlaying);

        src.Enabled = true;
        src.Play();
        tw.World.Destroy(go);
        tw.Step();
        Assert.False(src.IsPlaying);

        // A volume above the range is clamped, so 3 reads back as 1.
        AudioListener.SetVolume(tw.World, 3);
        Assert.Equal(1f, AudioListener.GetVolume(tw.World));
        AudioListener.SetVolume(tw.World, 0);
        Assert.Equal(0f, AudioSystem.For(tw.World).Backend.MasterVolume);
    }
}
