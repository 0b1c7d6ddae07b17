using System.Globalization;
using System.Text.RegularExpressions;
using com.quorvane.foodgame;

namespace Gourmelle.Game.Tests.Content;

/// <summary>The shipped string table against the keys the game's screens read.</summary>
public sealed partial class StringTableContentTests : GameTest
{
    /// <summary>Every key the game reads, with the number of arguments its text is formatted with.</summary>
    public static TheoryData<string, int> KeysRead => new()
    {
        { "RETURN_MAINMENU", 0 },
        { "ERROR_BUBBLES", 0 },
        { "ERROR_COINS", 0 },
        { "ERROR_GEMS", 0 },
        { "ERROR_UPLOAD", 0 },
        { "LOCAL_NOTIFICATION_TITLE", 0 },
        { "LOCAL_NOTIFICATION_BODY", 0 },
        { "TITLE_NOTIFICATION", 0 },
        { "BODY_NOTIFICATION", 1 },     // the scene's display title
        { "FEEDBACK_BODY", 0 },
        { "FEEDBACK_YES", 0 },
        { "FEEDBACK_NO", 0 },
        { "FEEDBACK_URL", 0 },
        { "FTUE_WARN_VOTE", 0 },
        { "FTUE_WARN_RESULTS", 0 },
        { "VOTE_TIMER", 2 },            // whole hours, remaining minutes
        { "VOTE_TIMER_NONE", 0 },
        { "VOTE_TIMER_2", 2 },          // whole hours, remaining minutes
        { "VOTE_TIMER_DONE", 0 },
        { "VOTE_FTUE", 0 },
        { "VOTE_FTUE_DONE", 0 },
        { "VOTE_DONE", 0 },
        { "MENU_VERSION", 1 },          // the app's version
        { "MENU_WRONG_SERVER", 1 },     // what answers at the address instead
        { "SIGNIN_PASSWORD_SHORT", 0 },
        { "SIGNIN_WRONG_PASSWORD", 0 },
        { "SIGNIN_LOCKED_OUT", 0 },
        { "NOTICE_DATA_FOLDER_TITLE", 0 },
        { "NOTICE_DATA_FOLDER_MESSAGE", 2 },    // the folder, why it cannot be used
        { "NOTICE_DAMAGED_DATABASE_TITLE", 0 },
        { "NOTICE_DAMAGED_DATABASE_MESSAGE", 1 }, // where the database went
        { "NOTICE_DAMAGED_KEY_TITLE", 0 },
        { "NOTICE_DAMAGED_KEY_MESSAGE", 0 },
    };

    [GeneratedRegex(@"\{(\d+)(,-?\d+)?(:[^{}]*)?\}")]
    private static partial Regex Placeholder();

    [Theory]
    [MemberData(nameof(KeysRead))]
    public void Every_key_has_a_text_taking_exactly_its_arguments(string key, int arguments)
    {
        string text = Libraries.StaticStrings.StringLibrary[key];
        Assert.NotEqual(StringLibrary.TEXT_NOT_SET, text);
        Assert.False(string.IsNullOrWhiteSpace(text));

        // placeholders used, with escaped braces taken out; a stray brace is a broken format
        string unescaped = text.Replace("{{", "").Replace("}}", "");
        var used = Placeholder().Matches(unescaped).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToHashSet();
        Assert.DoesNotContain('{', Placeholder().Replace(unescaped, ""));
        Assert.DoesNotContain('}', Placeholder().Replace(unescaped, ""));
        Assert.Equal(Enumerable.Range(0, arguments).ToHashSet(), used);
        if (arguments > 0)
        {
            var values = Enumerable.Range(0, arguments).Select(i => (object)(i + 7)).ToArray();
            Assert.DoesNotContain("{", string.Format(CultureInfo.InvariantCulture, text, values));
        }
    }

    [Fact]
    public void Keys_are_unique_ignoring_case()
    {
        var keys = Libraries.StaticStrings.StringLibrary.texts.Select(t => t.key.ToUpperInvariant()).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Fact]
    public void The_feedback_address_is_the_projects_feedback_page()
    {
        Assert.Equal("https://gourmelle.example/feedback", Libraries.StaticStrings.StringLibrary["FEEDBACK_URL"]);
    }

    [Fact]
    public void The_timer_texts_show_hours_and_two_digit_minutes()
    {
        var strings = Libraries.StaticStrings.StringLibrary;
        Assert.Contains("2h 05m", string.Format(CultureInfo.InvariantCulture, strings["VOTE_TIMER_2"], 2, 5));
        Assert.Contains("1h 30m", string.Format(CultureInfo.InvariantCulture, strings["VOTE_TIMER"], 1, 30));
    }
}
