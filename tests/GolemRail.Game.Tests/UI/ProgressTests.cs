/*
 * Checks the level progress bar and the theme unlock panel on components wired up by hand in a
 * bare world, without scene or game. Helpers fill in the object references the components need,
 * and the tests then set the static LevelManager.LevelCount, which has to happen before the
 * display method is called. Stepping frames afterwards lets routines and per-frame updates run,
 * and the results are read from fill amounts, labels and active flags.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.UI;
using GolemRail.Game.Levels;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.UI;

namespace GolemRail.Game.Tests.UI;

public sealed class ProgressBarTests
{
    /// <summary>
    /// The bar's start stays at the origin and its end sits at x = 10, so a marker position reads
    /// directly as ten times the part still to go.
    /// </summary>
    private static ProgressBarManager Bar(BareWorld w)
    {
        var bar = w.Add<ProgressBarManager>("Bar");
        bar.levelFill = w.Add<Image>("CycleFill");
        bar._checks = Enumerable.Range(0, 4).Select(i => w.Object("Check" + i)).ToArray();
        bar._currents = Enumerable.Range(0, 5).Select(i => w.Object("Current" + i)).ToArray();
        bar._start = w.Object("Start").Transform;
        bar._end = w.Object("End").Transform;
        bar._end.Position = new Vector3(10f, 0f, 0f);
        bar._mid = w.Object("Marker").Transform;
        bar._fill = w.Add<Image>("Fill");
        return bar;
    }

    /// <summary>
    /// The display repeats every five levels: 7 looks like 2, 9 like 4, and 10 like 0. Within a
    /// round the fill is (step - 1) / 4 and not below 0, so step 3 gives 0.5. At step 4 the four
    /// checks are on and no current marker is, which FindIndex reports as -1.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0], 0, 0f)]
    [InlineData(1, new[] { 0 }, 1, 0f)]
    [InlineData(2, new[] { 0, 1 }, 2, 0.25f)]
    [InlineData(3, new[] { 0, 1, 2 }, 3, 0.5f)]
    [InlineData(4, new[] { 0, 1, 2, 3 }, -1, 0.75f)]
    [InlineData(7, new[] { 0, 1 }, 2, 0.25f)]
    [InlineData(9, new[] { 0, 1, 2, 3 }, -1, 0.75f)]
    [InlineData(10, new int[0], 0, 0f)]
    public void CycleDisplay_FollowsTheCounter(int counter, int[] checks, int current, float fill)
    {
        using var w = new BareWorld();
        var bar = Bar(w);
        // Starting with four markers on means the expected single one is found only if the call
        // also switches the others off.
        for (int i = 0; i < 4; i++) bar._currents[i].SetActive(true);
        bar._currents[4].SetActive(false);
        LevelManager.LevelCount = counter;

        bar.SetBeforeGameProgressBar();

        Assert.Equal(checks, Enumerable.Range(0, 4).Where(i => bar._checks[i].ActiveSelf).ToArray());
        Assert.Equal(current, Array.FindIndex(bar._currents, c => c.ActiveSelf));
        Assert.Equal(fill, bar.levelFill!.FillAmount);
    }

    /// <summary>
    /// Fill is 1 - distance / 10, as the track end lies 10 away from its start. At 5 that is 0.5;
    /// at -5 the distance is 15 and the result is held at 0. The marker runs the other way, at x =
    /// 10 * (1 - fill).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(5f, 0.5f, 5f)]
    [InlineData(-5f, 0f, 10f)]
    [InlineData(10f, 1f, 0f)]
    public void InGameBar_FollowsTheStraightLineDistanceToTheEnd(float riderX, float fill, float markerX)
    {
        using var w = new BareWorld();
        var bar = Bar(w);
        var trackStart = w.Object("TrackStart").Transform;
        var trackEnd = w.Object("TrackEnd").Transform;
        trackEnd.Position = new Vector3(0f, 0f, 10f);
        var rider = w.Object("Rider").Transform;
        bar.SetData(trackStart, trackEnd, rider);

        // The value is placed along z, the axis on which the track end was set.
        rider.Position = new Vector3(0f, 0f, riderX);
        w.Frame();

        Assert.Equal(fill, bar._fill!.FillAmount, 4);
        Assert.Equal(markerX, bar._mid!.Position.X, 4);
    }

    [Fact]
    public void EndGame_FillsTheBar_AndBeforeAnyDataDoesNothing()
    {
        using var w = new BareWorld();
        var bar = Bar(w);
        bar._fill!.FillAmount = 0.3f;
        bar.EndGame();
        w.Frame();
        Assert.Equal(0.3f, bar._fill.FillAmount);

        var rider = w.Object("Rider").Transform;
        bar.SetData(w.Object("A").Transform, w.Object("B").Transform, rider);
        Assert.False(bar.gameEnd);
        bar.EndGame();
        // The frame gives the per-frame update a chance to overwrite the full bar; the rider is
        // nowhere near finishing by distance alone, so EndGame must have stopped the calculation.
        w.Frame();
        Assert.Equal(1f, bar._fill.FillAmount);
        Assert.Equal(Vector3.Zero, bar._mid!.Position);
        Assert.False(bar._calculateProgress);
    }
}

public sealed class ThemeUnlockPanelTests
{
    private static OpenThemeManager Panel(BareWorld w, int pictures = 3)
    {
        var o = w.World.CreateObject("Unlock");
        var panel = o.AddComponent<OpenThemeManager>();
        panel._frontImg = w.Add<Image>("Front", o);
        panel._backImg = w.Add<Image>("Back", o);
        panel._text = w.Add<Label>("Text", o);
        panel._particle = w.Object("Particle", o);
        panel._particle.AddComponent<EnableCounter>();
        panel._imgs = Enumerable.Range(0, pictures).Select(i => new Sprite { Name = "P" + i }).ToArray();
        return panel;
    }

    /// <summary>
    /// Counts activations, because the active flag alone cannot tell a particle that was started
    /// again from one that was on all along.
    /// </summary>
    private sealed class EnableCounter : Component
    {
        public int Count;

        protected override void OnEnable() => Count++;
    }

    /// <summary>
    /// With n = level - 1, the picture is (n / 5) % 3 and the fill goes from (n % 5) / 5 to one
    /// fifth more. Level 20 gives n = 19: block 3 wraps to picture 0, and the fill runs from 0.8 to
    /// 1. The particle fires only when the picture is completed.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f, 0.2f, "%20", false)]
    [InlineData(4, 0, 0.6f, 0.8f, "%80", false)]
    [InlineData(5, 0, 0.8f, 1f, "%100", true)]
    [InlineData(6, 1, 0f, 0.2f, "%20", false)]
    [InlineData(16, 0, 0f, 0.2f, "%20", false)]
    [InlineData(20, 0, 0.8f, 1f, "%100", true)]
    public void AWin_FillsOneFifthOfTheBlocksPicture(int levelWon, int picture, float from, float to, string label, bool particle)
    {
        using var w = new BareWorld();
        var panel = Panel(w);
        var counter = panel._particle!.GetComponent<EnableCounter>()!;
        int enables = counter.Count;
        LevelManager.LevelCount = levelWon;

        panel.StartEndUI();

        Assert.Same(panel._imgs[picture], panel._frontImg!.sprite);
        Assert.Same(panel._imgs[picture], panel._backImg!.sprite);
        // Checked before any frame runs, so the starting fill has to be set by the call itself and
        // not by the routine.
        Assert.Equal(from, panel._frontImg.FillAmount, 5);
        w.Seconds(1.2f);
        Assert.Equal(label, panel._text!.Text);
        Assert.Equal(to, panel._frontImg.FillAmount, 5);
        Assert.Equal(particle, counter.Count > enables);
    }

    [Fact]
    public void TheLabel_CountsUpInTruncatedPercents()
    {
        using var w = new BareWorld();
        var panel = Panel(w);
        LevelManager.LevelCount = 2;
        panel.StartEndUI();
        var seen = new List<string>();
        for (int i = 0; i < 70; i++)
        {
            w.Frame();
            // Only changes are stored, so matching the sorted list below means the percentage
            // never steps back.
            if (seen.Count == 0 || seen[^1] != panel._text!.Text) seen.Add(panel._text!.Text);
        }

        var numbers = seen.Select(s => int.Parse(s.TrimStart('%'))).ToList();
        Assert.True(numbers.Count > 10, string.Join(",", seen));
        Assert.Equal(numbers.OrderBy(x => x).ToList(), numbers);
        Assert.All(numbers, n => Assert.InRange(n, 20, 40));
        Assert.Equal("%40", seen[^1]);
    }

    [Fact]
    public void NoPictures_StartsNothing()
    {
        using var w = new BareWorld();
        var panel = Panel(w, pictures: 0);
        LevelManager.LevelCount = 1;
        Assert.Throws<IndexOutOfRangeException>(() => panel.StartEndUI());
        // The failed picture lookup must come before the routine is started, or a count would be
        // left running on a half-prepared panel.
        Assert.Equal(0, w.World.Routines.Count);
    }

    [Fact]
    public void TheCount_WaitsForThePanelToShow_SoAllOfItIsSeen()
    {
        using var w = new BareWorld();
        // The panel's component stays on an active object; its picture and label sit on the win screen.
        var panel = Panel(w);
        var screen = w.Object("Win", panel.GameObject);
        foreach (var part in new Component[] { panel._frontImg!, panel._backImg!, panel._text! }) part.Transform.SetParent(screen.Transform, false);
        screen.SetActive(false);
        LevelManager.LevelCount = 3;
        panel.StartEndUI();

        // Longer than the whole count takes, so the label would have reached %60 here if hidden
        // time were counted.
        w.Seconds(1.5f);
        Assert.Equal("%40", panel._text!.Text);
        Assert.Equal(0.4f, panel._frontImg!.FillAmount, 5);

        screen.SetActive(true);
        w.Seconds(0.5f);
        Assert.InRange(int.Parse(panel._text.Text.TrimStart('%')), 45, 55);
        w.Seconds(0.7f);
        Assert.Equal("%60", panel._text.Text);
    }

    [Fact]
    public void TheCompletionBurst_ThrowsItsPiecesOut_AndClearsThemAway()
    {
        using var w = new BareWorld();
        var o = w.World.CreateObject("Particle");
        // Kept inactive until count and duration are set, so that the first activation plays with
        // these values.
        o.SetActive(false);
        var burst = o.AddComponent<UiBurst>();
        burst.count = 12;
        burst.duration = 1f;
        o.SetActive(true);
        w.Seconds(0.3f);
        Assert.True(burst.IsPlaying);
        Assert.Equal(12, burst.VisiblePieces);
        Assert.Contains(Enumerable.Range(0, o.Transform.ChildCount), i => o.Transform.GetChild(i).LocalPosition.Length() > 50f);

        w.Seconds(1f);
        Assert.False(burst.IsPlaying);
        Assert.Equal(0, burst.VisiblePieces);

        // Played again, it reuses its pieces.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(12, o.Transform.ChildCount);
        Assert.Equal(12, burst.VisiblePieces);
    }
}
