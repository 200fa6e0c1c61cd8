using System.Collections;
using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.Flow;

/// <summary>
/// A punching bag of the finish row, as the finish area sees it: a maximum hit points to set, a
/// refresh that fills its hit points and text, and an object to move and hide.
/// </summary>
public interface IFinishBag
{
    float maxHP { get; set; }
    /// <summary>Hit points to <see cref="maxHP"/> and the hit-point text written.</summary>
    void Set();
    Transform transform { get; }
}

/// <summary>
/// The finish area of every normal level: past the finish line a row of punching bags whose hit
/// points grow along the row, scaled by how often the player has punched through to the very end,
/// the end-fist decoration of that count, and the best-distance marker, which only moves forward.
/// </summary>
public sealed class FinishHandler : Behaviour
{
    static readonly Logger log = Log.For("FinishHandler");
    const string HighScoreKey = "highScore";

    /// <summary>The best-distance marker, a child of the finish area.</summary>
    public Transform? highScore;
    /// <summary>The marker's local position as last placed.</summary>
    public Vector3 highScorePos;
    /// <summary>Base hit points, one per group of three bags; replaced by remote configuration at start.</summary>
    public float[] hpCurveKeys = [];
    /// <summary>Multiplier by reached-end count; replaced by remote configuration at start.</summary>
    public float[] hpCurveKeyMultipliers = [1f];
    /// <summary>The finish bags in row order, three per entry of <see cref="hpCurveKeys"/>.</summary>
    public IFinishBag[] punchingBags = [];
    /// <summary>Decoration variants at the end of the row.</summary>
    public SceneObject[] endFists = [];

    protected override void Start()
    {
        SyncRemote();
        PlaceMarker();
        int reached = Math.Max(0, SaveLoadManager.GetReachedEnd());
        if (endFists.Length > 0)
        {
            int shown = reached % endFists.Length;
            for (int i = 0; i < endFists.Length; i++) endFists[i]?.SetActive(i == shown);
        }
        SetBagHitPoints(reached);
    }

    /// <summary>
    /// Both arrays from remote configuration. A remote list that is missing, null or of the wrong
    /// length for the scene's bags keeps the scene's values: a short list would leave bags at their
    /// old values and a long one would index past the row.
    /// </summary>
    public void SyncRemote()
    {
        var remote = RemoteHelper.GetInstance();
        var keys = remote.GetFinishPunchBagHPs(hpCurveKeys);
        int groups = (punchingBags.Length + 2) / 3;
        if (keys != null && keys.Length == groups) hpCurveKeys = keys;
        else if (!ReferenceEquals(keys, hpCurveKeys))
            log.Warning("remote \"FinishPunchBagHPKeys\" holds " + (keys == null ? "null" : keys.Length + " keys") + " for " +
                punchingBags.Length + " finish bags (" + groups + " keys wanted); the scene's keys are used");
        var multipliers = remote.GetFinishPunchBagHPMultipliers(hpCurveKeyMultipliers);
        if (multipliers == null || multipliers.Length == 0)
            log.Warning("remote \"FinishPunchBagHPMultipliers\" holds no multipliers; the scene's are used");
        else hpCurveKeyMultipliers = multipliers;
    }

    void PlaceMarker()
    {
        if (highScore == null) return;
        var text = Runtime.Prefs.GetString(HighScoreKey, "");
        if (string.IsNullOrEmpty(text))
        {
            highScorePos = highScore.LocalPosition;
            return;
        }
        if (!TryParse(text, out var saved))
        {
            log.Warning("saved \"highScore\" '" + text + "' is damaged; the marker stays where the scene placed it");
            highScorePos = highScore.LocalPosition;
            return;
        }
        highScorePos = saved;
        highScore.LocalPosition = saved;
    }

    static bool TryParse(string text, out Vector3 value)
    {
        value = default;
        var parts = text.Split(',');
        if (parts.Length < 3) return false;
        var f = new float[3];
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out f[i]) || !float.IsFinite(f[i])) return false;
        value = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    void SetBagHitPoints(int reached)
    {
        if (hpCurveKeyMultipliers.Length == 0) return;
        float multiplier = hpCurveKeyMultipliers[Math.Min(reached, hpCurveKeyMultipliers.Length - 1)];
        for (int j = 0; j < hpCurveKeys.Length; j++)
            for (int k = 3 * j; k < 3 * j + 3 && k < punchingBags.Length; k++)
            {
                var bag = punchingBags[k];
                if (bag == null) continue;
                bag.maxHP = hpCurveKeys[j] * multiplier;
                bag.Set();
            }
    }

    /// <summary>Moves the marker to the player's position when that is farther along than before, and saves it.</summary>
    public void SetHighScorePos(Vector3 playerWorldPos)
    {
        if (highScore == null) return;
        float z = Transform.InverseTransformPoint(playerWorldPos).Z;
        if (!(z > highScorePos.Z)) return;
        highScorePos = new Vector3(highScorePos.X, highScorePos.Y, z);
        highScore.LocalPosition = highScorePos;
        Runtime.Prefs.SetString(HighScoreKey, F(highScorePos.X) + "," + F(highScorePos.Y) + "," + F(highScorePos.Z));
    }

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every bag sinks 5 units over 1.5 s, then hides.</summary>
    public void CloseAllBags()
    {
        foreach (var bag in punchingBags)
            if (bag != null && bag.transform.SceneObject.IsAlive) StartRoutine(Sink(bag.transform));
    }

    IEnumerator Sink(Transform bag)
    {
        var p0 = bag.LocalPosition;
        for (float t = 0f; t < 1f;)
        {
            t += Runtime.Time.DeltaTime / 1.5f;
            if (!bag.SceneObject.IsAlive) yield break;
            bag.LocalPosition = p0 + new Vector3(0f, -5f, 0f) * MathF.Min(t, 1f);
            yield return null;
        }
        if (bag.SceneObject.IsAlive) bag.SceneObject.SetActive(false);
    }
}
