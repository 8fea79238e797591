using System.Text.Json.Nodes;
using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;
using ArtNames = Zephra.Client.Frontend.Ui.ArtNames;

namespace Zephra.Client.Frontend.Social;

/// <summary>
/// The social sign-in service of the desktop game: local accounts kept by the game server, picked
/// or created in a panel drawn inside the window. It stands where a phone game would use a social
/// network's SDK, and says so on its panel; no social network is contacted. The accounts this
/// profile used, and which one is signed in, are kept in its <see cref="LocalSocialAccountBook"/>,
/// so a signed-in account stays signed in across runs until it signs out. Main thread; callbacks
/// run on the main loop.
/// </summary>
public sealed class LocalSocialSignIn : ISocialSignIn
{
    /// <summary>Name of the sign-in panel on the scene's overlay.</summary>
    public const string PanelName = "SocialSignIn";

    /// <summary>Most accounts offered on the panel (the most recent ones).</summary>
    public const int MaxAccountsShown = 4;

    /// <summary>Error code of an access token the server does not know.</summary>
    private const int InvalidTokenCode = 190;

    private static readonly SocialLoginResult Cancelled = new(false, true, null, []);

    private readonly Scene _scene;
    private bool _activated;
    private IReadOnlyList<string> _asked = [];
    private readonly LocalSocialAccountBook _book;
    private readonly ISocialAccountsApi _api;
    private SceneObject? _panel;
    private Action<SocialLoginResult>? _pending;

    public LocalSocialSignIn(Scene scene, LocalSocialAccountBook book, ISocialAccountsApi api)
    {
        _scene = scene;
        _book = book;
        _api = api;
    }

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => _book.Current is not null;

    public string UserId => _book.Current?.Id ?? string.Empty;

    public string AccessToken => _book.Current?.Token ?? string.Empty;

    /// <summary>Whether the sign-in panel is open.</summary>
    public bool IsPanelOpen => _panel is { IsDestroyed: false };

    /// <summary>
    /// Ready at once. The sign-in panel is drawn inside the game's own window and the game keeps
    /// running beneath it, so <paramref name="onGameShown"/> is never called.
    /// </summary>
    public void Init(Action<bool> onInitialized, Action<bool>? onGameShown = null)
    {
        IsInitialized = true;
        onInitialized(true);
    }

    // Both the loading and the sign-in screen activate the app on every start; once says it.
    public void ActivateApp()
    {
        if (_activated)
        {
            return;
        }

        _activated = true;
        _scene.Log.Info("social sign-in: app activated");
    }

    /// <summary>
    /// Opens the sign-in panel. The result is a success once an account is picked or created,
    /// a cancellation when the panel is closed. The permissions are listed on the panel; these
    /// local accounts share only their id, name and picture.
    /// </summary>
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (IsPanelOpen)
        {
            Finish(Cancelled);
        }
        _scene.Log.Info("social sign-in: asked for " + string.Join(", ", permissions));
        _pending = onResult;
        _asked = permissions;
        _panel = BuildPanel();
    }

    public void LogOut() => _book.SignOut();

    public void GraphRequest(string query, Action<SocialGraphResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        var account = _book.Current;
        if (account is null)
        {
            _scene.Dispatcher.Enqueue(() => onResult(new SocialGraphResult(null, "not signed in")));
            return;
        }
        _api.Graph(query, account.Token, result =>
        {
            if (result.Error is not null && ErrorCode(result.Json) == InvalidTokenCode)
            {
                // The server no longer knows this account (another server, or its accounts were reset).
                _scene.Log.Warn($"social sign-in: account {account.Id} is unknown to the server; forgotten");
                _book.Forget(account.Id);
            }
            onResult(result);
        });
    }

    public string PictureUrl(string userId) => _api.PictureUrl(userId);

    private static int? ErrorCode(string? json)
    {
        try
        {
            return JsonNode.Parse(json ?? "") is JsonObject { } o && o["error"] is JsonObject e && e["code"] is JsonValue c && c.TryGetValue(out int code) ? code : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private SocialLoginResult Granted() => new(true, false, null, _asked);

    private void Finish(SocialLoginResult result)
    {
        if (_panel is { IsDestroyed: false } panel)
        {
            SceneObject.Destroy(panel);
        }
        _panel = null;
        var pending = _pending;
        _pending = null;
        pending?.Invoke(result);
    }

    private SceneObject BuildPanel()
    {
        var root = UiKit.ModalPanel(_scene.Overlay, PanelName, "Zephra Social sign-in", 700, 560,
            () => Finish(Cancelled), out var bg);
        // The frame's art is slightly see-through, and this panel opens over the "connecting"
        // overlay: an opaque backing keeps that overlay's text and spinner from showing through.
        var backing = UiKit.Picture(root, "Backing", null, 0, 0, 700 - 16, 560 - 16, new Rgba(26, 12, 36, 255));
        backing.CornerRadius = 26;
        backing.Owner.SiblingIndex = bg.SiblingIndex;
        UiKit.Label(bg, "Notice", "Local accounts of this game server: no social network is contacted. The game sees your account's id, name and picture.",
            0, -190, 600, 56, 19, UiKit.Muted).Wrap = true;

        var recent = _book.Accounts.Reverse().Take(MaxAccountsShown).ToList();
        var list = UiKit.Node(bg, "Accounts", 0, -80, 600, 150);
        if (recent.Count == 0)
        {
            UiKit.Label(list, "Empty", "No account on this computer yet: create one below.", 0, 0, 560, 40, 22, UiKit.Cream);
        }
        for (int i = 0; i < recent.Count; i++)
        {
            var account = recent[i];
            float x = recent.Count == 1 ? 0 : (i % 2 == 0 ? -150 : 150);
            float y = recent.Count <= 2 ? 0 : (i < 2 ? -38 : 38);
            UiKit.Button(list, "Account" + i, "Continue as " + account.Name, x, y, 280, 64, ArtNames.ButtonBlue, () => Pick(account), 22);
        }

        UiKit.Label(bg, "NewAccountText", "New account", -190, 34, 220, 34, 22, UiKit.PaleGold, TextAlign.Left, bold: true);
        var field = UiKit.Input(bg, "NewName", "Your name", -70, 86, 380, 60, 19);
        UiKit.Button(bg, "CreateButton", "Create", 210, 86, 170, 62, ArtNames.ButtonGreen, () => Create(field.Value.Trim()));
        var error = UiKit.Label(bg, "Error", "", 0, 140, 600, 32, 20, UiKit.ErrorRed);
        error.Owner.SetActive(false);
        UiKit.Button(bg, "CancelButton", "Cancel", 0, 215, 200, 62, ArtNames.ButtonRed, () => Finish(Cancelled));
        root.SetActive(true);
        return root;
    }

    private void Pick(LocalSocialAccount account)
    {
        if (!_book.SignIn(account.Id))
        {
            ShowError("That account is no longer on this computer.");
            return;
        }
        Finish(Granted());
    }

    private void Create(string name)
    {
        if (name.Length == 0)
        {
            ShowError("Please type a name for the new account.");
            return;
        }
        if (_panel?.Find("Bg/CreateButton")?.GetComponent<Button>() is { } create)
        {
            create.Interactable = false;
        }
        _api.CreateAccount(name, (account, error) =>
        {
            if (!IsPanelOpen)
            {
                return;
            }
            if (account is null)
            {
                if (_panel?.Find("Bg/CreateButton")?.GetComponent<Button>() is { } again)
                {
                    again.Interactable = true;
                }
                ShowError("Could not create the account: " + error);
                return;
            }
            _book.AddAndSignIn(account);
            Finish(Granted());
        });
    }

    private void ShowError(string message)
    {
        if (_panel?.Find("Bg/Error") is { } line)
        {
            line.GetComponent<Text>()!.Value = message;
            line.SetActive(true);
        }
    }
}
