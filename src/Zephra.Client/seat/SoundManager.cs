using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>
/// The scene's sound and vibration switches. For now it gives the turn vibration; the settings
/// buttons join it with the sound and settings work. The first one created wins. Main loop only.
/// </summary>
public sealed class SoundManager : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static SoundManager() => RunStatics.Own(typeof(SoundManager), nameof(instance));

    /// <summary>The scene's manager, or null before one is created.</summary>
    public static SoundManager? instance;

    /// <summary>Preference that switches vibration; only exactly "true" vibrates.</summary>
    public const string VibrationPreference = "IsVibrationOn";

    /// <summary>Length of the turn vibration.</summary>
    public const int VibrationMilliseconds = 1000;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Vibrates for a second when the vibration preference is exactly "true".</summary>
    public void PlayVibration()
    {
        var services = Scene?.Services;
        if (services is not null && services.Preferences.HasKey(VibrationPreference)
            && services.Preferences.GetString(VibrationPreference, string.Empty) == "true")
        {
            services.Vibration.Vibrate(VibrationMilliseconds);
        }
    }
}
