/*
 * Holds one trigger-behaviour pair as plain data, carried in the behaviour_fields list of an
 * ARResource and so saved and cloned with it as JSON. The constructors chain from the longest to
 * the shortest, each setting only what it adds. Whatever a caller leaves out keeps its field
 * initializer, for example -1 for both values.
 */
using Newtonsoft.Json;

namespace Morva.Ar.Records;

/// <summary>One trigger-behaviour pair of an authored object.</summary>
public class BehaviourField
{
    /// <summary>The default associated text: the secure web-address prefix.</summary>
    public const string DefaultAssociatedText = "https://www.";

    [JsonProperty("trigger_name")]
    public string? triggerName;

    /// <summary>First trigger setting; 0 or less leaves the trigger's own default.</summary>
    [JsonProperty("primary_value")]
    public float primaryValue = -1;

    [JsonProperty("secondary_value")]
    public float secondaryValue = -1;

    [JsonProperty("is_repeatable")]
    public bool isRepeatable;

    [JsonProperty("behaviour_name")]
    public string? behaviourName;

    [JsonProperty("connected_resource_ids")]
    public List<string> connectedResourceIds = new();

    [JsonProperty("associated_text")]
    public string? associatedText = DefaultAssociatedText;

    /// <summary>
    /// Json.NET creates the object through this constructor, so a key missing from the JSON leaves
    /// that field's initializer in force.
    /// </summary>
    public BehaviourField()
    {
    }

    public BehaviourField(string? trigger, string? behaviour)
    {
        triggerName = trigger;
        behaviourName = behaviour;
    }

    public BehaviourField(string? trigger, string? behaviour, float primary, float secondary, bool repeatable)
        : this(trigger, behaviour)
    {
        primaryValue = primary;
        secondaryValue = secondary;
        isRepeatable = repeatable;
    }

    public BehaviourField(string? trigger, string? behaviour, float primary, float secondary, bool repeatable, List<string> connectedIds)
        : this(trigger, behaviour, primary, secondary, repeatable)
    {
        // Keeps the caller's list itself, not a copy, so later changes to it show here; null
        // becomes an empty list.
        connectedResourceIds = connectedIds ?? new List<string>();
    }

    public BehaviourField(string? trigger, string? behaviour, float primary, float secondary, bool repeatable, List<string> connectedIds,
        string? associatedText)
        : this(trigger, behaviour, primary, secondary, repeatable, connectedIds)
    {
        // A null passed here is stored as null and replaces the default prefix.
        this.associatedText = associatedText;
    }
}
