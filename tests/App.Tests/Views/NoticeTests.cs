/*
 * Checks how long notices stay, where they stack and in which order they leave the top layer. One
 * test goes through ShowNoticeSignal and the other calls the controller directly; both then
 * advance the host's clock and compare the controller's items with the objects on screen. A
 * notice's key in items is also the number in its object name, which ties the two views together.
 * The time stored in an item is the moment it expires, not a duration.
 */
using App.LobbyCore.Signals;
using App.Tests.LobbyCore;
using App.Tests.LobbyCore.Framework;
using App.Tests.Scenarios;
using App.Views;
using Engine.UI;

namespace App.Tests.Views;

[Collection(LobbyStaticsCollection.Name)]
public class NoticeTests
{
    private const string Top = "Canvas/AppRoot/UI_LAYER_TOP/";

    private static NoticeController Notices(AppHost host) => host.Pointer.Resolve("Canvas").GetComponent<NoticeController>()!;

    /// <summary>
    /// Reads the names in child order, so the assertions check order as well as presence. Objects
    /// already marked for destruction are skipped, because they can still hang under the layer.
    /// </summary>
    private static List<string> OnScreen(AppHost host)
    {
        var top = host.Pointer.Resolve("Canvas/AppRoot/UI_LAYER_TOP").Transform;
        return Enumerable.Range(0, top.ChildCount).Select(i => top.GetChild(i).GameObject)
            .Where(g => g.Name.StartsWith("notice_") && !g.IsDestroyRequested).Select(g => g.Name).ToList();
    }

    private static float Y(AppHost host, string name) => host.Pointer.Resolve(Top + name).Transform.LocalPosition.Y;

    [Fact]
    public async Task A_lone_notice_lasts_five_seconds_and_a_newer_one_shortens_it_to_seven_tenths()
    {
        await using var host = ViewManagerTests.AtLobby();
        var t0 = host.Test.Time;
        host.Get<ShowNoticeSignal>().Dispatch("first");
        Assert.Equal("first", host.Pointer.Resolve(Top + "notice_0").GetComponentInChildren<Text>()!.Value);
        host.Run(1);
        host.Get<ShowNoticeSignal>().Dispatch("second");
        var n = Notices(host);
        // The second notice came after one second and leaves the first 0.7 s: t0 + 1 + 0.7 = t0 +
        // 1.7.
        Assert.Equal(t0 + 1.7, n.items[0].time, 2);
        Assert.Equal(host.Test.Time + 5.0, n.items[1].time, 6);
        // The clock is now near t0 + 1.6, just before the first expiry; the next 0.2 s carries it
        // past t0 + 1.7.
        host.Run(0.6);
        Assert.Equal(["notice_0", "notice_1"], OnScreen(host));
        host.Run(0.2);
        Assert.Equal(["notice_1"], OnScreen(host));
        host.Run(5);
        Assert.Empty(OnScreen(host));
        Assert.Contains(host.Test.Logs.Entries, e => e.Message == "ShowNoticeCommand.Execute()");
    }

    [Fact]
    public async Task Older_notices_age_by_three_tenths_stack_upward_and_expire_one_per_frame_newest_first()
    {
        await using var host = ViewManagerTests.AtLobby();
        var n = Notices(host);
        foreach (var text in new[] { "A", "B", "C" }) n.showNotice(text);
        // Copies the times, because showing D changes the items in place. No time passes between
        // the calls, so A stands at 0.7 - 0.3 = 0.4 s from now and B at 0.7 s.
        var before = (A: n.items[0].time, B: n.items[1].time);
        n.showNotice("D");
        var now = host.Test.Time;
        Assert.Equal(now + 0.7, n.items[2].time, 6);
        Assert.Equal(before.A - 0.3, n.items[0].time, 6);
        Assert.Equal(before.B - 0.3, n.items[1].time, 6);
        // The newest key comes first, which is also the order from the bottom of the stack upward.
        Assert.Equal([3, 2, 1, 0], n.indexes);

        // Keep all four on screen while their places are checked.
        foreach (var item in n.items.Values) item.time = now + 100;
        // Gives the notices time to reach their places: 55 units per newer notice, so notice_0
        // with three below it rests at 3 * 55 = 165.
        host.Run(0.6);
        Assert.Equal(0f, Y(host, "notice_3"));
        Assert.Equal(55f, Y(host, "notice_2"));
        Assert.Equal(110f, Y(host, "notice_1"));
        Assert.Equal(165f, Y(host, "notice_0"));

        // Tap the middle one: only it goes, and the older ones move down by 55.
        host.Tap(Top + "notice_1");
        host.Run(0.6);
        Assert.Equal(["notice_0", "notice_2", "notice_3"], OnScreen(host));
        Assert.Equal(110f, Y(host, "notice_0"));
        Assert.Equal(55f, Y(host, "notice_2"));

        // Two notices whose times have both passed leave on two successive frames, the newer first.
        n.items[0].time = n.items[3].time = host.Test.Time - 1;
        host.Step();
        Assert.Equal(["notice_0", "notice_2"], OnScreen(host));
        host.Step();
        Assert.Equal(["notice_2"], OnScreen(host));
        // The new notice gets key 4; the numbers freed by removed notices are not used again.
        n.showNotice("E");
        Assert.Equal(["notice_2", "notice_4"], OnScreen(host));
    }
}
