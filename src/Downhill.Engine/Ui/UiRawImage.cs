using Downhill.Engine.Rendering;

namespace Downhill.Engine.Ui;

/// <summary>A picture (a downloaded profile picture, say) stretched over the widget's rectangle; nothing is drawn without one.</summary>
public sealed class UiRawImage : UiWidget
{
    public Texture2D? texture;

    public override void Draw(UiDrawList list)
    {
        var r = rect;
        if (texture is null || r.width <= 0f || r.height <= 0f || color.a <= 0f) return;
        list.Texture(r, texture, color);
    }
}
