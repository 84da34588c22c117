namespace Tidewatch.Platform.Tests;

public class ReseedableRandomTests
{
    // A seeded run must repeat what it did with the runtime's generator: the same numbers for every seed, also
    // after seeding again (the state is reused, not made anew).
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Draws_the_numbers_a_fresh_runtime_generator_with_that_seed_draws(int seed)
    {
        var ours = new ReseedableRandom(12345);
        for (var i = 0; i < 100; i++) ours.NextDouble();
        ours.Reseed(seed);
        var theirs = new Random(seed);
        for (var i = 0; i < 500; i++) Assert.Equal(theirs.NextDouble(), ours.NextDouble());
    }
}
