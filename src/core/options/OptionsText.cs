/*
 * Turns the bytes of an options file into option values and key bindings, and supplies the quoting
 * used when they are written back. Read splits the bytes into lines and parses them joined as one
 * document; if that fails, each line is parsed alone. Both routes feed Statement, which sends a
 * key to Option or Binding, keeps it as raw text or skips it. One reader instance serves one call,
 * so its duplicate set and report counters belong to one file. The caller then takes Kept and
 * LostSomething from it to decide what the next save writes and whether to preserve the old bytes.
 */
using System.Globalization;
using System.Text;
using Tomlyn.Syntax;

namespace Ridgeline.Core;

/// <summary>
/// Reads the options file's TOML into the options, one statement at a time, so what is wrong
/// costs only itself: a line the TOML reader cannot use is skipped, a wrong value goes back to
/// its default, each with one log line naming the line. Keys and sections the game does not
/// know are reported once and kept, as written, for the next save.
/// </summary>
internal sealed class OptionsText
{
    /// <summary>
    /// OptionsFile.Format writes the header from this constant and IsBindings compares it
    /// case-sensitively, so with another value the [bindings] of existing files would count as an
    /// unknown section and its keys would not be applied.
    /// </summary>
    public const string BindingsTable = "bindings";

    /// <summary>Log lines about skipped lines beyond this many are only counted.</summary>
    public const int MaxLinesReported = 20;

    private readonly GameOptions _into;
    private readonly DebugLog _log;
    /// <summary>
    /// Full dotted paths met so far, such as "vsync" or "bindings.jump". It is what catches a
    /// repeated key when lines are parsed one at a time and the parser sees only one of them.
    /// </summary>
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    /// <summary>
    /// Names already logged by UnknownSection, so ten dotted keys under one unknown name give one
    /// log line.
    /// </summary>
    private readonly HashSet<string> _reportedSections = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts the lines Skip has logged, up to MaxLinesReported; _skippedMore counts those after
    /// it, and ReadAll logs that total at the end.
    /// </summary>
    private int _skippedReported;
    private int _skippedMore;

    private OptionsText(GameOptions into, DebugLog log)
    {
        _into = into;
        _log = log;
    }

    /// <summary>Statements kept as written because the game does not use them: top-level ones first, then each section's.</summary>
    public List<KeptStatement> Kept { get; } = [];

    /// <summary>Whether anything of the file was left out or replaced (a skipped line, a refused value), so the next save would lose it.</summary>
    public bool LostSomething { get; private set; }

    /// <summary>
    /// Writes into the given options as it goes, which can mark them Dirty and raise Changed;
    /// OptionsFile clears Dirty once loading is done, so that reading alone does not cause a save.
    /// </summary>
    public static OptionsText Read(byte[] bytes, GameOptions into, DebugLog log)
    {
        var reader = new OptionsText(into, log);
        reader.ReadAll(bytes);
        return reader;
    }

    private void ReadAll(byte[] bytes)
    {
        var lines = SplitLines(bytes);
        var text = new StringBuilder();
        // An unreadable line becomes an empty one, so the lines after it keep their numbers, and
        // every line ending becomes a single line feed. Spans from the parse are offsets into this
        // joined text, not into the file's bytes.
        foreach (string? line in lines)
            text.Append(line ?? "").Append('\n');
        string whole = text.ToString();
        var doc = Parse(whole);
        // The joined text can parse even though a line was unreadable, because that line was
        // blanked. The second test sends such a file down the line-by-line route, where the loss
        // is reported under its number.
        if (doc != null && lines.All(l => l != null))
        {
            ReadDocument(doc, whole);
        }
        else
        {
            // Something in the file is not TOML: each line then stands alone.
            ReadLineByLine(lines);
        }
        if (_skippedMore > 0)
            _log.Write($"Options file: {_skippedMore} more lines skipped");
    }

    /// <summary>The file's lines as text; null for a line that is not UTF-8 text. CR, LF and CRLF all end a line; a leading byte-order mark is dropped.</summary>
    internal static List<string?> SplitLines(byte[] bytes)
    {
        // Throws on invalid bytes instead of putting in replacement characters, so one bad line
        // can be told apart and given as null while its neighbours are still read.
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
        var lines = new List<string?>();
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        int i = start;
        while (i <= bytes.Length)
        {
            // The search runs on bytes before decoding. That is sound for UTF-8, where the bytes
            // for CR and LF do not occur inside a longer character.
            int end = i;
            while (end < bytes.Length && bytes[end] != (byte)'\n' && bytes[end] != (byte)'\r')
                end++;
            string? line;
            try
            {
                line = strict.GetString(bytes, i, end - i);
                if (line.Contains('\0', StringComparison.Ordinal))
                    line = null;
            }
            catch (DecoderFallbackException)
            {
                line = null;
            }
            // The last piece has no line ending after it. It is added only if it holds something,
            // so "a\nb\n" gives two lines, not three, and an empty file gives none.
            if (end == bytes.Length)
            {
                if (end > i || line == null)
                    lines.Add(line);
                break;
            }
            lines.Add(line);
            // Steps over both bytes of CRLF, else one. Counting CRLF as two endings would add an
            // empty line each time and throw off the reported line numbers.
            i = end + (bytes[end] == (byte)'\r' && end + 1 < bytes.Length && bytes[end + 1] == (byte)'\n' ? 2 : 1);
        }
        return lines;
    }

    /// <summary>
    /// Gives null both for reported syntax errors and for the exceptions IsParserFailure lists;
    /// other exceptions pass through to the caller.
    /// </summary>
    private static DocumentSyntax? Parse(string text)
    {
        try
        {
            var doc = Tomlyn.Parsing.SyntaxParser.Parse(text, "options.toml", true);
            return doc.HasErrors ? null : doc;
        }
        catch (Exception e) when (IsParserFailure(e))
        {
            return null;
        }
    }

    // The TOML reader also throws argument errors on some broken escapes ("\\" at a line's end).
    private static bool IsParserFailure(Exception e) =>
        e is Tomlyn.TomlException or ArgumentException or FormatException or OverflowException or InvalidOperationException;

    private void ReadDocument(DocumentSyntax doc, string text)
    {
        // Statements before the first header have an empty section, so their path is just their
        // own key.
        foreach (var kv in doc.KeyValues)
            Statement([], kv, text, null);
        foreach (var table in doc.Tables)
        {
            var path = KeyParts(table.Name!);
            bool array = table is TableArraySyntax;
            string name = Raw(text, table.Name!.Span).Trim();
            string header = array ? $"[[{name}]]" : $"[{name}]";
            if (!IsBindings(path, array))
            {
                // One Skip covers the whole table: under a header such as [shadows] none of the
                // items are read or kept.
                if (Clashes(path))
                {
                    Skip(table.Span.Start.Line + 1, $"{header} cannot be used here");
                    continue;
                }
                UnknownSection(path, header, table.Span.Start.Line + 1);
                var kept = new KeptStatement(header, null, table.Span.Start.Line + 1);
                Kept.Add(kept);
                // Items of an unknown section are copied as source text, without looking at their
                // keys or values, so that Format can write them back under the same header.
                foreach (var kv in table.Items)
                    kept.Items.Add(Raw(text, kv.Span));
                continue;
            }
            foreach (var kv in table.Items)
                Statement(path, kv, text, null);
        }
    }

    /// <summary>
    /// Carries the current section from line to line, since a line parsed alone knows nothing of
    /// the header above it. A value spread over several lines does not survive this route: "x = ["
    /// fails on its own and is skipped.
    /// </summary>
    private void ReadLineByLine(List<string?> lines)
    {
        List<string> section = [];
        KeptStatement? keptSection = null;
        for (int i = 0; i < lines.Count; i++)
        {
            int lineNo = i + 1;
            string? line = lines[i];
            if (line == null)
            {
                Skip(lineNo, "it is not UTF-8 text");
                continue;
            }
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
                continue;
            DocumentSyntax? doc;
            string? why = null;
            try
            {
                // Calls the parser directly rather than through Parse, because the first error's
                // message is wanted for the log.
                doc = Tomlyn.Parsing.SyntaxParser.Parse(line, "options.toml", true);
                if (doc.HasErrors)
                {
                    why = doc.Diagnostics.FirstOrDefault(d => d.Kind == DiagnosticMessageKind.Error)?.Message;
                    doc = null;
                }
            }
            catch (Exception e) when (IsParserFailure(e))
            {
                why = e is Tomlyn.TomlException ? e.Message : "it is not TOML";
                doc = null;
            }
            if (doc == null)
            {
                Skip(lineNo, why ?? "it is not TOML");
                continue;
            }
            // The line number is passed in because spans here count from the start of this one
            // line. While keptSection is set, Statement only stores the text.
            foreach (var kv in doc.KeyValues)
                Statement(section, kv, line, keptSection, lineNo);
            foreach (var table in doc.Tables)
            {
                var path = KeyParts(table.Name!);
                bool array = table is TableArraySyntax;
                string name = Raw(line, table.Name!.Span).Trim();
                string header = array ? $"[[{name}]]" : $"[{name}]";
                if (IsBindings(path, array) || Clashes(path))
                {
                    if (!IsBindings(path, array))
                        Skip(lineNo, $"{header} cannot be used here");
                    // The section is set even for a refused header. Under [shadows], "x = 1" then
                    // becomes "shadows.x", which Statement skips; with the old section left in
                    // place it could be taken for a key of the section before.
                    section = path;
                    keptSection = null;
                }
                else
                {
                    UnknownSection(path, header, lineNo);
                    section = path;
                    keptSection = new KeptStatement(header, null, lineNo);
                    Kept.Add(keptSection);
                }
            }
        }
    }

    /// <summary>
    /// The name must match exactly and stand alone: [Bindings], [bindings.extra] and [[bindings]]
    /// are not it.
    /// </summary>
    private static bool IsBindings(List<string> path, bool array) => !array && path.Count == 1 && path[0] == BindingsTable;

    // Kept and written back, these would clash with the game's own keys or its [bindings].
    private static bool Clashes(List<string> path) => path[0] == BindingsTable || GameOptions.Find(path[0]) != null;

    /// <summary>
    /// The order of tests matters: kept sections first, then duplicates, bindings, known options
    /// and clashes, and what remains is unknown but kept. Each key ends in exactly one of these
    /// outcomes.
    /// </summary>
    private void Statement(List<string> section, KeyValueSyntax kv, string text, KeptStatement? keptSection, int? lineOverride = null)
    {
        int line = lineOverride ?? kv.Span.Start.Line + 1;
        if (keptSection != null)
        {
            keptSection.Items.Add(Raw(text, kv.Span));
            return;
        }
        var path = new List<string>(section);
        path.AddRange(KeyParts(kv.Key!));
        string full = string.Join('.', path);
        // The path is recorded before the value is checked, so a first value that is refused still
        // blocks a second one, and the option ends at its default.
        if (!_seen.Add(full))
        {
            // TOML refuses a key given twice; the first one stands.
            Skip(line, $"'{full}' is given twice; the first one is used");
            return;
        }
        // Matches on the full path, so "bindings.jump" written at the top level works like "jump"
        // under [bindings].
        if (path.Count == 2 && path[0] == BindingsTable)
        {
            Binding(path[1], kv.Value!, line);
            return;
        }
        if (path.Count == 1 && GameOptions.Find(path[0]) is { } def)
        {
            Option(def, kv.Value!, line);
            return;
        }
        if (Clashes(path))
        {
            Skip(line, $"'{full}' cannot be used here");
            return;
        }
        // Only top-level statements get this far, as paths inside [bindings] or a clashing section
        // were dealt with above. For "a.b = 1" the section reported is "a".
        if (section.Count == 0 && path.Count > 1)
            UnknownSection(path.GetRange(0, path.Count - 1), $"[{string.Join('.', path.GetRange(0, path.Count - 1))}]", line, dotted: true);
        else
            _log.Write($"Options file line {line}: unknown option '{full}'; kept in the file, not used");
        Kept.Add(new KeptStatement(null, Raw(text, kv.Span), line));
    }

    private void Option(OptionDef def, ValueSyntax value, int line)
    {
        // Going through text lets field_of_view = 110 and field_of_view = "110" read alike;
        // GameOptions then applies its own checks.
        string? text = Scalar(value);
        string? note;
        if (text == null)
            note = $"{def.Key} is a single value, not {Describe(value)}";
        else if (_into.TrySet(def.Key, text, out note))
        {
            // A note together with success means the number was clamped: fps_cap = 500 is stored
            // as 240 and logged, without setting LostSomething.
            if (note != null)
                _log.Write($"Options file line {line}: {note}");
            return;
        }
        _into.TrySet(def.Key, def.Default, out _);
        LostSomething = true;
        _log.Write($"Options file line {line}: {note}; using the default {def.Default}");
    }

    private void Binding(string action, ValueSyntax value, int line)
    {
        if (value is not StringValueSyntax s)
        {
            LostSomething = true;
            _log.Write($"Options file line {line}: the binding '{action}' is a text of keys such as \"J, Pad.South\", not {Describe(value)}; it keeps its own keys");
            return;
        }
        string keys = s.Value ?? "";
        // A text such as " , " has no usable entry either. It is still stored, because an empty
        // binding means no keys, whereas null would mean the action's own.
        if (keys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Length == 0)
            _log.Write($"Options file line {line}: the binding '{action}' is empty, so that action has no key or button");
        _into.SetBinding(action, keys);
    }

    private void UnknownSection(List<string> path, string header, int line, bool dotted = false)
    {
        string name = string.Join('.', path);
        // Returning early only silences the log; the callers keep the section or statement either
        // way.
        if (!_reportedSections.Add(name))
            return;
        string hint = string.Equals(name, BindingsTable, StringComparison.OrdinalIgnoreCase) || string.Equals(name.Replace(" ", "", StringComparison.Ordinal), BindingsTable, StringComparison.OrdinalIgnoreCase)
            ? " (the game's key bindings are under [bindings], in small letters)"
            : "";
        _log.Write($"Options file line {line}: {(dotted ? $"'{name}'" : $"section {header}")} is not one the game uses{hint}; kept in the file, not used");
    }

    private void Skip(int line, string why)
    {
        // Set before the limit is checked, so lines beyond it still count as lost. With 25 skipped
        // lines, 20 are logged one by one and the last 5 as a total.
        LostSomething = true;
        if (_skippedReported >= MaxLinesReported)
        {
            _skippedMore++;
            return;
        }
        _skippedReported++;
        _log.Write($"Options file line {line}: skipped, {why}");
    }

    /// <summary>A TOML scalar as the text the options read; null for an array, a table or a date.</summary>
    private static string? Scalar(ValueSyntax v) => v switch
    {
        StringValueSyntax s => s.Value ?? "",
        BooleanValueSyntax b => b.Value ? "true" : "false",
        IntegerValueSyntax i => i.Value.ToString(CultureInfo.InvariantCulture),
        FloatValueSyntax f => f.Value.ToString("R", CultureInfo.InvariantCulture),
        _ => null,
    };

    private static string Describe(ValueSyntax v) => v switch
    {
        ArraySyntax => "a list",
        InlineTableSyntax => "a table",
        DateTimeValueSyntax => "a date",
        IntegerValueSyntax or FloatValueSyntax => "a number",
        BooleanValueSyntax => "true or false",
        _ => "that",
    };

    /// <summary>
    /// Gives at least one part, which Clashes relies on when it reads path[0].
    /// </summary>
    private static List<string> KeyParts(KeySyntax key)
    {
        var parts = new List<string> { KeyText(key.Key!) };
        foreach (var dot in key.DotKeys)
            parts.Add(KeyText(dot.Key!));
        return parts;
    }

    /// <summary>
    /// Quotes around a key are dropped, so "vsync" = true sets the same option as the bare key.
    /// </summary>
    private static string KeyText(BareKeyOrStringValueSyntax k) => k switch
    {
        BareKeySyntax b => b.Key!.Text ?? "",
        StringValueSyntax s => s.Value ?? "",
        _ => k.ToString()?.Trim() ?? "",
    };

    /// <summary>
    /// The span must come from a parse of this same text: the joined document on one route, the
    /// single line on the other. Trailing line ends are cut because Format adds its own after each
    /// kept piece.
    /// </summary>
    private static string Raw(string text, SourceSpan span)
    {
        int start = Math.Clamp(span.Offset, 0, text.Length);
        int length = Math.Clamp(span.Length, 0, text.Length - start);
        return text.Substring(start, length).TrimEnd('\n', '\r', ' ', '\t');
    }

    // ------------------------------------------------------------------ writing

    /// <summary>A key as TOML writes it: bare when it can be, else quoted.</summary>
    public static string Key(string key) => BareKeySyntax.IsBareKey(key) ? key : Quote(key);

    /// <summary>A TOML basic string.</summary>
    public static string Quote(string value)
    {
        var sb = new StringBuilder(value.Length + 2).Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c))
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}

/// <summary>What the game does not use but keeps: one top-level statement, or a section's header with its statements.</summary>
internal sealed class KeptStatement(string? header, string? statement, int line)
{
    /// <summary>
    /// The reader fills either Header or Statement and leaves the other null. Format relies on
    /// this: statements go above [bindings], where they stay top-level, and headers with their
    /// Items go after it.
    /// </summary>
    public string? Header { get; } = header;
    public string? Statement { get; } = statement;
    public int Line { get; } = line;
    public List<string> Items { get; } = [];
}
