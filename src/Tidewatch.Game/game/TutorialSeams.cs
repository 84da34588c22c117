using System.Numerics;
using Save;

namespace GameFlow;

/// <summary>A tutorial of a level scene as its scene controller starts it: it decides from the saved flags whether it runs.</summary>
public interface ILevelTutorial
{
    void Init(SaveLoadData data);
}

/// <summary>
/// The level's animated hand as the tutorials use it: strokes from one screen point to another in a loop, both
/// read again at every stroke, until ended.
/// </summary>
public interface ITutorialPointer
{
    void Begin(Func<Vector3> p1Getter, Func<Vector3> p2Getter);
    void End();
}
