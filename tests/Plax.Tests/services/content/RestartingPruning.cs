using Plax.Engine.Json;

namespace Plax.Tests.Services.Content;

/// <summary>
/// The pruning as first written: a removal restarts the scan of the node from its first child, so the
/// children before it are pruned again. Kept as the reference the one-pass pruning must agree with.
/// </summary>
internal static class RestartingPruning
{
    public static void RemoveHiddenObjects(JNode node, JNode? parent)
    {
        var removed = true;
        while (removed)
        {
            removed = false;
            foreach (var child in node.Children)
            {
                if (child.IsArray)
                {
                    RemoveHiddenObjects(child, node);
                }
                else if (child.IsObject && IsHiddenAfterPruning(child))
                {
                    node.Remove(child);
                    removed = true;
                    break;
                }
            }
        }
    }

    private static bool IsHiddenAfterPruning(JNode obj)
    {
        foreach (var (key, value) in obj.Members)
        {
            if (key == "is_hidden" && bool.Parse(value.Value)) return true;
            RemoveHiddenObjects(value, obj);
        }
        return false;
    }
}
