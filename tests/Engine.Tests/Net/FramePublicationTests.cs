/*
 * Checks at which point of a frame network results become visible to game code. The tests step a
 * TestWorld by hand at 0.1 seconds a frame, with TestServices installed into it and a fake
 * transport supplying the answers. One test records a request's state from inside a behaviour, the
 * other steps until a bundle download completes.
 */
using Engine.Net;
using Engine.Scene;
using Engine.Testing;
using Engine.Testing.Fakes;

namespace Engine.Tests.Net;

public sealed class FramePublicationTests : IDisposable
{
    private readonly TestWorld _t = new(frameStep: 0.1);
    private readonly TestServices _services;

    public FramePublicationTests() => _services = TestServices.Install(_t.World, _t.TempDirectory);

    public void Dispose() => _t.Dispose();

    private sealed class Watcher : Behaviour
    {
        public HttpRequest? Request;
        public List<(long Frame, string Phase, bool Done)> Seen { get; } = [];
        /// <summary>
        /// Samples IsDone in both phases of a frame; Request must be assigned before the first
        /// step, or this dereferences null.
        /// </summary>
        protected internal override void Update() => Seen.Add((World.Clock.FrameCount, "Update", Request!.IsDone));
        protected internal override void LateUpdate() => Seen.Add((World.Clock.FrameCount, "LateUpdate", Request!.IsDone));
    }

    [Fact]
    public void A_result_appears_between_Update_and_LateUpdate_of_one_frame()
    {
        // Half a second is about five steps, so the twelve below leave room to spare.
        _services.Transport.Enqueue(FakeHttpAnswer.Ok("ok").After(0.5));
        var watcher = _t.Create("Main Camera").AddComponent<Watcher>();
        watcher.Request = _services.Http.Get("http://game.test/gs");

        _t.Step(12);

        var first = watcher.Seen.First(s => s.Done);
        Assert.Equal("LateUpdate", first.Phase);
        // The same frame's Update still saw the request unfinished, which places the change
        // between the two phases.
        Assert.Contains((first.Frame, "Update", false), watcher.Seen);
        Assert.Equal("ok", watcher.Request.Text);
    }

    [Fact]
    public void Bundle_downloads_through_the_test_services_finish_on_frames()
    {
        var archive = new Engine.Content.BundleWriter("b").AddText("prefs", "{}").ToBytes();
        _services.Transport.When("http://cdn.test/b.bin", FakeHttpAnswer.Ok(archive));
        var h = _services.Bundles.Download("http://cdn.test/b.bin", 1);
        for (var i = 0; i < 500 && !h.IsDone; i++) { _t.Step(); if (!h.IsDone) Thread.Sleep(1); } // the cache works on the pool
        Assert.Equal("{}", h.Bundle!.GetText("prefs"));
    }
}
