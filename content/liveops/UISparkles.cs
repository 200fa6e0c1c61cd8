using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Game.LiveOps.Content;

/// <summary>
/// Sparkles on a canvas: small stars thrown out from a ring around the element's centre, slowing
/// and fading. A burst restarts each time the object is shown; a looping one keeps emitting
/// while shown. Runs on real time, as the menus do.
/// </summary>
public sealed class UISparkles : Behaviour
{
    public int burst = 14;
    /// <summary>Sparkles a second while shown (0: a burst only).</summary>
    public float rate;
    public float lifetime = 0.8f;
    public float speed = 260f;
    public float size = 30f;
    /// <summary>Where sparkles start: this far from the centre.</summary>
    public float emitRadius;
    public Color color = new(1f, 0.85f, 0.3f);
    /// <summary>What each sparkle shows: a star, or any procedural texture (coins for coins).</summary>
    public string texture = ProceduralTextures.Star;

    const int MaxSparkles = 48;

    sealed class Spark
    {
        public Image Image = null!;
        public Vector2 Velocity;
        public float Age;
        public bool Live;
    }

    readonly List<Spark> _sparks = new();
    float _owed;
    int _seed = 1;

    /// <summary>Sparkles in flight now.</summary>
    public int Live => _sparks.Count(s => s.Live);

    protected override void OnEnable()
    {
        foreach (var s in _sparks) Kill(s);
        _owed = 0f;
        for (int i = 0; i < burst; i++) Emit(i, burst);
    }

    protected override void Update()
    {
        float dt = Runtime.Time.UnscaledDeltaTime;
        if (rate > 0f)
        {
            _owed += rate * dt;
            while (_owed >= 1f)
            {
                _owed -= 1f;
                Emit(_seed, 12);
            }
        }
        foreach (var s in _sparks)
        {
            if (!s.Live) continue;
            s.Age += dt;
            if (s.Age >= lifetime)
            {
                Kill(s);
                continue;
            }
            float k = s.Age / lifetime;
            var rt = s.Image.RectTransform;
            rt.AnchoredPosition += s.Velocity * (1f - k) * dt;
            s.Image.Color = color with { A = 1f - k * k };
            s.Image.Transform.LocalScale = new Vector3(1f - 0.5f * k);
        }
    }

    void Emit(int index, int of)
    {
        var spark = _sparks.FirstOrDefault(s => !s.Live);
        if (spark == null)
        {
            if (_sparks.Count >= MaxSparkles) return;
            var image = UIFactory.CreateImage(SceneObject, color, new Vector2(size), "Sparkle");
            image.Texture = texture;
            image.RaycastTarget = false;
            spark = new Spark { Image = image };
            _sparks.Add(spark);
        }
        // Evenly round the ring, each a little off its place so bursts do not look stamped.
        _seed = unchecked(_seed * 1103515245 + 12345);
        float jitter = ((_seed >> 16) & 0x7fff) / 32767f;
        float angle = (index + jitter * 0.8f) / Math.Max(1, of) * MathF.Tau;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        spark.Image.RectTransform.AnchoredPosition = dir * emitRadius;
        spark.Velocity = dir * speed * (0.6f + 0.8f * jitter);
        spark.Age = 0f;
        spark.Live = true;
        spark.Image.Color = color;
        spark.Image.Transform.LocalScale = Vector3.One;
        spark.Image.SceneObject.SetActive(true);
    }

    static void Kill(Spark s)
    {
        s.Live = false;
        if (s.Image.IsAlive) s.Image.SceneObject.SetActive(false);
    }
}
