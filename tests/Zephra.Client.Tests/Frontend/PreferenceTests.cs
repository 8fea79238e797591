/*
 * Pins down how stored preferences behave at their edges: switches and the chat mute held as the
 * exact strings "true" and "false", and the name and picture held apart for guest and social
 * users. The first class gives each test a new MemoryPreferences and calls the static
 * PreferenceSwitches on it. The second works through the static UserDetails, which Save reads and
 * Restore fills, so it resets those statics around each test.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;

namespace Zephra.Client.Tests.Frontend;

public class PreferenceTests
{
    [Fact]
    public void FreshInstallStartsWithSoundOnVibrationOffChatUnmutedAndManualSignIn()
    {
        var prefs = new MemoryPreferences();
        // The return value is the stored social flag, not a success sign; an empty store has that
        // flag seeded as "false", so the result is false.
        Assert.False(PreferenceSwitches.SeedAtStartUp(prefs));
        Assert.True(PreferenceSwitches.IsOn(prefs, PrefKeys.IsSoundOn));
        Assert.False(PreferenceSwitches.IsOn(prefs, PrefKeys.IsVibrationOn));
        Assert.Equal("false", prefs.GetString(PrefKeys.IsLoginFB));
        Assert.False(prefs.HasKey(PrefKeys.IsThrow));
        Assert.False(PreferenceSwitches.InitialChatMute(prefs));
        Assert.Equal("false", prefs.GetString(PrefKeys.Mute));
    }

    /// <summary>
    /// "TRUE" must read as false and stay stored as "TRUE": the comparison respects case, and
    /// seeding fills in missing keys without tidying what is already there.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("TRUE", false)]
    [InlineData("yes", false)]
    public void SeedingKeepsStoredValuesAndReadsTheSocialFlagExactly(string stored, bool expectedSocial)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PrefKeys.IsSoundOn, "false");
        prefs.SetString(PrefKeys.IsVibrationOn, "true");
        prefs.SetString(PrefKeys.IsLoginFB, stored);
        Assert.Equal(expectedSocial, PreferenceSwitches.SeedAtStartUp(prefs));
        Assert.Equal("false", prefs.GetString(PrefKeys.IsSoundOn));
        Assert.Equal("true", prefs.GetString(PrefKeys.IsVibrationOn));
        Assert.Equal(stored, prefs.GetString(PrefKeys.IsLoginFB));
    }

    /// <summary>
    /// The result of Flip is the new state, or null when it changed nothing. "on" therefore
    /// survives as "on", and flipping a missing key must not create it.
    /// </summary>
    [Theory]
    [InlineData("true", false, "false")]
    [InlineData("false", true, "true")]
    [InlineData("on", null, "on")]
    [InlineData(null, null, null)]
    public void FlippingTouchesOnlyExactSwitchValues(string? stored, bool? expected, string? after)
    {
        var prefs = new MemoryPreferences();
        if (stored is not null)
        {
            prefs.SetString(PrefKeys.IsSoundOn, stored);
        }
        Assert.Equal(expected, PreferenceSwitches.Flip(prefs, PrefKeys.IsSoundOn));
        Assert.Equal(after is not null, prefs.HasKey(PrefKeys.IsSoundOn));
        if (after is not null)
        {
            Assert.Equal(after, prefs.GetString(PrefKeys.IsSoundOn));
        }
    }

    [Fact]
    public void SoundRemovedWhileRunningReadsOffUntilTheNextStartSeedsIt()
    {
        var prefs = new MemoryPreferences();
        PreferenceSwitches.SeedAtStartUp(prefs);
        // A missing key and a fresh install differ: until seeding runs again the switch reads off
        // and cannot be flipped, although the seeded default is on.
        prefs.DeleteKey(PrefKeys.IsSoundOn);
        Assert.False(PreferenceSwitches.IsOn(prefs, PrefKeys.IsSoundOn));
        Assert.Null(PreferenceSwitches.Flip(prefs, PrefKeys.IsSoundOn));
        PreferenceSwitches.SeedAtStartUp(prefs);
        Assert.True(PreferenceSwitches.IsOn(prefs, PrefKeys.IsSoundOn));
    }

    /// <summary>
    /// The mute leans the other way from the social flag: an unknown text such as "maybe" counts as
    /// muted here, while "yes" counts as false there.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("maybe", true)]
    public void StoredChatMuteAppliesUnlessExactlyFalse(string stored, bool muted)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PrefKeys.Mute, stored);
        Assert.Equal(muted, PreferenceSwitches.InitialChatMute(prefs));
    }
}

public sealed class ProfilePreferenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the constructor and Dispose run around each
    /// one and no profile leaks into the next.
    /// </summary>
    public ProfilePreferenceTests() => RunStatics.ResetAll();

    public void Dispose() => RunStatics.ResetAll();

    [Fact]
    public void NeverSavedGuestGetsPic0AndKeepsTheGeneratedName()
    {
        UserDetails.displayName = "Guestabcdef";
        ProfilePreferences.Restore(new MemoryPreferences(), userType: 2);
        Assert.Equal("pic0", UserDetails.displayPictureUrl);
        Assert.Equal("Guestabcdef", UserDetails.displayName);
    }

    [Fact]
    public void NeverSavedSocialUserGetsTheSocialNameAndPicture()
    {
        UserDetails.FB_Defauls_DisplayName = "Asha Rao";
        UserDetails.FB_Defauls_Pic_Url = "http://127.0.0.1:8000/1001/picture?type=large";
        ProfilePreferences.Restore(new MemoryPreferences(), userType: 0);
        Assert.Equal("Asha Rao", UserDetails.displayName);
        Assert.Equal("http://127.0.0.1:8000/1001/picture?type=large", UserDetails.displayPictureUrl);
    }

    [Fact]
    public void GuestAndSocialChoicesNeverCross()
    {
        var prefs = new MemoryPreferences();
        UserDetails.userType = 2;
        UserDetails.displayName = "Lucky Guest";
        UserDetails.displayPictureUrl = "pic4";
        // Save takes the kind of user from UserDetails.userType, while Restore is told it by
        // argument, so userType has to be set before saving.
        ProfilePreferences.Save(prefs);

        UserDetails.userType = 0;
        UserDetails.FB_Defauls_DisplayName = "Asha Rao";
        UserDetails.FB_Defauls_Pic_Url = "http://x/1/picture?type=large";
        // Nothing has been saved for type 0 yet, so the social defaults must win over the guest's
        // name and pic4 that are still in UserDetails.
        ProfilePreferences.Restore(prefs, 0);
        Assert.Equal("Asha Rao", UserDetails.displayName);
        Assert.Equal("http://x/1/picture?type=large", UserDetails.displayPictureUrl);

        UserDetails.displayName = "Queen Asha";
        UserDetails.displayPictureUrl = "pic7";
        ProfilePreferences.Save(prefs);

        // Overwriting the name first shows that the guest's saved name really comes back from the
        // store.
        UserDetails.displayName = "Guestabcdef";
        ProfilePreferences.Restore(prefs, 2);
        Assert.Equal("Lucky Guest", UserDetails.displayName);
        Assert.Equal("pic4", UserDetails.displayPictureUrl);
        ProfilePreferences.Restore(prefs, 0);
        Assert.Equal("Queen Asha", UserDetails.displayName);
        Assert.Equal("pic7", UserDetails.displayPictureUrl);
    }
}
