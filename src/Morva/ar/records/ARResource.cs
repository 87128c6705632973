using System.Collections;
using System.Numerics;
using Morva.Engine;
using Morva.Foundation;
using System.Runtime.CompilerServices;
using Morva.Data;
using Morva.Engine.Scenes;
using Newtonsoft.Json;

namespace Morva.Ar.Records;

/// <summary>The saved record of one authored object; its kind is chosen by "resource_type" when read.</summary>
public class ARResource
{
    /// <summary>Name of the object pool whose template shows this record.</summary>
    [JsonProperty("model_identifier")]
    public string? modelIdentifier;

    [JsonProperty("model_debug_identifier")]
    public string? modelDebugIdentifier;

    [JsonProperty("identifier")]
    public string? identifier = ObjectId.NewId();

    [JsonProperty("resource_type")]
    public string? resource_type = "";

    [JsonProperty("size")]
    public float size;

    [JsonProperty("base_size")]
    public float baseSize;

    [JsonProperty("location")]
    public Vector3 location;

    [JsonProperty("behaviour_fields")]
    public List<BehaviourField> behaviourFields = new();

    [JsonProperty("visibility")]
    public bool visibility = true;

    [JsonIgnore]
    public bool requiresTranscoding;

    [JsonProperty("orientation")]
    private Vector3 _orientation;

    /// <summary>The pooled scene object showing the record while it is shown.</summary>
    [JsonIgnore]
    public SceneObject? model;

    /// <summary>Extra rotation in degrees applied after the object faces the camera.</summary>
    [JsonIgnore]
    public Vector3 orientation
    {
        get => _orientation;
        set => _orientation = value;
    }

    /// <summary>Seconds <see cref="LoadResourceModelAsync"/> waits for the record's pool.</summary>
    public const float PoolWaitSeconds = 30f;

    public const string AssetTag = "Asset";

    /// <summary>
    /// Waits a frame at a time for the pool named <see cref="modelIdentifier"/> and takes an object from it as
    /// <see cref="LoadResourceModel"/> does; after 30 seconds without one it logs and ends with no model.
    /// </summary>
    public virtual IEnumerator LoadResourceModelAsync()
    {
        var timer = new Foundation.Timer();
        timer.startTimer();
        while (true)
        {
            if (ModelPools.Find(modelIdentifier) is not null)
            {
                LoadResourceModel();
                yield break;
            }
            if (timer.checkTimer(PoolWaitSeconds, false))
            {
                Debug.LogWarning("this OBJECT POOL DOES NOT EXIST " + modelDebugIdentifier);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Takes an object from the pool named <see cref="modelIdentifier"/> as the record's model, tagged "Asset".</summary>
    public virtual void LoadResourceModel()
    {
        var pool = ModelPools.Find(modelIdentifier);
        if (pool is null)
        {
            Debug.LogWarning("this OBJECT POOL DOES NOT EXIST " + modelDebugIdentifier);
            return;
        }
        model = pool.GetPooledObject();
        if (model is not null) model.Tag = AssetTag;
    }

    /// <summary>
    /// An independent copy through the record's JSON form: it keeps the identifier and every written
    /// member and loses what is not written.
    /// </summary>
    public virtual ARResource clone()
    {
        string json = JsonConvert.SerializeObject(this, Formatting.Indented, BackEnd.jsonSettings);
        var copy = JsonConvert.DeserializeObject<ARResource>(json, BackEnd.CloneReaderSettings)!;
        if (copy.GetType() == GetType()) return copy;
        // a media record made without its media has no kind text yet, and would read back as a plain file
        // record: the copy keeps the class of the original
        copy = (ARResource)Activator.CreateInstance(GetType())!;
        JsonConvert.PopulateObject(json, copy, BackEnd.CloneReaderSettings);
        return copy;
    }

    /// <summary>Equal to a record with the same identifier; without identifiers only to itself.</summary>
    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj)) return true;
        return obj is ARResource other
            && !string.IsNullOrEmpty(identifier)
            && !string.IsNullOrEmpty(other.identifier)
            && string.Equals(identifier, other.identifier, StringComparison.Ordinal);
    }

    public override int GetHashCode() =>
        string.IsNullOrEmpty(identifier) ? RuntimeHelpers.GetHashCode(this) : StringComparer.Ordinal.GetHashCode(identifier);
}
