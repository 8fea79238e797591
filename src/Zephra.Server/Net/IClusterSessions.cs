namespace Zephra.Server.Net;

/// <summary>A session another gateway of the cluster handed over for recovery here, with where its user was.</summary>
internal sealed record HandedOverSession(string UserName, string? SocialId, TimeSpan Allowance, string Address, Whereabouts Where);

/// <summary>
/// The sessions of a cluster's other gateways, as this gateway's <see cref="SessionRegistry"/>
/// reaches them. Absent in the one-process server. Thread-safe.
/// </summary>
internal interface IClusterSessions
{
    /// <summary>A session opened here: recorded for recovery through any gateway; a session of the same user on another gateway is ended.</summary>
    Task OpenedAsync(Session session);

    /// <summary>A session of this gateway ended (not handed over).</summary>
    Task EndedAsync(Session session);

    /// <summary>
    /// The recovery of a session this gateway does not hold: the gateway that holds it hands it
    /// over (it lets the session go without leaving its rooms); null when the id is unknown, the
    /// token wrong, the allowance over or the holder out of reach.
    /// </summary>
    Task<HandedOverSession?> RecoverAsync(int sessionId, string token);
}
