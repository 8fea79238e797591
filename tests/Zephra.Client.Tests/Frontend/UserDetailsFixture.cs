using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using TableState = Zephra.Client.Table.Table;

namespace Zephra.Client.Tests.Frontend;

/// <summary>Puts the run-wide user record and session statics back to their start values.</summary>
internal static class UserDetailsFixture
{
    public static void Reset()
    {
        UserDetails.AndroidIpAddress = "";
        UserDetails.AndroidId = "";
        UserDetails.VersionCode = 73;
        UserDetails.UserToken = "";
        UserDetails.userType = 2;
        UserDetails.displayName = "";
        UserDetails.displayPictureUrl = "";
        UserDetails.fbId = "";
        UserDetails.ballance = 100000;
        UserDetails.userHammer = 0;
        UserDetails.currentBoot = 500;
        UserDetails.userAuthData = "";
        UserDetails.tableLockCode = 11111111111;
        UserDetails.PackageName = "";
        UserDetails.FB_Defauls_Pic_Url = "";
        UserDetails.FB_Defauls_DisplayName = "";
        UserDetails.GUEST_Default_Pic_Url = "";
        TableState.CURRENT_TABLE_SELECTED = "";
        TableState.CURRENT_BOOT_SELECTED = "";
        TableState.dict = new();
    }
}
