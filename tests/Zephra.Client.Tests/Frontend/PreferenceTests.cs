using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;

namespace Zephra.Client.Tests.Frontend;

public class PreferenceTests
{
    [Fact]
    public void Fresh_install_starts_with_sound_on_vibration_off_chat_unmuted_and_manual_sign_in()
    {
        var prefs = new MemoryPreferences();
        Assert.False(PreferenceSwitches.SeedAtStartUp(prefs));
        Assert.True(PreferenceSwitches.IsOn(prefs, PrefKeys.IsSoundOn));
        Assert.False(PreferenceSwitches.IsOn(prefs, PrefKeys.IsVibrationOn));
        Assert.Equal("false", prefs.GetString(PrefKeys.IsLoginFB));
        Assert.False(prefs.HasKey(PrefKeys.IsThrow));
        Assert.False(PreferenceSwitches.InitialChatMute(prefs));
        Assert.Equal("false", prefs.GetString(PrefKeys.Mute));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("TRUE", false)]
    [InlineData("yes", false)]
    public void Seeding_keeps_stored_values_and_reads_the_social_flag_exactly(string stored, bool expectedSocial)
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

    [Theory]
    [InlineData("true", false, "false")]
    [InlineData("false", true, "true")]
    [InlineData("on", null, "on")]
    [InlineData(null, null, null)]
    public void Flipping_touches_only_exact_switch_values(string? stored, bool? expected, string? after)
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
    public void Sound_removed_while_running_reads_off_until_the_next_start_seeds_it()
    {
        var prefs = new MemoryPreferences();
        PreferenceSwitches.SeedAtStartUp(prefs);
        prefs.DeleteKey(PrefKeys.IsSoundOn);
        Assert.False(PreferenceSwitches.IsOn(prefs, PrefKeys.IsSoundOn));
        Assert.Null(PreferenceSwitches.Flip(prefs, PrefKeys.IsSoundOn));
        PreferenceSwitches.SeedAtStartUp(prefs);
        Assert.True(PreferenceSwitches.IsOn(prefs, PrefKeys.IsSoundOn));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("maybe", true)]
    public void Stored_chat_mute_applies_unless_exactly_false(string stored, bool muted)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PrefKeys.Mute, stored);
        Assert.Equal(muted, PreferenceSwitches.InitialChatMute(prefs));
    }
}

public sealed class ProfilePreferenceTests : IDisposable
{
    public ProfilePreferenceTests() => RunStatics.ResetAll();

    public void Dispose() => RunStatics.ResetAll();

    [Fact]
    public void Never_saved_guest_gets_pic0_and_keeps_the_generated_name()
    {
        UserDetails.displayName = "Guestabcdef";
        ProfilePreferences.Restore(new MemoryPreferences(), userType: 2);
        Assert.Equal("pic0", UserDetails.displayPictureUrl);
        Assert.Equal("Guestabcdef", UserDetails.displayName);
    }

    [Fact]
    public void Never_saved_social_user_gets_the_social_name_and_picture()
    {
        UserDetails.FB_Defauls_DisplayName = "Asha Rao";
        UserDetails.FB_Defauls_Pic_Url = "http://127.0.0.1:8000/1001/picture?type=large";
        ProfilePreferences.Restore(new MemoryPreferences(), userType: 0);
        Assert.Equal("Asha Rao", UserDetails.displayName);
        Assert.Equal("http://127.0.0.1:8000/1001/picture?type=large", UserDetails.displayPictureUrl);
    }

    [Fact]
    public void Guest_and_social_choices_never_cross()
    {
        var prefs = new MemoryPreferences();
        UserDetails.userType = 2;
        UserDetails.displayName = "Lucky Guest";
        UserDetails.displayPictureUrl = "pic4";
        ProfilePreferences.Save(prefs);

        UserDetails.userType = 0;
        UserDetails.FB_Defauls_DisplayName = "Asha Rao";
        UserDetails.FB_Defauls_Pic_Url = "http://x/1/picture?type=large";
        ProfilePreferences.Restore(prefs, 0);
        Assert.Equal("Asha Rao", UserDetails.displayName);
        Assert.Equal("http://x/1/picture?type=large", UserDetails.displayPictureUrl);

        UserDetails.displayName = "Queen Asha";
        UserDetails.displayPictureUrl = "pic7";
        ProfilePreferences.Save(prefs);

        UserDetails.displayName = "Guestabcdef";
        ProfilePreferences.Restore(prefs, 2);
        Assert.Equal("Lucky Guest", UserDetails.displayName);
        Assert.Equal("pic4", UserDetails.displayPictureUrl);
        ProfilePreferences.Restore(prefs, 0);
        Assert.Equal("Queen Asha", UserDetails.displayName);
        Assert.Equal("pic7", UserDetails.displayPictureUrl);
    }
}
