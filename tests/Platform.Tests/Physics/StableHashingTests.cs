namespace CitySandbox.Platform.Tests.Physics;

public sealed class StableHashingTests
{
    [Fact]
    public void TheHashSeedIsTheSameInEveryProcess()
    {
        // The broad phase orders its pairs by this hash; with the runtime's random seed two runs of one
        // script would solve their contacts in a different order. The value below was taken from another
        // process: it only matches when the seed is pinned.
        Assert.True(StableHashing.Pinned);
        Assert.Equal(1169246240, HashCode.Combine(1, 2));
    }
}
