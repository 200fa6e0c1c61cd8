using Knockforge.Engine;

namespace Knockforge.Engine.Tests;

public class TimeTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(3f)]
    public void FixedStepsRunFiftyTimesPerRealSecondWhenTheGameScalesTheStep(float scale)
    {
        using var t = new HeadlessHost();
        var p = new SceneObject("p").AddComponent<Probe>();
        t.Rt.Time.TimeScale = scale;
        t.Rt.Time.FixedDeltaTime = 0.02f * scale;
        t.Steps(600); // ten real seconds at 60 fps
        Assert.InRange(p.Fixed, 499, 501);
    }

    [Fact]
    public void NoFixedStepsAtLengthZeroAndNoneAtScaleZero()
    {
        using var t = new HeadlessHost();
        var p = new SceneObject("p").AddComponent<Probe>();
        t.Rt.Time.FixedDeltaTime = 0;
        t.Steps(120);
        Assert.Equal(0, p.Fixed);
        t.Rt.Time.FixedDeltaTime = 0.02f;
        t.Rt.Time.TimeScale = 0;
        t.Steps(120);
        Assert.Equal(0, p.Fixed);
        Assert.Equal(120, p.Updates - 120); // Update still runs every frame
    }

    [Fact]
    public void CapHoldsAfterALongFrameAndTheBacklogIsDropped()
    {
        using var t = new HeadlessHost();
        var p = new SceneObject("p").AddComponent<Probe>();
        t.Rt.Time.MaxFixedStepsPerFrame = 5;
        t.Step(); // start
        int before = p.Fixed;
        t.Step(5f); // a long hitch
        Assert.Equal(5, p.Fixed - before);
        before = p.Fixed;
        t.Step(0.02f);
        Assert.Equal(1, p.Fixed - before); // no catch-up storm afterwards
    }

    [Fact]
    public void ScaledUnscaledAndRealTime()
    {
        using var t = new HeadlessHost();
        t.Rt.Time.TimeScale = 0.5f;
        t.Steps(60);
        Assert.Equal(0.5, t.Rt.Time.GameTimeD, 3);
        Assert.Equal(1.0, t.Rt.Time.UnscaledTimeD, 3);
        Assert.Equal(1.0, t.Rt.Time.RealtimeSinceStartup, 3);
        Assert.Equal(60, t.Rt.Time.FrameCount);
        Assert.Equal(HeadlessHost.Frame * 0.5f, t.Rt.Time.DeltaTime, 5);
        Assert.Equal(HeadlessHost.Frame, t.Rt.Time.UnscaledDeltaTime, 5);
        // A hitch counts as at most a third of a second of game time; real time still moves fully.
        t.Rt.Time.TimeScale = 1;
        t.Step(10f);
        Assert.Equal(0.5 + Time.MaxFrameDelta, t.Rt.Time.GameTimeD, 3);
        Assert.Equal(11.0, t.Rt.Time.RealtimeSinceStartup, 3);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void BadScaleIsRefused(float bad)
    {
        using var t = new HeadlessHost();
        t.Rt.Time.TimeScale = 2;
        t.Rt.Time.TimeScale = bad;
        Assert.Equal(2, t.Rt.Time.TimeScale);
    }
}
