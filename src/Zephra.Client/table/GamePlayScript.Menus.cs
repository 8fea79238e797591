using System.Collections;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;

namespace Zephra.Client.Table;

// Menus, the back key, focus loss and regain, quitting, the loader and picture downloads.
public sealed partial class GamePlayScript
{
    /// <summary>Seconds the loading overlay stays after <see cref="ShowLoad"/>.</summary>
    public const float LoaderSeconds = 2f;

    public void OnMenuButtonClicked()
    {
        if (IsTable(TableStatus.Private))
        {
            SetInteractable(SwitchButton, false);
        }

        SoundManager.instance?.ShowSwitches();
        MenuPanel?.SetActive(true);
    }

    public void OnMenuCloseBtnClicked() => MenuPanel?.SetActive(false);

    public void OnClickSettingButton()
    {
        MenuPanel?.SetActive(false);
        SettingMenuPanel?.SetActive(true);
    }

    protected override void Update()
    {
        if (!IsBackKeyHeld())
        {
            return;
        }

        if (isGameScreenActive)
        {
            MenuPanel?.SetActive(true);
        }

        SettingMenuPanel?.SetActive(false);
        ChattingPanel?.SetActive(false);
        InfoPanel?.SetActive(false);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!isGameScreenActive)
        {
            return;
        }

        if (hasFocus)
        {
            // The server answers with the live-status notice, which resumes the table.
            ServerSession.Client?.SendChat(GameConstant.I_AM_ALIVE);
        }
        else
        {
            LIVE_STATUS = LIVE_STATUS_PAUSE;
        }

        StopSeatAnimations();
    }

    protected override void OnApplicationQuit()
    {
        ServerSession.Client?.Disconnect();
        if (Scene is { } scene)
        {
            Zephra.Client.Frontend.PreferenceSwitches.RememberSocialSession(scene.Services);
        }
    }

    /// <summary>Stops the seats' running animations while the table is on screen.</summary>
    public void ClearAnim()
    {
        if (isGameScreenActive)
        {
            StopSeatAnimations();
        }
    }

    /// <summary>Hides the loading overlay two seconds from now.</summary>
    public void ShowLoad() => StartCoroutine(HideLoaderLater());

    /// <summary>Downloads the seat's picture and shows it when it arrives.</summary>
    public void getProfilePicture(Player player) => StartCoroutine(DownloadPicture(player));

    /// <summary>
    /// Stops every movement and scale effect of the table screen, and of nothing outside it (toasts,
    /// dialogs and the other screens keep their own), then lets each seat leave what it was moving
    /// finished and readable.
    /// </summary>
    public void StopTableMovements()
    {
        CardDistributeAnim.instance?.LandFlights();
        Scene?.Tweens.StopInChildren(Owner);
        foreach (var seat in listUserObject)
        {
            seat.GetComponent<Player>()?.SettleMotion();
        }
    }

    private void StopSeatAnimations()
    {
        foreach (var seat in listUserObject)
        {
            seat.GetComponent<Player>()?.DestoryAllAnim();
        }
    }

    private static IEnumerator HideLoaderLater()
    {
        yield return new WaitForSeconds(LoaderSeconds);
        LoadAlertScript.Instant?.hideLoading();
    }
}
