/*
 * Paints UI graphics as textured quads in raylib's batch. Begin prepares the GL state and the
 * fonts, DrawTree walks a hierarchy and lets each Graphic paint itself through this class, and End
 * flushes and restores culling. PaintImage and PaintText first store the element's matrix in _m,
 * which every later vertex passes through, so nothing may emit vertices before that is set. Images
 * get their outlines from UiGeometry and end in Fan or Band; text is emitted glyph by glyph from
 * the layout and the font atlas.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marivex.Engine;

/// <summary>
/// Draws canvases with raylib's 2D batch: every shape becomes triangles in the element's local units,
/// mapped through its matrix to screen pixels, so rotated and scaled elements draw exactly where the
/// pointer hits them. Only ever called by the renderer (a GL context exists); never headless.
/// </summary>
internal sealed class UiPainter
{
    private readonly Runtime _rt;
    private readonly UiSystem _ui;
    /// <summary>
    /// Scratch outlines, overwritten by each shape, so a result must be drawn before the next one
    /// is built. 512 points leave room to spare: the longest arc has 201 points and a rounded
    /// rectangle at most 4 * 25 = 100. Raise the size along with any segment limit.
    /// </summary>
    private readonly Vector2[] _pts = new Vector2[512];
    private readonly Vector2[] _inner = new Vector2[512];
    private Matrix4x4 _m;
    private float _screenH;
    private uint _tex;

    /// <summary>
    /// Static, so the atlases and the shader are loaded once and shared by all painters.
    /// </summary>
    private static SdfFont? s_regular, s_bold;
    private static SdfShader? s_shader;
    private static bool s_fontFailed;

    public UiPainter(Runtime rt, UiSystem ui) { _rt = rt; _ui = ui; }

    /// <summary>
    /// Returns false, with no state touched, when there is no window. Otherwise the pending batch
    /// is flushed first, because vertices already queued would else be drawn with the new culling
    /// and depth settings.
    /// </summary>
    public bool Begin()
    {
        if (!RL.IsWindowReady()) return false;
        EnsureFonts();
        Rlgl.DrawRenderBatchActive();
        // Flipping y in ToScreen, or a mirrored element, reverses a triangle's winding, and
        // culling would then drop it.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _screenH = _rt.Screen.height;
        return true;
    }

    /// <summary>
    /// The flush must come before culling returns, or the queued UI shapes would be drawn with it.
    /// </summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws an object and its children in child order, later siblings on top.</summary>
    public void DrawTree(Transform t)
    {
        var go = t.gameObject;
        // An inactive object hides its whole subtree, so the walk stops here.
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.isActiveAndEnabled) continue;
            // A graphic that throws is logged and skipped, so the rest of the tree still draws.
            try { g.Paint(this); }
            catch (Exception ex) { _rt.Log.Exception(ex, g); }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i]);
    }

    private void EnsureFonts()
    {
        // One failure is final: s_fontFailed stops the load from being tried, and logged, again at
        // each Begin. Images keep drawing, while PaintText returns early because the font or the
        // shader is null.
        if (s_regular is not null || s_fontFailed) return;
        try
        {
            s_regular = SdfFont.Load(UiFonts.Regular, _rt.Log);
            s_bold = SdfFont.Load(UiFonts.Bold, _rt.Log);
            s_shader = new SdfShader();
        }
        catch (Exception ex)
        {
            s_fontFailed = true;
            _rt.Log.Error($"UI text cannot be drawn: {ex.Message}");
        }
    }

    // ---- vertices ----

    private Vector2 ToScreen(Vector2 local)
    {
        // The element matrix yields y-up screen coordinates but raylib's y runs down: on a
        // 1080-pixel screen, y = 100 becomes 980.
        var s = Vector2.Transform(local, _m);
        return new Vector2(s.X, _screenH - s.Y);
    }

    private static void Color(Color c)
    {
        // Rounds to the nearest byte and clamps: 0.5 gives 128, and values outside 0 to 1 end at 0
        // or 255.
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
        static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    }

    private void Vertex(Vector2 local, Vector2 uv)
    {
        var s = ToScreen(local);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    /// <summary>A triangle fan from <paramref name="center"/> over <paramref name="count"/> outline points, as raylib quads.</summary>
    private void Fan(Vector2 center, ReadOnlySpan<Vector2> pts, bool closed, Rect uvRect, Color color)
    {
        // An open fan has one triangle fewer than it has points. Empty or single-point outlines,
        // such as RectWedge's result for a tiny sweep, draw nothing.
        int tris = closed ? pts.Length : pts.Length - 1;
        if (tris <= 0) return;
        // Makes room before Begin, so that a full batch is flushed between shapes and not in the
        // middle of one.
        Rlgl.CheckRenderBatchLimit(tris * 4);
        Rlgl.SetTexture(_tex);
        Rlgl.Begin(DrawMode.Quads);
        Color(color);
        var uc = Uv(center, uvRect);
        for (int i = 0; i < tris; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            Vertex(center, uc);
            Vertex(a, Uv(a, uvRect));
            Vertex(b, Uv(b, uvRect));
            // Repeating b collapses the quad into a triangle, which keeps the whole UI in one draw
            // mode.
            Vertex(b, Uv(b, uvRect));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A band between two outlines of equal length (a ring).</summary>
    private void Band(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, bool closed, Rect uvRect, Color color)
    {
        int quads = closed ? outer.Length : outer.Length - 1;
        if (quads <= 0) return;
        Rlgl.CheckRenderBatchLimit(quads * 4);
        Rlgl.SetTexture(_tex);
        Rlgl.Begin(DrawMode.Quads);
        Color(color);
        for (int i = 0; i < quads; i++)
        {
            // The modulo only wraps for a closed band, where the last pair of points joins the
            // first.
            int j = (i + 1) % outer.Length;
            Vertex(outer[i], Uv(outer[i], uvRect));
            Vertex(inner[i], Uv(inner[i], uvRect));
            Vertex(inner[j], Uv(inner[j], uvRect));
            Vertex(outer[j], Uv(outer[j], uvRect));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Maps the rectangle to 0..1 with v flipped, since y points up here and texture rows run down:
    /// the top edge gets v = 0. A side of zero length gives 0 instead of a division by zero.
    /// </summary>
    private static Vector2 Uv(Vector2 p, Rect r) =>
        new(r.width != 0 ? (p.X - r.x) / r.width : 0f, r.height != 0 ? 1f - (p.Y - r.y) / r.height : 0f);

    private int CornerSegments(float radius)
    {
        // Enough segments that a corner looks round at its size on screen.
        float px = radius * MathF.Sqrt(MathF.Abs(_m.M11 * _m.M22 - _m.M12 * _m.M21));
        return Math.Clamp((int)(px / 2.5f) + 2, 2, 24);
    }

    // ---- images ----

    public void PaintImage(Image img)
    {
        var color = img.DrawColor;
        if (color.a <= 0f) return;
        var rt = img.rectTransform;
        _m = rt.localToScreenMatrix;
        var r = rt.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        // A sprite draws once the renderer can name its GPU texture; until then the colour stands in.
        _tex = Rlgl.GetTextureIdDefault();
        var sprite = img.sprite;
        if (sprite is not null && _ui.SpriteTextureId is { } resolve)
        {
            uint id = resolve(sprite);
            if (id != 0)
            {
                _tex = id;
                // Shrinks the rectangle before the shape and its texture mapping are worked out,
                // so both follow the fitted area.
                if (img.preserveAspect && sprite.width > 0 && sprite.height > 0) r = FitAspect(r, sprite.width / (float)sprite.height);
            }
        }

        float minSide = MathF.Min(r.width, r.height);
        // Counts as round once the corner radius reaches half the shorter side, for example 50 on
        // a 100 x 100 image; the small tolerance absorbs float error. Ring thickness has no effect
        // on other shapes.
        bool round = img.cornerRadius >= minSide * 0.5f - 0.01f && img.cornerRadius > 0f;
        float ring = img.ringThickness > 0f && round ? MathF.Min(img.ringThickness, minSide * 0.5f) : 0f;
        // Stays the full rectangle while a fill cuts the shape down, so a partial fill crops the
        // sprite instead of squeezing it.
        var uvRect = r;

        if (img.type == ImageType.Filled)
        {
            float amount = img.fillAmount;
            if (amount <= 0f) return;
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal:
                case FillMethod.Vertical:
                {
                    var part = r;
                    if (img.fillMethod == FillMethod.Horizontal)
                    {
                        part.width = r.width * amount;
                        // Origin 1 anchors the fill at the right edge (at the top when vertical);
                        // other values leave it at the left or bottom.
                        if (img.fillOrigin == 1) part.x = r.xMax - part.width;
                    }
                    else
                    {
                        part.height = r.height * amount;
                        if (img.fillOrigin == 1) part.y = r.yMax - part.height;
                    }
                    DrawRounded(part, img.cornerRadius, ring, uvRect, color);
                    return;
                }
                default:
                {
                    UiGeometry.RadialFill(r, img.fillMethod, img.fillOrigin, img.fillClockwise, amount, out var c, out float start, out float sweep);
                    if (round && img.fillMethod == FillMethod.Radial360)
                    {
                        // About one segment per 4 degrees: a quarter sweep of 90 gives 24, a full
                        // circle 92. The ring's inner arc must use the same count, because Band
                        // pairs points by index.
                        int seg = Math.Clamp((int)(MathF.Abs(sweep) / 4f) + 2, 2, 200);
                        int n = UiGeometry.EllipseArc(r, start, sweep, seg, _pts);
                        bool full = amount >= 1f;
                        if (ring > 0f)
                        {
                            var ir = new Rect(r.x + ring, r.y + ring, r.width - 2 * ring, r.height - 2 * ring);
                            UiGeometry.EllipseArc(ir, start, sweep, seg, _inner);
                            // An open band is enough even for a full circle, because the arc's
                            // last point falls on its first.
                            Band(_pts.AsSpan(0, n), _inner.AsSpan(0, n), false, uvRect, color);
                        }
                        else Fan(r.center, _pts.AsSpan(0, n), full, uvRect, color);
                    }
                    else
                    {
                        // The wedge is fanned from the fill centre c, which may be a corner or an
                        // edge midpoint, not from the middle of the rectangle.
                        int n = UiGeometry.RectWedge(r, c, start, sweep, _pts);
                        Fan(c, _pts.AsSpan(0, n), false, uvRect, color);
                    }
                    return;
                }
            }
        }
        DrawRounded(r, img.cornerRadius, ring, uvRect, color);
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        // Keeps the full height when the rectangle is too wide, otherwise the full width, and
        // centres the result. A 200 x 100 rectangle with aspect 1 becomes 100 x 100, moved in by
        // 50.
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.center.X - w * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.center.Y - h * 0.5f, r.width, h);
    }

    private void DrawRounded(Rect r, float radius, float ring, Rect uvRect, Color color)
    {
        if (r.width <= 0f || r.height <= 0f) return;
        float minSide = MathF.Min(r.width, r.height);
        radius = MathF.Min(radius, minSide * 0.5f);
        if (ring > 0f)
        {
            int seg = 72;
            // Drops the 73rd point, which repeats the first at 360 degrees; the closed band joins
            // the ends itself.
            int n = UiGeometry.EllipseArc(r, 0f, 360f, seg, _pts) - 1;
            var ir = new Rect(r.x + ring, r.y + ring, r.width - 2 * ring, r.height - 2 * ring);
            UiGeometry.EllipseArc(ir, 0f, 360f, seg, _inner);
            Band(_pts.AsSpan(0, n), _inner.AsSpan(0, n), true, uvRect, color);
            return;
        }
        // A zero radius asks for no segments, and RoundedRect then returns the four plain corners.
        int count = UiGeometry.RoundedRect(r, radius, radius > 0f ? CornerSegments(radius) : 0, _pts);
        Fan(r.center, _pts.AsSpan(0, count), true, uvRect, color);
    }

    // ---- text ----

    public void PaintText(Text t)
    {
        var font = t.fontStyle == FontStyle.Bold ? s_bold : s_regular;
        var shader = s_shader;
        if (font is null || shader is null || t.text.Length == 0) return;
        var color = t.DrawColor;
        if (color.a <= 0f) return;
        var rt = t.rectTransform;
        _m = rt.localToScreenMatrix;
        var r = rt.rect;
        var layout = t.Layout;
        // Must run before Glyphs, which reads the wrapped lines and their widths from this layout.
        layout.Update(t.text, t.fontSize, r.width, t.wrap, font);

        // Texture and shader are set once for all passes, and Glyphs relies on them. Passes run
        // back to front: shadow, outline, fill.
        RL.BeginShaderMode(shader.Shader);
        Rlgl.SetTexture((uint)font.Atlas.Id);
        if (t.shadowColor is { } sc)
            Glyphs(t, font, r, t.shadowOffset, new Color(sc.r, sc.g, sc.b, sc.a * color.a));
        if (t.outlineColor is { } oc && t.outlineWidth > 0f)
        {
            // Eight offset copies under the fill: any width, unlike the atlas's short distance range.
            var o = new Color(oc.r, oc.g, oc.b, oc.a * color.a);
            // Scaling by 0.7071 puts the diagonal copies at the same distance as the straight
            // ones: width 4 moves them 2.83 on each axis.
            float w = t.outlineWidth, d = w * 0.7071f;
            Glyphs(t, font, r, new Vector2(w, 0f), o);
            Glyphs(t, font, r, new Vector2(-w, 0f), o);
            Glyphs(t, font, r, new Vector2(0f, w), o);
            Glyphs(t, font, r, new Vector2(0f, -w), o);
            Glyphs(t, font, r, new Vector2(d, d), o);
            Glyphs(t, font, r, new Vector2(-d, d), o);
            Glyphs(t, font, r, new Vector2(d, -d), o);
            Glyphs(t, font, r, new Vector2(-d, -d), o);
        }
        Glyphs(t, font, r, Vector2.Zero, color);
        Rlgl.SetTexture(0);
        RL.EndShaderMode();
    }

    private void Glyphs(Text t, SdfFont font, Rect r, Vector2 offset, Color color)
    {
        var layout = t.Layout;
        string s = t.text;
        float size = t.fontSize;
        float k = size / font.BaseSize;
        float lineH = size * t.lineSpacing;
        int lines = layout.Lines.Count;
        // The last line counts without its extra spacing. Three lines of size 20 at spacing 1.5
        // take 3 * 30 - 10 = 80.
        float total = lines * lineH - (lineH - size);
        int a = (int)t.alignment;
        // Relies on the anchors being numbered row by row from the top left, three to a row: value
        // 5 is row 1, column 2, so middle right.
        int row = a / 3, col = a % 3;
        float top = row switch
        {
            0 => r.yMax,
            1 => r.center.Y + total * 0.5f,
            _ => r.yMin + total,
        };
        float atlasW = font.Atlas.Width, atlasH = font.Atlas.Height;

        for (int li = 0; li < lines; li++)
        {
            var line = layout.Lines[li];
            float x = col switch
            {
                0 => r.xMin,
                1 => r.center.X - line.Width * 0.5f,
                _ => r.xMax - line.Width,
            } + offset.X;
            float lineTop = top - li * lineH + offset.Y;
            Rlgl.CheckRenderBatchLimit(line.Length * 4);
            Rlgl.Begin(DrawMode.Quads);
            Color(color);
            for (int i = line.Start; i < line.Start + line.Length; i++)
            {
                char c = s[i];
                int g = font.GlyphIndex(c);
                // Spaces and carriage returns emit no quad, but the pen still moves by their
                // advance below.
                if (c != ' ' && c != '\r')
                {
                    var src = font.Source(g);
                    if (src.Width > 0 && src.Height > 0)
                    {
                        float x0 = x + font.OffsetX(g) * k;
                        // Offsets are measured down from the top of the line, so they are
                        // subtracted in y-up units; v0 therefore belongs to the upper edge y0.
                        float y0 = lineTop - font.OffsetY(g) * k;
                        float x1 = x0 + src.Width * k;
                        float y1 = y0 - src.Height * k;
                        float u0 = src.X / atlasW, v0 = src.Y / atlasH;
                        float u1 = (src.X + src.Width) / atlasW, v1 = (src.Y + src.Height) / atlasH;
                        Vertex(new Vector2(x0, y0), new Vector2(u0, v0));
                        Vertex(new Vector2(x0, y1), new Vector2(u0, v1));
                        Vertex(new Vector2(x1, y1), new Vector2(u1, v1));
                        Vertex(new Vector2(x1, y0), new Vector2(u1, v0));
                    }
                }
                x += font.Advance(c) * k;
            }
            Rlgl.End();
        }
    }
}

/// <summary>Names of the fonts embedded in the engine.</summary>
internal static class UiFonts
{
    /// <summary>
    /// Must match the embedded resource names exactly; a wrong one makes ReadResource throw, and
    /// EnsureFonts then turns all UI text off.
    /// </summary>
    public const string Regular = "Marivex.Engine.UI.Fonts.DejaVuSans.ttf";
    public const string Bold = "Marivex.Engine.UI.Fonts.DejaVuSans-Bold.ttf";
}
