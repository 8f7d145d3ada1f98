using System.Globalization;

namespace TavroRunner.Engine.Text;

/// <summary>
/// A JSON text read whole and checked, its values kept as positions in the text so that reading it makes few
/// objects. The game's own data files are small and read at every launch: this spares a launch the framework's
/// JSON library, its code and its buffers, which were a large share of a window's memory.
/// </summary>
/// <remarks>
/// The grammar is JSON's (RFC 8259) exactly, nested at most <see cref="MaxDepth"/> deep; with
/// <c>allowCommentsAndTrailingCommas</c>, <c>//</c> and <c>/* */</c> comments may stand between tokens and a comma
/// may end a list or an object. A name given twice in one object means its last value.
/// </remarks>
public sealed class JsonTree
{
    /// <summary>Objects and lists nested deeper than this are refused: a data file never is, a damaged one may be.</summary>
    public const int MaxDepth = 64;

    private readonly string _text;
    private readonly Row[] _rows;

    private JsonTree(string text, Row[] rows)
    {
        _text = text;
        _rows = rows;
    }

    /// <summary>The one value the text holds.</summary>
    public JsonTreeNode Root => new(this, 0);

    /// <summary>Reads <paramref name="text"/>; throws <see cref="FormatException"/> naming the line and column of the first fault.</summary>
    public static JsonTree Parse(string text, bool allowCommentsAndTrailingCommas = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parser = new Parser(text, allowCommentsAndTrailingCommas);
        return new JsonTree(text, parser.ReadDocument());
    }

    internal JsonTreeKind KindOf(int row) => _rows[row].Kind;

    internal int CountOf(int row) => _rows[row].Count;

    internal int NextOf(int row) => _rows[row].Next;

    internal string RawTextOf(int row) => _text.Substring(_rows[row].Start, _rows[row].Length);

    internal ReadOnlySpan<char> NumberOf(int row) => _text.AsSpan(_rows[row].Start, _rows[row].Length);

    internal string StringOf(int row)
    {
        ref readonly var r = ref _rows[row];
        return Unquote(r.Start, r.Length, r.Escaped);
    }

    internal string NameOf(int row)
    {
        ref readonly var r = ref _rows[row];
        return Unquote(r.NameStart, r.NameLength, r.NameEscaped);
    }

    internal bool NameIs(int row, string name)
    {
        ref readonly var r = ref _rows[row];
        return r.NameEscaped ? Unquote(r.NameStart, r.NameLength, escaped: true) == name : _text.AsSpan(r.NameStart + 1, r.NameLength - 2).SequenceEqual(name);
    }

    /// <summary>A string token's value: the text between its quotes, its escapes (already checked) resolved.</summary>
    private string Unquote(int start, int length, bool escaped)
    {
        var inner = _text.AsSpan(start + 1, length - 2);
        if (!escaped)
        {
            return inner.ToString();
        }

        var value = new System.Text.StringBuilder(inner.Length);
        for (var i = 0; i < inner.Length; i++)
        {
            if (inner[i] != '\\')
            {
                value.Append(inner[i]);
                continue;
            }

            i++;
            value.Append(inner[i] switch
            {
                'b' => '\b',
                'f' => '\f',
                'n' => '\n',
                'r' => '\r',
                't' => '\t',
                'u' => (char)int.Parse(inner.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture),
                var c => c,
            });
            if (inner[i] == 'u')
            {
                i += 4;
            }
        }

        return value.ToString();
    }

    /// <summary>One value: where its token (or its brackets) stand in the text, and for a member, its name.</summary>
    private struct Row
    {
        public JsonTreeKind Kind;
        public bool Escaped;
        public bool NameEscaped;
        public int Start;
        public int Length;
        public int NameStart;
        public int NameLength;

        /// <summary>Items or members of a list or an object.</summary>
        public int Count;

        /// <summary>The row of the next item or member in the same list or object, or -1 after the last.</summary>
        public int Next;
    }

    /// <summary>Reads the text once, front to back, into rows in document order (a value's items follow it).</summary>
    private ref struct Parser(string text, bool lenient)
    {
        private readonly ReadOnlySpan<char> _text = text;
        // Every value but the first opens a list or an object or follows a comma, so this many rows always
        // suffice (brackets and commas inside strings only add a few spare); the rows never move.
        private readonly Row[] _rows = new Row[1 + text.AsSpan().Count(',') + text.AsSpan().Count('[') + text.AsSpan().Count('{')];
        private int _count;
        private int _at;

        public Row[] ReadDocument()
        {
            SkipBlanks();
            if (_at >= _text.Length)
            {
                throw Fault("the text holds no value");
            }

            ReadValue(depth: 0);
            SkipBlanks();
            if (_at < _text.Length)
            {
                throw Fault($"'{_text[_at]}' after the end of the value");
            }

            return _count == _rows.Length ? _rows : _rows[.._count];
        }

        private int ReadValue(int depth)
        {
            var row = Add();
            ref var r = ref _rows[row];
            r.Start = _at;
            r.Next = -1;
            switch (_text[_at])
            {
                case '{':
                    ReadContainer(row, depth + 1, '}');
                    break;
                case '[':
                    ReadContainer(row, depth + 1, ']');
                    break;
                case '"':
                    (r.Kind, r.Escaped) = (JsonTreeKind.String, ReadString());
                    break;
                case 't':
                    r.Kind = ReadWord("true", JsonTreeKind.True);
                    break;
                case 'f':
                    r.Kind = ReadWord("false", JsonTreeKind.False);
                    break;
                case 'n':
                    r.Kind = ReadWord("null", JsonTreeKind.Null);
                    break;
                case '-' or (>= '0' and <= '9'):
                    r.Kind = ReadNumber();
                    break;
                default:
                    throw Fault($"'{_text[_at]}' where a value should start");
            }

            r.Length = _at - r.Start;
            return row;
        }

        private void ReadContainer(int row, int depth, char close)
        {
            if (depth > MaxDepth)
            {
                throw Fault($"lists and objects nested more than {MaxDepth} deep");
            }

            var isObject = close == '}';
            _rows[row].Kind = isObject ? JsonTreeKind.Object : JsonTreeKind.Array;
            _at++;
            var count = 0;
            var previous = -1;
            SkipBlanks();
            while (!At(close))
            {
                var (nameStart, nameLength, nameEscaped) = isObject ? ReadName() : (0, 0, false);
                if (_at >= _text.Length)
                {
                    throw Fault("the text ends where a value should be");
                }

                var item = ReadValue(depth);
                (_rows[item].NameStart, _rows[item].NameLength, _rows[item].NameEscaped) = (nameStart, nameLength, nameEscaped);
                if (previous >= 0)
                {
                    _rows[previous].Next = item;
                }

                previous = item;
                count++;
                SkipBlanks();
                if (At(','))
                {
                    _at++;
                    SkipBlanks();
                    if (!lenient && At(close))
                    {
                        throw Fault($"'{close}' straight after a comma");
                    }
                }
                else if (!At(close))
                {
                    throw Fault($"',' or '{close}' expected");
                }
            }

            _at++;
            _rows[row].Count = count;
        }

        private (int Start, int Length, bool Escaped) ReadName()
        {
            if (!At('"'))
            {
                throw Fault("a member's name in quotes expected");
            }

            var start = _at;
            var escaped = ReadString();
            var length = _at - start;

            // The framework's reader takes no comment between a name and its colon, so neither does this one.
            SkipBlanks(comments: false);
            if (!At(':'))
            {
                throw Fault("':' expected after a member's name");
            }

            _at++;
            SkipBlanks();
            return (start, length, escaped);
        }

        /// <summary>Reads a string token from its opening quote; whether it holds escapes.</summary>
        private bool ReadString()
        {
            var escaped = false;
            _at++;
            while (true)
            {
                if (_at >= _text.Length)
                {
                    throw Fault("a string is not closed");
                }

                var c = _text[_at];
                if (c == '"')
                {
                    _at++;
                    return escaped;
                }

                if (c < ' ')
                {
                    throw Fault("a control character inside a string");
                }

                if (c == '\\')
                {
                    escaped = true;
                    ReadEscape();
                    continue;
                }

                _at++;
            }
        }

        private void ReadEscape()
        {
            var c = _at + 1 < _text.Length ? _text[_at + 1] : '\0';
            if (c is '"' or '\\' or '/' or 'b' or 'f' or 'n' or 'r' or 't')
            {
                _at += 2;
                return;
            }

            if (c != 'u' || !IsHex(_at + 2))
            {
                throw Fault("a string holds an unknown escape");
            }

            // A surrogate half must stand in its pair, or the string would be no text at all.
            var unit = Hex(_at + 2);
            _at += 6;
            if (char.IsHighSurrogate(unit))
            {
                if (!(_at + 1 < _text.Length && _text[_at] == '\\' && _text[_at + 1] == 'u' && IsHex(_at + 2) && char.IsLowSurrogate(Hex(_at + 2))))
                {
                    throw Fault("a string holds half of a surrogate pair");
                }

                _at += 6;
            }
            else if (char.IsLowSurrogate(unit))
            {
                throw Fault("a string holds half of a surrogate pair");
            }
        }

        private readonly bool IsHex(int at) => at + 4 <= _text.Length && int.TryParse(_text.Slice(at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _);

        private readonly char Hex(int at) => (char)int.Parse(_text.Slice(at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

        private JsonTreeKind ReadNumber()
        {
            if (At('-'))
            {
                _at++;
            }

            if (At('0'))
            {
                _at++;
            }
            else if (!Digits())
            {
                throw Fault("a number without digits");
            }

            if (At('.'))
            {
                _at++;
                if (!Digits())
                {
                    throw Fault("a number without digits after its point");
                }
            }

            if (At('e') || At('E'))
            {
                _at++;
                if (At('+') || At('-'))
                {
                    _at++;
                }

                if (!Digits())
                {
                    throw Fault("a number without digits in its exponent");
                }
            }

            // A letter or digit straight after a number ("01", "1x") belongs to no token.
            if (_at < _text.Length && char.IsAsciiLetterOrDigit(_text[_at]))
            {
                throw Fault($"'{_text[_at]}' inside a number");
            }

            return JsonTreeKind.Number;
        }

        private bool Digits()
        {
            var start = _at;
            while (_at < _text.Length && char.IsAsciiDigit(_text[_at]))
            {
                _at++;
            }

            return _at > start;
        }

        private JsonTreeKind ReadWord(string word, JsonTreeKind kind)
        {
            if (!_text[_at..].StartsWith(word, StringComparison.Ordinal))
            {
                throw Fault($"'{_text[_at]}' where a value should start");
            }

            _at += word.Length;
            if (_at < _text.Length && char.IsAsciiLetterOrDigit(_text[_at]))
            {
                throw Fault($"'{_text[_at]}' after '{word}'");
            }

            return kind;
        }

        private void SkipBlanks(bool comments = true)
        {
            while (_at < _text.Length)
            {
                var c = _text[_at];
                if (c is ' ' or '\t' or '\n' or '\r')
                {
                    _at++;
                }
                else if (c == '/' && lenient && comments)
                {
                    SkipComment();
                }
                else
                {
                    return;
                }
            }
        }

        private void SkipComment()
        {
            var next = _at + 1 < _text.Length ? _text[_at + 1] : '\0';
            if (next == '/')
            {
                var end = _text[_at..].IndexOfAny('\n', '\r');
                _at = end < 0 ? _text.Length : _at + end;
            }
            else if (next == '*')
            {
                var end = _text[(_at + 2)..].IndexOf("*/", StringComparison.Ordinal);
                _at = end < 0 ? throw Fault("a comment is not closed") : _at + 2 + end + 2;
            }
            else
            {
                throw Fault("'/' where a value should start");
            }
        }

        private readonly bool At(char c) => _at < _text.Length && _text[_at] == c;

        private int Add() => _count++;

        private readonly FormatException Fault(string problem)
        {
            var line = 1;
            var lineStart = 0;
            for (var i = 0; i < _at && i < _text.Length; i++)
            {
                if (_text[i] == '\n')
                {
                    line++;
                    lineStart = i + 1;
                }
            }

            return new FormatException(string.Create(CultureInfo.InvariantCulture, $"{problem} at line {line}, column {_at - lineStart + 1}"));
        }
    }
}
