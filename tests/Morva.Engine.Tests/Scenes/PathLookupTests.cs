/*
 * Looks things up in one small tree from Build in three ways: Transform.Find, Scene.Find and
 * FindComponents. The first walks down from a transform and sees inactive objects too, the second
 * sees active objects only, and the third includes inactive ones on request. Each test creates its
 * HeadlessHost before it calls Build, and the new objects then show up in host.Scene.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Scenes;

[Collection("Engine")]
public class PathLookupTests
{
    // root
    //   a
    //     b (inactive)
    //       c
    //     b2
    //   same, same (two children with one name)
    private static SceneObject Build()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", a.Transform);
        new SceneObject("c", b.Transform);
        new SceneObject("b2", a.Transform);
        var first = new SceneObject("same", root.Transform);
        // Only the first of the two equal names gets this tag, so a test can tell which of them a
        // lookup returned.
        first.Tag = "first";
        new SceneObject("same", root.Transform);
        // Only b is switched off, but c below it counts as inactive as well.
        b.SetActive(false);
        return root;
    }

    [Theory]
    [InlineData("a", "a")]
    [InlineData("a/b", "b")]
    [InlineData("a/b/c", "c")]         // under an inactive object too
    [InlineData("a/b2", "b2")]
    [InlineData("a/", "a")]
    [InlineData("same", "same")]
    [InlineData("c", null)]            // only direct children at each step
    [InlineData("a/x", null)]
    [InlineData("a/b/c/d", null)]
    [InlineData("", null)]
    public void TransformFindFollowsChildNamesIncludingInactiveOnes(string path, string? expected)
    {
        using var host = new HeadlessHost();
        var found = Build().Transform.Find(path);
        Assert.Equal(expected, found?.SceneObject.Name);
    }

    [Fact]
    public void FindTakesTheFirstChildOfAName()
    {
        using var host = new HeadlessHost();
        Assert.Equal("first", Build().Transform.Find("same")!.SceneObject.Tag);
    }

    [Theory]
    [InlineData("root", "root")]
    [InlineData("b2", "b2")]
    [InlineData("root/a/b2", "b2")]
    [InlineData("c", null)]            // the scene looks at active objects only
    [InlineData("root/a/b/c", null)]
    [InlineData("nowhere", null)]
    public void SceneFindSeesActiveObjectsByNameOrPath(string nameOrPath, string? expected)
    {
        using var host = new HeadlessHost();
        Build();
        Assert.Equal(expected, host.Scene.Find(nameOrPath)?.Name);
    }

    [Fact]
    public void FindComponentsIncludesInactiveObjectsOnlyWhenAsked()
    {
        using var host = new HeadlessHost();
        Build();
        // Each object has one Transform. Build makes seven objects, and leaving out b and c gives
        // 5.
        Assert.Equal(5, host.Scene.FindComponents<Transform>().Length);
        Assert.Equal(7, host.Scene.FindComponents<Transform>(includeInactive: true).Length);
    }
}
