using System.Numerics;
using Tidewatch.Platform;
using GameFlow;

namespace Quenth.UI;

/// <summary>
/// The rig of a camera that draws a character picture for a screen: while the screen it belongs to shows, the rig
/// stands under the game controller's object (which lasts the whole run) at <see cref="offset"/> in the world,
/// away from the levels, with its camera object on; when the screen hides, the camera object goes off.
/// </summary>
public sealed class UnparentEmojiRenderCamera : Component
{
    public Vector3 offset;
    public Transform? cam;
    public BaseUIBehaviour? uIBehaviour;
    private Action? onShow;
    private Action? onHide;
    private BaseUIBehaviour? subscribed;

    protected override void Created() => uIBehaviour ??= FindScreen();

    protected override void OnEnabled()
    {
        if (uIBehaviour == null || subscribed != null) return;
        onShow ??= Show;
        onHide ??= Hide;
        uIBehaviour.OnShow += onShow;
        uIBehaviour.OnHide += onHide;
        subscribed = uIBehaviour;
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void Destroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (subscribed == null) return;
        subscribed.OnShow -= onShow;
        subscribed.OnHide -= onHide;
        subscribed = null;
    }

    private void Show()
    {
        if (GameC.Instance is { } game) Transform.SetParent(game.Transform, keepWorldValues: true);
        Transform.LocalScale = Vector3.One;
        Transform.Position = offset;
        cam?.SceneObject.SetActive(true);
    }

    private void Hide() => cam?.SceneObject.SetActive(false);

    private BaseUIBehaviour? FindScreen()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<BaseUIBehaviour>() is { } screen) return screen;
        }
        return null;
    }
}
