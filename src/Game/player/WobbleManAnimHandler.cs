using System.Collections;
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.Animation;

namespace Knockforge.Game.Player;

/// <summary>
/// A decoration figure that keeps dancing: its animator plays random numbered states from
/// startIndex to endIndex, never the same one twice in a row, each for the length of its clip.
/// </summary>
public sealed class WobbleManAnimHandler : Behaviour
{
    static readonly Logger log = Log.For("WobbleManAnimHandler");

    public Animator? anim;
    /// <summary>The range of animator state numbers to play, both included.</summary>
    public int startIndex;
    public int endIndex;

    protected override void Start()
    {
        anim ??= GetComponentInChildren<Animator>();
        StartRoutine(DanceEnum());
    }

    IEnumerator DanceEnum()
    {
        if (anim == null) yield break;
        anim.Speed = Rand.Range(0.9f, 1.1f);
        var clips = anim.Clips;
        if (clips.Count == 0 || endIndex < startIndex)
        {
            log.Warning($"'{SceneObject.Name}' has no dances to play ({clips.Count} clips, states {startIndex}..{endIndex})");
            yield break;
        }
        int last = -1;
        while (true)
        {
            int k = Rand.Range(startIndex, endIndex + 1);
            if (k == last) k = (k + 1) % clips.Count;
            anim.CrossFadeInFixedTime(k.ToString(CultureInfo.InvariantCulture), 0.15f, 0);
            last = k;
            // A state number past the clips holds for a second instead of spinning.
            float length = k >= 0 && k < clips.Count ? clips[k].Length : 1f;
            yield return new WaitSeconds(length > 0f ? length : 1f);
        }
    }
}
