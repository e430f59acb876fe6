using System.Numerics;
using Breachline.Engine.Audio;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Engine.Render.Raylib;
using Breachline.Engine.UI.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Breachline.Engine.Hosts;

/// <summary>Runs the first peer in a Raylib window (real keyboard, mouse and gamepad); other peers run beside it unseen.</summary>
public static class WindowHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static readonly int[] KeyCodes = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (int)k).ToArray();

    /// <summary>Look units per pixel of mouse travel (the game scales further by its sensitivity).</summary>
    public const float MouseScale = 0.1f;

    internal static void Run(List<Runtime> peers, LaunchOptions options, InputScriptPlayer? script, string sceneArg,
        GameDefinition game, TextWriter stderr)
    {
        RL.SetTraceLogLevel(options.Log ? TraceLogLevel.Warning : TraceLogLevel.Error);
        var main = peers[0];
        // The stored settings decide the window: samples can only be asked for before it opens.
        var quality = QualitySettings.Of(main);
        quality.Refresh();
        var flags = ConfigFlags.ResizableWindow;
        if (quality.Multisampling > 0) flags |= ConfigFlags.Msaa4xHint;
        if (quality.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(DefaultWidth, DefaultHeight, game.Title);
        if (!RL.IsWindowReady())
            throw new HostException("cannot open a window (no display? try --headless, or run under xvfb-run)");
        quality.WindowSamples = quality.Multisampling > 0 ? 4 : 0;
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause menu)
        var pacing = new WindowPacing(quality);
        var audio = AudioSystem.CreateForWindow(main);
        try
        {
            // Inside the try: GPU resources must be released before the window (and its context) closes.
            using var renderer = new RaylibRenderer();
            using var ui = new UiRenderer(renderer);
            foreach (var p in peers) HostRunner.LoadFirstScene(p, sceneArg);
            long frame = 0;
            // Bytes each of the last frames allocated on this thread, reported with --log (allocation tests read it).
            var frameBytes = new long[SteadyFrames];
            // And how long each took on the wall clock, as the player saw it (cap and vsync included).
            var frameMs = new double[SteadyFrames];
            long allocMark = GC.GetAllocatedBytesForCurrentThread();
            bool cursorLocked = false;
            int settleFrames = 0;
            while (!RL.WindowShouldClose() && !main.QuitRequested)
            {
                float dt = frame == 0 ? 1f / 60f : RL.GetFrameTime();
                if (frame > 0) quality.FrameShown(dt, renderer.Stats.Cameras > 0 && renderer.Stats.DrawCalls > 0);
                if (script != null) script.Apply(main.Clock.UnscaledTime, main.Input);
                // The first frames and a cursor grab report the jump to the window centre as mouse travel.
                PollDevices(main.Input, ignoreMouseDelta: frame < 3 || settleFrames > 0);
                if (settleFrames > 0) settleFrames--;
                if (main.Input.CursorLocked != cursorLocked)
                {
                    cursorLocked = main.Input.CursorLocked;
                    if (cursorLocked) RL.DisableCursor();
                    else RL.EnableCursor();
                    settleFrames = 2;
                }
                foreach (var p in peers) p.Frame(dt);
                audio.Update();
                frame++;

                RL.BeginDrawing();
                if (main.Scene != null)
                {
                    renderer.Render(main.Scene, RL.GetScreenWidth(), RL.GetScreenHeight());
                    ui.Render(main.Scene, RL.GetScreenWidth(), RL.GetScreenHeight());
                }
                // Seconds of game time, the clock the script runs on: a long frame (loading, a busy machine) is
                // clipped by the clock, so counting real time here would end the run before the script's last lines.
                float shown = main.Clock.UnscaledTime;
                bool last = (options.Frames is { } n && frame >= n) || (options.Seconds is { } s && shown >= s);
                long beforeShots = GC.GetAllocatedBytesForCurrentThread();
                if (last && options.ScreenshotFile != null) Screenshot(options.ScreenshotFile);
                while (script != null && script.TryTakeScreenshot(shown, out var shot)) Screenshot(shot);
                long shots = GC.GetAllocatedBytesForCurrentThread() - beforeShots;
                RL.EndDrawing();
                pacing.Follow(quality);
                // A screenshot is the test's, not the player's: its bytes are left out.
                long allocNow = GC.GetAllocatedBytesForCurrentThread();
                frameBytes[(frame - 1) % SteadyFrames] = allocNow - allocMark - shots;
                frameMs[(frame - 1) % SteadyFrames] = dt * 1000.0;
                allocMark = allocNow;
                if (last) break;
            }
            if (options.Log)
            {
                main.Log.Write(AllocationLine(frameBytes, frame));
                main.Log.Write(FrameTimeLine(frameMs, frame, quality));
            }
        }
        finally
        {
            audio.Dispose();
            RL.CloseWindow();
        }
    }

    /// <summary>Keeps the window's frame cap and vsync on what the settings say, touching the window only on a change.</summary>
    internal sealed class WindowPacing
    {
        private int _cap;
        private bool _vsync;

        public WindowPacing(QualitySettings quality)
        {
            _cap = quality.FrameCap;
            _vsync = quality.VSync;
            RL.SetTargetFPS(Math.Max(0, _cap));
        }

        public void Follow(QualitySettings quality)
        {
            if (quality.FrameCap != _cap)
            {
                _cap = quality.FrameCap;
                RL.SetTargetFPS(Math.Max(0, _cap));
            }
            if (quality.VSync != _vsync)
            {
                _vsync = quality.VSync;
                if (_vsync) RL.SetWindowState(ConfigFlags.VSyncHint);
                else RL.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    /// <summary>How many of the last frames the window's allocation line covers.</summary>
    public const int SteadyFrames = 120;

    private static string FrameTimeLine(double[] frameMs, long frames, QualitySettings quality)
    {
        int n = (int)Math.Min(frames, frameMs.Length);
        var shown = frameMs[..n];
        double median = WindowTiming.Median(shown), p95 = WindowTiming.Percentile(shown, 95);
        return FormattableString.Invariant(
            $"Window: the last {n} frames took {median:0.0} ms median, {p95:0.0} ms p95 at level {quality.Level}, view {quality.ViewSize(RL.GetScreenWidth(), RL.GetScreenHeight())}, {quality.WindowSamples}x samples, cap {quality.FrameCap}, vsync {(quality.VSync ? "on" : "off")}");
    }

    private static string AllocationLine(long[] frameBytes, long frames)
    {
        int n = (int)Math.Min(frames, frameBytes.Length);
        long total = 0;
        int allocating = 0;
        for (int i = 0; i < n; i++)
        {
            total += frameBytes[i];
            if (frameBytes[i] > 0) allocating++;
        }
        return $"Window: the last {n} frames allocated {total} bytes ({allocating} frames allocating)";
    }

    internal static void Screenshot(string path)
    {
        // Whatever is still queued must reach the screen before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!RL.ExportImage(image, path)) throw new HostException($"cannot write the screenshot '{path}'");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static void PollDevices(InputState input, bool ignoreMouseDelta)
    {
        foreach (int code in KeyCodes) input.SetDeviceKey((Key)code, RL.IsKeyDown((KeyboardKey)code));
        input.SetDeviceButton(0, RL.IsMouseButtonDown(MouseButton.Left));
        input.SetDeviceButton(1, RL.IsMouseButtonDown(MouseButton.Right));
        input.MousePosition = RL.GetMousePosition();
        input.SetDevicePointer(input.MousePosition, RL.IsMouseButtonDown(MouseButton.Left));
        input.Touches.Clear();
        int touches = RL.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            var at = RL.GetTouchPosition(i);
            // Desktop Raylib reports the held mouse as a touch too; the mouse is already the UI's pointer.
            if (touches == 1 && RL.IsMouseButtonDown(MouseButton.Left) && Vector2.DistanceSquared(at, input.MousePosition) < 1f) continue;
            input.Touches.Add(new TouchPoint(RL.GetTouchPointId(i), at));
        }
        var d = RL.GetMouseDelta();
        // Screen y grows downwards; look up is positive.
        if (!ignoreMouseDelta) input.MouseDelta += new Vector2(d.X, -d.Y) * MouseScale;
        int ch;
        while ((ch = RL.GetCharPressed()) != 0) input.TypedChars.Add((char)ch);
        if (RL.IsGamepadAvailable(0))
        {
            input.Stick = new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            var look = new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.RightX), -RL.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            input.LookStick = look.LengthSquared() > 0.02f ? look * 2.5f : Vector2.Zero;
            input.SetDeviceButton(0, RL.IsMouseButtonDown(MouseButton.Left) || RL.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.3f);
            input.SetDeviceButton(1, RL.IsMouseButtonDown(MouseButton.Right) || RL.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0.3f);
        }
        else
        {
            input.Stick = Vector2.Zero;
            input.LookStick = Vector2.Zero;
        }
    }
}
