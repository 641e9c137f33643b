/*
 * Build creates the hidden panel with its three cards, wires the buttons to the instance methods
 * and returns it; Open then shows it, and ShowCard keeps one card on view at a time. The rows are
 * filled by Refresh from AccountSession, once on Open and again whenever AccountSession.Changed
 * fires while the panel is enabled, so new session data reaches the screen without a callback.
 * Changing the password and deleting the account go through HttpRequestHandler with a callback,
 * and share one busy flag so that they cannot overlap. Typed passwords are wiped when the player
 * moves between cards and when the panel closes.
 */
using System.Globalization;
using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Platform;
using Hazelpop.Game.Widgets;
using static Hazelpop.Game.Online.AccountPanels;

namespace Hazelpop.Game.Online;

/// <summary>
/// The signed-in player's account: who they are, what the server holds for them and when the two last
/// agreed, with SIGN OUT, CHANGE PASSWORD (old, new, repeat) and DELETE ACCOUNT (confirmed by typing the
/// password). It lives in the home scene's account overlay.
/// </summary>
public class ProfilePanel : Behaviour
{
    public const string PasswordsDifferMessage = "The new passwords do not match";
    public const string DeletedMessage = "Account deleted";

    public GameObject? overlay;
    public GameObject? profileCard, changeCard, deleteCard;
    public UIText? nameText, emailText, levelsText, endlessText, syncedText, profileMessage;
    public UIInputField? oldPasswordField, newPasswordField, repeatPasswordField, deletePasswordField;
    public GameObject? changeError, deleteError;
    /// <summary>
    /// True from sending a password change or a deletion until its callback runs. Both submit
    /// methods test it, so a second press, or Enter on top of a press, sends nothing.
    /// </summary>
    bool _busy;

    /// <summary>
    /// Built afresh on each read, so it sees the fields Build assigns after the component exists;
    /// entries may be null.
    /// </summary>
    IEnumerable<UIInputField?> Passwords => [oldPasswordField, newPasswordField, repeatPasswordField, deletePasswordField];

    /// <summary>
    /// The event belongs to AccountSession and not to this panel, so each subscription needs its
    /// removal in OnDisable; otherwise the event would keep calling a closed panel. Changes missed
    /// while disabled are caught up by the Refresh in Open.
    /// </summary>
    public override void OnEnable() => AccountSession.Changed += Refresh;
    public override void OnDisable() => AccountSession.Changed -= Refresh;

    /// <summary>Shows the profile and asks the server for a fresh one.</summary>
    public void Open()
    {
        // Enabled before the request goes out, so the panel is already listening to
        // AccountSession.Changed when an answer arrives.
        GameObject.SetActive(true);
        ShowCard(profileCard);
        if (profileMessage != null) profileMessage.Text = "";
        Refresh();
        var handler = HttpRequestHandler.Instance;
        if (handler != null && AccountSession.IsSignedIn && AccountSession.UserId > 0)
        {
            // The request call below takes only the state, so the user's id is put in GameData
            // before it.
            GameData.Ensure().user_ID = AccountSession.UserId;
            handler.addHttpRequest(HTTP_STATE.GET_PROFILE_DATA);
        }
    }

    public void Close()
    {
        ClearPasswords();
        GameObject.SetActive(false);
    }

    /// <summary>
    /// The wipe comes first because it also hides the error lines, so the card opens without a
    /// message from an earlier try. Focus comes last, once the card is on view.
    /// </summary>
    public void ShowChangePassword() { ClearPasswords(); ShowCard(changeCard); if (oldPasswordField != null) UISystem.Focus(oldPasswordField); }
    public void ShowDeleteAccount() { ClearPasswords(); ShowCard(deleteCard); if (deletePasswordField != null) UISystem.Focus(deletePasswordField); }
    public void BackToProfile() { ClearPasswords(); ShowCard(profileCard); }

    /// <summary>Goes back to the profile from the change or delete card; false when the profile is on view already.</summary>
    public bool BackFromCard()
    {
        // Comparing with true makes a card that was never assigned count as not on view.
        if (changeCard?.ActiveSelf != true && deleteCard?.ActiveSelf != true) return false;
        BackToProfile();
        return true;
    }

    void ShowCard(GameObject? card)
    {
        // Hides the other cards in the same pass that shows the wanted one; passing null would
        // hide all three.
        foreach (var c in new[] { profileCard, changeCard, deleteCard }) c?.SetActive(c == card);
    }

    void ClearPasswords()
    {
        foreach (var f in Passwords) if (f.IsAlive()) f!.Text = "";
        changeError?.SetActive(false);
        deleteError?.SetActive(false);
    }

    public void SignOut()
    {
        var handler = HttpRequestHandler.Instance;
        // With a handler the sign-out is left to it; without one the session is forgotten directly
        // from the stored preferences, so the button works either way.
        if (handler != null) handler.SignOut();
        else AccountSession.Forget(Engine.Prefs);
        Close();
        overlay?.SetActive(false);
    }

    public void SubmitChangePassword()
    {
        if (_busy) return;
        // An unassigned field reads as empty text and so ends in the missing-fields message, not
        // an exception.
        string old = oldPasswordField?.Text ?? "", fresh = newPasswordField?.Text ?? "", repeat = repeatPasswordField?.Text ?? "";
        if (old.Length == 0 || fresh.Length == 0 || repeat.Length == 0) { Say(changeError, Login_RegisterationHandler.FieldsMissingMessage); return; }
        // Ordinal comparison is exact: "Plum1" and "plum1" differ, whatever the device's language.
        if (!string.Equals(fresh, repeat, StringComparison.Ordinal)) { Say(changeError, PasswordsDifferMessage); return; }
        var handler = HttpRequestHandler.Instance;
        if (handler == null) return;
        // Set only after every early return, since nothing but the callback clears it, and before
        // the call, so that a callback run at once would still leave it false.
        _busy = true;
        handler.ChangePassword(old, fresh, (ok, message) =>
        {
            // Cleared before the alive check and on failure too, so a refused password can be
            // corrected and sent again.
            _busy = false;
            if (!this.IsAlive()) return;
            if (!ok) { Say(changeError, message.Length > 0 ? message : "The password was not changed"); return; }
            BackToProfile();
            // Written after the return to the profile card, where this text stands; it stays until
            // the next Open empties it.
            if (profileMessage != null) profileMessage.Text = message.Length > 0 ? message : "Password changed";
        });
    }

    public void SubmitDeleteAccount()
    {
        if (_busy) return;
        var password = deletePasswordField?.Text ?? "";
        // Only emptiness is checked here; whether the password is right comes back through the
        // callback's ok.
        if (password.Length == 0) { Say(deleteError, "Type your password to confirm"); return; }
        var handler = HttpRequestHandler.Instance;
        if (handler == null) return;
        _busy = true;
        handler.DeleteAccount(password, (ok, message) =>
        {
            _busy = false;
            if (!this.IsAlive()) return;
            if (!ok) { Say(deleteError, message.Length > 0 ? message : "The account was not deleted"); return; }
            ClearPasswords();
            Close();
            // Close hides just this panel, so the overlay around it has to be hidden separately.
            overlay?.SetActive(false);
        });
    }

    static void Say(GameObject? line, string text)
    {
        if (!line.IsAlive()) return;
        // The line is usually still hidden at this point, so inactive children must be searched
        // too. No timer hides it again: it stays until ClearPasswords runs.
        var t = line!.GetComponentInChildren<UIText>(includeInactive: true);
        if (t != null) t.Text = text;
        line.SetActive(true);
    }

    public override void Update()
    {
        // Enter in a field submits its card's form.
        var submitted = UISystem.Submitted;
        // Without this return, a null submission would equal any unassigned field below and submit
        // its form.
        if (submitted == null) return;
        if (submitted == oldPasswordField || submitted == newPasswordField || submitted == repeatPasswordField) SubmitChangePassword();
        else if (submitted == deletePasswordField) SubmitDeleteAccount();
    }

    void Refresh()
    {
        if (!this.IsAlive()) return;
        var p = AccountSession.Profile;
        var gd = GameData.Ensure();
        // A missing profile and an empty name both fall back to the name kept in the session.
        Set(nameText, p?.Name is { Length: > 0 } n ? n : AccountSession.UserName);
        Set(emailText, p?.Email is { Length: > 0 } e ? e : "—");
        Set(levelsText, p == null ? "…" : Plural(p.Levels, "level") + ", " + Plural(p.Stars, "star"));
        // Three cases: no profile yet shows "…", a profile without an endless score shows "none
        // yet", and a stored score of 0 still shows "0".
        Set(endlessText, p == null ? "…" : p.EndlessBest is int best ? best.ToString(CultureInfo.InvariantCulture) : "none yet");
        Set(syncedText, Synced(AccountSession.SyncedAt));
        _ = gd;
    }

    static void Set(UIText? t, string text) { if (t != null && t.Text != text) t.Text = text; }

    /// <summary>
    /// Only exactly 1 is singular: 0 gives "0 levels", 1 gives "1 level".
    /// </summary>
    static string Plural(int n, string word) => n.ToString(CultureInfo.InvariantCulture) + " " + word + (n == 1 ? "" : "s");

    /// <summary>"just now", "12 min ago", then the local date and time.</summary>
    public static string Synced(DateTimeOffset? at)
    {
        if (at is not { } t) return "not yet";
        var ago = AccountSession.Now() - t;
        // A time slightly in the future gives a negative span and also lands here.
        if (ago < TimeSpan.FromMinutes(1)) return "just now";
        // The cast drops the fraction: 12 min 50 s gives "12 min ago". A full hour goes on to the
        // date. The text is worked out only in Refresh, so it does not count up while the panel
        // stays open.
        if (ago < TimeSpan.FromHours(1)) return ((int)ago.TotalMinutes).ToString(CultureInfo.InvariantCulture) + " min ago";
        return t.ToLocalTime().ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>The three cards in the overlay, hidden until ACCOUNT opens the profile.</summary>
    public static ProfilePanel Build(Transform overlayRoot, GameObject overlay)
    {
        var root = Ui("profile_Panel", overlayRoot, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        root.GetComponent<UIRect>()!.Stretch();
        root.SetActive(false);
        var pp = root.AddComponent<ProfilePanel>();
        pp.overlay = overlay;
        var ink = Color.FromHex(0x3B2A1A);
        var soft = Color.FromHex(0x7A5A3A);

        // The profile: five rows, then the three actions.
        var card = Card("ProfileCard", root.Transform, new Vector2(420, 600), "ACCOUNT");
        // Labels start at x -180 and are 130 wide, values end at x 180 and are 230 wide, so the
        // two meet at -50 without overlapping. Widening one means narrowing the other.
        UIText Row(string key, string label, float y)
        {
            var l = UiKit.Text(Ui(key + "Label", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), new Vector2(-180, y), new Vector2(130, 30)), label, 19, soft);
            l.Align = TextAlign.Left;
            var v = UiKit.Text(Ui(key + "Text", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f), new Vector2(180, y), new Vector2(230, 30)), "", 20, ink);
            v.Align = TextAlign.Right;
            return v;
        }
        pp.nameText = Row("ProfileName", "Name", 200);
        pp.emailText = Row("ProfileEmail", "E-mail", 160);
        pp.levelsText = Row("ProfileLevels", "Levels", 120);
        pp.endlessText = Row("ProfileEndless", "Endless best", 80);
        pp.syncedText = Row("ProfileSynced", "Last synced", 40);
        pp.profileMessage = UiKit.Text(Ui("ProfileMessage", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(360, 30)), "", 19, Color.FromHex(0x2E7D32));
        // The three buttons are 56 high and 68 apart, leaving gaps of 12.
        UiKit.Button("ChangePasswordButton", card.Transform, new Vector2(0, -52), new Vector2(300, 56), "CHANGE PASSWORD", pp.ShowChangePassword, 22);
        UiKit.Button("DeleteAccountButton", card.Transform, new Vector2(0, -120), new Vector2(300, 56), "DELETE ACCOUNT", pp.ShowDeleteAccount, 22);
        UiKit.Button("ProfileSignOutButton", card.Transform, new Vector2(0, -188), new Vector2(300, 56), "SIGN OUT", pp.SignOut, 22);
        UiKit.IconButton("CloseProfileButton", card.Transform, new Vector2(-14, -14), new Vector2(64, 60), "back", () => { pp.Close(); overlay.SetActive(false); }, new Vector2(1, 1));
        pp.profileCard = card;

        // Change password: the old one, the new one twice.
        var change = Card("ChangePasswordCard", root.Transform, new Vector2(420, 520), "NEW PASSWORD");
        pp.oldPasswordField = Field("oldPasswordField", change.Transform, 120, "Old password", true);
        pp.newPasswordField = Field("newPasswordField", change.Transform, 60, "New password", true);
        pp.repeatPasswordField = Field("repeatPasswordField", change.Transform, 0, "New password again", true);
        pp.changeError = ErrorLine("ChangePasswordError", change.Transform, -46);
        UiKit.Button("ChangePasswordSubmit", change.Transform, new Vector2(0, -100), new Vector2(220, 62), "CHANGE", pp.SubmitChangePassword, 28);
        UiKit.Button("ChangePasswordBack", change.Transform, new Vector2(0, -168), new Vector2(220, 50), "BACK", pp.BackToProfile, 22);
        // Only the profile card is left active inside the hidden root.
        change.SetActive(false);
        pp.changeCard = change;

        // Delete: what goes and what stays, then the password as the typed confirmation.
        var delete = Card("DeleteAccountCard", root.Transform, new Vector2(420, 520), "DELETE ACCOUNT");
        UiKit.Text(Ui("DeleteAccountWarning", delete.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(360, 80)),
            "Your account and all it holds on the server go for good. This device keeps its progress.", 19, ink);
        pp.deletePasswordField = Field("deletePasswordField", delete.Transform, 40, "Type your password", true);
        pp.deleteError = ErrorLine("DeleteAccountError", delete.Transform, -8);
        UiKit.Button("DeleteAccountSubmit", delete.Transform, new Vector2(0, -66), new Vector2(220, 62), "DELETE", pp.SubmitDeleteAccount, 28);
        UiKit.Button("DeleteAccountBack", delete.Transform, new Vector2(0, -134), new Vector2(220, 50), "BACK", pp.BackToProfile, 22);
        delete.SetActive(false);
        pp.deleteCard = delete;
        return pp;
    }
}
