using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;
using Plax.Engine.Json;

namespace Plax.Services.Content;

public static partial class ContentPacker
{
    /// <summary>The image-target dataset among the sources: its targets' names and printed sizes.</summary>
    public const string DatasetSource = "dataset.json";

    /// <summary>First line of the dataset's data file.</summary>
    public const string DatasetDataHeader = "PLAX-IMAGE-TARGET-DATA 1";

    /// <summary>
    /// The dataset's two files. The description file is XML: an "ImageTargetDataset" element (attributes
    /// "name" and "dataFile") with one "ImageTarget" element per target (attributes "name", and
    /// "width" and "height" of the printed image in metres, invariant culture). The data file is UTF-8
    /// text: <see cref="DatasetDataHeader"/>, then per target, in the same order, a line of its name,
    /// a tab and the lowercase hex SHA-256 of the UTF-8 text name + "|" + width + "|" + height.
    /// </summary>
    private static IEnumerable<(string Name, byte[] Bytes)> DatasetFiles(string sourceFolder)
    {
        var source = JNode.Parse(File.ReadAllText(Path.Combine(sourceFolder, DatasetSource)));
        var datasetName = Path.GetFileNameWithoutExtension(Plax_BundleLoader.OPTRANE_XML_FILE);
        var xml = new XElement("ImageTargetDataset",
            new XAttribute("name", datasetName),
            new XAttribute("dataFile", Plax_BundleLoader.OPTRANE_DATASET_FILE));
        var data = new StringBuilder(DatasetDataHeader).Append('\n');
        foreach (var target in source["targets"].Children)
        {
            var name = target["name"].Value;
            var width = Number(target["width"]);
            var height = Number(target["height"]);
            if (name.Length == 0) throw new FormatException($"{DatasetSource}: a target without a name");
            xml.Add(new XElement("ImageTarget", new XAttribute("name", name), new XAttribute("width", width), new XAttribute("height", height)));
            var fingerprint = SHA256.HashData(Encoding.UTF8.GetBytes(name + "|" + width + "|" + height));
            data.Append(name).Append('\t').Append(Convert.ToHexStringLower(fingerprint)).Append('\n');
        }
        var document = new XDocument(new XDeclaration("1.0", "utf-8", null), xml);
        yield return (Plax_BundleLoader.OPTRANE_XML_FILE, Encoding.UTF8.GetBytes(document.Declaration + "\n" + document.Root + "\n"));
        yield return (Plax_BundleLoader.OPTRANE_DATASET_FILE, Encoding.UTF8.GetBytes(data.ToString()));
    }

    private static string Number(JNode node)
    {
        if (node.Kind != JNodeKind.Number || node.AsDouble <= 0)
            throw new FormatException($"{DatasetSource}: a printed size must be a positive number, not '{node.ToJson()}'");
        return node.AsDouble.ToString("R", CultureInfo.InvariantCulture);
    }
}
