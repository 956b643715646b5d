using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace GolemRail.Desktop.Rendering;

/// <summary>
/// Draws the aim over the 3D scene while play is on: a reticle where a shot fired now through the pointer would land
/// (see <see cref="ShotPreview"/>), tinted when that is an enemy, and for a moment after each hit a marker of four
/// strokes around it. Sizes follow the window height.
/// </summary>
internal sealed class ReticleRenderer
{
    private Vector2? _lastFinger;

    /// <summary>Draws for one frame; <paramref name="hover"/> is the mouse over the window, when there is one.</summary>
    public void Draw(World world, int width, int height, Vector2? hover)
    {
        var input = world.GetSystem<InputSystem>();
        if (input is { FingerCount: > 0 }) _lastFinger = input.Primary.Position;
        if (!GameManager.CanPlay) return;
        var pointer = hover ?? _lastFinger;
        if (pointer is not { } p || PlayerShooter.I is not { IsDestroyed: false } gun || gun.World != world) return;
        var camera = Camera.FindMain(world);
        if (camera is null) return;

        var screen = new Vector2(width, height);
        // The game aims in the input's screen space; the window may have been resized since it was set.
        var inputScreen = input?.ScreenSize ?? screen;
        if (ShotPreview.Predict(gun, p * inputScreen / screen, inputScreen) is not { } landing) return;
        var at = camera.WorldToScreenPoint(landing.Point, screen);
        if (at.Z <= 0f) return;

        float s = height / 720f;
        var centre = new Vector2(at.X, at.Y);
        var ink = landing.OnEnemy ? new Color(255, 90, 70, 255) : new Color(255, 255, 255, 235);
        var shadow = new Color(0, 0, 0, 110);
        DrawRing(centre, 12f * s, 16.5f * s, 0f, 360f, 32, shadow);
        DrawRing(centre, 12.5f * s, 16f * s, 0f, 360f, 32, ink);
        DrawCircleV(centre, 2.6f * s, ink);

        if (HitFeedback.Of(world).MarkerShowing(world.Time.UnscaledTime, out float progress))
        {
            byte alpha = (byte)(255 * (1f - progress));
            var mark = new Color(255, 255, 255, (int)alpha);
            float inner = (19f + 6f * progress) * s, outer = (31f + 6f * progress) * s;
            for (int i = 0; i < 4; i++)
            {
                float a = MathF.PI / 4f + i * MathF.PI / 2f;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                DrawLineEx(centre + d * inner, centre + d * outer, 3.5f * s, new Color(0, 0, 0, alpha / 2));
                DrawLineEx(centre + d * inner, centre + d * outer, 2.5f * s, mark);
            }
        }
    }
}
