/*
 * Mutate draws one of ten kinds of damage and returns a description for failure messages along
 * with the damaged bytes. Value replacement finds a property with the ValueStart pattern and the
 * extent of its value with ValueEnd, which scans characters instead of parsing. All randomness
 * comes from the caller's Random, so equal seeds and inputs repeat the same series. Adding,
 * removing or reordering draws changes every mutation that follows in a seeded run.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Hoverkin.Game.Tests.Reliability;

/// <summary>Seeded damage to a JSON file: cut short, wrong types, huge numbers, deep nesting, wrong encodings, stray bytes.</summary>
internal static partial class JsonMutator
{
    /// <summary>
    /// Entries are raw text put in place of a value, so strings bring their own quotes. Some are
    /// not JSON at all (NaN), others overflow: 1e400 exceeds double, -2147483649 is one below the
    /// int minimum and 4294967296 one above the uint maximum.
    /// </summary>
    private static readonly string[] HostileValues =
    [
        "1e400", "-1e400", "99999999999999999999999999", "-2147483649", "4294967296", "NaN", "Infinity", "-Infinity",
        "null", "true", "\"\"", "\"x\"", "[]", "{}", "[1,2,3]", "{\"a\":{\"b\":[null]}}", "0.000000000000000000000000001",
        "\"\\u0000\"", "\"..\\\\..\\\\..\"", "\"/etc/passwd\"", "\"" + new string('A', 70_000) + "\"",
    ];

    /// <summary>
    /// Leaves the caller's array unchanged. The result can equal the original, for instance when 0
    /// characters are removed, so a caller cannot expect every mutation to be refused.
    /// </summary>
    public static (string What, byte[] Bytes) Mutate(byte[] original, Random random)
    {
        string text = Encoding.UTF8.GetString(original);
        switch (random.Next(10))
        {
            case 0:
                // Cuts bytes, not characters, so it may split a multi-byte character. The
                // exclusive upper bound means a non-empty file loses at least one byte.
                int cut = random.Next(original.Length);
                return ($"cut at byte {cut}", original[..cut]);
            case 1:
                var bytes = (byte[])original.Clone();
                int flips = random.Next(1, 9);
                for (int i = 0; i < flips && bytes.Length > 0; i++)
                {
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                }

                return ($"{flips} random bytes", bytes);
            case 2:
            case 3:
            case 4:
                // Cases 2 to 4 share this branch, giving value replacement three chances in ten.
                var values = ValueStart().Matches(text);
                if (values.Count == 0)
                {
                    // Text without a named property, such as a bare array, has no value to replace
                    // and is cut short instead.
                    goto case 0;
                }

                var m = values[random.Next(values.Count)];
                // The match covers the name, colon and spaces, so its end is where the value
                // begins. In {"mode": 2} it starts at 1 with length 8, giving start 9 and end 10;
                // "null" then yields {"mode": null}.
                int start = m.Index + m.Length;
                int end = ValueEnd(text, start);
                string replacement = HostileValues[random.Next(HostileValues.Length)];
                return ($"value at {start} replaced by {Short(replacement)}", Encoding.UTF8.GetBytes(text[..start] + replacement + text[end..]));
            case 5:
                int depth = random.Next(2) == 0 ? 100 : 20_000;
                var values2 = ValueStart().Matches(text);
                int at = values2.Count == 0 ? 0 : values2[random.Next(values2.Count)].Index + values2[random.Next(values2.Count)].Length;
                at = Math.Min(at, text.Length);
                // The brackets balance and none of the original text is removed.
                return ($"nesting {depth} deep at {at}", Encoding.UTF8.GetBytes(text[..at] + new string('[', depth) + new string(']', depth) + text[at..]));
            case 6:
                // GetBytes writes no byte order mark, so the preamble is added by hand. The
                // Latin-1 variant puts two single-byte characters after each quote, opening and
                // closing alike, which is not valid UTF-8.
                return random.Next(3) switch
                {
                    0 => ("UTF-16 with a byte order mark", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(text)).ToArray()),
                    1 => ("Latin-1 bytes in strings", Encoding.Latin1.GetBytes(text.Replace("\"", "\"\u00e9\u00ff", StringComparison.Ordinal))),
                    _ => ("invalid UTF-8 lead bytes", new byte[] { 0xFF, 0xFE, 0xC3, 0x28 }.Concat(original).ToArray()),
                };
            case 7:
                // The + 1 offsets Next's exclusive bound. With 50 characters and from = 40, the
                // length is 0 to 10, so Remove stays inside the text.
                int from = random.Next(text.Length), length = random.Next(Math.Min(200, text.Length - from) + 1);
                return ($"{length} characters removed at {from}", Encoding.UTF8.GetBytes(text.Remove(from, length)));
            case 8:
                int copyFrom = random.Next(text.Length), copyLength = random.Next(Math.Min(400, text.Length - copyFrom) + 1);
                int insertAt = random.Next(text.Length);
                return ($"{copyLength} characters duplicated at {insertAt}", Encoding.UTF8.GetBytes(text.Insert(insertAt, text.Substring(copyFrom, copyLength))));
            default:
                return random.Next(3) switch
                {
                    0 => ("empty file", Array.Empty<byte>()),
                    1 => ("NUL bytes", new byte[random.Next(1, 64)]),
                    _ => ("a bare value", Encoding.UTF8.GetBytes(HostileValues[random.Next(HostileValues.Length)])),
                };
        }
    }

    /// <summary>
    /// Keeps failure messages readable: the 70,002-character string shows as 20 characters and its
    /// length.
    /// </summary>
    private static string Short(string s) => s.Length > 40 ? s[..20] + $"…({s.Length} chars)" : s;

    // The end of the JSON value that starts at <paramref name="start"/> (a scalar, or a balanced array/object).
    private static int ValueEnd(string text, int start)
    {
        int i = start;
        while (i < text.Length && char.IsWhiteSpace(text[i]))
        {
            i++;
        }

        if (i < text.Length && (text[i] == '{' || text[i] == '['))
        {
            // One counter serves both bracket kinds, and brackets inside strings are ignored: for
            // {"a":"}"} the result is 9, past the outer brace. Text that never closes ends at its
            // length.
            int depth = 0;
            bool inString = false;
            for (; i < text.Length; i++)
            {
                char c = text[i];
                if (inString)
                {
                    if (c == '\\')
                    {
                        // Skips the escaped character, so \" does not end the string.
                        i++;
                    }
                    else if (c == '"')
                    {
                        inString = false;
                    }
                }
                else if (c == '"')
                {
                    inString = true;
                }
                else if (c is '{' or '[')
                {
                    depth++;
                }
                else if (c is '}' or ']' && --depth == 0)
                {
                    // The depth drops only on a closing bracket, since && skips the decrement
                    // otherwise.
                    return i + 1;
                }
            }

            return text.Length;
        }

        if (i < text.Length && text[i] == '"')
        {
            for (i++; i < text.Length; i++)
            {
                if (text[i] == '\\')
                {
                    i++;
                }
                else if (text[i] == '"')
                {
                    return i + 1;
                }
            }

            return text.Length;
        }

        // A scalar runs to the next delimiter or line feed, so spaces before the delimiter count
        // as part of it.
        while (i < text.Length && text[i] is not (',' or '}' or ']' or '\n'))
        {
            i++;
        }

        return i;
    }

    /// <summary>
    /// Matches names at any nesting level and swallows the whitespace after the colon. Array
    /// elements have no name and are not picked by themselves.
    /// </summary>
    [GeneratedRegex(@"""[^""\\]*""\s*:\s*")]
    private static partial Regex ValueStart();
}
