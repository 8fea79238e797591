using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Protocol;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Seat;

/// <summary>
/// The profile editor: the display name (typed or picked from suggestions) and the picture (a
/// built-in avatar or the default picture), saved to the preferences of the current identity and
/// sent to the server. Picture items hold their picture in child 0 and their highlight in child 1;
/// suggested-name items hold their text in child 0. The first one created is <see cref="instance"/>.
/// Main loop only.
/// </summary>
public sealed class UIManager : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static UIManager() => RunStatics.Own(typeof(UIManager), nameof(instance));

    /// <summary>The first profile editor built; null until then.</summary>
    public static UIManager? instance;

    /// <summary>Longest display name the editor accepts.</summary>
    public const int MAX_NAME_LENGTH = 19;

    /// <summary>Toast of a typed name the editor does not take.</summary>
    public const string NAME_REFUSED_TEXT = "Names are 1 to 19 letters, digits, spaces or . - _ '";

    /// <summary>Names offered in the suggestions list, in item order.</summary>
    public static readonly IReadOnlyList<string> SuggestedNames =
        ["Lucky Ace", "Royal Flush", "Blind King", "Chaal Master", "Trail Queen", "Pure Sequence", "Side Show Sam", "Muflis Joker"];

    public SceneObject? changeDetailsPanel;
    public InputField? changeNameInput;

    /// <summary>The preview of the picture that a save would keep.</summary>
    public Image? selectedProfilePic;

    /// <summary>The default picture item's picture: the built-in default, or a social user's own picture.</summary>
    public Image? placeHolderProfilePic;

    /// <summary>The picture item chosen last.</summary>
    public SceneObject? currentSelectedProfile;

    /// <summary>The default picture item was chosen last.</summary>
    public bool defualtSelected;

    public SceneObject? ChangePicParent;
    public SceneObject? ChangeNameParent;
    public List<SceneObject> listOfProfilePictures = [];
    public List<SceneObject> listOfNames = [];
    public SceneObject? changableNamesPanel;

    /// <summary>What receives a suggested name: the name field's object.</summary>
    public SceneObject? alteredProfileNameGameobject;

    public SceneObject? finalizeDisplayProfileChangesButton;
    public SceneObject? openAvailableNamesButton;

    protected override void Awake() => instance ??= this;

    /// <summary>Each opening starts from the player's current picture, with nothing chosen yet.</summary>
    protected override void OnEnable()
    {
        defualtSelected = false;
        SetHighlight(currentSelectedProfile, false);
        currentSelectedProfile = null;
        if (selectedProfilePic is not null && UserDetails.displayPictureUrl.Length > 0)
        {
            selectedProfilePic.Picture = UserDetails.displayPictureUrl;
        }

        changableNamesPanel?.SetActive(false);
        finalizeDisplayProfileChangesButton?.SetActive(true);
        openAvailableNamesButton?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Rebuilds the item lists from the children of the two containers, in order.</summary>
    public void UpdateListOfNameAndPics()
    {
        listOfProfilePictures = ChangePicParent is null ? [] : [.. ChangePicParent.Children];
        listOfNames = ChangeNameParent is null ? [] : [.. ChangeNameParent.Children];
    }

    public void SelectProfilePic(SceneObject item) => Choose(item, isDefault: false);

    public void SelectProfilePicDefault(SceneObject item) => Choose(item, isDefault: true);

    /// <summary>Sets the default item's picture (the lobby does so after sign-in).</summary>
    public void SetDefaultPicture(string picture)
    {
        if (placeHolderProfilePic is not null)
        {
            placeHolderProfilePic.Picture = picture;
        }
    }

    public void OpenAvailableNamesForChange()
    {
        changableNamesPanel?.SetActive(true);
        finalizeDisplayProfileChangesButton?.SetActive(false);
        openAvailableNamesButton?.SetActive(false);
    }

    public void SelectDisplayProfileName(SceneObject item) => CloseNames();

    /// <summary>Puts the suggestion at the item's position into the name field and closes the list.</summary>
    public void SelectDisplayProfileNameText(SceneObject item)
    {
        CloseNames();
        int index = listOfNames.IndexOf(item);
        if (index < 0 || item.ChildCount == 0 || item.GetChild(0).GetComponent<Text>() is not { } text)
        {
            return;
        }

        if (alteredProfileNameGameobject?.GetComponent<InputField>() is { } field)
        {
            field.Value = text.Value;
        }
    }

    /// <summary>
    /// Saves the profile: a typed name of 1 to 19 allowed characters becomes the display name
    /// (otherwise the old one stays and the save goes on), the chosen picture becomes the picture
    /// reference, both go to the lobby, the preferences of the current identity and the server.
    /// </summary>
    public void OnSaveButtonClicked()
    {
        string typed = changeNameInput?.Value.Trim() ?? string.Empty;
        if (IsAcceptableName(typed))
        {
            UserDetails.displayName = typed;
        }
        else if (typed.Length > 0)
        {
            Scene?.Services.Native?.ShowToast(NAME_REFUSED_TEXT);
        }

        var lobby = LobbyScript.instance;
        lobby?.setProfileName(UserDetails.displayName);
        ApplyChosenPicture(lobby);
        lobby?.setProfileImage();

        var prefs = Scene!.Services.Preferences;
        ProfilePreferences.Save(prefs);
        if (UserDetails.userType != (int)USER_TYPE.fb && UserDetails.displayPictureUrl.StartsWith("pic", StringComparison.Ordinal))
        {
            prefs.SetString(PrefKeys.Profile_Icon, UserDetails.displayPictureUrl);
            prefs.Save();
        }
        changeDetailsPanel?.SetActive(false);
        lobby?.UpdatePlayerProfileToServer();
    }

    public void CloseChangeDetailsPanel() => changeDetailsPanel?.SetActive(false);

    public void OnCloseDetailsPanel() => changeDetailsPanel?.SetActive(false);

    /// <summary>1 to 19 characters, each one a display name may hold, with no space at either end.</summary>
    public static bool IsAcceptableName(string name) =>
        name.Length is > 0 and <= MAX_NAME_LENGTH && DisplayNames.IsValid(name);

    private void Choose(SceneObject item, bool isDefault)
    {
        defualtSelected = isDefault;
        SetHighlight(currentSelectedProfile, false);
        SetHighlight(item, true);
        currentSelectedProfile = item;
        if (selectedProfilePic is not null && PictureOf(item) is { } picture)
        {
            selectedProfilePic.Picture = picture;
        }
    }

    // The default item: a guest gets the built-in default, a social user the social picture.
    // A built-in avatar ("pic...") becomes the picture; any other item changes nothing.
    private void ApplyChosenPicture(LobbyScript? lobby)
    {
        if (defualtSelected)
        {
            if (UserDetails.userType != (int)USER_TYPE.fb)
            {
                UserDetails.displayPictureUrl = UserDetails.GUEST_Default_Pic_Url.Length > 0 ? UserDetails.GUEST_Default_Pic_Url : PrefKeys.DefaultGuestPicture;
                if (lobby is not null)
                {
                    lobby.MyProfilePic = lobby.DefualtProfilePic;
                }
            }
            else
            {
                UserDetails.displayPictureUrl = UserDetails.FB_Defauls_Pic_Url;
            }
            return;
        }
        if (currentSelectedProfile is { } item && PictureOf(item) is { } picture && picture.StartsWith("pic", StringComparison.Ordinal))
        {
            UserDetails.displayPictureUrl = picture;
            if (lobby is not null)
            {
                lobby.MyProfilePic = picture;
            }
        }
    }

    private void CloseNames()
    {
        changableNamesPanel?.SetActive(false);
        finalizeDisplayProfileChangesButton?.SetActive(true);
        openAvailableNamesButton?.SetActive(true);
    }

    private static string? PictureOf(SceneObject item) =>
        item.ChildCount > 0 ? item.GetChild(0).GetComponent<Image>()?.Picture : null;

    private static void SetHighlight(SceneObject? item, bool on)
    {
        if (item is { ChildCount: > 1 })
        {
            item.GetChild(1).SetActive(on);
        }
    }
}
