namespace Downhill.Engine.Ui;

/// <summary>A component that draws on the screen. Elements are drawn in ascending <see cref="SortOrder"/>, then in creation order.</summary>
public interface IUiElement
{
    int SortOrder { get; }
    void Draw(UiDrawList list);
}
