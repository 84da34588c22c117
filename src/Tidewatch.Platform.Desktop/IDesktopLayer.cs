using Tidewatch.Platform;

namespace Tidewatch.Platform.Desktop;

/// <summary>
/// Something the desktop backend draws after the 3D scene, in screen space, in ascending <see cref="Order"/>
/// (the UI toolkit's canvases are one). Called on the main thread between the frame's begin and end of drawing.
/// </summary>
public interface IDesktopLayer
{
    int Order { get; }
    void Draw(Game game);
}
