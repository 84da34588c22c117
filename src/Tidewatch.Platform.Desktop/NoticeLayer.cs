using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tidewatch.Platform.Desktop;

/// <summary>
/// Shows the run's save notice ("progress cannot be saved: …") as a bar along the top of the game's picture,
/// over everything else, from the frame it is raised to the end of the run. Draws nothing while saving works.
/// The text is converted once, so a frame with the bar allocates nothing.
/// </summary>
public sealed unsafe class NoticeLayer : IDesktopLayer, IDisposable
{
    private readonly DesktopBackend backend;
    private string? shown;
    private nint utf8;
    private Vector2 measured;

    public NoticeLayer(DesktopBackend backend) => this.backend = backend;

    public int Order => 5000;

    public void Draw(Game game)
    {
        var text = game.SaveNotice.Text;
        if (text == null) return;
        var size = MathF.Max(14f, game.Screen.Height / 40f);
        if (!ReferenceEquals(text, shown))
        {
            Free();
            shown = text;
            utf8 = Marshal.StringToCoTaskMemUTF8(text);
            measured = Raylib.MeasureTextEx(backend.Font, (sbyte*)utf8, size, 1f);
        }
        var scale = measured.X > 0f ? MathF.Min(1f, (game.Screen.Width - 2f * size) / measured.X) : 1f;
        var fontSize = size * scale;
        var height = fontSize * 1.8f;
        Raylib.DrawRectangle(0, 0, game.Screen.Width, (int)height, new RColor(120, 24, 20, 225));
        var x = (game.Screen.Width - measured.X * scale) * 0.5f;
        Raylib.DrawTextEx(backend.Font, (sbyte*)utf8, new Vector2(x, (height - fontSize) * 0.5f), fontSize, scale, new RColor(255, 246, 230, 255));
    }

    public void Dispose() => Free();

    private void Free()
    {
        if (utf8 != 0) Marshal.FreeCoTaskMem(utf8);
        utf8 = 0;
    }
}
