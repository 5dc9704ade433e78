using System.Numerics;
using System.Text;
using System.Text.Json;
using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

/// <summary>
/// Every country and territory of ISO 3166 by its English name, from the content's
/// countries/countries.json (the data of the country-list package, MIT, licence beside it),
/// sorted by name with accents folded (so "Åland Islands" sits among the A's).
/// </summary>
internal sealed class CountryData
{
    public const string Resource = "countries/countries.json";

    private CountryData(string[] names)
    {
        Names = names;
        Folded = new string[names.Length];
        for (int i = 0; i < names.Length; i++) Folded[i] = Fold(names[i]);
    }

    public string[] Names { get; }
    /// <summary>The names in the form the filter compares: lower case, without accents.</summary>
    public string[] Folded { get; }

    public static CountryData Load(Game game)
    {
        var file = Path.Combine(game.Resources.Root, Resource);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var names = new List<string>();
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } name)
                    names.Add(name);
            }
            var sorted = names.Select(n => (Key: Fold(n), Name: n)).OrderBy(p => p.Key, StringComparer.Ordinal).ThenBy(p => p.Name, StringComparer.Ordinal)
                .Select(p => p.Name).ToArray();
            return new CountryData(sorted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            game.Log.Error($"The country list {file} cannot be read ({e.Message}); the list is empty.");
            return new CountryData([]);
        }
    }

    // Latin letters with marks and their plain letters, for matching what a player types (the
    // game runs without culture data, so the framework's accent-blind comparison is not there).
    private const string Marked = "ÀÁÂÃÄÅàáâãäåĀāĂăĄąÇçĆćĈĉĊċČčĎďĐđÈÉÊËèéêëĒēĔĕĖėĘęĚěĜĝĞğĠġĢģĤĥĦħÌÍÎÏìíîïĨĩĪīĬĭĮįİıĴĵĶķĹĺĻļĽľĿŀŁłÑñŃńŅņŇňÒÓÔÕÖØòóôõöøŌōŎŏŐőŔŕŖŗŘřŚśŜŝŞşŠšŢţŤťŦŧÙÚÛÜùúûüŨũŪūŬŭŮůŰűŲųŴŵÝýÿŶŷŸŹźŻżŽž’‘";
    private const string Plain = "aaaaaaaaaaaaaaaaaaccccccccccddddeeeeeeeeeeeeeeeeeegggggggghhhhiiiiiiiiiiiiiiiiiijjkkllllllllllnnnnnnnnoooooooooooooooooorrrrrrssssssssttttttuuuuuuuuuuuuuuuuuuuuwwyyyyyyzzzzzz''";

    public static string Fold(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            int at = Marked.IndexOf(c, StringComparison.Ordinal);
            char p = at >= 0 ? Plain[at] : char.ToLowerInvariant(c);
            if (p == 'ß') b.Append("ss");
            else b.Append(p);
        }
        return b.ToString();
    }
}

/// <summary>
/// The country picker: type to filter (letters typed anywhere go to the filter field; Backspace
/// takes one back, Delete clears it), names that begin with the filter first, then those that
/// hold it. A click on a row (or Enter) picks that country; "Close" and Escape close without one,
/// and then there is no answer.
/// </summary>
internal sealed class CountryListOverlay(DesktopOverlays host) : ListOverlay(host)
{
    public const string Kind = "country-list";
    private const int MaxFilter = 40;

    private CountryData? _data;
    private readonly List<int> _matches = [];
    private string _filter = "";
    private UIText _filterText = null!;
    private UIText _hint = null!;
    private UIText _caret = null!;
    private float _fieldLeft;
    private KeyRepeat _backspace;

    protected override string RootName => "CountryList";
    protected override string RowName => "CountryRow_";
    protected override string Title => "Choose your country";
    protected override int Count => _matches.Count;
    protected override string LabelOf(int index) => _data!.Names[_matches[index]];
    protected override string TraceKind => Kind;
    protected override string EmptyText => $"No country or territory matches “{_filter}”.";

    public string Filter => _filter;

    public void Show(Action<string> picked)
    {
        AnswerTo(picked);
        if (IsOpen)
        {
            // One list at a time: the newer request gets the one answer.
            Game.Log.Info("The country list is open already.");
            return;
        }
        _data ??= CountryData.Load(Game);
        Built();
        SetFilter("");
        Open();
        Host.TraceOpened(Kind, Title, "");
    }

    protected override void BuildHeader(SceneObject panel, Vector2 at, Vector2 size)
    {
        // A light field with dark ink, as a place to type reads on any desktop.
        Kit.Image(panel, "CountryListFieldFrame", null, at, size + new Vector2(6, 6), new Color(122, 172, 232));
        var field = Kit.Image(panel, "CountryListField", null, at, size, OverlayStyle.Page).GameObject;
        _fieldLeft = -size.X / 2 + 26;
        float w = size.X - 52;
        _filterText = Kit.Text(field, "CountryListFilter", "", Vector2.Zero, new Vector2(w, size.Y), 30, TextAlign.Left, OverlayStyle.PageInk, outline: false);
        // After the caret, which stands at the start of the empty field.
        _hint = Kit.Text(field, "CountryListFilterHint", "Type a name to search", new Vector2(16, 0), new Vector2(w - 32, size.Y), 28, TextAlign.Left,
            new Color(120, 132, 160), outline: false);
        _caret = Kit.Text(field, "CountryListCaret", "|", new Vector2(_fieldLeft, 2), new Vector2(16, size.Y), 32, color: OverlayStyle.PageInk, outline: false);
    }

    private void SetFilter(string filter)
    {
        _filter = filter;
        _filterText.Text = filter;
        _hint.GameObject.SetActive(filter.Length == 0);
        _caret.GameObject.LocalPosition = new Vector3(_fieldLeft + Measure.Width(filter, _filterText.FontSize) + 4, 2, 0);
        _matches.Clear();
        var folded = _data!.Folded;
        var f = CountryData.Fold(filter.Trim());
        for (int i = 0; i < folded.Length; i++)
        {
            if (folded[i].StartsWith(f, StringComparison.Ordinal)) _matches.Add(i);
        }
        if (f.Length > 0)
        {
            for (int i = 0; i < folded.Length; i++)
            {
                int at = folded[i].IndexOf(f, StringComparison.Ordinal);
                if (at > 0) _matches.Add(i);
            }
        }
        Reset();
    }

    public override void Animate()
    {
        // The caret blinks twice a second; only its colour changes, so nothing is traced or made.
        if (IsOpen) _caret.Color = OverlayStyle.PageInk with { A = (byte)(Game.Time % 1.0 < 0.55 ? 255 : 0) };
    }

    protected override void HandleMoreKeys(InputState input)
    {
        string f = _filter;
        if (_backspace.Fires(input, Key.Backspace, Game.Time) && f.Length > 0)
        {
            int cut = f.Length - 1;
            if (cut > 0 && char.IsLowSurrogate(f[cut]) && char.IsHighSurrogate(f[cut - 1])) cut--;
            f = f[..cut];
        }
        if (input.GetKeyDownRaw(Key.Delete)) f = "";
        var typed = input.TypedCharacters;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (char.IsControl(c) || f.Length >= MaxFilter) continue;
            if (c == ' ' && (f.Length == 0 || f[^1] == ' ')) continue;
            f += c;
        }
        // The letters were for this field; nothing beneath should take them too.
        typed.Clear();
        if (!ReferenceEquals(f, _filter)) SetFilter(f);
    }
}
