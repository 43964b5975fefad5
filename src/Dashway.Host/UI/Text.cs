using System.Text;
using Dashway.Host.Numerics;

namespace Dashway.Host.UI;

/// <summary>
/// A label. Content may carry rich-text colour, bold, italic and size tags (<see cref="RichText"/>);
/// layout (line breaks, wrapping, alignment, best fit) is redone only when the content, the font
/// settings or the rectangle's size change, using the host's <see cref="UiSystem.TextMeasurer"/>.
/// Components beside it that implement <see cref="ITextGlyphModifier"/> may move the quads after
/// each layout. Main thread only.
/// </summary>
public sealed class Text : Graphic
{
    private readonly StringBuilder _plain = new();
    private readonly List<TextRun> _runs = new();
    // The content is kept as characters; its string is made only when someone reads Content.
    private char[] _chars = new char[16];
    private int _charCount;
    private string? _content = "";
    private char[] _plainChars = new char[16];
    private int _plainCount;
    private string? _plainText = "";
    private string _font = "";
    private float _fontSize = 28f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _richText = true;
    private HorizontalWrapMode _hWrap = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vWrap = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private float _bestFitMin = 10f, _bestFitMax = 40f;
    private float _lineSpacing = 1f;
    private bool _parseDirty = true;
    private bool _layoutDirty = true;
    private UiRect _laidOutRect;
    private TextGlyph[] _glyphs = Array.Empty<TextGlyph>();
    private int _glyphCount;
    private int[] _lineStarts = new int[4];
    private float[] _lineWidths = new float[4];
    private int _lineCount;

    public string Content
    {
        get => _content ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            if (value.AsSpan().SequenceEqual(ContentChars))
            {
                _content ??= value;
                return;
            }
            Store(value);
            _content = value;
        }
    }

    /// <summary>The content as characters (reading it makes no string).</summary>
    public ReadOnlySpan<char> ContentChars => _chars.AsSpan(0, _charCount);

    /// <summary>
    /// Sets the content from characters, such as a number formatted into a buffer: nothing is allocated
    /// when it is unchanged or fits the room of an earlier content, and no string is made until
    /// <see cref="Content"/> is read.
    /// </summary>
    public void SetContent(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(ContentChars)) return;
        Store(value);
        _content = null;
    }

    private void Store(ReadOnlySpan<char> value)
    {
        // Room to spare: a number that gains a digit does not grow the buffer again.
        if (_chars.Length < value.Length) _chars = new char[Math.Max(value.Length * 2, 32)];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _parseDirty = _layoutDirty = true;
    }

    /// <summary>Font name the renderer looks up; empty means its default font.</summary>
    public string Font { get => _font; set { value ??= ""; if (value != _font) { _font = value; _layoutDirty = true; } } }

    /// <summary>Size in canvas units.</summary>
    public float FontSize { get => _fontSize; set { if (value != _fontSize) { _fontSize = value; _layoutDirty = true; } } }

    public TextAnchor Alignment { get => _alignment; set { if (value != _alignment) { _alignment = value; _layoutDirty = true; } } }

    /// <summary>When off, tags are shown as typed.</summary>
    public bool RichTextEnabled { get => _richText; set { if (value != _richText) { _richText = value; _parseDirty = _layoutDirty = true; } } }

    public HorizontalWrapMode HorizontalOverflow { get => _hWrap; set { if (value != _hWrap) { _hWrap = value; _layoutDirty = true; } } }

    public VerticalWrapMode VerticalOverflow { get => _vWrap; set { if (value != _vWrap) { _vWrap = value; _layoutDirty = true; } } }

    /// <summary>Picks the largest size from <see cref="BestFitMaxSize"/> down to <see cref="BestFitMinSize"/> (steps of 1) that fits the rectangle.</summary>
    public bool BestFit { get => _bestFit; set { if (value != _bestFit) { _bestFit = value; _layoutDirty = true; } } }

    public float BestFitMinSize { get => _bestFitMin; set { _bestFitMin = value; _layoutDirty = true; } }

    public float BestFitMaxSize { get => _bestFitMax; set { _bestFitMax = value; _layoutDirty = true; } }

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (value != _lineSpacing) { _lineSpacing = value; _layoutDirty = true; } } }

    /// <summary>The content without tags.</summary>
    public string PlainText { get { Parse(); return _plainText ??= new string(_plainChars, 0, _plainCount); } }

    /// <summary>Styled stretches of <see cref="PlainText"/>.</summary>
    public IReadOnlyList<TextRun> Runs { get { Parse(); return _runs; } }

    /// <summary>Font size used by the last layout (differs from <see cref="FontSize"/> under best fit).</summary>
    public float UsedFontSize { get; private set; }

    public int LineCount { get { EnsureLayout(); return _lineCount; } }

    /// <summary>Character quads of the current layout, one per character of <see cref="PlainText"/>.</summary>
    public ReadOnlySpan<TextGlyph> Glyphs { get { EnsureLayout(); return _glyphs.AsSpan(0, _glyphCount); } }

    /// <summary>Width of the widest line without wrapping, at <see cref="FontSize"/>.</summary>
    public float PreferredWidth
    {
        get
        {
            Parse();
            var m = Measurer;
            float best = 0f, x = 0f;
            for (int i = 0; i < _plainCount; i++)
            {
                char c = _plainChars[i];
                if (c == '\n') { best = MathF.Max(best, x); x = 0f; continue; }
                var run = RunAt(i);
                float size = run.Size > 0f ? run.Size : _fontSize;
                x += m.Advance(c, _font, size, run.Bold);
                if (i > 0) x += m.Kern(_plainChars[i - 1], c, _font, size, run.Bold);
            }
            return MathF.Max(best, x);
        }
    }

    /// <summary>Height of the laid-out lines.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout();
            return _lineCount * Measurer.LineHeight(_font, UsedFontSize) * _lineSpacing;
        }
    }

    /// <summary>Colour a glyph is drawn with: its tag colour or the text's, times the control tint.</summary>
    public Color4 GlyphColor(in TextGlyph glyph) => (glyph.HasColor ? glyph.Color.WithAlpha(glyph.Color.A * Color.A) : Color) * StateTint;

    /// <summary>Asks for a fresh layout (a modifier's settings changed).</summary>
    public void SetLayoutDirty() => _layoutDirty = true;

    private ITextMeasurer Measurer => Object?.Scene.Host.Ui.TextMeasurer ?? ApproximateTextMeasurer.Instance;

    /// <summary>Lays the text out if anything it depends on changed. Called by the draw list collector.</summary>
    public void EnsureLayout()
    {
        Parse();
        var rect = RectTransform?.Rect ?? default;
        if (!_layoutDirty && rect.Size == _laidOutRect.Size && rect.Min == _laidOutRect.Min) return;
        _layoutDirty = false;
        _laidOutRect = rect;
        if (_bestFit)
        {
            float size = MathF.Floor(_bestFitMax);
            while (size > _bestFitMin && !LayoutAt(size, rect)) size -= 1f;
            if (size <= _bestFitMin) LayoutAt(_bestFitMin, rect);
        }
        else
        {
            LayoutAt(_fontSize, rect);
        }
        var span = _glyphs.AsSpan(0, _glyphCount);
        var comps = Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ITextGlyphModifier m && comps[i].IsActiveAndEnabled) m.ModifyGlyphs(this, span);
        }
    }

    private void Parse()
    {
        if (!_parseDirty) return;
        _parseDirty = false;
        var content = ContentChars;
        if (_richText) RichText.Parse(content, _plain, _runs);
        else
        {
            _plain.Clear().Append(content);
            _runs.Clear();
            if (content.Length > 0) _runs.Add(new TextRun(0, content.Length, false, Color4.White, false, false, 0f));
        }
        if (_plainChars.Length < _plain.Length) _plainChars = new char[Math.Max(_plain.Length * 2, 32)];
        _plain.CopyTo(0, _plainChars, _plain.Length);
        _plainCount = _plain.Length;
        _plainText = null;
    }

    private TextRun RunAt(int index)
    {
        foreach (var r in _runs)
        {
            if (index >= r.Start && index < r.End) return r;
        }
        return default;
    }

    /// <summary>Lays out at one size; true when every line fits the rectangle.</summary>
    private bool LayoutAt(float size, UiRect rect)
    {
        UsedFontSize = size;
        var m = Measurer;
        var text = _plainChars.AsSpan(0, _plainCount);
        int n = text.Length;
        if (_glyphs.Length < n) _glyphs = new TextGlyph[Math.Max(n, _glyphs.Length * 2)];
        _glyphCount = n;
        _lineCount = 0;
        float scale = _fontSize > 0f ? size / _fontSize : 1f;
        bool wrap = _hWrap == HorizontalWrapMode.Wrap;
        bool fits = true;
        float x = 0f;
        int lineStart = 0, lastSpace = -1, runIndex = 0;
        StartLine(0);
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            while (runIndex < _runs.Count && i >= _runs[runIndex].End) runIndex++;
            var run = runIndex < _runs.Count ? _runs[runIndex] : default;
            float gs = run.Size > 0f ? run.Size * scale : size;
            ref var g = ref _glyphs[i];
            g = new TextGlyph
            {
                Char = c,
                Size = gs,
                Height = gs,
                Bold = run.Bold,
                Italic = run.Italic,
                HasColor = run.HasColor,
                Color = run.Color,
                Line = _lineCount - 1,
            };
            if (c == '\n')
            {
                g.X = x;
                EndLine(lineStart, i);
                lineStart = i + 1;
                lastSpace = -1;
                x = 0f;
                StartLine(lineStart);
                continue;
            }
            float adv = m.Advance(c, _font, gs, run.Bold);
            if (i > 0) adv += m.Kern(text[i - 1], c, _font, gs, run.Bold);
            if (wrap && c != ' ' && x > 0f && x + adv > rect.Width + 0.001f)
            {
                int breakAt = lastSpace >= lineStart ? lastSpace + 1 : i;
                EndLine(lineStart, breakAt);
                float shift = breakAt < i ? _glyphs[breakAt].X : x;
                lineStart = breakAt;
                lastSpace = -1;
                StartLine(lineStart);
                for (int k = breakAt; k < i; k++)
                {
                    _glyphs[k].X -= shift;
                    _glyphs[k].Line = _lineCount - 1;
                }
                x -= shift;
                g.Line = _lineCount - 1;
            }
            if (wrap && x == 0f && adv > rect.Width + 0.001f) fits = false; // a single character wider than the box
            g.X = x;
            g.Width = adv;
            g.Visible = !char.IsWhiteSpace(c);
            if (c == ' ') lastSpace = i;
            x += adv;
        }
        EndLine(lineStart, n);

        float lineHeight = m.LineHeight(_font, size) * _lineSpacing;
        float total = _lineCount * lineHeight;
        if (total > rect.Height + 0.001f) fits = false;
        if (!wrap)
        {
            for (int l = 0; l < _lineCount; l++) if (_lineWidths[l] > rect.Width + 0.001f) fits = false;
        }
        int row = (int)_alignment / 3, col = (int)_alignment % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height * 0.5f + total * 0.5f,
            _ => rect.Y + total,
        };
        for (int i = 0; i < n; i++)
        {
            ref var g = ref _glyphs[i];
            int line = g.Line;
            float lw = _lineWidths[line];
            float offset = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - lw) * 0.5f,
                _ => rect.XMax - lw,
            };
            g.X += offset;
            float lineBottom = top - (line + 1) * lineHeight;
            g.Y = lineBottom + (lineHeight - g.Height) * 0.5f;
            if (_vWrap == VerticalWrapMode.Truncate && lineBottom < rect.Y - 0.001f && line > 0) g.Visible = false;
        }
        return fits;

        void StartLine(int start)
        {
            if (_lineCount == _lineStarts.Length)
            {
                Array.Resize(ref _lineStarts, _lineCount * 2);
                Array.Resize(ref _lineWidths, _lineCount * 2);
            }
            _lineStarts[_lineCount] = start;
            _lineWidths[_lineCount] = 0f;
            _lineCount++;
        }

        void EndLine(int start, int end)
        {
            int last = end - 1;
            while (last >= start && char.IsWhiteSpace(_glyphs[last].Char)) last--;
            _lineWidths[_lineCount - 1] = last >= start ? _glyphs[last].X + _glyphs[last].Width - _glyphs[start].X : 0f;
        }
    }
}
