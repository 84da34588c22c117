using System.Numerics;

namespace Tidewatch.Platform.Navigation;

/// <summary>
/// A level's baked navigation: one mesh and one query object per agent type. The first agent type is the
/// surface's default, used by the convenience queries here and by agents that name no type.
/// Queries share scratch memory, so use them from the main thread only.
/// </summary>
public sealed class NavigationSurface
{
    private readonly NavigationMesh[] meshes;
    private readonly NavigationQuery[] queries;

    public NavigationSurface(IReadOnlyList<NavigationMesh> meshes)
    {
        if (meshes.Count == 0) throw new ArgumentException("a surface needs at least one mesh", nameof(meshes));
        this.meshes = meshes.ToArray();
        queries = new NavigationQuery[this.meshes.Length];
        for (var i = 0; i < queries.Length; i++) queries[i] = new NavigationQuery(this.meshes[i]);
    }

    public int AgentTypeCount => meshes.Length;

    /// <summary>The agent type of the first mesh.</summary>
    public NavigationAgentType DefaultAgentType => meshes[0].AgentType;

    public NavigationMesh GetMesh(int agentTypeIndex) => meshes[agentTypeIndex];

    public NavigationQuery GetQuery(int agentTypeIndex) => queries[agentTypeIndex];

    /// <summary>Index of the named agent type, or -1.</summary>
    public int IndexOf(string agentTypeName)
    {
        for (var i = 0; i < meshes.Length; i++)
        {
            if (meshes[i].AgentType.Name == agentTypeName) return i;
        }
        return -1;
    }

    /// <summary>The query of the named agent type, or of the default type when the name is null.</summary>
    public NavigationQuery? FindQuery(string? agentTypeName)
    {
        if (agentTypeName == null) return queries[0];
        var i = IndexOf(agentTypeName);
        return i < 0 ? null : queries[i];
    }

    /// <summary>The default query (first agent type).</summary>
    public NavigationQuery Query => queries[0];

    public bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out NavigationHit hit) =>
        queries[0].SamplePosition(point, maxDistance, areaMask, out hit);

    public NavigationPathStatus CalculatePath(Vector3 start, Vector3 end, int areaMask, NavigationPath path) =>
        queries[0].CalculatePath(start, end, areaMask, path);
}
