using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Navigation;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Tweening;
using Units;
using VelmorHelpers;

namespace Waves;

/// <summary>
/// Moves one enemy: the landing jump onto the navigation mesh, walking after a standing or moving target,
/// halting, turning on the spot to face what it strikes; switches the enemy's two volumes on at landing and off
/// at the end of a wave. A plain object owned by the enemy.
/// </summary>
[Serializable]
public sealed class EnemyNavMeshMovement
{
    /// <summary>How far from the enemy the landing point on the mesh may be.</summary>
    public const float LandSearchRadius = 50f;

    public NavigationAgent? agent;
    public Collider? followTrigger;
    public Collider? attackTrigger;
    public int areaMask = NavigationQuery.AllAreas;
    private Transform? l_transform;
    private EnemyUnit? controller;
    private IUnitAnimator? animator;
    private EnemyConfig? config;
    private bool moveRoutine;
    private Vector3 arrivalDestination;
    private float arrivalStopping;
    private int arrivalFrom;
    private Action? onArrival;
    private Transform? target;
    private bool hasMovingTarget;
    private bool hasRotationTarget;
    private FaceTurn turn;
    private Action? onLandedAction;
    private Action? landedStep;
    private Action? enableAttackTrigger;
    private bool runShown;

    public bool HasMovingTarget => hasMovingTarget;
    public bool HasRotationTarget => hasRotationTarget;
    public Transform? Target => target;
    public float TurnDuration => turn.Duration;

    public void Init(EnemyUnit controller, IUnitAnimator? animator, EnemyConfig config)
    {
        this.controller = controller;
        this.animator = animator;
        this.config = config;
        l_transform = controller.Transform;
        SetTrigger(followTrigger, false);
        SetTrigger(attackTrigger, false);
        if (agent == null) return;
        agent.Enabled = false;
        agent.Warp(l_transform.Position);
    }

    private static void SetTrigger(Collider? c, bool on)
    {
        if (c.Exists()) c!.Enabled = on;
    }

    /// <summary>Jumps to the nearest point of the mesh; <paramref name="onLanded"/> runs once the enemy stands there.</summary>
    public void Land(Action onLanded)
    {
        onLandedAction = onLanded;
        var game = controller!.Game;
        var surface = game.Service<NavigationService>().Surface;
        var query = surface?.FindQuery(agent?.AgentTypeName) ?? surface?.Query;
        if (query == null || !query.SamplePosition(l_transform!.Position, LandSearchRadius, areaMask, out var hit))
        {
            game.Log.Error($"{controller.Name} Could not find edge on NavMesh");
            return;
        }
        var p = config!.LandParams;
        landedStep ??= Landed;
        l_transform.JumpTo(hit.Position, p).OnComplete(landedStep);
    }

    private void Landed()
    {
        // Killed in the air or its wave over: nothing is switched on; the raider decides what its landing still means.
        if (!controller!.IsInPlay)
        {
            onLandedAction?.Invoke();
            return;
        }
        EnableAgent();
        onLandedAction?.Invoke();
        // Its landing's listeners may have ended it (a kill, the wave's end).
        if (!controller.IsInPlay) return;
        SetTrigger(followTrigger, true);
        // What already stands in both volumes reaches the detection volume first and the strike volume a frame
        // later, if the raider is still alive and its wave still runs by then.
        enableAttackTrigger ??= () =>
        {
            if (controller.IsInPlay) SetTrigger(attackTrigger, true);
        };
        SimpleRoutines.WaitForFrame(controller, enableAttackTrigger);
    }

    /// <summary>Walks after <paramref name="targetTransform"/>; <paramref name="onComplete"/> runs near where it stood at the start.</summary>
    public void StartMovement(Transform targetTransform, Action? onComplete)
    {
        target = targetTransform;
        hasMovingTarget = true;
        hasRotationTarget = false;
        if (agent is { Enabled: true, IsOnMesh: true })
        {
            agent.IsStopped = false;
            agent.SetDestination(targetTransform.Position);
        }
        BeginRun();
        // The arrival check: from the next frame on, every frame, until the raider is near the fixed destination.
        arrivalDestination = targetTransform.Position;
        arrivalStopping = agent?.StoppingDistance ?? 0f;
        arrivalFrom = controller!.Time.FrameCount;
        onArrival = onComplete;
        moveRoutine = true;
    }

    private void CheckArrival()
    {
        if (controller!.Time.FrameCount <= arrivalFrom) return;
        if (Vector3.Distance(l_transform!.Position, arrivalDestination) > arrivalStopping + config!.StoppingDistanceError) return;
        moveRoutine = false;
        // A raider that still follows a moving target keeps its run look while it moves.
        if (!hasMovingTarget || !IsMoving) EndRun();
        var cb = onArrival;
        onArrival = null;
        cb?.Invoke();
    }

    /// <summary>How far a followed target may move before the path is planned again.</summary>
    public const float RepathDistance = 0.25f;

    /// <summary>Follows a target: the path is planned again only once the target has moved off the last destination.</summary>
    private void Follow(Vector3 point)
    {
        if (agent!.HasDestination && Vector3.DistanceSquared(agent.Destination, point) < RepathDistance * RepathDistance && !agent.IsStopped) return;
        agent.SetDestination(point);
    }

    private bool IsMoving => agent is { Enabled: true } && agent.Velocity.LengthSquared() > 0.04f;

    private void BeginRun()
    {
        runShown = true;
        animator?.OnBeginRun();
    }

    private void EndRun()
    {
        runShown = false;
        animator?.OnEndRun();
    }

    /// <summary>True while the arrival check of the current walk runs.</summary>
    public bool IsCheckingArrival => moveRoutine;

    /// <summary>The per-frame step the enemy calls.</summary>
    public void Update(float deltaTime)
    {
        if (moveRoutine) CheckArrival();
        if (hasMovingTarget)
        {
            if (target.Exists() && agent is { Enabled: true, IsOnMesh: true }) Follow(target!.Position);
            if (!moveRoutine)
            {
                var moving = IsMoving;
                if (moving && !runShown) BeginRun();
                else if (!moving && runShown) EndRun();
            }
            return;
        }
        if (!hasRotationTarget || !target.Exists()) return;
        turn.Step(l_transform!, target!.Position, deltaTime);
    }

    /// <summary>Halts and turns to face <paramref name="targetTransform"/>.</summary>
    public void RotateToTarget(Transform targetTransform)
    {
        hasMovingTarget = false;
        hasRotationTarget = true;
        target = targetTransform;
        StopFollowing();
        turn.Begin(l_transform!, targetTransform.Position);
        var dot = turn.AbsDot;
        var angle = dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * 57.29578f;
        turn.Duration = angle / config!.RotationSpeed;
    }

    /// <summary>Halts the walk where the enemy stands.</summary>
    public void StopFollowing()
    {
        hasMovingTarget = false;
        moveRoutine = false;
        onArrival = null;
        if (agent is { Enabled: true, IsOnMesh: true } && l_transform != null)
        {
            agent.SetDestination(l_transform.Position);
            agent.IsStopped = true;
            agent.ResetPath();
        }
        EndRun();
    }

    public void StopRotating() => hasRotationTarget = false;

    /// <summary>Ends all movement and switches the volumes and the agent off (end of a wave).</summary>
    public void Disable()
    {
        if (hasMovingTarget)
        {
            EndRun();
            hasMovingTarget = false;
        }
        moveRoutine = false;
        onArrival = null;
        hasRotationTarget = false;
        SetTrigger(followTrigger, false);
        SetTrigger(attackTrigger, false);
        DisableAgent();
    }

    public void EnableAgent()
    {
        if (!agent.Exists() || config == null) return;
        agent!.Enabled = true;
        agent.Speed = config.Speed;
        agent.AngularSpeed = config.AngularSpeed;
        agent.Acceleration = config.Acceleration;
        agent.Warp(l_transform!.Position);
    }

    public void DisableAgent()
    {
        if (agent.Exists()) agent!.Enabled = false;
    }

    public void WrapAgent()
    {
        if (agent.Exists() && l_transform != null) agent!.Warp(l_transform.Position);
    }

    public void SetAgentPriority(int priority)
    {
        if (agent != null) agent.AvoidancePriority = priority;
    }
}
