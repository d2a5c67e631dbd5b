using Engine;
using Game.Tests.Harness;
using Marlow;

namespace Game.Tests.SaveData;

/// <summary>The save record's remove-ads flag reaches the ad mediation each time the game data is initialised.</summary>
public sealed class RemoveAdsFlagTests : IDisposable
{
    private readonly GameHarness h = new();

    public void Dispose() => h.Dispose();

    private DateTime Now => h.Clock.Now;

    [Theory]
    [InlineData("local file", 1, 1)]
    [InlineData("local file", 2, 0)] // outside the record's 0 or 1: its default, ads on (as 2 means to the mediation)
    [InlineData("local file", 0, 0)]
    [InlineData("fresh record", 0, 0)]
    [InlineData("cloud copy", 1, 1)]
    public void The_flag_is_taken_from_the_record_that_was_applied(string source, int flag, int applied)
    {
        var record = Progress.Record(Now.AddDays(-1), gold: 5);
        record.ads = flag;
        switch (source)
        {
            case "local file":
                h.Service.SignInAnswer = false;
                Progress.WriteLocal(record);
                break;
            case "cloud copy":
                h.Service.CloudData = Progress.CloudBytes(record);
                break;
        }
        AdsManager? ads = null;
        h.Build(() => ads = new SceneObject("AdsManager").AddComponent<AdsManager>());
        // A value left from before must not survive the load.
        ads!.remove_ads = 7;
        var m = Progress.Build(h);
        h.StepSeconds(0.5f);
        m.Data.StartGoogleLogin();
        h.StepSeconds(10);

        Assert.Equal(source == "cloud copy" ? 1 : 0, h.Count("isFileExist false copy"));
        Assert.Equal(applied, ads.remove_ads);
    }
}
