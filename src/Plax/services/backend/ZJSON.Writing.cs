/*
 * Turns a tree of dictionaries, lists, texts, numbers, booleans and nulls into JSON text, appended
 * to one builder shared by the whole recursion. SerializeValue picks the form of each value, and
 * the object and array writers call back into it for their members. A false result from any level
 * passes straight up and leaves partial text in the builder, so the text is usable only after
 * true.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Plax.Services.Backend;

public sealed partial class ZJSON
{
    /// <summary>
    /// The order of the cases matters. Texts come before the number test, which would otherwise
    /// write "12" without quotes. Dictionaries come before lists because a ZDictionary is also an
    /// IList and would be written as an array.
    /// </summary>
    private bool SerializeValue(object? value, StringBuilder builder, int depth)
    {
        switch (value)
        {
            case string text:
                SerializeString(text, builder);
                return true;
            case IDictionary dictionary:
                // The depth check also ends a structure that contains itself: it returns false at
                // the limit instead of recursing without end.
                return depth < MAX_DEPTH && SerializeObject(dictionary, builder, depth + 1);
            case IList list:
                return depth < MAX_DEPTH && SerializeArray(list, builder, depth + 1);
        }
        if (IsNumeric(value, out var number)) return SerializeNumber(number, builder);
        switch (value)
        {
            case null:
                builder.Append("null");
                return true;
            case bool flag:
                builder.Append(flag ? "true" : "false");
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Members keep the dictionary's own enumeration order, which for a ZDictionary is the order
    /// first added; a key that is not a text fails the write.
    /// </summary>
    private bool SerializeObject(IDictionary dictionary, StringBuilder builder, int depth)
    {
        builder.Append('{');
        var first = true;
        foreach (DictionaryEntry member in dictionary)
        {
            if (member.Key is not string key) return false;
            if (!first) builder.Append(", ");
            SerializeString(key, builder);
            builder.Append(':');
            if (!SerializeValue(member.Value, builder, depth)) return false;
            first = false;
        }
        builder.Append('}');
        return true;
    }

    private bool SerializeArray(IList array, StringBuilder builder, int depth)
    {
        builder.Append('[');
        var first = true;
        foreach (var element in array)
        {
            if (!first) builder.Append(", ");
            if (!SerializeValue(element, builder, depth)) return false;
            first = false;
        }
        builder.Append(']');
        return true;
    }

    // The backend's wire format: printable ASCII as it is, JSON's short escapes, and every other code unit,
    // from 127 up and the control characters, as \uXXXX. The platform's JSON text (JNode.ToJson) writes
    // those characters as they are; the backend's peers read this form, so the two writers stay two.
    private static void SerializeString(string text, StringBuilder builder)
    {
        builder.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '\b': builder.Append("\\b"); break;
                case '\t': builder.Append("\\t"); break;
                case '\n': builder.Append("\\n"); break;
                case '\f': builder.Append("\\f"); break;
                case '\r': builder.Append("\\r"); break;
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                case >= ' ' and <= '~': builder.Append(c); break;
                default: builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        builder.Append('"');
    }

    private static bool SerializeNumber(double number, StringBuilder builder)
    {
        // NaN and the infinities have no JSON form.
        if (!double.IsFinite(number)) return false;
        // Catches negative zero too, so it is written without a sign. Below, the "0" format keeps
        // large whole numbers free of an exponent: 1E+20 is written as 1 followed by twenty zeros.
        if (number == 0) builder.Append('0');
        else if (number == System.Math.Floor(number)) builder.Append(number.ToString("0", CultureInfo.InvariantCulture));
        else builder.Append(number.ToString("R", CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>
    /// Decides by the value's invariant text, not its type, so one path serves the numeric types.
    /// The float 0.1f goes through "0.1" and stays 0.1, where a direct cast to double would bring
    /// in extra digits.
    /// </summary>
    private static bool IsNumeric(object? value, out double number)
    {
        number = 0;
        return value is not null
            && double.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out number);
    }
}
