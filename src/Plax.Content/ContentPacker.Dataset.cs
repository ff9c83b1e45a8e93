/*
 * Turns the dataset source's JSON into the two image-target files that Pack puts in the shared
 * folder. DatasetFiles checks each target's name and, through Size, its printed width and height,
 * and DataSetFile.Write then builds both files from the whole list. As an iterator it parses and
 * refuses nothing until it is enumerated, which Pack does before its first write to the bucket.
 */
using Plax.Engine.ImageTargets;
using Plax.Engine.Json;
using Plax.Services.Content;

namespace Plax.Content;

public static partial class ContentPacker
{
    /// <summary>The image-target dataset among the sources: its targets' names and printed sizes.</summary>
    public const string DatasetSource = "dataset.json";

    /// <summary>The dataset's two files, in the image-target SDK's format (<see cref="DataSetFile"/>), from its source's text.</summary>
    private static IEnumerable<(string Name, byte[] Bytes)> DatasetFiles(string datasetSource)
    {
        var source = JNode.Parse(datasetSource);
        var targets = new List<DataSetTarget>();
        foreach (var target in source["targets"].Children)
        {
            var name = target["name"].Value;
            if (name.Length == 0) throw new FormatException($"{DatasetSource}: a target without a name");
            targets.Add(new DataSetTarget(name, Size(target["width"]), Size(target["height"])));
        }
        var datasetName = Path.GetFileNameWithoutExtension(Plax_BundleLoader.OPTRANE_XML_FILE);
        var (description, data) = DataSetFile.Write(datasetName, Plax_BundleLoader.OPTRANE_DATASET_FILE, targets);
        yield return (Plax_BundleLoader.OPTRANE_XML_FILE, description);
        yield return (Plax_BundleLoader.OPTRANE_DATASET_FILE, data);
    }

    private static double Size(JNode node)
    {
        // Zero is refused along with negatives: a width of 0 throws, 0.5 passes.
        if (node.Kind != JNodeKind.Number || node.AsDouble <= 0)
            throw new FormatException($"{DatasetSource}: a printed size must be a positive number, not '{node.ToJson()}'");
        return node.AsDouble;
    }
}
