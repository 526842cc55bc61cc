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
    /// and doubles 15, in the invariant culture. With <paramref name="addQuoteEscapes"/> every quote
    /// the writer adds is preceded by a backslash, for text that sits inside a JSON string literal.
    /// A null value is outside the contract and raises an error.
    /// </summary>
    public static string ConvertToJsonString(object data, bool addQuoteEscapes)
    {
        var sb = new StringBuilder();
        WriteJsonValue(sb, data, addQuoteEscapes);
        return sb.ToString();
    }

    static void WriteJsonValue(StringBuilder sb, object? data, bool addQuoteEscapes)
    {
        string quote = addQuoteEscapes ? "\\\"" : "\"";
        switch (data)
        {
            case null:
                throw new ArgumentNullException(nameof(data), "ConvertToJsonString: null values cannot be written");
            case IDictionary dictionary:
            {
                sb.Append('{');
                bool first = true;
                foreach (DictionaryEntry entry in dictionary)
                {
                    if (!first)
                        sb.Append(',');
                    first = false;
                    sb.Append(quote).Append(Convert.ToString(entry.Key, CultureInfo.InvariantCulture)).Append(quote).Append(':');
                    WriteJsonValue(sb, entry.Value, addQuoteEscapes);
                }
                sb.Append('}');
                break;
            }
            case IList list:
            {
                sb.Append('[');
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0)
                        sb.Append(',');
                    WriteJsonValue(sb, list[i], addQuoteEscapes);
                }
                sb.Append(']');
                break;
            }
            case string text:
                sb.Append(quote).Append(text).Append(quote);
                break;
            case bool flag:
                sb.Append(flag ? "true" : "false");
                break;
            case float single:
                sb.Append(single.ToString("G7", CultureInfo.InvariantCulture));
                break;
            case double number:
                sb.Append(number.ToString("G15", CultureInfo.InvariantCulture));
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
