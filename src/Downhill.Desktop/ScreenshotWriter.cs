using Downhill.Engine.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Downhill.Desktop;

/// <summary>Saves the frame just drawn as a PNG when the game asked for one (its screenshot aid); one request at a time.</summary>
internal sealed class ScreenshotWriter
{
    private string? pending;

    public bool Request(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        pending = path;
        return true;
    }

    /// <summary>After the frame is drawn, before it is shown: reads the picture back from <paramref name="target"/> or the back buffer.</summary>
    public void AfterDraw(GraphicsDevice device, RenderTarget2D? target)
    {
        if (pending is null) return;
        var path = pending;
        pending = null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var file = File.Create(path);
            if (target is not null)
            {
                target.SaveAsPng(file, target.Width, target.Height);
            }
            else
            {
                var w = device.PresentationParameters.BackBufferWidth;
                var h = device.PresentationParameters.BackBufferHeight;
                var pixels = new XnaColor[w * h];
                device.GetBackBufferData(pixels);
                using var copy = new Texture2D(device, w, h, false, SurfaceFormat.Color);
                copy.SetData(pixels);
                copy.SaveAsPng(file, w, h);
            }
            Log.Info($"Host: screenshot saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"Host: could not save the screenshot {path}: {e.Message}");
        }
    }
}
