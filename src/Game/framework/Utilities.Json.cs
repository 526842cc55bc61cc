using System.Collections;
using System.Globalization;
using System.Text;

namespace Corvane;

public static partial class Utilities
{
    /// <summary>
    /// Writes dictionaries, lists, strings, booleans and numbers as compact JSON, with no whitespace.
    /// Dictionaries keep their key order; string contents are written unchanged (callers only write
    /// strings without quotes, backslashes or control characters). Floats get 7 significant digits
    /// and doubles 15, in the invariant culture; a float or double that is not finite (NaN, an
    /// infinity) has no JSON form and is written as null, which reads back as 0. With
    /// <paramref name="addQuoteEscapes"/> every quote the writer adds is preceded by a backslash,
    /// for text that sits inside a JSON string literal. A null value is outside the contract and
    /// raises an error. Nesting of any depth is written without recursion.
    /// </summary>
    public static string ConvertToJsonString(object data, bool addQuoteEscapes)
    {
        var sb = new StringBuilder();
        string quote = addQuoteEscapes ? "\\\"" : "\"";
        // Open dictionaries and lists, each with the enumerator of what is still to write.
        var open = new Stack<(IEnumerator Members, bool IsDictionary, bool First)>();
        WriteJsonValue(sb, data, quote, open);
        while (open.Count > 0)
        {
            var (members, isDictionary, first) = open.Pop();
            if (!members.MoveNext())
            {
                sb.Append(isDictionary ? '}' : ']');
                continue;
            }
            open.Push((members, isDictionary, false));
            if (!first)
                sb.Append(',');
            if (isDictionary)
            {
                var entry = (DictionaryEntry)members.Current!;
                sb.Append(quote).Append(Convert.ToString(entry.Key, CultureInfo.InvariantCulture)).Append(quote).Append(':');
                WriteJsonValue(sb, entry.Value, quote, open);
            }
            else
            {
                WriteJsonValue(sb, members.Current, quote, open);
            }
        }
        return sb.ToString();
    }

    /// <summary>Writes a plain value, or opens a dictionary or a list and leaves its members to the caller's loop.</summary>
    static void WriteJsonValue(StringBuilder sb, object? data, string quote, Stack<(IEnumerator, bool, bool)> open)
    {
        switch (data)
        {
            case null:
                throw new ArgumentNullException(nameof(data), "ConvertToJsonString: null values cannot be written");
            case IDictionary dictionary:
                sb.Append('{');
                open.Push((dictionary.GetEnumerator(), true, true));
                break;
            case IList list:
                sb.Append('[');
                open.Push((list.GetEnumerator(), false, true));
                break;
            case string text:
                sb.Append(quote).Append(text).Append(quote);
                break;
            case bool flag:
                sb.Append(flag ? "true" : "false");
                break;
            case float single:
                sb.Append(float.IsFinite(single) ? single.ToString("G7", CultureInfo.InvariantCulture) : "null");
                break;
            case double number:
                sb.Append(double.IsFinite(number) ? number.ToString("G15", CultureInfo.InvariantCulture) : "null");
                break;
            case IFormattable formattable:
                sb.Append(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                sb.Append(data.ToString());
                break;
        }
    }
}
