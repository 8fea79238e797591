using Zephra.Protocol;

namespace Zephra.Client.Protocol;

/// <summary>
/// The protocol's vocabulary as this client names it: message codes, JSON tags, enumerations whose
/// names travel as values, action codes and shared constants come from <see cref="ProtocolVocabulary"/>
/// (the server speaks the same one); the multiplayer library's result codes and connection states,
/// the wall clock and deployment settings are added here. Every field is set once and never changes.
/// </summary>
public sealed partial class GameConstant : ProtocolVocabulary
{
    private GameConstant()
    {
    }

    /// <summary>Address of the default square profile picture (a deployment setting).</summary>
    public static string DEFAULT_PROFILEURL => ConnectionSettings.Current.DEFAULT_PROFILEURL;
}
