using Raylib_cs;

namespace Ordane.Engine.Raylib;

/// <summary>
/// The desktop window the game plays in. It runs the player's frames in real time, feeds the window's
/// pointer and keyboard to the player's input, tells the player when the window gains or loses focus,
/// draws each frame through <see cref="RaylibBackend"/> and plays its sound through <see cref="RaylibAudioBackend"/>. Closing the window quits the player, so
/// quit callbacks run before the window goes away. One window at a time: Raylib has one global window.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static DesktopWindow? s_open;

    private readonly bool[] _keys = new bool[KeyMap.Keys.Length];
    private readonly bool[] _buttons = new bool[3];
    private bool _focused = true;
    private bool _disposed;
    private string _title;
    private int _appliedFrameRate;

    private DesktopWindow(WindowOptions options)
    {
        this.options = options;
        _title = options.title;
        _appliedFrameRate = options.targetFrameRate;
        backend = new RaylibBackend();
    }

    public WindowOptions options { get; }

    public RaylibBackend backend { get; }

    /// <summary>
    /// The sound device the players of this window play through, opened when the first frames run (so
    /// its one line about a missing device reaches the game's log); null before.
    /// </summary>
    public RaylibAudioBackend? audio { get; private set; }

    /// <summary>Frames run by <see cref="Run"/> so far.</summary>
    public long framesRun { get; private set; }

    /// <summary>The folder with the fonts shipped beside the program.</summary>
    public static string fontsFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>
    /// Opens the window (title, size, resizable, vsync, frame-rate target from <paramref name="options"/>)
    /// and, when no default font is set yet, makes the shipped Latin and CJK pair the default.
    /// </summary>
    public static DesktopWindow Open(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (s_open is not null)
        {
            throw new InvalidOperationException("A window is already open; close it before opening another.");
        }

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new InvalidOperationException("No display to open a window on: DISPLAY is not set. Run under a desktop session or a virtual display (see VirtualDisplay).");
        }

        // Raylib does not stop when its window library can't reach the display: it carries on into OpenGL
        // and takes the process down. The display is reached here first, and held until the window is up.
        using X11DisplayCheck? display = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? X11DisplayCheck.Open() : null;
        Raylib_cs.Raylib.SetTraceLogLevel(options.verboseLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(Math.Max(1, options.width), Math.Max(1, options.height), options.title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no usable OpenGL display?). Raylib's log above says why.");
        }

        // Escape is the game's key, not a close button.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, options.targetFrameRate));
        var window = new DesktopWindow(options);
        s_open = window;
        if (Font.defaultFont is null)
        {
            Font.defaultFont = LoadShippedFont();
        }

        return window;
    }

    /// <summary>The Latin face first, then the CJK one: each character is drawn by the first that has it.</summary>
    public static Font LoadShippedFont() =>
        Font.Load(Path.Combine(fontsFolder, "DejaVuSans.ttf"), Path.Combine(fontsFolder, "DroidSansFallbackFull.ttf"));

    public string title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            Raylib_cs.Raylib.SetWindowTitle(_title);
        }
    }

    /// <summary>
    /// Runs frames until the window is closed, the player quits, or <paramref name="frameLimit"/> frames
    /// (when above 0) ran; then quits the player if it still runs. A player on a <see cref="ManualClock"/>
    /// advances exactly one frame time (1 / target rate) per frame, which makes runs repeatable.
    /// <paramref name="afterFrame"/> runs after each frame, for tools and tests.
    /// </summary>
    public void Run(EnginePlayer player, int frameLimit = 0, Action<EnginePlayer>? afterFrame = null)
    {
        RunFrames(player, frameLimit, afterFrame);
        if (!player.isQuitting)
        {
            player.Quit();
        }
    }

    /// <summary>
    /// Runs frames like <see cref="Run"/> but leaves the player running afterwards, so it can run more
    /// (benchmarks measure batches of frames this way). Returns the number of frames run.
    /// </summary>
    public int RunFrames(EnginePlayer player, int frameLimit = 0, Action<EnginePlayer>? afterFrame = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        ObjectDisposedException.ThrowIf(_disposed, this);
        UISystem ui = UISystem.Attach(player, backend);
        if (!ReferenceEquals(ui.backend, backend))
        {
            throw new InvalidOperationException("This player's UI already draws through another back end.");
        }

        audio ??= RaylibAudioBackend.Open(options.verboseLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (!ReferenceEquals(AudioSystem.For(player).backend, audio))
        {
            AudioSystem.Attach(player, audio);
        }

        double step = 1.0 / (options.targetFrameRate > 0 ? options.targetFrameRate : 60);
        int frames = 0;
        while (!player.isQuitting)
        {
            if (Raylib_cs.Raylib.WindowShouldClose())
            {
                // The close button: the application quits, and its quit callbacks run.
                player.Quit();
                break;
            }

            // Game code may change the frame-rate target at run time; a value of 0 or less keeps the window's own.
            if (player.targetFrameRate > 0 && player.targetFrameRate != _appliedFrameRate)
            {
                _appliedFrameRate = player.targetFrameRate;
                Raylib_cs.Raylib.SetTargetFPS(_appliedFrameRate);
            }

            player.Screen.Width = Raylib_cs.Raylib.GetScreenWidth();
            player.Screen.Height = Raylib_cs.Raylib.GetScreenHeight();
            FeedInput(player.input);
            bool focused = Raylib_cs.Raylib.IsWindowFocused();
            if (focused != _focused)
            {
                _focused = focused;
                player.SetFocus(focused);
            }

            if (player.Clock is ManualClock)
            {
                player.Step(step);
            }
            else
            {
                player.RunFrame();
            }

            framesRun++;
            frames++;
            afterFrame?.Invoke(player);
            if (frameLimit > 0 && frames >= frameLimit)
            {
                break;
            }
        }

        return frames;
    }

    private void FeedInput(InputState input)
    {
        System.Numerics.Vector2 mouse = Raylib_cs.Raylib.GetMousePosition();
        float h = Raylib_cs.Raylib.GetScreenHeight();

        // Window pixels have y downwards; the engine's pointer has y upwards from the bottom.
        input.QueuePointerMove(new Vector2(mouse.X, h - mouse.Y));
        for (int b = 0; b < _buttons.Length; b++)
        {
            bool down = Raylib_cs.Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != _buttons[b])
            {
                _buttons[b] = down;
                input.QueuePointerButton(b, down);
            }
        }

        System.Numerics.Vector2 wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0)
        {
            input.QueueScroll(new Vector2(wheel.X, wheel.Y));
        }

        for (int i = 0; i < KeyMap.Keys.Length; i++)
        {
            bool down = Raylib_cs.Raylib.IsKeyDown(KeyMap.Keys[i].Key);
            if (down != _keys[i])
            {
                _keys[i] = down;
                input.QueueKey(KeyMap.Keys[i].Code, down);
            }
        }

        for (int c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
            {
                input.QueueText(char.ConvertFromUtf32(c));
            }
        }
    }

    /// <summary>Releases the textures and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        audio?.Dispose();
        backend.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        if (ReferenceEquals(s_open, this))
        {
            s_open = null;
        }
    }
}