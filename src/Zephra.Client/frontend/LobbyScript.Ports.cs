using Zephra.Client.Platform;
using Zephra.Client.Protocol;

namespace Zephra.Client.Frontend;

// The lobby as the receiver sees it (see ILobbyScreen), with the private-table panel it shows.
public sealed partial class LobbyScript
{
    SceneObject? ILobbyScreen.LockedPanel => LockedPanel;

    SceneObject? ILobbyScreen.privateTablePanel => privateTablePanel;

    bool ILobbyScreen.JoiningPrivateTable
    {
        get => PrivateTable.JoiningPrivateTable;
        set => PrivateTable.JoiningPrivateTable = value;
    }

    string ILobbyScreen.JoinTableCode => PrivateTable.JoinTableCode;

    void ILobbyScreen.ShowErrorOnJoin(string message) => PrivateTable.ShowErrorOnJoin(message);

    void ILobbyScreen.CreateNewPrivateTableWithCode(long code) => PrivateTable.CreateNewPrivateTableWithCode(code);
}
