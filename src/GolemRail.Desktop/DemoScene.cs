/*
 * Builds a complete world in code, with no content files: systems first, then coloured materials,
 * then lights, camera and shapes, and last the canvas. Create is the entry point and hands the
 * finished world to its caller. The seed drives both the palette and the scattered scenery, while
 * the rest of the layout is fixed. Small helpers each create one object, or add one component, and
 * return it so that the caller can decorate it further. The class holds no state beyond its
 * palette table, so each call makes its own world and materials. Once the world runs, the
 * behaviour defined here is the start button's listener and the per-frame turn in Spin.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Platform;
using GolemRail.Engine.Rendering;
using GolemRail.Engine.UI;

namespace GolemRail.Desktop;

/// <summary>
/// A small scene built in code that exercises everything the window draws: lit shapes of every built-in kind, shared
/// materials of the colour groups with a palette applied, the sky and fog, and a before-game and an in-game panel
/// with a start button and the flash. The window runs it until the game's own host supplies the main scene.
/// </summary>
internal static class DemoScene
{
    /// <summary>Colours of ground, decoration, obstacles, vehicle body, sky low, sky high and fog, per palette.</summary>
    internal static readonly (string Name, Color Ground, Color Decor, Color Obstacles, Color Vehicle, Color SkyLow, Color SkyHigh, Color Fog)[] Palettes =
    [
        ("Meadow", Hex("#7FB069"), Hex("#3E7C4A"), Hex("#D9534F"), Hex("#3B6FB6"), Hex("#E8F1F2"), Hex("#5B9BD5"), Hex("#DCE8EE")),
        ("Desert", Hex("#E0B872"), Hex("#A86B3C"), Hex("#6B4C9A"), Hex("#2F8F83"), Hex("#FCE9C8"), Hex("#F29E4C"), Hex("#F6DDB3")),
        ("Frost", Hex("#DDE7F0"), Hex("#7FA7C9"), Hex("#E07A5F"), Hex("#264653"), Hex("#F4F9FC"), Hex("#8EB8E5"), Hex("#EAF2F8")),
        ("Dusk", Hex("#5E4B8B"), Hex("#C06C84"), Hex("#F8B195"), Hex("#355C7D"), Hex("#F67280"), Hex("#2A1B3D"), Hex("#9B6A8F")),
    ];

    /// <summary>
    /// Derives everything variable from options.Seed. The palette index is taken on the unsigned
    /// value so that a negative seed still lands in the table: seed 5 gives index 1, Desert, and
    /// seed -1 becomes 4294967295, whose remainder by 4 is 3, Dusk. A signed remainder would give
    /// -1 there and throw.
    /// </summary>
    public static World Create(HostOptions options)
    {
        var world = new World(options.Seed) { TargetFrameRate = 60, VSyncCount = 0 };
        world.AddSystem(new InputSystem());
        world.AddSystem(new PointerUI());
        world.AddSystem(new AppLifecycle());
        world.MakeCurrent();

        var ground = new Material("Ground", Color.White) { flatShading = true };
        var decor = new Material("Decor", Color.White) { flatShading = true };
        var obstacles = new Material("Obstacles", Color.White) { flatShading = true };
        var vehicle = new Material("VehicleBody", Color.White);
        var sky = new Material { Name = "Sky" };
        var fog = new Material { Name = "Fog" };
        // The palette follows the seed, so two runs with different seeds show different colour groups.
        var p = Palettes[(int)((uint)options.Seed % (uint)Palettes.Length)];
        // These replace the white the materials were constructed with. A colour belongs to a group
        // rather than to a shape: the obstacles colour, for example, goes to sleepers, rocks,
        // crates and the enemy alike.
        ground.SetColor(Material.MainColor, p.Ground);
        decor.SetColor(Material.MainColor, p.Decor);
        obstacles.SetColor(Material.MainColor, p.Obstacles);
        vehicle.SetColor(Material.MainColor, p.Vehicle);
        sky.SetColor(Material.SkyLow, p.SkyLow);
        sky.SetColor(Material.SkyHigh, p.SkyHigh);
        // Plain fog and height fog get the same palette colour, so the two show no seam of hue
        // where they overlap.
        fog.SetColor(Material.FogColor, p.Fog);
        fog.SetColor(Material.HeightFogColor, p.Fog);

        var env = world.CreateObject("Environment");
        var settings = env.AddComponent<RenderSettings>();
        settings.skyMaterial = sky;
        settings.fogMaterial = fog;
        settings.fogDensity = 0.018f;

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Angles.Euler(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>().intensity = 0.9f;

        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 4.5f, -9f), Angles.Euler(14f, 0f, 0f));
        cam.AddComponent<Camera>().fieldOfView = 55f;

        Shape(world, "Ground", PrimitiveMesh.Plane, ground, new Vector3(0f, 0f, 30f), Vector3.Zero, new Vector3(10f, 1f, 10f));
        // The rail: two long bars and sleepers, one instanced batch each.
        Shape(world, "RailL", PrimitiveMesh.Box, decor, new Vector3(-0.8f, 0.15f, 30f), Vector3.Zero, new Vector3(0.15f, 0.3f, 80f));
        Shape(world, "RailR", PrimitiveMesh.Box, decor, new Vector3(0.8f, 0.15f, 30f), Vector3.Zero, new Vector3(0.15f, 0.3f, 80f));
        // Sleepers stand 2 apart from z = -8 (i = 0) to z = 70 (i = 39). The bars are centred at z
        // = 30 with a length scale of 80, so moving or lengthening one set means adjusting the
        // other.
        for (int i = 0; i < 40; i++)
            Shape(world, "Sleeper", PrimitiveMesh.Box, obstacles, new Vector3(0f, 0.05f, -8f + i * 2f), Vector3.Zero, new Vector3(2.4f, 0.1f, 0.4f));

        // The scenery has its own generator, seeded one past the world's seed. Its draws are
        // consumed in order, x then z, plus a yaw for crates, so adding or removing a draw moves
        // everything placed after it.
        var random = new GameRandom(options.Seed + 1);
        for (int i = 0; i < 24; i++)
        {
            // Side alternates with i while the kind follows i % 4, so the two are linked: trees
            // and posts fall on negative x, rocks and crates on positive x, six of each. The
            // distance of at least 3.5 keeps them off the rail.
            float side = i % 2 == 0 ? -1f : 1f;
            var at = new Vector3(side * random.Range(3.5f, 14f), 0f, random.Range(-2f, 60f));
            switch (i % 4)
            {
                // The position lies at ground level, so each kind is lifted to stand on it: the
                // tree by 1.5 for a height scale of 3, the rock by 0.6 for 1.2, the crate by 0.75
                // for 1.5. Change a scale and its lift together.
                case 0: Shape(world, "Tree", PrimitiveMesh.Cone, decor, at + new Vector3(0f, 1.5f, 0f), Vector3.Zero, new Vector3(2f, 3f, 2f)); break;
                case 1: Shape(world, "Rock", PrimitiveMesh.Sphere, obstacles, at + new Vector3(0f, 0.6f, 0f), Vector3.Zero, new Vector3(1.4f, 1.2f, 1.4f)); break;
                case 2: Shape(world, "Post", PrimitiveMesh.Cylinder, decor, at + new Vector3(0f, 1f, 0f), Vector3.Zero, new Vector3(0.8f, 1f, 0.8f)); break;
                default: Shape(world, "Crate", PrimitiveMesh.Box, obstacles, at + new Vector3(0f, 0.75f, 0f), new Vector3(0f, random.Range(0f, 90f), 0f), new Vector3(1.5f, 1.5f, 1.5f)); break;
            }
        }

        // The vehicle on the rail, and a tinted enemy beside it (a per-renderer colour over a shared material).
        var body = Shape(world, "Vehicle", PrimitiveMesh.Box, vehicle, new Vector3(0f, 0.7f, -2f), Vector3.Zero, new Vector3(1.6f, 0.8f, 2.4f));
        // The rider is created beside the vehicle, not as its child, so moving or turning the body
        // would leave it behind.
        Shape(world, "Rider", PrimitiveMesh.Capsule, vehicle, new Vector3(0f, 1.9f, -2.2f), Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f));
        // Zero overrides Spin's default of 30, which would otherwise turn the vehicle off the line
        // of the rail.
        body.AddComponent<Spin>().degreesPerSecond = 0f;
        var enemy = Shape(world, "CubeEnemy", PrimitiveMesh.Box, obstacles, new Vector3(2.6f, 1f, 6f), new Vector3(0f, 25f, 0f), Vector3.One * 1.4f);
        // The renderer is certain to exist because Shape has just added it. Setting the colour on
        // the renderer leaves the obstacles material, and so the rocks and crates, in the
        // palette's colour.
        enemy.GetComponent<MeshRenderer>()!.SetPropertyColor(Material.MainColor, Hex("#F4D35E"));
        enemy.AddComponent<Spin>().degreesPerSecond = 45f;

        BuildUi(world);
        return world;
    }

    /// <summary>
    /// Builds three full-size panels under one canvas. BeforeGame starts active and InGame
    /// inactive; the button's listener swaps them, and it is attached last because it captures all
    /// three panels.
    /// </summary>
    private static void BuildUi(World world)
    {
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var white = new Sprite { Name = "White" };
        var rounded = new Sprite { Name = "Rounded", shape = SpriteShape.RoundedRectangle, roundness = 0.3f };
        var circle = new Sprite { Name = "Circle", shape = SpriteShape.Circle };

        var before = Panel(canvasObj, "BeforeGame");
        var title = Element(before, "LevelTitle", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(640f, 110f));
        Img(title, rounded, new Color(0.08f, 0.1f, 0.16f, 0.72f));
        Text(title, "LEVEL 1", 72f, Color.White);
        // Offsets run inward from the anchor: the title's anchor at y = 0 takes +90, this one at y
        // = 1 takes -120.
        var start = Element(before, "StartButton", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(420f, 110f));
        Img(start, rounded, Hex("#F28C28"));
        Text(start, "TAP TO START", 44f, Color.White).outlineColor = new Color(0f, 0f, 0f, 0.35f);

        var ingame = Panel(canvasObj, "InGame");
        var bar = Element(ingame, "ProgressBar", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(560f, 34f));
        Img(bar, rounded, new Color(0f, 0f, 0f, 0.45f));
        // The anchors span the whole bar, so the size is a difference from the parent's: 560 by 34
        // less 8 leaves 552 by 26, a rim of 4 on each side.
        var fill = Element(bar, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8f, -8f));
        var fillImage = Img(fill, white, Hex("#FFD23F"));
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0.35f;
        var current = Element(ingame, "CurrentLevel", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-330f, 50f), new Vector2(70f, 70f));
        Img(current, circle, Hex("#FFD23F"));
        Text(current, "1", 40f, Hex("#1B1B1E"));
        var next = Element(ingame, "NextLevel", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(330f, 50f), new Vector2(70f, 70f));
        Img(next, circle, new Color(1f, 1f, 1f, 0.85f));
        Text(next, "2", 40f, Hex("#1B1B1E"));
        var unlock = Element(ingame, "ThemeUnlock", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-90f, -90f), new Vector2(120f, 120f));
        Img(unlock, rounded, new Color(0f, 0f, 0f, 0.4f));
        var radial = Img(Element(unlock, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16f, -16f)), white, Hex("#4CC9F0"));
        radial.fillMethod = FillMethod.Radial360;
        radial.FillAmount = 0.6f;
        ingame.SetActive(false);

        var blink = Panel(canvasObj, "Blink");
        var flashImage = Img(blink, white, Color.White);
        // The flash covers the whole canvas, so as a raycast target it could take the tap meant
        // for the start button.
        flashImage.raycastTarget = false;
        blink.AddComponent<ScreenFlash>();

        var button = start.AddComponent<Button>();
        button.onClick.AddListener(() =>
        {
            before.SetActive(false);
            ingame.SetActive(true);
            // The panel may still be active from the build, and switching on an active object
            // changes nothing. Going off first gives a fresh activation.
            blink.SetActive(false);
            blink.SetActive(true);
        });
    }

    /// <summary>
    /// Euler angles are in degrees. The object is returned with its renderer already attached,
    /// which callers rely on when they tint it or add Spin.
    /// </summary>
    private static SceneObject Shape(World world, string name, PrimitiveMesh mesh, Material material, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var o = world.CreateObject(name);
        o.Transform.SetPositionAndRotation(position, Angles.Euler(euler));
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return o;
    }

    private static SceneObject Panel(SceneObject canvas, string name)
    {
        var o = canvas.World!.CreateObject(name, canvas.Transform);
        o.AddComponent<UIRect>().Stretch();
        return o;
    }

    /// <summary>
    /// Equal anchors pin the element to a point and make size its real size; anchors of zero and
    /// one stretch it with the parent. The parent must already belong to a world, since the child
    /// is created there.
    /// </summary>
    private static SceneObject Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var o = parent.World!.CreateObject(name, parent.Transform);
        var r = o.AddComponent<UIRect>();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return o;
    }

    private static Image Img(SceneObject o, Sprite sprite, Color color)
    {
        var image = o.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        return image;
    }

    private static Label Text(SceneObject o, string text, float size, Color color)
    {
        var label = o.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        return label;
    }

    /// <summary>
    /// Unreadable text yields white instead of an exception. The palette table calls this while the
    /// class initialises, where a throw would make the whole class unusable.
    /// </summary>
    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    /// <summary>Turns its object about y.</summary>
    private sealed class Spin : Component
    {
        public float degreesPerSecond = 30f;

        /// <summary>
        /// Scaling by the frame time keeps the speed independent of frame rate: 45 degrees per
        /// second at 1/60 s is 0.75 degrees a frame. The step multiplies from the left, so it turns
        /// about the upright y axis even if the object is tilted.
        /// </summary>
        protected override void Update() =>
            Transform.Rotation = Angles.Euler(0f, degreesPerSecond * World!.Time.DeltaTime, 0f) * Transform.Rotation;
    }
}
