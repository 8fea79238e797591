using Zephra.Server.Economy;

namespace Zephra.Server.Game;

/// <summary>What a running table offers to a helper attached to it from outside (the house bots). Loop only.</summary>
public interface ITableHost
{
    TeenPattiTable Table { get; }

    /// <summary>Applies a command as if it came from a connection (helpers are not trusted more than people).</summary>
    void Submit(TableCommand command);

    /// <summary>Runs <paramref name="action"/> on the room's loop after <paramref name="delay"/>; dropped once the table has closed.</summary>
    void Schedule(TimeSpan delay, Action action);

    /// <summary>
    /// Asks for a house player's wallet, created if new and topped up from the house to at least
    /// <paramref name="minimumChips"/>; <paramref name="then"/> gets it later on the room's loop, or null when the store refuses.
    /// </summary>
    void PrepareWallet(string houseUser, long minimumChips, Action<PlayerWallet?> then);
}

/// <summary>
/// A helper that plays seats of one table from outside the rules (the house bots). The table tells
/// it about every change; what it does goes back in through <see cref="ITableHost"/>. Loop only.
/// </summary>
public interface ITableAttachment
{
    /// <summary>True for a seat the helper plays: the table sends it no private texts and leaves it out of the table bonus.</summary>
    bool Controls(string user);

    /// <summary>The table has been built and the helper is in place.</summary>
    void Attached();

    /// <summary>The table changed (after each outermost command).</summary>
    void AfterChange();

    /// <summary>The table is closing.</summary>
    void Detach();
}

/// <summary>Attaches the helpers of each new table; the composition root chooses which. Thread-safe.</summary>
public interface ITableAttachments
{
    ITableAttachment Attach(ITableHost host);
}

/// <summary>No helpers: tables with people only.</summary>
public sealed class NoTableAttachments : ITableAttachments, ITableAttachment
{
    public static NoTableAttachments Instance { get; } = new();

    public ITableAttachment Attach(ITableHost host) => this;

    public bool Controls(string user) => false;

    public void Attached()
    {
    }

    public void AfterChange()
    {
    }

    public void Detach()
    {
    }
}
