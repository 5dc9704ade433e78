using System.Globalization;
using System.Text;

namespace Kivrane.Engine;

/// <summary>
/// A one-line text box the player types into. It takes the keyboard while focused (a click on it,
/// or Tab from the field before); it draws its own text, or the placeholder while empty, with a
/// blinking caret. Lengths and caret steps are in text elements, so an accented letter made of
/// two code points or an emoji is never cut in half. Each change of the text is traced as a
/// <c>text</c> event under the field's name.
/// </summary>
public sealed class UIInputField : Component
{
    // Held editing keys repeat after half a second, then every twentieth of one, at 60 frames a second.
    private const int RepeatDelayFrames = 30;
    private const int RepeatEveryFrames = 3;

    private string _text = "";
    private Key _heldKey;
    private int _heldFrames;

    /// <summary>The text; set from code it is cut to the limit and the caret goes to its end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var v = Clean(value ?? "");
            if (CharacterLimit > 0) v = Cut(v, CharacterLimit);
            Caret = v.Length;
            Replace(v, byPlayer: false);
        }
    }

    public string Placeholder { get; set; } = "";

    /// <summary>
    /// The name of a child object whose text is the placeholder instead of <see cref="Placeholder"/>,
    /// so that code which sets texts by object name (translations) sets the placeholder too. The
    /// field draws that text in its own place and colour while it is empty; the child never draws it.
    /// </summary>
    public string PlaceholderObject { get; set; } = "";

    /// <summary>The placeholder as it is shown while the field is empty.</summary>
    public string ShownPlaceholder => PlaceholderLabel?.Text ?? Placeholder;

    /// <summary>The text of the <see cref="PlaceholderObject"/> child, if there is one.</summary>
    internal UIText? PlaceholderLabel
    {
        get
        {
            if (PlaceholderObject.Length == 0 || !IsAttached) return null;
            foreach (var c in GameObject.Children)
            {
                if (c.Name == PlaceholderObject && !c.IsDestroyed) return c.GetComponent<UIText>();
            }
            return null;
        }
    }

    /// <summary>Most text elements the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public float FontSize { get; set; } = 32;
    public Color TextColor { get; set; } = Color.White;
    public Color PlaceholderColor { get; set; } = new(160, 160, 160, 255);
    public Color CaretColor { get; set; } = Color.White;

    /// <summary>Background while focused (the rectangle's own background otherwise).</summary>
    public Color? FocusedBackground { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>The caret as an index into <see cref="Text"/>, always between two text elements.</summary>
    public int Caret { get; private set; }

    /// <summary>Game time the caret last moved; it shows steadily from then and blinks after.</summary>
    public double CaretMovedAt { get; private set; }

    public bool Focused => IsAttached && Game!.Ui.FocusedField == this;

    /// <summary>Called with the text when the player presses Enter in the field.</summary>
    public Action<string>? OnSubmit { get; set; }

    /// <summary>Called with the new text after each edit by the player (not after a set from code).</summary>
    public Action<string>? OnChange { get; set; }

    /// <summary>Number of text elements (what the player sees as letters) in the text.</summary>
    public int Length => new StringInfo(_text).LengthInTextElements;

    public void Focus() => Game!.Ui.Focus(this);

    /// <summary>Whether the field can take the keyboard now.</summary>
    internal bool CanFocus => IsAttached && Enabled && Interactable && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    public override void Awake()
    {
        // A scene file may give the text before the limit; what it gives still fits the field.
        if (CharacterLimit > 0) _text = Cut(_text, CharacterLimit);
        Caret = _text.Length;
    }

    public override void OnDestroy()
    {
        if (Game?.Ui.FocusedField == this) Game.Ui.Focus(null);
    }

    internal void OnFocused() => MoveCaret(_text.Length);

    /// <summary>One frame of keyboard for the focused field.</summary>
    internal void HandleInput(InputState input, IClipboard clipboard)
    {
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);

        if (ctrl && input.GetKeyDown(Key.V)) Insert(clipboard.GetText() ?? "");
        if (input.TypedCharacters.Count > 0 && !ctrl) Insert(TypedText(input.TypedCharacters));

        if (Fires(input, Key.Backspace) && Caret > 0)
        {
            int from = Previous(Caret), to = Caret;
            Caret = from;
            Replace(_text.Remove(from, to - from), byPlayer: true);
        }
        if (Fires(input, Key.Delete) && Caret < _text.Length) Replace(_text.Remove(Caret, Next(Caret) - Caret), byPlayer: true);
        if (Fires(input, Key.Left)) MoveCaret(Previous(Caret));
        if (Fires(input, Key.Right)) MoveCaret(Next(Caret));
        if (input.GetKeyDown(Key.Home)) MoveCaret(0);
        if (input.GetKeyDown(Key.End)) MoveCaret(_text.Length);
        // Alt+Enter belongs to the window (fullscreen).
        if (input.GetKeyDown(Key.Enter) && !alt) Submit();
    }

    private void Submit()
    {
        if (OnSubmit == null) return;
        try { OnSubmit(_text); }
        catch (Exception e) { Game!.Log.Error($"Input field '{GameObject.Name}': submitting failed: {e}"); }
    }

    /// <summary>Puts text at the caret as the player would (typed or pasted), as much as the limit lets in.</summary>
    public void Insert(string s)
    {
        s = Clean(s);
        if (s.Length == 0) return;
        string candidate = _text.Insert(Caret, s);
        int taken = s.Length;
        if (CharacterLimit > 0 && new StringInfo(candidate).LengthInTextElements > CharacterLimit)
        {
            // The longest run of whole elements of the new text that still fits.
            var starts = StringInfo.ParseCombiningCharacters(s);
            taken = 0;
            for (int k = starts.Length - 1; k >= 1; k--)
            {
                var c = _text.Insert(Caret, s[..starts[k]]);
                if (new StringInfo(c).LengthInTextElements <= CharacterLimit)
                {
                    candidate = c;
                    taken = starts[k];
                    break;
                }
            }
            if (taken == 0) return;
        }
        Caret = SnapForward(candidate, Caret + taken);
        Replace(candidate, byPlayer: true);
    }

    private void Replace(string value, bool byPlayer)
    {
        CaretMovedAt = Game?.Time ?? 0;
        if (value == _text) return;
        _text = value;
        if (!IsAttached) return;
        var g = Game!;
        g.Trace.Text(g.FrameIndex, GameObject.Name, value);
        if (!byPlayer || OnChange == null) return;
        try { OnChange(value); }
        catch (Exception e) { g.Log.Error($"Input field '{GameObject.Name}': the change handler failed: {e}"); }
    }

    private void MoveCaret(int to)
    {
        Caret = Math.Clamp(to, 0, _text.Length);
        CaretMovedAt = Game?.Time ?? 0;
    }

    private bool Fires(InputState input, Key key)
    {
        if (input.GetKeyDown(key))
        {
            _heldKey = key;
            _heldFrames = 0;
            return true;
        }
        if (key != _heldKey || !input.GetKey(key)) return false;
        _heldFrames++;
        return _heldFrames >= RepeatDelayFrames && (_heldFrames - RepeatDelayFrames) % RepeatEveryFrames == 0;
    }

    private int Previous(int index)
    {
        int prev = 0;
        foreach (int start in StringInfo.ParseCombiningCharacters(_text))
        {
            if (start >= index) break;
            prev = start;
        }
        return prev;
    }

    private int Next(int index)
    {
        foreach (int start in StringInfo.ParseCombiningCharacters(_text))
        {
            if (start > index) return start;
        }
        return _text.Length;
    }

    /// <summary>The first element boundary of the text at or after the index.</summary>
    private static int SnapForward(string text, int index)
    {
        foreach (int start in StringInfo.ParseCombiningCharacters(text))
        {
            if (start >= index) return start;
        }
        return text.Length;
    }

    /// <summary>The first <paramref name="limit"/> text elements.</summary>
    private static string Cut(string s, int limit)
    {
        var starts = StringInfo.ParseCombiningCharacters(s);
        return starts.Length <= limit ? s : s[..starts[limit]];
    }

    /// <summary>One line of text: line breaks and other control characters dropped.</summary>
    private static string Clean(string s)
    {
        bool clean = true;
        foreach (char c in s)
        {
            if (char.IsControl(c)) { clean = false; break; }
        }
        if (clean) return s;
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    private static string TypedText(List<char> chars)
    {
        var sb = new StringBuilder(chars.Count);
        foreach (char c in chars) sb.Append(c);
        return sb.ToString();
    }
}
