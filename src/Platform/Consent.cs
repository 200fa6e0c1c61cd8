using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Platform;

/// <summary>The questions the consent-management platform asks.</summary>
public enum ConsentPurpose { Analytics, CrashReporting, PersonalisedAds, SaleOfData }

/// <summary>One answer to every question.</summary>
public sealed record ConsentAnswers(bool Analytics, bool CrashReporting, bool PersonalisedAds, bool SaleOfData)
{
    public static readonly ConsentAnswers AcceptAll = new(true, true, true, true);
    public static readonly ConsentAnswers OnlyNecessary = new(false, false, false, false);

    public bool Get(ConsentPurpose purpose) => purpose switch
    {
        ConsentPurpose.Analytics => Analytics,
        ConsentPurpose.CrashReporting => CrashReporting,
        ConsentPurpose.PersonalisedAds => PersonalisedAds,
        _ => SaleOfData,
    };
}

/// <summary>
/// The consent-management platform: the player's stored answers and the dialog that asks for
/// them. The dialog's answer arrives on the main thread.
/// </summary>
public interface IConsentService
{
    /// <summary>The stored answer, or null while the player has not been asked.</summary>
    bool? GetConsent(ConsentPurpose purpose);
    /// <summary>Whether some question has no stored answer yet.</summary>
    bool IsDialogRequired { get; }
    void ShowDialog(Action<ConsentAnswers> onAnswer);
}

/// <summary>
/// Answers kept in the preferences store ("cmp_consent_" + purpose, 1 or 0), asked with a dialog
/// built from the UI toolkit. The dialog survives scene loads until answered. For scripted runs
/// the setting "desktop_consent_answer" ("accept_all" or "only_necessary") answers without one.
/// </summary>
public sealed class DesktopConsentService : IConsentService
{
    static readonly Logger log = Log.For("Consent");

    public const string KeyPrefix = "cmp_consent_";
    public const string PresetAnswerSetting = "desktop_consent_answer";
    public const string DialogName = "ConsentDialog";
    public const string AcceptButtonName = "AcceptAll";
    public const string DeclineButtonName = "OnlyNecessary";

    SceneObject? _dialog;
    readonly List<Action<ConsentAnswers>> _waiting = new();

    static string Key(ConsentPurpose p) => KeyPrefix + p;

    public bool? GetConsent(ConsentPurpose purpose)
    {
        var prefs = Runtime.Current?.Prefs;
        if (prefs == null || !prefs.HasKey(Key(purpose))) return null;
        return prefs.GetInt(Key(purpose)) == 1;
    }

    public bool IsDialogRequired => Enum.GetValues<ConsentPurpose>().Any(p => GetConsent(p) == null);

    public void ShowDialog(Action<ConsentAnswers> onAnswer)
    {
        var runtime = Runtime.Current;
        if (runtime == null)
        {
            // No screen to ask on: nothing optional is allowed and nothing is stored, so the player is asked next time.
            log.Warning("no runtime to show the consent dialog; treating every optional purpose as refused");
            onAnswer(ConsentAnswers.OnlyNecessary);
            return;
        }
        _waiting.Add(onAnswer);
        var preset = Settings.Current.Get(PresetAnswerSetting, "").Trim().ToLowerInvariant();
        if (preset is "accept_all" or "only_necessary")
        {
            log.Info($"answered by the setting {PresetAnswerSetting} ({preset}); no dialog shown");
            Answer(preset == "accept_all" ? ConsentAnswers.AcceptAll : ConsentAnswers.OnlyNecessary);
            return;
        }
        if (preset.Length > 0) log.Warning($"setting {PresetAnswerSetting} '{preset}' is not accept_all or only_necessary; asking");
        if (_dialog != null && _dialog.IsAlive) return;
        _dialog = BuildDialog(runtime);
        log.Info("consent dialog shown");
    }

    SceneObject BuildDialog(Runtime runtime)
    {
        var canvas = UIFactory.CreateCanvas(DialogName, sortOrder: 1000);
        runtime.KeepAcrossScenes(canvas.SceneObject);
        // The dim backdrop catches every press, so nothing under the dialog reacts.
        UIFactory.CreatePanel(canvas, new Color(0f, 0f, 0f, 0.6f), "Backdrop");

        var card = UIFactory.CreateImage(canvas, Color.White, new Vector2(470f, 520f), "Card");
        card.CornerRadius = 24f;

        var title = UIFactory.CreateText(card, "Your privacy", 38f, "Title");
        Place(title.RectTransform, new Vector2(0f, 190f), new Vector2(420f, 60f));
        title.Bold = true;

        var body = UIFactory.CreateText(card,
            "We use analytics and crash reports to improve the game, and personalised ads to keep it free.\n\nYou can accept all of them or allow only what the game needs to run.",
            21f, "Message");
        Place(body.RectTransform, new Vector2(0f, 40f), new Vector2(430f, 220f));

        var accept = UIFactory.CreateButton(card, "Accept all", () => Answer(ConsentAnswers.AcceptAll), AcceptButtonName);
        Place(accept.GetComponent<RectTransform>()!, new Vector2(0f, -120f), new Vector2(380f, 80f));
        if (accept.TargetGraphic is Image acceptImage) acceptImage.Color = new Color(0.18f, 0.62f, 0.32f);
        if (accept.GetComponentInChildren<Text>() is { } acceptLabel) acceptLabel.Color = Color.White;

        var decline = UIFactory.CreateButton(card, "Only necessary", () => Answer(ConsentAnswers.OnlyNecessary), DeclineButtonName);
        Place(decline.GetComponent<RectTransform>()!, new Vector2(0f, -210f), new Vector2(380f, 70f));
        if (decline.TargetGraphic is Image declineImage) declineImage.Color = new Color(0.9f, 0.9f, 0.9f);
        return canvas.SceneObject;
    }

    static void Place(RectTransform rect, Vector2 position, Vector2 size)
    {
        rect.SetAnchor(new Vector2(0.5f, 0.5f));
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    /// <summary>Stores the answer, closes the dialog and tells everyone who asked.</summary>
    public void Answer(ConsentAnswers answers)
    {
        var prefs = Runtime.Current?.Prefs;
        if (prefs != null)
        {
            foreach (var p in Enum.GetValues<ConsentPurpose>()) prefs.SetInt(Key(p), answers.Get(p) ? 1 : 0);
            prefs.Save();
        }
        if (_dialog != null && _dialog.IsAlive) _dialog.Runtime.Destroy(_dialog);
        _dialog = null;
        log.Info("consent answered");
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var callback in waiting)
        {
            try { callback(answers); }
            catch (Exception e) { log.Error("answer listener failed", e); }
        }
    }
}

/// <summary>Consent for tests: stored answers set directly, dialogs answered from a queue or by hand.</summary>
public sealed class FakeConsentService : IConsentService
{
    readonly Dictionary<ConsentPurpose, bool> _stored = new();
    readonly Queue<ConsentAnswers> _queued = new();
    readonly List<Action<ConsentAnswers>> _open = new();

    public int DialogsShown { get; private set; }
    public int OpenDialogs => _open.Count;

    public void SetStored(ConsentPurpose purpose, bool value) => _stored[purpose] = value;
    public void ClearStored() => _stored.Clear();

    /// <summary>The next dialog is answered with this at once.</summary>
    public void QueueAnswer(ConsentAnswers answers) => _queued.Enqueue(answers);

    public bool? GetConsent(ConsentPurpose purpose) => _stored.TryGetValue(purpose, out var v) ? v : null;

    public bool IsDialogRequired => Enum.GetValues<ConsentPurpose>().Any(p => !_stored.ContainsKey(p));

    public void ShowDialog(Action<ConsentAnswers> onAnswer)
    {
        DialogsShown++;
        if (_queued.Count > 0) { Store(_queued.Dequeue(), onAnswer); return; }
        _open.Add(onAnswer);
    }

    /// <summary>Answers every open dialog.</summary>
    public void Answer(ConsentAnswers answers)
    {
        var open = _open.ToArray();
        _open.Clear();
        foreach (var callback in open) Store(answers, callback);
    }

    void Store(ConsentAnswers answers, Action<ConsentAnswers> callback)
    {
        foreach (var p in Enum.GetValues<ConsentPurpose>()) _stored[p] = answers.Get(p);
        callback(answers);
    }
}
