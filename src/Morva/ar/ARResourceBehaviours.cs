using Morva.Ar.Behaviours;
using Morva.Ar.Records;
using Morva.Ar.Triggers;
using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Ar;

/// <summary>Turns a record's trigger-behaviour fields into components on its object when a scene is viewed.</summary>
public static class ARResourceBehaviours
{
    /// <summary>The length of a field's default text (the web-address prefix): only a longer text is used.</summary>
    public static readonly int DefaultTextLength = BehaviourField.DefaultAssociatedText.Length;

    /// <summary>
    /// Attaches the record's fields, in order, to its object: one trigger per trigger class, shared by every
    /// field that names it and set from each; one new behaviour per field, registered with its trigger and given
    /// the objects of the connected records of <paramref name="sceneContents"/> (all of the scene, so that later
    /// records are found) and the field's text. A field naming no trigger or no behaviour of the catalogue is
    /// skipped with a log line; the others still attach.
    /// </summary>
    public static void initializeBehavioursAndTriggers(this ARResource record, IReadOnlyList<ARResource>? sceneContents)
    {
        ArgumentNullException.ThrowIfNull(record);
        var model = record.model;
        if (!model.IsAlive())
        {
            Debug.LogWarning("record " + record.identifier + " has no object; its triggers and behaviours are not attached");
            return;
        }
        var fields = record.behaviourFields;
        if (fields is null) return;
        for (int i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            if (field is null) continue;
            var triggerEntry = BehaviourCatalogue.FindTrigger(field.triggerName);
            var behaviourEntry = BehaviourCatalogue.FindBehaviour(field.behaviourName);
            if (triggerEntry is null || behaviourEntry is null)
            {
                Debug.LogWarning("record " + record.identifier + ", field " + i + ": "
                    + (triggerEntry is null ? "'" + field.triggerName + "' is no trigger" : "'" + field.behaviourName + "' is no behaviour")
                    + "; the field is skipped");
                continue;
            }
            var trigger = (IArTrigger?)triggerEntry.Find(model!);
            if (trigger is null)
            {
                trigger = (IArTrigger)triggerEntry.Add(model!);
                trigger.AttachedFromRecord = true;
            }
            trigger.initializeTrigger(field.primaryValue, field.secondaryValue, field.isRepeatable);
            var behaviour = (IArBehaviour)behaviourEntry.Add(model!);
            behaviour.AttachedFromRecord = true;
            behaviour.RegisterBehaviour(trigger);
            Connect(record, field, behaviour, sceneContents);
            string text = field.associatedText ?? "";
            Debug.Log("behaviour.associatedText" + text);
            if (text.Length > DefaultTextLength) behaviour.AddAssociatedText(text);
        }
    }

    private static void Connect(ARResource record, BehaviourField field, IArBehaviour behaviour, IReadOnlyList<ARResource>? sceneContents)
    {
        var ids = field.connectedResourceIds;
        if (ids is null || ids.Count == 0) return;
        int found = 0;
        if (sceneContents is not null)
            foreach (var other in sceneContents)
            {
                if (other?.identifier is null || !ids.Contains(other.identifier)) continue;
                found++;
                if (other.model.IsAlive()) behaviour.addConnectedObject(other.model!);
                else Debug.LogWarning("record " + record.identifier + ": connected record " + other.identifier + " has no object");
            }
        if (found < ids.Count)
            Debug.LogWarning("record " + record.identifier + ": " + (ids.Count - found) + " connected record(s) are not in the scene");
    }
}
