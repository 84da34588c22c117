using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;

namespace VelmorHelpers;

/// <summary>A component that remembers the components it looked up on its own object.</summary>
public abstract class CachedComponentHost : Component
{
    private Dictionary<Type, object>? cachedComponents;

    /// <summary>The component of type T on this object, from the cache when found before; a miss is retried next time.</summary>
    public T? GetCachedComponent<T>() where T : class
    {
        cachedComponents ??= new Dictionary<Type, object>();
        if (cachedComponents.TryGetValue(typeof(T), out var c)) return c as T;
        var found = GetComponent<T>();
        if (found != null) cachedComponents[typeof(T)] = found;
        return found;
    }
}

/// <summary>A hub of per-frame events for code that is not a component. Each is raised only when it has handlers.</summary>
public sealed class GlobalFrameEvents : SceneSingleton<GlobalFrameEvents>
{
    public event Action? OnFrame;
    public event Action? OnPhysicsStep;
    public event Action? OnLateFrame;

    protected override void Frame() => OnFrame?.Invoke();
    protected override void PhysicsStep() => OnPhysicsStep?.Invoke();
    protected override void LateFrame() => OnLateFrame?.Invoke();
}

/// <summary>
/// Turns its object every frame, after the frame's updates, so that its forward axis points at the main camera.
/// While a level loads it pauses; when the level has loaded it takes the (new) main camera again.
/// </summary>
public class LookAtCamera : Component
{
    public Transform? cameraPos;
    public Transform? transform;
    public bool CanUpdate;

    protected override void FirstFrame()
    {
        cameraPos = Camera.Main(Game)?.Transform;
        transform = Transform;
        CanUpdate = true;
        GameFlow.GameC.OnLevelStartLoading += OnLevelStartLoading;
        GameFlow.GameC.OnLevelLoaded += OnLevelLoaded;
    }

    protected override void Destroyed()
    {
        if (GameFlow.GameC.Instance == null) return;
        GameFlow.GameC.OnLevelStartLoading -= OnLevelStartLoading;
        GameFlow.GameC.OnLevelLoaded -= OnLevelLoaded;
    }

    /// <summary>The level starts loading: stop turning.</summary>
    private void OnLevelStartLoading(int levelNumber) => CanUpdate = false;

    /// <summary>The level has loaded: take the main camera again and go on.</summary>
    private void OnLevelLoaded(int sceneIndex)
    {
        cameraPos = Camera.Main(Game)?.Transform;
        CanUpdate = true;
    }

    protected override void LateFrame()
    {
        if (!CanUpdate || !cameraPos.Exists() || transform == null) return;
        transform.LookAt(cameraPos!.Position);
        var euler = transform.EulerAngles;
        if (Align(ref euler)) transform.EulerAngles = euler;
    }

    /// <summary>Variants rewrite the Euler angles (degrees, each in [0, 360)); true when they did.</summary>
    protected virtual bool Align(ref Vector3 euler) => false;
}

/// <summary>Faces the camera with a fixed yaw.</summary>
public class LookAtCameraWithAlign : LookAtCamera
{
    public float alignAngle = 180f;

    protected override bool Align(ref Vector3 euler)
    {
        euler.Y = alignAngle;
        return true;
    }
}

/// <summary>Faces the camera with a fixed yaw and a fixed pitch.</summary>
public class LookAtCameraWithXFixation : LookAtCameraWithAlign
{
    public float xFixationValue;

    protected override bool Align(ref Vector3 euler)
    {
        euler.Y = alignAngle;
        euler.X = xFixationValue;
        return true;
    }
}

/// <summary>Faces the camera with a yaw that follows the yaw of the camera's parent: yaw · mul + add.</summary>
public class LookAtCameraRotatedWithAlign : LookAtCamera
{
    public float mul = 1f;
    public float add;

    protected override bool Align(ref Vector3 euler)
    {
        var parent = cameraPos?.Parent;
        if (parent == null) return false;
        euler.Y = parent.EulerAngles.Y * mul + add;
        return true;
    }
}

/// <summary>Pins one world coordinate of its object after every frame's updates.</summary>
public abstract class PosSetter : Component
{
    public float value;
    public Transform? transform;

    protected override void FirstFrame() => transform = Transform;

    protected override void LateFrame()
    {
        if (transform != null) transform.Position = Pin(transform.Position);
    }

    protected abstract Vector3 Pin(Vector3 position);
}

public sealed class PosXSetterLate : PosSetter
{
    protected override Vector3 Pin(Vector3 p) => p with { X = value };
}

public sealed class PosYSetterLate : PosSetter
{
    protected override Vector3 Pin(Vector3 p) => p with { Y = value };
}

public sealed class PosZSetterLate : PosSetter
{
    protected override Vector3 Pin(Vector3 p) => p with { Z = value };
}
