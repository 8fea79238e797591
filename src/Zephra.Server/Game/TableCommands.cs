using Zephra.Server.Economy;

namespace Zephra.Server.Game;

/// <summary>How a player shows at the table: display name, picture reference, sign-in kind number.</summary>
public sealed record PlayerProfile(string DisplayName, string PictureRef, int UserType)
{
    /// <summary>The profile of someone the server knows nothing about: the user name, "pic0", guest.</summary>
    public static PlayerProfile Anonymous(string userName) => new(userName, "pic0", 2);
}

/// <summary>Something that happens to a table: its input. The acting user is always the session's user.</summary>
public abstract record TableCommand;

/// <summary>A user joined the room; the adapter looked up the wallet, the profile and the table-bonus count.</summary>
public sealed record PlayerJoined(string User, PlayerProfile Profile, PlayerWallet Wallet, int GameCount) : TableCommand;

public sealed record PlayerLeft(string User) : TableCommand;

/// <summary>A room chat text ("3#..." for seen and side-show answers, "29#", "30#", "36#", "I AM ALIVE").</summary>
public sealed record ChatReceived(string User, string Text) : TableCommand;

/// <summary>A move of the turn-based room ("3#" betting actions).</summary>
public sealed record MoveReceived(string User, string Text) : TableCommand;

/// <summary>A room procedure call; its answer comes back as a <see cref="ProcedureAnswer"/> event.</summary>
public sealed record ProcedureCalled(string User, string Procedure, IReadOnlyList<object> Arguments) : TableCommand;

/// <summary>A timer the table asked for has fired; stale tokens are ignored.</summary>
public sealed record TimerFired(TableTimer Timer, long Token) : TableCommand;

/// <summary>The store's answer to a <see cref="StakeRequest"/>; <see cref="StoreFailed"/> when the store could not answer (the wallet was not looked at).</summary>
public sealed record StakeAnswered(long Ticket, bool Accepted, long BalanceAfter) : TableCommand
{
    public bool StoreFailed { get; init; }
}

/// <summary>The store's answer to a <see cref="SettleRequest"/>: paid, or failed (the table holds the hand and tries again).</summary>
public sealed record SettleAnswered(long Ticket, bool Paid) : TableCommand;

/// <summary>The store's answer to a <see cref="TransferRequest"/>: the wallet after it, or null when refused.</summary>
public sealed record TransferAnswered(long Ticket, PlayerWallet? Wallet) : TableCommand;

/// <summary>The answer to a <see cref="TableBonusRequest"/>; null when the claim failed.</summary>
public sealed record TableBonusAnswered(long Ticket, TableBonusResult? Result) : TableCommand;

/// <summary>The wallet changed outside the table (a house top-up of a bot between games).</summary>
public sealed record WalletRefreshed(string User, PlayerWallet Wallet) : TableCommand;

/// <summary>The table's timers: each has at most one live token at a time.</summary>
public enum TableTimer
{
    Phase,
    Turn,
    SideShow,
}
