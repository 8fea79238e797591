using Zephra.Client.Platform;
using Zephra.Client.Protocol;

namespace Zephra.Client.Frontend;

/// <summary>
/// Reading, flipping and seeding the on/off preferences. A switch is on only when its stored value
/// is exactly "true"; a value that is neither "true" nor "false" (an absent key included) reads as
/// off and cannot be flipped. Main thread.
/// </summary>
public static class PreferenceSwitches
{
    /// <summary>The display switches, seeded "false" (the classic deck, normal text) when absent.</summary>
    private static readonly string[] DisplaySwitches = [PrefKeys.IsFourColourDeckOn, PrefKeys.IsLargeTextOn];

    /// <summary>Whether the switch is on: the stored value is exactly "true".</summary>
    public static bool IsOn(IPreferences prefs, string key) => prefs.GetString(key) == PrefKeys.True;

    /// <summary>True for "true", false for "false", null for anything else (readers that leave their display unchanged then).</summary>
    public static bool? Read(IPreferences prefs, string key) => prefs.GetString(key) switch
    {
        PrefKeys.True => true,
        PrefKeys.False => false,
        _ => null,
    };

    /// <summary>Stores a switch as "true" or "false".</summary>
    public static void Set(IPreferences prefs, string key, bool on)
    {
        prefs.SetString(key, on ? PrefKeys.True : PrefKeys.False);
        prefs.Save();
    }

    /// <summary>
    /// Flips a switch stored as exactly "true" or "false" and returns its new state; any other
    /// value is left alone and null is returned.
    /// </summary>
    public static bool? Flip(IPreferences prefs, string key)
    {
        bool? current = Read(prefs, key);
        if (current is not bool on)
        {
            return null;
        }
        Set(prefs, key, !on);
        return !on;
    }

    /// <summary>
    /// The start-up seeding: sound on, vibration off, the classic deck, normal text and "not signed
    /// in through the social network" for keys that are absent; stored values stay. Returns whether the last session signed in
    /// through the social network (the stored "IsLoginFB" is exactly "true").
    /// </summary>
    public static bool SeedAtStartUp(IPreferences prefs)
    {
        bool changed = false;
        if (!prefs.HasKey(PrefKeys.IsSoundOn))
        {
            prefs.SetString(PrefKeys.IsSoundOn, PrefKeys.True);
            changed = true;
        }
        if (!prefs.HasKey(PrefKeys.IsVibrationOn))
        {
            prefs.SetString(PrefKeys.IsVibrationOn, PrefKeys.False);
            changed = true;
        }
        bool socialLogin;
        if (!prefs.HasKey(PrefKeys.IsLoginFB))
        {
            prefs.SetString(PrefKeys.IsLoginFB, PrefKeys.False);
            changed = true;
            socialLogin = false;
        }
        else
        {
            socialLogin = IsOn(prefs, PrefKeys.IsLoginFB);
        }
        foreach (var off in DisplaySwitches)
        {
            if (!prefs.HasKey(off))
            {
                prefs.SetString(off, PrefKeys.False);
                changed = true;
            }
        }
        if (changed)
        {
            prefs.Save();
        }
        return socialLogin;
    }

    /// <summary>
    /// On the way out of the app: while the social service still holds a signed-in session, the
    /// next start goes straight into the social sign-in ("IsLoginFB" = "true"). A user who signed
    /// out has no session, so nothing is stored for them.
    /// </summary>
    public static void RememberSocialSession(Services services)
    {
        if (services.SocialSignIn is not { IsLoggedIn: true })
        {
            return;
        }
        ServerSession.isFbLogin = true;
        Set(services.Preferences, PrefKeys.IsLoginFB, true);
    }

    /// <summary>
    /// The chat's mute state at its set-up: muted when "Mute" is stored and is not exactly
    /// "false"; an absent key is seeded "false" (unmuted).
    /// </summary>
    public static bool InitialChatMute(IPreferences prefs)
    {
        if (prefs.HasKey(PrefKeys.Mute))
        {
            return prefs.GetString(PrefKeys.Mute) != PrefKeys.False;
        }
        prefs.SetString(PrefKeys.Mute, PrefKeys.False);
        prefs.Save();
        return false;
    }
}
