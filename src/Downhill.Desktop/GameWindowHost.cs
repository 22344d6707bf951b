using Downhill.Engine;
using Downhill.Engine.Audio;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Ui;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Downhill.Desktop;

/// <summary>
/// The game's window: runs the engine's frame loop at 60 frames per second with vertical sync,
/// feeds it the devices, draws the cameras and the UI, and carries out what the game asks of the
/// machine (quit, cursor, full screen, links). With --frames and --screenshot it draws each frame
/// at the asked size (straight into the window when the window has that size, else into an
/// off-screen target shown scaled), saves the last one and exits.
/// </summary>
internal sealed class GameWindowHost : Microsoft.Xna.Framework.Game, IHostServices
{
    private const int DefaultWindowWidth = 1280;
    private const int DefaultWindowHeight = 720;
    private const float FrameSeconds = 1f / 60f;

    private readonly HostOptions options;
    private readonly GraphicsDeviceManager graphics;
    private readonly bool screenshotMode;
    private readonly string? rendererNote;
    private LayerClock? layerClock;
    private readonly FramePacer pacer = new();
    private readonly InputMapper input = new();
    private readonly FrameRateMeter meter = new();
    private readonly HostAllocationProbe? probe;
    private int windowedWidth;
    private int windowedHeight;
    private readonly int shotWidth;
    private readonly int shotHeight;
    private FontCache? fonts;
    private SceneRenderer? scene;
    private UiRenderer? ui;
    private RenderTarget2D? target;
    private SpriteBatch? blit;
    private int framesRun;
    private bool wasActive = true;
    private bool previousToggleChord;
    private bool fullScreenNow;
    private bool fullScreenFailureLogged;
    private bool drawFailureLogged;
    private bool screenshotTaken;
    private readonly ScreenshotWriter shots = new();
    private int appliedFrameRate = 60;

    /// <param name="rendererNote">What was chosen for the renderer before the window was made, logged once the log is open.</param>
    public GameWindowHost(HostOptions options, string? rendererNote = null)
    {
        this.rendererNote = rendererNote;
        this.options = options;
        screenshotMode = options.Screenshot is not null;
        if (options.AllocProbe) probe = new HostAllocationProbe();
        windowedWidth = options.Width ?? DefaultWindowWidth;
        windowedHeight = options.Height ?? DefaultWindowHeight;
        var fullScreen = !options.Windowed;
        fullScreenNow = fullScreen;
        graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredBackBufferWidth = windowedWidth,
            PreferredBackBufferHeight = windowedHeight,
            IsFullScreen = fullScreen,
            // A screenshot run renders as fast as it can; play is paced by the display.
            SynchronizeWithVerticalRetrace = !screenshotMode,
            PreferMultiSampling = false,
            HardwareModeSwitch = false,
            // The stencil lets overlapping shadows darken the ground only once.
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
        };
        shotWidth = windowedWidth;
        shotHeight = windowedHeight;
        if (fullScreen && options.Width is null)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            shotWidth = mode.Width;
            shotHeight = mode.Height;
        }
        // Paced by FramePacer, not the framework's fixed time step (which spins); a screenshot run draws as fast as it can.
        IsFixedTimeStep = false;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        IsMouseVisible = true;
        Window.Title = "Downhill";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
    }

    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        EngineSetup.ConfigureServices(options, this);
        if (rendererNote is not null) Log.Info(rendererNote);
        input.WatchPresses(Window);
        fonts = new FontCache();
        UiSystem.Measurer = new FontTextMeasurer(fonts);
        // Loads the drawing resources (LoadContent), which need the fonts.
        base.Initialize();
        var driver = DisplayProbe.CurrentVideoDriver();
        if (DisplayProbe.IsInvisibleDriver(driver))
        {
            Log.Warning($"Host: no display: SDL fell back to its '{driver}' video driver, so the window cannot be seen");
        }
        else
        {
            Log.Info($"Host: window {BackBufferWidth}x{BackBufferHeight}{(fullScreenNow ? " full screen" : "")}, video driver {driver ?? "unknown"}, " +
                     $"renderer {GraphicsAdapter.DefaultAdapter.Description}");
        }
        if (DeviceAudioBackend.TryOpen() is { } audio)
        {
            AudioSystem.Backend = audio;
            Log.Info("Host: sound on the default sound device");
        }
        Application.isFocused = true;
        UpdateScreenSize();
        EngineSetup.StartGame(options);
    }

    protected override void LoadContent()
    {
        if (options.LayerTimes) layerClock = new LayerClock();
        scene = new SceneRenderer(GraphicsDevice, layerClock) { AsFastAsPossible = screenshotMode };
        ui = new UiRenderer(GraphicsDevice, fonts!);
    }

    /// <summary>
    /// Where a screenshot run draws: the window itself when it has the asked size, as play does, so
    /// the run measures what a player's frame costs; an off-screen picture of the asked size only
    /// when the window could not be made that big.
    /// </summary>
    private RenderTarget2D? ShotTarget()
    {
        if (!screenshotMode) return null;
        if (BackBufferWidth == shotWidth && BackBufferHeight == shotHeight)
        {
            target?.Dispose();
            target = null;
            return null;
        }
        target ??= new RenderTarget2D(GraphicsDevice, shotWidth, shotHeight, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
        blit ??= new SpriteBatch(GraphicsDevice);
        return target;
    }

    private int BackBufferWidth => GraphicsDevice?.PresentationParameters.BackBufferWidth ?? graphics.PreferredBackBufferWidth;
    private int BackBufferHeight => GraphicsDevice?.PresentationParameters.BackBufferHeight ?? graphics.PreferredBackBufferHeight;

    /// <summary>Size the game draws at: the screenshot's when taking one, else the window's.</summary>
    private int DrawWidth => screenshotMode ? shotWidth : BackBufferWidth;
    private int DrawHeight => screenshotMode ? shotHeight : BackBufferHeight;

    private void UpdateScreenSize() => Screen.SetSize(screenshotMode ? shotWidth : BackBufferWidth, screenshotMode ? shotHeight : BackBufferHeight, fullScreenNow);

    protected override void Update(GameTime gameTime)
    {
        // Before the devices are read, so what the player did while the frame slept is in it.
        if (!screenshotMode) pacer.Wait(TargetElapsedTime);
        // A screenshot run is not played by anyone, so a window manager's focus does not matter to it.
        probe?.BeginUpdate(Downhill.Engine.Diagnostics.RunReport.MeasuringReady);
        var active = screenshotMode || IsActive;
        if (active != wasActive)
        {
            wasActive = active;
            Application.isFocused = active;
            if (!active) Input.ReleaseAll();
        }
        input.Update(active);
        probe?.Mark(HostAllocationProbe.Part.Input);
        if (active) HandleHostKeys(input.FullScreenChord);
        probe?.Mark(HostAllocationProbe.Part.HostKeys);
        UpdateScreenSize();
        FollowTargetFrameRate();

        var delta = screenshotMode ? FrameSeconds : (float)gameTime.ElapsedGameTime.TotalSeconds;
        World.Current.Loop.Tick(delta);
        probe?.Mark(HostAllocationProbe.Part.Game);
        framesRun++;

        if (options.Frames is { } frames && framesRun >= frames)
        {
            if (!screenshotMode)
            {
                Exit();
            }
            else if (framesRun > frames + 30 && !screenshotTaken)
            {
                Log.Error("Host: no frame was drawn for the screenshot");
                ExitCode = 1;
                Exit();
            }
        }
        base.Update(gameTime);
        probe?.Mark(HostAllocationProbe.Part.UpdateRest);
    }

    /// <summary>The game may ask for another frame rate (0 or less means the usual 60) or turn vertical sync off.</summary>
    private void FollowTargetFrameRate()
    {
        if (screenshotMode) return;
        var sync = Downhill.Engine.Rendering.QualitySettings.vSyncCount > 0;
        if (sync != graphics.SynchronizeWithVerticalRetrace)
        {
            graphics.SynchronizeWithVerticalRetrace = sync;
            graphics.ApplyChanges();
        }
        var wanted = Time.targetFrameRate;
        if (wanted == appliedFrameRate) return;
        appliedFrameRate = wanted;
        var rate = wanted > 0 ? Math.Clamp(wanted, 10, 1000) : 60;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / rate);
    }

    /// <summary>F11 and Alt+Enter switch between window and full screen: a convenience of the desktop host.</summary>
    private void HandleHostKeys(bool chord)
    {
        if (chord && !previousToggleChord) SetFullScreen(!fullScreenNow);
        previousToggleChord = chord;
    }

    protected override void Draw(GameTime gameTime)
    {
        var width = DrawWidth;
        var height = DrawHeight;
        var offScreen = ShotTarget();
        if (offScreen is not null) GraphicsDevice.SetRenderTarget(offScreen);
        probe?.Mark(HostAllocationProbe.Part.DrawRest);
        try
        {
            scene!.Draw(width, height);
            probe?.Mark(HostAllocationProbe.Part.Scene);
            var list = UiSystem.Build();
            probe?.Mark(HostAllocationProbe.Part.UiBuild);
            layerClock?.Begin(LayerClock.Layer.Ui);
            ui!.Draw(list, width, height);
            probe?.Mark(HostAllocationProbe.Part.UiDraw);
        }
        // What the device throws when its state is refused (a lost context, a size it cannot make); a fault
        // of our own, a null or an index out of range, is left to surface.
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            if (!drawFailureLogged) Log.Error($"Host: drawing the frame failed: {e}");
            drawFailureLogged = true;
        }
        if (offScreen is not null)
        {
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Clear(XnaColor.Black);
            blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            blit.Draw(offScreen, new Rectangle(0, 0, BackBufferWidth, BackBufferHeight), XnaColor.White);
            blit.End();
        }
        if (screenshotMode && options.Frames is { } frames && framesRun >= frames && !screenshotTaken) SaveScreenshot(offScreen);
        shots.AfterDraw(GraphicsDevice, offScreen);
        probe?.Mark(HostAllocationProbe.Part.Screenshot);
        meter.FrameDrawn(scene!.DrawCalls, scene.DrawnRenderers, scene.Triangles);
        probe?.Mark(HostAllocationProbe.Part.Meter);
        base.Draw(gameTime);
        probe?.Mark(HostAllocationProbe.Part.DrawRest);
    }

    protected override void EndDraw()
    {
        layerClock?.Begin(LayerClock.Layer.Show);
        base.EndDraw();
        layerClock?.FrameShown();
    }

    /// <summary>Saves the frame just drawn, from <paramref name="picture"/> or else the window's back buffer (before it is shown).</summary>
    private void SaveScreenshot(RenderTarget2D? picture)
    {
        screenshotTaken = true;
        var path = options.Screenshot!;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var file = File.Create(path))
            {
                if (picture is not null)
                {
                    picture.SaveAsPng(file, picture.Width, picture.Height);
                }
                else
                {
                    var pixels = new XnaColor[shotWidth * shotHeight];
                    GraphicsDevice.GetBackBufferData(pixels);
                    // What the window shows is opaque whatever alpha the blending left behind.
                    for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255;
                    using var copy = new Texture2D(GraphicsDevice, shotWidth, shotHeight, false, SurfaceFormat.Color);
                    copy.SetData(pixels);
                    copy.SaveAsPng(file, shotWidth, shotHeight);
                }
            }
            Log.Info($"Host: screenshot of frame {framesRun} ({shotWidth}x{shotHeight}) saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"Host: could not save the screenshot {path}: {e.Message}");
            ExitCode = 1;
        }
        Exit();
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width == graphics.PreferredBackBufferWidth && bounds.Height == graphics.PreferredBackBufferHeight) return;
        graphics.PreferredBackBufferWidth = bounds.Width;
        graphics.PreferredBackBufferHeight = bounds.Height;
        if (!fullScreenNow && !screenshotMode)
        {
            windowedWidth = bounds.Width;
            windowedHeight = bounds.Height;
        }
        graphics.ApplyChanges();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        meter.LogTotal();
        probe?.LogTotals();
        base.OnExiting(sender, args);
    }

    void IHostServices.Quit() => Exit();

    bool IHostServices.SaveScreenshot(string path) => shots.Request(path);

    public void SetCursorVisible(bool visible) => IsMouseVisible = visible;

    /// <summary>
    /// Switches between the window and full screen. Full screen is a borderless window over the whole
    /// desktop at its size, placed by the game itself: a platform full-screen request is left to the
    /// window manager, and without one (or with one that ignores it) the window kept its size while
    /// the picture was drawn at the desktop's, cropped.
    /// </summary>
    public void SetFullScreen(bool value)
    {
        if (value == fullScreenNow) return;
        try
        {
            graphics.IsFullScreen = false;
            if (value)
            {
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                Window.IsBorderless = true;
                graphics.PreferredBackBufferWidth = mode.Width;
                graphics.PreferredBackBufferHeight = mode.Height;
                graphics.ApplyChanges();
                Window.Position = Point.Zero;
            }
            else
            {
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                Window.IsBorderless = false;
                graphics.PreferredBackBufferWidth = windowedWidth;
                graphics.PreferredBackBufferHeight = windowedHeight;
                graphics.ApplyChanges();
                Window.Position = new Point(Math.Max(0, (mode.Width - windowedWidth) / 2), Math.Max(0, (mode.Height - windowedHeight) / 2));
            }
            fullScreenNow = value;
            UpdateScreenSize();
            Log.Info($"Host: {(value ? "full screen" : "window")} {BackBufferWidth}x{BackBufferHeight}");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException or NoSuitableGraphicsDeviceException)
        {
            if (!fullScreenFailureLogged) Log.Warning($"Host: could not switch {(value ? "to full screen" : "to a window")}: {e.Message}");
            fullScreenFailureLogged = true;
        }
    }

    public bool OpenUrl(string url) => UrlLauncher.Open(url);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            scene?.Dispose();
            ui?.Dispose();
            fonts?.Dispose();
            target?.Dispose();
            blit?.Dispose();
        }
        base.Dispose(disposing);
    }
}
