/*
 * Checks how level JSON becomes navigation content and how bad input is reported. Most tests pass
 * JSON text through the Read helper; the others use ReadFile. Failures arrive as one
 * NavigationContentException whose Errors list holds a file, a JSON path and a problem for each
 * fault, and the tests match on those. The last test carries a sample file on through the baker to
 * path queries.
 */
using System.Text;
using Tidewatch.Platform.Navigation;

namespace Tidewatch.Platform.Tests.Navigation;

public sealed class ContentTests
{
    /// <summary>
    /// Holds one obstacle of each form, outline and circle, and gives the ground no area, so the
    /// test can check the default.
    /// </summary>
    private const string Good = """
        {
          // comments and trailing commas are allowed
          "agentTypes": [ { "name": "soldier", "radius": 0.4, "height": 1.8 } ],
          "walkable": [ { "name": "ground", "outline": [[0, 0, 0], [10, 0, 0], [10, 0, 10], [0, 0, 10]] } ],
          "obstacles": [
            { "name": "rock", "outline": [[2, 2], [3, 2], [3, 3]] },
            { "name": "tree", "center": [7, 7], "radius": 0.5 },
          ]
        }
        """;

    /// <summary>
    /// The bytes come from memory; the file name only labels the errors.
    /// </summary>
    private static NavigationContent Read(string json) => NavigationContentReader.Read(Encoding.UTF8.GetBytes(json), "level.json");

    [Fact]
    public void A_good_file_reads_into_plain_data()
    {
        var c = Read(Good);
        // Compares the whole agent type by value; Single also fails if there are none or several.
        Assert.Equal(new NavigationAgentType("soldier", 0.4f, 1.8f), Assert.Single(c.AgentTypes));
        var ground = Assert.Single(c.Walkable);
        // The JSON names no area, so 0 is the default.
        Assert.Equal(0, ground.Area);
        Assert.Equal(4, ground.Outline.Count);
        Assert.Equal(2, c.Obstacles.Count);
        Assert.False(c.Obstacles[0].IsCircle);
        Assert.True(c.Obstacles[1].IsCircle);
        Assert.Equal(0.5f, c.Obstacles[1].Radius);
    }

    [Theory]
    [InlineData("""{"agentTypes": [{"name": "a", "radius": 0, "height": 1}], "walkable": [{"outline": [[0,0,0],[1,0,0],[1,0,1]]}]}""", "$.agentTypes[0].radius", "above 0")]
    [InlineData("""{"agentTypes": [{"name": "a", "radius": 1, "height": 1}, {"name": "a", "radius": 1, "height": 1}], "walkable": [{"outline": [[0,0,0],[1,0,0],[1,0,1]]}]}""", "$.agentTypes[1].name", "earlier agent type")]
    [InlineData("""{"agentTypes": [{"name": "a", "radius": 1, "height": 1}], "walkable": []}""", "$.walkable", "missing or empty")]
    [InlineData("""{"agentTypes": [{"name": "a", "radius": 1, "height": 1}], "walkable": [{"outline": [[0,0,0],[1,0],[1,0,1]]}]}""", "$.walkable[0].outline[1]", "[x, y, z]")]
    [InlineData("""{"agentTypes": [{"name": "a", "radius": 1, "height": 1}], "walkable": [{"outline": [[0,0,0],[4,0,4],[4,0,0],[0,0,4]]}]}""", "$.walkable[0].outline", "crosses itself")]
    [InlineData("""{"agentTypes": [{"name": "a", "radius": 1, "height": 1}], "walkable": [{"area": 40, "outline": [[0,0,0],[1,0,0],[1,0,1]]}]}""", "$.walkable[0].area", "0 to 31")]
    [InlineData("""{"agentTypes": [{"name": "a", "radius": 1, "height": 1}], "walkable": [{"outline": [[0,0,0],[1,0,0],[2,0,0]]}]}""", "$.walkable[0].outline", "no area")]
    [InlineData("""{"agentTypes": [{"name": "a", "radius": 1, "height": 1}], "walkable": [{"outline": [[0,0,0],[1,0,0],[1,0,1]]}], "obstacles": [{"name": "x"}]}""", "$.obstacles[0]", "outline or a circle")]
    [InlineData("""{"agentTypes": [{"name": "a", "radius": 1, "height": 1}], "walkable": [{"outline": [[0,0,0],[1,0,0],[1,0,1]]}], "obstacles": [{"center": [1, 2], "radius": -1}]}""", "$.obstacles[0].radius", "above 0")]
    [InlineData("""{"agentTypes": [{"name": "a", "radius": 1, "height": 1, "speed": 3}], "walkable": []}""", "$.agentTypes[0].speed", "speed")]
    [InlineData("""{"agentTypes": [{"name": "a", "radius": "wide", "height": 1}]}""", "$.agentTypes[0].radius", "")]
    [InlineData("""{"agentTypes": [ """, "$", "")]
    public void A_bad_file_names_the_file_the_path_and_the_problem(string json, string path, string problem)
    {
        // Some rows hold more than one fault, such as an unknown property beside an empty walkable
        // list, so it is enough that one error matches.
        var e = Assert.Throws<NavigationContentException>(() => Read(json));
        // The path is matched by its start and the problem by a fragment. An empty fragment
        // matches any text, so those rows check the place and leave the wording open.
        Assert.Contains(e.Errors, x => x.File == "level.json" && x.JsonPath.StartsWith(path, StringComparison.Ordinal) && x.Problem.Contains(problem, StringComparison.Ordinal));
        // The message itself must lead with the file and a path, so it is useful without looking
        // into Errors.
        Assert.StartsWith("level.json: $", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once()
    {
        var e = Assert.Throws<NavigationContentException>(() => Read("""{"agentTypes": [{"name": "", "radius": -1, "height": 0}]}"""));
        // Order counts too: the agent type's name, radius and height, then the absent walkable
        // list. Reading therefore goes on after the first fault.
        Assert.Equal(["$.agentTypes[0].name", "$.agentTypes[0].radius", "$.agentTypes[0].height", "$.walkable"], e.Errors.Select(x => x.JsonPath));
    }

    [Fact]
    public void A_missing_file_is_a_content_error_not_a_crash()
    {
        // The failure has to be the content exception; Throws rejects any other type, including a
        // plain file exception.
        var e = Assert.Throws<NavigationContentException>(() => NavigationContentReader.ReadFile("/nonexistent/level.json"));
        Assert.Equal("/nonexistent/level.json", Assert.Single(e.Errors).File);
    }

    [Fact]
    public void The_sample_island_reads_and_bakes_for_every_agent_type()
    {
        var file = TestContent.PathOf("navigation", "sample-island.json");
        var content = NavigationContentReader.ReadFile(file);
        // A fixed count, so adding or removing an obstacle in the sample file means changing it
        // here.
        Assert.Equal(40, content.Obstacles.Count);
        var surface = NavigationBaker.Bake(content);
        Assert.Equal(3, surface.AgentTypeCount);
        // More than 100 triangles for each type, so even the widest one keeps a usable mesh.
        for (var i = 0; i < surface.AgentTypeCount; i++) Assert.True(surface.GetMesh(i).TriangleCount > 100);
        // The bridge (area 1) joins the islet to the island.
        var path = new NavigationPath();
        var q = surface.FindQuery("raider")!;
        Assert.Equal(NavigationPathStatus.Complete, q.CalculatePath(new(0f, 0.5f, 0f), new(64f, 0.5f, 4f), NavigationQuery.AllAreas, path));
        // The mask 1 << 0 allows area 0 only. The bridge's bit is 1 << 1, so the same trip now
        // ends on the near side. The path object is reused, so its earlier result must be
        // replaced.
        Assert.Equal(NavigationPathStatus.Partial, q.CalculatePath(new(0f, 0.5f, 0f), new(64f, 0.5f, 4f), 1 << 0, path));
    }
}
