/*
 * Drives text input fields through whole frames, from raw input to the resulting text, caret,
 * focus and trace. Click, Press and Type put input into the fixture and run the frames that
 * consume it, and Field fetches the component to inspect. A test loads a scene first and then
 * clicks a field, because typed letters and keys reach only the field that has the keyboard. Text
 * set from code needs neither a click nor a frame.
 */
using System.Numerics;
using Xunit;

namespace Kivrane.Engine.Tests;

[Collection(GameCollection.Name)]
public sealed class InputFieldTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Country's limit of six makes it the field for the limit and paste tests, while Name has room
    /// for 24. Hidden stands between the two so that Tab has an inactive field to pass over, and
    /// Elsewhere has a picture but no field, so a click there takes the keyboard away.
    /// </summary>
    private const string Form = """
        [
          { "name": "Form", "components": [ { "type": "UIRect", "stretch": true } ], "children": [
              { "name": "Name", "position": [0, 100], "components": [
                  { "type": "UIRect", "size": [400, 60] }, { "type": "UIInputField", "characterLimit": 24, "placeholder": "Your name" } ] },
              { "name": "Hidden", "active": false, "position": [0, 50], "components": [
                  { "type": "UIRect", "size": [400, 40] }, { "type": "UIInputField" } ] },
              { "name": "Country", "position": [0, 0], "components": [
                  { "type": "UIRect", "size": [400, 60] }, { "type": "UIInputField", "characterLimit": 6 } ] },
              { "name": "Elsewhere", "position": [0, -200], "components": [
                  { "type": "UIRect", "size": [100, 60] }, { "type": "UIImage" } ] } ] }
        ]
        """;

    private UIInputField Field(string name) => _fx.Get<UIInputField>(name);

    /// <summary>
    /// Takes two frames, one with the pointer down and one with it up. A name with no control
    /// throws at once, so a misspelt name is not mistaken for a click that had no effect.
    /// </summary>
    private void Click(string name)
    {
        var at = _fx.Game.Ui.CentreOf(name) ?? throw new InvalidOperationException($"no control '{name}'");
        _fx.Input.SetPointer(true, at);
        _fx.Run();
        _fx.Input.SetPointer(false, at);
        _fx.Run();
    }

    /// <summary>
    /// The held keys go down in the same frame as the key, which makes a chord such as Ctrl+V. The
    /// second frame, with everything up, lets the next Press of the same key count as a new press
    /// and not as a key held down.
    /// </summary>
    private void Press(Key key, params Key[] held)
    {
        foreach (var h in held) _fx.Input.SetKey(h, true);
        _fx.Input.SetKey(key, true);
        _fx.Run();
        _fx.Input.SetKey(key, false);
        foreach (var h in held) _fx.Input.SetKey(h, false);
        _fx.Run();
    }

    /// <summary>
    /// The whole string arrives in one frame as UTF-16 units, so an emoji comes as two of them, and
    /// the field treats the string as one edit: typing "Pol" traces one change, not three.
    /// </summary>
    private void Type(string text)
    {
        _fx.Input.TypedCharacters.AddRange(text);
        _fx.Run();
    }

    /// <summary>
    /// Reads the "text" events in the order they were traced, as pairs of field name and new value.
    /// </summary>
    private List<(string Name, string Value)> TextTrace() =>
        [.. _fx.TraceOf("text").Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("value").GetString()!))];

    /// <summary>
    /// The longest sample has 23 letters, so the limit of 24 on Name cuts none of them. Country is
    /// checked as well, to show that a field without the keyboard takes nothing.
    /// </summary>
    [Theory]
    [InlineData("Ömer Çelik Işığı İğdır")]
    [InlineData("Łukasz Żółć Ęą Śń")]
    [InlineData("Анна Щукина Ёлкина ъь")]
    [InlineData("Jürgen Straße Àéîõü Ñ ç")]
    [InlineData("A#b <c> & 'd'")]
    public void Letters_of_every_alphabet_are_typed_into_the_clicked_field(string text)
    {
        _fx.Load(Form);
        Click("Name");
        Assert.True(Field("Name").Focused);
        Type(text);
        Assert.Equal(text, Field("Name").Text);
        Assert.Equal(text.Length, Field("Name").Caret);
        Assert.Equal("", Field("Country").Text);
    }

    [Fact]
    public void The_caret_moves_and_edits_by_whole_letters()
    {
        _fx.Load(Form);
        Click("Name");
        var f = Field("Name");
        // An "é" made of e and a combining accent is one letter to the caret and to Backspace.
        var steps = new (Action Do, string Text, int Caret)[]
        {
            (() => Type("abe\u0301d"), "abe\u0301d", 5),
            (() => Press(Key.Left), "abe\u0301d", 4),
            (() => Press(Key.Left), "abe\u0301d", 2),
            (() => Press(Key.Delete), "abd", 2),
            (() => Type("e\u0301"), "abe\u0301d", 4),
            (() => Press(Key.Backspace), "abd", 2),
            (() => Press(Key.Home), "abd", 0),
            (() => Press(Key.Backspace), "abd", 0),
            (() => Press(Key.Left), "abd", 0),
            (() => Type("Ş"), "Şabd", 1),
            (() => Press(Key.Right), "Şabd", 2),
            (() => Press(Key.Backspace), "Şbd", 1),
            (() => Press(Key.End), "Şbd", 3),
            (() => Press(Key.Delete), "Şbd", 3),
            (() => Press(Key.Right), "Şbd", 3),
            (() => Type("😀"), "Şbd😀", 5),
            (() => Press(Key.Left), "Şbd😀", 3),
        };
        // Each step starts from the state the one before it left. Collecting all results before
        // comparing shows the whole run when one step goes wrong.
        var seen = new List<(string, int)>();
        var wanted = new List<(string, int)>();
        foreach (var (act, text, caret) in steps)
        {
            act();
            seen.Add((f.Text, f.Caret));
            wanted.Add((text, caret));
        }
        Assert.Equal(wanted, seen);
    }

    [Fact]
    public void A_held_Backspace_repeats_after_a_pause()
    {
        _fx.Load(Form);
        Click("Name");
        Type("abcdefghij");
        _fx.Input.SetKey(Key.Backspace, true);
        _fx.Run(29);
        // One letter for the press; the repeat has not begun within half a second.
        Assert.Equal("abcdefghi", Field("Name").Text);
        // Now 40 frames held: one letter for the press and four for the repeats take ten letters
        // down to five.
        _fx.Run(11);
        // Repeats at 30, 33, 36 and 39 frames held.
        Assert.Equal("abcde", Field("Name").Text);
        // Ten more frames with the key up would reveal a repeat that outlives the release.
        _fx.Input.SetKey(Key.Backspace, false);
        _fx.Run(10);
        Assert.Equal("abcde", Field("Name").Text);
    }

    /// <summary>
    /// Length in memory does not matter to the limit. "abcd" and two flags are six letters,
    /// although each flag is four UTF-16 units, so both flags fit and the x is turned away.
    /// </summary>
    public static TheoryData<string[], string> LimitCases => new()
    {
        // The field holds six letters; what is typed in each frame, and what it holds after.
        { ["abcdefgh"], "abcdef" },
        { ["abcd", "😀😀😀"], "abcd😀😀" },
        { ["abcd", "🇹🇷🇵🇱x"], "abcd🇹🇷🇵🇱" },
        { ["abcde", "e\u0301z"], "abcdee\u0301" },
        // An accent typed on its own joins the last letter, so a full field still takes it.
        { ["abcdef", "\u0301", "g"], "abcdef\u0301" },
        { ["ąęółżź", "ń"], "ąęółżź" },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void The_limit_counts_letters_and_never_splits_one(string[] typed, string expected)
    {
        _fx.Load(Form);
        Click("Country");
        // Each string gets a frame of its own, so a later one meets a field that may already be
        // full.
        foreach (var t in typed) Type(t);
        Assert.Equal(expected, Field("Country").Text);
        Assert.Equal(expected.Length, Field("Country").Caret);
    }

    /// <summary>
    /// No frame runs between setting and reading, so the cut and the caret move must happen within
    /// the assignment itself.
    /// </summary>
    [Fact]
    public void A_text_set_from_code_is_cut_to_the_limit_and_puts_the_caret_at_its_end()
    {
        _fx.Load(Form);
        Field("Country").Text = "Türkiye Cumhuriyeti";
        Assert.Equal("Türkiy", Field("Country").Text);
        Assert.Equal(6, Field("Country").Caret);
    }

    [Fact]
    public void A_scene_file_s_text_is_cut_to_the_limit_it_gives_after_it()
    {
        // The text stands before characterLimit in the file, so the limit has to reach a text that
        // was given earlier. Loading is not an edit, hence the empty trace.
        _fx.Load("""
            [ { "name": "F", "components": [ { "type": "UIRect", "size": [200, 40] },
                { "type": "UIInputField", "text": "Zoë Ünal", "characterLimit": 3 } ] } ]
            """);
        Assert.Equal(("Zoë", 3), (Field("F").Text, Field("F").Caret));
        Assert.Empty(TextTrace());
    }

    /// <summary>
    /// Line breaks and tabs are dropped, not turned into spaces: "Jo\nhn\tSmith\n" becomes
    /// "JohnSmith" and is then cut to "JohnSm". With "xyz" in the field there is room for three of
    /// the four flags. A clipboard of nothing but line breaks leaves the text alone.
    /// </summary>
    [Theory]
    [InlineData("Zoë\r\n", "ab", 1, "aZoëb")]
    [InlineData("Jo\nhn\tSmith\n", "", 0, "JohnSm")]
    [InlineData("🇹🇷🇹🇷🇹🇷🇹🇷", "xyz", 3, "xyz🇹🇷🇹🇷🇹🇷")]
    [InlineData("\n\r\n", "abc", 3, "abc")]
    public void Ctrl_V_pastes_one_line_within_the_limit_at_the_caret(string clipboard, string before, int caret, string expected)
    {
        _fx.Load(Form);
        _fx.Game.Services.Clipboard = new MemoryClipboard { Text = clipboard };
        Click("Country");
        Type(before);
        // Typing leaves the caret at the end, so Left is pressed once for each place back to the
        // wanted one. This holds because the sample texts have one unit per letter.
        for (int i = before.Length; i > caret; i--) Press(Key.Left);
        Press(Key.V, Key.LeftControl);
        Assert.Equal(expected, Field("Country").Text);
        // The system clipboard is left as it was.
        Assert.Equal(clipboard, _fx.Game.Services.Clipboard.GetText());
    }

    [Fact]
    public void Pasting_from_an_empty_clipboard_changes_nothing()
    {
        _fx.Load(Form);
        _fx.Game.Services.Clipboard = new MemoryClipboard { Text = null };
        Click("Name");
        Type("Ada");
        // Pastes with the right Ctrl, where the test above uses the left, so both keys are
        // covered.
        Press(Key.V, Key.RightControl);
        Assert.Equal("Ada", Field("Name").Text);
        Assert.DoesNotContain("Error", _fx.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void Tab_moves_to_the_next_live_field_and_round_again()
    {
        _fx.Load(Form);
        Click("Name");
        var order = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            Press(Key.Tab);
            order.Add(_fx.Game.Ui.FocusedField?.GameObject.Name);
        }
        // The inactive field between them is passed over.
        Assert.Equal(["Country", "Name", "Country"], order);
        // The third Tab ended on Country, so the letters must land there and in no other field.
        Type("ab");
        Assert.Equal(("", "ab"), (Field("Name").Text, Field("Country").Text));
        Assert.Equal("", Field("Hidden").Text);
    }

    [Fact]
    public void A_click_gives_the_keyboard_and_a_click_elsewhere_takes_it_away()
    {
        _fx.Load(Form);
        // Nothing has been clicked yet, so these letters go nowhere, and Tab does not pick a first
        // field on its own.
        Type("lost");
        Press(Key.Tab);
        Assert.Null(_fx.Game.Ui.FocusedField);
        Click("Country");
        Assert.Same(Field("Country"), _fx.Game.Ui.FocusedField);
        Type("ab");
        Click("Name");
        Type("cd");
        Click("Elsewhere");
        Assert.Null(_fx.Game.Ui.FocusedField);
        Type("ef");
        Press(Key.Backspace);
        Assert.Equal(("cd", "ab"), (Field("Name").Text, Field("Country").Text));
    }

    [Fact]
    public void Letters_typed_while_a_native_dialog_is_up_are_the_dialog_s()
    {
        _fx.Load(Form);
        Click("Name");
        Type("Ad");
        // A depth above zero keeps letters and keys from the field, and they are discarded, not
        // saved up: once it is back at zero, "a" turns "Ad" into "Ada" with no trace of "xyz" or
        // the Backspace.
        _fx.Input.ModalDepth = 1;
        Type("xyz");
        Press(Key.Backspace);
        _fx.Input.ModalDepth = 0;
        Type("a");
        Assert.Equal("Ada", Field("Name").Text);
    }

    [Fact]
    public void A_field_that_goes_away_loses_the_keyboard()
    {
        _fx.Load(Form);
        Click("Name");
        _fx.Obj("Name").SetActive(false);
        _fx.Run();
        Assert.Null(_fx.Game.Ui.FocusedField);
        // Showing the field again does not give the keyboard back; it would take a new click.
        _fx.Obj("Name").SetActive(true);
        Type("x");
        Assert.Equal("", Field("Name").Text);
    }

    [Fact]
    public void Enter_submits_the_text_and_each_edit_is_reported()
    {
        _fx.Load(Form);
        var submitted = new List<string>();
        var changes = new List<string>();
        var f = Field("Name");
        f.OnSubmit = submitted.Add;
        f.OnChange = changes.Add;
        // OnChange is for the player's edits, so this assignment is missing from the expected
        // changes. The "set by code" in that list comes from the first Backspace, which removes
        // the "!".
        f.Text = "set by code";
        Click("Name");
        Type("!");
        Press(Key.Backspace);
        Press(Key.Backspace);
        // Alt+Enter is the window's (fullscreen), not a submit.
        Press(Key.Enter, Key.LeftAlt);
        Press(Key.Enter);
        Assert.Equal(["set by cod"], submitted);
        Assert.Equal(["set by code!", "set by code", "set by cod"], changes);
    }

    [Fact]
    public void A_failing_submit_handler_is_logged_and_the_field_goes_on()
    {
        _fx.Load(Form);
        Field("Name").OnSubmit = _ => throw new InvalidOperationException("no server");
        Click("Name");
        Type("Ada");
        Press(Key.Enter);
        // The handler threw during Enter, yet the field must keep both its text and the keyboard
        // for this letter to make "Adam".
        Type("m");
        Assert.True(_fx.Logged("Name", "no server"), _fx.LogText);
        Assert.Equal("Adam", Field("Name").Text);
    }

    [Fact]
    public void Each_change_of_the_text_is_traced_under_the_field_name()
    {
        _fx.Load(Form);
        Click("Country");
        Type("Pol");
        Press(Key.Home);
        // The caret is at the start, so there is nothing before it to remove and nothing is
        // traced.
        Press(Key.Backspace);
        // What the limit turns away, and a Delete at the end, change nothing and trace nothing.
        Type("ska!!!!");
        Type("!");
        Press(Key.End);
        Press(Key.Delete);
        // Unlike OnChange, the trace also reports a text set from code.
        Field("Name").Text = "Ewa";
        Assert.Equal([("Country", "Pol"), ("Country", "skaPol"), ("Name", "Ewa")], TextTrace());
    }

    [Fact]
    public void A_script_types_into_the_clicked_field_with_spaces_and_hashes_kept()
    {
        _fx.Load(Form);
        // After "type" the rest of the line is text, so the double space and the "#" are kept.
        // Backspace then takes the last l from Name, Tab moves on to Country, and its limit of six
        // cuts "Ж # not a comment" to "Ж # no", which is what Enter submits.
        var script = InputScript.Parse("""
            1 click Name
            3 type Zoë  #1 Ünal
            4 key Backspace
            5 key Tab
            7 type Ж # not a comment
            8 key Enter
            """, "form.txt");
        string? submitted = null;
        Field("Country").OnSubmit = s => submitted = s;
        _fx.Run(script, 10);
        Assert.Equal("Zoë  #1 Üna", Field("Name").Text);
        Assert.Equal("Ж # no", Field("Country").Text);
        Assert.Equal("Ж # no", submitted);
    }

    /// <summary>
    /// A lone trailing space counts as no text, and "typing" is not read as "type" with something
    /// after it. The message has to name the script and the line, counted from one.
    /// </summary>
    [Theory]
    [InlineData("3 type")]
    [InlineData("3 type ")]
    [InlineData("3 typing abc")]
    public void A_script_line_that_types_nothing_is_refused(string line)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(line, "s.txt"));
        Assert.Contains("s.txt:1", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_placeholder_child_s_text_is_the_placeholder_and_the_pointer_passes_it_to_the_field()
    {
        // Other also has a text and comes before Hint, so the child must be found by its name and
        // not by being first. G names an object that does not exist and falls back to its own
        // placeholder.
        _fx.Load("""
            [ { "name": "F", "components": [ { "type": "UIRect", "size": [400, 60] },
                { "type": "UIInputField", "placeholder": "own", "placeholderObject": "Hint" } ], "children": [
                  { "name": "Other", "components": [ { "type": "UIRect", "stretch": true }, { "type": "UIText", "text": "not this" } ] },
                  { "name": "Hint", "components": [ { "type": "UIRect", "stretch": true }, { "type": "UIText", "text": "Your name" } ] } ] },
              { "name": "G", "position": [0, -100], "components": [ { "type": "UIRect", "size": [400, 60] },
                { "type": "UIInputField", "placeholder": "own", "placeholderObject": "Missing" } ] } ]
            """);
        Assert.Equal("Your name", Field("F").ShownPlaceholder);
        Assert.Equal("own", Field("G").ShownPlaceholder);

        // Read back with no frame in between: the field looks at the child's present text and
        // keeps no copy from loading.
        _fx.Get<UIText>("Hint").Text = "Votre nom";
        Assert.Equal("Votre nom", Field("F").ShownPlaceholder);

        // Both children stretch over the field, so the click reaches it only if their texts let
        // the pointer through.
        Click("F");
        Assert.Same(Field("F"), _fx.Game.Ui.FocusedField);
        Type("Zoë");
        Assert.Equal("Zoë", Field("F").Text);
        Assert.Equal("Votre nom", _fx.Get<UIText>("Hint").Text);
    }

    [Fact]
    public void The_field_takes_the_pointer_over_an_image_beneath()
    {
        _fx.Load(Form);
        var at = _fx.Game.Ui.CentreOf("Country")!.Value;
        Assert.Same(_fx.Obj("Country"), _fx.Game.Ui.HitTest(at)?.GameObject);
        // Scale turns interface units into screen pixels. A point 300 units from Country lies
        // beyond every control in the form, and the stretched root, which has only a rectangle,
        // does not count as a hit.
        Assert.Null(_fx.Game.Ui.HitTest(at + new Vector2(0, 300 * _fx.Game.Ui.Scale)));
    }
}
