using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Social;

/// <summary>
/// The social network's sign-in, drawn in the game's window: user name and password, a switch to make a
/// new account, and cancel. The network opens it with a prompt and closes it once the sign-in is settled.
/// </summary>
/// <remarks>
/// One per scene; it puts itself into <see cref="ISocialNetwork.LoginDialog"/> when created, and a prompt
/// still open when the scene goes answers as cancelled.
/// </remarks>
public sealed class SocialLoginView : Behaviour, ISocialLoginDialog
{
    public static SocialLoginView? Instance;

    public GameObject canvas = null!;
    public Text title = null!;
    public Text permissions = null!;
    public InputField userNameInput = null!;
    public InputField passwordInput = null!;
    public Text passwordDots = null!;
    public GameObject displayNameField = null!;
    public InputField displayNameInput = null!;
    public Text message = null!;
    public Button submitButton = null!;
    public Text submitLabel = null!;
    public Text switchLabel = null!;
    public GameObject busy = null!;

    /// <summary>The sign-in shown, or null while the dialog is closed.</summary>
    public SocialLoginPrompt? prompt;
    /// <summary>Making a new account rather than signing in.</summary>
    public bool creating;
    string? localProblem;

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        canvas.SetActive(false);
        passwordInput.onValueChanged += v => passwordDots.text = new string('*', v.Length);
        if (Instance == this && GameServices.Current.Social is { } social) social.LoginDialog = this;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        prompt?.Cancel();
        if (GameServices.Current.Social is { } social && ReferenceEquals(social.LoginDialog, this)) social.LoginDialog = null;
    }

    public void Open(SocialLoginPrompt prompt)
    {
        this.prompt = prompt;
        localProblem = null;
        passwordInput.text = "";
        permissions.text = "Quelbrod asks for: " + string.Join(", ", prompt.Permissions);
        SetMode(false);
        canvas.SetActive(true);
        userNameInput.Focus();
    }

    public void Close()
    {
        prompt = null;
        passwordInput.text = "";
        canvas.SetActive(false);
    }

    public bool IsOpen => canvas.ActiveSelf;

    /// <summary>The switch between signing in and making an account.</summary>
    public void ToggleCreate()
    {
        if (prompt is { Busy: true }) return;
        SetMode(!creating);
    }

    void SetMode(bool create)
    {
        creating = create;
        localProblem = null;
        title.text = create ? "NEW ACCOUNT" : "SIGN IN";
        submitLabel.text = create ? "CREATE" : "SIGN IN";
        switchLabel.text = create ? "I HAVE AN ACCOUNT" : "CREATE ACCOUNT";
        displayNameField.SetActive(create);
    }

    public void Submit()
    {
        if (prompt is not { Busy: false } p) return;
        var user = userNameInput.text.Trim();
        var password = passwordInput.text;
        if (user.Length == 0 || password.Length == 0)
        {
            localProblem = "Type your user name and password.";
            return;
        }
        localProblem = null;
        if (creating)
        {
            var shown = displayNameInput.text.Trim();
            p.CreateAccount(new SocialNewAccount(user, password, shown.Length > 0 ? shown : null));
        }
        else p.SignIn(user, password);
    }

    public void Cancel() => prompt?.Cancel();

    protected override void Update()
    {
        if (prompt == null) return;
        // Enter sends, as a form does; Tab to the next field is the UI's own key navigation.
        if (Input.GetKeyDown(Key.Enter)) Submit();
    }

    protected override void LateUpdate()
    {
        if (prompt == null) return;
        bool waiting = prompt.Busy;
        if (busy.ActiveSelf != waiting) busy.SetActive(waiting);
        submitButton.interactable = !waiting;
        var shown = waiting ? "" : localProblem ?? prompt.Error ?? "";
        if (message.text != shown) message.text = shown;
    }
}
