using System.Numerics;

namespace Downhill.Engine;

/// <summary>
/// The modal message box of the current world (<see cref="MessageBoxService"/>): a title, a text,
/// an information icon and one OK button, drawn by the host over the game.
/// </summary>
public static class MessageBox
{
    private static MessageBoxService S => World.Current.MessageBox;

    public static bool IsOpen => S.IsOpen;
    public static string Title => S.Title;
    public static string Message => S.Message;

    /// <summary>Raised after a box was closed (by the player or by <see cref="Close"/>).</summary>
    public static event Action? closed
    {
        add => S.closed += value;
        remove => S.closed -= value;
    }

    /// <summary>The layout for the current screen size.</summary>
    public static MessageBoxLayout Layout => S.Layout;

    /// <summary>True while a box is open and in the frame that closed it, so the closing press reaches nothing beneath.</summary>
    public static bool BlocksInput => S.BlocksInput;

    public static void Show(string title, string message) => S.Show(title, message);

    /// <summary>Closes the box on screen; the next waiting message, if any, opens in its place.</summary>
    public static void Close() => S.Close();

    /// <summary>For a host that hit-tests a point itself (a touch): the same rectangle the engine uses.</summary>
    public static bool IsOnOkButton(Vector2 point) => S.IsOnOkButton(point);
}
