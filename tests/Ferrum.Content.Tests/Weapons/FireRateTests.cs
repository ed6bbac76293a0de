using Ferrum.Content.Weapons;
using Xunit;

namespace Ferrum.Content.Tests.Weapons;

public sealed class FireRateTests
{
    public FireRateTests()
    {
        Content.Data.BuiltInData.Register();
        WeaponContent.Register(Engine.Resources.ResourceRegistry.Default);
    }

    public static TheoryData<string, float> WeaponsAndFrameRates()
    {
        var cases = new TheoryData<string, float>();
        foreach (var id in WeaponRecords.Ids)
        {
            // a smooth window, and a struggling one where a shot is shorter than a frame
            cases.Add(id, 1f / 60f);
            cases.Add(id, 1f / 12f);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(WeaponsAndFrameRates))]
    public void Every_weapon_fires_at_its_records_rate_at_any_frame_rate(string weapon, float frameTime)
    {
        var trial = FireRateTrial.Run(weapon, frameTime);

        Assert.True(trial.Used >= 3f, $"{weapon} used only {trial.Used} in {trial.Seconds} s");
        // a few frames' worth of error over a clip, no more
        var tolerance = trial.RecordRate * 0.04f + 1.5f * frameTime / trial.Seconds * trial.RecordRate;
        Assert.InRange(trial.MeasuredRate, trial.RecordRate - tolerance, trial.RecordRate + tolerance);
    }
}
