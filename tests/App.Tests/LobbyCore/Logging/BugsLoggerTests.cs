/*
 * Tests the queue that sends error reports, using a rig that provides the reporter, a fake
 * transport and a test world. LogBug only queues a report; uploads start as frames are stepped,
 * one at a time, and only once both an address and an HTTP facility are there. The tests follow
 * the reporter's state and queue, and decode the recorded uploads to see which report went out.
 */
using App.LobbyCore.Logging;
using Engine.Diagnostics;
using Engine.Testing.Fakes;

namespace App.Tests.LobbyCore.Logging;

[Collection(LobbyStaticsCollection.Name)]
public class BugsLoggerTests
{
    [Fact]
    public void Reports_go_one_at_a_time_to_the_endpoint_with_the_reporters_headers()
    {
        // The half-second delay keeps the first upload under way, so the second report can be seen
        // waiting.
        using var rig = new UploadRig(answerDelay: 0.5);
        rig.Bugs.serverURL = UploadRig.ApiUrl;
        rig.Bugs.responseHeaders = new Dictionary<string, string> { ["Cookie"] = "sid=42" };
        Assert.Equal(BugsLogger.STATE_READY, rig.Bugs.state);

        rig.Bugs.LogBug(BugsLogger.ERROR_GS, 3, "sess", 7, 4, "ERROR_TIMEOUT", "{}");
        rig.Bugs.LogBug(BugsLogger.ERROR_NETWORK, 3, "sess", 8, 1, "ERROR_UNKNOWN", "{}");
        rig.Test.Step();

        var first = Assert.Single(rig.Uploads);
        Assert.Equal("POST", first.Method);
        // The reporter is given the API address but posts to the upload address, so it derives one
        // from the other.
        Assert.Equal(new Uri(UploadRig.UploadUrl), first.Url);
        Assert.Equal("application/x-www-form-urlencoded", first.ContentType);
        Assert.Contains(first.Headers, h => h.Key == "Cookie" && h.Value == "sid=42");
        Assert.Equal("gs", UploadRig.Decode(first).GetProperty("packet_1").GetProperty("type").GetString());
        Assert.Equal(BugsLogger.STATE_BUSY, rig.Bugs.state);

        // The second waits for the first to end, and goes out on the frame after that.
        rig.Test.RunUntil(() => rig.Bugs.state == BugsLogger.STATE_READY);
        // Being ready again does not send anything by itself; the next report leaves on the
        // following step.
        Assert.Single(rig.Uploads);
        rig.Test.Step();
        Assert.Equal(2, rig.Uploads.Count);
        Assert.Equal("network", UploadRig.Decode(rig.Uploads[1]).GetProperty("packet_1").GetProperty("type").GetString());
    }

    [Fact]
    public void A_failed_upload_loses_its_packet_and_the_next_one_still_goes()
    {
        using var rig = new UploadRig();
        rig.Bugs.serverURL = UploadRig.ApiUrl;
        // This transport answers the first upload with a 500 and the second with success. It is
        // set on the reporter directly, apart from the rig's own.
        var fresh = new FakeHttpTransport(rig.Test.World.MainThread, rig.Test.World.Clock)
            .Enqueue(FakeHttpAnswer.WithStatus(500, "Server Error"))
            .Enqueue(FakeHttpAnswer.Ok("<xml/>"));
        rig.Bugs.Http = new Engine.Net.HttpService(fresh, rig.Test.World.MainThread);

        rig.Bugs.LogBug("gs", 1, "a", 1, 1, "first", "{}");
        rig.Bugs.LogBug("gs", 1, "a", 2, 1, "second", "{}");
        rig.Test.RunUntil(() => fresh.RequestCount == 2 && rig.Bugs.state == BugsLogger.STATE_READY);

        Assert.Empty(rig.Bugs.logs);
        Assert.Equal(0, rig.Transport.RequestCount); // its own facility wins over the world's
        // The second request carries rid 2, so the report that failed with rid 1 was not sent
        // again.
        Assert.Equal(2, UploadRig.Decode(fresh.Requests[1]).GetProperty("packet_1").GetProperty("rid").GetInt32());
    }

    [Fact]
    public void Reports_wait_until_the_address_and_a_facility_are_there()
    {
        // The world starts without HTTP and no address is set, so both conditions are missing and
        // are supplied one by one.
        using var rig = new UploadRig(worldHttp: false);
        var warned = rig.Test.ExpectLog(LogKind.Warning, "no HTTP facility");
        rig.Bugs.LogBug("gs", 1, "a", 1, 1, "x", "{}");
        rig.Test.Step(3);
        rig.Bugs.serverURL = UploadRig.ApiUrl;
        rig.Test.Step(3);
        Assert.Empty(rig.Uploads);
        // Several frames have passed without a facility, but the warning is given once, not on
        // each frame.
        Assert.Equal(1, warned.Count);

        // The lobby transport on the same object lends its facility.
        rig.Camera.AddComponent<App.LobbyCore.Service.WWWService>().Http = rig.Http;
        rig.Test.Step();
        Assert.Single(rig.Uploads);
    }

    [Fact]
    public void A_full_queue_drops_the_oldest_report_and_says_how_many()
    {
        using var rig = new UploadRig();
        var warned = rig.Test.ExpectLog(LogKind.Warning, "dropped the oldest report");
        // No address is set, so nothing leaves the queue. Two reports above the limit push out
        // rids 1 and 2, with one warning for each.
        for (int rid = 1; rid <= BugsLogger.MaxQueuedReports + 2; rid++)
            rig.Bugs.LogBug("gs", 1, "a", rid, 1, "x", "{}");

        Assert.Equal(BugsLogger.MaxQueuedReports, rig.Bugs.logs.Count);
        Assert.Equal(2, rig.Bugs.DroppedReports);
        Assert.Equal(2, warned.Count);
        Assert.Contains(rig.Test.Logs.Entries, e => e.Message.Contains("2 dropped so far"));

        rig.Bugs.serverURL = UploadRig.ApiUrl;
        rig.Test.Step();
        // Rid 3 is now the oldest report left, so it must be the first to go.
        Assert.Equal(3, UploadRig.Decode(rig.Uploads[0]).GetProperty("packet_1").GetProperty("rid").GetInt32());
    }
}
