/*
 * Checks how UIManager switches between screens, using a small canvas built in code. SetUI only
 * places a request; the panels change when a later frame is stepped, so the tests call it, step
 * the world and then compare the names of the active panels. Labels, blinks and captured log
 * errors are compared in the same way. Panels start out active, which makes hiding visible as well
 * as showing.
 */
using GolemRail.Engine.Core;
using GolemRail.Engine.UI;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.UI;
using State = GolemRail.Game.UI.UIManager.UIState;

namespace GolemRail.Game.Tests.UI;

public sealed class ScreenStateTests
{
    private sealed class Screens : IDisposable
    {
        public readonly BareWorld W = new();
        public readonly UIManager Ui;
        public readonly SceneObject Before, Ingame, Win, Fail, Bonus, Blink;
        public int Blinks;

        public Screens(bool withFail = true)
        {
            var root = W.World.CreateObject("Canvas");
            // The canvas stays inactive while it is wired, so the manager does not wake before its
            // references are set.
            root.SetActive(false);
            Ui = root.AddComponent<UIManager>();
            Before = W.Object("BeforeGame", root);
            Ingame = W.Object("Ingame", root);
            Win = W.Object("Win", root);
            Fail = W.Object("Fail", root);
            Bonus = W.Object("Bonus", root);
            Blink = W.Object("Blink", root);
            Blink.AddComponent<BlinkCounter>().Owner = this;
            Ui._beforeGame = Before;
            Ui._inGameUI = Ingame;
            Ui._winUI = Win;
            // Without the reference the Fail object still exists and stays active, because the
            // manager has no way to hide it.
            Ui._failUI = withFail ? Fail : null;
            Ui._bonusUI = Bonus;
            Ui._blinkObject = Blink;
            Ui._levelText = W.Object("LevelText", root).AddComponent<Label>();
            Ui._inGameLevelText = W.Object("Current", root).AddComponent<Label>();
            Ui._inGameNextLevelText = W.Object("Next", root).AddComponent<Label>();
            root.SetActive(true);
            W.Frame();
        }

        /// <summary>
        /// Names come in the fixed order of this array, not in the order in which the panels were
        /// shown.
        /// </summary>
        public string[] Shown() => new[] { ("BeforeGame", Before), ("Ingame", Ingame), ("Win", Win), ("Fail", Fail), ("Bonus", Bonus) }
            .Where(p => p.Item2.ActiveSelf).Select(p => p.Item1).ToArray();

        public string Labels() => $"{Ui._levelText!.Text}|{Ui._inGameLevelText!.Text}|{Ui._inGameNextLevelText!.Text}";

        public void Dispose() => W.Dispose();
    }

    private sealed class BlinkCounter : Component
    {
        public Screens? Owner;

        protected override void OnEnable()
        {
            if (Owner is not null) Owner.Blinks++;
        }
    }

    [Theory]
    [InlineData(State.BeforeGame, "BeforeGame")]
    [InlineData(State.Ingame, "Ingame")]
    [InlineData(State.Win, "Win")]
    [InlineData(State.Fail, "Fail")]
    [InlineData(State.Bonus, "Bonus")]
    public void WithoutDelay_TheScreenChangesOneFrameAfterTheCall(State state, string panel)
    {
        using var s = new Screens();
        s.Ui.SetUI(state);
        Assert.Equal(new[] { "BeforeGame", "Ingame", "Win", "Fail", "Bonus" }, s.Shown());

        s.W.Frame();

        Assert.Equal(new[] { panel }, s.Shown());
    }

    [Fact]
    public void AWinDelay_HidesEveryPanelUntilItEnds()
    {
        using var s = new Screens();
        s.Ui._winDelay = 1.5f;
        s.Ui.SetUI(State.Win);
        s.W.Frame();
        // At 60 frames a second the delay lasts 90 frames: 89 have run here, and the three below
        // carry it past the end.
        s.W.Frames(88);
        Assert.Empty(s.Shown());

        s.W.Frames(3);
        Assert.Equal(new[] { "Win" }, s.Shown());
    }

    [Fact]
    public void None_HidesEverything_AndStillBlinks()
    {
        using var s = new Screens();
        // Switching the canvas on may already have counted a blink, so only the increase is
        // compared.
        int before = s.Blinks;
        s.Ui.SetUI(State.None, blink: true);
        s.W.Frames(2);
        Assert.Empty(s.Shown());
        Assert.Equal(before + 1, s.Blinks);
    }

    [Fact]
    public void LabelsShowTheWonLevel_ThenTheNextOne()
    {
        using var s = new Screens();
        LevelManager.LevelCount = 4;
        s.Ui.SetUI(State.Win);
        // The counter moves on before the frame runs, yet the labels must still name the level
        // just won, 5.
        LevelManager.LevelCount = 5;
        s.W.Frame();
        Assert.Equal("LEVEL 5|5|6", s.Labels());

        s.Ui.SetUI(State.BeforeGame, true);
        s.W.Frame();
        Assert.Equal("LEVEL 6|6|7", s.Labels());

        // The counter has not changed, so rewriting the label would go unnoticed without this
        // marker text; Fail has to leave it alone.
        s.Ui._levelText!.Text = "x";
        s.Ui.SetUI(State.Fail);
        s.W.Frame();
        Assert.Equal("x|6|7", s.Labels());
    }

    /// <summary>
    /// A newer request does not cancel a waiting one. Hiding happens when a request begins, so the
    /// late Win panel appears beside BeforeGame instead of replacing it.
    /// </summary>
    [Fact]
    public void AnEarlierDelayedRequest_StillShowsItsPanelWhenItsDelayEnds()
    {
        using var s = new Screens();
        s.Ui._winDelay = 1f;
        s.Ui.SetUI(State.Win);
        s.W.Frame();
        s.Ui.SetUI(State.BeforeGame);
        s.W.Frame();
        Assert.Equal(new[] { "BeforeGame" }, s.Shown());

        s.W.Seconds(1.1f);
        Assert.Equal(new[] { "BeforeGame", "Win" }, s.Shown());
    }

    [Fact]
    public void AnUnknownState_FailsAfterHiding_AndPlayGoesOn()
    {
        using var s = new Screens();
        // No panel belongs to this value. The error surfaces in the log during the frame, not at
        // the call, and the next request still works.
        s.Ui.SetUI((State)6, blink: false);
        s.W.Frame();
        Assert.Empty(s.Shown());
        Assert.Contains(s.W.Capture.Errors, e => e.Text.Contains("ArgumentOutOfRangeException") && e.Text.Contains("state"));

        s.Ui.SetUI(State.Ingame);
        s.W.Frame();
        Assert.Equal(new[] { "Ingame" }, s.Shown());
    }

    [Fact]
    public void ASceneWithoutAFailPanel_Works_UntilFailIsRequested()
    {
        using var s = new Screens(withFail: false);
        s.Ui.SetUI(State.Ingame);
        s.W.Frame();
        Assert.Equal(new[] { "Ingame" }, s.Shown().Where(x => x != "Fail").ToArray());
        Assert.Equal(0, s.W.World.Log.ErrorCount);

        s.Ui.SetUI(State.Fail);
        s.W.Frame();
        Assert.Contains(s.W.Capture.Errors, e => e.Text.Contains(nameof(MissingObjectException)));
    }
}
