/*
 * Checks that a flash which has faded out starts over when its object is switched off and on with
 * no frame in between.
 */
using GolemRail.Engine.Core;
using GolemRail.Engine.UI;

namespace GolemRail.Engine.Tests.UI;

public class ScreenFlashTests
{
    [Fact]
    public void ReactivatingTheFlash_BetweenFrames_PlaysItAgain()
    {
        var world = new World();
        var blink = world.CreateObject("Blink");
        var image = blink.AddComponent<Image>();
        var flash = blink.AddComponent<ScreenFlash>();
        // One second of frames, enough for the first flash to fade to zero.
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        Assert.Equal(0f, flash.CurrentAlpha);

        blink.SetActive(false);
        blink.SetActive(true);
        world.Frame(1f / 60f);

        Assert.True(flash.CurrentAlpha > 0.5f, $"alpha {flash.CurrentAlpha}");
        Assert.Equal(flash.CurrentAlpha, image.color.A);
    }
}
