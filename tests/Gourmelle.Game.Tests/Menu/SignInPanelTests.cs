/*
 * Tests the sign-in card's two buttons and its ways back, by typing and clicking as a player does.
 * OpenSignIn goes through the name registration to the card, and Submit fills both fields, presses
 * a button and expects a refusal. An attempt that succeeds is therefore written out in its test,
 * since it ends with the menu's tabs and not with an error.
 */
using com.quorvane.engine.ui;
using com.quorvane.foodgame;
using Gourmelle.Game.Tests.Backend.Support;

namespace Gourmelle.Game.Tests.Menu;

/// <summary>Named accounts through the sign-in panel, each with its own password, against the real server.</summary>
public sealed class SignInPanelTests : ServerMenuTest
{
    const string Name = SignInCard + "/User Name Field";
    const string Password = SignInCard + "/Password Field";
    const string Error = SignInCard + "/Error";


    void OpenSignIn()
    {
        OpenMenu();
        WaitFor(Registration, "the name registration");
        hands.Click(Registration + "/Sign In Link");
        Assert.True(Shown(SignInCard));
        Assert.Equal("", TextOf(Error));
    }

    /// <summary>
    /// For refused attempts only. It waits for the exact message, so two calls in a row should
    /// expect different ones, or the second could pass on the first one's text. Both fields must
    /// keep what was typed, and the tests build on that by retyping just one.
    /// </summary>
    void Submit(string button, string name, string password, string expectedError)
    {
        hands.TypeInto(Name, name);
        hands.TypeInto(Password, password);
        hands.Click(SignInCard + "/Buttons/" + button);
        WaitUntil(() => TextOf(Error) == expectedError, $"the error '{expectedError}' (it reads '{TextOf(Error)}')");
        Assert.False(Shown(Loader));
        Assert.Equal(name, ScreenInput.Get<InputField>(Name).text);
        Assert.Equal(password, ScreenInput.Get<InputField>(Password).text);
    }

    [Fact]
    public void Registering_a_name_checks_it_here_and_on_the_server_and_signs_the_new_account_in()
    {
        OpenSignIn();
        // Each attempt breaks one rule: two characters in the name, then seven in the password,
        // then a space in the name.
        Submit("Register Button", "ab", "long-enough-secret", "Name is too short (min 3 chars)");
        Submit("Register Button", "ann_plates", "seven77", "Password is too short (min 8 chars)");
        Submit("Register Button", "ann plates", "long-enough-secret", "Use 3–24 letters, digits, '_', '-' or '.'");
        // The field masks what it displays, while its text, checked in Submit, stays as typed.
        Assert.Equal("••••••••••••••••••", ScreenInput.Get<InputField>(Password).textComponent!.text);

        // The password of the last attempt is still in its field and long enough.
        hands.TypeInto(Name, "ann_plates");
        hands.Click(SignInCard + "/Buttons/Register Button");
        WaitUntil(() => Shown(Tabs), "the signed-in menu");
        Assert.False(Shown(SignInCard));
        Assert.False(Shown(Registration));
        Assert.Equal("ann_plates", PlayerProfile.Instance.displayName);
        Assert.Equal("Hello, ann_plates! Which table today?", TextOf("Canvas/TopBar/Greeting"));
    }

    [Fact]
    public void Signing_in_takes_the_accounts_own_password_and_says_which_part_was_wrong()
    {
        var other = OtherPlayer(server.BaseAddress);
        WaitUntil(() => other.Available, "the other client");
        Ok(other.RegistrationAsync("bob_plates", "bobs-own-secret", "Bob"), "Bob's registration");
        OpenSignIn();

        // Signing in looks up even a two-letter name, without the length rule of registering.
        Submit("Sign In Button", "ab", "whatever-it-is", "User not found");
        Submit("Sign In Button", "bob_plates", "not-bobs-secret", "That password doesn't match this user name.");

        hands.TypeInto(Password, "bobs-own-secret");
        hands.Click(SignInCard + "/Buttons/Sign In Button");
        WaitUntil(() => Shown(Tabs), "the signed-in menu");
        // This is the display name given at registration, not the user name bob_plates.
        Assert.Equal("Bob", PlayerProfile.Instance.displayName);
        Assert.False(Shown(Registration));
    }

    [Fact]
    public void Back_and_the_back_key_close_the_panel_and_leave_the_name_registration()
    {
        OpenSignIn();
        hands.Click(SignInCard + "/Back Link");
        Assert.False(Shown(SignInCard));
        Assert.True(Shown(Registration));
        hands.Click(Registration + "/Sign In Link");
        hands.Key(com.quorvane.engine.input.KeyCode.Escape);
        Assert.False(Shown(SignInCard));
        Assert.True(Shown(Registration));
    }
}
