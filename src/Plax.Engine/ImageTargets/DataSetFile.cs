using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Plax.Engine.Storage;

namespace Plax.Engine.ImageTargets;

/// <summary>
/// The image-target dataset's two files. The description file is XML: an "ImageTargetDataset" element
/// (attributes "name" and "dataFile", the data file's name beside the description) with one
/// "ImageTarget" element per target (attributes "name", and "width" and "height" of the printed image
/// in metres, invariant culture). The data file is UTF-8 text: <see cref="DataHeader"/>, then per target,
/// in the same order, a line of its name, a tab and the lowercase hex SHA-256 of the UTF-8 text
/// name + "|" + width + "|" + height (the attribute texts). Both files are read as streams, the
/// description without a document type declaration, within its own byte bound and at most
/// <see cref="MaxDepth"/> elements deep, so a read costs about the size of its targets.
/// </summary>
public static partial class DataSetFile
{
    /// <summary>First line of the data file.</summary>
    public const string DataHeader = "PLAX-IMAGE-TARGET-DATA 1";

    /// <summary>The description and data files' bytes for a dataset.</summary>
    /// <exception cref="ArgumentException">A target without a name or with a size that is not a positive number, or a data file name with a folder.</exception>
    public static (byte[] Description, byte[] Data) Write(string datasetName, string dataFileName, IEnumerable<DataSetTarget> targets)
    {
        if (dataFileName.Length == 0 || Path.GetFileName(dataFileName) != dataFileName)
            throw new ArgumentException($"the data file name '{dataFileName}' must be a plain file name", nameof(dataFileName));
        var xml = new XElement("ImageTargetDataset", new XAttribute("name", datasetName), new XAttribute("dataFile", dataFileName));
        var data = new StringBuilder(DataHeader).Append('\n');
        foreach (var target in targets)
        {
            if (target.Name.Length == 0) throw new ArgumentException("a target without a name", nameof(targets));
            var width = Size(target.Width, target.Name);
            var height = Size(target.Height, target.Name);
            xml.Add(new XElement("ImageTarget", new XAttribute("name", target.Name), new XAttribute("width", width), new XAttribute("height", height)));
            data.Append(target.Name).Append('\t').Append(Fingerprint(target.Name, width, height)).Append('\n');
        }
        var document = new XDocument(new XDeclaration("1.0", "utf-8", null), xml);
        return (Encoding.UTF8.GetBytes(document.Declaration + "\n" + document.Root + "\n"), Encoding.UTF8.GetBytes(data.ToString()));
    }

    /// <summary>Reads the dataset whose description file is <paramref name="descriptionPath"/> within the default limits; null with <paramref name="error"/> when it cannot.</summary>
    internal static IReadOnlyList<DataSetTarget>? Read(DataFolders folders, string descriptionPath, out string error) => Read(folders, descriptionPath, Limits.Defaults, out error);

    /// <summary>
    /// Reads the dataset whose description file is <paramref name="descriptionPath"/>, beneath one of
    /// <paramref name="folders"/>; null with
    /// <paramref name="error"/> when a file is missing, malformed or past one of <paramref name="limits"/>.
    /// </summary>
    internal static IReadOnlyList<DataSetTarget>? Read(DataFolders folders, string descriptionPath, Limits limits, out string error)
    {
        error = "";
        try
        {
            return ReadOrThrow(folders.Holding(descriptionPath), descriptionPath, limits);
        }
        catch (XmlException e)
        {
            error = $"{descriptionPath}: not valid XML: {e.Message}";
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            error = e is FormatException ? e.Message : $"cannot be read: {e.Message}";
        }
        return null;
    }

    private static readonly XmlReaderSettings DescriptionReading = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
    };

    private static IReadOnlyList<DataSetTarget> ReadOrThrow(DataRoot folder, string descriptionPath, Limits limits)
    {
        if (folder.KindOf(descriptionPath) is null) throw new FormatException($"the description file {descriptionPath} is missing");
        var (dataFile, targets) = ReadDescription(folder, descriptionPath, limits);
        var dataPath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(descriptionPath))!, dataFile);
        if (folder.KindOf(dataPath) is null) throw new FormatException($"the data file {dataPath} is missing");
        CheckData(folder, dataPath, targets, limits);
        return targets.Select(t => t.Target).ToArray();
    }

    // The description read element by element: the root's data file name, then each "ImageTarget" child's
    // target and fingerprint; the rest of the document is read only to find it well formed.
    private static (string DataFile, List<(DataSetTarget Target, string Fingerprint)> Targets) ReadDescription(DataRoot folder, string descriptionPath, Limits limits)
    {
        // Read as text, as UTF-8 unless a byte-order mark says otherwise, whatever the declaration names.
        using var text = new StreamReader(folder.OpenRead(descriptionPath, limits.DescriptionBytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        using var xml = XmlReader.Create(text, DescriptionReading);
        if (xml.MoveToContent() != XmlNodeType.Element || !IsNamed(xml, "ImageTargetDataset"))
            throw new FormatException($"{descriptionPath}: the root element is not ImageTargetDataset");
        var dataFile = xml.GetAttribute("dataFile") ?? throw new FormatException($"{descriptionPath}: no \"dataFile\" attribute");
        if (dataFile.Length == 0 || Path.GetFileName(dataFile) != dataFile)
            throw new FormatException($"{descriptionPath}: the data file '{dataFile}' is not a plain file name");

        var targets = new List<(DataSetTarget Target, string Fingerprint)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        while (xml.Read())
        {
            if (xml.NodeType != XmlNodeType.Element) continue;
            // Refused as the first element too deep begins, before the reader holds more of the nesting.
            if (xml.Depth >= MaxDepth) throw new FormatException($"{descriptionPath}: elements nested deeper than {MaxDepth}");
            if (xml.Depth != 1 || !IsNamed(xml, "ImageTarget")) continue;
            if (targets.Count == limits.MaxTargets) throw new FormatException($"{descriptionPath}: holds more than {limits.MaxTargets} targets");
            var name = xml.GetAttribute("name") ?? "";
            if (name.Length == 0) throw new FormatException($"{descriptionPath}: an ImageTarget without a name");
            if (name.Length > MaxNameLength)
                throw new FormatException($"{descriptionPath}: a target name of {name.Length} characters, longer than {MaxNameLength}");
            if (!names.Add(name)) throw new FormatException($"{descriptionPath}: two targets named '{name}'");
            var width = ReadSize(xml, "width", descriptionPath, name);
            var height = ReadSize(xml, "height", descriptionPath, name);
            targets.Add((new DataSetTarget(name, width.Value, height.Value), Fingerprint(name, width.Text, height.Text)));
        }
        return (dataFile, targets);
    }

    private static bool IsNamed(XmlReader xml, string name) => xml.LocalName == name && xml.NamespaceURI.Length == 0 && xml.Prefix.Length == 0;

    // The data file read line by line ('\n' ends a line; empty lines are skipped): its header, then one
    // record per target in order. A line longer than any record could be is not kept, only counted.
    private static void CheckData(DataRoot folder, string dataPath, List<(DataSetTarget Target, string Fingerprint)> targets, Limits limits)
    {
        using var reader = new StreamReader(folder.OpenRead(dataPath, limits.MaxFileBytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var longest = MaxNameLength + 1 + 64;
        var buffer = new StringBuilder(longest + 1);
        if (ReadLine(reader, buffer, longest) is not DataHeader) throw new FormatException($"{dataPath}: does not start with \"{DataHeader}\"");
        var records = 0;
        var mismatch = -1;
        while (ReadLine(reader, buffer, longest) is { } line)
        {
            if (line.Length == 0) continue;
            if (records < targets.Count && mismatch < 0 && line != targets[records].Target.Name + "\t" + targets[records].Fingerprint) mismatch = records;
            records++;
        }
        if (records != targets.Count)
            throw new FormatException($"{dataPath}: holds {records} targets, the description {targets.Count}");
        if (mismatch >= 0) throw new FormatException($"{dataPath}: line {mismatch + 2} does not match target '{targets[mismatch].Target.Name}'");
    }

    // The next line without its '\n', or null at the end; a line of more than longest characters reads as
    // the first longest + 1 of them (a record it cannot be), the rest of it skipped.
    private static string? ReadLine(StreamReader reader, StringBuilder line, int longest)
    {
        if (reader.Peek() < 0) return null;
        line.Clear();
        int c;
        while ((c = reader.Read()) >= 0 && c != '\n')
            if (line.Length <= longest) line.Append((char)c);
        return line.Length == 0 ? "" : line.ToString();
    }

    private static (double Value, string Text) ReadSize(XmlReader element, string attribute, string path, string name)
    {
        var text = element.GetAttribute(attribute) ?? "";
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value) || value <= 0)
            throw new FormatException($"{path}: target '{name}' has {attribute} '{text}', not a positive number");
        return (value, text);
    }

    private static string Size(double value, string name)
    {
        if (!double.IsFinite(value) || value <= 0) throw new ArgumentException($"target '{name}': a printed size must be a positive number, not {value}");
        return value.ToString("R", CultureInfo.InvariantCulture);
    }

    private static string Fingerprint(string name, string width, string height) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name + "|" + width + "|" + height)));
}
