/*
 * Covers how LogOutputHandler captures log lines, queues them and uploads them in batches. Each
 * test builds its own UploadRig, switches capture on, writes to the world's log and moves the
 * frame clock by hand. It then looks at the handler's queue or decodes the uploads that the
 * scripted transport recorded. A line passes from the log to the queue, and from there into a
 * batch when a 3 s window ends or the world is paused.
 */
using System.Text.Json;
using App.LobbyCore.Logging;
using Engine.Diagnostics;

namespace App.Tests.LobbyCore.Logging;

/// <summary>
/// The handler keeps its instance and isOn in statics, so these tests share a collection with
/// others that touch them; xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection(LobbyStaticsCollection.Name)]
public class LogOutputHandlerTests
{
    /// <summary>
    /// Keeps document order, so a packet's position can be compared with the order in which the
    /// lines were logged.
    /// </summary>
    private static JsonElement[] Packets(JsonElement batch) => batch.EnumerateObject().Select(p => p.Value).ToArray();

    [Fact]
    public void Nothing_is_captured_until_switched_on_and_it_cannot_be_switched_off()
    {
        using var rig = new UploadRig();
        Assert.Same(rig.Handler, LogOutputHandler.instance);
        rig.Test.World.Log.Info("before");
        Assert.Empty(rig.Handler.logs);
        Assert.Equal(0, rig.Handler.index);

        rig.SwitchOn();
        rig.Test.World.Log.Info("after");
        // Assigning false has no effect once capture is on: the flag still reads true and the next
        // line is queued.
        LogOutputHandler.isOn = false;
        rig.Test.World.Log.Info("still on");

        Assert.True(LogOutputHandler.isOn);
        Assert.Equal(["after", "still on"], rig.Handler.logs.Select(l => l.logString));
        // Numbering starts with the first captured line; "before" used up no number.
        Assert.Equal([1, 2], rig.Handler.logs.Select(l => l.index));
    }

    [Fact]
    public void Lines_of_one_window_go_out_as_one_batch_numbered_from_one_each_time()
    {
        using var rig = new UploadRig();
        var headers = rig.SwitchOn();
        rig.Test.Step(); // first frame: nothing to send yet, next batch due 3 s later
        var log = rig.Test.World.Log;
        log.Info("one");
        log.Write(LogKind.Warning, "two", "at A.B()");
        log.Info("three");

        // Pins the edge of the window: nothing has left at 2.9 s, and the batch goes out at
        // exactly 3.0 s.
        rig.Test.StepTo(2.9);
        Assert.Empty(rig.Uploads);
        rig.Test.StepTo(3.0);
        var first = Assert.Single(rig.Uploads);
        Assert.Equal(new Uri(UploadRig.UploadUrl), first.Url);
        Assert.Contains(first.Headers, h => h.Key == "Cookie" && h.Value == "sid=abc");
        var batch = UploadRig.Decode(first);
        Assert.Equal(["packet_1", "packet_2", "packet_3"], UploadRig.Names(batch));
        Assert.Equal(["one", "two", "three"], Packets(batch).Select(p => p.GetProperty("data").GetProperty("logString").GetString()));
        // The kind of each line travels as error_text, where an Info line is called "Log".
        Assert.Equal(["Log", "Warning", "Log"], Packets(batch).Select(p => p.GetProperty("error").GetProperty("error_text").GetString()));
        Assert.Equal([1, 2, 3], Packets(batch).Select(p => p.GetProperty("cpid").GetInt32()));
        Assert.Empty(rig.Handler.logs);

        // The header map is the lobby client's own: a new cookie travels with the next batch.
        headers["Cookie"] = "sid=new";
        log.Info("four");
        log.Info("five");
        rig.Test.Advance(3.1);
        Assert.Equal(2, rig.Uploads.Count);
        Assert.Contains(rig.Uploads[1].Headers, h => h.Key == "Cookie" && h.Value == "sid=new");
        var second = UploadRig.Decode(rig.Uploads[1]);
        Assert.Equal(["packet_1", "packet_2"], UploadRig.Names(second));
        // Packet names start again in every batch, but cpid runs on for the life of the handler:
        // the first batch used 1 to 3, so packet_1 here carries 4.
        Assert.Equal([4, 5], Packets(second).Select(p => p.GetProperty("cpid").GetInt32()));

        // Quiet windows send nothing.
        rig.Test.Advance(7);
        Assert.Equal(2, rig.Uploads.Count);
    }

    [Fact]
    public void Pause_sends_at_once_even_while_a_batch_is_uploading_and_resume_sends_nothing()
    {
        // An answer delayed by 10 s keeps the first upload, sent at 3.0 s, unfinished when the
        // pause comes.
        using var rig = new UploadRig(answerDelay: 10);
        rig.SwitchOn();
        rig.Test.Step();
        rig.Test.World.Log.Info("a");
        rig.Test.StepTo(3.0);
        Assert.Single(rig.Uploads);
        Assert.Equal(LogOutputHandler.STATE_BUSY, rig.Handler.state);

        rig.Test.World.Log.Info("b \"quoted\" \\ and\nbroken");
        rig.Test.World.SetPaused(true);
        // The pause does not wait for STATE_BUSY to clear; a second request goes out beside the
        // first.
        Assert.Equal(2, rig.Uploads.Count);
        var paused = UploadRig.Decode(rig.Uploads[1]).GetProperty("packet_1").GetProperty("data").GetProperty("logString").GetString();
        Assert.Equal("b \"quoted\" \\ and\nbroken", paused);

        rig.Test.World.SetPaused(false);
        rig.Test.World.SetPaused(true); // nothing captured since: nothing to send
        Assert.Equal(2, rig.Uploads.Count);
    }

    [Fact]
    public void Lines_carry_the_game_ids_of_their_moment()
    {
        using var rig = new UploadRig();
        rig.SwitchOn();
        var log = rig.Test.World.Log;
        log.Info("lobby");
        // The ids are copied into a line when it is captured, so changing them later leaves queued
        // lines alone. An empty sessionID is recorded as "0", the same as before any game.
        rig.Handler.gameID = "17";
        rig.Handler.sessionID = "s-5";
        log.Info("in game");
        rig.Handler.gameID = "0";
        rig.Handler.sessionID = "";
        log.Info("back");

        Assert.Equal(["0", "17", "0"], rig.Handler.logs.Select(l => l.gameID));
        Assert.Equal(["0", "s-5", "0"], rig.Handler.logs.Select(l => l.sessionID));
        // Here the lines are already queued when the first frame runs, so they are sent at once
        // without waiting 3 s.
        rig.Test.Step();
        var batch = Packets(UploadRig.Decode(Assert.Single(rig.Uploads)));
        Assert.Equal([0, 17, 0], batch.Select(p => p.GetProperty("game_id").GetInt32()));
    }

    [Fact]
    public void A_full_queue_drops_the_oldest_lines_and_the_count_follows_the_batch()
    {
        using var rig = new UploadRig();
        rig.SwitchOn();
        var warned = rig.Test.ExpectLog(LogKind.Warning, "5 oldest line(s) dropped");
        for (int i = 1; i <= LogOutputHandler.MaxCapturedLines + 5; i++) rig.Test.World.Log.Info("line " + i);

        Assert.Equal(LogOutputHandler.MaxCapturedLines, rig.Handler.logs.Count);
        Assert.Equal(6, rig.Handler.logs[0].index);
        rig.Test.Step();

        var batch = Packets(UploadRig.Decode(Assert.Single(rig.Uploads)));
        Assert.Equal(LogOutputHandler.MaxCapturedLines, batch.Length);
        Assert.Equal("line 6", batch[0].GetProperty("data").GetProperty("logString").GetString());
        // The loss is reported once with a total, when the batch is sent, and not once per dropped
        // line. That warning goes through the same log, so it is captured in turn and becomes the
        // first line of the emptied queue.
        Assert.Equal(1, warned.Count);
        Assert.Contains("dropped", Assert.Single(rig.Handler.logs).logString); // opens the next batch
    }

    [Fact]
    public void A_line_logged_on_another_thread_is_captured_on_the_main_thread()
    {
        using var rig = new UploadRig();
        rig.SwitchOn();
        rig.Test.Step();
        // Join makes sure the line has been written before the queue is checked, so an empty queue
        // shows that capture waits for the main thread's next step.
        var other = new Thread(() => rig.Test.World.Log.Info("from the pool"));
        other.Start();
        other.Join();
        Assert.Empty(rig.Handler.logs);

        rig.Test.Step();
        // The line is still queued because the earlier empty frame started a 3 s window that has
        // not yet ended.
        Assert.Equal("from the pool", Assert.Single(rig.Handler.logs).logString);
    }

    /// <summary>
    /// The parameter name stays and its value goes, up to the next "&amp;"; the encoded %26 in
    /// "s3cr%26t" is part of the value and goes too. The name matches in any case, and the value
    /// attribute of a pass element is emptied as well. Without "=" after it, the word password is
    /// ordinary text and the line is unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://h/api/start?rnd=100009&login=a%40b.c&password=s3cr%26t&ck=9f", "http://h/api/start?rnd=100009&login=a%40b.c&password=&ck=9f")]
    [InlineData("GET /api/start?PASSWORD=x", "GET /api/start?PASSWORD=")]
    [InlineData("<xml><newuser><pass value=\"Qw12\"/></newuser></xml>", "<xml><newuser><pass value=\"\"/></newuser></xml>")]
    [InlineData("the password is not a parameter here", "the password is not a parameter here")]
    public void Captured_copies_leave_out_passwords(string line, string captured)
    {
        using var rig = new UploadRig();
        rig.SwitchOn();
        rig.Test.World.Log.Info(line);
        Assert.Equal(captured, Assert.Single(rig.Handler.logs).logString);
    }
}
