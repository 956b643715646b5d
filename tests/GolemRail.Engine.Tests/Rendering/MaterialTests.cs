/*
 * Pins down where a drawn colour comes from: the renderer's own property block first, then its
 * material, and white for a name the material lacks. Tests assign one Material to several
 * renderers or to a template, then change it to see who follows. RenderSettings uses a similar
 * order, with sky and fog materials before its own fields. The last test derives a light's
 * direction from its object's rotation.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Rendering;

namespace GolemRail.Engine.Tests.Rendering;

public class MaterialTests
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color Tint = new(1f, 0.2f, 0.1f, 1f);

    [Fact]
    public void PropertyBlock_OverridesTheSharedColour_ForOneRendererOnly()
    {
        var world = new World();
        var shared = new Material("Enemy", Grey);
        var a = world.CreateObject("A").AddComponent<MeshRenderer>();
        var b = world.CreateObject("B").AddComponent<MeshRenderer>();
        a.material = shared;
        b.material = shared;

        // Goes into the block of a alone; the material is not written, so b and the material
        // itself stay grey.
        a.SetPropertyColor(Material.MainColor, Tint);

        Assert.Equal(Tint, a.DrawColor);
        Assert.Equal(Grey, b.DrawColor);
        Assert.Equal(Grey, shared.Color);

        // A later change to the shared material still reaches renderers without an override, not the tinted one.
        shared.Color = Color.Blue;
        Assert.Equal(Tint, a.DrawColor);
        Assert.Equal(Color.Blue, b.DrawColor);

        // With the block gone, a shows the material's present blue and not the grey from before
        // the override, so the material's colour is looked up when read.
        a.ClearPropertyBlock();
        Assert.False(a.HasPropertyBlock);
        Assert.Equal(Color.Blue, a.DrawColor);
    }

    [Fact]
    public void SettingAnOverrideTwice_ReplacesIt_AndOtherNamesFallBackToTheMaterial()
    {
        var r = new World().CreateObject("R").AddComponent<MeshRenderer>();
        r.material = new Material("M", Grey);
        // Set on the material only. The block holds another name, which shows that the fallback is
        // decided name by name and not for the block as a whole.
        r.material.SetColor("_EmissionColor", Color.Green);
        r.SetPropertyColor(Material.MainColor, Color.Red);
        r.SetPropertyColor(Material.MainColor, Tint);
        Assert.Equal(Tint, r.GetColor(Material.MainColor));
        Assert.Equal(Color.Green, r.GetColor("_EmissionColor"));
    }

    [Fact]
    public void Instantiation_SharesTheMaterial_ButNotTheRunTimePropertyBlock()
    {
        var world = new World();
        var shared = new Material("Enemy", Grey);
        var template = new SceneObject("Cube");
        var r = template.AddComponent<MeshRenderer>();
        r.material = shared;
        r.SetPropertyColor(Material.MainColor, Tint);

        // The copy takes the reference to the material but not the block. Had the block come
        // along, the copy would still draw Tint after the material turns green.
        var copy = world.Instantiate(template).GetComponent<MeshRenderer>()!;

        Assert.Same(shared, copy.material);
        Assert.False(copy.HasPropertyBlock);
        shared.Color = Color.Green;
        Assert.Equal(Color.Green, copy.DrawColor);
    }

    [Fact]
    public void Colours_AreNamedProperties_MissingOnesReadWhite_AndEveryWriteBumpsTheVersion()
    {
        var m = new Material { Name = "Sky" };
        // GetColor answers white for a missing name, so HasColor is needed to tell that from a
        // colour really set to white.
        Assert.False(m.HasColor(Material.SkyLow));
        Assert.Equal(Color.White, m.GetColor(Material.SkyLow));
        // Taken after construction, so only the two writes below count towards the difference.
        int v = m.Version;
        m.SetColor(Material.SkyLow, Color.Red);
        m.SetColor(Material.SkyHigh, Color.Blue);
        Assert.Equal(v + 2, m.Version);
        Assert.True(m.TryGetColor(Material.SkyHigh, out var high) && high == Color.Blue);
    }

    [Fact]
    public void RenderSettings_ReadSkyAndFogFromTheirMaterials_AndFallBackToTheirOwnFields()
    {
        var settings = new World().CreateObject("Env").AddComponent<RenderSettings>();
        // No material is assigned yet, so the settings' own fields answer.
        Assert.Equal(settings.skyLow, settings.SkyLowColor);
        Assert.Equal(settings.fogColor, settings.FogColor);

        var sky = new Material { Name = "Sky" };
        var fog = new Material { Name = "Fog" };
        // Both materials are still empty. Reading them blindly would give white, so the settings
        // must first test whether the property exists.
        settings.skyMaterial = sky;
        settings.fogMaterial = fog;
        // A material without the property still leaves the fallback in place.
        Assert.Equal(settings.skyHigh, settings.SkyHighColor);

        sky.SetColor(Material.SkyLow, Color.Red);
        sky.SetColor(Material.SkyHigh, Color.Blue);
        fog.SetColor(Material.FogColor, Color.Green);
        fog.SetColor(Material.HeightFogColor, Grey);
        // Each of the four values comes from its own named property, with fog and height fog
        // sharing one material.
        Assert.Equal((Color.Red, Color.Blue, Color.Green, Grey),
            (settings.SkyLowColor, settings.SkyHighColor, settings.FogColor, settings.HeightFogColor));
    }

    [Fact]
    public void DirectionalLight_ShinesAlongItsObjectsForwardAxis()
    {
        var o = new World().CreateObject("Sun");
        // A 90 degree pitch turns the forward axis from +z to straight down, hence the expected
        // (0, -1, 0).
        o.Transform.Rotation = Angles.Euler(90f, 0f, 0f);
        var light = o.AddComponent<DirectionalLight>();
        Assert.True(Vector3.Distance(new Vector3(0f, -1f, 0f), light.Direction) < 1e-5f, $"{light.Direction}");
    }
}
