using Zephra.Client.Frontend;
using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>
/// The scene's sound and vibration switches and the one gate every cue goes through: a sound plays
/// only while "IsSoundOn" is exactly "true" and vibration only while "IsVibrationOn" is, both read
/// at the moment of use, so a switch takes effect at once everywhere. Its two buttons show the
/// stored state and flip it; a value that is neither "true" nor "false" is left alone. The first
/// one created wins; a later one removes itself. Main loop only.
/// </summary>
public sealed class SoundManager : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static SoundManager() => RunStatics.Own(typeof(SoundManager), nameof(instance));

    /// <summary>The scene's manager, or null before one is created.</summary>
    public static SoundManager? instance;

    /// <summary>Length of the turn vibration.</summary>
    public const int VibrationMilliseconds = 1000;

    /// <summary>The cue of a press on the table's pickers.</summary>
    public const string ButtonClickSound = "button_click";

    /// <summary>The manager's own audio channel: a new sound there replaces the one playing.</summary>
    public const string Channel = "SoundManager";

    /// <summary>The sound switch's picture.</summary>
    public Image? soundButton;

    /// <summary>The vibration switch's picture.</summary>
    public Image? vibrateButton;

    public string onSprite = ArtNames.ToggleOn;

    public string offSprite = ArtNames.ToggleOff;

    /// <summary>Whether sounds play now: "IsSoundOn" is exactly "true".</summary>
    public static bool IsSoundOn(Scene? scene) => scene is not null && PreferenceSwitches.IsOn(scene.Services.Preferences, PrefKeys.IsSoundOn);

    /// <summary>Whether vibration is given now: "IsVibrationOn" is exactly "true".</summary>
    public static bool IsVibrationOn(Scene? scene) => scene is not null && PreferenceSwitches.IsOn(scene.Services.Preferences, PrefKeys.IsVibrationOn);

    /// <summary>Plays a one-shot cue, overlapping cues still playing, when sound is on.</summary>
    public static void PlayCue(Scene? scene, string clip)
    {
        if (IsSoundOn(scene))
        {
            scene!.Services.Audio.PlayOneShot(clip);
        }
    }

    /// <summary>Vibrates for <paramref name="milliseconds"/> when vibration is on.</summary>
    public static void Vibrate(Scene? scene, int milliseconds = VibrationMilliseconds)
    {
        if (IsVibrationOn(scene))
        {
            scene!.Services.Vibration.Vibrate(milliseconds);
        }
    }

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            SceneObject.DestroyComponent(this);
            return;
        }

        instance = this;
    }

    protected override void Start() => ShowSwitches();

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Shows the stored switches on the two buttons (again when their panel opens, as the settings may have changed them).</summary>
    public void ShowSwitches()
    {
        ShowSwitch(soundButton, PrefKeys.IsSoundOn);
        ShowSwitch(vibrateButton, PrefKeys.IsVibrationOn);
    }

    /// <summary>Plays a clip on the manager's own channel, replacing what it was playing, when sound is on.</summary>
    public void PlaySound(string clip)
    {
        if (IsSoundOn(Scene))
        {
            Scene!.Services.Audio.PlayReplacing(Channel, clip);
        }
    }

    /// <summary>The turn vibration: one second, when vibration is on.</summary>
    public void PlayVibration() => Vibrate(Scene);

    /// <summary>Flips "IsSoundOn" and the sound switch's picture.</summary>
    public void ToggleSound() => Flip(soundButton, PrefKeys.IsSoundOn);

    /// <summary>Flips "IsVibrationOn" and the vibration switch's picture; no vibration is given as feedback.</summary>
    public void ToggleVibration() => Flip(vibrateButton, PrefKeys.IsVibrationOn);

    private void Flip(Image? button, string key)
    {
        if (Scene is { } scene && PreferenceSwitches.Flip(scene.Services.Preferences, key) is bool on && button is not null)
        {
            button.Picture = on ? onSprite : offSprite;
        }
    }

    private void ShowSwitch(Image? button, string key)
    {
        if (Scene is { } scene && button is not null && PreferenceSwitches.Read(scene.Services.Preferences, key) is bool on)
        {
            button.Picture = on ? onSprite : offSprite;
        }
    }
}
