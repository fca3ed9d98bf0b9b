/*
 * Reads and prints JSON text by recursive descent over JsonData. Parse creates one Reader, whose
 * cursor moves forward as its methods consume text; ReadValue picks a method by the first
 * character, and ReadArray and ReadObject call it again for their contents. Printing mirrors this:
 * Write recurses through the value and appends to a single StringBuilder. Both directions carry a
 * depth count checked against MaxDepth, and malformed text or unprintable values surface as
 * FormatException.
 */
using System.Collections;
using System.Collections.Specialized;
using System.Globalization;
using System.Text;

using LitJson;

namespace Ordane.Net;

/// <summary>
/// Strict JSON text to and from LitJson's <see cref="JsonData"/>, with numbers kept exact.
/// Integers that fit in 32 or 64 bits stay integers (<see cref="JsonType.Int"/>, <see cref="JsonType.Long"/>);
/// numbers with a fraction or an exponent, and integers beyond 64 bits, become the nearest double, as a
/// JavaScript peer reads them; doubles print in their shortest round-trip form with a fraction mark, so
/// they read back as the same double. A JSON null is a null reference, as LitJson keeps it inside
/// arrays and objects.
/// </summary>
/// <remarks>
/// LitJson's own reader and printer are not used for wire text: its reader turns integers beyond the
/// 64-bit signed range into 0 or fails with a cast error, recurses without a bound (a deeply nested
/// packet overflows the stack and ends the process), and its printer caches a value's text, so a
/// change made inside a nested value after a first print goes out stale.
/// </remarks>
public static class JsonText
{
    /// <summary>Deeper nesting is refused when reading and when printing (a cycle made in code ends here too).</summary>
    public const int MaxDepth = 512;

    /// <summary>Parses a whole JSON text; an empty or blank text is the null value.</summary>
    /// <exception cref="FormatException">The text is not one JSON value; the message says what and where.</exception>
    public static JsonData? Parse(string text) => Parse(text, 0);

    /// <summary>Parses the JSON text that runs from <paramref name="start"/> to the end of <paramref name="text"/>.</summary>
    public static JsonData? Parse(string text, int start)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        // A start equal to the length is allowed and reads as empty text. Positions in error
        // messages count from the beginning of the whole text, not from start.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start, text.Length);
        var reader = new Reader(text, start);
        reader.SkipBlanks();
        // Blank text gives the same null as the text "null", so a caller that must tell them apart
        // has to look at the text.
        if (reader.AtEnd)
        {
            return null;
        }
        JsonData? value = reader.ReadValue(0);
        reader.SkipBlanks();
        // ReadValue stops after one value, so leftovers such as the second number in "1 2" are
        // caught only here.
        if (!reader.AtEnd)
        {
            throw reader.Error("text continues after the value");
        }
        return value;
    }

    /// <summary>Compact JSON text of a value; a null reference (or an unset value) prints as null.</summary>
    /// <exception cref="FormatException">The value holds NaN or an infinity, or nests deeper than <see cref="MaxDepth"/>.</exception>
    public static string Print(JsonData? value)
    {
        var sb = new StringBuilder();
        Print(value, sb);
        return sb.ToString();
    }

    /// <summary>
    /// Appends to whatever sb already holds. When a FormatException comes midway, the text written
    /// up to then stays in sb.
    /// </summary>
    public static void Print(JsonData? value, StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(sb);
        Write(value, sb, 0);
    }

    /// <summary>The kind of a value in capitals: NULL, STRING, NUMBER, OBJECT, ARRAY or BOOL.</summary>
    public static string KindName(JsonData? value) => value?.GetJsonType() switch
    {
        JsonType.String => "STRING",
        JsonType.Int or JsonType.Long or JsonType.Double => "NUMBER",
        JsonType.Object => "OBJECT",
        JsonType.Array => "ARRAY",
        JsonType.Boolean => "BOOL",
        _ => "NULL",
    };

    /// <summary>Writes <paramref name="text"/> as a JSON string, quoted and escaped.</summary>
    public static void WriteString(string text, StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(sb);
        sb.Append('"');
        // Start of the stretch not yet copied. Plain characters only lengthen it, and it is
        // flushed in one piece when an escape is due: for a"b, the a is copied at the quote, then
        // the escape, and b after the loop.
        int run = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            string? escape = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                _ => null,
            };
            // A lone surrogate has no UTF-8 form; escaped, it reaches the peer unchanged.
            bool lone = char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]));
            if (escape == null && c >= ' ' && !lone)
            {
                if (char.IsHighSurrogate(c))
                {
                    // Steps over the low half of a valid pair; visited on its own, it would count
                    // as lone and be escaped.
                    i++;
                }
                continue;
            }
            sb.Append(text, run, i - run);
            if (escape != null)
            {
                sb.Append(escape);
            }
            else
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            run = i + 1;
        }
        sb.Append(text, run, text.Length - run);
        sb.Append('"');
    }

    private static void Write(JsonData? value, StringBuilder sb, int depth)
    {
        // Depth is 0 for the root and grows by one per container. The check comes before the value
        // is touched, so an array that contains itself ends in this exception rather than a stack
        // overflow, which .NET code cannot catch.
        if (depth > MaxDepth)
        {
            throw new FormatException($"JSON value nests deeper than {MaxDepth} levels (or contains itself).");
        }
        // A null reference and a JsonData that was never given a value both become None here. The
        // casts below rely on this switch, since JsonData refuses a cast to a kind it does not
        // hold.
        switch (value?.GetJsonType() ?? JsonType.None)
        {
            case JsonType.None:
                sb.Append("null");
                break;
            case JsonType.Boolean:
                sb.Append((bool)value! ? "true" : "false");
                break;
            case JsonType.Int:
                sb.Append(((int)value!).ToString(CultureInfo.InvariantCulture));
                break;
            case JsonType.Long:
                sb.Append(((long)value!).ToString(CultureInfo.InvariantCulture));
                break;
            case JsonType.Double:
                WriteDouble((double)value!, sb);
                break;
            case JsonType.String:
                WriteString((string)value!, sb);
                break;
            case JsonType.Array:
                sb.Append('[');
                for (int i = 0; i < value!.Count; i++)
                {
                    if (i > 0)
                    {
                        sb.Append(',');
                    }
                    Write(value[i], sb, depth + 1);
                }
                sb.Append(']');
                break;
            case JsonType.Object:
                sb.Append('{');
                bool first = true;
                // JsonData's ordered enumeration yields members in the order they were added, so
                // the printed text keeps that order.
                foreach (DictionaryEntry entry in (IOrderedDictionary)value!)
                {
                    if (!first)
                    {
                        sb.Append(',');
                    }
                    first = false;
                    WriteString((string)entry.Key, sb);
                    sb.Append(':');
                    Write((JsonData?)entry.Value, sb, depth + 1);
                }
                sb.Append('}');
                break;
        }
    }

    private static void WriteDouble(double d, StringBuilder sb)
    {
        // Checked before anything is appended, because "R" would turn NaN or an infinity into text
        // that is not JSON.
        if (!double.IsFinite(d))
        {
            throw new FormatException($"JSON has no form for the number {d.ToString(CultureInfo.InvariantCulture)}.");
        }
        // The invariant culture keeps the decimal mark a point whatever the machine's locale.
        string text = d.ToString("R", CultureInfo.InvariantCulture);
        // 12 becomes "12" and gets ".0" below, while 0.5 and 1E+20 already carry a mark that
        // ReadNumber takes as a double.
        sb.Append(text);
        // "12" would read back as an integer; "12.0" stays a double.
        if (text.AsSpan().IndexOfAny('.', 'E', 'e') < 0)
        {
            sb.Append(".0");
        }
    }

    /// <summary>
    /// A mutable struct holding the text and a cursor; passing it by value would advance only the
    /// copy. Methods for strings, arrays and objects expect the cursor on the opening character and
    /// leave it just past the closing one.
    /// </summary>
    private ref struct Reader(string text, int start)
    {
        private readonly string _text = text;
        private int _pos = start;

        public readonly bool AtEnd => _pos >= _text.Length;

        public void SkipBlanks()
        {
            while (_pos < _text.Length && _text[_pos] is ' ' or '\t' or '\n' or '\r')
            {
                _pos++;
            }
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw" and the compiler
        /// sees the path end. It reports the current cursor, which is why some callers move the
        /// cursor back first.
        /// </summary>
        public readonly FormatException Error(string reason) => new($"Invalid JSON at position {_pos}: {reason}.");

        /// <summary>
        /// Expects blanks to be skipped already. The depth passed in counts the containers around
        /// this value, so a container adds one for itself and a scalar adds nothing. JSON null
        /// comes back as a null reference.
        /// </summary>
        public JsonData? ReadValue(int depth)
        {
            if (AtEnd)
            {
                throw Error("the text ends where a value should start");
            }
            char c = _text[_pos];
            switch (c)
            {
                case '{':
                    return ReadObject(depth + 1);
                case '[':
                    return ReadArray(depth + 1);
                case '"':
                    return new JsonData(ReadString());
                case 't':
                    ReadWord("true");
                    return new JsonData(true);
                case 'f':
                    ReadWord("false");
                    return new JsonData(false);
                case 'n':
                    ReadWord("null");
                    return null;
                default:
                    if (c == '-' || (c >= '0' && c <= '9'))
                    {
                        return ReadNumber();
                    }
                    throw Error($"unexpected {Describe(c)}");
            }
        }

        private JsonData ReadArray(int depth)
        {
            CheckDepth(depth);
            _pos++;
            var array = new JsonData();
            // Fixes the kind up front; without it an empty "[]" would remain an unset value and
            // print as null.
            array.SetJsonType(JsonType.Array);
            SkipBlanks();
            // An empty array is accepted only here. After a comma the loop goes straight to
            // ReadValue, so "[1,]" fails on the closing bracket.
            if (Peek() == ']')
            {
                _pos++;
                return array;
            }
            while (true)
            {
                SkipBlanks();
                array.Add(ReadValue(depth));
                SkipBlanks();
                char c = Next("',' or ']' in an array");
                if (c == ']')
                {
                    return array;
                }
                if (c != ',')
                {
                    // Next has already moved past the character, so step back to make the reported
                    // position point at it.
                    _pos--;
                    throw Error($"expected ',' or ']' in an array, found {Describe(c)}");
                }
            }
        }

        private JsonData ReadObject(int depth)
        {
            CheckDepth(depth);
            _pos++;
            var obj = new JsonData();
            // As with arrays, this keeps an empty "{}" an object instead of an unset value.
            obj.SetJsonType(JsonType.Object);
            SkipBlanks();
            if (Peek() == '}')
            {
                _pos++;
                return obj;
            }
            while (true)
            {
                SkipBlanks();
                // This test also refuses a trailing comma, as in {"a":1,}, because a quoted name
                // must follow. AtEnd is asked first since there is no character to describe at the
                // end of the text.
                if (Peek() != '"')
                {
                    throw AtEnd ? Error("the text ends inside an object") : Error($"expected a quoted member name, found {Describe(_text[_pos])}");
                }
                string name = ReadString();
                SkipBlanks();
                if (Next("':' after a member name") != ':')
                {
                    _pos--;
                    throw Error($"expected ':' after a member name, found {Describe(_text[_pos])}");
                }
                SkipBlanks();
                // Assigning through the indexer means a repeated name replaces the earlier value:
                // {"a":1,"a":2} gives a = 2.
                obj[name] = ReadValue(depth);
                SkipBlanks();
                char c = Next("',' or '}' in an object");
                if (c == '}')
                {
                    return obj;
                }
                if (c != ',')
                {
                    _pos--;
                    throw Error($"expected ',' or '}}' in an object, found {Describe(c)}");
                }
            }
        }

        private string ReadString()
        {
            _pos++;
            // First character not yet copied to the result. A string without escapes never needs
            // the builder and is cut straight from the text.
            int run = _pos;
            StringBuilder? sb = null;
            while (true)
            {
                if (AtEnd)
                {
                    throw Error("the text ends inside a string");
                }
                char c = _text[_pos];
                if (c == '"')
                {
                    string s = sb == null ? _text[run.._pos] : sb.Append(_text, run, _pos - run).ToString();
                    _pos++;
                    return s;
                }
                // JSON requires control characters in strings to be escaped, so a raw line break
                // or tab is refused.
                if (c < ' ')
                {
                    throw Error($"unescaped {Describe(c)} inside a string");
                }
                if (c != '\\')
                {
                    _pos++;
                    continue;
                }
                sb ??= new StringBuilder();
                // Copies the plain stretch before the backslash; run is then moved past the
                // escape. For a\nb the builder receives a, then the line feed, and b at the
                // closing quote.
                sb.Append(_text, run, _pos - run);
                _pos++;
                char e = Next("an escape");
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        // The length test must come first, as AsSpan would throw its own exception
                        // when fewer than four characters remain.
                        if (_pos + 4 > _text.Length ||
                            !int.TryParse(_text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                        {
                            throw Error("\\u must be followed by four hexadecimal digits");
                        }
                        // Each escape adds one UTF-16 unit, so a surrogate pair written as two
                        // escapes joins up by itself, and a lone half is kept as it is.
                        sb.Append((char)code);
                        _pos += 4;
                        break;
                    default:
                        // Moves back onto the character after the backslash so that the position
                        // names the unknown escape.
                        _pos--;
                        throw Error($"unknown escape \\{e}");
                }
                run = _pos;
            }
        }

        /// <summary>
        /// Scans the JSON number grammar first and converts afterwards, because the .NET parsers
        /// accept forms that JSON forbids, such as leading zeros.
        /// </summary>
        private JsonData ReadNumber()
        {
            int begin = _pos;
            if (Peek() == '-')
            {
                _pos++;
            }
            // A leading zero must stand alone. In "012" the number ends after 0, and the caller
            // then rejects the 1 as unexpected text.
            if (Peek() == '0')
            {
                _pos++;
            }
            else if (!SkipDigits())
            {
                throw AtEnd ? Error("the text ends inside a number") : Error($"expected a digit, found {Describe(_text[_pos])}");
            }
            // Cleared by a fraction or an exponent, so 1.0 and 1e2 become doubles even though
            // their values are whole.
            bool integer = true;
            if (Peek() == '.')
            {
                integer = false;
                _pos++;
                if (!SkipDigits())
                {
                    throw Error("a fraction needs at least one digit");
                }
            }
            if (Peek() is 'e' or 'E')
            {
                integer = false;
                _pos++;
                if (Peek() is '+' or '-')
                {
                    _pos++;
                }
                if (!SkipDigits())
                {
                    throw Error("an exponent needs at least one digit");
                }
            }
            ReadOnlySpan<char> digits = _text.AsSpan(begin, _pos - begin);
            if (integer)
            {
                // The narrowest type that fits wins: 2147483647 is an int, 2147483648 a long, and
                // 9223372036854775808 fails both and falls through to the double below.
                if (int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                {
                    return new JsonData(i);
                }
                if (long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
                {
                    return new JsonData(l);
                }
            }
            double d = double.Parse(digits, NumberStyles.Float, CultureInfo.InvariantCulture);
            // A number such as 1e400 parses to infinity, which Write could not print again. The
            // cursor goes back to the number's start so that the error points there.
            if (!double.IsFinite(d))
            {
                _pos = begin;
                throw Error($"the number {digits} is beyond the range of a double");
            }
            return new JsonData(d);
        }

        /// <summary>
        /// Returns whether at least one digit was consumed, which is how "-", "1." and "1e+" are
        /// refused. Only ASCII digits count.
        /// </summary>
        private bool SkipDigits()
        {
            int from = _pos;
            while (_pos < _text.Length && _text[_pos] is >= '0' and <= '9')
            {
                _pos++;
            }
            return _pos > from;
        }

        private void ReadWord(string word)
        {
            // CompareOrdinal copes with text that ends early, so "tru" simply compares unequal.
            // The cursor has not moved, and the error names the word's first letter.
            if (string.CompareOrdinal(_text, _pos, word, 0, word.Length) != 0)
            {
                throw Error($"unexpected {Describe(_text[_pos])}");
            }
            _pos += word.Length;
        }

        private readonly void CheckDepth(int depth)
        {
            // The outermost container has depth 1, so 512 nested ones pass and the 513th is
            // refused. Callers check before stepping past the bracket, which puts the error
            // position on it.
            if (depth > MaxDepth)
            {
                throw Error($"nesting deeper than {MaxDepth} levels");
            }
        }

        /// <summary>
        /// Looks without consuming. The NUL returned at the end matches none of the characters
        /// callers test for, but a real NUL in the text looks the same, so AtEnd decides where the
        /// difference matters.
        /// </summary>
        private readonly char Peek() => _pos < _text.Length ? _text[_pos] : '\0';

        /// <summary>
        /// Consumes one character whatever it is; the expected text only fills the message for when
        /// the text has ended. The caller compares the result itself.
        /// </summary>
        private char Next(string expected)
        {
            if (AtEnd)
            {
                throw Error($"the text ends where {expected} should follow");
            }
            return _text[_pos++];
        }

        /// <summary>
        /// Characters outside printable ASCII are shown by code, so a line feed appears as U+000A
        /// instead of breaking the message.
        /// </summary>
        private static string Describe(char c) => c < ' ' || c > '~'
            ? $"character U+{(int)c:X4}"
            : $"character '{c}'";
    }
}
