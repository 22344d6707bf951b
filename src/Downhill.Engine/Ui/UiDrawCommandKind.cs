namespace Downhill.Engine.Ui;

public enum UiDrawCommandKind
{
    FillRect,
    Text,
    Icon,
    /// <summary>A picture (<see cref="UiDrawCommand.texture"/>) stretched over the rectangle, tinted by the colour.</summary>
    Texture,
    /// <summary>Later commands are clipped to <see cref="UiDrawCommand.rect"/> (intersected with any clip already pushed).</summary>
    PushClip,
    /// <summary>Ends the clip of the matching <see cref="PushClip"/>.</summary>
    PopClip,
}
