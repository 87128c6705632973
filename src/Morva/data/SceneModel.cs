using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Scenes;
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>The AR content of a POP: its records and the content bundles it needs.</summary>
public class SceneModel : IContentModel
{
    [JsonProperty("_id")]
    public string Id { get; internal set; } = null!;

    [JsonProperty("created")]
    public DateTime Created { get; set; } = DateTime.Now;

    [JsonProperty("last_update")]
    public DateTime LastUpdate { get; set; }

    [JsonProperty("type")]
    public string? SceneType { get; set; } = "Media";

    [JsonProperty("compas_direction")]
    public float CompasDirection { get; set; }

    [JsonProperty("contents")]
    public List<ARResource> Contents { get; set; } = new();

    [JsonProperty("asset_bundle_requirements")]
    public List<string> AssetBundleRequirements { get; set; } = new();

    /// <summary>Set after the scene's media went up to the cloud store.</summary>
    [JsonIgnore]
    public bool hasUploaded;

    /// <summary>Set after the scene's media came down.</summary>
    [JsonIgnore]
    public bool hasDownloaded;

    /// <summary>The scene's undo stack; lives as long as the scene and is never written.</summary>
    [JsonIgnore]
    public AuthoringStack authoringStack;

    public SceneModel()
    {
        LastUpdate = Created;
        authoringStack = new AuthoringStack(this);
    }

    // ---- authoring: every edit of the scene's objects goes through these, which also record the undo step ----

    /// <summary>Appends the record of the object's content component and records its creation.</summary>
    public void addContent(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (AuthoringStack.RecordOf(sceneObject) is not { } record)
        {
            Debug.LogWarning("'" + sceneObject.Name + "' has no record to add to the scene");
            return;
        }
        Contents.Add(record);
        authoringStack.pushCreateAction(sceneObject);
    }

    /// <summary>
    /// Replaces the scene's record with the object's identifier by the object's record, then reports the change
    /// of the property (also when no record matched).
    /// </summary>
    public void updateContent(SceneObject sceneObject, string propertyName)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (AuthoringStack.RecordOf(sceneObject) is { } record)
        {
            int i = IndexOf(record.identifier);
            if (i >= 0) Contents[i] = record;
        }
        authoringStack.pushUpdateAction(sceneObject, propertyName);
    }

    /// <summary>Removes the object's record (by identifier) and records its deletion.</summary>
    public void removeContent(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (AuthoringStack.RecordOf(sceneObject) is not { } record)
        {
            Debug.LogWarning("'" + sceneObject.Name + "' has no record to remove from the scene");
            return;
        }
        int i = IndexOf(record.identifier);
        if (i >= 0) Contents.RemoveAt(i);
        authoringStack.pushDeleteAction(sceneObject);
    }

    /// <summary>Removes every record of the kind, recording a deletion for each.</summary>
    public void WipeResourceType(string resourceType)
    {
        for (int i = 0; i < Contents.Count;)
        {
            var record = Contents[i];
            if (record is null || record.resource_type != resourceType)
            {
                i++;
                continue;
            }
            Contents.RemoveAt(i);
            var o = record.model;
            if (AuthoringStack.RecordOf(o) is { } shown && shown.identifier == record.identifier) authoringStack.pushDeleteAction(o!);
            else authoringStack.pushDeleteAction(null, record);
        }
    }

    /// <summary>
    /// Resets every record's object and hands every object of its pool back; then empties the undo stack. The
    /// records themselves stay.
    /// </summary>
    public void clearContent()
    {
        foreach (var record in Contents)
        {
            if (record is null || !record.model.IsAlive())
            {
                Debug.Log("null model");
                continue;
            }
            AuthoringStack.ContentOf(record.model)?.resetObject();
            var pool = ModelPools.Find(record.modelIdentifier);
            if (pool is null) Debug.LogWarning("no pool '" + record.modelIdentifier + "' to take back '" + record.model!.Name + "'");
            else pool.returnAllObjects();
        }
        authoringStack.clear();
    }

    /// <summary>Closes the open change of the undo stack.</summary>
    public void flush() => authoringStack.flush();

    /// <summary>Reverts the latest step.</summary>
    public void undo() => authoringStack.undo();

    private int IndexOf(string? identifier)
    {
        for (int i = 0; i < Contents.Count; i++)
            if (Contents[i] is { } r && r.identifier == identifier) return i;
        return -1;
    }
}
