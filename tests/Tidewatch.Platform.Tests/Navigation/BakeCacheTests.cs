/*
 * Checks that a baked surface survives a round trip through its cache file, that changed content
 * maps to another file, and that a cut file is reported and replaced. Both tests let LoadOrBake
 * create the file first, then find it through ContentHash and CachePath. xUnit makes a new
 * instance for each test case, so no case sees another's cache.
 */
using Tidewatch.Platform.Logging;
using Tidewatch.Platform.Navigation;
using static Tidewatch.Platform.Tests.Navigation.NavigationFixtures;

namespace Tidewatch.Platform.Tests.Navigation;

public sealed class BakeCacheTests : IDisposable
{
    private readonly TempFolder temp = new("navcache");

    // Not made yet: the cache makes its own folder.
    private string dir => temp.File("cache");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_cached_surface_answers_like_the_bake_and_other_content_gets_its_own_file()
    {
        var content = FieldWithHouse();
        var baked = NavigationBakeCache.LoadOrBake(content, dir);
        var path = NavigationBakeCache.CachePath(dir, NavigationBakeCache.ContentHash(content));
        Assert.True(File.Exists(path));
        // Read directly, because LoadOrBake would hide an unreadable file by baking again.
        var cached = NavigationBakeCache.TryRead(path, NavigationBakeCache.ContentHash(content), out var problem);
        Assert.Null(problem);
        Assert.NotNull(cached);
        Assert.Equal(baked.GetMesh(0).TriangleCount, cached.GetMesh(0).TriangleCount);
        var a = new NavigationPath();
        var b = new NavigationPath();
        baked.CalculatePath(At(2, 5), At(18, 5), NavigationQuery.AllAreas, a);
        cached.CalculatePath(At(2, 5), At(18, 5), NavigationQuery.AllAreas, b);
        // Corners must match exactly, so the stored mesh may not lose precision.
        Assert.Equal(a.Corners.ToArray(), b.Corners.ToArray());

        // One more obstacle changes the content hash, and with it the file name, so a stale bake
        // is not picked up.
        content.Obstacles.Add(ObstacleFootprint.Circle("tree", new(3, 3), 0.5f));
        Assert.NotEqual(path, NavigationBakeCache.CachePath(dir, NavigationBakeCache.ContentHash(content)));
    }

    [Theory]
    [InlineData(0)] // empty
    [InlineData(10)] // cut inside the header
    [InlineData(200)] // cut inside the vertices
    public void A_damaged_cache_file_is_reported_and_baked_again(int keepBytes)
    {
        var content = FieldWithHouse();
        NavigationBakeCache.LoadOrBake(content, dir);
        var path = NavigationBakeCache.CachePath(dir, NavigationBakeCache.ContentHash(content));
        var bytes = File.ReadAllBytes(path);
        // Keeps the name, and so the expected hash, while the contents end early.
        File.WriteAllBytes(path, bytes[..keepBytes]);

        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var surface = NavigationBakeCache.LoadOrBake(content, dir, log);
        Assert.True(surface.GetMesh(0).TriangleCount > 0);
        Assert.Contains(lines.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be used", StringComparison.Ordinal));
        // Comparing with the first write also requires that baking and writing the same content
        // give identical bytes.
        Assert.Equal(bytes, File.ReadAllBytes(path)); // written again whole
    }
}
