using System.Text;

namespace Ridgeline.Core;

/// <summary>The console's edit line: text with a caret, and the history of lines run.</summary>
public sealed class ConsoleLineEditor
{
    public const int MaxLength = 256;
    public const int HistoryLimit = 100;

    private readonly StringBuilder _text = new();
    private readonly List<string> _history = [];
    private string _cached = "";
    private int _historyIndex = -1; // -1: the line being typed, not a history entry
    private string _draft = "";

    public string Text => _cached;
    public int Caret { get; private set; }

    /// <summary>Changes with every edit, so a drawer can keep its measurements until then.</summary>
    public int Version { get; private set; }

    /// <summary>Lines run, oldest first.</summary>
    public IReadOnlyList<string> History => _history;

    public void Insert(string s)
    {
        foreach (char c in s)
            Insert(c);
    }

    public void Insert(char c)
    {
        if (char.IsControl(c) || _text.Length >= MaxLength)
            return;
        _text.Insert(Caret, c);
        Caret++;
        Changed();
    }

    public void Backspace()
    {
        if (Caret == 0)
            return;
        _text.Remove(--Caret, 1);
        Changed();
    }

    public void Delete()
    {
        if (Caret >= _text.Length)
            return;
        _text.Remove(Caret, 1);
        Changed();
    }

    public void Left() => MoveCaret(Caret - 1);
    public void Right() => MoveCaret(Caret + 1);
    public void Home() => MoveCaret(0);
    public void End() => MoveCaret(_text.Length);

    /// <summary>One line further back in the history; the line being typed is kept for the way down.</summary>
    public void HistoryUp()
    {
        if (_history.Count == 0 || _historyIndex == 0)
            return;
        if (_historyIndex < 0)
        {
            _draft = _cached;
            _historyIndex = _history.Count - 1;
        }
        else
        {
            _historyIndex--;
        }
        Replace(_history[_historyIndex]);
    }

    public void HistoryDown()
    {
        if (_historyIndex < 0)
            return;
        if (++_historyIndex >= _history.Count)
        {
            _historyIndex = -1;
            Replace(_draft);
        }
        else
        {
            Replace(_history[_historyIndex]);
        }
    }

    /// <summary>Hands the line over and clears it; a line that is not blank and not the last one run again joins the history.</summary>
    public string Submit()
    {
        string line = _cached;
        if (line.Trim().Length > 0 && (_history.Count == 0 || _history[^1] != line))
        {
            _history.Add(line);
            if (_history.Count > HistoryLimit)
                _history.RemoveAt(0);
        }
        _historyIndex = -1;
        _draft = "";
        Replace("");
        return line;
    }

    /// <summary>Replaces the text, caret at the end.</summary>
    public void Replace(string text)
    {
        _text.Clear();
        _text.Append(text.Length > MaxLength ? text[..MaxLength] : text);
        Caret = _text.Length;
        Changed();
    }

    private void MoveCaret(int to)
    {
        to = Math.Clamp(to, 0, _text.Length);
        if (to == Caret)
            return;
        Caret = to;
        Version++;
    }

    private void Changed()
    {
        _cached = _text.ToString();
        Version++;
    }
}
