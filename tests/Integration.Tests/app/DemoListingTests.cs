/*
 * Checks that the demo listing has one line per demo, in catalog order, with the descriptions
 * aligned.
 */
using Reelbridge.App;

namespace Integration.Tests.App;

public class DemoListingTests
{
    [Fact]
    public void EveryDescriptionStartsInTheSameColumn()
    {
        var demos = DemoCatalog.All();
        var lines = DemoCatalog.Listing().ToList();
        Assert.Equal(demos.Count, lines.Count);
        var columns = lines.Zip(demos, (line, demo) => line.IndexOf(demo.Description, StringComparison.Ordinal)).Distinct().ToList();
        Assert.Single(columns);
        // A description missing from its line gives column -1, which cannot pass.
        Assert.True(columns[0] > demos.Max(d => d.Name.Length), "a description runs into a name");
    }
}
