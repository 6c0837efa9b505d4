/*
 * Steps a frame clock by hand and checks when the simulated backend's voices end and which events
 * it records.
 */
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Audio;

public class SimulatedAudioBackendTests
{
    [Fact]
    public void A_voice_plays_for_exactly_its_clip_length_and_loops_never_end()
    {
        var clock = new FrameClock();
        clock.BeginFrame(0);
        var audio = new SimulatedAudioBackend(clock);
        var once = audio.Play(AudioClip.Silent("click", 0.5f), 1, loop: false);
        var loop = audio.Play(AudioClip.Silent("music", 0.5f), 2, loop: true);
        Assert.Equal(1f, loop.Volume); // clamped

        var seen = new List<(double, bool, bool)>();
        for (int i = 0; i < 6; i++)
        {
            // 0.125 is exact in binary, so the summed times compare without rounding error. The
            // 0.5 s voice started at time 0 and is already over at 0.5: the end moment itself
            // counts as ended.
            clock.BeginFrame(0.125);
            seen.Add((clock.Time, once.IsPlaying, loop.IsPlaying));
        }
        Assert.Equal([(0.125, true, true), (0.25, true, true), (0.375, true, true), (0.5, false, true), (0.625, false, true), (0.75, false, true)], seen);

        loop.Stop();
        once.Stop(); // already ended: not recorded as a stop
        Assert.False(loop.IsPlaying);
        Assert.Equal(["play click", "play music", "stop music"], audio.Events.Select(e => $"{e.Kind} {e.Clip}"));
    }
}
