using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine;

/// <summary>
/// The desktop window: runs the engine loop at the target frame rate, draws every camera's
/// renderers and the immediate-mode pass, turns focus and minimising into focus and pause
/// notifications, and closes when asked. Escape is an ordinary key here (it is the phone's Back).
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    readonly RaylibDrawContext _context;
    readonly RaylibGraphics _graphics;
    bool _focused = true, _minimised;
    string? _screenshotPath;   // set for the frame whose picture is wanted
    IOException? _screenshotFailure;

    /// <summary>Frames follow one another as fast as they draw, not at the target frame rate (for measuring a frame).</summary>
    public bool Uncapped { get; set; }

    /// <summary>Opens the window; without a display it throws <see cref="WindowUnavailableException"/>.</summary>
    public RaylibWindow(int width, int height, string title)
    {
        // The display check's own connection stays open until the window is up: an X server can
        // refuse a connection made right after another of the same program closed, and Raylib
        // crashes inside its start when its window library's connection is refused.
        var check = OperatingSystem.IsLinux() ? CheckX11Display() : IntPtr.Zero;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            if (check != IntPtr.Zero) XCloseDisplay(check);
        }
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException($"the window cannot open on the display {DisplayName}: {Instead}");
        Raylib.SetExitKey(KeyboardKey.Null);
        _context = new RaylibDrawContext(FontFinder.FindLatin(), FontFinder.FindCjk());
        _graphics = new RaylibGraphics(_context);
        Camera.RenderOnGpu = _graphics.RenderTarget;
        Input.Source = new RaylibInput();
        Clipboard.Backend = new RaylibClipboard();
        SystemInfo.graphicsDeviceName = "OpenGL";
        if (GlLimits.RenderTextureSize() is { } limit) SystemInfo.maxTextureSize = limit;
        SyncScreen();
    }

    const string Instead = "run with --headless, or under a virtual display (tools/virtual-display.sh ./run.sh ...)";

    static string DisplayName => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display ? display : "(none)";

    /// <summary>
    /// Raylib's window library talks to an X server here; when it cannot reach one, or finds no GL
    /// there, Raylib does not stop but crashes inside its start. So the display is tried first; the
    /// connection that tried it is returned open.
    /// </summary>
    static IntPtr CheckX11Display()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new WindowUnavailableException($"there is no display for the window (DISPLAY is not set): {Instead}");
        IntPtr connection;
        try { connection = XOpenDisplay(null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new WindowUnavailableException($"the window needs the X11 client library (libX11.so.6): {e.Message}; or {Instead}");
        }
        if (connection == IntPtr.Zero)
            throw new WindowUnavailableException($"the display {display} cannot be opened: {Instead}");
        if (XQueryExtension(connection, "GLX", out _, out _, out _) != 0) return connection;
        XCloseDisplay(connection);
        throw new WindowUnavailableException($"the display {display} has no GL (its X server lacks the GLX extension): {Instead}");
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    static void SyncScreen()
    {
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits, or <paramref name="maxFrames"/> have run;
    /// with <paramref name="frameTime"/> the frames repeat exactly (see <see cref="FixedFrameTime"/>)
    /// instead of following the real frame time.
    /// </summary>
    public void Run(int? maxFrames, string? screenshotPath, float? frameTime = null)
    {
        EngineLoop.Draw = DrawFrame;
        var fixedTime = frameTime is { } seconds ? new FixedFrameTime(seconds) : null;
        int frames = 0;
        while (!Application.IsQuitRequested && !Raylib.WindowShouldClose())
        {
            Raylib.SetTargetFPS(Uncapped ? 0 : Application.targetFrameRate > 0 ? Application.targetFrameRate : 60);
            SyncScreen();
            NotifyFocusAndPause();
            float dt = fixedTime?.Next() ?? (frames == 0 ? 0 : Raylib.GetFrameTime());
            frames++;
            bool last = maxFrames is not null && frames >= maxFrames;
            _screenshotPath = last ? screenshotPath : null;
            EngineLoop.Step(dt);
            if (last) break;
        }
        EngineLoop.Draw = null;
    }

    /// <summary>Why the screenshot <see cref="Run"/> was to write could not be written (naming its path), or null.</summary>
    public IOException? ScreenshotFailure => _screenshotFailure;

    void NotifyFocusAndPause()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused) { _focused = focused; EngineLoop.SendFocus(focused); }
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised) { _minimised = minimised; EngineLoop.SendPause(minimised); }
    }

    void DrawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        foreach (var camera in Camera.allCameras)
        {
            if (camera.targetTexture is not null) continue;
            CameraSteps.BeforeRender(camera);
            var effects = ImageEffectStep.EffectsOf(camera);
            if (effects.Count > 0) _graphics.DrawCamera(camera, effects);
            else
            {
                try { SceneRenderer.DrawCamera(_context, camera); }
                finally { CameraSteps.AfterRender(camera); }
            }
        }
        ScreenOverlay.DrawAll(_context);
        GUI.Context = _context;
        try { EngineLoop.RunGuiPass(); }
        finally { GUI.Context = null; }
        if (_screenshotPath is not null) Capture(_screenshotPath);
        Raylib.EndDrawing();
    }

    /// <summary>Writes the picture through a temporary file; a failure is kept for the caller of <see cref="Run"/>, outside the drawing.</summary>
    void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();   // drawing is batched; the picture needs it on the screen first
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = full + ".tmp.png";
            if (!Raylib.ExportImage(image, temp)) throw new IOException("the picture could not be encoded or stored");
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _screenshotFailure = ScreenshotCannotBeWritten(path, e.Message);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public static IOException ScreenshotCannotBeWritten(string path, string reason) => new($"the screenshot {path} cannot be written: {reason}");

    public void Dispose()
    {
        Camera.RenderOnGpu = null;
        _graphics.Dispose();
        _context.Dispose();
        Input.Source = new VirtualInput();
        Clipboard.Backend = new MemoryClipboard();
        Raylib.CloseWindow();
    }
}
