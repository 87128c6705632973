/*
 * Takes one scene through its whole life: authoring, upload, JSON, and loading in a second app.
 * Start builds the placement objects and five bundle loaders on a TransferRig and waits until all
 * bundles are loaded. The first rig authors and uploads the scene and is then disposed; only the
 * JSON, the expected values, two identifiers and the account pass to the second. The second rig
 * loads the scene in view mode, compares it with those values, and loads it once more in edit
 * mode.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Behaviours;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Server;
using Morva.Tests.Bundles;
using Morva.Tests.Server.Transfer;
using Newtonsoft.Json;
using static Morva.Tests.Ar.Placement.PlacementRig;

namespace Morva.Tests.Ar.Placement;

/// <summary>
/// Authoring against the local backend: a model of its primitives bundle, a text, a picture from a file, a
/// sound and a photosphere are placed and edited, the media go up, and a second app instance shows the scene
/// from its JSON in view mode.
/// </summary>
[Collection("Engine")]
public sealed class SceneRoundTripTests : IClassFixture<BundleBackend>, IDisposable
{
    /// <summary>
    /// xunit makes one backend for the whole class, so both app instances of the test talk to the
    /// same server and the uploaded media are still there for the second.
    /// </summary>
    private readonly BundleBackend _backend;
    private readonly string _endpoint = ContentBundleSettings.StorageEndpoint;

    public SceneRoundTripTests(BundleBackend backend) => _backend = backend;

    public void Dispose() => ContentBundleSettings.StorageEndpoint = _endpoint;

    /// <summary>
    /// Asks the bundle list which of the two names is in use. The quotes are part of the search
    /// text, so a longer name that merely begins the same way does not match.
    /// </summary>
    private static string PrimitivesBundle() =>
        File.ReadAllText(Path.Combine(BundleBackend.AssetsFolder(), "content-bundles", "bundles.json")).Contains("\"models.primitives\"") ? "models.primitives" : "primitives";

    private sealed class App
    {
        public required TransferRig Rig;
        public required ArContentPlacer Placer;
        public required SceneLoadingService Loader;
        public required AudioContentPlacer Audio;
        /// <summary>
        /// Kept in the order in which Start lists the bundles.
        /// </summary>
        public required LoadAssets[] Loaders;

        /// <summary>
        /// Searches the pools of all loaders by object name. First throws when no pool has that
        /// name, so a misspelt name fails at once.
        /// </summary>
        public ObjectPool Pool(string name) => Loaders.SelectMany(l => l.objectPools).First(p => p.SceneObject.Name == name);

        public T Take<T>(string pool) where T : ARComponent => Pool(pool).GetPooledObject()!.GetComponent<T>()!;
    }

    /// <summary>
    /// Brings up one app instance on the given rig. The storage endpoint is set before the loaders
    /// exist, and the rig's transfer manager is handed to the scene loader, which otherwise could
    /// not fetch media. It returns only when all five bundles are loaded.
    /// </summary>
    private App Start(TransferRig rig)
    {
        ContentBundleSettings.StorageEndpoint = _backend.Endpoint;
        MediaTemplates.RegisterBuiltInBundles();
        AudioContentPlacer? audio = null;
        // The callback runs inside Statics before the ResolveMonoHost component is added, so the
        // audio placer is already a child of the resolver object by then, like the other placement
        // objects.
        var (_, _, placer, loader) = Statics(rig.Http.Host.Scene, host => audio = new SceneObject(AudioContentPlacer.ObjectName, host.Transform).AddComponent<AudioContentPlacer>());
        loader.AwsLoader = rig.Manager;
        var loaders = new[] { PrimitivesBundle(), MediaTemplates.ImageBundleName, MediaTemplates.TextBundleName, AudioTemplate.BundleName, MediaTemplates.PhotosphereBundleName }
            .Select(b =>
            {
                var l = new SceneObject(b + "_loader").AddComponent<LoadAssets>();
                l.assetBundleName = b;
                // Three objects per pool leave room for the cube and its duplicate.
                l.objectPoolSize = 3;
                return l;
            }).ToArray();
        // Index 3 is the audio bundle in the list above; a change to that order must be made here
        // too.
        audio!.AudioAssetLoader = loaders[3];
        // A failed loader ends the wait as well, so the assertion below can name the bundle
        // instead of the wait running out.
        rig.StepUntil(() => loaders.All(l => l.completedLoading || l.loadingFailed), 30);
        Assert.All(loaders, l => Assert.True(l.completedLoading, l.assetBundleName + " did not load"));
        return new App { Rig = rig, Placer = placer, Loader = loader, Audio = audio, Loaders = loaders };
    }

    /// <summary>
    /// Sends the picture through a real PNG file, as if chosen from a gallery. PNG is lossless,
    /// which allows the exact pixel comparison at the end.
    /// </summary>
    private static Texture2D PictureFromFile()
    {
        string path = Path.Combine(Application.DataPath, "gallery-picture.png");
        Directory.CreateDirectory(Application.DataPath);
        File.WriteAllBytes(path, Media.Picture(16, 8, 40).EncodeToPNG());
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(File.ReadAllBytes(path)));
        return t;
    }

    [Fact]
    public void An_authored_scene_comes_back_in_another_app_instance_as_it_was_saved()
    {
        // These variables are all that the second app gets from the first. They are declared
        // outside the using blocks because the first rig is disposed before the second starts.
        string json;
        List<(string? Id, string? Pool, float Size, Vector3 Orientation, Vector3 Location)> saved;
        Color32[] picturePixels;
        string textId, cubeId;
        (string? Token, string? User) account;
        using (var rig = new TransferRig(_backend.Server.BaseUrl))
        {
            rig.SignIn();
            var app = Start(rig);
            var scene = new SceneModel();
            void Step() => rig.Http.Host.Step(2);

            var cube = app.Take<ARComponent>("primitive_cube");
            app.Placer.PlaceObject(scene, cube);
            Step();
            var text = app.Take<TextARComponent>("floating_text_bold");
            app.Placer.PlaceObject(scene, text);
            Step();
            text.text = "Hello there";
            scene.updateContent(text.SceneObject, TextARComponent.TextPropertyName);
            var picture = app.Take<ImageBitARComponent>(MediaTemplates.ImageIdentifier);
            var texture = PictureFromFile();
            // The picture is assigned before placement, so the component already holds its image
            // record when it enters the scene.
            picture.imageResource = new ImageResource(texture, 0);
            app.Placer.PlaceObject(scene, picture);
            Step();
            SceneObject? sound = null;
            app.Audio.PlaceClip(Media.Audio(16000).audio!, o => sound = o);
            // PlaceClip answers through its callback after some steps, and the object cannot be
            // placed before that.
            rig.StepUntil(() => sound is not null);
            app.Placer.PlaceObject(scene, sound!.GetComponent<ARComponent>()!);
            Step();
            app.Placer.PlaceObject(scene, app.Take<PhotosphereArComponent>("photosphere_sunset"));
            Step();

            // move, resize and turn the model; duplicate it, delete the copy and undo the deletion
            scene.updateContent(cube.SceneObject, "location");
            cube.location += new Vector3(0.5f, 0, 0);
            scene.updateContent(cube.SceneObject, ARComponent.SizePropertyName);
            cube.size = 1.5f;
            scene.updateContent(cube.SceneObject, ARComponent.OrientationPropertyName);
            cube.orientation = new Vector3(0, 30, 0);
            // Duplicated after the edits, so the copy takes over size 1.5 and the turn of 30
            // degrees.
            var copy = app.Placer.DuplicateObject(scene, cube)!;
            Step();
            // Read before the deletion, since the component goes back to the pool below and the
            // record must be found again by this identifier.
            string copyId = copy.resource!.identifier!;
            scene.removeContent(copy.SceneObject);
            app.Pool("primitive_cube").returnObject(copy.SceneObject, true);
            // The undo has to bring the record back although its object has already been returned
            // to the pool.
            scene.undo();
            Step();
            Assert.Contains(scene.Contents, r => r.identifier == copyId);

            // the text is hidden until a touch on the model reveals it
            scene.updateContent(text.SceneObject, "visibility");
            text.visibility = false;
            var reveal = new BehaviourField("OnTouchTrigger", "RevealManyBehaviour");
            // The link is stored as an identifier, not as an object reference, so it survives the
            // JSON and can be resolved in the other app.
            reveal.connectedResourceIds.Add(text.resource!.identifier!);
            cube.behaviours = new[] { reveal };
            scene.updateContent(cube.SceneObject, ARComponent.behavioursPropertyName);
            scene.flush();
            textId = text.resource.identifier!;
            cubeId = cube.resource!.identifier!;
            // Cube, text, picture, sound and photosphere make five, and the restored copy is the
            // sixth.
            Assert.Equal(6, scene.Contents.Count);

            int answers = 0;
            RequestFailure? failure = null;
            // Both outcomes count as an answer, so a failed upload ends the wait and shows its
            // failure in the assertion below.
            rig.Manager.uploadScene(scene, new FailableRequest(() => answers++, f => { failure = f; answers++; }), null);
            rig.StepUntil(() => answers > 0, 30);
            Assert.Null(failure);
            // The files' own flags are waited for separately from the answer, and the scene's flag
            // is checked a few steps after them.
            rig.StepUntil(() => scene.Contents.OfType<FileResource>().All(r => r.isUploaded), 30);
            rig.Http.Host.Step(3);
            Assert.True(scene.hasUploaded);
            // Written only after the upload has finished, so that the JSON describes records whose
            // files the second app can fetch.
            json = BackEnd.ToJson(scene);
            saved = scene.Contents.Select(r => (r.identifier, r.modelIdentifier, r.size, r.orientation, r.location)).ToList();
            picturePixels = texture.GetPixels32();
            account = (rig.Auth.Token, rig.Auth.CurrentUserId);
        }

        using (var rig = new TransferRig(_backend.Server.BaseUrl))
        {
            // the author's other device: the media are read with the same account
            (rig.Auth.Token, rig.Auth.CurrentUserId) = account;
            var app = Start(rig);
            // New record objects without models: whatever the scene shows from here on was created
            // by this app's loader.
            var scene = JsonConvert.DeserializeObject<SceneModel>(json, BackEnd.jsonSettings)!;
            string? outcome = null;
            app.Loader.loadScene(scene, () => outcome = "success", () => outcome = "failure", null, isEditMode: false);
            rig.StepUntil(() => outcome is not null, 30);
            rig.Http.Host.Step(2);
            // On failure the message carries the whole host log, which is where the loader reports
            // what went wrong.
            Assert.True(outcome == "success", string.Join("\n", rig.Http.Host.Log.Lines.Select(l => l.Text)));

            // Compares the identifiers as a sequence, so the order of the records must survive as
            // well. The Zip below relies on that.
            Assert.Equal(saved.Select(s => s.Id), scene.Contents.Select(r => r.identifier));
            foreach (var (record, expected) in scene.Contents.Zip(saved))
            {
                Assert.Equal(expected.Pool, record.modelIdentifier);
                Assert.Equal(expected.Size, record.size);
                Assert.Equal(expected.Orientation, record.orientation);
                AssertNear(expected.Location, record.location);
                Assert.NotNull(record.model);
                // A photosphere is seen as the skybox and not as a placed object, so it is checked
                // by the skybox's name further down.
                if (record is PhotosphereResource) continue;
                var shown = Showing(record)!;
                AssertNear(expected.Location, shown.Transform.Position);
                Assert.Equal(expected.Size, shown.size);
            }
            var cube = scene.Contents.Single(r => r.identifier == cubeId).model!;
            Assert.Equal(new Vector3(0, 30, 0), cube.GetComponent<ARComponent>()!.orientation);
            var text = scene.Contents.Single(r => r.identifier == textId);
            Assert.Equal("Hello there", Assert.IsType<TextARResource>(text).text);
            Assert.Equal("Hello there", text.model!.GetComponent<TextARComponent>()!.text);
            var picture = Assert.Single(scene.Contents.OfType<ImageResource>());
            Assert.Equal(picturePixels, picture.image!.GetPixels32());
            var sound = Assert.Single(scene.Contents.OfType<AudioResource>());
            Assert.Equal(16000, sound.audio!.Samples);
            Assert.Equal("clip", sound.model!.GetComponent<AudioBitARComponent>()!.Player!.TitleText);
            // Only the beginning is compared, because the skybox material's name has an instance
            // suffix.
            Assert.StartsWith("Sunset", RenderSettings.Skybox!.Name);

            // hidden until the model's reveal behaviour shows it
            Assert.False(text.model.ActiveSelf);
            var behaviour = cube.GetComponent<RevealManyBehaviour>()!;
            Assert.Contains(text.model, behaviour.connectedObjects);
            behaviour.OnBehaviourActivated();
            rig.Http.Host.StepSeconds(3f);
            Assert.True(text.model.ActiveSelf);

            // edit mode attaches nothing
            scene.clearContent();
            rig.Http.Host.Step(2);
            outcome = null;
            // Read from the JSON again, because the records of the first load have already been
            // given objects.
            var again = JsonConvert.DeserializeObject<SceneModel>(json, BackEnd.jsonSettings)!;
            // Makes this load go through the media download as well.
            again.hasDownloaded = false;
            app.Loader.loadScene(again, () => outcome = "success", () => outcome = "failure", null, isEditMode: true);
            rig.StepUntil(() => outcome is not null, 30);
            Assert.Equal("success", outcome);
            Assert.All(again.Contents, r => Assert.Empty(r.model!.GetComponents<IArBehaviour>()));
            // Edit mode leaves out the behaviours but still honours the visibility flag, so the
            // text stays hidden.
            Assert.False(again.Contents.Single(r => r.identifier == textId).model!.ActiveSelf);
        }
    }
}
