using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Storage;
using Knockforge.Engine.UI;

namespace Knockforge.Platform.Tests;

public sealed class ConsentDialogTests : IDisposable
{
    readonly HeadlessHost _host = new(storage: true);
    readonly DesktopConsentService _consent = new();

    Runtime _rt => _host.Rt;
    ScriptedInput _input => _host.Input;

    public ConsentDialogTests()
    {
        _rt.Scenes.Register(0, "Loader", _ => { });
        _rt.Scenes.Register(1, "Game", _ => { });
        _rt.Scenes.LoadSceneNow(0);
    }

    public void Dispose() => _host.Dispose();

    void Tap(string buttonName)
    {
        var button = _rt.FindObject(buttonName) ?? throw new InvalidOperationException(buttonName + " not shown");
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        _input.PointerDownAt(rect.Center);
        _rt.Step(1f / 60f);
        _input.PointerUp();
        _rt.Step(1f / 60f);
    }

    [Theory]
    [InlineData(DesktopConsentService.AcceptButtonName, true)]
    [InlineData(DesktopConsentService.DeclineButtonName, false)]
    public void Tapping_a_choice_stores_it_answers_and_closes_the_dialog(string button, bool accepted)
    {
        Assert.True(_consent.IsDialogRequired);
        var answers = new List<ConsentAnswers>();
        _consent.ShowDialog(answers.Add);
        _rt.Step(1f / 60f);
        Assert.NotNull(_rt.FindObject(DesktopConsentService.DialogName));

        Tap(button);
        var answer = Assert.Single(answers);
        Assert.Equal(new ConsentAnswers(accepted, accepted, accepted, accepted), answer);
        Assert.Null(_rt.FindObject(DesktopConsentService.DialogName));
        Assert.False(_consent.IsDialogRequired);
        foreach (var purpose in Enum.GetValues<ConsentPurpose>()) Assert.Equal(accepted, _consent.GetConsent(purpose));

        // Stored in the preferences file: a new run reads the answer back.
        _rt.Prefs.Save();
        var again = new Prefs(_host.DataDir);
        Assert.Equal(accepted ? 1 : 0, again.GetInt(DesktopConsentService.KeyPrefix + ConsentPurpose.PersonalisedAds));
    }

    [Theory]
    [InlineData("accept_all", true)]
    [InlineData("only_necessary", false)]
    public void A_scripted_run_can_answer_by_setting_without_a_dialog(string preset, bool accepted)
    {
        Settings.Current = HeadlessHost.SettingsFrom(new Dictionary<string, string> { ["desktop_consent_answer"] = preset });
        var answers = new List<ConsentAnswers>();
        _consent.ShowDialog(answers.Add);
        Assert.Equal(accepted, Assert.Single(answers).PersonalisedAds);
        Assert.Null(_rt.FindObject(DesktopConsentService.DialogName));
        Assert.False(_consent.IsDialogRequired);
    }

    [Fact]
    public void The_dialog_blocks_what_is_under_it_and_survives_a_scene_load()
    {
        int pressedBelow = 0;
        var below = UIFactory.CreateCanvas("Game UI");
        var under = UIFactory.CreateButton(below, "Play", () => pressedBelow++, "Play");
        under.GetComponent<RectTransform>()!.SizeDelta = new Vector2(540f, 960f);

        var answers = new List<ConsentAnswers>();
        _consent.ShowDialog(answers.Add);
        _consent.ShowDialog(answers.Add); // a second ask joins the open dialog
        _rt.Scenes.LoadScene(1);
        _rt.Step(1f / 60f);
        Assert.NotNull(_rt.FindObject(DesktopConsentService.DialogName));

        var again = UIFactory.CreateCanvas("Game UI 2");
        UIFactory.CreateButton(again, "Play", () => pressedBelow++, "Play2").GetComponent<RectTransform>()!.SizeDelta = new Vector2(540f, 960f);
        _input.PointerDownAt(new Vector2(20f, 20f)); // on the backdrop, away from the card
        _rt.Step(1f / 60f);
        _input.PointerUp();
        _rt.Step(1f / 60f);
        Assert.Equal(0, pressedBelow);
        Assert.Empty(answers);

        Tap(DesktopConsentService.AcceptButtonName);
        Assert.Equal(2, answers.Count);
    }
}
