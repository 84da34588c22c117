using Raylib_cs;
using Tidewatch.Platform.UI;

namespace Tidewatch.Platform.Desktop.Ui;

/// <summary>
/// Opens a window, shows a layout file (every widget kind is in content/ui/sample.json) for a few frames with the
/// input field focused and part of its text selected, saves a PNG of the screen and closes. For looking at the
/// UI before the game's own window exists, and for checking its drawing under a virtual screen.
/// </summary>
public static class UiPreview
{
    public static void RunAndScreenshot(string pngPath, string contentDirectory, string layout = "sample", int width = 1280, int height = 720)
    {
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Tidewatch UI preview");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display? try xvfb-run)");
        try
        {
            var backend = new PreviewBackend(width, height);
            using var game = new Game(new GameOptions
            {
                BuildList = [new SceneDefinition("Preview", _ => { })],
                ContentDirectory = contentDirectory,
                Backend = backend,
                Seed = 1,
                LogToConsole = true,
            });
            game.Start();
            var screen = UiLayoutLoader.Load(game, layout);
            var field = screen.Find<UiInputField>("Panel/LevelInput");
            using var uiLayer = new UiLayer();
            for (var frame = 0; frame < 6; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(30, 40, 50, 255));
                game.Step(1f / 60f);
                if (frame == 1 && field != null)
                {
                    field.Focus();
                    field.Select(6, 8);
                }
                uiLayer.Draw(game);
                Raylib.EndDrawing();
            }
            var dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
            if (dir != null) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, pngPath);
            Raylib.UnloadImage(image);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private sealed class PreviewBackend(int width, int height) : IPlatformBackend
    {
        public bool IsHeadless => false;
        public int ScreenWidth => width;
        public int ScreenHeight => height;
        public void ReadInput(Game game) { }
        public void Draw(Game game) { }
    }
}
