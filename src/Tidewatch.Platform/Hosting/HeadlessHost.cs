using System.Numerics;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Logging;

namespace Tidewatch.Platform.Hosting;

/// <summary>
/// The game without a window: a manual clock, input set by the caller, a log in memory. The same inputs give
/// the same frames. Tests, benchmarks and the balance tools drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly HeadlessBackend backend;

    public HeadlessHost(IReadOnlyList<SceneDefinition> buildList, string contentDirectory = "content", string? dataDirectory = null,
        int seed = 1, bool rethrowHookExceptions = false, int screenWidth = 1280, int screenHeight = 720)
    {
        backend = new HeadlessBackend(screenWidth, screenHeight);
        Game = new Game(new GameOptions
        {
            BuildList = buildList,
            ContentDirectory = contentDirectory,
            DataDirectory = dataDirectory,
            Backend = backend,
            Seed = seed,
            RethrowHookExceptions = rethrowHookExceptions,
        });
        Game.Log.AddSink(LogLines);
    }

    public Game Game { get; }

    /// <summary>Every line the game logged.</summary>
    public MemoryLogSink LogLines { get; } = new();

    /// <summary>Length of one frame of the manual clock, 1/60 s unless set.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    public int FrameCount => Game.Time.FrameCount;

    /// <summary>Loads the main scene without running a frame.</summary>
    public void Start() => Game.Start();

    public void Step() => Game.Step(FrameSeconds);

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Game.Step(FrameSeconds);
    }

    /// <summary>Steps frames until the condition holds; false when it did not within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void StepSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        StepFrames(Math.Max(frames, 0));
    }

    // ---- input for the next frame ----

    public void PointerMove(float x, float y) => backend.Pointer = new Vector2(x, y);

    public void PointerDown(MouseButton button = MouseButton.Left) => backend.Buttons[(int)button] = true;

    public void PointerUp(MouseButton button = MouseButton.Left) => backend.Buttons[(int)button] = false;

    public void Wheel(float delta) => backend.Wheel += delta;

    public void KeyDown(Key key) => backend.Keys.Add(key);

    public void KeyUp(Key key) => backend.Keys.Remove(key);

    /// <summary>A press and release of <paramref name="key"/> before the next frame reads the keys, as a quick tap on a slow frame.</summary>
    public void KeyTap(Key key) => backend.Taps.Add(key);

    public void TypeText(string text) => backend.Text.Append(text);

    /// <summary>The touches of the next frame (replacing those given before).</summary>
    public void SetTouches(params Touch[] touches) => backend.Touches = touches;

    public void Resize(int width, int height)
    {
        backend.Width = width;
        backend.Height = height;
    }

    /// <summary>Where the picture lies in a pretend window with bars around it (none unless set), for input given in window pixels.</summary>
    public Vector2 PictureOrigin
    {
        get => backend.PictureOrigin;
        set => backend.PictureOrigin = value;
    }

    public void Dispose() => Game.Dispose();

    private sealed class HeadlessBackend(int width, int height) : IPlatformBackend, IWindowPicture
    {
        public Vector2 PictureOrigin { get; set; }

        public Vector2 Pointer;
        public readonly bool[] Buttons = new bool[3];
        public float Wheel;
        public readonly HashSet<Key> Keys = new();
        public readonly List<Key> Taps = new();
        public readonly System.Text.StringBuilder Text = new();
        public Touch[] Touches = [];
        public int Width = width;
        public int Height = height;

        public bool IsHeadless => true;
        public int ScreenWidth => Width;
        public int ScreenHeight => Height;

        public void ReadInput(Game game)
        {
            var input = game.Input;
            input.SetPointer(Pointer);
            for (var i = 0; i < Buttons.Length; i++) input.SetButton((MouseButton)i, Buttons[i]);
            for (var k = Key.None + 1; k < Key.Count; k++) input.SetKey(k, Keys.Contains(k));
            foreach (var k in Taps) input.AddKeyPress(k);
            Taps.Clear();
            input.AddWheel(Wheel);
            Wheel = 0;
            for (var i = 0; i < Text.Length; i++) input.AddText(Text[i]);
            Text.Clear();
            input.SetTouches(Touches);
            // Began and Ended are one-frame phases: a finger that began goes on as stationary.
            for (var i = 0; i < Touches.Length; i++)
            {
                Touches[i] = Touches[i].Phase switch
                {
                    TouchPhase.Began or TouchPhase.Moved => Touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero },
                    _ => Touches[i],
                };
            }
            if (Touches.Length > 0) Touches = Array.FindAll(Touches, t => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
        }

        public void Draw(Game game) { }
    }
}
