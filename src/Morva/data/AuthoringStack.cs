using System.Numerics;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Data;

/// <summary>
/// The undo stack of one scene: every creation, deletion and property change of an authored object is one
/// step; consecutive changes of the same property of the same object make one step (the open change). Steps
/// are kept by the record's identifier and find their object again through the scene's record when undone,
/// so an instance that has since gone back to its pool and shows another record is never touched.
/// </summary>
public class AuthoringStack
{
    public const string ContentPlacerName = "ar_content_placer";

    /// <summary>The owning scene.</summary>
    public SceneModel scene;

    /// <summary>The closed steps, the latest on top.</summary>
    public Stack<AuthoringAction> authoringStack = new();

    private UpdateAuthoringAction? _activeAction;

    /// <summary>Raised when an open change is closed because another property or object is edited.</summary>
    public Action? onFlush;

    /// <summary>The property name of the open change; null when none is open.</summary>
    public string? activePropertyName;

    public AuthoringStack(SceneModel scene)
    {
        this.scene = scene ?? throw new ArgumentNullException(nameof(scene));
    }

    /// <summary>Whether a change is open.</summary>
    public bool HasOpenChange => _activeAction is not null;

    public int Count => authoringStack.Count;

    public void pushCreateAction(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        flush();
        if (RecordOf(sceneObject) is not { } record)
        {
            Debug.LogWarning("no record on '" + sceneObject.Name + "' to undo its creation");
            return;
        }
        authoringStack.Push(new CreateAuthoringAction(scene, sceneObject, record.identifier));
    }

    public void pushDeleteAction(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (RecordOf(sceneObject) is not { } record)
        {
            flush();
            Debug.LogWarning("no record on '" + sceneObject.Name + "' to undo its deletion");
            return;
        }
        pushDeleteAction(sceneObject, record);
    }

    /// <summary>A deletion of a record whose object may be gone; the snapshot is taken of the record itself.</summary>
    internal void pushDeleteAction(SceneObject? sceneObject, ARResource record)
    {
        flush();
        authoringStack.Push(new DeleteAuthoringAction(scene, sceneObject, record.clone()));
    }

    /// <summary>Opens a change, continues the open one for the same object and property, or closes it and opens another.</summary>
    public void pushUpdateAction(SceneObject sceneObject, string propertyName)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (_activeAction is { } open)
        {
            if (ReferenceEquals(open.sceneObject, sceneObject) && string.Equals(activePropertyName, propertyName, StringComparison.Ordinal)) return;
            onFlush?.Invoke();
            flush();
        }
        if (RecordOf(sceneObject) is not { } record)
        {
            Debug.LogWarning("no record on '" + sceneObject.Name + "' to undo its change of " + propertyName);
            return;
        }
        _activeAction = new UpdateAuthoringAction(scene, sceneObject, record.clone());
        activePropertyName = propertyName;
    }

    /// <summary>Closes the open change; nothing when none is open.</summary>
    public void flush()
    {
        if (_activeAction is null) return;
        authoringStack.Push(_activeAction);
        _activeAction = null;
        activePropertyName = null;
    }

    /// <summary>Closes the open change and reverts the latest step; an empty stack logs "Nothing to pop".</summary>
    public void undo()
    {
        flush();
        if (authoringStack.Count == 0)
        {
            Debug.Log("Nothing to pop");
            return;
        }
        authoringStack.Pop().revert();
    }

    /// <summary>Drops every step, the open change too (its step belongs to the scene being reset).</summary>
    public void clear()
    {
        authoringStack = new Stack<AuthoringAction>();
        _activeAction = null;
        activePropertyName = null;
    }

    internal static IARContent? ContentOf(SceneObject? o) => o.IsAlive() ? o!.GetComponent<IARContent>() : null;

    internal static ARResource? RecordOf(SceneObject? o) => ContentOf(o)?.Resource;

    /// <summary>One undoable step of an object, known by its record's identifier.</summary>
    public abstract class AuthoringAction
    {
        /// <summary>The object as it was when the step was recorded; used only while it still shows the record.</summary>
        public SceneObject? sceneObject;
        public SceneModel scene;
        public string? identifier;

        protected AuthoringAction(SceneModel scene, SceneObject? sceneObject, string? identifier)
        {
            this.scene = scene;
            this.sceneObject = sceneObject;
            this.identifier = identifier;
        }

        public abstract void revert();

        /// <summary>The pool of a record's template, by its model identifier.</summary>
        protected static IModelPool? PoolOf(ARResource? record) => ModelPools.Find(record?.modelIdentifier);

        /// <summary>
        /// The live object of the step's record: the model of the scene's record with the identifier, else the
        /// object of the step, but only while it still shows a record with that identifier.
        /// </summary>
        protected SceneObject? LiveObject()
        {
            if (string.IsNullOrEmpty(identifier)) return Shows(sceneObject) ? sceneObject : null;
            var contents = scene.Contents;
            for (int i = 0; i < contents.Count; i++)
            {
                var r = contents[i];
                if (r is not null && r.identifier == identifier && Shows(r.model)) return r.model;
            }
            return Shows(sceneObject) ? sceneObject : null;
        }

        private bool Shows(SceneObject? o) => RecordOf(o) is { } r && r.identifier == identifier;

        protected int IndexInContents()
        {
            var contents = scene.Contents;
            for (int i = 0; i < contents.Count; i++)
                if (contents[i] is { } r && r.identifier == identifier) return i;
            return -1;
        }

        /// <summary>Turns an object so that its forward axis points at the main camera.</summary>
        protected static void FaceCamera(SceneObject o)
        {
            if (Camera.Main is not { } camera) return;
            var towards = camera.Transform.Position - o.Transform.Position;
            if (towards.LengthSquared() < 1e-12f) return;
            o.Transform.Rotation = EngineMath.LookRotation(towards);
        }
    }

    /// <summary>Undoing a creation takes the record out of the scene and the object back to its pool.</summary>
    public sealed class CreateAuthoringAction : AuthoringAction
    {
        public CreateAuthoringAction(SceneModel scene, SceneObject sceneObject, string? identifier) : base(scene, sceneObject, identifier)
        {
        }

        public override void revert()
        {
            var o = LiveObject();
            int index = IndexInContents();
            var record = index >= 0 ? scene.Contents[index] : RecordOf(o);
            if (index >= 0) scene.Contents.RemoveAt(index);
            if (o is null)
            {
                Debug.LogWarning("the object of '" + identifier + "' is gone; its creation is undone in the scene only");
                return;
            }
            if (!o.ActiveSelf)
            {
                ContentOf(o)?.resetObject();
                return;
            }
            if (PoolOf(record ?? RecordOf(o)) is { } pool) pool.returnObject(o, true);
            else
            {
                Debug.LogWarning("no pool '" + (record?.modelIdentifier ?? "") + "' to take back '" + o.Name + "'");
                o.SetActive(false);
            }
        }
    }

    /// <summary>Undoing a deletion shows the record as it was deleted again, on an object from its pool.</summary>
    public sealed class DeleteAuthoringAction : AuthoringAction
    {
        /// <summary>The record at deletion.</summary>
        public ARResource resource;

        /// <summary>The object's name at deletion.</summary>
        public string? objectName;

        [ResolveStatic] private IContentPlacer? _arContentPlacer = null;

        public DeleteAuthoringAction(SceneModel scene, SceneObject? sceneObject, ARResource resource) : base(scene, sceneObject, resource.identifier)
        {
            this.resource = resource;
            objectName = sceneObject.IsAlive() ? sceneObject!.Name : null;
        }

        public override void revert()
        {
            if (!_arContentPlacer.IsAlive()) _arContentPlacer = Resolve.Find(typeof(IContentPlacer), ContentPlacerName) as IContentPlacer;
            resource.model = null;
            if (PoolOf(resource) is null) Debug.LogWarning("no pool '" + resource.modelIdentifier + "' for the deleted '" + objectName + "'");
            else resource.LoadResourceModel();
            if (_arContentPlacer is null) Debug.LogWarning("no content placer to show '" + identifier + "' again");
            else _arContentPlacer.PlaceObjectFromScene(resource);
            scene.Contents.Add(resource);
        }
    }

    /// <summary>Undoing a change gives the object its record as it was at the first report of the run.</summary>
    public sealed class UpdateAuthoringAction : AuthoringAction
    {
        /// <summary>The record at the first report of the run.</summary>
        public ARResource resource;

        public UpdateAuthoringAction(SceneModel scene, SceneObject sceneObject, ARResource resource) : base(scene, sceneObject, resource.identifier)
        {
            this.resource = resource;
        }

        public override void revert()
        {
            var o = LiveObject();
            int index = IndexInContents();
            // the scene holds the snapshot again, so that what is saved is what is shown
            if (index >= 0) scene.Contents[index] = resource;
            if (o is null || ContentOf(o) is not { } content)
            {
                Debug.LogWarning("the object of '" + identifier + "' is gone; its change is undone in the scene only");
                return;
            }
            resource.model = o;
            content.Resource = resource;
            content.updateResource();
            var orientation = resource.orientation;
            if (orientation != Vector3.Zero) o.Transform.Rotation = EngineMath.Euler(orientation.X, orientation.Y, orientation.Z);
            else FaceCamera(o);
        }
    }
}
