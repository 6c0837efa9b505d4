namespace Sandbox.Storage;

/// <summary>One player account as stored; balances in hundredths.</summary>
public sealed record Account(
    long Id,
    string Login,
    string Nickname,
    string Currency,
    long RealCents,
    long FunCents,
    int Rating,
    int? Mode,
    int ErrorLog,
    bool IsGuest,
    long NextBonusAt);

/// <summary>A server message waiting for the account's next refresh.</summary>
public sealed record ServerMessage(string Type, string NoticeType, int Timeout, string Text);

/// <summary>A referral gift waiting to be claimed.</summary>
public sealed record Prize(long Id, int Amount);

/// <summary>A recent win shown in the last-winnings list.</summary>
public sealed record Winning(string User, long AmountCents, string Currency);

/// <summary>One stored packet of an uploaded error report or log batch.</summary>
public sealed record ErrorReport(long Id, long ReceivedAt, long? AccountId, string Packet, string? Type, string Body);

public enum PurchaseOutcome { Credited, Repeated, Conflict, UnknownVersion }

public enum ClaimOutcome { Claimed, AlreadyClaimed, NotFound }

public enum SaveOutcome { Saved, LoginTaken, NicknameTaken }
