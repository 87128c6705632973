/*
 * Checks that DeepClone yields an independent copy: nested records and lists are new objects,
 * while runtime types, plain values and vectors survive.
 */
using Morva.Ar.Records;
using System.Numerics;
using Morva.Ar;
using Morva.Data;
using Morva.Foundation;

namespace Morva.Tests.Foundation;

[Collection("Engine")]
public class ObjectMoreTests
{
    [Fact]
    public void DeepClone_of_a_scene_shares_no_records_and_keeps_their_kinds()
    {
        using var s = new ResolverTestScene();
        var scene = new SceneModel { CompasDirection = 90f };
        var text = new TextARResource { text = "hello" };
        scene.Contents.Add(text);
        scene.AssetBundleRequirements.Add("bundle");

        var copy = scene.DeepClone();

        Assert.NotSame(scene, copy);
        Assert.Equal(90f, copy.CompasDirection);
        // Contents holds the record as an element of a scene list, so the clone must restore its
        // concrete type, not just a base one.
        var copied = Assert.IsType<TextARResource>(Assert.Single(copy.Contents));
        Assert.NotSame(text, copied);
        Assert.Equal("hello", copied.text);
        // Editing the copy and rereading the source shows that the two share no state.
        copied.text = "changed";
        Assert.Equal("hello", text.text);
        Assert.NotSame(scene.AssetBundleRequirements, copy.AssetBundleRequirements);
        Assert.Equal(scene.Created, copy.Created);
    }

    [Fact]
    public void DeepClone_keeps_vectors_written_as_text()
    {
        var copy = new Holder { Position = new Vector3(1.5f, -2f, 3f) }.DeepClone();
        Assert.Equal(new Vector3(1.5f, -2f, 3f), copy.Position);
    }

    /// <summary>
    /// A minimal type with a public field, so the vector is tested apart from the scene model.
    /// </summary>
    public sealed class Holder
    {
        public Vector3 Position;
    }
}
