using System.Collections;
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Navigation;
using Tidewatch.Platform.Routines;
using VelmorHelpers;

namespace Units;

/// <summary>
/// Moves one unit over the level's navigation mesh and turns it towards what it fights: walk to a point with a
/// callback, follow a moving target, turn on the spot, go home after a delay. A plain object owned by the unit.
/// </summary>
[Serializable]
public sealed class NavMeshMovement
{
    public NavigationAgent? agent;
    public int defaultPriority = 50;
    public int replacePriority = 70;
    private Transform? l_transform;
    private Unit? controller;
    private IUnitAnimator? animator;
    private Transform? target;
    private bool hasMovingTarget;
    private bool hasRotationTarget;
    private Routine? moveRoutine;
    // The walk home is stepped by Update (no routine), so that losing a target costs no allocation.
    private float goHomeWait = -1f;
    private bool goHomeWalking;
    public Vector3 homePos;
    private float delayBeforeGoHome;
    private bool goingHome;
    private FaceTurn turn;
    private float rotationSpeed;

    public float StoppingDistanceError { get; private set; }
    public bool HasMovingTarget => hasMovingTarget;
    public bool HasRotationTarget => hasRotationTarget;
    public bool GoingHome => goingHome;

    public void Init(Unit controller, IUnitAnimator? animator, float rotationSpeed, float delayBeforeGoHome)
    {
        this.controller = controller;
        this.animator = animator;
        this.rotationSpeed = rotationSpeed;
        this.delayBeforeGoHome = delayBeforeGoHome;
        l_transform = controller.Transform;
        homePos = l_transform.Position;
        SetDefaultPriority();
        if (agent == null) return;
        var surface = controller.Game.Service<NavigationService>().Surface;
        if (surface != null) agent.AgentTypeName = surface.DefaultAgentType.Name;
        agent.Warp(l_transform.Position);
    }

    public void SetParams(NavMeshParams p)
    {
        if (agent != null)
        {
            agent.Acceleration = p.Acceleration;
            agent.Speed = p.Speed;
            agent.AngularSpeed = p.AngularSpeed;
        }
        StoppingDistanceError = p.StoppingDistanceError;
    }

    public void MoveTo(Vector3 point, Action? onComplete)
    {
        SetDestination(point);
        animator?.OnBeginRun();
        moveRoutine?.Stop();
        moveRoutine = controller?.StartRoutine(ArrivalCheck(point, onComplete));
    }

    private IEnumerator ArrivalCheck(Vector3 point, Action? onComplete)
    {
        var s = agent?.StoppingDistance ?? 0f;
        yield return null;
        while (Vector3.Distance(point, l_transform!.Position) > s + StoppingDistanceError) yield return null;
        animator?.OnEndRun();
        onComplete?.Invoke();
    }

    public void StartMovement(Transform targetTransform)
    {
        if (goingHome) StopGoHome();
        target = targetTransform;
        hasMovingTarget = true;
        hasRotationTarget = false;
        SetDestination(targetTransform.Position);
        animator?.OnBeginRun();
    }

    /// <summary>
    /// Sends the agent. A unit whose agent cannot walk (no mesh under it: the level's ground did not bake, which
    /// the board's check refuses) is put at the point at once rather than sliding through props, so every walk
    /// still ends; a unit whose agent is switched off (sliding into a merge) goes nowhere.
    /// </summary>
    private void SetDestination(Vector3 point)
    {
        if (agent.Exists() && agent!.Enabled && agent.IsOnMesh && agent.SetDestination(point)) return;
        if (agent.Exists() && !agent!.Enabled) return;
        PlaceAt(point);
    }

    private void PlaceAt(Vector3 point)
    {
        if (l_transform == null) return;
        if (agent.Exists()) agent!.Warp(point);
        else l_transform.Position = point;
    }

    public void RotateToTarget(Transform targetTransform)
    {
        if (goingHome) StopGoHome();
        hasMovingTarget = false;
        hasRotationTarget = true;
        target = targetTransform;
        StopFollowing();
        turn.Begin(l_transform!, targetTransform.Position);
        turn.Duration = turn.AbsDot > 0.999999f || rotationSpeed <= 0f ? 0f : MathUtil.Angle(turn.Start, turn.Goal) / rotationSpeed;
    }

    /// <summary>The per-frame step the unit calls.</summary>
    public void Update()
    {
        if (goingHome) StepGoHome();
        if (hasMovingTarget)
        {
            if (target.Exists()) SetDestination(target!.Position);
            return;
        }
        if (!hasRotationTarget || l_transform == null || !target.Exists()) return;
        turn.Step(l_transform, target!.Position, controller!.Time.DeltaTime);
    }

    public void StopFollowing()
    {
        hasMovingTarget = false;
        if (agent != null && l_transform != null)
        {
            agent.SetDestination(l_transform.Position);
            agent.IsStopped = true;
            agent.ResetPath();
        }
        animator?.OnEndRun();
    }

    public void StopRotating() => hasRotationTarget = false;

    public void ResetTarget()
    {
        if (hasMovingTarget)
        {
            animator?.OnEndRun();
            hasMovingTarget = false;
        }
        hasRotationTarget = false;
    }

    public void Disable()
    {
        ResetTarget();
        DisableAgent();
    }

    /// <summary>Back to the slot after <c>delayBeforeGoHome</c> seconds of game time; a new target breaks it off.</summary>
    public void GoHome()
    {
        goingHome = true;
        goHomeWait = delayBeforeGoHome;
        goHomeWalking = false;
    }

    private void StopGoHome()
    {
        goingHome = false;
        goHomeWait = -1f;
        goHomeWalking = false;
    }

    /// <summary>Waits the delay in game time, sets off for home (running), and stops running on arrival.</summary>
    private void StepGoHome()
    {
        if (!goHomeWalking)
        {
            goHomeWait -= controller!.Time.DeltaTime;
            if (goHomeWait > 0f) return;
            goHomeWalking = true;
            if (agent is { IsOnMesh: true }) agent.SetDestination(homePos);
            else if (agent == null) PlaceAt(homePos);
            animator?.OnBeginRun();
        }
        if (Vector3.Distance(homePos, l_transform!.Position) > (agent?.StoppingDistance ?? 0f) + StoppingDistanceError) return;
        animator?.OnEndRun();
        StopGoHome();
    }

    public void EnableAgent()
    {
        if (agent.Exists()) agent!.Enabled = true;
    }

    public void DisableAgent()
    {
        if (agent.Exists()) agent!.Enabled = false;
    }

    /// <summary>Re-seats the agent at the unit's current position.</summary>
    public void WrapAgent()
    {
        if (agent.Exists() && l_transform != null) agent!.Warp(l_transform.Position);
    }

    public void SetDefaultPriority() => SetAgentPriority(defaultPriority);
    public void SetReplacePriority() => SetAgentPriority(replacePriority);

    public void SetAgentPriority(int priority)
    {
        if (agent != null) agent.AvoidancePriority = priority;
    }
}
