/*
 * Smoke-tests the registered content without checking what it does. One theory loads each scene
 * name into a fresh world and steps 120 frames; the other puts the templates into one shared world
 * and steps 60. Both then look at the engine's exception count and the captured log.
 */
using System.Numerics;
using Redline.Content;
using Redline.Engine;

namespace Redline.Tests.Content;

/// <summary>Builds every scene and every template headless and runs them for a while: any exception is a content fault.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ContentLintTests
{
    public static TheoryData<string> SceneNames()
    {
        using var engine = new GameEngine();
        ContentLibrary.RegisterAll(engine);
        var data = new TheoryData<string>();
        foreach (var name in engine.Scenes.Names) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EverySceneBuildsAndRunsWithoutErrors(string scene)
    {
        using var world = new TestWorld();
        using var log = new LogCapture();
        world.LoadScene(scene);
        world.Step(120);
        // An exception in a hook is counted by the engine and the frame goes on, so Step returning
        // normally proves nothing; the count has to be read.
        Assert.Equal(0, world.Engine.ExceptionCount);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("error:"));
    }

    [Fact]
    public void EveryTemplateInstantiatesAndRuns()
    {
        using var world = new TestWorld();
        ContentLibrary.RegisterAll(world.Engine);
        using var log = new LogCapture();
        int x = 0;
        foreach (var path in world.Engine.Resources.Paths)
        {
            if (world.Engine.Resources.Load<Template>(path) is not { } template) continue;
            // x grows before it is used, so templates stand at x = 20, 40, 60 and so on, apart
            // from each other in the shared world.
            var root = template.Instantiate(new Vector3(x += 20, 1, 0), Quaternion.Identity);
            Assert.NotNull(root);
        }
        world.Step(60);
        Assert.Equal(0, world.Engine.ExceptionCount);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("error:"));
    }
}
