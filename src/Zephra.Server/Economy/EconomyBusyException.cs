namespace Zephra.Server.Economy;

/// <summary>
/// The store's write queue is full: the request was not queued and nothing of it was stored.
/// Callers refuse the request (and log it) rather than wait; asking again later may succeed.
/// </summary>
public sealed class EconomyBusyException : InvalidOperationException
{
    public EconomyBusyException()
        : base("The economy store is busy: its write queue is full; nothing of this request was stored.")
    {
    }

    public EconomyBusyException(string message)
        : base(message)
    {
    }

    public EconomyBusyException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
