using Tidewatch.Platform;

namespace Tidewatch.Platform.Desktop;

/// <summary>
/// Something the desktop backend draws after the 3D scene, in screen space, in ascending <see cref="Order"/>
/// (the UI toolkit's canvases are one). Called on the main thread between the frame's begin and end of drawing.
/// Register with <see cref="DesktopBackend.AddLayer"/>. Coordinates are the game's screen pixels (the same as
/// <c>game.Screen</c> and the pointer): the backend has already moved the origin to the game's viewport. Scissor
/// rectangles are window pixels, so add <see cref="DesktopBackend.ViewportOrigin"/> to them. Textures of
/// <c>TextureData</c> come from <see cref="DesktopBackend.Textures"/>, the text font from <see cref="DesktopBackend.Font"/>.
/// </summary>
public interface IDesktopLayer
{
    int Order { get; }
    void Draw(Game game);
}
