namespace Downhill.Engine.Ui;

public enum UiDrawCommandKind
{
    FillRect,
    Text,
    Icon,
}
