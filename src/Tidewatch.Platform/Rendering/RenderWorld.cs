namespace Tidewatch.Platform.Rendering;

/// <summary>
/// Everything a backend draws this frame: the enabled renderers, lights, lines, particle systems, billboards
/// and world texts of one game (each adds itself while it is enabled), the environment (sky, ambient, fog) and
/// the pipeline settings (render scale, shadows, renderer features). The game's one instance is
/// <c>game.Service&lt;RenderWorld&gt;()</c>, or <see cref="Of"/>.
/// </summary>
public sealed class RenderWorld : IGameService
{
    // The lists that a fight fills in bursts (a crowd's damage figures, hit effects and health bars showing at
    // once) start with room for a crowded frame, so that such a frame does not grow them.
    private const int CrowdedFrame = 256;
    private readonly List<MeshRenderer> renderers = new(CrowdedFrame);
    private readonly List<Light> lights = new();
    private readonly List<LineRenderer> lines = new(CrowdedFrame);
    private readonly List<ParticleSystem> particleSystems = new(CrowdedFrame);
    private readonly List<Billboard> billboards = new(CrowdedFrame);
    private readonly List<WorldText> texts = new(CrowdedFrame);

    public RenderEnvironment Environment { get; } = new();
    public RenderPipeline Pipeline { get; } = new();

    /// <summary>What the backend drew in the last frame.</summary>
    public FrameStats LastFrame { get; set; }

    /// <summary>
    /// An opaque layer (a cover at its full show) hides the whole screen: the backend draws no world under it, only
    /// the interface. Whoever sets it clears it before the layer lets anything through.
    /// </summary>
    public bool WorldHidden { get; set; }

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<LineRenderer> Lines => lines;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;
    public IReadOnlyList<Billboard> Billboards => billboards;
    public IReadOnlyList<WorldText> Texts => texts;

    public static RenderWorld Of(Game game) => game.Service<RenderWorld>();

    public void Attach(Game game) { }

    /// <summary>The sun: the environment's chosen light, else the first enabled light.</summary>
    public Light? Sun
    {
        get
        {
            var chosen = Environment.Sun;
            if (chosen.Exists() && chosen!.IsActiveAndEnabled) return chosen;
            return lights.Count > 0 ? lights[0] : null;
        }
    }

    internal void Add(MeshRenderer r) => renderers.Add(r);
    internal void Remove(MeshRenderer r) => renderers.Remove(r);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(LineRenderer l) => lines.Add(l);
    internal void Remove(LineRenderer l) => lines.Remove(l);
    internal void Add(ParticleSystem p) => particleSystems.Add(p);
    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);
    internal void Add(Billboard b) => billboards.Add(b);
    internal void Remove(Billboard b) => billboards.Remove(b);
    internal void Add(WorldText t) => texts.Add(t);
    internal void Remove(WorldText t) => texts.Remove(t);
}

/// <summary>Counts of the last drawn frame, for benchmarks and the developer console.</summary>
public readonly record struct FrameStats(int DrawCalls, int Instances, int Triangles, int ShadowDrawCalls, float FrameMilliseconds);
