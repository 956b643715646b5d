using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Ragdoll;
using GolemRail.Engine.Rendering;

namespace GolemRail.Game.Enemies;

/// <summary>
/// A bar floating over a living golem's head, facing the camera, filled by the golem's death bar; it goes away when
/// the golem dies.
/// </summary>
public sealed class GolemDeathBar : Component
{
    public GolemStickyController? controller;
    public Material? backMaterial;
    public Material? fillMaterial;

    /// <summary>Height of the bar above the head's centre, and its size, metres.</summary>
    public float height = 0.45f;

    public float width = 0.7f;
    public float thickness = 0.09f;

    [RuntimeOnly] private Transform? bar;
    [RuntimeOnly] private Transform? fill;
    [RuntimeOnly] private MeshRenderer? fillRenderer;
    [RuntimeOnly] private Transform? head;
    [RuntimeOnly] private Camera? camera;
    [RuntimeOnly] private float shown = -1f;

    /// <summary>The fill shown, 0 to 1.</summary>
    public float Fill => Math.Clamp(controller?.TotalDeathBar ?? 0f, 0f, 1f);

    /// <summary>The bar's scene object (null until the first frame).</summary>
    public SceneObject? BarObject => bar?.SceneObject;

    protected override void Start()
    {
        controller ??= GetComponent<GolemStickyController>();
        head = GetComponent<ActiveRagdoll>()?.GetMuscle(HumanoidBone.Head)?.target;
        var world = World!;
        var o = world.CreateObject("DeathBar", Transform);
        bar = o.Transform;
        var back = world.CreateObject("Back", bar);
        back.Transform.LocalScale = new Vector3(width + 0.04f, thickness + 0.04f, 0.02f);
        var backRenderer = back.AddComponent<MeshRenderer>();
        backRenderer.material = backMaterial;
        var f = world.CreateObject("Fill", bar);
        fill = f.Transform;
        fillRenderer = f.AddComponent<MeshRenderer>();
        fillRenderer.material = fillMaterial;
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (bar is null || fill is null || fillRenderer is null) return;
        if (controller?.enemyChar is { } golem && !golem.IsAlive())
        {
            if (bar.SceneObject.ActiveSelf) bar.SceneObject.SetActive(false);
            return;
        }

        if (head is { SceneObject.IsDestroyed: false } h) bar.Position = h.Position + new Vector3(0f, height, 0f);
        if (camera is null || camera.IsDestroyed) camera = Camera.FindMain(World);
        if (camera is not null) bar.Rotation = camera.Transform.Rotation;

        float f = Fill;
        if (f == shown) return;
        shown = f;
        fillRenderer.visible = f > 0.001f;
        fill.LocalScale = new Vector3(MathF.Max(width * f, 0.001f), thickness, 0.03f);
        fill.LocalPosition = new Vector3(-(width - width * f) * 0.5f, 0f, -0.01f);
    }
}
