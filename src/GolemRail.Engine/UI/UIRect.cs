using System.Numerics;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.UI;

/// <summary>
/// Layout of a UI element inside its parent's rectangle, in screen space with y down: the anchors (0–1 of the
/// parent; min = top-left corner of the anchor box), the pivot (0–1 of the element), the offset of the pivot from the
/// anchor point and the size added to the anchor box, both in reference pixels of the canvas. The object's transform
/// local position (x, y) is a further offset in reference pixels.
/// </summary>
public sealed class UIRect : Component
{
    /// <summary>Top-left corner of the anchor box, as 0–1 of the parent's rectangle (y down).</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);

    /// <summary>Bottom-right corner of the anchor box, as 0–1 of the parent's rectangle (y down).</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>
    /// The point of the element, as 0–1 of its own size, that is placed at the anchor point and that scaling keeps in
    /// place.
    /// </summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its place in the anchor box, in reference pixels (y down).</summary>
    public Vector2 anchoredPosition;

    /// <summary>
    /// Size added to the anchor box, in reference pixels; with both anchors at one point it is the element's size.
    /// </summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Anchors stretched over the whole parent with no offset: a full-screen panel.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }
}

/// <summary>A rectangle in screen pixels, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>The rectangle's centre.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when <paramref name="p"/> lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The root of a UI tree. Its rectangle is the screen; reference pixels scale to screen pixels by
/// <see cref="ScaleFactor"/>, blending a width match and a height match by <see cref="matchWidthOrHeight"/>.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The screen size in pixels the UI was laid out for; 1280×720 by default.</summary>
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>0 scales with the screen width, 1 with its height, between blends the two (logarithmically).</summary>
    public float matchWidthOrHeight = 1f;

    /// <summary>Draw order among canvases; higher draws on top.</summary>
    public int sortingOrder;

    /// <summary>
    /// Reference pixels to screen pixels for a screen of this size; 1 for a degenerate size or reference.
    /// </summary>
    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        float w = MathF.Log2(screenWidth / referenceResolution.X);
        float h = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, w + (h - w) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }
}

/// <summary>Computes screen rectangles of UI elements. Pure arithmetic; the renderer and the pointer hit test share it.</summary>
public static class UILayout
{
    /// <summary>The screen rectangle of <paramref name="obj"/>: its <see cref="UIRect"/> inside its parent's, up to the canvas (the screen).</summary>
    public static ScreenRect RectOf(SceneObject obj, float screenWidth, float screenHeight)
    {
        var canvas = obj.GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFactor(screenWidth, screenHeight) ?? 1f;
        return RectOf(obj, screenWidth, screenHeight, scale);
    }

    private static ScreenRect RectOf(SceneObject obj, float sw, float sh, float scale)
    {
        var rect = obj.GetComponent<UIRect>();
        var parent = obj.Transform.Parent?.SceneObject;
        if (obj.GetComponent<Canvas>() is not null || parent is null) return new ScreenRect(0f, 0f, sw, sh);
        var pr = RectOf(parent, sw, sh, scale);
        if (rect is null) return pr;
        float ax0 = pr.X + pr.Width * rect.anchorMin.X, ay0 = pr.Y + pr.Height * rect.anchorMin.Y;
        float ax1 = pr.X + pr.Width * rect.anchorMax.X, ay1 = pr.Y + pr.Height * rect.anchorMax.Y;
        float w = ax1 - ax0 + rect.sizeDelta.X * scale;
        float h = ay1 - ay0 + rect.sizeDelta.Y * scale;
        // The pivot sits at the anchor box's pivot point plus the offset.
        // The transform's local position offsets the element too (reference pixels, y down), so that code can slide
        // an element between two others by their transform positions.
        var local = obj.Transform.LocalPosition;
        float px = ax0 + (ax1 - ax0) * rect.pivot.X + (rect.anchoredPosition.X + local.X) * scale;
        float py = ay0 + (ay1 - ay0) * rect.pivot.Y + (rect.anchoredPosition.Y + local.Y) * scale;
        float s = obj.Transform.LocalScale.X;
        w *= s;
        h *= s;
        return new ScreenRect(px - w * rect.pivot.X, py - h * rect.pivot.Y, w, h);
    }

    /// <summary>The combined alpha of every <see cref="CanvasGroup"/> from the object up.</summary>
    public static float GroupAlpha(SceneObject obj)
    {
        float a = 1f;
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { } g) a *= g.alpha;
        return a;
    }

    /// <summary>Whether every canvas group from the object up lets the pointer through to it.</summary>
    public static bool GroupsInteractable(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { } g && (!g.interactable || !g.blocksRaycasts)) return false;
        return true;
    }
}
