namespace Downhill.Engine.Ui;

/// <summary>On a <see cref="UiPanel"/>'s object: told when Escape or the pad's B button is pressed while that panel has the focus.</summary>
public interface IUiBackHandler
{
    void OnBack();
}
