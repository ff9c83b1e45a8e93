using Plax.Engine.Core;

namespace Plax.Shell;

/// <summary>
/// The tag scanner the text tables are written for. It reads a narrow dialect: tags in document order,
/// element texts taken whole up to the next '&lt;', closing tags matched by position only, attributes
/// split on single spaces and '=' with their quotes dropped, declarations skipped, comments read as
/// tags. A malformed attribute ends the read: the error is logged and the tags before it are returned.
/// </summary>
public static class XMLReader
{
    public static XMLTag[] Read(string xml)
    {
        var result = new List<XMLTag>();
        XMLTag? parent = null;
        var level = 0;
        var p = 0;
        while (p <= xml.Length)
        {
            var open = xml.IndexOf('<', p);
            if (open < 0) break;
            var close = xml.IndexOf('>', open + 1);
            if (close < 0) break;
            p = close;
            var tag = xml.Substring(open + 1, close - open - 1);

            if (tag.StartsWith('?')) continue;
            if (tag.StartsWith('/'))
            {
                if (level > 0) level--;
                if (parent is not null) parent = parent.Parent;
                continue;
            }

            var selfClosing = tag.EndsWith('/');
            string element;
            if (selfClosing)
            {
                tag = tag[..^1];
                element = "";
            }
            else
            {
                var next = xml.IndexOf('<', p + 1);
                if (next < 0) break;
                element = xml.Substring(p + 1, next - p - 1);
            }

            var pieces = tag.Split(' ');
            if (pieces[0].Length == 0) continue;
            if (!TryReadAttributes(pieces, out var attributes, out var fault))
            {
                Log.Error($"XMLReader: {fault} in tag <{tag}> at position {open}; the tags before it are kept");
                break;
            }

            var read = new XMLTag(pieces[0], element, attributes, parent, level);
            parent?.AddChild(read);
            result.Add(read);
            if (!selfClosing)
            {
                parent = read;
                level++;
            }
        }
        return result.ToArray();
    }

    private static bool TryReadAttributes(string[] pieces, out XMLAttribute[] attributes, out string fault)
    {
        var list = new List<XMLAttribute>();
        attributes = [];
        fault = "";
        for (var i = 1; i < pieces.Length; i++)
        {
            if (pieces[i].Length == 0) continue;
            var parts = pieces[i].Split('=');
            if (parts.Length < 2)
            {
                fault = $"attribute \"{pieces[i]}\" has no '='";
                return false;
            }
            // The value stands in quotes; anything shorter than the two quotes is not a value.
            var quoted = parts[1];
            if (quoted.Length < 2)
            {
                fault = $"attribute \"{pieces[i]}\" has a value shorter than its quotes";
                return false;
            }
            list.Add(new XMLAttribute(parts[0], quoted.Substring(1, quoted.Length - 2)));
        }
        attributes = list.ToArray();
        return true;
    }
}
