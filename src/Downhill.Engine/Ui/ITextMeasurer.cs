using System.Numerics;
using System.Text;

namespace Downhill.Engine.Ui;

/// <summary>Measures text in pixels; the host measures with its font, tests with a fixed width per character.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
    Vector2 Measure(StringBuilder text, float fontSize);
}
