using Zephra.Client.Platform;
using Zephra.Client.Protocol;

namespace Zephra.Client.Frontend;

/// <summary>
/// The display name and picture a player chose, kept apart for the guest and the social identity of
/// the same device: a user type other than 0 uses "Guest_Icon"/"Guest_Name", 0 uses
/// "FB_Icon"/"FB_Name". Main thread.
/// </summary>
public static class ProfilePreferences
{
    /// <summary>The picture and name keys of a user type.</summary>
    public static (string IconKey, string NameKey) KeysFor(int userType) =>
        userType != 0 ? (PrefKeys.Guest_Icon, PrefKeys.Guest_Name) : (PrefKeys.FB_Icon, PrefKeys.FB_Name);

    /// <summary>
    /// Puts the stored choice of <paramref name="userType"/> into <see cref="UserDetails"/>. A guest
    /// gets the stored picture or "pic0", and the stored name only if there is one (else the
    /// generated guest name stays); a social user gets the stored picture and name or else the
    /// social profile's picture and name.
    /// </summary>
    public static void Restore(IPreferences prefs, int userType)
    {
        var (iconKey, nameKey) = KeysFor(userType);
        if (userType != 0)
        {
            UserDetails.displayPictureUrl = prefs.HasKey(iconKey) ? prefs.GetString(iconKey) : PrefKeys.DefaultGuestPicture;
            if (prefs.HasKey(nameKey))
            {
                UserDetails.displayName = prefs.GetString(nameKey);
            }
        }
        else
        {
            UserDetails.displayPictureUrl = prefs.HasKey(iconKey) ? prefs.GetString(iconKey) : UserDetails.FB_Defauls_Pic_Url;
            UserDetails.displayName = prefs.HasKey(nameKey) ? prefs.GetString(nameKey) : UserDetails.FB_Defauls_DisplayName;
        }
    }

    /// <summary>Stores the current name and picture of <see cref="UserDetails"/> under the keys of its user type.</summary>
    public static void Save(IPreferences prefs)
    {
        var (iconKey, nameKey) = KeysFor(UserDetails.userType);
        prefs.SetString(iconKey, UserDetails.displayPictureUrl);
        prefs.SetString(nameKey, UserDetails.displayName);
        prefs.Save();
    }
}
