using System.Collections;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;

namespace Zephra.Client.Frontend;

/// <summary>
/// The loading screen's behaviour: seeds the switch preferences when it starts, starts the social
/// service, and when its bar is full either opens the sign-in screen or, when the last run signed
/// in through the social service, goes straight into that sign-in (the loading screen then stays
/// until the connection succeeds). Sits on the loading screen's object next to the bar's filler.
/// Main loop only.
/// </summary>
public sealed class LoadingScript : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static LoadingScript() => RunStatics.Own(typeof(LoadingScript), nameof(instance));

    /// <summary>The one loading screen; the first one created wins, and its destruction clears it.</summary>
    public static LoadingScript? instance;

    /// <summary>The sign-in screen, shown when loading ends.</summary>
    public SceneObject? Login;

    /// <summary>The progress bar; its fill goes from 0 to 1.</summary>
    public Image? loadingBar;

    /// <summary>Seconds the bar takes from empty to full.</summary>
    public float loadingTime = LoadingScreenLayout.LoadingTime;

    /// <summary>Set once the bar has completed; a second completion does nothing.</summary>
    public bool isloading;

    private LoadingBarBehaviour? _bar;

    protected override void Awake()
    {
        instance ??= this;
        LoginScript.InitSocial(Scene!, ProtocolLog.Line);
    }

    protected override void Start()
    {
        if (loadingBar is not null)
        {
            loadingBar.FillAmount = 0;
        }

        ServerSession.isFbLogin = PreferenceSwitches.SeedAtStartUp(Scene!.Services.Preferences);
        _bar = GetComponent<LoadingBarBehaviour>();
        if (_bar is null)
        {
            ProtocolLog.Line("loading screen without a bar: going straight on");
            OnBarFull();
            return;
        }
        _bar.Completed += OnBarFull;
    }

    protected override void OnDestroy()
    {
        if (_bar is not null)
        {
            _bar.Completed -= OnBarFull;
        }

        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Hides the loading screen (the sign-in flow does so when the connection succeeds).</summary>
    public void Hide() => Owner.SetActive(false);

    private void OnBarFull()
    {
        if (isloading)
        {
            return;
        }

        isloading = true;
        if (PreferenceSwitches.IsOn(Scene!.Services.Preferences, PrefKeys.IsLoginFB))
        {
            Login?.SetActive(true);
            // Routines of this object would stop with it, and it stays shown only until the check ends.
            Scene.StartRoutine(AutomaticSocialSignIn());
            return;
        }
        Hide();
        Login?.SetActive(true);
    }

    /// <summary>The automatic social path: the maintenance state first; only an open server goes on to the profile.</summary>
    private IEnumerator AutomaticSocialSignIn()
    {
        var request = Scene!.Services.Http.GetText(LoginScript.MaintenanceUrl);
        yield return new WaitUntil(() => request.IsDone);
        var result = request.Result!;
        if (!result.IsSuccess)
        {
            // Left shown, the loading screen would cover the sign-in buttons with no way on.
            ProtocolLog.Line("maintenance check failed: " + result.Error);
            Hide();
            yield break;
        }
        var json = JsonAnswer.Parse(result.Body);
        if (json is not null && json.ReadInt("status") == 1 && LoginScript.instance is { } login)
        {
            login.GetPlayerInfo();
            yield break;
        }
        if (json is null)
        {
            ProtocolLog.Line("maintenance check: the answer is not a JSON object");
        }

        Hide();
    }
}
