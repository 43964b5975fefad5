using Dashway.FaultCampaign;

namespace Dashway.Tests.Tools;

/// <summary>
/// The fault campaign in its bounded form (CI): kill -9 rounds of a player's session, hostile store
/// files and mutated record files, replies and rule files. The long form is
/// <c>dotnet run --project tools/FaultCampaign -c Release</c> (figures in docs/quality.md).
/// The mutants are fed to a game booted in this process, so they run with the game's statics; the store parts
/// (child sessions killed mid-play, a full disk, hostile files) boot no game here and run beside them.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class FaultCampaignTests
{
    [Fact]
    public void TheBoundedCampaignFindsNoFaultInTheMutants()
    {
        TestGame.ResetStatics(); // no data service: the campaign's games play offline and make no request
        try
        {
            var (ok, report) = Campaign.RunMutants(CampaignOptions.Bounded);

            Assert.True(ok, string.Join("\n", report));
            Assert.Equal(3, report.Count(l => l.StartsWith("mutated ", StringComparison.Ordinal)));
        }
        finally
        {
            TestGame.ResetStatics();
        }
    }
}

/// <summary>The bounded campaign's store parts: each session runs in its own child process on its own data folder.</summary>
public class FaultCampaignStoreTests
{
    [Fact]
    public void TheBoundedCampaignFindsNoFaultInTheStores()
    {
        var log = new StringWriter();
        var (ok, report) = Campaign.RunStores(CampaignOptions.Bounded, log);

        Assert.True(ok, string.Join("\n", report) + "\n" + log);
        Assert.Contains(report, l => l.StartsWith("kill -9 rounds: 8 of a session", StringComparison.Ordinal));
        Assert.Contains(report, l => l.StartsWith("hostile stores: ", StringComparison.Ordinal));
    }
}
