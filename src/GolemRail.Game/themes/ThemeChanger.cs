using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Session;

namespace GolemRail.Game.Themes;

/// <summary>A shared material and the name of the colour property that a colour group writes.</summary>
public sealed class MaterialAndColorName
{
    public Material? currentMat;
    public string colorPropertyString = Material.MainColor;

    public void SetMaterialColor(Color newColor)
    {
        Assigned.Need(currentMat, $"material of the colour group member for '{colorPropertyString}'").SetColor(colorPropertyString, newColor);
    }
}

/// <summary>The materials registered under one colour group.</summary>
public sealed class ColorGroupContainer
{
    public GroupType colorGroupType;
    public List<MaterialAndColorName> memberInfos = new();

    public void SetMaterialsColors(Color newColor)
    {
        foreach (var member in memberInfos) member.SetMaterialColor(newColor);
    }
}

/// <summary>
/// Recolours the registered shared materials with a palette of the level's theme. Because the materials are shared,
/// every object that uses them shows the new colours until the next change.
/// </summary>
public sealed class ThemeChanger : Singleton<ThemeChanger>
{
    public List<ColorGroupContainer> groupContainers = new();

    [RuntimeOnly] public Dictionary<GroupType, List<ColorGroupContainer>> typesToGroupContainers = new();

    /// <summary>The palette last applied; the scene may preset the one the materials are authored with.</summary>
    public ThemeScriptable? currentTheme;

    /// <summary>The palette laid over <see cref="currentTheme"/> since it was applied (a bonus level's look), or null.</summary>
    [RuntimeOnly] public ThemeScriptable? currentOverlay;

    protected override void Awake()
    {
        typesToGroupContainers = new Dictionary<GroupType, List<ColorGroupContainer>>();
        foreach (var container in groupContainers)
        {
            if (!typesToGroupContainers.TryGetValue(container.colorGroupType, out var list))
            {
                list = new List<ColorGroupContainer>();
                typesToGroupContainers[container.colorGroupType] = list;
            }

            list.Add(container);
        }
    }

    /// <summary>
    /// Applies one randomly drawn palette of the theme; the palette already applied is not applied again, unless an
    /// overlay has changed colours over it since.
    /// </summary>
    public void ChangeTheme(ThemeList newTheme)
    {
        var palette = newTheme.GetRandomTheme();
        if (ReferenceEquals(palette, currentTheme) && currentOverlay is null) return;
        Apply(palette);
        currentTheme = palette;
        currentOverlay = null;
    }

    /// <summary>
    /// Lays a palette over the current one: its groups are recoloured, the others keep the current palette's colours,
    /// and <see cref="currentTheme"/> stays. The next <see cref="ChangeTheme"/> applies its palette in full again.
    /// </summary>
    public void ApplyOverlay(ThemeScriptable overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        Apply(overlay);
        currentOverlay = overlay;
    }

    private void Apply(ThemeScriptable palette)
    {
        foreach (var (type, color) in palette.newGroupColors)
        {
            if (!typesToGroupContainers.TryGetValue(type, out var containers)) continue;
            foreach (var container in containers) container.SetMaterialsColors(color);
        }
    }
}
