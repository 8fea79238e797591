namespace Zephra.Client.Protocol;

/// <summary>
/// The signed-in user, one copy for the whole run; never reset during a run (a scene reload keeps
/// it). Read and written on the main loop only.
/// </summary>
public static class UserDetails
{
    // RunStatics puts these statics back between tests.
    static UserDetails() => Platform.RunStatics.Own(typeof(UserDetails));

    /// <summary>The device's public address from the address lookup; sent as "IpAddress" ("" until it answers).</summary>
    public static string AndroidIpAddress = "";

    /// <summary>The device identifier: the user name on the server for guests and Facebook users alike, and the guest's token.</summary>
    public static string AndroidId = "";

    /// <summary>Client version, sent as "VersionCode".</summary>
    public static int VersionCode = 73;

    /// <summary>Second identity value of many requests: the device id for a guest, the Facebook id for a Facebook user.</summary>
    public static string UserToken = "";

    /// <summary>A <c>GameConstant.USER_TYPE</c> number: 0 Facebook, 2 guest (1 is never used).</summary>
    public static int userType = 2;

    /// <summary>Name shown for the player.</summary>
    public static string displayName = "";

    /// <summary>Picture reference: a built-in avatar name beginning with "pic", or a picture address.</summary>
    public static string displayPictureUrl = "";

    /// <summary>Facebook user id.</summary>
    public static string fbId = "";

    /// <summary>Chip balance as last shown by the lobby or the own seat.</summary>
    public static long ballance = 100000;

    /// <summary>Hammers owned.</summary>
    public static int userHammer = 0;

    /// <summary>Boot amount of the chosen table.</summary>
    public static long currentBoot = 500;

    /// <summary>The last authentication data built; reused when reconnecting with the stored identity.</summary>
    public static string userAuthData = "";

    /// <summary>One decimal digit per boot button, 1 = locked.</summary>
    public static long tableLockCode = 11111111111;

    /// <summary>Package id of the app.</summary>
    public static string PackageName = "";

    /// <summary>The Facebook profile picture address.</summary>
    public static string FB_Defauls_Pic_Url = "";

    /// <summary>The Facebook profile name.</summary>
    public static string FB_Defauls_DisplayName = "";

    /// <summary>Default guest picture ("pic0" after a guest sign-in).</summary>
    public static string GUEST_Default_Pic_Url = "";
}
