/*
 * Checks how ArContentPlacer puts objects into a scene: where they land, which records and events
 * result, and how duplicates, photospheres and undo behave. Each test gets its own PlacementRig
 * and empty SceneModel, makes pools for the templates it needs and places objects with Place,
 * which also steps the host once. Results are read from the placed component, the scene's
 * Contents, the session and the host's log.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Platforms;
using static Morva.Tests.Ar.Placement.PlacementRig;

namespace Morva.Tests.Ar.Placement;

/// <summary>
/// Tests of one xunit collection do not run in parallel. That matters here because the resolver,
/// RenderSettings and Analytics.Current are static and shared by the whole process.
/// </summary>
[Collection("Engine")]
public sealed class PlacementTests : IDisposable
{
    private readonly PlacementRig _rig = new();
    private readonly SceneModel _scene = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_first_object_resets_the_session_and_lands_its_radius_plus_two_metres_ahead_facing_the_user()
    {
        var pool = _rig.Pool("crate", depth: 1f);
        // A value other than zero, so that the reset by the first placement can be seen.
        _scene.CompasDirection = 123;
        _rig.Host.Step();
        var first = _rig.Place(_scene, pool);
        Assert.Equal(1, _rig.Resets);
        Assert.Equal(0, _scene.CompasDirection);
        // Half the box's depth plus two metres: 0.5 + 2 = 2.5 along Z, since the device stands at
        // the origin looking north.
        AssertNear(new Vector3(0, 0, 2.5f), first.Transform.Position);
        AssertNear(new Vector3(0, 0, 2.5f), first.resource!.location);
        Assert.Equal("Asset", first.SceneObject.Tag);
        Assert.True(first.SceneObject.ActiveSelf);
        // facing the user: its forward axis points back at the camera
        AssertNear(-Vector3.UnitZ, first.Transform.Forward);
        Assert.Same(first.resource, Assert.Single(_scene.Contents));
        Assert.Equal("crate", first.resource.modelIdentifier);

        // With an object already in the scene, the next placement must leave the session and this
        // direction alone, so 45 has to survive and the reset count stays at 1.
        _scene.CompasDirection = 45;
        _rig.Place(_scene, pool);
        Assert.Equal(1, _rig.Resets);
        Assert.Equal(45, _scene.CompasDirection);
        Assert.Equal(2, _scene.Contents.Count);
        Assert.Equal(2, _scene.authoringStack.Count);

        var events = Analytics.Current!.Events;
        Assert.Equal(2, events.Count);
        Assert.All(events, e => Assert.Equal(ArContentPlacer.PlacedEventName, e.Name));
        Assert.Equal(first.SceneObject.Name, Assert.Single(events[0].Entries).Key);
    }

    [Fact]
    public void A_camera_pointing_down_places_no_lower_than_the_ground_marker_and_a_template_without_collider_still_lands()
    {
        // A depth of 0 makes the rig leave the collider out. The object is placed all the same and
        // the lack is only logged.
        var pool = _rig.Pool("flat", depth: 0f);
        _rig.Session.SetDevicePose(new Vector3(0, 1.5f, 0), 0, 80);
        _rig.Host.Step();
        Assert.Equal(-ARSession.DeviceHeight, _rig.Ground.Height, 3);
        var o = _rig.Place(_scene, pool);
        Assert.Equal(_rig.Ground.Height, o.Transform.Position.Y, 3);
        Assert.True(_rig.Host.Log.Contains("add a collider to this object!!! "));
    }

    [Fact]
    public void The_ground_marker_follows_the_lowest_detected_plane()
    {
        _rig.Session.SetDevicePose(new Vector3(0.6f, 1.5f, 0.6f), 0, 60);
        _rig.Host.StepSeconds(1.5f);
        Assert.NotEmpty(_rig.Session.Planes);
        // The expected height is worked out from whatever planes the session has found by now, so
        // the test does not rely on their number or order. After the reset the marker falls back
        // to the device height below the origin.
        float lowest = _rig.Session.Planes.Min(p => p.SceneObject.Transform.Position.Y);
        Assert.Equal(lowest, _rig.Ground.Height, 3);
        _rig.Session.Reset();
        _rig.Host.Step();
        Assert.Equal(-ARSession.DeviceHeight, _rig.Ground.Height, 3);
    }

    [Fact]
    public void A_duplicate_gets_its_own_identifier_and_keeps_size_orientation_behaviours_and_visibility()
    {
        // The template's scale of 2 is there to show that size multiplies it: with size 1.5 the
        // copy's local scale must be 2 * 1.5 = 3, not 1.5.
        var pool = _rig.Pool("crate", scale: 2f);
        var source = _rig.Place(_scene, pool);
        source.size = 1.5f;
        source.orientation = new Vector3(0, 30, 0);
        source.behaviours = new[] { new BehaviourField("OnTouchTrigger", "RotateBehaviour") };
        source.visibility = false;

        var copy = _rig.Placer.DuplicateObject(_scene, source)!;
        _rig.Host.Step();
        Assert.NotSame(source, copy);
        Assert.NotEqual(source.resource!.identifier, copy.resource!.identifier);
        // The copy is shifted by 0.2 on all three axes, so a source at (0, 0, 2.5) gives a copy at
        // (0.2, 0.2, 2.7).
        AssertNear(source.resource.location + new Vector3(0.2f), copy.Transform.Position);
        Assert.Equal(1.5f, copy.size);
        AssertNear(new Vector3(3f), copy.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 30, 0), copy.orientation);
        Assert.Equal("RotateBehaviour", Assert.Single(copy.behaviours).behaviourName);
        Assert.False(copy.visibility);
        Assert.Equal(2, _scene.Contents.Count);
        Assert.Same(copy.resource, _scene.Contents[1]);
    }

    /// <summary>
    /// Builds a sphere with a panoramic material inside a TemplateScope, as the rig does for its
    /// boxes. The material's name is what the test recognises later, because the skybox reports it
    /// with " (Instance)" added.
    /// </summary>
    private static SceneObject PhotosphereTemplate(string identifier, string materialName)
    {
        using (TemplateScope.Begin())
        {
            var root = new SceneObject(identifier);
            root.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Sphere);
            root.AddComponent<MeshRenderer>().SharedMaterial = new Material("Skybox/Panoramic") { Name = materialName };
            root.AddComponent<PhotosphereArComponent>().identifier = identifier;
            root.AddComponent<SkyboxPlacementInstructions>();
            return root;
        }
    }

    [Fact]
    public void Photospheres_replace_each_other_the_choice_of_none_gives_the_picture_back_and_none_can_be_copied()
    {
        var sunset = _rig.PoolOf("sunset", PhotosphereTemplate("sunset", "Sunset"));
        var night = _rig.PoolOf("night", PhotosphereTemplate("night", "Night"));
        var none = _rig.PoolOf("photosphere_none", PhotosphereTemplate("photosphere_none", MediaTemplates.NoPhotosphereMaterialName));
        _rig.Host.Step();

        var first = _rig.Place(_scene, sunset);
        Assert.False(_rig.Session.CameraBackgroundEnabled);
        Assert.Equal("Sunset (Instance)", RenderSettings.Skybox!.Name);
        // The sphere itself stays hidden: its picture is shown as the skybox, with the camera
        // background switched off.
        Assert.False(first.SceneObject.ActiveSelf);
        // The second photosphere takes the place of the first, so one record remains instead of
        // two.
        var second = _rig.Place(_scene, night);
        var only = Assert.Single(_scene.Contents);
        Assert.Same(second.resource, only);
        Assert.Equal("night", only.modelIdentifier);
        Assert.Equal("Night (Instance)", RenderSettings.Skybox!.Name);

        Assert.Null(_rig.Placer.DuplicateObject(_scene, second));
        Assert.True(_rig.Host.Log.Contains("a photosphere cannot be duplicated"));
        Assert.Single(_scene.Contents);

        _rig.Place(_scene, none);
        Assert.True(_rig.Session.CameraBackgroundEnabled);
        // Choosing none removes the night record and adds none of its own, which is why the scene
        // ends up empty.
        Assert.Empty(_scene.Contents);

        // each replaced photosphere is one undo step: the night sky comes back
        _scene.undo();
        Assert.Equal("night", Assert.Single(_scene.Contents).modelIdentifier);
        Assert.False(_rig.Session.CameraBackgroundEnabled);
    }

    [Fact]
    public void A_stored_record_without_a_model_is_logged_and_skipped()
    {
        var record = new ARResource { modelIdentifier = "nowhere" };
        // Calls the placer directly with a record that has no model. It has to log and return,
        // because an exception here would fail the test.
        _rig.Placer.PlaceObjectFromScene(record);
        Assert.True(_rig.Host.Log.Contains("null model for resource '" + record.identifier + "'"));
    }
}
