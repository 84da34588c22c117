using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;

namespace VelmorHelpers;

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
