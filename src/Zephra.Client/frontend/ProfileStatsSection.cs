using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Protocol.Messages;
using static Zephra.Client.Frontend.Ui.UiKit;
using ArtNames = Zephra.Client.Frontend.Ui.ArtNames;

namespace Zephra.Client.Frontend;

/// <summary>
/// The statistics beside the profile: games played and won, the biggest pot, the best hand and the
/// net chips of the last day and week, from the hand history. Asks for them each time the profile
/// opens; the answer comes through the hand-history panel's port.
/// </summary>
public sealed class ProfileStatsSection : Behaviour
{
    public const string ObjectName = "ProfileStats";

    public Text? Played;
    public Text? Won;
    public Text? BiggestPot;
    public Text? BestHand;
    public Text? NetDay;
    public Text? NetWeek;
    public Text? Note;

    /// <summary>The totals shown, or null before an answer came.</summary>
    public HandStats? Shown { get; private set; }

    /// <summary>Builds the section as a card beside the profile panel (inside its full-screen root), at <paramref name="x"/>.</summary>
    public static ProfileStatsSection Build(SceneObject profilePanelRoot, float x = 480)
    {
        var card = Picture(profilePanelRoot, ObjectName, ArtNames.PanelDark, x, 0, 300, 430, sliced: true).Owner;
        var section = card.AddComponent<ProfileStatsSection>();
        var header = Picture(card, "Header", ArtNames.PanelHeader, 0, -181, 250, 56, sliced: true);
        Label(header.Owner, "HeadingText", "Statistics", 0, -2, 220, 44, 26, PaleGold, bold: true).Outline = true;
        section.Played = Row(card, "Played", "Games played", -112);
        section.Won = Row(card, "Won", "Games won", -64);
        section.BiggestPot = Row(card, "BiggestPot", "Biggest pot", -16);
        section.BestHand = Row(card, "BestHand", "Best hand", 32);
        section.NetDay = Row(card, "NetDay", "Net, last day", 80);
        section.NetWeek = Row(card, "NetWeek", "Net, last week", 128);
        section.Note = Label(card, "Note", "", 0, 180, 270, 40, 15, Muted);
        section.Note.Wrap = true;
        return section;
    }

    protected override void Awake() => Scene?.Services.Claim(this);

    protected override void OnDestroy() => Scene?.Services.Release(this);

    protected override void OnEnable()
    {
        if (Note is not null)
        {
            Note.Value = "Loading...";
        }
        RemoteProcedures.GetHandHistory();
    }

    public void Show(HandStats? stats)
    {
        Shown = stats;
        if (stats is null)
        {
            Set(Note, "Statistics are not available right now.");
            return;
        }
        Set(Played, stats.GamesPlayed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(Won, stats.GamesWon.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(BiggestPot, LobbyScript.displayChipsFormate(stats.BiggestPot));
        Set(BestHand, stats.BestHand.Length > 0 ? stats.BestHand : "-");
        SetNet(NetDay, stats.NetDay);
        SetNet(NetWeek, stats.NetWeek);
        Set(Note, "From the hands the server keeps for you.");
    }

    private static Text Row(SceneObject card, string name, string caption, float y)
    {
        var row = Node(card, name, 0, y, 270, 40);
        Label(row, "Caption", caption, -40, 0, 180, 30, 19, Muted, TextAlign.Left);
        return Label(row, "Value", "-", 70, 0, 120, 30, 21, Gold, TextAlign.Right, bold: true);
    }

    private static void SetNet(Text? text, long net)
    {
        if (text is null)
        {
            return;
        }
        text.Value = (net > 0 ? "+" : net < 0 ? "-" : "") + LobbyScript.displayChipsFormate(Math.Abs(net));
        text.Color = net > 0 ? HandMarks.VerifiedColour : net < 0 ? HandMarks.MismatchColour : Gold;
    }

    private static void Set(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
