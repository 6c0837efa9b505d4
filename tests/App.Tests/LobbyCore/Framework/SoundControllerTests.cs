/*
 * Tests the sound controller against a simulated audio backend that runs on the test world's clock
 * and records play events. The constructor resets the static instance, installs the backend,
 * registers a silent half-second clip for each lobby sound and creates the controller; each test
 * then calls Started, which steps one frame and fetches the instance. Results are read from the
 * backend's events, from the returned sources and from the controller's own dictionaries. Time
 * moves only when a test steps or advances the world.
 */
using App.LobbyCore.Framework;
using App.LobbyCore.Statics;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Resources;
using Engine.Scene;
using Engine.Testing;

namespace App.Tests.LobbyCore.Framework;

[Collection(LobbyStaticsCollection.Name)]
public sealed class SoundControllerTests : IDisposable
{
    private readonly TestWorld _test = new();
    private readonly SimulatedAudioBackend _audio;
    private readonly GameObject _sourceHost;
    private readonly SoundController _player;

    public SoundControllerTests()
    {
        // The instance is static, so it is cleared before the test as well as in Dispose; one left
        // by another test would make the "no instance yet" check fail.
        SoundController.ResetForTests();
        // Sharing the world's clock lets Advance carry a clip to its end without real waiting.
        _audio = new SimulatedAudioBackend(_test.World.Clock);
        AudioSystem.Install(_test.World, _audio);
        // Each clip is named after its path, so the Clip field of a play event tells which path
        // was played. The 0.5 second length is what the callback tests below count on.
        foreach (var path in SoundsStatics.All) _test.World.Resources.Add(path, AudioClip.Silent(path, 0.5f));
        _sourceHost = _test.Create("Sounds");
        _player = _test.Create("Player").AddComponent<SoundController>();
        // Sources are created on this separate object, not on the controller's own, which lets
        // tests count them and check where they live.
        _player.go = _sourceHost;
    }

    public void Dispose()
    {
        _test.Dispose();
        SoundController.ResetForTests();
    }

    /// <summary>
    /// GetInstance returns null until a frame has run, so the step must come first.
    /// </summary>
    private SoundController Started()
    {
        _test.Step();
        return SoundController.GetInstance()!;
    }

    /// <summary>
    /// Filters the events afresh on each read, so a read after another play includes it.
    /// </summary>
    private AudioEvent[] Plays => _audio.Events.Where(e => e.Kind == "play").ToArray();

    [Fact]
    public void There_is_no_instance_before_the_first_frame_and_none_after_destruction()
    {
        Assert.Null(SoundController.GetInstance());
        // Before the first frame a call must return null and leave the backend untouched, not
        // throw.
        Assert.Null(_player.playSound(SoundsStatics.BUTTON_CLICK, true, null, false, false, false));
        Assert.Empty(_audio.Events);

        Assert.Same(_player, Started());

        _test.World.Destroy(_player.GameObject);
        _test.Step();
        Assert.Null(SoundController.GetInstance());
    }

    public static TheoryData<string> AllSounds => new(SoundsStatics.All);

    [Theory, MemberData(nameof(AllSounds))]
    public void Each_lobby_sound_plays_its_own_clip(string path)
    {
        var player = Started();
        player.SoundOn = true;

        player.playSound(path, false);
        var source = player.playSound(path, true, null, false, false, false);

        // Both forms of the call must reach the backend: two plays of the same clip, at full
        // volume and not looping.
        Assert.Equal([(path, 1f, false), (path, 1f, false)], Plays.Select(e => (e.Clip, e.Volume, e.Loop)));
        Assert.NotNull(source);
        Assert.Same(_sourceHost, source.GameObject);
        Assert.Equal(path, source.Clip!.Name);
    }

    [Fact]
    public void Switches_set_the_volume_of_their_own_sounds_at_once_without_restarting_them()
    {
        var player = Started();
        player.SoundOn = true;
        player.MusicOn = true;
        player.playLoop(SoundsStatics.MAIN_LOOP, true);
        var click = player.playSound(SoundsStatics.BUTTON_CLICK, true, null, false, false, false)!;
        // playLoop's result is not used here; the source is taken from the controller's entry for
        // the path.
        var loop = player.controls![SoundsStatics.MAIN_LOOP].source!;
        Assert.True(loop.Loop);
        Assert.Equal([SoundsStatics.MAIN_LOOP], player.musics);

        // Music off mutes the loop and leaves the click at 1; the sound switch further down does
        // the reverse.
        player.MusicOn = false;
        Assert.Equal((0f, 1f), (loop.Volume, click.Volume));
        player.MusicOn = true;
        Assert.Equal(1f, loop.Volume);
        Assert.True(loop.IsPlaying);
        // The two plays are the loop and the click. Turning music off and on changed only the
        // volume, so no third play was recorded.
        Assert.Equal(2, Plays.Length); // the loop was not started again

        player.SoundOn = false;
        Assert.Equal((1f, 0f), (loop.Volume, click.Volume));
        player.playSound(SoundsStatics.BUTTON_BET_CLICK, false);
        Assert.Equal(0f, Plays[^1].Volume); // played, silently
    }

    [Fact]
    public void Sounds_start_silent_until_their_switch_is_turned_on()
    {
        var player = Started();
        player.playLoop(SoundsStatics.MAIN_LOOP, true);
        var loop = player.controls![SoundsStatics.MAIN_LOOP].source!;
        // No switch has been touched yet, so the loop has a source but its volume is 0.
        Assert.Equal(0f, loop.Volume);

        player.MusicOn = true;
        Assert.Equal(1f, loop.Volume);
    }

    [Fact]
    public void One_path_has_one_source_that_stop_keeps_and_play_restarts()
    {
        var player = Started();
        var a = player.playSound(SoundsStatics.BUTTON_CLICK, true, null, false, false, false);
        var b = player.playSound(SoundsStatics.BUTTON_CLICK, true, null, false, false, false);
        Assert.Same(a, b);
        // Two plays of one path must reuse one source component, not pile up a new one for each
        // click.
        Assert.Single(_sourceHost.GetComponents<AudioSource>());

        player.playLoop(SoundsStatics.MAIN_LOOP, true);
        var loop = player.controls![SoundsStatics.MAIN_LOOP].source!;
        // With false the source stops but stays registered, which is why the next playLoop gets
        // the same object back.
        player.stopSound(SoundsStatics.MAIN_LOOP, false);
        Assert.False(loop.IsPlaying);
        player.playLoop(SoundsStatics.MAIN_LOOP, true);
        Assert.Same(loop, player.controls[SoundsStatics.MAIN_LOOP].source);
        Assert.True(loop.IsPlaying);

        // Stopping a path that never played, or a null path, must pass without an exception.
        player.stopSound("Sounds/NeverPlayed", false);
        player.stopSound(null, true);
        // With true the entry is dropped and the source destroyed; the step lets that destruction
        // take place before it is checked.
        player.stopSound(SoundsStatics.MAIN_LOOP, true);
        _test.Step();
        Assert.False(player.controls.ContainsKey(SoundsStatics.MAIN_LOOP));
        Assert.True(loop.IsDestroyed);
    }

    [Fact]
    public void A_missing_clip_plays_nothing_and_is_not_cached()
    {
        var player = Started();
        player.SoundOn = true;
        const string path = "Sounds/NotThere";

        Assert.Null(player.playSound(path, true, null, false, false, false));
        player.playSound(path, false);
        Assert.Empty(_audio.Events);
        // Neither dictionary may remember the failure, or the clip added below under the same path
        // would still not be found.
        Assert.False(player.sounds!.ContainsKey(path));
        Assert.False(player.controls!.ContainsKey(path));

        _test.World.Resources.Add(path, AudioClip.Silent(path, 0.1f));
        Assert.NotNull(player.playSound(path, true, null, false, false, false));
    }

    [Fact]
    public void Clips_are_cached_by_path()
    {
        var player = Started();
        player.playSound(SoundsStatics.MESSAGE, false);
        // The new clip has a different name, so a second lookup in the resources would show up as
        // "replacement" in the play events.
        _test.World.Resources.Add(SoundsStatics.MESSAGE, AudioClip.Silent("replacement", 0.1f));
        player.playSound(SoundsStatics.MESSAGE, false);
        Assert.Equal([SoundsStatics.MESSAGE, SoundsStatics.MESSAGE], Plays.Select(e => e.Clip));
    }

    [Fact]
    public void An_unreadable_clip_is_a_warning_and_plays_nothing()
    {
        // Five arbitrary bytes are no valid WAV file, so the file is found but its loader cannot
        // read it.
        File.WriteAllBytes(Path.Combine(_test.TempDirectory, "Broken.wav"), [1, 2, 3, 4, 5]);
        _test.World.Resources.AddRoot(_test.TempDirectory);
        _test.World.Resources.RegisterLoader(".wav", r => AudioClip.Load(File.ReadAllBytes(r.FilePath), r.Name));
        _test.ExpectLog(LogKind.Warning, "'Broken' unreadable");
        var player = Started();

        Assert.Null(player.playSound("Broken", true, null, false, false, false));
        Assert.Empty(_audio.Events);
    }

    [Fact]
    public void The_end_callback_runs_once_after_the_sound_ends_unless_it_was_stopped()
    {
        var player = Started();
        int ended = 0, cancelled = 0;
        player.playSound(SoundsStatics.BUTTON_CLICK, true, () => ended++, false, false, false);
        player.playSound(SoundsStatics.MESSAGE, true, () => cancelled++, false, false, false);
        // Stopped before its end, so its callback must not run, even after the clip's length has
        // passed.
        player.stopSound(SoundsStatics.MESSAGE, false);

        // The clip lasts 0.5 s: at 0.4 it still plays, at 0.6 it has ended. The further second
        // shows that the callback does not run again.
        _test.Advance(0.4);
        Assert.Equal(0, ended);
        _test.Advance(0.2);
        Assert.Equal(1, ended);
        _test.Advance(1);
        Assert.Equal((1, 0), (ended, cancelled));
    }

    [Fact]
    public void A_callback_that_restarts_another_path_leaves_that_paths_new_callback_for_its_real_end()
    {
        var player = Started();
        var calls = new List<string>();
        player.playSound(SoundsStatics.BUTTON_CLICK, true, () =>
        {
            calls.Add("click ended");
            // Restarting the message here gives its path a new callback while the old play's end
            // in this same frame may not have been handled yet. That end must trigger neither the
            // old callback nor the new one.
            player.playSound(SoundsStatics.MESSAGE, true, () => calls.Add("message ended again"), false, false, false);
        }, false, false, false);
        player.playSound(SoundsStatics.MESSAGE, true, () => calls.Add("message ended"), false, false, false);

        _test.Advance(0.6); // both ended in the same frame; the click's callback restarts the message first
        Assert.Equal(["click ended"], calls);
        // The message was restarted by 0.6 s at the latest and lasts 0.5 s: at 0.9 it is still
        // playing, at 1.2 it is over.
        _test.Advance(0.3);
        Assert.Equal(["click ended"], calls);
        _test.Advance(0.3);
        Assert.Equal(["click ended", "message ended again"], calls);
    }
}
