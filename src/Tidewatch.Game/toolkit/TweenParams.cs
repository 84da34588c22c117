namespace VelmorHelpers;

// Designer records handed to the tween library; the ease is a named ease or a designer curve.

public record struct DoAnimationParams<TCurve>(float Duration, TCurve Ease);

public record struct DoScaleParams<TScale, TCurve>(TScale Scale, float Duration, TCurve Ease);

public record struct DoJumpParams<TCurve>(float Power, int NumJumps, float Duration, TCurve Ease);

public record struct DoPunchParams<TScale>(TScale Scale, float Duration, int Vibrato, float Elasticity);

public record struct DoTransformParams<TMoveCurve, TRotateCurve>(float Duration, TMoveCurve MoveEase, TRotateCurve RotateEase);
