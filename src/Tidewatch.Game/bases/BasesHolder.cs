using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Navigation;
using GameFlow;

namespace Bases;

/// <summary>
/// The level's bases: initialises them, keeps the living ones, raises <see cref="OnBasesBroken"/> when the last
/// one breaks, repairs them all at every planning start and answers the enemies (is this a base, which living
/// base is closest by walking distance).
/// </summary>
public class BasesHolder : Component
{
    /// <summary>The walkable area of the island, the only area a path to a base may cross.</summary>
    public const int WalkableAreaMask = 1;

    public event Action? OnBasesBroken;

    /// <summary>Designer list of the level's bases, in order.</summary>
    public List<Base> bases = new();
    protected List<Base> aliveBases = new();

    /// <summary>The navigation agent type whose mesh the walking distances are measured on.</summary>
    public string agentType = "";

    private readonly NavigationPath path = new(64);
    private Action<int>? onPlanningStart;
    private Action<Base>? onBaseBroken;

    public IReadOnlyList<Base> AliveBases => aliveBases;
    public IReadOnlyList<Base> Bases => bases;

    public virtual void Init()
    {
        onPlanningStart ??= _ => RepairAll();
        GameC.OnPlanningStart += onPlanningStart;
        aliveBases = new List<Base>(bases.Count);
        onBaseBroken ??= OnBaseBroken;
        foreach (var b in bases)
        {
            b.Init();
            b.OnBaseBroken += onBaseBroken;
            aliveBases.Add(b);
        }
    }

    private void OnBaseBroken(Base broken)
    {
        // A base broken again before its repair is already counted.
        if (!aliveBases.Remove(broken)) return;
        if (aliveBases.Count == 0) RaiseBasesBroken();
        VelmorHelpers.Haptics.Failure();
    }

    private void RepairAll()
    {
        aliveBases.Clear();
        foreach (var b in bases)
        {
            b.Repair();
            aliveBases.Add(b);
        }
    }

    /// <summary>True for the transform of one of the level's bases, broken ones included.</summary>
    public bool IsBase(Transform? t)
    {
        if (t == null) return false;
        for (var i = 0; i < bases.Count; i++)
        {
            if (ReferenceEquals(bases[i].Transform, t)) return true;
        }
        return false;
    }

    /// <summary>The living base with the shortest walking path from <paramref name="startPos"/>; ties keep the earlier base.</summary>
    public Base? GetClosestBase(Vector3 startPos)
    {
        Base? best = null;
        var bestDistance = 0f;
        for (var i = 0; i < aliveBases.Count; i++)
        {
            var b = aliveBases[i];
            var d = DistanceToBase(startPos, b.Transform.Position);
            if (best == null || d < bestDistance)
            {
                best = b;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The length of the walking path between the two points; the largest float when no path is found.</summary>
    public float DistanceToBase(Vector3 startPos, Vector3 basePos)
    {
        var surface = Game.Service<NavigationService>().Surface;
        var query = surface?.FindQuery(agentType) ?? surface?.Query;
        if (query == null) return float.MaxValue;
        var status = query.CalculatePath(startPos, basePos, WalkableAreaMask, path);
        if (status == NavigationPathStatus.Invalid || path.CornerCount == 0) return float.MaxValue;
        var corners = path.Corners;
        var length = Vector3.Distance(startPos, corners[0]);
        for (var i = 1; i < corners.Length; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        return length;
    }

    protected void RaiseBasesBroken() => OnBasesBroken?.Invoke();

    protected override void Destroyed()
    {
        if (onPlanningStart != null) GameC.OnPlanningStart -= onPlanningStart;
    }
}
