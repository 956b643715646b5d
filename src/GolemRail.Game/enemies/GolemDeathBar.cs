using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Ragdoll;
using GolemRail.Engine.Rendering;

namespace GolemRail.Game.Enemies;

/// <summary>
/// A bar floating over a living golem's head, facing the camera, filled by the golem's death bar. When the golem
/// dies the bar runs on to full, whichever rule killed it, stays a moment and goes away.
/// </summary>
public sealed class GolemDeathBar : Component
{
    public GolemStickyController? controller;
    public Material? backMaterial;
    public Material? fillMaterial;

    /// <summary>Height of the bar above the head's centre, and its size, metres.</summary>
    public float height = 0.45f;

    // Wide and tall enough to read from the rider's seat at 800×600 (about 100×15 pixels at five metres).
    public float width = 0.9f;
    public float thickness = 0.13f;

    /// <summary>Real seconds the full bar stays after the death, and how long it takes to run on to full.</summary>
    public const float DeathHoldSeconds = 0.8f;

    public const float DeathFillSeconds = 0.2f;

    [RuntimeOnly] private float deadFor = -1f;
    [RuntimeOnly] private float fillAtDeath;

    [RuntimeOnly] private Transform? bar;
    [RuntimeOnly] private Transform? fill;
    [RuntimeOnly] private MeshRenderer? fillRenderer;
    [RuntimeOnly] private Transform? head;
    [RuntimeOnly] private Camera? camera;
    [RuntimeOnly] private float shown = -1f;

    /// <summary>The fill drawn now, 0 to 1 (running on to full after the death).</summary>
    public float Shown => shown;

    /// <summary>The golem's death bar, 0 to 1.</summary>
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
        float f = Fill;
        if (controller?.enemyChar is { } golem && !golem.IsAlive())
        {
            if (deadFor < 0f)
            {
                deadFor = 0f;
                fillAtDeath = f;
            }
            else
            {
                deadFor += World!.Time.UnscaledDeltaTime;
            }

            if (deadFor >= DeathHoldSeconds)
            {
                if (bar.SceneObject.ActiveSelf) bar.SceneObject.SetActive(false);
                return;
            }

            f = Engine.Mathematics.Angles.Lerp(fillAtDeath, 1f, deadFor / DeathFillSeconds);
        }

        if (head is { SceneObject.IsDestroyed: false } h) bar.Position = h.Position + new Vector3(0f, height, 0f);
        if (camera is null || camera.IsDestroyed) camera = Camera.FindMain(World);
        if (camera is not null) bar.Rotation = camera.Transform.Rotation;

        if (f == shown) return;
        shown = f;
        fillRenderer.visible = f > 0.001f;
        fill.LocalScale = new Vector3(MathF.Max(width * f, 0.001f), thickness, 0.03f);
        fill.LocalPosition = new Vector3(-(width - width * f) * 0.5f, 0f, -0.01f);
    }
}
