/*
 * Tests reading the physics layer file: the shipped one, malformed texts given straight to the
 * parser, and a bad file found by a running host. Load and Parse throw a PhysicsContentException
 * that names the file and the JSON path. When the world itself reads the file from the content
 * folder, the same kind of problem is logged and kept in LayersProblem while the world goes on.
 */
using Tidewatch.Platform.Physics;

namespace Tidewatch.Platform.Tests.Physics;

public class LayerContentTests
{
    [Fact]
    public void TheShippedLayerFileLoadsAndKeepsZonesAwayFromTheGround()
    {
        var path = TestContent.PathOf("physics", "layers.json");
        var layers = PhysicsLayers.Load(path);
        Assert.Equal(1, layers.NameToLayer("Ground"));
        Assert.False(layers.Meet(layers.NameToLayer("Zones"), layers.NameToLayer("Ground")));
        Assert.True(layers.Meet(layers.NameToLayer("Zones"), layers.NameToLayer("Enemies")));
        // Layer n is bit n of a mask, so Ground (1) and Water (2) give 2 + 4 = 6.
        Assert.Equal((1 << 1) | (1 << 2), layers.GetMask("Ground", "Water"));
        Assert.Throws<ArgumentException>(() => layers.GetMask("Lava"));
    }

    /// <summary>
    /// Each row holds a broken text, the start of the expected JSON path and a part of the message.
    /// An empty part matches any message, and "$" matches any path from the root.
    /// </summary>
    [Theory]
    [InlineData("{\"layers\": [\"Default\", \"Ground\"], \"apart\": [[\"Ground\", \"Lava\"]]}", "$.apart[0][1]", "'Lava' is not a layer")]
    [InlineData("{\"layers\": [\"Default\", \"Default\"]}", "$.layers[1]", "used twice")]
    [InlineData("{\"layers\": [\"Default\"], \"apart\": [[\"Default\"]]}", "$.apart[0]", "a pair of two")]
    [InlineData("{\"apart\": []}", "$.layers", "missing")]
    [InlineData("{\"layers\": [\"Default\"], \"colours\": 3}", "$", "colours")]
    [InlineData("{\"layers\": [\"Default\", 4]}", "$.layers[1]", "")]
    [InlineData("{\"layers\": [", "$", "")]
    public void ABrokenLayerFileNamesTheFileThePathAndTheProblem(string json, string pathStart, string problem)
    {
        var e = Assert.Throws<PhysicsContentException>(() => PhysicsLayers.Parse(json, "layers.json"));
        Assert.Equal("layers.json", e.File);
        Assert.StartsWith(pathStart, e.JsonPath);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith("layers.json: ", e.Message);
    }

    [Fact]
    public void MoreThanThirtyTwoLayersIsAnError()
    {
        // Makes the names L0 to L32, one more than the 32 bits of an int mask can tell apart.
        var names = string.Join(",", Enumerable.Range(0, 33).Select(i => $"\"L{i}\""));
        var e = Assert.Throws<PhysicsContentException>(() => PhysicsLayers.Parse($"{{\"layers\": [{names}]}}", "f"));
        Assert.Equal("$.layers", e.JsonPath);
    }

    [Fact]
    public void ABrokenLayerFileInTheContentFolderIsLoggedAndTheWorldStillRuns()
    {
        using var dir = new TempFolder("layers");
        Directory.CreateDirectory(dir.File("physics"));
        // The pair names Sky, which is not in the layer list, so the problem sits in the second
        // entry of the first pair. The file must exist before the host starts.
        File.WriteAllText(dir.File("physics", "layers.json"), "{\"layers\": [\"Default\"], \"apart\": [[\"Default\", \"Sky\"]]}");
        using var host = new Hosting.HeadlessHost([new SceneDefinition("Main", _ => { })], contentDirectory: dir.Path);
        host.Start();
        var world = PhysicsWorld.Of(host.Game);
        Assert.Contains("$.apart[0][1]", world.LayersProblem);
        Assert.Contains(host.LogLines.Entries, e => e.Level == Logging.LogLevel.Error && e.Message.Contains("physics layers:") && e.Message.Contains("'Sky'"));
        // The world still has a usable set of layers after the failure, in which layer 0 meets
        // itself.
        Assert.True(world.Layers.Meet(0, 0));
    }
}
