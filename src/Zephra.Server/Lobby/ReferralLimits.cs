using Zephra.Server.Limits;

namespace Zephra.Server.Lobby;

/// <summary>
/// How often referral codes may be entered: per device (the user name) and per address (all the
/// devices behind it), so that codes cannot be tried in bulk nor rewards collected by a crowd of
/// accounts from one place. Thread-safe.
/// </summary>
public sealed class ReferralLimits(KeyedRateLimiter perDevice, KeyedRateLimiter perAddress)
{
    /// <summary>The limits <paramref name="settings"/> set.</summary>
    public static ReferralLimits From(ServerSettings settings, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var refill = TimeSpan.FromSeconds(Math.Max(1, settings.ReferralClaimRefillSeconds));
        return new ReferralLimits(
            new KeyedRateLimiter(Math.Max(0, settings.ReferralClaimsPerDevice), refill, time),
            new KeyedRateLimiter(Math.Max(0, settings.ReferralClaimsPerAddress), refill, time));
    }

    /// <summary>Takes one entry for <paramref name="device"/> from <paramref name="address"/> (unknown: the device alone counts); false when either has none left.</summary>
    public bool Allow(string device, string? address) =>
        perDevice.TryTake(device) && (address is null || perAddress.TryTake(address));
}
