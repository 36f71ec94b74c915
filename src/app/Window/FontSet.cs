using System.Numerics;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Island.Engine;
using Island.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Island.App.Window;

/// <summary>
/// The interface fonts: a Latin font and a CJK font, each loaded with just the characters the game
/// uses (collected from the text in its assemblies at start-up, and added when a new one is drawn),
/// chosen per character by which font has it. Also measures text for the widget layout.
/// </summary>
public sealed class FontSet : ITextMeasurer, IDisposable
{
    public const string LatinFile = "DejaVuSans.ttf";
    public const string CjkFile = "DroidSansFallback.ttf";
    private const int LatinBase = 64;
    private const int CjkBase = 64;

    private sealed class Face
    {
        public string Path = "";
        public byte[] Bytes = [];
        public FontCoverage? Coverage;
        public Font Font;
        public bool Loaded;
        public int BaseSize;
        public readonly SortedSet<int> Codepoints = new();
    }

    private readonly Face _latin = new() { BaseSize = LatinBase };
    private readonly Face _cjk = new() { BaseSize = CjkBase };
    private readonly HashSet<int> _pending = new();
    private readonly Dictionary<int, float> _advance = new();
    private Font _fallback;
    private double _lastReload;

    /// <summary>Where the fonts were found, or null when they were not (Raylib's own font is used then).</summary>
    public string? Folder { get; private set; }

    public static string? FindFolder()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        if (File.Exists(Path.Combine(here, CjkFile))) return here;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "src", "app", "Assets", "Fonts");
            if (File.Exists(Path.Combine(p, CjkFile))) return p;
        }
        return null;
    }

    public void Load()
    {
        _fallback = Raylib.GetFontDefault();
        Folder = FindFolder();
        if (Folder == null)
        {
            Log.Warning("Interface fonts not found; Chinese text will not show");
            return;
        }
        Prepare(_latin, Path.Combine(Folder, LatinFile));
        Prepare(_cjk, Path.Combine(Folder, CjkFile));
        for (int c = 32; c < 127; c++) Want(c);
        for (int c = 0xA0; c < 0x180; c++) Want(c);
        foreach (var c in "，。、！？；：“”‘’（）《》【】…—·％＋－×÷0123456789") Want(c);
        foreach (int cp in CollectAssemblyText()) Want(cp);
        _pending.Clear();
        Reload(_latin);
        Reload(_cjk);
    }

    private static void Prepare(Face f, string path)
    {
        f.Path = path;
        try { f.Bytes = File.ReadAllBytes(path); }
        catch (IOException e) { Log.Warning($"Cannot read font {path}: {e.Message}"); return; }
        f.Coverage = FontCoverage.Read(f.Bytes);
    }

    /// <summary>Every character in the string literals of the game's assemblies.</summary>
    public static HashSet<int> CollectAssemblyText()
    {
        var set = new HashSet<int>();
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "Island*.dll"))
        {
            try
            {
                using var stream = File.OpenRead(file);
                using var pe = new PEReader(stream);
                if (!pe.HasMetadata) continue;
                var md = pe.GetMetadataReader();
                var h = MetadataTokens.UserStringHandle(1);
                while (!h.IsNil)
                {
                    var s = md.GetUserString(h);
                    for (int i = 0; i < s.Length; i++)
                        set.Add(char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? char.ConvertToUtf32(s[i], s[++i]) : s[i]);
                    h = md.GetNextHandle(h);
                }
            }
            catch (Exception e) when (e is IOException or BadImageFormatException or InvalidOperationException)
            {
                // not an assembly we can read: its texts are added when first drawn
            }
        }
        return set;
    }

    private Face? FaceFor(int cp)
    {
        if (_latin.Coverage?.Has(cp) == true && !TextLayout.IsWide(cp)) return _latin;
        if (_cjk.Coverage?.Has(cp) == true) return _cjk;
        if (_latin.Coverage?.Has(cp) == true) return _latin;
        return null;
    }

    private void Want(int cp)
    {
        if (cp < 32) return;
        var f = FaceFor(cp);
        if (f != null && f.Codepoints.Add(cp)) _pending.Add(cp);
    }

    /// <summary>Notes a character about to be drawn; new ones are loaded at the end of the frame.</summary>
    public void Request(int cp)
    {
        if (cp < 32) return;
        var f = FaceFor(cp);
        if (f != null && !f.Codepoints.Contains(cp)) { f.Codepoints.Add(cp); _pending.Add(cp); }
    }

    /// <summary>Loads characters requested since the last call (at most twice a second).</summary>
    public void Flush()
    {
        if (_pending.Count == 0) return;
        double now = Raylib.GetTime();
        if (now - _lastReload < 0.5) return;
        _lastReload = now;
        bool latin = false, cjk = false;
        foreach (var cp in _pending)
        {
            if (_latin.Codepoints.Contains(cp)) latin = true;
            if (_cjk.Codepoints.Contains(cp)) cjk = true;
        }
        _pending.Clear();
        if (latin) Reload(_latin);
        if (cjk) Reload(_cjk);
    }

    private void Reload(Face f)
    {
        if (f.Bytes.Length == 0 || f.Codepoints.Count == 0) return;
        if (f.Loaded) Raylib.UnloadFont(f.Font);
        var cps = f.Codepoints.ToArray();
        f.Font = Raylib.LoadFontFromMemory(".ttf", f.Bytes, f.BaseSize, cps, cps.Length);
        f.Loaded = f.Font.Texture.Id != 0;
        if (f.Loaded)
        {
            // glyphs are rasterised large and drawn at many sizes: mipmaps keep small text clean
            Raylib.GenTextureMipmaps(ref f.Font.Texture);
            Raylib.SetTextureFilter(f.Font.Texture, TextureFilter.Trilinear);
        }
        _advance.Clear();
        TextLayout.Measurer = this; // bump the layout generation: widths changed
    }

    /// <summary>The font to draw a character with, and whether it is loaded in it yet.</summary>
    public (Font Font, bool Ready) FontFor(int cp)
    {
        var f = FaceFor(cp);
        if (f == null || !f.Loaded) return (_fallback, f == null);
        return (f.Font, f.Codepoints.Contains(cp));
    }

    public float CharWidth(int cp, float fontSize)
    {
        if (!_advance.TryGetValue(cp, out float em))
        {
            var f = FaceFor(cp);
            if (f != null && f.Loaded && f.Codepoints.Contains(cp))
            {
                var g = Raylib.GetGlyphInfo(f.Font, cp);
                float adv = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
                em = adv / f.BaseSize;
                _advance[cp] = em;
            }
            else return EstimatedTextMeasurer.Instance.CharWidth(cp, fontSize);
        }
        return em * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Where the glyphs drawn are counted, if anywhere.</summary>
    public GpuDraws? Draws { get; set; }

    /// <summary>Draws one line of display text from a start point (top left of the line box).</summary>
    public void DrawLine(string text, int start, int length, Vector2 at, float size, RColor color, bool bold)
    {
        float x = at.X;
        // glyphs sit in a box of the font's height; centre that box in the line
        float y = at.Y + size * 0.1f;
        var span = text.AsSpan(start, length);
        for (int i = 0; i < span.Length; i++)
        {
            int cp = TextLayout.CodepointAt(span, ref i);
            float w = CharWidth(cp, size);
            if (cp > 32)
            {
                var (font, ready) = FontFor(cp);
                if (!ready) Request(cp);
                else
                {
                    Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
                    if (bold) Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x) + 1f, MathF.Round(y)), size, color);
                    Draws?.Batch(GpuDraws.Kind.Quads, font.Texture.Id);
                }
            }
            x += w;
        }
    }

    public void Dispose()
    {
        if (_latin.Loaded) Raylib.UnloadFont(_latin.Font);
        if (_cjk.Loaded) Raylib.UnloadFont(_cjk.Font);
        _latin.Loaded = _cjk.Loaded = false;
    }
}
