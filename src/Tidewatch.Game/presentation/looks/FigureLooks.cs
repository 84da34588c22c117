using System.Numerics;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Animation;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Rendering;
using Units;

namespace Looks;

/// <summary>What <see cref="FigureLooks.Build"/> made: the rig with its parts, its state machine and the tier look.</summary>
public sealed record Figure(Transform Rig, Animator? Animator, MeshReskiner Reskiner, Transform? Head, Transform? Body, Transform? Weapon);

/// <summary>
/// A fighter's figure made of parts that its clips move: for soldiers and raiders legs, a body and on it the head
/// and two arms, each arm holding its hand's weapon; for a catapult its frame and its throwing arm. The parts come
/// from the figure models (content/models/figures.json), each placed at its joint; the state machine of the kind
/// from content/animations/. The figures face forward (+z), the way their unit turns to fight.
/// </summary>
public static class FigureLooks
{
    public const string AnimationsFolder = "animations";

    private static readonly ClassWide<Dictionary<string, AnimatorController?>> controllers = new(() => new Dictionary<string, AnimatorController?>(StringComparer.Ordinal));

    /// <summary>The joints of a standing figure, in the model's own place (feet at the origin, facing −z).</summary>
    private static readonly (string Name, string Mesh, string? Parent, Vector3 At)[] Humanoid =
    [
        ("LegLeft", "legLeft", null, new Vector3(-0.09f, 0.34f, 0f)),
        ("LegRight", "legRight", null, new Vector3(0.09f, 0.34f, 0f)),
        ("Body", "body", null, new Vector3(0f, 0.36f, 0f)),
        ("Head", "head", "Body", new Vector3(0f, 0.78f, 0f)),
        ("ArmLeft", "armLeft", "Body", new Vector3(-0.28f, 0.7f, 0f)),
        ("ArmRight", "armRight", "Body", new Vector3(0.28f, 0.7f, 0f)),
        ("Offhand", "offhand", "ArmLeft", new Vector3(-0.28f, 0.7f, 0f)),
        ("Weapon", "weapon", "ArmRight", new Vector3(0.28f, 0.7f, 0f)),
    ];

    private static readonly (string Name, string Mesh, string? Parent, Vector3 At)[] Engine =
    [
        ("Body", "body", null, Vector3.Zero),
        ("Arm", "weapon", null, new Vector3(0f, 0.55f, -0.2f)),
    ];

    /// <summary>A state machine of content/animations/, read once; a broken or missing file is logged and the figures stand still.</summary>
    public static AnimatorController? Controller(Game game, string name)
    {
        var cache = controllers.Get(game);
        if (cache.TryGetValue(name, out var c)) return c;
        try
        {
            c = AnimatorController.Load(game.ContentDirectory, $"{AnimationsFolder}/{name}.json");
        }
        catch (ContentException e)
        {
            game.Log.Error($"{e.Message}; these figures do not animate");
            c = null;
        }
        cache[name] = c;
        return c;
    }

    /// <summary>
    /// Checks a state machine file as the figures use it: the five parameters a fighter drives, the five states, and
    /// a strike clip with its punch moment.
    /// </summary>
    public static void Check(AnimatorController c, ContentErrors errors)
    {
        (string Name, AnimatorParameterType Type)[] wanted =
        [
            ("run", AnimatorParameterType.Bool), ("run_speed", AnimatorParameterType.Float), ("attack", AnimatorParameterType.Trigger),
            ("die", AnimatorParameterType.Trigger), ("dead", AnimatorParameterType.Bool),
        ];
        foreach (var (name, type) in wanted)
        {
            var i = c.ParameterIndex(Animator.StringToHash(name));
            if (i < 0 || c.Parameters[i].Type != type) errors.Add($"$.parameters.{name}", $"a fighter needs the {type.ToString().ToLowerInvariant()} parameter '{name}'");
        }
        foreach (var state in new[] { "idle", "run", "attack", "die", "dead" })
        {
            if (!c.Layers[0].States.Any(s => s.Name == state)) errors.Add("$.layers[0].states", $"a fighter needs the state '{state}'");
        }
        var attack = c.Layers[0].States.FirstOrDefault(s => s.Name == "attack")?.Clip;
        if (attack != null && attack.Events.Count(e => e.Name == "punch") != 1)
            errors.Add($"$.clips.{attack.Name}.events", "the strike clip must raise the event 'punch' exactly once (the blow lands there)");
    }

    /// <summary>
    /// The figure of a soldier kind under <paramref name="holder"/>: the figure and state machine its settings name,
    /// else the kind's own. A catapult, whatever it wears, is put together as an engine.
    /// </summary>
    public static Figure? Build(Game game, SquadType kind, Transform holder, UnitConfig? config = null) =>
        Build(game, config?.FigureOf(kind) ?? UnitConfig.DefaultFigure(kind), config?.AnimationOf(kind) ?? UnitConfig.DefaultAnimation(kind), kind == SquadType.Catapult, holder);

    /// <summary>The models of figure <paramref name="figure"/>: "&lt;figure&gt;Figure" and its tier looks "…2", "…4".</summary>
    public static string ModelOf(string figure) => figure + "Figure";

    /// <summary>
    /// The figure <paramref name="figure"/> (models "&lt;figure&gt;Figure" of models/) under <paramref name="holder"/>,
    /// moved by the state machine animations/<paramref name="controller"/>.json; an engine is put together as the
    /// catapult is, anything else as a standing fighter. Null when models/ has no such figure.
    /// </summary>
    public static Figure? Build(Game game, string figure, string controller, bool engine, Transform holder)
    {
        var models = game.Service<ModelLibrary>();
        var modelName = ModelOf(figure);
        if (!models.TryGetModel(modelName, out var model) || model == null) return null;
        var rig = new SceneObject(game, "Rig", holder).Transform;
        // The standing figures are made facing −z; turned round they face the way their unit looks.
        if (!engine) rig.LocalRotation = MathUtil.Euler(0, 180, 0);
        var material = models.GetMaterial(model.MaterialName);
        var joints = new Dictionary<string, (Transform T, Vector3 At)>(StringComparer.Ordinal);
        MeshRenderer? body = null, weapon = null;
        foreach (var (name, mesh, parent, at) in engine ? Engine : Humanoid)
        {
            var (parentT, parentAt) = parent != null && joints.TryGetValue(parent, out var p) ? p : (rig, Vector3.Zero);
            var joint = new SceneObject(game, name, parentT).Transform;
            joint.LocalPosition = at - parentAt;
            joints[name] = (joint, at);
            var m = model.GetMesh(mesh);
            if (m == null) continue;
            // The part is drawn at its joint: no object of its own under it (a soldier's figure is many parts).
            var r = joint.SceneObject.AddComponent<MeshRenderer>();
            r.Mesh = m;
            r.SharedMaterial = material;
            if (mesh == "body") body = r;
            if (mesh == "weapon") weapon = r;
        }
        var reskiner = new MeshReskiner { bodyRenderer = body, weaponRenderer = weapon };
        // One look per pair of tiers: the plain figure, then steel, then gold.
        foreach (var suffix in new[] { "", "2", "4" })
        {
            if (!models.TryGetModel(modelName + suffix, out var variant) || variant == null) continue;
            if (variant.GetMesh("body") is { } b) reskiner.meshesBody.Add(b);
            if (variant.GetMesh("weapon") is { } w) reskiner.meshesWeapon.Add(w);
        }
        var animator = rig.SceneObject.AddComponent<Animator>(a => a.Controller = Controller(game, controller));
        Transform? Joint(string n) => joints.TryGetValue(n, out var j) ? j.T : null;
        return new Figure(rig, animator, reskiner, Joint("Head"), Joint("Body"), engine ? Joint("Arm") : Joint("Weapon"));
    }
}
