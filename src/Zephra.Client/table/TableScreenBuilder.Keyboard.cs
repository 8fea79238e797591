using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;

namespace Zephra.Client.Table;

// Keyboard play on the table's panels (the action bar's keys are put on with its buttons).
public static partial class TableScreenBuilder
{
    /// <summary>
    /// Keyboard play on the panels: Tab stays inside an open panel and Escape presses its close
    /// button (the back key otherwise); a panel built as a modal panel is a scope already. The
    /// side-show answers get their keys.
    /// </summary>
    private static void AddKeyboard(GamePlayScript table)
    {
        foreach (var panel in new[] { table.TableBonusShowPanel, table.InfoPanel, table.ChattingPanel, table.PureLuckTablePopUp, table.SettingMenuPanel, table.MenuPanel, table.DisconnectingPanel })
        {
            if (panel is not null && panel.GetComponent<KeyScope>() is null)
            {
                panel.AddComponent<KeyScope>();
            }
        }

        // The menu's dim closes it on a press beside it; Tab moves among the menu's own buttons.
        if (table.MenuPanel?.Find("Dim")?.GetComponent<Selectable>() is { } dim)
        {
            dim.KeyboardFocusable = false;
        }

        if (table.SideShowPraposalSet is { } proposal)
        {
            KeyCaps.AddAtRightEnd(proposal.Find("AcceptButton")!, TableKeys.AcceptSideShow);
            KeyCaps.AddAtRightEnd(proposal.Find("RejectButton")!, TableKeys.RejectSideShow);
        }
    }
}
