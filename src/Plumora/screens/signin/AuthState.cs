/*
 * Takes a typed name from either the field's end of editing or the button, and both run the same
 * handler. The name is cleaned and checked, then handed to TikTokCommunicator.LoadUser, which
 * raises UserDataUpdated on success; a failure becomes a hint.
 */
using Plumora.Platform;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Session;
using Plumora.Shell;

namespace Plumora.Screens.SignIn;

/// <summary>The sign-in screen: a TikTok user name, no password.</summary>
public sealed class AuthState : BaseState
{
    public const string CONNECTION_PROBLEM = "Can't sign in, please check your internet connection!";

    internal TextField _nameInputField = null!;
    internal Button _submitButton = null!;

    // Two sign-in sequences at once would interleave their writes into the saved data.
    private bool _signingIn;

    public override void Init(AppComponents components)
    {
        base.Init(components);
        _nameInputField.EndEdit += name => OnEndNameEdit(name).Forget(nameof(OnEndNameEdit));
        _submitButton.Clicked += () => OnEndNameEdit(_nameInputField.Text).Forget(nameof(OnEndNameEdit));
    }

    public override void Show()
    {
        base.Show();
        _nameInputField.Text = "";
    }

    private async Task OnEndNameEdit(string userName)
    {
        var name = userName.Trim();
        // Ending the edit and pressing the button can both arrive for one name, and the second is
        // dropped here while the first is still signing in.
        if (name.Length == 0 || _signingIn) return;
        _loadingObject.SetActive(true);
        var stored = TikTokName.FromTyped(name);
        // SignIn catches its own exceptions, so the field and the loading indicator are reset
        // after a failure too.
        if (IsNameValid(stored)) await SignIn(stored);
        else Hint.ShowHint("Please enter valid TikTok username!");
        _nameInputField.Text = "";
        _loadingObject.SetActive(false);
    }

    private async Task SignIn(string name)
    {
        _signingIn = true;
        try
        {
            await Components.TikTokCommunicator.LoadUser(name);
        }
        catch (Exception e)
        {
            Log.Exception(nameof(OnEndNameEdit), e);
            Hint.ShowHint(SignInFailure.Describe(e, CONNECTION_PROBLEM));
        }
        finally
        {
            _signingIn = false;
        }
    }

    private static bool IsNameValid(string name) => TikTokName.IsValid(name);
}
