using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

// The server's table messages.
public sealed partial class Listener
{
    public void onChatReceived(ChatEvent e)
    {
        // The dispatcher of the server's table messages comes here: sender check, the live-status
        // reply and the codes in their order.
    }
}
