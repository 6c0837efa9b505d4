using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Statics;
using Engine.IoC;
using Engine.Platform;

namespace App.Views;

/// <summary>
/// The invite dialog: six buttons ("btn0" to "btn5"), each opening one service's share page in the
/// browser with the fixed title, description and the player's referral link filled in.
/// </summary>
/// <remarks>
/// Every query value is escaped (the title and description hold spaces, Cyrillic letters and ":",
/// the link holds "?", "=" and ":"), and the pages of outside services are opened over https.
/// </remarks>
public class ShareModal : DialogView
{
    [Inject] public UrlOpener urlOpener { get; set; } = null!;

    public const string TITLE = "Dravik Делюкс: Слот Казино";
    public const string DESCRIPTION = "Присоединяйся";

    /// <summary>The gift per invited friend, in coins, shown in the message.</summary>
    public const int GIFT_AMOUNT = 5000;

    public const int TARGETS = 6;

    public override void OnReady()
    {
        for (int n = 0; n < TARGETS; n++)
        {
            var target = n;
            Wire("btn" + n, () => share(target));
        }
    }

    public override void SetLang()
    {
        SetText("txtCaption", LangStatics.getString("ShareView.captionText"));
        SetText("txtMessage", LangStatics.getString("ShareView.messageText").Replace("{0}", GIFT_AMOUNT.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    /// <summary>The player's referral link for <paramref name="userId"/>.</summary>
    public static string ReferralLink(LobbySettings settings, string userId) =>
        settings.ReferralBase.TrimEnd('/') + "/reflink.php?userid=" + (userId ?? "");

    /// <summary>The share page address of target <paramref name="target"/> (0 to 5).</summary>
    public static string ShareAddress(LobbySettings settings, int target, string userId)
    {
        if (target < 0 || target >= TARGETS) throw new ArgumentOutOfRangeException(nameof(target));
        var link = Uri.EscapeDataString(ReferralLink(settings, userId));
        var title = Uri.EscapeDataString(TITLE);
        var description = Uri.EscapeDataString(DESCRIPTION);
        var pathAndQuery = target switch
        {
            0 => "/share.php?noparse=true&title=" + title + "&description=" + description + "&url=" + link,
            1 => "/sharer.php?u=" + link,
            2 => "/share?text=" + title + "&url=" + link,
            3 => "/dk?st.cmd=addShare&st.s=1&st.comments=" + title + "&st._surl=" + link,
            4 => "/share?&title=" + title + "&description=" + description + "&url=" + link,
            _ => "/share?url=" + link,
        };
        return settings.ShareBases[target].TrimEnd('/') + pathAndQuery;
    }

    public void share(int target)
    {
        var address = ShareAddress(AppStatics.Settings, target, LobbyModel.GetInstance().prefsData.UserID);
        World.Log.Info("ShareModal.share(" + target + "): " + UrlPolicy.ForLog(address));
        urlOpener.Open(address, "share page");
    }
}

public class ShareModalMediator : PanelMediator<ShareModal>;
