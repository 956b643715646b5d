/*
 * Covers how theme progress is stored, how a palette is drawn, and how its colours reach the
 * scene's materials. The changer tests share one small scene built by a helper, pass a list
 * holding a single palette so that the draw is certain, and then read the materials back. Which
 * palette and overlay count as current decides whether the next change is applied or skipped, so
 * those two references are checked along with the colours. The last two tests work on a palette
 * alone and need no world.
 */
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.Themes;

namespace GolemRail.Game.Tests.Themes;

/// <summary>
/// Each test opens its own bare world, so stored progress starts out empty.
/// </summary>
public sealed class ThemeProgressTests
{
    [Fact]
    public void FirstRun_ReadsZeroProgress_AndResetStoresZeroes()
    {
        using var w = new BareWorld();
        // The fields start at values other than zero, so the zeroes read below must come from
        // GetThemeList finding nothing stored.
        var theme = new ThemeList { levelIndex = 4, levelOpenPercentage = 30f };
        theme.GetThemeList();
        Assert.Equal(0, theme.levelIndex);
        Assert.Equal(0f, theme.levelOpenPercentage);

        w.Prefs.SetInt("themeLevelIndex", 8);
        w.Prefs.SetFloat("levelOpenPercentage", 55f);
        theme.levelIndex = 3;
        theme.Reset();
        // The fallback of -1 tells a stored zero from a missing key: had Reset deleted the keys,
        // these reads would give -1.
        Assert.Equal(0, w.Prefs.GetInt("themeLevelIndex", -1));
        Assert.Equal(0f, w.Prefs.GetFloat("levelOpenPercentage", -1f));
    }

    [Fact]
    public void RandomPalette_IsUniform_AndAThemeWithoutPalettesFails()
    {
        using var w = new BareWorld(seed: 7);
        var a = new ThemeScriptable();
        var b = new ThemeScriptable();
        Assert.Same(a, new ThemeList { themeList = { a } }.GetRandomTheme());

        var two = new ThemeList { themeList = { a, b } };
        // An even draw gives about 2000 of 4000, with a standard deviation near 32. The accepted
        // band of 200 either way is therefore about six deviations wide, and the fixed seed makes
        // the outcome repeatable.
        int first = Enumerable.Range(0, 4000).Count(_ => ReferenceEquals(two.GetRandomTheme(), a));
        Assert.InRange(first, 1800, 2200);

        Assert.Throws<ArgumentOutOfRangeException>(() => new ThemeList().GetRandomTheme());
    }
}

/// <summary>
/// A change of theme goes from the palette's group colours to the containers of those groups, and
/// from there to a named colour property on each member's material.
/// </summary>
public sealed class ThemeChangerTests
{
    private static (ThemeChanger Changer, Material G1, Material G2, Material Sky) Scene(BareWorld w)
    {
        // The two ground materials use different property names, so a recolour has to go by each
        // member's own name. The sky material starts with no colour at all, which lets a test see
        // whether it was touched.
        var g1 = new Material { colors = { ["_Color"] = Color.White } };
        var g2 = new Material { colors = { ["_Tint"] = Color.White } };
        var sky = new Material();
        var o = w.World.CreateObject("Themes");
        // The object stays inactive while the changer is added and given its containers, so they
        // are in place by the time it becomes active.
        o.SetActive(false);
        var changer = o.AddComponent<ThemeChanger>();
        changer.groupContainers =
        [
            new ColorGroupContainer { colorGroupType = GroupType.Ground, memberInfos = { new MaterialAndColorName { currentMat = g1, colorPropertyString = "_Color" } } },
            new ColorGroupContainer { colorGroupType = GroupType.SkyBoxLow, memberInfos = { new MaterialAndColorName { currentMat = sky, colorPropertyString = "_SkyLow" } } },
            new ColorGroupContainer { colorGroupType = GroupType.Ground, memberInfos = { new MaterialAndColorName { currentMat = g2, colorPropertyString = "_Tint" } } },
        ];
        o.SetActive(true);
        return (changer, g1, g2, sky);
    }

    [Fact]
    public void APalette_RecoloursEveryContainerOfItsGroups_AndSkipsGroupsTheSceneLacks()
    {
        using var w = new BareWorld();
        var (changer, g1, g2, sky) = Scene(w);
        var green = new Color(0f, 1f, 0f, 1f);
        // Decor has a colour here but no container in the scene, and it comes before Ground, so
        // stopping at the missing group would leave the ground white.
        var palette = new ThemeScriptable { newGroupColors = { [GroupType.Decor] = Color.Red, [GroupType.Ground] = green } };

        changer.ChangeTheme(new ThemeList { themeList = { palette } });

        Assert.Equal(green, g1.GetColor("_Color"));
        Assert.Equal(green, g2.GetColor("_Tint"));
        // The scene has a SkyBoxLow container but the palette names no colour for it, so the
        // property is never created.
        Assert.False(sky.HasColor("_SkyLow"));
        Assert.Same(palette, changer.currentTheme);
    }

    [Fact]
    public void TheSamePaletteTwice_IsAppliedOnce()
    {
        using var w = new BareWorld();
        var (changer, g1, _, _) = Scene(w);
        var palette = new ThemeScriptable { newGroupColors = { [GroupType.Ground] = Color.Blue } };
        var theme = new ThemeList { themeList = { palette } };
        changer.ChangeTheme(theme);
        // Black serves as a marker written behind the changer's back: a second application of the
        // palette would turn it blue again.
        g1.SetColor("_Color", Color.Black);

        changer.ChangeTheme(theme);

        Assert.Equal(Color.Black, g1.GetColor("_Color"));
    }

    [Fact]
    public void AnOverlay_RecoloursItsGroupsOverThePalette_AndTheSamePaletteNextPutsThemBack()
    {
        using var w = new BareWorld();
        var (changer, g1, _, sky) = Scene(w);
        var dusk = new Color(0.9f, 0.5f, 0.2f, 1f);
        var palette = new ThemeScriptable { newGroupColors = { [GroupType.Ground] = Color.Blue, [GroupType.SkyBoxLow] = Color.White } };
        var bonus = new ThemeScriptable { newGroupColors = { [GroupType.SkyBoxLow] = dusk } };
        var theme = new ThemeList { themeList = { palette } };
        changer.ChangeTheme(theme);

        // The overlay names SkyBoxLow alone, so the ground keeps the palette's blue. currentTheme
        // still points at the palette, which means the check for a repeated palette must also take
        // the overlay into account.
        changer.ApplyOverlay(bonus);
        Assert.Equal(dusk, sky.GetColor("_SkyLow"));
        Assert.Equal(Color.Blue, g1.GetColor("_Color"));
        Assert.Same(palette, changer.currentTheme);
        Assert.Same(bonus, changer.currentOverlay);

        // The next level draws the same palette: it is applied again, since the overlay changed colours over it.
        changer.ChangeTheme(theme);
        Assert.Equal(Color.White, sky.GetColor("_SkyLow"));
        Assert.Null(changer.currentOverlay);
    }

    [Fact]
    public void AnEmptyPalette_ChangesNothing_ButBecomesCurrent()
    {
        using var w = new BareWorld();
        var (changer, g1, _, _) = Scene(w);
        var empty = new ThemeScriptable();
        changer.ChangeTheme(new ThemeList { themeList = { empty } });
        // With no group colours there is nothing to write, so white is the colour the scene was
        // built with.
        Assert.Equal(Color.White, g1.GetColor("_Color"));
        Assert.Same(empty, changer.currentTheme);
    }

    [Fact]
    public void AMemberWithoutMaterial_EndsTheCall_AndKeepsTheCurrentPalette()
    {
        using var w = new BareWorld();
        var (changer, _, _, _) = Scene(w);
        // The container goes straight into the lookup because the scene has none for Decor. Its
        // one member has no material, so writing the colour throws.
        changer.typesToGroupContainers[GroupType.Decor] = [new ColorGroupContainer { memberInfos = { new MaterialAndColorName() } }];
        var palette = new ThemeScriptable { newGroupColors = { [GroupType.Decor] = Color.Red } };
        Assert.Throws<MissingObjectException>(() => changer.ChangeTheme(new ThemeList { themeList = { palette } }));
        // currentTheme is set after the colours are written. A failed change therefore leaves it
        // null, and the same palette is not taken for already applied.
        Assert.Null(changer.currentTheme);
    }

    [Fact]
    public void GradientHelpers_DeriveSkyAndHeightFogColours()
    {
        // At 50 percent the mix of red and blue is (0.5, 0, 0.5), and at 25 percent it is three
        // parts red to one part blue, (0.75, 0, 0.25). Both ends have alpha 0 while the results
        // have alpha 1, so alpha is not taken from the gradient.
        var palette = new ThemeScriptable
        {
            gradientZeroColor = new Color(1f, 0f, 0f, 0f),
            gradientOneColor = new Color(0f, 0f, 1f, 0f),
            groundHeightFogColorPercentageOnGradient = 50f,
            fogColorPercentageOnGradient = 25f,
        };

        palette.OnGradientColorsChanged();

        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), palette.newGroupColors[GroupType.GroundHeightFog]);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), palette.newGroupColors[GroupType.SkyBoxLow]);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), palette.newGroupColors[GroupType.SkyBoxHigh]);
        Assert.Equal(new Color(0.75f, 0f, 0.25f, 1f), palette.fogColor);
        Assert.False(palette.newGroupColors.ContainsKey(GroupType.S_RendererFog));
    }

    [Fact]
    public void AddFromList_ReplacesColoursAndEmptiesThePendingList()
    {
        var palette = new ThemeScriptable { newGroupColors = { [GroupType.Ground] = Color.White } };
        // Ground already has a colour and Decor has none, so one entry replaces and the other
        // adds. Emptying the list keeps a later call from applying the same entries again.
        palette.colorsToAddGroupColors.Add(new ColorWithPalette { groupType = GroupType.Ground, color = Color.Red });
        palette.colorsToAddGroupColors.Add(new ColorWithPalette { groupType = GroupType.Decor, color = Color.Blue });

        palette.AddFromList();

        Assert.Equal(Color.Red, palette.newGroupColors[GroupType.Ground]);
        Assert.Equal(Color.Blue, palette.newGroupColors[GroupType.Decor]);
        Assert.Empty(palette.colorsToAddGroupColors);
    }
}
