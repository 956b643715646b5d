using GolemRail.Engine.Animation;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Game.Themes;

/// <summary>The colour groups that a palette sets and that scene materials are registered under.</summary>
public enum GroupType
{
    S_RendererFog = 0,
    SkyBoxLow = 1,
    SkyBoxHigh = 2,
    Ground = 3,
    Decor = 4,
    Obstacles = 5,
    VehicleBody = 6,
    GroundHeightFog = 7,

    // The look's groups: every surface of the frame belongs to one, so a palette recolours all of it.
    Track = 8,
    Rails = 9,
    Platform = 10,
    PlatformEdge = 11,
    Sleepers = 12,
    Scenery = 13,
    SceneryAlt = 14,
    Hills = 15,
    EnemyAccent = 16,
    KeyLight = 17,
}

/// <summary>A pending palette entry, moved into the palette by <see cref="ThemeScriptable.AddFromList"/>.</summary>
public sealed class ColorWithPalette
{
    public GroupType groupType = GroupType.Ground;
    public Color color;
}

/// <summary>
/// A palette: a colour per colour group. Only <see cref="newGroupColors"/> is read while the game runs; the other
/// fields serve the designer's authoring operations, which derive the sky and height-fog colours from a gradient.
/// </summary>
public sealed class ThemeScriptable : DataAsset
{
    public Dictionary<GroupType, Color> newGroupColors = new();

    /// <summary>The kind of scenery the renderer scatters around the track under this palette ("Meadow", "Desert", …).</summary>
    public string scenery = "";
    public List<ColorWithPalette> colorsToAddGroupColors = new();
    public Gradient skyBoxGradient = new();
    public Color gradientZeroColor = new(0f, 0f, 0f, 0f);
    public Color gradientOneColor = new(0f, 0f, 0f, 0f);
    public Color fogColor = Color.Black;
    public float fogColorPercentageOnGradient = 50f;
    public Color groundHeightFogColor = Color.Black;
    public float groundHeightFogColorPercentageOnGradient = 50f;
    public GradientColorKey zeroKey = new(Color.White, 0f);
    public GradientColorKey oneKey = new(Color.Black, 1f);
    public GradientAlphaKey alphaZero = new(1f, 0f);
    public GradientAlphaKey alphaOne = new(1f, 1f);

    public void AddFromList()
    {
        foreach (var entry in colorsToAddGroupColors) newGroupColors[entry.groupType] = entry.color;
        colorsToAddGroupColors.Clear();
    }

    public void OnGradientColorsChanged()
    {
        zeroKey.color = gradientZeroColor;
        oneKey.color = gradientOneColor;
        skyBoxGradient.SetKeys(new[] { zeroKey, oneKey }, new[] { alphaZero, alphaOne });
        OnFogPercentageChanged();
        OnHeightFogPercentageChanged();
        AddGradientVariables();
    }

    /// <summary>Shows the designer the fog colour the gradient gives; the fog group's colour is entered directly.</summary>
    public void OnFogPercentageChanged() => fogColor = skyBoxGradient.Evaluate(fogColorPercentageOnGradient / 100f);

    public void OnHeightFogPercentageChanged()
    {
        groundHeightFogColor = skyBoxGradient.Evaluate(groundHeightFogColorPercentageOnGradient / 100f);
        newGroupColors[GroupType.GroundHeightFog] = groundHeightFogColor;
    }

    public void AddGradientVariables()
    {
        newGroupColors[GroupType.SkyBoxLow] = skyBoxGradient.Evaluate(0f);
        newGroupColors[GroupType.SkyBoxHigh] = skyBoxGradient.Evaluate(1f);
    }
}
