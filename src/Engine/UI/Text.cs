using BreachPoint.Engine.Rendering;

using System.Text;

namespace BreachPoint.Engine.UI;


/// Measures text for layout. The desktop drawing installs one with the real font's metrics.
public interface ITextMeasurer
{
    /// Width of a run of characters at a font size, in the same units as the size.
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// The same in the bold face, where the measurer has one (bold runs wider).
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => MeasureWidth(text, fontSize);

    /// Distance between baselines at a font size.
    float LineHeight(float fontSize);
}

/// An estimate for headless runs: every character 0.55 × size wide, lines 1.2 × size apart.
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public static readonly MonospaceTextMeasurer instance = new();
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.55f;
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

public static class TextMeasure
{
    static ITextMeasurer _current = MonospaceTextMeasurer.instance;

    /// The measurer all text layout uses; changing it re-lays out every text.
    public static ITextMeasurer current
    {
        get => _current;
        set { _current = value ?? MonospaceTextMeasurer.instance; version++; }
    }

    internal static int version;
}

/// One laid-out line: a range of the text and of its zero-separated UTF-8 bytes, and its width.
public struct TextLine
{
    public int start, length;
    public int byteStart;
    public float width;
}

/// A label: wrapped, aligned, optionally shrunk to fit, with an optional outline and shadow.
public sealed class Text : Graphic
{
    string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }

    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// Breaks lines at spaces to fit the rect's width; off keeps each line whole.
    public bool wrap = true;

    /// Picks the largest size in minSize..maxSize at which the text fits the rect.
    public bool bestFit;
    public int minSize = 10, maxSize = 40;
    public float lineSpacing = 1f;

    public bool bold;

    /// Outline width in canvas units; 0 turns it off.
    public float outlineWidth;
    public Color outlineColor = new(0, 0, 0, 0.8f);

    /// Shadow offset in canvas units (y up); zero turns it off.
    public Vector2 shadowOffset;
    public Color shadowColor = new(0, 0, 0, 0.5f);

    public Text() => raycastTarget = false;

    // ---- layout cache ----
    TextLine[] _lines = new TextLine[4];
    int _lineCount;
    byte[] _utf8 = new byte[64];
    string? _laidText;
    float _laidWidth = -1, _laidHeight = -1;
    int _laidSize, _laidMeasurer = -1, _laidKey;
    float _usedSize;

    /// The size used by the last layout (differs from fontSize under best fit).
    public float resolvedFontSize => _usedSize;

    public int lineCount => _lineCount;
    public ReadOnlySpan<TextLine> lines => _lines.AsSpan(0, _lineCount);

    /// Each line's UTF-8 bytes, each followed by a zero, for native drawing calls.
    public ReadOnlySpan<byte> utf8 => _utf8;

    /// Lays the text out in a rect of the given size (canvas units); cheap when nothing changed.
    public void Layout(float width, float height)
    {
        int key = HashCode.Combine(fontSize, wrap, bestFit, minSize, maxSize, lineSpacing, bold);
        if (ReferenceEquals(_laidText, _text) && _laidWidth == width && _laidHeight == height && _laidSize == fontSize
            && _laidMeasurer == TextMeasure.version && _laidKey == key) return;
        _laidText = _text; _laidWidth = width; _laidHeight = height; _laidSize = fontSize;
        _laidMeasurer = TextMeasure.version; _laidKey = key;

        var m = TextMeasure.current;
        float size = fontSize;
        if (bestFit)
        {
            size = maxSize;
            while (size > minSize)
            {
                BreakLines(m, size, width);
                if (Fits(m, size, width, height)) break;
                size--;
            }
            size = MathF.Max(size, minSize);
        }
        _usedSize = size;
        BreakLines(m, size, width);
        FillBytes();
    }

    /// Total height of the laid-out lines.
    public float preferredHeight => _lineCount == 0 ? 0 : TextMeasure.current.LineHeight(_usedSize) * lineSpacing * _lineCount;

    bool Fits(ITextMeasurer m, float size, float width, float height)
    {
        if (m.LineHeight(size) * lineSpacing * _lineCount > height) return false;
        for (int i = 0; i < _lineCount; i++) if (_lines[i].width > width + 0.01f) return false;
        return true;
    }

    void BreakLines(ITextMeasurer m, float size, float width)
    {
        _lineCount = 0;
        var s = _text.AsSpan();
        int pos = 0;
        while (pos <= s.Length)
        {
            int nl = s[pos..].IndexOf('\n');
            int end = nl < 0 ? s.Length : pos + nl;
            if (s.Length == 0) break;
            BreakParagraph(m, size, width, pos, end);
            if (nl < 0) break;
            pos = end + 1;
        }
    }

    void BreakParagraph(ITextMeasurer m, float size, float width, int start, int end)
    {
        var s = _text.AsSpan();
        if (!wrap || width <= 0)
        {
            AddLine(start, end - start, m.MeasureWidth(s[start..end], size, bold));
            return;
        }
        int lineStart = start;
        while (true)
        {
            float w = m.MeasureWidth(s[lineStart..end], size, bold);
            if (w <= width || lineStart >= end)
            {
                AddLine(lineStart, end - lineStart, w);
                return;
            }
            // The last space that keeps the line within the width; a word too long for one line is cut.
            int cut = -1;
            for (int i = lineStart + 1; i < end; i++)
            {
                if (s[i] != ' ') continue;
                if (m.MeasureWidth(s[lineStart..i], size, bold) <= width) cut = i; else break;
            }
            int next;
            if (cut < 0)
            {
                cut = lineStart + 1;
                while (cut < end && m.MeasureWidth(s[lineStart..(cut + 1)], size, bold) <= width) cut++;
                next = cut;
            }
            else next = cut + 1;
            AddLine(lineStart, cut - lineStart, m.MeasureWidth(s[lineStart..cut], size, bold));
            lineStart = next;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return;
        }
    }

    void AddLine(int start, int length, float width)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new TextLine { start = start, length = length, width = width };
    }

    void FillBytes()
    {
        var enc = Encoding.UTF8;
        int total = 0;
        for (int i = 0; i < _lineCount; i++) total += enc.GetByteCount(_text.AsSpan(_lines[i].start, _lines[i].length)) + 1;
        if (_utf8.Length < total) _utf8 = new byte[Math.Max(total, _utf8.Length * 2)];
        int at = 0;
        for (int i = 0; i < _lineCount; i++)
        {
            _lines[i].byteStart = at;
            at += enc.GetBytes(_text.AsSpan(_lines[i].start, _lines[i].length), _utf8.AsSpan(at));
            _utf8[at++] = 0;
        }
    }

    /// Where a line starts inside a rect (y up, canvas units): x of its left end and y of its top.
    public Vector2 LinePosition(int line, RectF rect)
    {
        float lh = TextMeasure.current.LineHeight(_usedSize) * lineSpacing;
        float block = lh * _lineCount;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.y + (rect.height + block) * 0.5f,
            _ => rect.y + block,
        };
        float w = _lines[line].width;
        float x = col switch { 0 => rect.x, 1 => rect.x + (rect.width - w) * 0.5f, _ => rect.xMax - w };
        return new Vector2(x, top - lh * line);
    }
}
