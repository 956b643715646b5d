/*
 * Paints a world's UI canvases through raylib, one call to Draw per frame. Draw finds and sorts
 * the canvases, then DrawNode walks each object tree, passing opacity downwards and handing images
 * to DrawImage and text to DrawLabel. Images go out as textures when one can be loaded and as
 * simple shapes otherwise, with full or partial fills. Textures, encoded label text and a frame
 * counter are kept between frames; the counter lets PurgeText drop text that has not been drawn
 * lately. The object must be created and disposed while the raylib window is open, because it owns
 * GPU resources.
 */
using System.Numerics;
using System.Text;
using GolemRail.Engine.Core;
using GolemRail.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = GolemRail.Engine.Mathematics.Color;
using EImage = GolemRail.Engine.UI.Image;
using RColor = Raylib_cs.Color;

namespace GolemRail.Desktop.Rendering;

/// <summary>
/// Draws every canvas of a world over the 3D scene, in canvas sorting order and, inside a canvas, parents before
/// children and earlier siblings first, so later ones draw on top (the order the pointer hit test assumes). Layout
/// comes from <see cref="UILayout"/> in window pixels, the same pixels the mouse reports, so drawing and clicks agree.
/// </summary>
/// <remarks>Main thread only, after the window exists. Fonts and textures are loaded on first use and kept.</remarks>
internal sealed unsafe class UiRenderer : IDisposable
{
    public const string FontPath = "Fonts/DejaVuSans-Bold.ttf";
    /// <summary>
    /// Glyphs are rasterised once at this pixel height and scaled when drawn, so a 32 px label
    /// draws them at half size. A larger value gives sharper big text but needs a larger font
    /// texture.
    /// </summary>
    private const int FontBaseSize = 64;

    /// <summary>
    /// Held as a full path because ContentFile compares resolved paths against it as a prefix.
    /// </summary>
    private readonly string _contentRoot;
    private readonly Font _font;
    /// <summary>
    /// Decides two things: whether Dispose unloads the font, and whether DrawLabel may use any size
    /// or must keep to the bitmap font's steps.
    /// </summary>
    private readonly bool _ownsFont;
    /// <summary>
    /// A null value records a texture that failed to load, so the failure is logged once and the
    /// file is not tried again on later frames.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by object identity, so two labels with the same text have separate entries. The
    /// entries keep their labels reachable until PurgeText removes them.
    /// </summary>
    private readonly Dictionary<Label, CachedText> _text = new(ReferenceEqualityComparer.Instance);
    private readonly List<Label> _staleLabels = new();
    private readonly List<Canvas> _canvases = new();
    private readonly PointerUI _hitTester = new();
    private int _frame;

    /// <summary>
    /// The font is loaded here rather than on the first draw, so the window and its graphics
    /// context must already exist.
    /// </summary>
    public UiRenderer(string contentRoot)
    {
        _contentRoot = Path.GetFullPath(contentRoot);
        (_font, _ownsFont) = LoadFont(Path.Combine(_contentRoot, FontPath));
    }

    /// <summary>Whether the shipped TTF font loaded (false: raylib's built-in font is used).</summary>
    public bool HasTrueTypeFont => _ownsFont;

    /// <summary>
    /// Draws the UI. <paramref name="mouse"/> is the pointer position for hover feedback (null when the pointer is
    /// outside the window); hover is only shown, never fed into the game.
    /// </summary>
    public void Draw(World world, int width, int height, Vector2? mouse)
    {
        _frame++;
        // This hit test only picks a button to tint. Without a mouse position it is skipped, and a
        // button then shows as hovered only through its own IsHovered state.
        Button? hovered = mouse is { } m ? _hitTester.HitTest(world, m, new Vector2(width, height)) : null;
        _canvases.Clear();
        world.FindAll(_canvases);
        // Stable insertion sort: canvases of equal order keep scene order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            // The strict comparison is what keeps the sort stable: orders 5, 1, 5 become 1, 5, 5
            // with the two fives still in their found order. With >= they would swap.
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }

        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            // A canvas nested in another canvas is drawn as part of the outer one.
            if (canvas.GameObject.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is not null) continue;
            if (!canvas.Enabled) continue;
            // The scale factor goes down the tree only for font sizes; rectangles from UILayout
            // are already in window pixels and must not be scaled again.
            DrawNode(canvas.GameObject, 1f, width, height, canvas.ScaleFactor(width, height), hovered);
        }

        // The list is reused between frames, so it is emptied to avoid holding on to canvases
        // after drawing.
        _canvases.Clear();
        // The mask is zero on every 256th frame, which spreads out the cost of scanning the text
        // cache.
        if ((_frame & 255) == 0) PurgeText();
    }

    /// <summary>
    /// Draws one object and then its children, depth first. An inactive or destroyed object ends
    /// the walk for its whole subtree, whereas a disabled image or label only hides itself.
    /// </summary>
    private void DrawNode(SceneObject obj, float alpha, int width, int height, float scale, Button? hovered)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        // Group opacities multiply on the way down, so a 0.5 group inside a 0.5 group draws at
        // 0.25. At zero the object's own drawing is skipped, and its descendants inherit the zero.
        if (obj.GetComponent<CanvasGroup>() is { } group) alpha *= Math.Clamp(group.alpha, 0f, 1f);
        if (alpha > 0f)
        {
            var rect = UILayout.RectOf(obj, width, height);
            if (obj.GetComponent<EImage>() is { Enabled: true } image)
            {
                var tint = EColor.White;
                if (obj.GetComponent<Button>() is { } button)
                {
                    // The order sets the priority: a non-interactable button stays grey even when
                    // hovered, and pressed wins over hover. The tint applies only to an image on
                    // the same object as the button, not to its children.
                    if (!button.interactable) tint = new EColor(0.7f, 0.7f, 0.7f, 0.6f);
                    else if (button.IsPressed) tint = button.pressedTint;
                    else if (button.IsHovered || ReferenceEquals(button, hovered)) tint = button.hoverTint;
                }

                DrawImage(image, rect, alpha, tint);
            }

            if (obj.GetComponent<Label>() is { Enabled: true } label) DrawLabel(label, rect, alpha, scale);
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i).SceneObject, alpha, width, height, scale, hovered);
    }

    // ---- images ----

    private void DrawImage(EImage image, ScreenRect r, float alpha, EColor tint)
    {
        var sprite = image.sprite;
        // Image colour, sprite colour and tint multiply per channel, with white leaving the others
        // unchanged. Alpha follows the same path and then takes the group opacity: 0.8 × 1 × 0.6 ×
        // 0.5 gives 0.24.
        var c = Multiply(Multiply(image.color, sprite?.color ?? EColor.White), tint);
        c = c.WithAlpha(c.A * alpha);
        if (c.A <= 0f || r.Width <= 0f || r.Height <= 0f) return;
        var color = RaylibColors.ToRaylib(c);
        // fillAmount has no effect when the fill method is None, so a leftover value of 0 there
        // does not hide the image.
        float fill = image.fillMethod == FillMethod.None ? 1f : Math.Clamp(image.fillAmount, 0f, 1f);
        if (fill <= 0f) return;

        // A missing sprite, an empty texture name and a failed load all give null here and fall
        // through to the shape drawing below.
        Texture2D? texture = sprite is { texture.Length: > 0 } ? GetTexture(sprite.texture) : null;
        if (texture is { } tex)
        {
            var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
            // Aspect fitting comes before the fill, so a partial fill is a share of the fitted
            // picture, not of the layout rectangle.
            if (image.preserveAspect) dest = FitAspect(dest, tex.Width, tex.Height);
            DrawTextureFilled(tex, dest, image.fillMethod, fill, color);
            return;
        }

        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var shape = sprite?.shape ?? SpriteShape.Rectangle;
        // A full radial fill skips this branch and is drawn as an ordinary shape below.
        if (image.fillMethod == FillMethod.Radial360 && fill < 1f)
        {
            if (shape == SpriteShape.Circle)
            {
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                // raylib measures these angles in degrees with 0 at 3 o'clock, so -90 starts at
                // the top. A fill of 0.25 sweeps from -90 to 0, the upper right quarter.
                DrawCircleSector(centre, MathF.Min(r.Width, r.Height) / 2, -90f, -90f + 360f * fill, 48, color);
            }
            else
            {
                // raylib's default texture is plain white, so the wedges come out in the given
                // colour. Shapes other than the circle are swept as a plain rectangle.
                DrawRadialWedges(Rlgl.GetTextureIdDefault(), rect, fill, color);
            }

            return;
        }

        // The pattern "is A or B" binds as one test, so fill < 1 applies to both methods. Clipping
        // reveals part of a full-sized shape; shrinking the rectangle instead would squeeze its
        // corners or outline.
        bool clip = fill < 1f && image.fillMethod is FillMethod.Horizontal or FillMethod.Vertical;
        if (clip)
        {
            // Horizontal fills grow from the left and vertical ones from the bottom. At height 100
            // and fill 0.3, the visible strip starts 70 below the top and is 30 high.
            var visible = image.fillMethod == FillMethod.Horizontal
                ? new Rectangle(r.X, r.Y, r.Width * fill, r.Height)
                : new Rectangle(r.X, r.Y + r.Height * (1f - fill), r.Width, r.Height * fill);
            BeginScissorMode((int)MathF.Floor(visible.X), (int)MathF.Floor(visible.Y), (int)MathF.Ceiling(visible.Width), (int)MathF.Ceiling(visible.Height));
        }

        DrawShape(shape, rect, sprite?.roundness ?? 0.25f, color);
        // The scissor is global drawing state, so leaving it on would cut off whatever is drawn
        // next.
        if (clip) EndScissorMode();
    }

    /// <summary>
    /// Draws an untextured sprite shape at its full size; partial fills are already handled by
    /// DrawImage's scissor or wedges. A missing sprite arrives here as a plain rectangle.
    /// </summary>
    private static void DrawShape(SpriteShape shape, Rectangle r, float roundness, RColor color)
    {
        switch (shape)
        {
            case SpriteShape.RoundedRectangle:
                // raylib's roundness is the corner radius over half the shorter side.
                DrawRectangleRounded(r, Math.Clamp(roundness * 2f, 0f, 1f), 8, color);
                break;
            case SpriteShape.Circle:
                DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, color);
                break;
            case SpriteShape.Check:
                {
                    // Stroke width follows the shorter side, at least 2 px: a 50 by 50 box gets 7
                    // px. The three points are fractions of the box, so the tick scales with it.
                    float t = MathF.Max(2f, MathF.Min(r.Width, r.Height) * 0.14f);
                    var a = new Vector2(r.X + r.Width * 0.15f, r.Y + r.Height * 0.55f);
                    var b = new Vector2(r.X + r.Width * 0.42f, r.Y + r.Height * 0.8f);
                    var c = new Vector2(r.X + r.Width * 0.88f, r.Y + r.Height * 0.22f);
                    DrawLineEx(a, b, t, color);
                    DrawLineEx(b, c, t, color);
                    // A disc at the joint fills the notch that the square ends of the two strokes
                    // would leave.
                    DrawCircleV(b, t / 2, color);
                    break;
                }

            case SpriteShape.Triangle:
                // Counter-clockwise on screen, as raylib requires.
                DrawTriangle(new Vector2(r.X + r.Width / 2, r.Y), new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y + r.Height), color);
                break;
            default:
                DrawRectangleRec(r, color);
                break;
        }
    }

    /// <summary>
    /// Source and destination are cut by the same share, so a partial fill reveals the texture
    /// without stretching it. The rectangles are struct copies, so changing them does not affect
    /// the caller.
    /// </summary>
    private static void DrawTextureFilled(Texture2D tex, Rectangle dest, FillMethod method, float fill, RColor color)
    {
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        switch (method)
        {
            case FillMethod.Horizontal:
                src.Width *= fill;
                dest.Width *= fill;
                break;
            case FillMethod.Vertical:
                // Texture y runs downwards, so keeping the bottom share means starting lower: with
                // 64 rows and fill 0.25, reading starts at row 48 and takes 16 rows.
                src.Y = tex.Height * (1f - fill);
                src.Height *= fill;
                dest.Y += dest.Height * (1f - fill);
                dest.Height *= fill;
                break;
            case FillMethod.Radial360 when fill < 1f:
                DrawRadialWedges(tex.Id, dest, fill, color);
                return;
        }

        DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, color);
    }

    /// <summary>
    /// A clockwise share of a rectangle from 12 o'clock, as wedges from the centre to its border. The sweep is split
    /// at the corners so each wedge's outer edge lies on one side and the whole rectangle is covered at fill 1.
    /// </summary>
    private static void DrawRadialWedges(uint textureId, Rectangle r, float fill, RColor color)
    {
        float hw = r.Width / 2, hh = r.Height / 2;
        var centre = new Vector2(r.X + hw, r.Y + hh);
        // The angle from straight up to the top right corner. For a 200 by 100 rectangle it is
        // atan2(100, 50), about 63°, and symmetry puts the other corners at about 117°, 243° and
        // 297°.
        float corner = MathF.Atan2(hw, hh);
        // Six slots cover the worst case: the start, four corners and the end.
        Span<float> breaks = stackalloc float[6];
        int n = 0;
        float end = fill * MathF.Tau;
        breaks[n++] = 0f;
        float c0 = corner, c1 = MathF.PI - corner, c2 = MathF.PI + corner, c3 = MathF.Tau - corner;
        if (c0 < end) breaks[n++] = c0;
        if (c1 < end) breaks[n++] = c1;
        if (c2 < end) breaks[n++] = c2;
        if (c3 < end) breaks[n++] = c3;
        // The breaks are already in ascending order, and the end is always last because only
        // corners strictly before it were added. At fill 0.25 on a square they are 0°, 45° and
        // 90°, giving two wedges.
        breaks[n++] = end;

        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = Border(breaks[i]);
            var p1 = Border(breaks[i + 1]);
            // A degenerate quad per wedge (rlgl textures quads only), counter-clockwise on screen.
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.TexCoord2f(Uv(p1).X, Uv(p1).Y); Rlgl.Vertex2f(p1.X, p1.Y);
            Rlgl.TexCoord2f(Uv(p0).X, Uv(p0).Y); Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(Uv(p0).X, Uv(p0).Y); Rlgl.Vertex2f(p0.X, p0.Y);
        }

        Rlgl.End();
        // Puts rlgl back on its default texture so that later drawing does not sample this one.
        Rlgl.SetTexture(0);

        // The point where a ray at angle a, clockwise from the top, leaves the rectangle. Each
        // axis gives a distance to its side and the nearer one wins; a ray almost parallel to a
        // side gets a huge distance, which avoids dividing by zero.
        Vector2 Border(float a)
        {
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float sx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            float sy = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            return centre + d * MathF.Min(sx, sy);
        }

        // Maps a border point to texture coordinates from 0 to 1; the small minimum guards against
        // a zero-sized rectangle.
        Vector2 Uv(Vector2 p) => new((p.X - r.X) / MathF.Max(r.Width, 1e-6f), (p.Y - r.Y) / MathF.Max(r.Height, 1e-6f));
    }

    /// <summary>
    /// Scales by the tighter side and centres the result. A 64 by 64 texture in a 200 by 100
    /// rectangle gets scale 1.5625, becoming 100 by 100 with 50 free on each side.
    /// </summary>
    private static Rectangle FitAspect(Rectangle r, int texW, int texH)
    {
        if (texW <= 0 || texH <= 0) return r;
        float s = MathF.Min(r.Width / texW, r.Height / texH);
        float w = texW * s, h = texH * s;
        return new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    private Texture2D? GetTexture(string relative)
    {
        if (_textures.TryGetValue(relative, out var cached)) return cached;
        Texture2D? result = null;
        string? full = ContentFile(relative);
        if (full is null) Log.Error($"Sprite texture '{relative}' is outside the content folder; drawing its shape instead");
        else if (!File.Exists(full)) Log.Error($"Sprite texture '{relative}' was not found; drawing its shape instead");
        else
        {
            var tex = LoadTexture(full);
            if (tex.Id == 0) Log.Error($"Sprite texture '{relative}' could not be loaded; drawing its shape instead");
            else
            {
                SetTextureFilter(tex, TextureFilter.Bilinear);
                result = tex;
            }
        }

        // Stored on failure as well as success, which is what stops repeated logging and disk
        // checks.
        _textures[relative] = result;
        return result;
    }

    /// <summary>The full path of a content-relative file, or null when the path would leave the content folder.</summary>
    internal static string? ContentFile(string root, string relative)
    {
        // Rooted paths must be refused first, because Path.Combine would drop the root and return
        // them unchanged.
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative)) return null;
        string full = Path.GetFullPath(Path.Combine(root, relative));
        // The trailing separator makes the prefix match whole folder names: with root
        // /app/Content, "../Content2/a.png" resolves to /app/Content2/a.png and is rejected. The
        // root must itself be a resolved path for the comparison to work.
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    private string? ContentFile(string relative) => ContentFile(_contentRoot, relative);

    // ---- text ----

    private void DrawLabel(Label label, ScreenRect r, float alpha, float scale)
    {
        if (label.text.Length == 0) return;
        var c = label.color.WithAlpha(label.color.A * alpha);
        // A fully transparent text colour also suppresses the outline, since this returns before
        // either is drawn.
        if (c.A <= 0f) return;
        // For example, size 24 at scale 1.1 gives 26.4, which the built-in font then rounds to 30.
        float size = MathF.Max(1f, label.fontSize * scale);
        // The built-in font is a 10 px bitmap: keep it on whole multiples so it stays crisp.
        if (!_ownsFont) size = MathF.Max(10f, MathF.Round(size / 10f) * 10f);
        float spacing = _ownsFont ? 0f : size / 10f;
        var bytes = Utf8(label);
        // raylib takes a raw pointer, so the array is pinned to stop the garbage collector moving
        // it during the calls.
        fixed (byte* p = bytes)
        {
            var measured = MeasureTextEx(_font, (sbyte*)p, size, spacing);
            var pos = Align(label.alignment, r, measured);
            // Whole-pixel positions keep centred text from being blurred by a half-pixel offset.
            pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            if (label.outlineColor.A > 0f)
            {
                var oc = RaylibColors.ToRaylib(label.outlineColor.WithAlpha(label.outlineColor.A * alpha));
                // Outline thickness grows with the text: 48 px text gets 2 px, and small text
                // never less than 1.
                float o = MathF.Max(1f, size / 24f);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    // Eight copies, 45° apart, form the outline. They must come before the main
                    // text, which covers their middle.
                    DrawTextEx(_font, (sbyte*)p, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, spacing, oc);
                }
            }

            DrawTextEx(_font, (sbyte*)p, pos, size, spacing, RaylibColors.ToRaylib(c));
        }
    }

    /// <summary>
    /// Relies on the enum's numeric order: three columns, left to right, in rows from the top.
    /// Value 5 gives column 2 and row 1, so right-aligned and vertically centred. Text larger than
    /// the rectangle is not clipped; centred text spills equally on both sides.
    /// </summary>
    internal static Vector2 Align(TextAlignment alignment, ScreenRect r, Vector2 size)
    {
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float x = column switch { 0 => r.X, 1 => r.X + (r.Width - size.X) / 2, _ => r.X + r.Width - size.X };
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - size.Y) / 2, _ => r.Y + r.Height - size.Y };
        return new Vector2(x, y);
    }

    /// <summary>The label's text as null-terminated UTF-8, re-encoded only when the text changes.</summary>
    private byte[] Utf8(Label label)
    {
        if (_text.TryGetValue(label, out var cached) && ReferenceEquals(cached.Source, label.text))
        {
            cached.LastFrame = _frame;
            return cached.Bytes;
        }

        // The extra byte stays zero from the array's creation and serves as the terminator raylib
        // needs.
        var bytes = new byte[Encoding.UTF8.GetByteCount(label.text) + 1];
        Encoding.UTF8.GetBytes(label.text, bytes);
        _text[label] = new CachedText { Source = label.text, Bytes = bytes, LastFrame = _frame };
        return bytes;
    }

    /// <summary>
    /// Drops text of destroyed labels and of labels not drawn for more than 255 frames. A label
    /// that reappears later is simply encoded again. Stale keys are gathered first so the
    /// dictionary is not changed while it is enumerated.
    /// </summary>
    private void PurgeText()
    {
        _staleLabels.Clear();
        foreach (var (label, cached) in _text)
            if (label.IsDestroyed || _frame - cached.LastFrame > 255) _staleLabels.Add(label);
        foreach (var l in _staleLabels) _text.Remove(l);
        _staleLabels.Clear();
    }

    private static (Font Font, bool Owned) LoadFont(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var bytes = File.ReadAllBytes(path);
                var codepoints = FontCodepoints();
                // Only the listed code points get glyphs; text using others falls back to raylib's
                // substitute glyph, so new symbols must be added to FontCodepoints.
                var font = LoadFontFromMemory(".ttf", bytes, FontBaseSize, codepoints, codepoints.Length);
                if (font.Texture.Id != 0 && font.GlyphCount > 0)
                {
                    // Smooths the glyphs, which are nearly always drawn at a size other than the
                    // one they were rasterised at.
                    SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    return (font, true);
                }
            }

            Log.Warning($"UI font '{FontPath}' could not be loaded; using the built-in font");
        }
        catch (IOException e)
        {
            Log.Warning($"UI font '{FontPath}' could not be read ({e.Message}); using the built-in font");
        }

        // Reached for a missing file, an unusable font or a read error. raylib owns this font,
        // hence the false.
        return (GetFontDefault(), false);
    }

    /// <summary>Printable ASCII, Latin-1, the Turkish letters and a few symbols the screens use.</summary>
    private static int[] FontCodepoints()
    {
        var list = new List<int>(256);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // Iterating by char works because each symbol here is a single UTF-16 unit; an emoji, for
        // instance, would be split into two invalid halves.
        foreach (char c in "ĞğİıŞş…→←✓✗★•€") list.Add(c);
        return list.ToArray();
    }

    private static EColor Multiply(EColor a, EColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) UnloadTexture(tex);
        _textures.Clear();
        // The built-in font belongs to raylib and must not be unloaded here.
        if (_ownsFont) UnloadFont(_font);
    }

    /// <summary>
    /// A class rather than a struct, so Utf8 can update LastFrame in place without writing the
    /// entry back to the dictionary.
    /// </summary>
    private sealed class CachedText
    {
        public required string Source;
        public required byte[] Bytes;
        public int LastFrame;
    }
}
