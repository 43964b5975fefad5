using Dashway.FaultCampaign;

namespace Dashway.Tests.Tools;

/// <summary>
/// The fault campaign in its bounded form (CI): kill -9 rounds of a player's session, hostile store
/// files and mutated record files, replies and rule files. The long form is
/// <c>dotnet run --project tools/FaultCampaign -c Release</c> (figures in docs/quality.md).
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class FaultCampaignTests
{
    [Fact]
    public void TheBoundedCampaignFindsNoFault()
    {
        TestGame.ResetStatics(); // no data service: the campaign's games play offline and make no request
        try
        {
            var log = new StringWriter();
            var (ok, report) = Campaign.Run(CampaignOptions.Bounded, log);

            Assert.True(ok, string.Join("\n", report) + "\n" + log);
            Assert.Contains(report, l => l.StartsWith("kill -9 rounds: 8 of a session", StringComparison.Ordinal));
            Assert.Equal(3, report.Count(l => l.StartsWith("mutated ", StringComparison.Ordinal)));
        }
        finally
        {
            TestGame.ResetStatics();
        }
    }
}
