/*
 * Drives ProfileManager through its two name views, the sign-in dialog, the picture kept on disk
 * and the backend lookup. Nearly every test builds a SocialWorld, whose scripted network, push
 * service and backend stand behind the static ProfileManager calls. A test opens a view, fills its
 * fields, submits or backs out, then runs frames so that animations and queued answers can finish
 * before it looks. The callback given to ShowEnterName or ShowProfile reports how the view ended:
 * true for a saved name, false for one closed without saving.
 */
using Quelbrod.Engine;
using System.Numerics;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Social;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Tests.Social;

/// <summary>The player's name, the profile panel and the social sign-in through the in-window dialog.</summary>
public class ProfileTests
{
    [Theory]
    [InlineData(null, false, "Player")]
    [InlineData("", false, "Player")]
    [InlineData("   ", false, "Player")]
    [InlineData(" Ann ", true, "Ann")]
    public void The_name_defaults_to_Player_and_only_a_non_empty_one_is_saved(string? saved, bool hasName, string shown)
    {
        using var w = new SocialWorld();
        bool? answer = null;
        ProfileManager.ShowEnterName(ok => answer = ok);
        // The view opens with the name the game would show.
        Assert.Equal("Player", w.Pm.nameInput.text);
        // Null stands for a player who types nothing and does not submit, so no name is stored and
        // GetName falls back to "Player". The text " Ann " is stored trimmed.
        if (saved != null)
        {
            w.Pm.nameInput.text = saved;
            w.Pm.SetName();
        }
        Assert.Equal(hasName, ProfileManager.HasName());
        Assert.Equal(shown, ProfileManager.GetName());
        // An empty name is refused with a word, and the view stays for another.
        bool refused = saved != null && !hasName;
        // The problem text must stay hidden both for a good name and for a view nobody submitted.
        Assert.Equal(refused, w.Pm.nameProblem!.GameObject.ActiveSelf);
        if (refused)
        {
            Assert.Equal(ProfileManager.EMPTY_NAME, w.Pm.nameProblem.text);
            // A refusal is not an answer: the callback stays uncalled, so whoever opened the view
            // keeps waiting.
            Assert.Null(answer);
            Assert.True(w.Pm.IsOpen);
        }
    }

    [Fact]
    public void Enter_saves_the_name_in_either_view()
    {
        using var w = new SocialWorld();
        bool? answer = null;
        ProfileManager.ShowEnterName(ok => answer = ok);
        w.Seconds(0.3f);
        w.Pm.nameInput.text = "Ann";
        Input.TapKey(Key.Enter);
        // The key is only read as frames run, so the save and the closing need this time before
        // they can be checked.
        w.Seconds(0.5f);
        Assert.Equal(true, answer);
        Assert.Equal("Ann", ProfileManager.GetName());

        ProfileManager.ShowProfile(null);
        w.Seconds(0.3f);
        // The profile view has a name field of its own, so Enter has to save from whichever view
        // is open.
        w.Pm.profileNameInput.text = "Annie";
        Input.TapKey(Key.Enter);
        w.Seconds(0.5f);
        Assert.Equal("Annie", ProfileManager.GetName());
        Assert.False(w.Pm.IsOpen);
    }

    [Fact]
    public void A_name_saved_in_either_view_shows_at_once_on_the_menus_card()
    {
        using var w = new SocialWorld();
        // Picks the player's own card on the menu, leaving out timer cards, destroyed ones and
        // hidden ones. Single makes the test fail if none or more than one is left.
        var card = w.World.Host.Objects.Select(o => o.GetComponent<UIProfile>()).Single(c => c is { self: true, isToShowTimer: false, IsDestroyed: false, GameObject.ActiveInHierarchy: true })!;
        Assert.Equal("Player", card.nameText.text);

        ProfileManager.ShowEnterName(_ => { });
        w.Pm.nameInput.text = "Ann";
        w.Pm.SetName();
        // Only frames pass between the save and the check, with no page reload, so the card has to
        // follow the name by itself.
        w.Frames();
        Assert.Equal("Ann", card.nameText.text);

        ProfileManager.ShowProfile(null);
        w.Pm.profileNameInput.text = "Annie";
        w.Pm.SaveProfile();
        w.Frames();
        Assert.Equal("Annie", card.nameText.text);
    }

    [Theory]
    [InlineData(true, "Annie")]
    [InlineData(false, "Ann")]
    public void Closing_the_profile_with_a_changed_name_asks_whether_to_keep_it(bool save, string kept)
    {
        using var w = new SocialWorld();
        // The stored name must differ from the text typed later, since that difference is what
        // brings up the question.
        ProfileManager.SetName("Ann");
        bool? answer = null;
        ProfileManager.ShowProfile(ok => answer = ok);
        w.Seconds(0.3f);
        w.Pm.profileNameInput.text = "Annie";
        // Backing out with an unsaved edit opens the question on top and leaves the profile open
        // beneath it until the player answers.
        ProfileManager.BackOut();
        w.Seconds(0.5f);
        Assert.True(PopUp.IsOpen());
        Assert.Equal(ProfileManager.KEEP_NAME_QUESTION, PopUp.Instance!.details.text);
        Assert.True(w.Pm.IsOpen);
        if (save) PopUp.Instance.Submit(); else PopUp.Instance.Cancel();
        w.Seconds(1);
        Assert.Equal(kept, ProfileManager.GetName());
        // Cancelling the question drops the edit but still closes the profile, and the caller
        // hears false.
        Assert.Equal(save, answer);
        Assert.False(w.Pm.IsOpen);
    }

    [Fact]
    public void The_enter_name_view_answers_once_false_on_close_true_on_save_and_its_close_hides_the_panel()
    {
        using var w = new SocialWorld();
        // A list rather than a single value, so that a callback called twice shows up as an extra
        // entry.
        var answers = new List<bool>();
        ProfileManager.ShowEnterName(answers.Add);
        w.Seconds(0.3f);
        Assert.Equal(w.Pm.enterNameSection, w.Pm.openedSection);
        // Full scale after 0.3 seconds means the opening animation has finished.
        Assert.Equal(Vector3.One, w.Pm.enterNameSection.Transform.LocalScale);
        w.Pm.CloseEnterNameSection();
        // The second close finds the question already answered and must not call back again.
        w.Pm.CloseEnterNameSection();
        Assert.Equal([false], answers);
        w.Seconds(0.3f);
        Assert.False(w.Pm.IsOpen);

        ProfileManager.ShowEnterName(answers.Add);
        // Nothing is typed here: the field already holds "Player", which is not empty and so is
        // accepted. The close that follows must add no false after the true.
        w.Pm.SetName();
        w.Pm.CloseEnterNameSection();
        Assert.Equal([false, true], answers);
    }

    [Fact]
    public void The_profile_view_shows_Save_only_after_an_edit_and_saving_tells_the_cards()
    {
        using var w = new SocialWorld();
        ProfileManager.SetName("Ann");
        var updates = new List<string>();
        // The event carries the updated info, so its name shows what listeners such as the cards
        // are told.
        ProfileManager.OnProfileUpdate += i => updates.Add(i.Name);
        bool? answered = null;
        ProfileManager.ShowProfile(ok => answered = ok);
        w.Seconds(0.3f);
        Assert.Equal("Ann", w.Pm.profileNameInput.text);
        Assert.Equal("CONNECT", w.Pm.facebookButtonText.text);
        // The text still equals the stored name, so there is nothing to save. Setting another text
        // must bring the button up at once, with no frame in between.
        Assert.False(w.Pm.saveButton.ActiveSelf);
        w.Pm.profileNameInput.text = "Annie";
        Assert.True(w.Pm.saveButton.ActiveSelf);
        w.Pm.SaveProfile();
        Assert.True(answered);
        Assert.Equal("Annie", ProfileManager.GetName());
        Assert.Contains("Annie", updates);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "Failed to connect to Facebook!")]
    public void A_closed_sign_in_says_nothing_a_failed_one_says_so_and_neither_stores_anything(bool failed, string? said)
    {
        using var w = new SocialWorld();
        ProfileManager.ShowProfile(null);
        // Kept so that a cancelled sign-in can be shown to return to this same view.
        var profile = w.Pm.openedSection;
        w.Pm.ConnectOrLogOutToFacebook();
        w.Frames();
        Assert.True(w.Login.IsOpen);
        Assert.Contains("user_friends", w.Login.permissions.text);
        // The scripted network settles every new account as a failure, as one that cannot be reached does.
        if (failed)
        {
            w.Login.ToggleCreate();
            w.Login.userNameInput.text = "ann";
            w.Login.passwordInput.text = "secret";
            w.Login.Submit();
        }
        else w.Login.Cancel();
        w.Frames(3);
        Assert.False(w.Login.IsOpen);
        if (said == null) Assert.Equal(profile, w.Pm.openedSection);
        else
        {
            // A failure replaces the profile view with the error view, where a cancel goes back
            // quietly.
            Assert.Equal(w.Pm.errorSection, w.Pm.openedSection);
            Assert.Equal(said, w.Pm.errorMessage.text);
        }
        // Neither way out may leave an identity behind: no user id is stored and no push id is
        // registered.
        Assert.Equal("", ProfileManager.GetUserId());
        Assert.Empty(w.Push.Registered);
    }

    [Fact]
    public void In_the_sign_in_dialog_Tab_goes_on_to_the_password_and_Enter_sends()
    {
        using var w = new SocialWorld();
        ProfileManager.ShowProfile(null);
        w.Pm.ConnectOrLogOutToFacebook();
        w.Seconds(0.5f);
        w.Login.userNameInput.Focus();
        Input.FeedText("ann");
        // Typed text goes to the field that has the focus, so a frame runs after each step to let
        // the dialog take it in before the focus moves.
        w.Frames();
        Input.TapKey(Key.Tab);
        w.Frames();
        Assert.True(w.Login.passwordInput.isFocused, "Tab did not reach the password");
        Input.FeedText("nope");
        w.Frames();
        Input.TapKey(Key.Enter);
        w.Frames(3);
        // Both fields are compared, so a Tab that put a character into the name, or a password
        // typed into the wrong field, would fail here.
        Assert.Equal(("ann", "nope"), (w.Login.userNameInput.text, w.Login.passwordInput.text));
        // The refusal shows that Enter really sent the form, since nothing here calls Submit.
        Assert.Equal("Wrong user name or password.", w.Login.message.text);
    }

    [Fact]
    public void A_wrong_password_is_said_in_the_dialog_which_keeps_the_name_for_the_next_try()
    {
        using var w = new SocialWorld();
        ProfileManager.ShowProfile(null);
        w.Pm.ConnectOrLogOutToFacebook();
        w.Frames();
        w.Login.userNameInput.text = "ann";
        w.Login.passwordInput.text = "nope";
        w.Login.Submit();
        w.Frames(3);
        // Unlike a failed connection, a wrong password keeps the dialog open and does not bring up
        // the error view.
        Assert.True(w.Login.IsOpen);
        Assert.Equal("Wrong user name or password.", w.Login.message.text);
        Assert.Equal("ann", w.Login.userNameInput.text);
        Assert.NotEqual(w.Pm.errorSection, w.Pm.openedSection);
        Assert.Equal("", ProfileManager.GetUserId());

        // Only the password is filled in again. The name kept from the first try goes out with it,
        // and this time the id is stored.
        w.Login.passwordInput.text = "secret";
        w.Login.Submit();
        w.Frames(4);
        Assert.False(w.Login.IsOpen);
        Assert.Equal("1001", ProfileManager.GetUserId());
    }

    [Fact]
    public void The_back_key_cancels_the_sign_in_then_closes_the_view_it_left_and_answers_an_enter_name_with_false()
    {
        using var w = new SocialWorld();
        ProfileManager.ShowProfile(null);
        w.Pm.ConnectOrLogOutToFacebook();
        w.Frames();
        // One press goes back one step: the first closes only the dialog, the second the profile
        // under it.
        Navigation.Instance!.Back();
        w.Frames(2);
        Assert.False(w.Login.IsOpen);
        // A cancel is no failure: the view it left is back, and says nothing of it.
        Assert.Equal(w.Pm.profileSection, w.Pm.openedSection);
        Navigation.Instance.Back();
        w.Seconds(0.3f);
        Assert.False(w.Pm.IsOpen);
        // The name was not edited, so closing the profile must not ask whether to keep it.
        Assert.False(PopUp.IsOpen());

        bool? answer = null;
        ProfileManager.ShowEnterName(ok => answer = ok);
        Navigation.Instance.Back();
        // Checked without running a frame: the false has to arrive during Back itself.
        Assert.False(answer);
    }

    [Fact]
    public void Signing_in_stores_the_identity_registers_the_push_id_saves_the_picture_and_sends_the_record()
    {
        using var w = new SocialWorld();
        ProfileManager.ShowProfile(null);
        w.Pm.ConnectOrLogOutToFacebook();
        w.Frames();
        w.Login.userNameInput.text = "ann";
        w.Login.passwordInput.text = "secret";
        // The six letters of the password show as six stars, so its length is visible but its text
        // is not.
        Assert.Equal("******", w.Login.passwordDots.text);
        w.Login.Submit();
        // The name and the picture come back as separate answers, so several frames must pass
        // before everything is stored and sent.
        w.Frames(4);

        Assert.Equal("LOG OUT", w.Pm.facebookButtonText.text);
        Assert.Equal("Ann Example", ProfileManager.GetName());
        Assert.Equal("ann@example.com", ProfileManager.GetEmail());
        Assert.Equal("1001", ProfileManager.GetUserId());
        Assert.Equal(["1001"], w.Push.Registered);
        Assert.Equal("com.zentrovi.quelbrod", w.Push.BuildId);
        Assert.Contains("me/picture?type=square&height=128&width=128", w.Network.Paths);

        var file = Path.Combine(w.DataDir, "profile_pic.png");
        Assert.True(File.Exists(file));
        var kept = PictureDecoder.Decode(File.ReadAllBytes(file), "kept");
        // The file is decoded again and compared pixel by pixel with the picture in memory, so
        // saving it must lose nothing.
        Assert.Equal(ProfileManager.GetProfileTexure()!.Pixels, kept.Pixels);
        var record = Assert.Single(w.Backend.Updates);
        Assert.Equal("1001", record.FbId);
        // The backend gets the same bytes as the file holds, not a second encoding of the picture.
        Assert.Equal(File.ReadAllBytes(file), record.Png);

        // Signing out says so at once and keeps the identity and the picture.
        var picture = ProfileManager.GetProfileTexure();
        // The same button now signs out. No frame runs before the checks, so the label and the
        // login state have to change during the call.
        w.Pm.ConnectOrLogOutToFacebook();
        Assert.Equal("CONNECT", w.Pm.facebookButtonText.text);
        Assert.False(w.Network.IsLoggedIn);
        Assert.Equal("Ann Example", ProfileManager.GetName());
        Assert.Equal("1001", ProfileManager.GetUserId());
        Assert.Same(picture, ProfileManager.GetProfileTexure());
    }

    /// <summary>
    /// Signs in through the dialog and runs the frames its answers need. The user name typed does
    /// not decide who comes back: the scripted network answers with its own Id and Name, which is
    /// how a test switches players.
    /// </summary>
    static void SignInFromProfile(SocialWorld w, string password = "secret")
    {
        ProfileManager.ShowProfile(null);
        w.Pm.ConnectOrLogOutToFacebook();
        w.Frames();
        w.Login.userNameInput.text = "someone";
        w.Login.passwordInput.text = password;
        w.Login.Submit();
        w.Frames(4);
    }

    [Fact]
    public void The_backend_record_goes_out_once_per_sign_in_with_that_sign_ins_id_whichever_answer_comes_first()
    {
        using var w = new SocialWorld();
        // Holding the name back makes the picture arrive first, the order in which a record could
        // go out before the id is known.
        w.Network.HoldNameAnswer = true;
        SignInFromProfile(w);
        // The picture is in, the name is not: nothing yet, and never a record without an id.
        Assert.Empty(w.Backend.Updates);
        w.Network.ReleaseName();
        w.Frames(2);
        Assert.Equal(("Ann Example", "1001"), (w.Backend.Updates.Single().Name, w.Backend.Updates.Single().FbId));

        // Out, and in again as someone else: the record names the new player, not the one stored before.
        w.Pm.ConnectOrLogOutToFacebook();
        w.Pm.Close();
        w.Frames(30);
        (w.Network.Id, w.Network.Name) = ("2002", "Bob");
        // The network's identity has to be changed before this call, because the sign-in reads it.
        // The name answer is still held, so it needs a second release.
        SignInFromProfile(w);
        w.Network.ReleaseName();
        w.Frames(2);
        Assert.Equal(2, w.Backend.Updates.Count);
        // The id stored from the first sign-in is still there while the second is under way, so a
        // record sent too early would carry "1001" here.
        Assert.Equal(("Bob", "2002"), (w.Backend.Updates[1].Name, w.Backend.Updates[1].FbId));
        Assert.All(w.Backend.Updates, u => Assert.NotEqual("", u.FbId));
    }

    [Fact]
    public void A_new_start_signed_out_shows_the_kept_picture_and_a_signed_in_one_registers_its_id()
    {
        var picture = ScriptedSocialNetwork.Picture("kept");
        // Runs before the world starts, because the kept picture is read at the start. A file
        // written later would not be seen.
        void Keep(string dir) => File.WriteAllBytes(Path.Combine(dir, "profile_pic.png"), Png.Encode(picture, keepAlpha: true));
        using (var w = new SocialWorld(beforeStart: Keep))
            Assert.Equal(picture.Pixels, ProfileManager.GetProfileTexure()!.Pixels);

        using (var w = new SocialWorld(signedIn: true))
        {
            // No dialog is opened here: a session still signed in from before is enough to
            // register the id and fetch the name.
            w.Frames(2);
            Assert.Contains("1001", w.Push.Registered);
            Assert.Equal("Ann Example", ProfileManager.GetName());
        }

        // No file: the default picture, and nothing to log, since a player who never signed in has none.
        using (var w = new SocialWorld())
        {
            // Compared by reference, since a copy with the same pixels would not prove that the
            // default itself is in use.
            Assert.Same(ProfileManager.Instance!.defaultProfilePicTexture, ProfileManager.GetProfileTexure());
            Assert.DoesNotContain(w.Log, l => l.Contains("profile pic", StringComparison.Ordinal));
        }
        // A damaged file is worth a line.
        using (var w = new SocialWorld(beforeStart: dir => File.WriteAllText(Path.Combine(dir, "profile_pic.png"), "not a picture")))
        {
            Assert.Same(ProfileManager.Instance!.defaultProfilePicTexture, ProfileManager.GetProfileTexure());
            // Just one line may be logged, and the default picture still stands in for the damaged
            // one.
            Assert.Single(w.Log, l => l.StartsWith("Error while loading profile pic: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_backend_lookup_answers_nothing_on_failure_and_the_default_picture_when_only_the_picture_fails()
    {
        using var w = new SocialWorld();
        var answers = new List<Dictionary<string, object>?>();
        // The scripted backend has no user yet, so the lookup fails. It still has to answer, with
        // null, and only once.
        ProfileManager.GetInfoFromServer("7", answers.Add);
        w.Frames(2);
        Assert.Null(Assert.Single(answers));

        // The user is now found and only the picture fails, so the name and id must come through
        // with the default picture in its place.
        w.Backend.User = new Platform.BackendUser("Bob", "", "7", "http://pictures/7");
        w.Backend.PictureFails = true;
        ProfileManager.GetInfoFromServer("7", answers.Add);
        w.Frames(3);
        var found = answers[1]!;
        Assert.Equal("Bob", found["name"]);
        Assert.Equal("7", found["fbId"]);
        Assert.Same(w.Pm.defaultProfilePicTexture, found["profilePicTexture"]);
    }

    [Fact]
    public void A_picture_survives_the_png_file_and_a_damaged_file_is_refused_with_a_reason()
    {
        var t = new Texture("t", 3, 2);
        // The bytes fall by 9 each time (255, 246, 237 and so on), so swapped channels or pixels
        // would show. The alpha bytes vary too, which is why the encoder is told to keep them.
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = (byte)(255 - i * 9);
        var bytes = Png.Encode(t, keepAlpha: true);
        Assert.Equal(t.Pixels, PictureDecoder.Decode(bytes, "back").Pixels);
        // A PNG opens with an 8-byte signature and a 25-byte header chunk, 33 bytes in all. Forty
        // bytes therefore pass the header and break off inside the next chunk, while the three
        // bytes below fail at the signature.
        Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(bytes[..40], "cut"));
        Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode([1, 2, 3], "junk"));
    }
}
