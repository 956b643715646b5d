using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.UI;

namespace GolemRail.Game.UI;

/// <summary>
/// A burst of confetti over a UI element, played each time its object becomes active: pieces fly out from the
/// centre with a little spin, fall under gravity and fade. The pieces are child images made once (by
/// <see cref="Prepare"/> as the scene loads) and moved through their transforms, so a burst allocates nothing while
/// it plays. Real time drives it, so a paused game clock does not freeze it halfway.
/// </summary>
public sealed class UiBurst : Component
{
    public int count = 36;
    public float duration = 1.1f;

    /// <summary>Launch speed range, reference pixels per second.</summary>
    public float minSpeed = 260f;
    public float maxSpeed = 620f;

    /// <summary>Downward pull, reference pixels per second squared.</summary>
    public float gravity = 900f;

    public float pieceSize = 16f;
    public Sprite? sprite;
    public List<Color> colors = new();

    [RuntimeOnly] private Piece[] _pieces = Array.Empty<Piece>();
    [RuntimeOnly] private float _age = float.PositiveInfinity;

    /// <summary>Whether pieces are still flying.</summary>
    public bool IsPlaying => _age < duration;

    /// <summary>How many pieces the burst shows now.</summary>
    public int VisiblePieces
    {
        get
        {
            int n = 0;
            foreach (var p in _pieces)
                if (p.Object.ActiveSelf) n++;
            return n;
        }
    }

    protected override void OnEnable()
    {
        EnsurePieces();
        var random = World!.Random;
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            // Spread evenly round the circle with some jitter, biased upward so that the burst reads as a pop.
            float angle = (i + random.Range(0f, 0.8f)) / _pieces.Length * MathF.Tau;
            float speed = random.Range(minSpeed, maxSpeed);
            p.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle) - 0.35f) * speed;
            p.Spin = random.Range(0.6f, 1.4f);
            p.Object.SetActive(true);
            p.Object.Transform.LocalPosition = Vector3.Zero;
        }

        _age = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (_age >= duration) return;
        _age += World!.Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        float t = MathF.Min(_age, duration);
        bool over = _age >= duration;
        float fade = Math.Clamp(1f - (t / duration - 0.55f) / 0.45f, 0f, 1f);
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            if (over)
            {
                p.Object.SetActive(false);
                continue;
            }

            var pos = p.Velocity * t + new Vector2(0f, 0.5f * gravity * t * t);
            p.Object.Transform.LocalPosition = new Vector3(pos.X, pos.Y, 0f);
            // Tumbling confetti: the piece's scale wobbles as if it turned in the air.
            float s = 0.55f + 0.45f * MathF.Abs(MathF.Cos(t * 9f * p.Spin + i));
            p.Object.Transform.LocalScale = new Vector3(s, s, 1f);
            p.Image.color = p.Color.WithAlpha(p.Color.A * fade);
        }
    }

    /// <summary>Makes the pieces now (the owner calls it while the scene loads); playing makes them when not yet made.</summary>
    public void Prepare() => EnsurePieces();

    private void EnsurePieces()
    {
        if (_pieces.Length == count) return;
        var world = World!;
        _pieces = new Piece[Math.Max(0, count)];
        for (int i = 0; i < _pieces.Length; i++)
        {
            var o = world.CreateObject("Piece" + i, Transform);
            var rect = o.AddComponent<UIRect>();
            rect.sizeDelta = new Vector2(pieceSize, pieceSize * (i % 3 == 0 ? 1f : 0.6f));
            var image = o.AddComponent<Image>();
            image.sprite = sprite;
            image.raycastTarget = false;
            var color = colors.Count > 0 ? colors[i % colors.Count] : Color.White;
            image.color = color;
            o.SetActive(false);
            _pieces[i] = new Piece { Object = o, Image = image, Color = color };
        }
    }

    private struct Piece
    {
        public SceneObject Object;
        public Image Image;
        public Color Color;
        public Vector2 Velocity;
        public float Spin;
    }
}
