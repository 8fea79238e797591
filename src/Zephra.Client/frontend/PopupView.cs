using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Table;

namespace Zephra.Client.Frontend;

/// <summary>
/// The game's own dialogs: the exit dialog that the back key opens away from the table, and the
/// update dialog of an outdated client. They are drawn inside the window by the native services.
/// Sits on an object that stays active for the whole run. Main loop only.
/// </summary>
public sealed class PopupView : Behaviour
{
    public const string TITLE = "Zephra Teen Patti";
    public const string EXIT_MESSAGE = "Are you sure you want to exit Zephra TeenPatti";
    public const string UPDATE_MESSAGE = "New version obtain please update";
    public const string RATE_TITLE = "Like this game?";
    public const string RATE_MESSAGE = "Please rate to support future updates!";

    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static PopupView() => RunStatics.Own(typeof(PopupView), nameof(instance));

    /// <summary>The one dialog view; the first one created wins, and its destruction clears it.</summary>
    public static PopupView? instance;

    /// <summary>An exit dialog is open.</summary>
    public bool isExit;

    /// <summary>The kind of the last dialog opened: 0 exit, 1 update.</summary>
    public int dialogueType;

    private INativeServices? Native => Scene?.Services.Native;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Releasing the back key away from the table opens the exit dialog, once.</summary>
    protected override void Update()
    {
        if (Scene!.Input.GetKeyUp(InputKey.Back) && !isExit && GamePlayScript.instance is not { isGameScreenActive: true })
        {
            OnDialogPopUp();
        }
    }

    /// <summary>
    /// The exit dialog. Yes disconnects, remembers a social sign-in for the next start, clears the
    /// duplicate-login lock and quits; No only closes it.
    /// </summary>
    public void OnDialogPopUp()
    {
        if (Native is not { } native)
        {
            return;
        }

        dialogueType = 0;
        isExit = true;
        native.ShowDialog(TITLE, EXIT_MESSAGE, "Yes", "No", yes =>
        {
            isExit = false;
            if (!yes)
            {
                return;
            }

            ServerSession.Client?.Disconnect();
            PreferenceSwitches.RememberSocialSession(Scene!.Services);
            PreferenceSwitches.Set(Scene.Services.Preferences, PrefKeys.IsThrow, false);
            native.Quit();
        });
    }

    /// <summary>
    /// The rate dialog. "Rate" hands the store link to the share service (on the desktop it is
    /// copied, with a toast, since nothing here opens a browser); either answer changes nothing else.
    /// </summary>
    public void OnRatePopUp()
    {
        if (Native is not { } native)
        {
            return;
        }

        string link = ConnectionSettings.Current.StoreUrl;
        native.ShowDialog(RATE_TITLE, RATE_MESSAGE, "Rate", "Later", rate =>
        {
            if (rate)
            {
                native.Share(link);
            }
        });
    }

    /// <summary>The update dialog: either of its buttons quits, so the player can install the new version.</summary>
    public void OnUpdateDialogPopUp()
    {
        if (Native is { } native)
        {
            ShowUpdateDialog(native);
        }
    }

    /// <summary>Opens the update dialog through <paramref name="native"/> (also when no dialog view exists yet).</summary>
    public static void ShowUpdateDialog(INativeServices native)
    {
        if (instance is not null)
        {
            instance.dialogueType = 1;
        }

        native.ShowDialog(TITLE, UPDATE_MESSAGE, "Update", "Cancel", _ => native.Quit());
    }
}
