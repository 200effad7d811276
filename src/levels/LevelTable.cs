using System.Globalization;
using Ridgeline.Core;
using Tomlyn.Syntax;

namespace Ridgeline.Levels;

/// <summary>
/// One table of a level file with the line of every value. Reading a key marks it used, so
/// <see cref="Done"/> can refuse whatever the reader never asked for: a misspelt field is an
/// error, not a silent default.
/// </summary>
public sealed class LevelTable
{
    /// <summary>
    /// Values are string, long, double, bool, LevelTable or List of Entry; Convert boxes an empty
    /// Entry for other syntax kinds. Ordinal comparison makes keys case-sensitive, so "Speed" does
    /// not satisfy a read of "speed".
    /// </summary>
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    /// <summary>
    /// May also hold keys the file lacks, since TryGet records the request before looking. Done
    /// walks only the stored entries, so those extras have no effect.
    /// </summary>
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    internal LevelTable(string file, string path, int line)
    {
        File = file;
        Path = path;
        Line = line;
    }

    public string File { get; }

    /// <summary>The ground an [x, z] place stands on (level 0 until a terrain is read).</summary>
    private Ridgeline.World.IGroundShape? _ground;

    /// <summary>Stands every [x, z] place read from now on, in this table and all below it, on the ground.</summary>
    public void StandOn(Ridgeline.World.IGroundShape ground)
    {
        _ground = ground;
        foreach (var e in _entries.Values)
            StandOn(e.Value, ground);
    }

    private static void StandOn(object value, Ridgeline.World.IGroundShape ground)
    {
        if (value is LevelTable t)
            t.StandOn(ground);
        else if (value is List<Entry> list)
        {
            foreach (var item in list)
                StandOn(item.Value, ground);
        }
    }

    /// <summary>Where the table sits, as a designer would name it ("soldier[3]", "sky").</summary>
    public string Path { get; }

    public int Line { get; }

    internal readonly record struct Entry(object Value, int Line);

    internal Dictionary<string, Entry> Entries => _entries;

    /// <summary>
    /// Does not mark the key used: a field that is only tested with Has is still refused by Done.
    /// </summary>
    public bool Has(string key) => _entries.ContainsKey(key);

    /// <summary>
    /// An absent key falls back to the table's own line, so a "missing field" error points at the
    /// table that lacks it.
    /// </summary>
    public int LineOf(string key) => _entries.TryGetValue(key, out var e) ? e.Line : Line;

    public string FieldName(string key) => Path.Length == 0 ? key : $"{Path}.{key}";

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside an
    /// expression. An empty key makes the error name the table itself.
    /// </summary>
    public LevelFileException Error(string key, string problem) => new(File, LineOf(key), key.Length == 0 ? Path : FieldName(key), problem);

    /// <summary>Refuses the first field nobody read.</summary>
    public void Done()
    {
        // Looks at this table's own keys only. A nested table counts as used once it is fetched,
        // and its contents are checked only by calling Done on it.
        foreach (var (key, e) in _entries)
        {
            if (!_used.Contains(key))
                throw new LevelFileException(File, e.Line, FieldName(key), "unknown field");
        }
    }

    /// <summary>
    /// Marking happens here for required and optional reads alike; a getter that went to _entries
    /// directly would make Done refuse a valid field.
    /// </summary>
    private bool TryGet(string key, out Entry e)
    {
        _used.Add(key);
        return _entries.TryGetValue(key, out e);
    }

    private Entry Need(string key) => TryGet(key, out var e) ? e : throw Error(key, "missing field");

    public string Str(string key) => AsString(key, Need(key));

    public string Str(string key, string fallback) => TryGet(key, out var e) ? AsString(key, e) : fallback;

    private string AsString(string key, Entry e) => e.Value as string ?? throw Error(key, $"expected text, found {Describe(e.Value)}");

    public float Num(string key, float min, float max) => AsNumber(key, Need(key), min, max);

    /// <summary>
    /// The fallback is returned without a range check; min and max, both inclusive, apply only to a
    /// value from the file.
    /// </summary>
    public float Num(string key, float fallback, float min, float max) => TryGet(key, out var e) ? AsNumber(key, e, min, max) : fallback;

    private float AsNumber(string key, Entry e, float min, float max)
    {
        // Whole numbers are accepted too, so a designer can write 5 where 5.0 is meant.
        double v = e.Value switch
        {
            long l => l,
            double d => d,
            _ => throw Error(key, $"expected a number, found {Describe(e.Value)}"),
        };
        // NaN needs its own test because both comparisons are false for it and would let it
        // through.
        if (double.IsNaN(v) || v < min || v > max)
            throw Error(key, $"{v.ToString(CultureInfo.InvariantCulture)} is out of range ({Fmt(min)} to {Fmt(max)})");
        return (float)v;
    }

    public int Int(string key, int fallback, int min, int max)
    {
        if (!TryGet(key, out var e))
            return fallback;
        // Only a TOML integer passes: 3.0 is a double and is refused, not rounded.
        if (e.Value is not long l)
            throw Error(key, $"expected a whole number, found {Describe(e.Value)}");
        // Compared as a long, before the cast, so a huge value is reported and cannot wrap into
        // the allowed range.
        if (l < min || l > max)
            throw Error(key, $"{l} is out of range ({min} to {max})");
        return (int)l;
    }

    public bool Bool(string key, bool fallback)
    {
        if (!TryGet(key, out var e))
            return fallback;
        return e.Value is bool b ? b : throw Error(key, $"expected true or false, found {Describe(e.Value)}");
    }

    /// <summary>One of the given words.</summary>
    public string Word(string key, string fallback, params string[] allowed)
    {
        // The fallback goes through the same check as text from the file, so it must be one of the
        // allowed words or an absent key throws.
        string w = Str(key, fallback);
        return Array.IndexOf(allowed, w) >= 0 ? w : throw Error(key, $"\"{w}\" is not one of {string.Join(", ", allowed)}");
    }

    public T Enum<T>(string key, T fallback)
        where T : struct, System.Enum
    {
        if (!TryGet(key, out var e))
            return fallback;
        string s = AsString(key, e);
        // TryParse also accepts digits, so "99" would parse for any enum; IsDefined then refuses a
        // number that has no member.
        return System.Enum.TryParse<T>(s, ignoreCase: false, out var v) && System.Enum.IsDefined(v)
            ? v
            : throw Error(key, $"\"{s}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    /// <summary>A place: [x, z] on the ground, or [x, y, z].</summary>
    public Vec3 Place(string key) => AsPlace(key, Need(key));

    public Vec3 Place(string key, Vec3 fallback) => TryGet(key, out var e) ? AsPlace(key, e) : fallback;

    private Vec3 AsPlace(string key, Entry e)
    {
        var n = Numbers(key, e, 2, 3);
        return n.Length == 2 ? new Vec3(n[0], _ground?.HeightAt(n[0], n[1]) ?? 0f, n[1]) : new Vec3(n[0], n[1], n[2]);
    }

    public Vec3 Vec(string key) => AsVec(key, Need(key));

    public Vec3 Vec(string key, Vec3 fallback) => TryGet(key, out var e) ? AsVec(key, e) : fallback;

    private Vec3 AsVec(string key, Entry e)
    {
        var n = Numbers(key, e, 3, 3);
        return new Vec3(n[0], n[1], n[2]);
    }

    public Vec2 Pair(string key) => AsPair(key, Need(key));

    public Vec2 Pair(string key, Vec2 fallback) => TryGet(key, out var e) ? AsPair(key, e) : fallback;

    private Vec2 AsPair(string key, Entry e)
    {
        var n = Numbers(key, e, 2, 2);
        return new Vec2(n[0], n[1]);
    }

    /// <summary>
    /// The returned array has between min and max elements, which is what lets the callers index it
    /// without checking again.
    /// </summary>
    private float[] Numbers(string key, Entry e, int min, int max)
    {
        if (e.Value is not List<Entry> list || list.Count < min || list.Count > max)
            throw Error(key, min == max ? $"expected {min} numbers in brackets" : $"expected {min} or {max} numbers in brackets");
        var n = new float[list.Count];
        for (int i = 0; i < n.Length; i++)
        {
            n[i] = list[i].Value switch
            {
                long l => l,
                double d when double.IsFinite(d) && Math.Abs(d) < 1e5 => (float)d,
                double => throw Error(key, "a coordinate is out of range (-100000 to 100000)"),
                _ => throw Error(key, $"expected a number, found {Describe(list[i].Value)}"),
            };
            // Tested again after narrowing, because 99999.999 passes the double test yet rounds to
            // 100000 as a float. For whole numbers this is the only range test.
            if (Math.Abs(n[i]) >= 1e5f)
                throw Error(key, "a coordinate is out of range (-100000 to 100000)");
        }
        return n;
    }

    /// <summary>A list of places: [[x, z], [x, z], ...].</summary>
    public List<Vec3> Places(string key)
    {
        // Required and non-empty, unlike Strings, which gives an empty list for an absent key.
        // Errors inside a place carry the line of the whole field.
        var e = Need(key);
        if (e.Value is not List<Entry> list || list.Count == 0)
            throw Error(key, "expected a list of places, such as [[0, 10], [5, 10]]");
        var result = new List<Vec3>(list.Count);
        foreach (var item in list)
            result.Add(AsPlace(key, item));
        return result;
    }

    public List<string> Strings(string key)
    {
        if (!TryGet(key, out var e))
            return [];
        if (e.Value is not List<Entry> list)
            throw Error(key, "expected a list of texts in brackets");
        var result = new List<string>(list.Count);
        foreach (var item in list)
            result.Add(item.Value as string ?? throw Error(key, $"expected text, found {Describe(item.Value)}"));
        return result;
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public Color Colour(string key, Color fallback)
    {
        if (!TryGet(key, out var e))
            return fallback;
        string s = AsString(key, e);
        // The length test comes first, so s[0] exists and at most eight hex digits reach the
        // parse, which is as many as a uint holds.
        if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            if (s.Length == 7)
                return Color.Hex(v);
            // With eight digits the lowest byte is alpha: "#7C8A5C80" shifts down to 7C8A5C for
            // the colour, and 0x80 gives 128 / 255, about 0.5.
            var c = Color.Hex(v >> 8);
            return new Color(c.R, c.G, c.B, (v & 0xFF) / 255f);
        }
        throw Error(key, $"\"{s}\" is not a colour such as \"#7C8A5C\"");
    }

    public LevelTable? Table(string key)
    {
        if (!TryGet(key, out var e))
            return null;
        return e.Value as LevelTable ?? throw Error(key, "expected a table");
    }

    /// <summary>The tables of an [[array]]; none when the key is absent.</summary>
    public List<LevelTable> Tables(string key)
    {
        if (!TryGet(key, out var e))
            return [];
        if (e.Value is not List<Entry> list)
            throw Error(key, $"expected [[{key}]] tables");
        var result = new List<LevelTable>(list.Count);
        // An array mixing tables with other values is refused whole, not filtered.
        foreach (var item in list)
            result.Add(item.Value as LevelTable ?? throw Error(key, $"expected [[{key}]] tables"));
        return result;
    }

    private static string Fmt(float f) => f.ToString(CultureInfo.InvariantCulture);

    private static string Describe(object v) => v switch
    {
        string => "text",
        long => "a whole number",
        double => "a number",
        bool => "true or false",
        LevelTable => "a table",
        List<Entry> => "a list",
        _ => "a date",
    };

    // ------------------------------------------------------------------ from the parser's tree

    /// <summary>Parses TOML text; the parser's first error becomes the refusal.</summary>
    public static LevelTable Parse(string text, string file)
    {
        LevelLimits.CheckText(text, file);
        DocumentSyntax doc;
        try
        {
            doc = Tomlyn.Parsing.SyntaxParser.Parse(text, file, true);
        }
        catch (Tomlyn.TomlException e)
        {
            throw new LevelFileException(file, 1, "", e.Message);
        }
        catch (ArgumentException)
        {
            // The parser's lexer throws this on an escape cut short at the end of the text.
            throw new LevelFileException(file, 1, "", "a \\u or \\U escape in a text does not name a character");
        }
        foreach (var d in doc.Diagnostics)
        {
            if (d.Kind == DiagnosticMessageKind.Error)
                throw new LevelFileException(file, d.Span.Start.Line + 1, "", d.Message);
        }
        var root = new LevelTable(file, "", 1);
        foreach (var kv in doc.KeyValues)
            root.Add(kv);
        foreach (var table in doc.Tables)
        {
            int line = table.Span.Start.Line + 1;
            var names = KeyParts(table.Name!, file, line);
            var parent = root;
            for (int i = 0; i < names.Count - 1; i++)
                parent = parent.Child(names[i], line);
            string last = names[^1];
            LevelTable t;
            if (table is TableArraySyntax)
            {
                if (!parent._entries.TryGetValue(last, out var e))
                {
                    e = new Entry(new List<Entry>(), line);
                    parent._entries[last] = e;
                }
                if (e.Value is not List<Entry> list)
                    throw new LevelFileException(file, line, parent.FieldName(last), "defined twice");
                if (list.Count >= LevelLimits.MaxTablesOfAKind)
                    throw new LevelFileException(file, line, parent.FieldName(last), $"more than {LevelLimits.MaxTablesOfAKind} [[{last}]] tables");
                t = new LevelTable(file, $"{parent.FieldName(last)}[{list.Count + 1}]", line);
                list.Add(new Entry(t, line));
            }
            else
            {
                if (parent._entries.ContainsKey(last))
                    throw new LevelFileException(file, line, parent.FieldName(last), "defined twice");
                t = new LevelTable(file, parent.FieldName(last), line);
                parent._entries[last] = new Entry(t, line);
            }
            foreach (var item in table.Items)
                t.Add(item);
        }
        return root;
    }

    private LevelTable Child(string name, int line)
    {
        if (!_entries.TryGetValue(name, out var e))
        {
            var t = new LevelTable(File, FieldName(name), line);
            _entries[name] = new Entry(t, line);
            return t;
        }
        // When the name is an array of tables, its latest element is the parent, so [soldier.gun]
        // after the third [[soldier]] belongs to soldier[3].
        return e.Value switch
        {
            LevelTable t => t,
            List<Entry> { Count: > 0 } list when list[^1].Value is LevelTable last => last,
            _ => throw new LevelFileException(File, line, FieldName(name), "expected a table"),
        };
    }

    private void Add(KeyValueSyntax kv)
    {
        int line = kv.Span.Start.Line + 1;
        var names = KeyParts(kv.Key!, File, line);
        var target = this;
        for (int i = 0; i < names.Count - 1; i++)
            target = target.Child(names[i], line);
        string key = names[^1];
        if (target._entries.ContainsKey(key))
            throw new LevelFileException(File, line, target.FieldName(key), "defined twice");
        target._entries[key] = new Entry(target.Convert(kv.Value!, key, line), line);
    }

    private object Convert(ValueSyntax v, string key, int line) => v switch
    {
        StringValueSyntax s => s.Value ?? "",
        IntegerValueSyntax i => i.Value,
        FloatValueSyntax f => f.Value,
        BooleanValueSyntax b => b.Value,
        ArraySyntax a => ConvertArray(a, key),
        InlineTableSyntax it => ConvertInline(it, key, line),
        _ => new Entry(),
    };

    private List<Entry> ConvertArray(ArraySyntax a, string key)
    {
        if (a.Items.ChildrenCount > LevelLimits.MaxListItems)
            throw new LevelFileException(File, a.Span.Start.Line + 1, FieldName(key), $"more than {LevelLimits.MaxListItems} items in one list");
        var list = new List<Entry>();
        foreach (var item in a.Items)
            list.Add(new Entry(Convert(item.Value!, key, item.Span.Start.Line + 1), item.Span.Start.Line + 1));
        return list;
    }

    private LevelTable ConvertInline(InlineTableSyntax it, string key, int line)
    {
        var t = new LevelTable(File, FieldName(key), line);
        foreach (var item in it.Items)
            t.Add(item.KeyValue!);
        return t;
    }

    private static List<string> KeyParts(KeySyntax key, string file, int line)
    {
        // Counted before any part is looked up: each part builds the path of the ones before it.
        if (key.DotKeys.ChildrenCount + 1 > LevelLimits.MaxKeyParts)
            throw new LevelFileException(file, line, "", $"a dotted name has more than {LevelLimits.MaxKeyParts} parts");
        var parts = new List<string> { Text(key.Key!) };
        foreach (var dot in key.DotKeys)
            parts.Add(Text(dot.Key!));
        foreach (string p in parts)
        {
            if (p.Length > LevelLimits.MaxKeyLength)
                throw new LevelFileException(file, line, "", $"a name is longer than {LevelLimits.MaxKeyLength} characters");
        }
        return parts;
    }

    /// <summary>
    /// A quoted key yields its content without the quotes, so "speed" and speed are the same key
    /// and clash as duplicates.
    /// </summary>
    private static string Text(BareKeyOrStringValueSyntax k) => k switch
    {
        BareKeySyntax b => b.Key!.Text ?? "",
        StringValueSyntax s => s.Value ?? "",
        _ => k.ToString() ?? "",
    };
}
