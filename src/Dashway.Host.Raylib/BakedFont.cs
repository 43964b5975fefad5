using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dashway.Host.Raylib;

/// <summary>
/// One font file baked at one pixel size for the code points asked of it so far. Asking for a new code
/// point marks it for a rebake (rare: texts reuse the same characters). Main thread, GL context.
/// </summary>
internal sealed unsafe class BakedFont : IDisposable
{
    private readonly HashSet<int> _wanted = new();
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly bool _builtIn;
    private readonly Dictionary<int, float> _measured = new();
    private byte* _fileData;
    private int _fileSize;
    private Font _font;
    private bool _dirty;

    private BakedFont(string? path, int size, bool builtIn)
    {
        Path = path;
        BakeSize = size;
        _builtIn = builtIn;
    }

    public string? Path { get; }
    public int BakeSize { get; }
    public Font Font => _font;
    public bool IsDirty => _dirty;

    /// <summary>Number of times the atlas was baked (tests and logs).</summary>
    public int Bakes { get; private set; }

    public static BakedFont FromFile(string path, int size, IEnumerable<int> seed)
    {
        var f = new BakedFont(path, size, builtIn: false);
        foreach (var cp in seed) f._wanted.Add(cp);
        f._dirty = true;
        return f;
    }

    public static BakedFont BuiltIn()
    {
        var f = new BakedFont(null, 10, builtIn: true);
        f._font = RL.GetFontDefault();
        f.Index();
        return f;
    }

    /// <summary>Notes a code point to bake; true when it is new.</summary>
    public bool Want(int codepoint)
    {
        if (_builtIn || !_wanted.Add(codepoint)) return false;
        _dirty = true;
        return true;
    }

    public bool Contains(int codepoint) => _builtIn || _wanted.Contains(codepoint);

    /// <summary>Bakes the atlas again when code points were added; false when the file could not be loaded.</summary>
    public bool BakeIfDirty()
    {
        if (!_dirty || _builtIn) return true;
        _dirty = false;
        var cps = new int[_wanted.Count];
        _wanted.CopyTo(cps);
        Array.Sort(cps);
        var font = RL.LoadFontEx(Path!, BakeSize, cps, cps.Length);
        if (!RL.IsFontValid(font) || font.Texture.Id == 0) return false;
        if (Bakes > 0) RL.UnloadFont(_font);
        _font = font;
        RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        Bakes++;
        Index();
        return true;
    }

    public bool TryGlyph(int codepoint, out int index) => _glyphIndex.TryGetValue(codepoint, out index);

    /// <summary>
    /// The advance (pixels at <see cref="BakeSize"/>) of a code point not baked yet, read from the font
    /// file without touching the atlas; remembered. False for the built-in font or an unreadable file.
    /// </summary>
    public bool TryMeasure(int codepoint, out float advance)
    {
        if (_measured.TryGetValue(codepoint, out advance)) return true;
        if (_builtIn || Path is null) return false;
        if (_fileData == null)
        {
            int size = 0;
            _fileData = RL.LoadFileData(Path, ref size);
            _fileSize = size;
            if (_fileData == null) return false;
        }
        int cp = codepoint;
        var glyphs = RL.LoadFontData(_fileData, _fileSize, BakeSize, &cp, 1, FontType.Default);
        if (glyphs == null) return false;
        advance = glyphs[0].AdvanceX != 0 ? glyphs[0].AdvanceX : glyphs[0].Image.Width;
        RL.UnloadFontData(glyphs, 1);
        _measured[codepoint] = advance;
        return true;
    }

    private void Index()
    {
        _glyphIndex.Clear();
        for (int i = 0; i < _font.GlyphCount; i++) _glyphIndex[_font.Glyphs[i].Value] = i;
    }

    public void Dispose()
    {
        if (!_builtIn && Bakes > 0) RL.UnloadFont(_font);
        Bakes = 0;
        if (_fileData != null) RL.UnloadFileData(_fileData);
        _fileData = null;
    }
}
