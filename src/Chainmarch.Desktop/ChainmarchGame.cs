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
    double frameStartedAt = double.NaN;
    double frameMs;
    double updateMs;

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
        countEntities = () => FrameStatsOverlay.CountEntities(loop);
        overlay.FindHud = zones => Chainmarch.Game.Levels.HudZone.Collect(loop, zones);
        if (options.ScriptPath != null) script = ScriptPlayer.Load(options.ScriptPath);
        // a script runs as fast as it can at a fixed step, and a chosen cap must not be held back by the display
        vsync = script == null && options.FpsCap == null;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = vsync,
            PreferMultiSampling = false,
        };
        windowedSize = new Point(options.WindowWidth, options.WindowHeight);
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Chainmarch";
        Window.AllowUserResizing = true;
        this.startup.Mark("window");
    }

    protected override void Initialize()
    {
        startup.Mark("GL");
        base.Initialize();
        Window.ClientSizeChanged += OnClientSizeChanged;
        warmup?.Wait();
        startup.Mark("art wait and renderer");
        // the loop first: the log, the settings and the art are its platform's
        loop = new GameLoop(warmup?.Platform);
        OpenLog();
        startup.Mark("log");
        if (options.Seed is { } seed)
        {
            Chainmarch.Game.Core.RunMetrics.requestedSeed = seed;
            Log.Info($"Seed {seed} asked for: the next new run plays with it");
        }

        int? displayHz = NativeDisplay.RefreshRate(Window.Handle);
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

    // the header goes first; lines logged while the window opened follow it
    void OpenLog()
    {
        Chainmarch.Game.GameBoot.OpenLog();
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
        limiter.EndFrame();
        if (vsyncHeld != limiter.VsyncInEffect)
            Log.Info(limiter.VsyncInEffect ? "Vsync holds the frames to the display again" :
                $"Vsync has no effect on this display; sleeping to {limiter.CapHz:0} frames a second");
        double now = clock.Now;
        frameMs = double.IsNaN(frameStartedAt) ? 0 : (now - frameStartedAt) * 1000;
        frameStartedAt = now;
        frame++;
        if (script != null && !script.Done) script.BeginFrame(frame, snapshot);
        else input.Poll(this, snapshot);
        // a scripted run stays in front whatever the display's window manager thinks
        snapshot.HasFocus = script != null || IsActive;
        var bb = GraphicsDevice.PresentationParameters;
        snapshot.WindowWidth = bb.BackBufferWidth;
        snapshot.WindowHeight = bb.BackBufferHeight;

        bool f11 = snapshot.KeysDown.Contains(Key.F11);
        if (f11 && !f11WasDown) ToggleFullscreen();
        f11WasDown = f11;
        bool f3 = snapshot.KeysDown.Contains(Key.F3);
        if (f3 && !f3WasDown) overlay.Visible = !overlay.Visible;
        f3WasDown = f3;

        double real = gameTime.ElapsedGameTime.TotalSeconds;
        float dt = script != null && !script.Done ? ScriptFrameSeconds : (float)Math.Min(real, MaxFrameSeconds);
        loop.Step(dt, snapshot, script != null ? dt : real);
        if (script is { PendingEvents.Count: > 0 })
        {
            loop.MakeCurrent();
            foreach (var (name, payload) in script.PendingEvents) Chainmarch.Game.Core.EventManager.TriggerEvent(name, payload);
            script.PendingEvents.Clear();
        }
        base.Update(gameTime);
        updateMs = (clock.Now - now) * 1000;
    }

    protected override void Draw(GameTime gameTime)
    {
        double started = clock.Now;
        var bb = GraphicsDevice.PresentationParameters;
        var list = loop.Record(bb.BackBufferWidth, bb.BackBufferHeight);
        int sprites = list.Items.Count;
        overlay.Refresh(started, stats, sprites, countEntities, GC.CollectionCount(0));
        overlay.AppendTo(list, Art.Atlas, Art.SmallFont, bb.BackBufferWidth, bb.BackBufferHeight);
        renderer.Draw(list, Art.Atlas);
        base.Draw(gameTime);
        stats.Add(frameStartedAt, frameMs, updateMs, (clock.Now - started) * 1000);
        if (!firstFrameShown) startup.Mark("first frame drawn");

        if (script == null) return;
        if (script.Waiting is { } state && (states ??= new ScriptStates(loop)).Shown(state) is { } found)
        {
            Log.Info($"Script: '{state}' on frame {frame}: {found.Text}");
            script.Release(found.At, found.To);
        }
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
    }

    void SaveScreenshot(string path)
    {
        try
        {
            var bb = GraphicsDevice.PresentationParameters;
            int w = bb.BackBufferWidth, h = bb.BackBufferHeight;
            var pixels = new Microsoft.Xna.Framework.Color[w * h];
            GraphicsDevice.GetBackBufferData(pixels);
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
        resizing = true;
        try { graphics.ApplyChanges(); }
        finally { resizing = false; }
    }

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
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
        renderer?.Dispose();
        base.UnloadContent();
    }
}
