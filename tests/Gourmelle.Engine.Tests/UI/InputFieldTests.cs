/*
 * Exercises text fields through simulated clicks, keys and typed characters, then checks text,
 * caret, clipboard, events and the caret's mesh. MakeField builds a field, and Run feeds it a
 * script of steps, passing typed text to the input and the others to Key; both step the host so
 * that the field sees the input. A field has to be clicked before a script runs, because only
 * editing that has focus receives it. Two tables supply the cases for editing keys and for
 * filtering, and the remaining tests script their own sequences.
 */
using com.quorvane.engine.input;
using com.quorvane.engine.math;
using com.quorvane.engine.ui;
using Xunit;

namespace Gourmelle.Engine.Tests.UI;

public class InputFieldTests : UITest
{
    /// <summary>
    /// Builds a 600 x 100 field in the middle of a new canvas, with a masked area inside it and the
    /// text inside that. The rich flag switches both the field and its text component, which must
    /// match for the cast to RichText in the last test.
    /// </summary>
    InputFieldBase MakeField(bool rich = false)
    {
        var canvas = MakeCanvas();
        var r = MakeRect("Name", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 100));
        Add<Image>(r);
        InputFieldBase field = rich ? Add<RichInputField>(r) : Add<InputField>(r);
        // The anchors stretch over the field, so the size is a difference from it: 600 - 40 by 100
        // - 20 leaves 560 x 80.
        var area = MakeRect("Text Area", r, Vector2.zero, Vector2.one, Vector2.zero, new Vector2(-40, -20));
        Add<RectMask>(area);
        var textRect = MakeRect("Text", area, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        Text text = rich ? Add<RichText>(textRect) : Add<Text>(textRect);
        // Overflow keeps the text on one line, so a long entry runs on under the mask and does not
        // wrap.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.alignment = TextAnchor.MiddleLeft;
        field.textComponent = text;
        return field;
    }

    /// <summary>
    /// Plays one chord such as "shift+Home". The last part must be a KeyCode name, or Enum.Parse
    /// throws; of the parts before it, "ctrl" means left control and anything else left shift. One
    /// frame passes with the keys down and one after their release, so that the same key in the
    /// next step counts as a new press.
    /// </summary>
    void Key(string step)
    {
        var parts = step.Split('+');
        var key = Enum.Parse<KeyCode>(parts[^1]);
        foreach (var mod in parts[..^1]) input.Press(mod == "ctrl" ? KeyCode.LeftControl : KeyCode.LeftShift);
        input.Press(key);
        host.Step(Frame);
        input.Release(key);
        foreach (var mod in parts[..^1]) input.Release(mod == "ctrl" ? KeyCode.LeftControl : KeyCode.LeftShift);
        host.Step(Frame);
    }

    void Run(string[] steps)
    {
        foreach (var step in steps)
        {
            // The prefix is tested before any splitting on '+', so typed text may contain that
            // sign; the 5 below is the prefix's length.
            if (step.StartsWith("type:"))
            {
                input.Type(step[5..]);
                host.Step(Frame);
            }
            else Key(step);
        }
    }

    /// <summary>
    /// Caret and anchor are positions between characters, and the text between them is selected
    /// when they differ. For the cut case, "tart" with 1 and 3 loses "ar" to the clipboard, End
    /// puts the caret after the remaining "tt", and the paste gives "ttar" with the caret at 4.
    /// </summary>
    public static TheoryData<string, int, int, string[], string, int> Cases => new()
    {
        // start text, caret, selection anchor, steps, expected text, expected caret
        { "", 0, 0, ["type:Plate 3"], "Plate 3", 7 },
        { "tart", 2, 2, ["Backspace"], "trt", 1 },
        { "tart", 0, 0, ["Backspace"], "tart", 0 },
        { "tart", 1, 1, ["Delete"], "trt", 1 },
        { "tart", 4, 4, ["Delete"], "tart", 4 },
        { "tart", 0, 0, ["End", "LeftArrow", "LeftArrow", "type:X"], "taXrt", 3 },
        { "tart", 3, 3, ["Home", "type:A"], "Atart", 1 },
        { "cream", 0, 0, ["shift+RightArrow", "shift+RightArrow", "type:D"], "Deam", 1 },
        { "cream", 5, 5, ["shift+Home", "Backspace"], "", 0 },
        { "cream", 2, 2, ["ctrl+A", "Delete"], "", 0 },
        { "tart", 4, 1, ["LeftArrow", "type:-"], "t-art", 2 },    // an arrow drops the selection at its start
        { "tart", 1, 4, ["RightArrow", "type:!"], "tart!", 5 },   // and at its end
        { "tart", 1, 3, ["type:o"], "tot", 2 },                   // typing replaces the selection
        { "tart", 1, 3, ["ctrl+X", "End", "ctrl+V"], "ttar", 4 },  // cut, then paste what was cut
        { "mint", 4, 0, ["ctrl+C", "End", "ctrl+V"], "mintmint", 8 },
        { "caf", 3, 3, ["type:é au lait"], "café au lait", 12 },
        { "◆3", 2, 2, ["Backspace", "Backspace", "type:★"], "★", 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Editing_keys_change_the_text_and_the_caret(string start, int caret, int anchor, string[] steps, string expected, int expectedCaret)
    {
        var field = MakeField();
        field.text = start;
        Click(Center(field.rectTransform!));
        Assert.True(field.isFocused);
        // Both are set after the click, because a press places the caret itself and would
        // overwrite them.
        field.caretPosition = caret;
        field.selectionAnchorPosition = anchor;
        Run(steps);
        Assert.Equal(expected, field.text);
        Assert.Equal(expectedCaret, field.caretPosition);
    }

    /// <summary>
    /// Each row holds the type, the limit, the input and the result. A limit of 0 means none:
    /// "-12a3-4" loses only the letter and the second minus. A positive limit drops what comes
    /// after it, and a line break turns into a space in a standard field.
    /// </summary>
    public static TheoryData<InputFieldBase.ContentType, int, string, string> Filters => new()
    {
        { InputFieldBase.ContentType.Standard, 5, "tartine", "tarti" },
        { InputFieldBase.ContentType.IntegerNumber, 0, "-12a3-4", "-1234" },
        { InputFieldBase.ContentType.IntegerNumber, 3, "9876", "987" },
        { InputFieldBase.ContentType.Standard, 0, "two\nlines", "two lines" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void The_limit_and_the_content_type_filter_typing_and_setting(InputFieldBase.ContentType type, int limit, string typed, string expected)
    {
        var field = MakeField();
        field.contentType = type;
        field.characterLimit = limit;
        Click(Center(field.rectTransform!));
        Run(["type:" + typed]);
        Assert.Equal(expected, field.text);

        // A second field gets the same string by assignment, which must filter just as typing
        // does. Type and limit are set first so that the setter has them to apply.
        var other = MakeField();
        other.contentType = type;
        other.characterLimit = limit;
        other.text = typed;
        Assert.Equal(expected, other.text);
    }

    [Fact]
    public void A_password_shows_a_dot_per_character_and_is_not_copied_out()
    {
        var field = MakeField();
        field.contentType = InputFieldBase.ContentType.Password;
        // The clipboard starts with a known value, so a copy or cut that wrote to it would show.
        input.clipboard = "before";
        Click(Center(field.rectTransform!));
        // The left arrow puts the caret before the final n, so Backspace removes the i and leaves
        // ten characters. The cut at the end must neither fill the clipboard nor delete the
        // selection.
        Run(["type:tarte tatin", "LeftArrow", "Backspace", "ctrl+A", "ctrl+C", "ctrl+X"]);
        Assert.Equal("tarte tatn", field.text);
        Assert.Equal("••••••••••", field.textComponent!.text);
        Assert.Equal("before", input.clipboard);
        // Pasting into a password still works; End first drops the selection, so the text is
        // appended and not replaced.
        Run(["End", "ctrl+V"]);
        Assert.Equal("tarte tatnbefore", field.text);
    }

    [Fact]
    public void A_minus_only_goes_in_front_of_a_whole_number()
    {
        var field = MakeField();
        field.contentType = InputFieldBase.ContentType.IntegerNumber;
        field.text = "12";
        Click(Center(field.rectTransform!));
        Run(["type:-"]);           // the caret is at the end
        Assert.Equal("12", field.text);
        // Home moves the caret to the front, the one place where the minus is accepted.
        Run(["Home", "type:-"]);
        Assert.Equal("-12", field.text);
        Run(["Home", "type:5"]);          // nothing goes before the minus
        Assert.Equal("-12", field.text);
    }

    /// <summary>Counts the back key presses that reach the after-update pass, where the panels' back buttons look.</summary>
    sealed class BackKeyWatch : com.quorvane.engine.core.Behaviour
    {
        public int presses;
        protected override void LateUpdate()
        {
            // By this pass the field has already had its turn at the key, so an Escape it used up
            // no longer reads as a back press.
            if (BackKey.wasPressed) presses++;
        }
    }

    [Fact]
    public void Escape_while_typing_ends_the_editing_only_and_the_next_one_is_the_back_key_again()
    {
        var field = MakeField();
        var watch = Add<BackKeyWatch>(field.rectTransform!);
        Click(Center(field.rectTransform!));
        // Escape gives up the focus but keeps what was typed.
        Run(["type:ab", "Escape"]);
        Assert.False(field.isFocused);
        Assert.Equal("ab", field.text);
        Assert.Equal(0, watch.presses);

        // Key steps two frames, one with the key down and one after, and the press is counted
        // once.
        Key("Escape");
        Assert.Equal(1, watch.presses);
    }

    [Fact]
    public void Enter_submits_and_ends_editing_a_press_elsewhere_only_ends_it_and_values_are_reported()
    {
        var field = MakeField();
        var log = new List<string>();
        // The three listeners share one list, so the order between the events is checked along
        // with their values.
        field.onValueChanged.AddListener(t => log.Add("changed:" + t));
        field.onSubmit.AddListener(t => log.Add("submit:" + t));
        field.onEndEdit.AddListener(t => log.Add("end:" + t));
        Click(Center(field.rectTransform!));
        Run(["type:ab", "Enter"]);
        Assert.False(field.isFocused);
        // Both letters arrive in a single frame, which is why there is one change event and not
        // two.
        Assert.Equal(new[] { "changed:ab", "submit:ab", "end:ab" }, log);

        log.Clear();
        // The text is short and aligned left, so a click in the middle lands beyond it and the
        // caret goes to its end: "c" makes "abc".
        Click(Center(field.rectTransform!));
        Run(["type:c"]);
        Click(new Vector2(10, 10));
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "changed:abc", "end:abc" }, log);
    }

    [Fact]
    public void A_held_key_repeats_after_a_delay()
    {
        var field = MakeField();
        field.text = "abcdefghijklmnop";
        Click(Center(field.rectTransform!));
        input.Press(KeyCode.Backspace);
        host.Step(Frame);             // one at once
        host.Step(30, Frame);         // half a second: 0.4 s delay, then every 0.05 s
        input.Release(KeyCode.Backspace);
        host.Step(Frame);
        int deleted = 16 - field.text.Length;
        // One deletion comes at once, and the 0.1 s left after the delay holds two or three
        // repeats, depending on how the frames fall.
        Assert.InRange(deleted, 3, 4);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_character_and_the_caret_is_drawn()
    {
        var field = MakeField();
        field.text = "Crème tarts";
        Click(Center(field.rectTransform!));
        var text = field.textComponent!;
        // press just right of the start of the text: the caret goes before the first or second character
        var area = text.rect.GetWorldRect();
        // Two units inside the left edge is nearest to the position before the first character;
        // the press near the right edge lies past the text and gives its length.
        Click(new Vector2(area.xMin + 2, area.center.y));
        Assert.Equal(0, field.caretPosition);
        Click(new Vector2(area.xMax - 2, area.center.y));
        Assert.Equal(field.text.Length, field.caretPosition);
        // the caret graphic draws one bar while focused, a box per line for a selection, nothing after
        var caret = text.GetComponentInChildren<InputFieldCaret>(true)!;
        // The forced update rebuilds the caret's mesh now, so it can be read without stepping a
        // frame.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(4, caret.mesh.vertexCount);
        Key("shift+Home");
        Canvas.ForceUpdateCanvases();
        // A selection on one line is also a single box of four vertices, so the count cannot tell
        // it from the bar; the colour check below does.
        Assert.Equal(4, caret.mesh.vertexCount);
        // Vertex colours are stored as 0 to 255, hence the division before comparing with the
        // field's 0 to 1 colour.
        Assert.Equal(field.selectionColor.r, caret.mesh.GetVertex(0).color.r / 255f, 2);
        Key("Escape");
        Canvas.ForceUpdateCanvases();
        Assert.False(field.isFocused);
        Assert.Equal(0, caret.mesh.vertexCount);
    }

    [Fact]
    public void The_rich_variant_shares_the_editing_and_shows_markup_as_typed_while_editing()
    {
        var field = MakeField(rich: true);
        Click(Center(field.rectTransform!));
        Run(["type:<b>5</b>"]);
        Assert.Equal("<b>5</b>", field.text);
        var text = (RichText)field.textComponent!;
        // While the field is edited the tags are plain characters, eight in all. Once Enter ends
        // the editing they are read as markup and only the 5 remains.
        Assert.Equal(8, text.characterCount);
        Run(["Enter"]);
        host.Step(Frame);
        Assert.Equal(1, text.characterCount);
    }
}
