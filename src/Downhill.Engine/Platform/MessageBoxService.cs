using System.Numerics;

namespace Downhill.Engine;

/// <summary>
/// A modal message with a title, a text, an information icon and one OK button. The engine owns
/// it and closes it; the host draws it over the game from <see cref="Layout"/>. It closes on Enter,
/// on the pad's A button, or on a left click that is pressed and released on the OK button.
/// Messages shown while one is open wait their turn. While a box is open, and in the frame it
/// closes, <see cref="BlocksInput"/> tells the game's own UI to leave that frame's input alone.
/// Each world has its own; game code reaches it through <see cref="MessageBox"/>.
/// </summary>
public sealed class MessageBoxService
{
    private readonly Queue<(string Title, string Message)> Waiting = new();
    private bool pressStartedOnOk;
    private int closedFrame = -1;

    public bool IsOpen { get; private set; }
    public string Title { get; private set; } = "";
    public string Message { get; private set; } = "";

    /// <summary>Raised after a box was closed (by the player or by <see cref="Close"/>).</summary>
    public event Action? closed;

    /// <summary>The layout for the current screen size.</summary>
    public MessageBoxLayout Layout => MessageBoxLayout.For(Screen.width, Screen.height);

    /// <summary>True while a box is open and in the frame that closed it, so the closing press reaches nothing beneath.</summary>
    public bool BlocksInput => IsOpen || closedFrame == Time.frameCount;

    public void Show(string title, string message)
    {
        title ??= "";
        message ??= "";
        if (IsOpen)
        {
            Waiting.Enqueue((title, message));
            return;
        }
        Open(title, message);
    }

    /// <summary>Closes the box on screen; the next waiting message, if any, opens in its place.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Title = "";
        Message = "";
        pressStartedOnOk = false;
        closedFrame = Time.frameCount;
        closed?.Invoke();
        if (Waiting.Count > 0)
        {
            var (t, m) = Waiting.Dequeue();
            Open(t, m);
        }
    }

    /// <summary>Reads this frame's input; called by the frame loop right after the input snapshot.</summary>
    internal void Update()
    {
        if (!IsOpen || closedFrame == Time.frameCount) return;
        if (Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.A))
        {
            Close();
            return;
        }
        var onOk = Layout.OkButton.Contains(Input.mousePosition);
        if (Input.GetMouseButtonDown(0)) pressStartedOnOk = onOk;
        if (Input.GetMouseButtonUp(0))
        {
            var click = pressStartedOnOk && onOk;
            pressStartedOnOk = false;
            if (click) Close();
        }
    }

    private void Open(string title, string message)
    {
        Title = title;
        Message = message;
        IsOpen = true;
        pressStartedOnOk = false;
    }

    /// <summary>For a host that hit-tests a point itself (a touch): the same rectangle the engine uses.</summary>
    public bool IsOnOkButton(Vector2 point) => IsOpen && Layout.OkButton.Contains(point);
}
