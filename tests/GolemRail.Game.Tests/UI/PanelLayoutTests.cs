/*
 * Computes the on-screen boxes of the UI without drawing it and reports overlaps, spilled text and
 * widgets outside the window. Screens lists the panels, the test shows them in turn, and Widgets
 * picks the separately placed objects among what is then active. Check has Collect gather the
 * image and text rectangles of each widget, joins them into one box and compares the boxes in
 * pairs. Text widths come from the nested Font class, which reads the font file once. Problems are
 * added to a shared list, so one run reports them all.
 */
using System.Buffers.Binary;
using GolemRail.Engine.Core;
using GolemRail.Engine.UI;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.UI;

namespace GolemRail.Game.Tests.UI;

/// <summary>
/// Walks every screen of the shipped main scene at the window sizes players use and fails when two things that are
/// drawn at the same time overlap, when text spills out of its button, or when anything leaves the window. Text is
/// measured with the shipped font's own advances, as the window renderer measures it.
/// </summary>
public sealed class PanelLayoutTests
{
    /// <summary>
    /// The first size is 4:3 and the others 16:9, so both a narrow and a wide window shape are
    /// covered.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 800, 600 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void NoScreen_HasOverlappingElements_OrAnythingOutsideTheWindow(int width, int height)
    {
        using var game = new GameFixture();
        game.Seconds(1);
        var canvas = game.World.FindFirst<Canvas>()!.GameObject;
        var panels = Screens(game).ToList();
        var problems = new List<string>();

        // The banner, when shown, sits over whichever screen comes with a new theme.
        var banner = game.World.FindFirst<ThemeBanner>()!;
        // The text is set by hand because its width enters the banner's box; only the plate is
        // switched on and off below.
        banner._name!.Text = "NEW THEME: GLACIER";
        foreach (var (name, panel) in panels)
        {
            // The pause and settings screens open over the game being played.
            foreach (var (n, other) in panels) other.SetActive(ReferenceEquals(other, panel) || (n == "Ingame" && name is "Pause" or "Settings"));
            // The banner gives way to the end screens.
            foreach (bool withBanner in name is "Win" or "Fail" ? new[] { false } : new[] { false, true })
            {
                // This must happen before Widgets runs, which leaves out inactive objects.
                banner._plate!.SetActive(withBanner);
                var widgets = Widgets(canvas).ToList();
                Check($"{name}{(withBanner ? " with the theme banner" : "")} at {width}x{height}", widgets, width, height, problems);
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheCheck_CatchesTheOldPercentLabelUnderContinue()
    {
        // The fault this test was written for: the unlock percentage placed over the continue button.
        using var game = new GameFixture();
        game.Seconds(1);
        var canvas = game.World.FindFirst<Canvas>()!.GameObject;
        // Only the win screen stays active, so that the label and the button are both collected.
        foreach (var (_, panel) in Screens(game)) panel.SetActive(panel.Name == "Win");
        var percent = game.World.FindObject("Percent")!;
        // Moves the label onto the button on purpose; if Check stopped reporting overlaps, this
        // test would fail while the one above would still pass.
        percent.GetComponent<UIRect>()!.anchoredPosition = new System.Numerics.Vector2(0, 560);
        var problems = new List<string>();
        Check("win", Widgets(canvas).ToList(), 1280, 720, problems);
        // Both names must occur in the same message, in either order, since the order depends on
        // the children of the screen.
        Assert.Contains(problems, p => p.Contains("Percent", StringComparison.Ordinal) && p.Contains("WinContinueButton", StringComparison.Ordinal));
    }

    /// <summary>
    /// Screens the UI does not have are skipped. The pause and settings panels belong to the
    /// PauseMenu component and are taken from there.
    /// </summary>
    private static IEnumerable<(string Name, SceneObject Panel)> Screens(GameFixture game)
    {
        var ui = game.Ui;
        foreach (var (n, p) in new[] { ("BeforeGame", ui._beforeGame), ("Ingame", ui._inGameUI), ("Win", ui._winUI), ("Fail", ui._failUI), ("Bonus", ui._bonusUI) })
            if (p is not null) yield return (n, p);
        var pause = game.World.FindFirst<PauseMenu>()!;
        yield return ("Pause", pause._menu!);
        yield return ("Settings", pause._settings!);
    }

    /// <summary>
    /// The separately placed things on screen: each child of a shown screen, and each always-shown child of the canvas.
    /// A widget's box is the union of what its subtree draws.
    /// </summary>
    private static IEnumerable<(string Name, SceneObject Root)> Widgets(SceneObject canvas)
    {
        var t = canvas.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            // A child counts as a screen when it stretches over its whole parent and has no image
            // of its own; it is then a mere container, and its children are the widgets.
            bool isScreen = child.GetComponent<UIRect>() is { anchorMin: { X: 0, Y: 0 }, anchorMax: { X: 1, Y: 1 } } && child.GetComponent<Image>() is null;
            if (isScreen || child.GetComponent<ThemeBanner>() is not null || child.GetComponent<PauseMenu>() is not null)
            {
                var ct = child.Transform;
                for (int k = 0; k < ct.ChildCount; k++)
                {
                    var w = ct.GetChild(k).SceneObject;
                    // Backdrops are left out because they lie behind everything else and would
                    // overlap every widget. Children with a canvas of their own are passed over
                    // too.
                    if (w.ActiveSelf && w.GetComponent<Canvas>() is null && !IsBackdrop(w))
                    {
                        // A screen inside a screen (the pause menu's own panels) is walked the same way.
                        if (w.GetComponent<UIRect>() is { anchorMin: { X: 0, Y: 0 }, anchorMax: { X: 1, Y: 1 } } && w.GetComponent<Image>() is null)
                        {
                            var wt = w.Transform;
                            for (int j = 0; j < wt.ChildCount; j++)
                                if (wt.GetChild(j).SceneObject is { ActiveSelf: true } inner && !IsBackdrop(inner)) yield return (w.Name + "/" + inner.Name, inner);
                        }
                        else
                        {
                            yield return (child.Name + "/" + w.Name, w);
                        }
                    }
                }
            }
            else if (child.GetComponent<Image>() is not { raycastTarget: false } || child.GetComponent<Button>() is not null)
            {
                // Reached by a child that is no container. An image that ignores clicks is left
                // out unless it is also a button.
                yield return (child.Name, child);
            }
        }
    }

    /// <summary>
    /// A backdrop is an image without a button that fills its parent exactly: anchors from corner
    /// to corner and no size added or taken away.
    /// </summary>
    private static bool IsBackdrop(SceneObject o) =>
        o.GetComponent<Image>() is not null && o.GetComponent<Button>() is null
        && o.GetComponent<UIRect>() is { anchorMin: { X: 0, Y: 0 }, anchorMax: { X: 1, Y: 1 }, sizeDelta: { X: 0, Y: 0 } };

    private static void Check(string screen, List<(string Name, SceneObject Root)> widgets, int width, int height, List<string> problems)
    {
        var boxes = new List<(string Name, ScreenRect Box)>();
        foreach (var (name, root) in widgets)
        {
            var drawn = new List<(string, ScreenRect)>();
            Collect(root, width, height, drawn);
            // A widget that draws nothing has no box, so it can neither overlap nor leave the
            // window.
            if (drawn.Count == 0) continue;
            // The union starts from the first rectangle, because starting from an empty one at the
            // origin would stretch every box to the window's corner.
            var box = drawn[0].Item2;
            foreach (var (_, r) in drawn) box = Union(box, r);
            boxes.Add((name, box));
            // Half a pixel is allowed on every side, so rounding in the layout does not count as a
            // fault.
            if (box.X < -0.5f || box.Y < -0.5f || box.X + box.Width > width + 0.5f || box.Y + box.Height > height + 0.5f)
                problems.Add($"{screen}: {name} {Show(box)} leaves the window");

            // Text on a button stays on the button.
            if (root.GetComponent<Button>() is not null)
            {
                // The face is the button's own rectangle, while drawn also holds its text, which
                // may be wider. Only the left and right edges are compared.
                var face = UILayout.RectOf(root, width, height);
                foreach (var (part, r) in drawn)
                    if (r.X < face.X - 0.5f || r.X + r.Width > face.X + face.Width + 0.5f)
                        problems.Add($"{screen}: the text of {name}/{part} {Show(r)} spills out of the button {Show(face)}");
            }
        }

        // Starting j after i compares each pair once and never a box with itself. Parts of one
        // widget are not compared, since they share a box.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                if (Overlap(boxes[i].Box, boxes[j].Box))
                    problems.Add($"{screen}: {boxes[i].Name} {Show(boxes[i].Box)} overlaps {boxes[j].Name} {Show(boxes[j].Box)}");
    }

    private static void Collect(SceneObject obj, int width, int height, List<(string, ScreenRect)> drawn)
    {
        // An inactive object hides its whole subtree, so the walk stops there; a UiBurst is left
        // out together with its children.
        if (!obj.ActiveSelf || obj.GetComponent<UiBurst>() is not null) return;
        var rect = UILayout.RectOf(obj, width, height);
        if (obj.GetComponent<Image>() is { Enabled: true } image && image.sprite is not null && image.color.A > 0f && rect.Width > 0f && rect.Height > 0f)
            drawn.Add((obj.Name, rect));
        if (obj.GetComponent<Label>() is { Enabled: true, text.Length: > 0 } label)
        {
            float scale = obj.GetComponentInParent<Canvas>()!.ScaleFactor(width, height);
            // Font sizes are given in canvas units and scaled to the window's pixels, but never
            // below one pixel.
            float size = MathF.Max(1f, label.fontSize * scale);
            // The text is measured as a single line whose height equals the font size.
            var text = new System.Numerics.Vector2(Font.Width(label.text, size), size);
            var pos = AlignIn(label.alignment, rect, text);
            drawn.Add((obj.Name, new ScreenRect(pos.X, pos.Y, text.X, text.Y)));
        }

        var t = obj.Transform;
        // Children are visited even when the object itself draws nothing, since an empty parent
        // can hold visible parts.
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, width, height, drawn);
    }

    private static System.Numerics.Vector2 AlignIn(TextAlignment alignment, ScreenRect r, System.Numerics.Vector2 size)
    {
        // The alignment is read as a 3 by 3 grid, row by row: value 5 gives column 2 and row 1, so
        // right-aligned and centred in height.
        int column = (int)alignment % 3, row = (int)alignment / 3;
        // Text wider than its rectangle keeps its full width: centred text 120 wide in a box 100
        // wide starts 10 pixels left of it, which lets Check see the spill.
        float x = column switch { 0 => r.X, 1 => r.X + (r.Width - size.X) / 2, _ => r.X + r.Width - size.X };
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - size.Y) / 2, _ => r.Y + r.Height - size.Y };
        return new System.Numerics.Vector2(x, y);
    }

    /// <summary>
    /// Boxes must share more than half a pixel on both axes. One that ends at 100 and one that
    /// starts at 99.6 only touch.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    /// <summary>
    /// The far edges are compared, not the sizes: 10 to 30 and 25 to 35 give a start of 10 and a
    /// width of 25.
    /// </summary>
    private static ScreenRect Union(ScreenRect a, ScreenRect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        float x1 = MathF.Max(a.X + a.Width, b.X + b.Width), y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static string Show(ScreenRect r) => $"[{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}]";

    /// <summary>
    /// Advance widths of the shipped TrueType font, read from its tables, scaled the way the window's font loader
    /// scales them: each glyph's advance at the 64 px base size truncated to whole pixels, then scaled to the size.
    /// </summary>
    private static class Font
    {
        private const int BaseSize = 64;
        /// <summary>
        /// Maps each code point to its advance in whole pixels at the base size; the file is parsed
        /// once, when the class is first used.
        /// </summary>
        private static readonly Dictionary<int, int> Advance64 = Load();

        public static float Width(string text, float size)
        {
            int sum = 0;
            // Runes rather than chars are counted, so a surrogate pair is one character. A
            // character missing from the map takes the width of a space.
            foreach (var rune in text.EnumerateRunes()) sum += Advance64.TryGetValue(rune.Value, out int a) ? a : Advance64[' '];
            // The sum is scaled only at the end: 400 pixels at the base size become 200 at size
            // 32.
            return sum * size / BaseSize;
        }

        private static Dictionary<int, int> Load()
        {
            var data = File.ReadAllBytes(Path.Combine(Repo.Content, "Fonts", "DejaVuSans-Bold.ttf"));
            var tables = new Dictionary<string, int>();
            // TrueType numbers are big-endian. The table count stands at byte 4, and the 16-byte
            // records follow from byte 12, each with a four-letter tag and, 8 bytes in, the
            // table's offset in the file.
            int count = U16(data, 4);
            for (int i = 0; i < count; i++)
            {
                int rec = 12 + 16 * i;
                tables[System.Text.Encoding.ASCII.GetString(data, rec, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            }

            int hhea = tables["hhea"];
            // Both values are signed, and the descent is usually negative, so subtracting it adds
            // the part below the baseline to the height.
            int ascent = (short)U16(data, hhea + 4), descent = (short)U16(data, hhea + 6);
            int metrics = U16(data, hhea + 34);
            int hmtx = tables["hmtx"];
            // The full height from descent to ascent is fitted to 64 pixels: with 1900 and -500,
            // an advance of 1500 units becomes 1500 * 64 / 2400 = 40.
            float scale = (float)BaseSize / (ascent - descent);
            var result = new Dictionary<int, int>();
            foreach (var (code, glyph) in Cmap(data, tables["cmap"]))
            {
                // The metrics table may list fewer entries than there are glyphs; later glyphs
                // share the last advance, hence the Min. Each entry takes 4 bytes, with the
                // advance first.
                int advance = U16(data, hmtx + 4 * Math.Min(glyph, metrics - 1));
                // The cast cuts the fraction off for each glyph before anything is summed, so
                // widths can come out smaller than the exact ones.
                result[code] = (int)(advance * scale);
            }

            return result;
        }

        private static IEnumerable<(int Code, int Glyph)> Cmap(byte[] d, int cmap)
        {
            int n = U16(d, cmap + 2);
            for (int i = 0; i < n; i++)
            {
                int platform = U16(d, cmap + 4 + 8 * i), encoding = U16(d, cmap + 6 + 8 * i);
                int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(cmap + 8 + 8 * i));
                // Only the Windows Unicode table in segment format 4 is read; the parsing below
                // fits no other format.
                if (platform != 3 || encoding != 1 || U16(d, sub) != 4) continue;
                // The field stores twice the number of segments.
                int segs = U16(d, sub + 6) / 2;
                // Four arrays with one 16-bit entry per segment follow each other; the extra 2
                // skips a padding word between the ends and the starts.
                int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
                for (int s = 0; s < segs; s++)
                {
                    int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
                    int delta = (short)U16(d, deltas + 2 * s), ro = U16(d, offsets + 2 * s);
                    // Codes from 0x3000 up are not needed here, and the limit also leaves out the
                    // closing segment at 0xFFFF.
                    for (int c = start; c <= end && c < 0x3000; c++)
                    {
                        // With no range offset the glyph is the code plus delta, kept to 16 bits:
                        // code 65 with delta -29 gives 36. Otherwise the offset counts in bytes
                        // from its own place in the table to the glyph entry.
                        int g = ro == 0 ? (c + delta) & 0xFFFF : U16(d, offsets + 2 * s + ro + 2 * (c - start));
                        // Glyph 0 means that the character is missing, so it must stay 0 and gets
                        // no delta.
                        if (ro != 0 && g != 0) g = (g + delta) & 0xFFFF;
                        yield return (c, g);
                    }
                }

                // The first fitting table is enough; if none fits, the sequence is empty.
                yield break;
            }
        }

        private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
    }
}
