namespace Tidewatch.Game.Tests.Architecture;

/// <summary>
/// A one-way order of folders in layers, bottom first. A type may use types of its own layer and of the layers
/// below it. A folder belongs to the longest entry that is it or one of its parents, so subfolders go with their
/// parent unless they have an entry of their own.
/// </summary>
internal sealed class LayerOrder(IReadOnlyList<string[]> layers)
{
    /// <summary>The entry a folder belongs to and the index of its layer, or null when no entry covers it.</summary>
    public (string Entry, int Layer)? Place(string folder)
    {
        (string, int)? best = null;
        for (var i = 0; i < layers.Count; i++)
            foreach (var entry in layers[i])
                if ((folder == entry || folder.StartsWith(entry + "/", StringComparison.Ordinal)) && (best == null || entry.Length > best.Value.Item1.Length))
                    best = (entry, i);
        return best;
    }

    /// <summary>Every use against the order and every type in a folder the order does not place, one line each.</summary>
    public List<string> Problems(FolderGraph graph)
    {
        var problems = new List<string>();
        foreach (var (type, folder) in graph.TypeFolders)
            if (Place(folder) == null) problems.Add($"{type} is in {Show(folder)}, which has no place in the folder order");
        foreach (var use in graph.Uses.OrderBy(u => u.FromFolder, StringComparer.Ordinal).ThenBy(u => u.FromType, StringComparer.Ordinal).ThenBy(u => u.ToType, StringComparer.Ordinal))
        {
            var from = Place(use.FromFolder);
            var to = Place(use.ToFolder);
            if (from == null || to == null || to.Value.Layer <= from.Value.Layer) continue;
            problems.Add($"{use.FromType} ({Show(use.FromFolder)}) uses {use.ToType} ({Show(use.ToFolder)}), but {from.Value.Entry}/ sits below {to.Value.Entry}/");
        }
        return problems;
    }

    private static string Show(string folder) => folder.Length == 0 ? "the project's root folder" : folder + "/";
}
