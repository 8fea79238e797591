using Zephra.Client.Frontend;
using Zephra.Client.Platform;

namespace Zephra.Client.Table;

/// <summary>
/// The table chat panel: preset lines, a typed line with its send button and Enter, and the mute
/// switch for other players' lines. The panel's second child holds the text entry as its first
/// child. Mute starts from the stored "Mute" preference (seeded "false") when the panel is created
/// and then lasts, without being stored, until the app closes. Main loop only.
/// </summary>
public sealed class Chattting : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static Chattting() => RunStatics.Own(typeof(Chattting), nameof(instance));

    /// <summary>The one chat panel; the first one created wins.</summary>
    public static Chattting? instance;

    /// <summary>The lines a player can send with one press.</summary>
    public static readonly IReadOnlyList<string> PresetLines =
    [
        "Hello everyone!",
        "Good luck all",
        "Nice hand!",
        "Well played",
        "Play fast please",
        "Let's go blind!",
        "Lucky you!",
        "Thank you",
        "One more game?",
        "Bye, see you soon",
    ];

    /// <summary>The line the send button sends: the last typed or preset text.</summary>
    public string message = string.Empty;

    /// <summary>Container whose children are the preset buttons; each button's caption is its line.</summary>
    public SceneObject? parentOfChatButtons;

    /// <summary>The preset buttons in child order, collected when the panel starts.</summary>
    public List<Button> listOfButtons = [];

    /// <summary>Other players' chat lines are not shown.</summary>
    public bool isMute;

    /// <summary>The mute switch on the panel; it shows <see cref="isMute"/> whenever the panel opens.</summary>
    public Toggle? muteToggle;

    private bool _collected;

    protected override void Awake()
    {
        instance ??= this;
        InitMuteStettings();
    }

    protected override void OnEnable() => muteToggle?.SetIsOnWithoutNotify(isMute);

    protected override void Start() => CollectButtons();

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The text entry: the first child of the panel's second child.</summary>
    public InputField? InputField => Owner.ChildCount > 1 && Owner.GetChild(1).ChildCount > 0
        ? Owner.GetChild(1).GetChild(0).GetComponent<InputField>()
        : null;

    /// <summary>Reads the mute switch from "Mute" (anything but "false" mutes); an absent key is stored as "false".</summary>
    public void InitMuteStettings()
    {
        if (Scene is not { } scene)
        {
            return;
        }

        isMute = PreferenceSwitches.InitialChatMute(scene.Services.Preferences);
        scene.Log.Info("Mute setting  " + scene.Services.Preferences.GetString(PrefKeys.Mute));
    }

    public bool getIsMute() => isMute;

    /// <summary>Mutes or unmutes others' chat until the app closes; the preference keeps its value.</summary>
    public void OnMuteChanged() => isMute = !isMute;

    /// <summary>Typing ended: the typed text becomes the line to send.</summary>
    public void CompleteTypingMessage(string typed) => message = typed;

    /// <summary>A preset button: its caption is sent, then the panel closes.</summary>
    public void OnClickPreDefinedChat(Text textField)
    {
        message = textField.Value;
        SubmitMessage();
        Owner.SetActive(false);
    }

    /// <summary>The send button: sends <see cref="message"/> as it is (again, when nothing new was typed) and empties the entry.</summary>
    public void SubmitMessage()
    {
        CollectButtons();
        foreach (var button in listOfButtons)
        {
            button.Interactable = true;
        }

        GamePlayScript.instance?.OnSubmitChatMessage(message);
        ClearEntry();
    }

    /// <summary>Enter in the entry: a non-empty text is sent, the entry emptied and the panel closed.</summary>
    public void SendMessageFromTextField(string typed)
    {
        if (typed.Length == 0)
        {
            return;
        }

        GamePlayScript.instance?.OnSubmitChatMessage(typed);
        ClearEntry();
        Owner.SetActive(false);
    }

    /// <summary>The close button: hides the panel and empties the entry.</summary>
    public void CloseChatPanel()
    {
        Owner.SetActive(false);
        ClearEntry();
    }

    private void CollectButtons()
    {
        if (_collected || parentOfChatButtons is null)
        {
            return;
        }

        _collected = true;
        listOfButtons = [.. Enumerable.Range(0, parentOfChatButtons.ChildCount)
            .Select(i => parentOfChatButtons.GetChild(i).GetComponent<Button>())
            .OfType<Button>()];
    }

    // An empty entry shows its placeholder.
    private void ClearEntry()
    {
        if (InputField is { } field)
        {
            field.Value = string.Empty;
        }
    }
}
