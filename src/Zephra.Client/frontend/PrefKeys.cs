namespace Zephra.Client.Frontend;

/// <summary>
/// The keys of the stored preferences, the client's only local persistent state. Switches hold
/// exactly "true" or "false"; every reader compares with "true", so any other value (an absent key
/// included) reads as off.
/// </summary>
public static class PrefKeys
{
    /// <summary>Sound effects on; seeded "true" at start-up.</summary>
    public const string IsSoundOn = "IsSoundOn";

    /// <summary>Vibration on; seeded "false" at start-up.</summary>
    public const string IsVibrationOn = "IsVibrationOn";

    /// <summary>The last session signed in through the social network; seeded "false" at start-up.</summary>
    public const string IsLoginFB = "IsLoginFB";

    /// <summary>The previous run ended with a duplicate-login refusal; never seeded, absent reads as "false".</summary>
    public const string IsThrow = "IsThrow";

    /// <summary>Other players' chat hidden; seeded "false" by the table's chat when it starts.</summary>
    public const string Mute = "Mute";

    /// <summary>The guest's chosen picture reference.</summary>
    public const string Guest_Icon = "Guest_Icon";

    /// <summary>The guest's chosen display name.</summary>
    public const string Guest_Name = "Guest_Name";

    /// <summary>The social user's chosen picture reference.</summary>
    public const string FB_Icon = "FB_Icon";

    /// <summary>The social user's chosen display name.</summary>
    public const string FB_Name = "FB_Name";

    /// <summary>Last avatar picked in the guest chooser; written, never read.</summary>
    public const string Profile_Icon = "Profile_Icon";

    /// <summary>Session id of the last successful connection (an integer); written, never read.</summary>
    public const string SessionId = "SessionId";

    /// <summary>Cards drawn in the four-colour deck (diamonds blue, clubs green); seeded "false" at start-up.</summary>
    public const string IsFourColourDeckOn = "IsFourColourDeckOn";

    /// <summary>Every text drawn larger; seeded "false" at start-up.</summary>
    public const string IsLargeTextOn = "IsLargeTextOn";

    /// <summary>The value of a switch that is on.</summary>
    public const string True = "true";

    /// <summary>The value of a switch that is off.</summary>
    public const string False = "false";

    /// <summary>The built-in avatar a guest shows until choosing another.</summary>
    public const string DefaultGuestPicture = "pic0";
}
