/*
 * Checks the city plan and its grid as plain data, without loading a scene. One test compares the
 * text of Describe to show that the seed fixes the plan, one walks the blocks of a few seeded
 * plans and tests counts and clearances, and one compares the city grid with the test district's
 * constants. That last agreement matters because features placed by district coordinates must land
 * on the same streets, yard and shore in the city.
 */
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Content.TestDistrict;

namespace CitySandbox.Game.Tests.Content.City;

public sealed class CityPlanTests
{
    [Fact]
    public void Plan_SameSeedSameCity_OtherSeedOtherCity()
    {
        // Each side builds its own plan, so state carried over from one construction to the next
        // would show up as a difference.
        Assert.Equal(new CityPlan(7).Describe(), new CityPlan(7).Describe());
        Assert.NotEqual(new CityPlan(7).Describe(), new CityPlan(8).Describe());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void Plan_HasTheCityItNeeds_AndNoBuildingLeavesItsBlockOrCrossesAnother(int seed)
    {
        var plan = new CityPlan(seed);
        Assert.Equal(64, plan.Blocks.Count);
        Assert.Equal(5, plan.Blocks.Count(b => b.Kind == BlockKind.Park));
        Assert.Equal(3, plan.Garages.Count);
        Assert.Equal(BlockKind.TestYard, plan.BlockAt(0, 0).Kind);
        Assert.Single(plan.Blocks, b => b.Kind == BlockKind.Skyscraper);
        foreach (var b in plan.Blocks)
        {
            // Buildings stand inside the block, behind the pavement.
            var inner = b.Rect.Inset(CityLayout.PavementWidth);
            foreach (var p in b.Parts)
            {
                var f = p.Footprint;
                // The footprint is axis-aligned, so two opposite corners inside the inner
                // rectangle put the whole of it inside.
                Assert.True(inner.Contains(f.MinX, f.MinZ) && inner.Contains(f.MaxX, f.MaxZ), $"a building of block {b.Column},{b.Row} reaches the pavement");
                Assert.InRange(p.Size.Y, 3.9f, 60.1f);
            }
            // Around takes half extents from the centre, hence the division by two.
            if (b.Garage is { } g)
                foreach (var p in b.Parts)
                    Assert.False(p.Footprint.Overlaps(GroundRect.Around(g.Floor.X, g.Floor.Z, g.Size.X / 2, g.Size.Z / 2)), $"{g.Name} is built over");
        }
    }

    [Fact]
    public void Layout_TheTestDistrictKeepsItsOwnCoordinates()
    {
        Assert.Equal(DistrictLayout.YardCentre, CityLayout.BlockCentre(0, 0));
        Assert.Equal(DistrictLayout.Streets.MinZ, CityLayout.Streets.MinZ);
        Assert.Equal(DistrictLayout.ShoreZ, CityLayout.ShoreZ);
        // A row of n blocks is bounded by n + 1 roads, hence Columns + 1. The values are matched
        // exactly, with no tolerance.
        foreach (var x in DistrictLayout.RoadsAlongZ()) Assert.Contains(x, Enumerable.Range(CityLayout.MinColumn, CityLayout.Columns + 1).Select(CityLayout.RoadX));
        foreach (var z in DistrictLayout.RoadsAlongX()) Assert.Contains(z, Enumerable.Range(CityLayout.MinRow, CityLayout.Rows + 1).Select(CityLayout.RoadZ));
    }
}
