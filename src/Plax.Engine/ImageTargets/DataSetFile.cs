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
/// name + "|" + width + "|" + height (the attribute texts).
/// </summary>
public static class DataSetFile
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

    /// <summary>Reads the dataset whose description file is <paramref name="descriptionPath"/>; null with <paramref name="error"/> when a file is missing or malformed.</summary>
    internal static IReadOnlyList<DataSetTarget>? Read(string descriptionPath, out string error)
    {
        error = "";
        try
        {
            return ReadOrThrow(descriptionPath);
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

    private static IReadOnlyList<DataSetTarget> ReadOrThrow(string descriptionPath)
    {
        if (!File.Exists(descriptionPath)) throw new FormatException($"the description file {descriptionPath} is missing");
        DataFile.CheckFile(descriptionPath);
        var root = XDocument.Parse(File.ReadAllText(descriptionPath)).Root;
        if (root?.Name != "ImageTargetDataset") throw new FormatException($"{descriptionPath}: the root element is not ImageTargetDataset");
        var dataFile = (string?)root.Attribute("dataFile") ?? throw new FormatException($"{descriptionPath}: no \"dataFile\" attribute");
        if (dataFile.Length == 0 || Path.GetFileName(dataFile) != dataFile)
            throw new FormatException($"{descriptionPath}: the data file '{dataFile}' is not a plain file name");

        var targets = new List<(DataSetTarget Target, string Fingerprint)>();
        foreach (var element in root.Elements("ImageTarget"))
        {
            var name = (string?)element.Attribute("name") ?? "";
            if (name.Length == 0) throw new FormatException($"{descriptionPath}: an ImageTarget without a name");
            if (targets.Any(t => t.Target.Name == name)) throw new FormatException($"{descriptionPath}: two targets named '{name}'");
            var width = ReadSize(element, "width", descriptionPath, name);
            var height = ReadSize(element, "height", descriptionPath, name);
            targets.Add((new DataSetTarget(name, width.Value, height.Value), Fingerprint(name, width.Text, height.Text)));
        }

        var dataPath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(descriptionPath))!, dataFile);
        if (!File.Exists(dataPath)) throw new FormatException($"the data file {dataPath} is missing");
        DataFile.CheckFile(dataPath);
        var lines = File.ReadAllText(dataPath, Encoding.UTF8).Split('\n');
        if (lines[0] != DataHeader) throw new FormatException($"{dataPath}: does not start with \"{DataHeader}\"");
        var records = lines.Skip(1).Where(l => l.Length > 0).ToArray();
        if (records.Length != targets.Count)
            throw new FormatException($"{dataPath}: holds {records.Length} targets, the description {targets.Count}");
        for (var i = 0; i < records.Length; i++)
        {
            var expected = targets[i].Target.Name + "\t" + targets[i].Fingerprint;
            if (records[i] != expected) throw new FormatException($"{dataPath}: line {i + 2} does not match target '{targets[i].Target.Name}'");
        }
        return targets.Select(t => t.Target).ToArray();
    }

    private static (double Value, string Text) ReadSize(XElement element, string attribute, string path, string name)
    {
        var text = (string?)element.Attribute(attribute) ?? "";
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
