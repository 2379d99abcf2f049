/*
 * Builds a small tree of game objects under a headless engine and checks how Transform.Find
 * resolves a slash-separated path; xUnit makes a new instance, and so a new host, for each test.
 */
using System;
using Engine;

namespace Engine.Tests.Core;

public sealed class TransformFindTests : IDisposable
{
    private readonly HeadlessHost mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });

    public void Dispose() => mHost.Dispose();

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }

    [Fact]
    public void Find_walks_a_path_of_child_names_and_takes_the_first_match_at_each_step()
    {
        var root = new GameObject("root");
        var a = Child(root, "A");
        var first = Child(a, "B");
        Child(a, "B");
        var c = Child(first, "C");

        Assert.Same(a.Transform, root.Transform.Find("A"));
        Assert.Same(c.Transform, root.Transform.Find("A/B/C"));
        // Each name must be a direct child of the step before. A trailing slash is not ignored
        // either, so "A/B/" finds nothing.
        Assert.Null(root.Transform.Find("A/C"));
        Assert.Null(root.Transform.Find("B"));
        Assert.Null(root.Transform.Find("A/B/"));
    }
}
