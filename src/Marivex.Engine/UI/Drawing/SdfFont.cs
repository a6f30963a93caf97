/*
 * Turns an embedded TTF into one distance-field atlas with per-glyph metrics, and supplies the
 * fragment shader that draws it as text. Load reads the resource, has raylib rasterise the glyphs,
 * uploads the atlas and lets the constructor copy the metrics before the native memory is freed.
 * After that, a caller maps a character with GlyphIndex and uses the index to fetch offsets and
 * the source rectangle.
 */
using System.Reflection;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marivex.Engine;

/// <summary>
/// A font rasterised once as a signed distance field atlas and drawn with <see cref="SdfShader"/>,
/// so one atlas stays sharp from small labels to big countdown digits. Loaded from the TTF
/// embedded in the engine; needs a GL context.
/// </summary>
internal sealed unsafe class SdfFont : IGlyphMetrics
{
    /// <summary>
    /// Glyph metrics are measured at this size and UiPainter scales them by fontSize / BaseSize, so
    /// 32-unit text uses a factor of 0.5.
    /// </summary>
    public const int AtlasBaseSize = 64;

    /// <summary>
    /// Glyph index per ASCII code, -1 where the atlas has none; other characters go through the
    /// dictionary.
    /// </summary>
    private readonly int[] _ascii = new int[128];
    private readonly Dictionary<char, int> _other = new();
    private readonly float[] _offsetX, _offsetY, _advance;
    private readonly Rectangle[] _src;
    private readonly int _fallback;

    public int BaseSize { get; }
    public Raylib_cs.Texture2D Atlas { get; }

    /// <summary>
    /// Copies all it needs out of glyphs and recs, because Load frees both right after
    /// construction.
    /// </summary>
    private SdfFont(int baseSize, Raylib_cs.Texture2D atlas, GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        BaseSize = baseSize;
        Atlas = atlas;
        _offsetX = new float[count]; _offsetY = new float[count]; _advance = new float[count];
        _src = new Rectangle[count];
        Array.Fill(_ascii, -1);
        for (int i = 0; i < count; i++)
        {
            var g = glyphs[i];
            _offsetX[i] = g.OffsetX;
            _offsetY[i] = g.OffsetY;
            // A glyph that reports no advance uses its atlas width, so the next character does not
            // land on top of it.
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : recs[i].Width;
            _src[i] = recs[i];
            int cp = g.Value;
            if (cp >= 0 && cp < 128) _ascii[cp] = i;
            else if (cp <= char.MaxValue) _other[(char)cp] = i;
        }
        // Characters without a glyph show as '?', or as the first glyph if '?' is missing too.
        _fallback = _ascii['?'] >= 0 ? _ascii['?'] : 0;
    }

    public int GlyphIndex(char c)
    {
        if (c < 128) { int i = _ascii[c]; return i >= 0 ? i : _fallback; }
        return _other.TryGetValue(c, out var k) ? k : _fallback;
    }

    /// <summary>
    /// A carriage return takes no width, so a CRLF line end adds nothing to its line.
    /// </summary>
    public float Advance(char c) => c == '\r' ? 0f : _advance[GlyphIndex(c)];
    public float OffsetX(int i) => _offsetX[i];
    public float OffsetY(int i) => _offsetY[i];
    public Rectangle Source(int i) => _src[i];

    /// <summary>The characters every atlas carries: printable ASCII, Latin-1 and a few symbols the game uses.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        foreach (char c in "€–—‘’“”…•←→↑↓✓✕−▲▼►◄★☆") list.Add(c);
        return list.ToArray();
    }

    public static SdfFont Load(string resourceName, DebugLog log)
    {
        var bytes = ReadResource(resourceName);
        var cps = Codepoints();
        GlyphInfo* glyphs;
        // raylib receives raw pointers into managed arrays, so both stay pinned for the length of
        // the call.
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
            glyphs = RL.LoadFontData(data, bytes.Length, AtlasBaseSize, cp, cps.Length, FontType.Sdf);
        if (glyphs == null) throw new InvalidOperationException($"Could not read the font '{resourceName}'.");
        Rectangle* recs = null;
        var image = RL.GenImageFontAtlas(glyphs, &recs, cps.Length, AtlasBaseSize, 2, 1);
        var tex = RL.LoadTextureFromImage(image);
        // Blending between texels gives the shader a continuous distance to threshold, which keeps
        // enlarged edges smooth.
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.UnloadImage(image);
        var font = new SdfFont(AtlasBaseSize, tex, glyphs, recs, cps.Length);
        RL.UnloadFontData(glyphs, cps.Length);
        RL.MemFree(recs);
        log.Log($"UI font '{resourceName}': {cps.Length} glyphs in a {tex.Width}x{tex.Height} distance-field atlas.");
        return font;
    }

    internal static byte[] ReadResource(string resourceName)
    {
        var asm = typeof(SdfFont).Assembly;
        using var s = asm.GetManifestResourceStream(resourceName)
            ?? throw new InvalidOperationException($"The font resource '{resourceName}' is missing from {asm.GetName().Name}.");
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }
}

/// <summary>The fragment shader that turns distance-field glyphs into smooth text at any scale.</summary>
internal sealed class SdfShader
{
    /// <summary>
    /// The glyph edge lies at distance 0.5, and fwidth sizes the soft transition to the screen
    /// pixel whatever the scale. The input and uniform names are the ones raylib binds by default,
    /// so they must stay as they are.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        float coverage(float d, float w) { return smoothstep(0.5 - w, 0.5 + w, d); }
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = max(fwidth(d) * 0.75, 0.0005);
            // Four taps across the pixel keep thin strokes from flickering when the atlas is shrunk a lot.
            vec2 dx = dFdx(fragTexCoord) * 0.35, dy = dFdy(fragTexCoord) * 0.35;
            float fill = (coverage(texture(texture0, fragTexCoord + dx + dy).a, w)
                        + coverage(texture(texture0, fragTexCoord - dx + dy).a, w)
                        + coverage(texture(texture0, fragTexCoord + dx - dy).a, w)
                        + coverage(texture(texture0, fragTexCoord - dx - dy).a, w)) * 0.25;
            finalColor = vec4(fragColor.rgb, fragColor.a * fill) * colDiffuse;
        }
        """;

    public Shader Shader { get; }

    public unsafe SdfShader()
    {
        // The native call expects a zero-terminated string; the null vertex shader selects
        // raylib's default one.
        var bytes = System.Text.Encoding.UTF8.GetBytes(Fragment + "\0");
        fixed (byte* fs = bytes) Shader = RL.LoadShaderFromMemory(null, (sbyte*)fs);
    }
}
