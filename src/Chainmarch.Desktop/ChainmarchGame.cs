using System.Runtime.InteropServices;
using Chainmarch.Desktop.Audio;
using Chainmarch.Desktop.Input;
using Chainmarch.Desktop.Rendering;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaGame = Microsoft.Xna.Framework.Game;
using GameTime = Microsoft.Xna.Framework.GameTime;

namespace Chainmarch.Desktop;

/// <summary>The desktop window: polls input, steps the engine, replays its drawing, toggles fullscreen.</summary>
public sealed class ChainmarchGame : XnaGame
{
    const float MaxFrameSeconds = 0.1f;
    const float ScriptFrameSeconds = 1f / 60f;

    readonly GraphicsDeviceManager graphics;
    readonly HostOptions options;
    readonly InputSnapshot snapshot = new();
    readonly ScriptPlayer? script;
    GameLoop loop = null!;
    DrawListRenderer renderer = null!;
    Point windowedSize;
    bool f11WasDown;
    bool resizing;
    int frame;

    public int ExitCode { get; private set; }

    public ChainmarchGame(HostOptions options)
    {
        this.options = options;
        if (options.ScriptPath != null) script = ScriptPlayer.Load(options.ScriptPath);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            HardwareModeSwitch = false,
            // a script runs as fast as it can at a fixed step
            SynchronizeWithVerticalRetrace = script == null,
            PreferMultiSampling = false,
        };
        windowedSize = new Point(options.WindowWidth, options.WindowHeight);
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Chainmarch";
        Window.AllowUserResizing = true;
    }

    protected override void Initialize()
    {
        base.Initialize();
        Window.ClientSizeChanged += OnClientSizeChanged;
        Chainmarch.Game.GameBoot.OpenLog();
        loop = new GameLoop();
        loop.Audio.Attach(DesktopAudio.Create());
        Art.Load();
        Chainmarch.Game.GameBoot.Start(loop);
    }

    protected override void LoadContent()
    {
        renderer = new DrawListRenderer(GraphicsDevice);
    }

    protected override void Update(GameTime gameTime)
    {
        frame++;
        if (script != null && !script.Done) script.BeginFrame(frame, snapshot);
        else DesktopInput.Poll(this, snapshot);
        // a scripted run stays in front whatever the display's window manager thinks
        snapshot.HasFocus = script != null || IsActive;
        var bb = GraphicsDevice.PresentationParameters;
        snapshot.WindowWidth = bb.BackBufferWidth;
        snapshot.WindowHeight = bb.BackBufferHeight;

        bool f11 = snapshot.KeysDown.Contains(Key.F11);
        if (f11 && !f11WasDown) ToggleFullscreen();
        f11WasDown = f11;

        double real = gameTime.ElapsedGameTime.TotalSeconds;
        float dt = script != null && !script.Done ? ScriptFrameSeconds : (float)Math.Min(real, MaxFrameSeconds);
        loop.Step(dt, snapshot, script != null ? dt : real);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var bb = GraphicsDevice.PresentationParameters;
        var list = loop.Record(bb.BackBufferWidth, bb.BackBufferHeight);
        renderer.Draw(list, Art.Atlas);
        base.Draw(gameTime);

        if (script == null) return;
        foreach (var path in script.PendingScreenshots) SaveScreenshot(path);
        script.PendingScreenshots.Clear();
        if (script.QuitRequested) Exit();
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
        Chainmarch.Game.GameBoot.Shutdown();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        base.UnloadContent();
    }
}
