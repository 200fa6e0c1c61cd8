using Knockforge.Platform;

namespace Knockforge.Sdk.Tests;

/// <summary>The privacy choices and the consent dialog's answer.</summary>
public sealed class ComplianceTests : IDisposable
{
    readonly SdkHost _host = new();

    public ComplianceTests() => _host.LoadCoreScene();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_privacy_choices_raise_their_events_and_the_first_response_is_kept()
    {
        var first = new OpenResponse();
        var manager = ObrixComplianceManager.GetInstance(first);
        Assert.Same(manager, ObrixComplianceManager.GetInstance(new OpenResponse()));
        Assert.Same(first, manager._openResponse);

        var ccpa = new List<bool>();
        var gdpr = new List<bool>();
        manager.OnCCPAStateChangeEvent += ccpa.Add;
        manager.OnGDPRStateChangeEvent += _ => throw new InvalidOperationException("a broken listener");
        manager.OnGDPRStateChangeEvent += gdpr.Add;
        manager.SetCCPAState(false);
        manager.SetGDPRState(true);
        Assert.Equal(new[] { false }, ccpa);
        Assert.Equal(new[] { true }, gdpr);
    }

    [Fact]
    public void The_consent_dialog_answer_is_published_and_recorded()
    {
        var consent = new FakeConsentService();
        consent.QueueAnswer(new ConsentAnswers(Analytics: true, CrashReporting: true, PersonalisedAds: false, SaleOfData: false));
        var core = ObrixCore.Instance!;
        core.AddAdapters(new PlatformConsentAdapter(consent));
        var manager = ObrixComplianceManager.GetInstance(null);
        var gdpr = new List<bool>();
        var ccpa = new List<bool>();
        manager.OnGDPRStateChangeEvent += gdpr.Add;
        manager.OnCCPAStateChangeEvent += ccpa.Add;
        bool done = false;
        manager.RequestConsentIfRequired(() => done = true);
        Assert.True(done);
        Assert.Equal(new[] { false }, gdpr);
        Assert.Equal(new[] { false }, ccpa);
        Assert.Equal("partial", core.consentStatus);

        // Answered once: not asked again.
        manager.RequestConsentIfRequired(null);
        Assert.Equal(1, consent.DialogsShown);
    }
}
