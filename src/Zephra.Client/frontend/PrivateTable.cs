using Zephra.Client.Platform;
using Zephra.Client.Seat;

namespace Zephra.Client.Frontend;

/// <summary>
/// The private table being created or joined by code, and the error line of the private-table
/// panel that matchmaking reports a failed join on. Main loop only.
/// </summary>
public static class PrivateTable
{
    /// <summary>Path of the panel's error line below the panel.</summary>
    public const string ErrorPath = "Bg/ErrorText";

    /// <summary>Code of the private table the user created or joined.</summary>
    public static long tableCode;

    /// <summary>The code exactly as the user typed it.</summary>
    public static string JoinTableCode = string.Empty;

    /// <summary>A join by code is under way; matchmaking then reports failures here instead of creating a room.</summary>
    public static bool JoiningPrivateTable;

    /// <summary>A failed join: the loading overlay goes and the panel shows again with <paramref name="message"/>.</summary>
    public static void ShowErrorOnJoin(string message)
    {
        LoadAlertScript.Instant?.hideLoading();
        var panel = LobbyScript.instance?.privateTablePanel;
        if (panel is null)
            return;
        panel.SetActive(true);
        if (panel.Find(ErrorPath) is { } line && line.GetComponent<Text>() is { } text)
        {
            text.Value = message;
            line.SetActive(true);
        }
    }
}
