namespace Zephra.Client.Frontend;

/// <summary>The generated name of a guest, made from the device identifier.</summary>
public static class GuestIdentity
{
    /// <summary>Characters of the device id skipped before the part that ends the guest's name.</summary>
    public const int NameStart = 10;

    /// <summary>
    /// "Guest" followed by the device id from its eleventh character to its end: a 16-character id
    /// gives "Guest" and its last six characters, an id of exactly ten gives "Guest". A shorter id
    /// (never made by this client, whose ids have 16 digits) is appended whole, so the name still
    /// tells two such guests apart.
    /// </summary>
    public static string NameFor(string deviceId)
    {
        ArgumentNullException.ThrowIfNull(deviceId);
        return deviceId.Length >= NameStart ? "Guest" + deviceId[NameStart..] : "Guest" + deviceId;
    }
}
