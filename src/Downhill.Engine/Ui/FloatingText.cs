using System.Text;
using Downhill.Engine.Rendering;

namespace Downhill.Engine.Ui;

/// <summary>
/// Short messages that appear in the widget's rectangle, stay for their duration, then rise and
/// fade out over <see cref="fadeDuration"/> (awarded points, "level unlocked" news). Several can
/// be on screen at once; the buffers are made up front, so showing one allocates nothing.
/// </summary>
public sealed class FloatingText : UiWidget
{
    public const int MaxMessages = 8;

    /// <summary>Font size in reference pixels.</summary>
    public float fontSize = 40f;
    public float fadeDuration = 0.6f;
    /// <summary>How far a message rises, in reference pixels, over its whole life.</summary>
    public float riseDistance = 60f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>A dark rim drawn around each message, in reference pixels (0 for none), so a pale colour reads over a pale sky.</summary>
    public float outlineWidth = 2.5f;
    public Color outlineColor = new(0.02f, 0.05f, 0.12f, 0.9f);
    /// <summary>How far a message that is still up moves aside for a new one, in font sizes, so quick messages never pile into one.</summary>
    public float lineSpacing = 1.1f;

    private readonly Message[] messages = new Message[MaxMessages];

    public FloatingText()
    {
        for (var i = 0; i < messages.Length; i++) messages[i] = new Message();
    }

    /// <summary>Messages still on screen.</summary>
    public int activeCount
    {
        get
        {
            var n = 0;
            foreach (var m in messages)
            {
                if (m.active) n++;
            }
            return n;
        }
    }

    public void Add(string text, Color messageColor, float duration) => Take(messageColor, duration).Append(text);

    public void Add(StringBuilder text, Color messageColor, float duration) => Take(messageColor, duration).Append(text);

    /// <summary>The text of the newest message on screen, or empty.</summary>
    public string newestText
    {
        get => Newest()?.text.ToString() ?? string.Empty;
    }

    /// <summary>Opacity of the newest message now (1 while it stays, falling while it fades).</summary>
    public float newestAlpha
    {
        get => Newest()?.Alpha(fadeDuration) ?? 0f;
    }

    private Message? Newest()
    {
        Message? newest = null;
        foreach (var m in messages)
        {
            if (m.active && (newest is null || m.age < newest.age)) newest = m;
        }
        return newest;
    }

    private StringBuilder Take(Color messageColor, float duration)
    {
        Message? slot = null;
        foreach (var m in messages)
        {
            if (!m.active)
            {
                slot = m;
                break;
            }
            if (slot is null || m.age > slot.age) slot = m;
        }
        // The messages still up move one line up, out of the new one's way.
        foreach (var m in messages)
        {
            if (m.active && m != slot) m.lift += fontSize * lineSpacing;
        }
        var s = slot!;
        s.active = true;
        s.lift = 0f;
        s.age = 0f;
        s.stay = MathF.Max(0f, duration);
        s.color = messageColor;
        s.text.Clear();
        return s.text;
    }

    public void Clear()
    {
        foreach (var m in messages) m.active = false;
    }

    protected internal override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        foreach (var m in messages)
        {
            if (!m.active) continue;
            m.age += dt;
            if (m.age >= m.stay + fadeDuration) m.active = false;
        }
    }

    public override void Draw(UiDrawList list)
    {
        var r = rect;
        var s = rectTransform.scale.Y;
        foreach (var m in messages)
        {
            if (!m.active) continue;
            var a = m.Alpha(fadeDuration) * color.a;
            if (a <= 0f) continue;
            var life = m.stay + fadeDuration;
            var rise = life > 0f ? riseDistance * s * (m.age / life) : 0f;
            var box = new Rect(r.x, r.y - rise - m.lift * s, r.width, r.height);
            var size = fontSize * s;
            if (outlineWidth > 0f && outlineColor.a > 0f)
            {
                var o = outlineWidth * s;
                var rim = outlineColor.WithAlpha(outlineColor.a * a);
                for (var k = 0; k < RimOffsets.Length; k++)
                {
                    var (dx, dy) = RimOffsets[k];
                    list.Text(new Rect(box.x + dx * o, box.y + dy * o, box.width, box.height), m.text, size, rim, alignment);
                }
            }
            list.Text(box, m.text, size, m.color.WithAlpha(m.color.a * a), alignment);
        }
    }

    private static readonly (float dx, float dy)[] RimOffsets =
    {
        (-1f, 0f), (1f, 0f), (0f, -1f), (0f, 1f), (-0.7f, -0.7f), (0.7f, -0.7f), (-0.7f, 0.7f), (0.7f, 0.7f),
    };

    private sealed class Message
    {
        public readonly StringBuilder text = new(32);
        public float lift;
        public bool active;
        public float age;
        public float stay;
        public Color color;

        public float Alpha(float fade)
        {
            if (age <= stay) return 1f;
            return fade <= 0f ? 0f : MathF.Max(0f, 1f - (age - stay) / fade);
        }
    }
}
