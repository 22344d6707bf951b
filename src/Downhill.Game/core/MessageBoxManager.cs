using Downhill.Engine;
using Downhill.Engine.Diagnostics;

namespace Downhill.Game.Core;

/// <summary>Shows a modal message box with one OK button and an information icon.</summary>
public static class MessageBoxManager
{
    public static void Show(string title, string message)
    {
        // Also to the log, so a headless run (with no one to press OK) still tells.
        Log.Info($"MessageBox: {title}: {message}");
        MessageBox.Show(title, message);
    }
}
