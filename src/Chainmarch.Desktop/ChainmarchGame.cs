/*
 * Hosts the game in a MonoGame window and drives it one frame at a time. Start-up runs from the
 * constructor, which chooses window size and vsync, to Initialize, where the loop, log, frame
 * limiter, sound and art are set up in that order before the game boots. Each frame, Update waits
 * out the pacing, fills one shared input snapshot, matches the back buffer to the window and steps
 * the loop; Draw then records the loop's picture and replays it. Both work out the view from the
 * back buffer's current size. Every resize made here raises a flag that keeps the size-changed
 * handler from reacting to it.
 */
using System.Runtime.InteropServices;
using Chainmarch.Desktop.Audio;
using Chainmarch.Desktop.Diagnostics;
using Chainmarch.Desktop.Input;
using Chainmarch.Desktop.Pacing;
using Chainmarch.Desktop.Rendering;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaGame = Microsoft.Xna.Framework.Game;
using GameTime = Microsoft.Xna.Framework.GameTime;

namespace Chainmarch.Desktop;

/// <summary>The desktop window: polls input, steps the engine, replays its drawing, paces frames, toggles fullscreen and the F3 figures.</summary>
public sealed class ChainmarchGame : XnaGame
{
    /// <summary>
    /// The longest step an unscripted frame hands the game: after a 0.4 s stall it advances 0.1 s,
    /// while the real 0.4 s goes to the loop as a separate argument.
    /// </summary>
    const float MaxFrameSeconds = 0.1f;
    const float ScriptFrameSeconds = 1f / 60f;
    const int UnknownDisplayHz = 60;

    readonly GraphicsDeviceManager graphics;
    readonly HostOptions options;
    readonly InputSnapshot snapshot = new();
    readonly DesktopInput input = new();
    readonly ScriptPlayer? script;
    ScriptStates? states;
    GameLoop loop = null!;
    DrawListRenderer renderer = null!;
    /// <summary>
    /// The size to go back to when fullscreen ends. A user's drag does not update it;
    /// ToggleFullscreen reads the window's size just before it leaves windowed mode.
    /// </summary>
    Point windowedSize;
    readonly StartupPhases startup;
    readonly HostWarmup? warmup;
    readonly EarlyLog? earlyLog;
    readonly SystemFrameClock clock = new();
    readonly FrameStats stats;
    readonly FrameStatsOverlay overlay = new();
    readonly Func<int> countEntities;
    readonly bool vsync;
    FrameLimiter limiter = null!;
    bool f11WasDown;
    bool f3WasDown;
    bool resizing;
    bool firstFrameShown;
    int frame;
    /// <summary>
    /// NaN until the first Update, which then reports a frame time of 0 because there is no earlier
    /// start to measure from.
    /// </summary>
    double frameStartedAt = double.NaN;
    double frameMs;
    double updateMs;
    long allocatedAtFrameStart;
    PixelView view = PixelView.For(1280, 720);

    public int ExitCode { get; private set; }

    /// <param name="warmup">Art already loading in the background, started before the window.</param>
    /// <param name="earlyLog">Lines logged before debug.log opens, written into it after its header.</param>
    public ChainmarchGame(HostOptions options, StartupPhases? startup = null, HostWarmup? warmup = null, EarlyLog? earlyLog = null)
    {
        this.options = options;
        this.startup = startup ?? new StartupPhases();
        this.warmup = warmup;
        this.earlyLog = earlyLog;
        stats = new FrameStats(keepRun: options.Stats);
        // This lambda and the next read the loop field when they are called, not here: the loop is
        // not created until Initialize.
        countEntities = () => FrameStatsOverlay.CountEntities(loop);
        overlay.FindHud = zones => Chainmarch.Game.Levels.HudZone.Collect(loop, zones);
        if (options.ScriptPath != null) script = ScriptPlayer.Load(options.ScriptPath);
        // a script runs as fast as it can at a fixed step, and a chosen cap must not be held back by the display
        vsync = script == null && options.FpsCap == null;
        // a window larger than the screen never shows its first frame on some drivers
        var desktop = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var (width, height) = HostOptions.FitWindow(options.WindowWidth, options.WindowHeight, desktop.Width, desktop.Height, "the display");
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = vsync,
            PreferMultiSampling = false,
            PreferredDepthStencilFormat = DepthFormat.None, // nothing is depth tested: a depth buffer is only more to clear
        };
        windowedSize = new Point(width, height);
        // With the fixed step off, MonoGame calls Update once per Draw with the real elapsed time,
        // so pacing is left to vsync and the limiter.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Chainmarch";
        Window.AllowUserResizing = true;
        this.startup.Mark("window");
    }

    protected override void Initialize()
    {
        startup.Mark("GL");
        // The base call runs LoadContent, so the renderer exists from here on; the prepared art is
        // handed to it further down.
        base.Initialize();
        FitToDriver();
        // Subscribed after FitToDriver, so the resize that may happen there does not reach the
        // handler.
        Window.ClientSizeChanged += OnClientSizeChanged;
        warmup?.Wait();
        startup.Mark("art wait and renderer");
        // the loop first: the log, the settings and the art are its platform's
        loop = new GameLoop(warmup?.Platform);
        // the window's one game, current for the host's whole life
        loop.MakeCurrent();
        OpenLog();
        startup.Mark("log");
        if (options.Seed is { } seed)
        {
            Chainmarch.Game.Core.RunMetrics.requestedSeed = seed;
            Log.Info($"Seed {seed} asked for: the next new run plays with it");
        }

        int? displayHz = NativeDisplay.RefreshRate(Window.Handle);
        // An asked-for cap wins, then a script runs with 0, meaning uncapped, and otherwise the
        // display's rate is the cap. With no option or script and an unreadable rate, that gives
        // 60.
        double cap = options.FpsCap ?? (script != null ? 0 : displayHz ?? UnknownDisplayHz);
        limiter = new FrameLimiter(clock, cap, displayHz ?? UnknownDisplayHz, vsync);
        Log.Info($"Frame pacing: {(cap > 0 ? $"at most {cap:0} frames a second" : "uncapped")}" +
                 $"{(vsync ? ", vsync asked for" : "")}; display {(displayHz is { } hz ? $"{hz} Hz" : $"rate unknown, taken as {UnknownDisplayHz} Hz")}");

        NativeAudioLog.Redirect(DataFolder.Path);
        loop.Audio.Attach(DesktopAudio.Create());
        startup.Mark("sound device");
        Art.Load(); // at once when the warm-up loaded it
        if (warmup?.Prepared is { } prepared) renderer.Prepared = prepared;
        Chainmarch.Game.GameBoot.Start(loop, startup.Mark);
    }

    // the display may allow a window the GL driver cannot draw
    void FitToDriver()
    {
        // Without an answer from the driver the window keeps the size the constructor chose.
        if (NativeDisplay.GlMaxPicture() is not { } max) return;
        var bb = GraphicsDevice.PresentationParameters;
        var (w, h) = HostOptions.FitWindow(bb.BackBufferWidth, bb.BackBufferHeight, max.Width, max.Height, "the GL driver");
        if (w == bb.BackBufferWidth && h == bb.BackBufferHeight) return;
        graphics.PreferredBackBufferWidth = w;
        graphics.PreferredBackBufferHeight = h;
        windowedSize = new Point(w, h);
        ApplyResize();
    }

    // the header goes first; lines logged while the window opened follow it
    void OpenLog()
    {
        Chainmarch.Game.GameBoot.OpenLog();
        // Lines logged up to this point were held in memory. Collecting stops before the header is
        // written, so the header is not itself held and replayed a second time.
        var held = earlyLog?.Stop() ?? [];
        var bb = GraphicsDevice.PresentationParameters;
        LogHeader.Write(NativeDisplay.GlDescription(), bb.BackBufferWidth, bb.BackBufferHeight, DataFolder.Path);
        EarlyLog.Replay(held);
    }

    protected override void LoadContent()
    {
        renderer = new DrawListRenderer(GraphicsDevice);
    }

    protected override void Update(GameTime gameTime)
    {
        // sleep out the last frame's slot first, so the input read below is as fresh as it can be
        bool vsyncHeld = limiter.VsyncInEffect;
        // EndFrame may change whether vsync counts as in effect, so the value from before the call
        // is compared with the one after it, and a switch is logged once instead of on every
        // frame.
        limiter.EndFrame();
        if (vsyncHeld != limiter.VsyncInEffect)
            Log.Info(limiter.VsyncInEffect ? "Vsync holds the frames to the display again" :
                $"Vsync has no effect on this display; sleeping to {limiter.CapHz:0} frames a second");
        double now = clock.Now;
        // Taken after the wait, so the figure Draw reports covers this frame's update and drawing
        // on this thread but not the limiter's work.
        allocatedAtFrameStart = GC.GetAllocatedBytesForCurrentThread();
        frameMs = double.IsNaN(frameStartedAt) ? 0 : (now - frameStartedAt) * 1000;
        frameStartedAt = now;
        frame++;
        // When the script is done, live input takes over and the step goes back to real time,
        // still limited by MaxFrameSeconds.
        if (script != null && !script.Done) script.BeginFrame(frame, snapshot);
        else input.Poll(this, snapshot);
        // a scripted run stays in front whatever the display's window manager thinks
        snapshot.HasFocus = script != null || IsActive;
        // Must come before the view is worked out: it may change the back buffer, and the pointer
        // mapping below depends on that size.
        MatchWindow();
        var bb = GraphicsDevice.PresentationParameters;
        view = PixelView.For(bb.BackBufferWidth, bb.BackBufferHeight);
        ToPicture(snapshot);

        bool f11 = snapshot.KeysDown.Contains(Key.F11);
        // Acts only on the frame the key goes down, so holding F11 does not flip the window on
        // every frame. F3 below works the same way.
        if (f11 && !f11WasDown) ToggleFullscreen();
        f11WasDown = f11;
        // Runs after the F11 toggle, so a change just made by key is found different from what was
        // last applied and is stored as the preference in this same frame.
        settings.Apply();
        bool f3 = snapshot.KeysDown.Contains(Key.F3);
        if (f3 && !f3WasDown) overlay.Visible = !overlay.Visible;
        f3WasDown = f3;

        double real = gameTime.ElapsedGameTime.TotalSeconds;
        float dt = script != null && !script.Done ? ScriptFrameSeconds : (float)Math.Min(real, MaxFrameSeconds);
        // The last argument is the unclamped time for a live run. With a script it equals the
        // step, so the result does not depend on how fast the machine runs.
        loop.Step(dt, snapshot, script != null ? dt : real);
        if (!firstFrameShown) startup.Mark("first update");
        if (script is { PendingEvents.Count: > 0 })
        {
            // Script events fire after the step, with the game entered for the duration of the
            // block, so what they set off is first stepped on the next frame.
            using var entered = loop.Enter();
            foreach (var (name, payload) in script.PendingEvents) Chainmarch.Game.Core.EventManager.TriggerEvent(name, payload);
            script.PendingEvents.Clear();
        }
        base.Update(gameTime);
        updateMs = (clock.Now - now) * 1000;
    }

    // the game sees its picture, not the window: pointers go through the same scale and border as the drawing
    void ToPicture(InputSnapshot into)
    {
        into.WindowWidth = view.Width;
        into.WindowHeight = view.Height;
        if (view.Direct) return;
        into.MousePosition = view.ToPicture(into.MousePosition);
        // The position was converted on the line above, so the test is in picture coordinates. The
        // &= can only clear the flag: a pointer over the border counts as outside, and one already
        // outside stays so.
        into.MouseInWindow &= view.Contains(into.MousePosition);
        for (int i = 0; i < into.Touches.Count; i++)
        {
            var t = into.Touches[i];
            // The with expression makes a changed copy, which has to be stored back into the list
            // to take effect.
            into.Touches[i] = t with { Position = view.ToPicture(t.Position) };
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        double started = clock.Now;
        var bb = GraphicsDevice.PresentationParameters;
        // Worked out again because the F11 toggle or the settings may have resized the back buffer
        // after Update computed its view.
        view = PixelView.For(bb.BackBufferWidth, bb.BackBufferHeight);
        var list = loop.Record(view.Width, view.Height);
        if (!firstFrameShown) startup.Mark("first record");
        // Counted before the overlay adds its own items to the same list, so the figure shown is
        // the game's alone.
        int sprites = list.Items.Count;
        overlay.Refresh(started, stats, sprites, countEntities, GC.CollectionCount(0));
        overlay.AppendTo(list, Art.Atlas, Art.SmallFont, view.Width, view.Height);
        renderer.Draw(list, Art.Atlas, view);
        base.Draw(gameTime);
        // Added after the overlay was refreshed, so the overlay shows figures up to the previous
        // frame. The draw time ends here and leaves out presenting, which happens in EndDraw.
        stats.Add(frameStartedAt, frameMs, updateMs, (clock.Now - started) * 1000, GC.GetAllocatedBytesForCurrentThread() - allocatedAtFrameStart);
        if (!firstFrameShown) startup.Mark("first frame drawn");

        if (script == null) return;
        // The script is held until the state it waits for is on screen, then released with the
        // positions found. The view is passed as a function so that later checks see the current
        // size.
        if (script.Waiting is { } state && (states ??= new ScriptStates(loop, () => view)).Shown(state) is { } found)
        {
            Log.Info($"Script: '{state}' on frame {frame}: {found.Text}");
            script.Release(found.At, found.To);
        }
        // Read back here, after the renderer has drawn and before EndDraw presents the frame. The
        // list is cleared next so that each path is saved once.
        foreach (var path in script.PendingScreenshots) SaveScreenshot(path);
        script.PendingScreenshots.Clear();
        if (script.QuitRequested) Exit();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (firstFrameShown) return;
        firstFrameShown = true;
        startup.Mark("first frame shown");
        startup.Report();
        StartupPhases.ReportMemory();
    }

    void SaveScreenshot(string path)
    {
        // A failed save, such as an unwritable folder, is logged and the run goes on.
        try
        {
            var bb = GraphicsDevice.PresentationParameters;
            int w = bb.BackBufferWidth, h = bb.BackBufferHeight;
            var pixels = new Microsoft.Xna.Framework.Color[w * h];
            GraphicsDevice.GetBackBufferData(pixels);
            // Color is four bytes in the order red, green, blue, alpha, so the alpha bytes lie at
            // 3, 7, 11 and so on.
            var rgba = MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255; // the window is opaque
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            PngWriter.Write(full, w, h, rgba);
            Log.Info($"Screenshot {w}x{h} saved to {full}");
        }
        catch (Exception ex)
        {
            Log.Error($"Screenshot to '{path}' failed: {ex.Message}");
        }
    }

    DesktopSettings? displaySettings;
    /// <summary>
    /// Built on first use, since a field initialiser cannot refer to the instance's own graphics
    /// and methods.
    /// </summary>
    DesktopSettings settings => displaySettings ??= new DesktopSettings(() => graphics.IsFullScreen, SetFullscreen, SetWindowSize);

    void SetFullscreen(bool on)
    {
        if (graphics.IsFullScreen != on) ToggleFullscreen();
    }

    void SetWindowSize(int width, int height)
    {
        // the menu's 4x can be more than a small display shows
        var desktop = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        (width, height) = HostOptions.FitWindow(width, height, desktop.Width, desktop.Height, "the display");
        // Stored even in fullscreen, where nothing is resized now: ToggleFullscreen uses it when
        // the player returns to a window.
        windowedSize = new Point(width, height);
        if (graphics.IsFullScreen) return;
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        resizing = true;
        try { graphics.ApplyChanges(); }
        finally { resizing = false; }
    }

    void ToggleFullscreen()
    {
        if (!graphics.IsFullScreen)
        {
            windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.HardwareModeSwitch = false; // borderless at the desktop's resolution
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
        }
        ApplyResize();
    }

    // A display without a window manager may refuse fullscreen (or a size) and leave the window as it was: the picture
    // then follows the window the player sees, not the size asked for, or the window shows a corner of a larger one.
    readonly NativeDisplay.X11WindowSize x11Size = new();

    void MatchWindow()
    {
        // The size X11 reports is preferred; where there is none, the window's client bounds are
        // used.
        var b = x11Size.Of(Window.Handle) is { } x ? new Rectangle(0, 0, x.Width, x.Height) : Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
        var bb = GraphicsDevice.PresentationParameters;
        if (b.Width == bb.BackBufferWidth && b.Height == bb.BackBufferHeight) return;
        Log.Info($"The window is {b.Width}x{b.Height}, not the {bb.BackBufferWidth}x{bb.BackBufferHeight} asked for; drawing at the window's size");
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        ApplyResize();
    }

    void ApplyResize()
    {
        // ApplyChanges can raise the size-changed event while it runs; the flag makes the handler
        // ignore it. The finally clears the flag even when the call throws, or later drags of the
        // window would be ignored.
        resizing = true;
        try { graphics.ApplyChanges(); }
        finally { resizing = false; }
    }

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
        // Nothing to do when the back buffer was already asked for at this size, which avoids a
        // needless device change.
        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight) return;
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
        }
        finally { resizing = false; }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        ExitCode = 0;
        if (options.Stats)
        {
            // standard output carries only this line; the log goes to standard error
            Console.Out.WriteLine(stats.ToJson(GC.CollectionCount(0), startup.TotalMs));
            Console.Out.Flush();
        }
        Chainmarch.Game.GameBoot.Shutdown();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        // The renderer is null if the window closes before LoadContent has run.
        renderer?.Dispose();
        x11Size.Dispose();
        base.UnloadContent();
    }
}
