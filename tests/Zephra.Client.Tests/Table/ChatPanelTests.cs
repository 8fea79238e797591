/*
 * Plays the chat panel through the built table screen, pressing and typing on scene paths as a
 * player would. OpenChat builds the fixture, seats p1 beside this client and opens the panel; each
 * test then acts on it. Outcomes are read from the lines the scripted client recorded, the panel's
 * active state, the entry's text and the seats' message boxes. Incoming chat is played as 130#
 * messages, while outgoing lines are expected with the prefix 29#.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Platform;
using Zephra.Client.Table;

namespace Zephra.Client.Tests.Table;

/// <summary>The table chat panel as a player uses it: the chat button, presets, typing, send, Enter and the mute switch.</summary>
public class ChatPanelTests
{
    /// <summary>
    /// Ends in a slash so that child names can be appended. The message boxes lie outside this
    /// path, under Seat0 and Seat1.
    /// </summary>
    private const string Panel = "GamePlay/TableContent/ChattingPanel/";
    private const string Entry = Panel + "Entry/InputField";

    /// <summary>
    /// Two parameters are needed because null alone would not say whether the preference is absent;
    /// setMute decides that, and storedMute may then be an empty string.
    /// </summary>
    private static TableFixture OpenChat(string? storedMute = null, bool setMute = false)
    {
        // The preference is written in the prepare callback, so that it is in place before the
        // panel takes its starting state from it.
        var t = new TableFixture(prepare: services =>
        {
            if (setMute)
            {
                services.Preferences.SetString("Mute", storedMute!);
            }
        });
        // Puts p1 on seat 1 and this client on seat 0, the seats whose message boxes the mute test
        // reads.
        t.Join(0, ("p1", 1, "blind"));
        Assert.True(t.Host.Click("GamePlay/TableContent/ChatButton"));
        t.Host.Step();
        return t;
    }

    /// <summary>
    /// Each recorded SendChat has the text as its one argument. Nothing is cleared after the join,
    /// so the checks for an empty list also rely on joining sending no chat.
    /// </summary>
    private static List<string> ChatLines(TableFixture t) =>
        [.. t.Client.CallsTo("SendChat").Select(c => (string)c.Args[0]!)];

    /// <summary>
    /// Of the stored values tried, "false" leaves the panel unmuted, while "true", "yes" and the
    /// empty string mute it and stay stored as they were. With nothing stored, the panel starts
    /// unmuted and "false" is written.
    /// </summary>
    [Theory]
    [InlineData(false, null, false, "false")]
    [InlineData(true, "false", false, "false")]
    [InlineData(true, "true", true, "true")]
    [InlineData(true, "yes", true, "yes")]
    [InlineData(true, "", true, "")]
    public void MuteStartsFromTheStoredPreferenceAndAnAbsentOneIsSeededFalse(bool stored, string? value, bool muted, string after)
    {
        using var t = OpenChat(value, stored);
        Assert.Equal(muted, Chattting.instance!.getIsMute());
        Assert.Equal(after, t.Host.Services.Preferences.GetString("Mute"));
        Assert.Equal(muted, t.Host.Find(Panel + "MuteRow/MuteToggle")!.GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void TheMuteSwitchDropsOthersLinesButKeepsMineAndDoesNotStoreTheChoice()
    {
        using var t = OpenChat();
        Assert.True(t.Host.Click(Panel + "MuteRow/MuteToggle"));
        Assert.True(Chattting.instance!.getIsMute());
        // The switch is now on while the preference still reads "false", so the choice lasts no
        // longer than the panel's own state.
        Assert.Equal("false", t.Host.Services.Preferences.GetString("Mute"));

        // Both lines arrive the same way while muted and differ in the speaker's name: p1's box
        // must stay hidden and this client's must show its text.
        t.Send("130#", new JsonObject { ["PlayerName"] = "p1", ["Chat_Msg"] = "hi" });
        t.Send("130#", new JsonObject { ["PlayerName"] = TableFixture.Me, ["Chat_Msg"] = "mine" });
        Assert.False(t.SeatOf("p1")!.messageBox!.ActiveSelf);
        Assert.Equal("mine", t.Host.GetText("GamePlay/TableContent/Seat0/MessageBox/MessageText"));

        // Closing and opening again shows the switch as it is; a second press lets others' lines in again.
        Assert.True(t.Host.Click(Panel + "CloseButton"));
        Assert.True(t.Host.Click("GamePlay/TableContent/ChatButton"));
        Assert.True(t.Host.Find(Panel + "MuteRow/MuteToggle")!.GetComponent<Toggle>()!.IsOn);
        Assert.True(t.Host.Click(Panel + "MuteRow/MuteToggle"));
        t.Send("130#", new JsonObject { ["PlayerName"] = "p1", ["Chat_Msg"] = "again" });
        Assert.Equal("again", t.Host.GetText("GamePlay/TableContent/Seat1/MessageBox/MessageText"));
    }

    [Fact]
    public void APresetSendsItsCaptionAndClosesThePanel()
    {
        using var t = OpenChat();
        Assert.True(t.Host.Click(Panel + "PresetButtons/Preset2"));
        // The button number is a zero-based index, so Preset2 sends the third caption.
        Assert.Equal(["29#" + Chattting.PresetLines[2]], ChatLines(t));
        Assert.False(t.Table.ChattingPanel!.ActiveSelf);
        Assert.Equal(Chattting.PresetLines.Count, Chattting.instance!.listOfButtons.Count);
        Assert.All(Chattting.instance.listOfButtons, b => Assert.True(b.Interactable));
    }

    [Fact]
    public void SendTwiceWithoutTypingSendsTheSameLineTwiceAndEmptiesTheEntry()
    {
        using var t = OpenChat();
        Assert.True(t.Host.Type(Entry, "see you", submit: false));
        Assert.True(t.Host.Click(Panel + "Entry/SendButton"));
        // The first press empties the entry, so the second can only repeat a line the panel has
        // remembered.
        Assert.True(t.Host.Click(Panel + "Entry/SendButton"));

        Assert.Equal(["29#see you", "29#see you"], ChatLines(t));
        Assert.Equal(string.Empty, t.Host.Find(Entry)!.GetComponent<InputField>()!.Value);
        // The send button leaves the panel open, unlike a preset or Enter.
        Assert.True(t.Table.ChattingPanel!.ActiveSelf);
    }

    [Fact]
    public void EnterSendsATypedLineAndClosesButAnEmptyEntrySendsNothing()
    {
        using var t = OpenChat();
        // Type submits by default, which stands for Enter. With nothing typed, no line goes out
        // and the panel stays open.
        Assert.True(t.Host.Type(Entry, ""));
        Assert.Empty(ChatLines(t));
        Assert.True(t.Table.ChattingPanel!.ActiveSelf);

        // The text looks like a message code of its own; the 29# put in front keeps it a chat
        // line.
        Assert.True(t.Host.Type(Entry, "11# not a code"));
        Assert.Equal(["29#11# not a code"], ChatLines(t));
        Assert.False(t.Table.ChattingPanel.ActiveSelf);
        Assert.Equal(string.Empty, t.Host.Find(Entry)!.GetComponent<InputField>()!.Value);
    }

    [Fact]
    public void ClosingEmptiesTheEntryAndSendsNothing()
    {
        using var t = OpenChat();
        // Without submit the text stays in the entry, so the close button has something to
        // discard.
        Assert.True(t.Host.Type(Entry, "half a line", submit: false));
        Assert.True(t.Host.Click(Panel + "CloseButton"));
        Assert.False(t.Table.ChattingPanel!.ActiveSelf);
        Assert.Equal(string.Empty, t.Host.Find(Entry)!.GetComponent<InputField>()!.Value);
        Assert.Empty(ChatLines(t));
    }
}
