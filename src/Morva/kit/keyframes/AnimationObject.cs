/*
 * Links the key properties on one object to a timeline found by name. On start it joins the
 * timeline's list of connected animations, then hands itself to each property, which reaches the
 * timeline through it. Calls to record, show a frame or stop are passed on to the gathered
 * properties, skipping dead ones.
 */
using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>An animated object: joins a timeline by name and gathers the key properties on its object.</summary>
public class AnimationObject : SceneComponent
{
    public KeyFrameProperty[] ConnectedKeyProperties = [];
    public string ConnectedTimeLine = "Default";
    public TimeLine? timeLine;

    protected override void Start()
    {
        if (!timeLine.IsAlive()) FindAndConnectTimeline();
        // Runs after the timeline is joined: a property with RecordStartState records as it
        // connects, and without a live timeline that key would not be stored.
        ConnectKeyFrames();
    }

    public void FindAndConnectTimeline()
    {
        var found = TimeLine.Find(ConnectedTimeLine);
        if (found is not null)
        {
            timeLine = found;
            ConnectToTimeLine(found);
        }
        else
        {
            timeLine = null;
            Debug.LogWarning("No TimeLine of this name exists! (" + Name + ": '" + ConnectedTimeLine + "')");
        }
    }

    public virtual void ConnectKeyFrames()
    {
        var properties = GetComponents<KeyFrameProperty>();
        foreach (var p in properties) p.ConnectToAnimationObject(this);
        ConnectedKeyProperties = properties;
    }

    public virtual void ConnectToTimeLine(TimeLine line)
    {
        // The check keeps a repeated connect from listing this object twice, which would set its
        // frames twice per step.
        if (!line.ConnectedAnimations.Contains(this)) line.ConnectedAnimations.Add(this);
    }

    /// <summary>Records a key on every key property; true when one that advances the cursor stored a key.</summary>
    public virtual bool Record()
    {
        bool advance = false;
        var properties = ConnectedKeyProperties;
        for (int i = 0; i < properties.Length; i++)
        {
            var p = properties[i];
            if (!p.IsAlive()) continue;
            // Record comes first in the condition and the loop never exits early, so a property
            // with AutoKeyAdvanceFrame off still stores its key.
            if (p.Record() && p.AutoKeyAdvanceFrame) advance = true;
        }
        return advance;
    }

    public virtual void SetFrame(int key)
    {
        var properties = ConnectedKeyProperties;
        for (int i = 0; i < properties.Length; i++)
            if (properties[i].IsAlive()) properties[i].SetFrame(key);
    }

    public virtual void Stop()
    {
        var properties = ConnectedKeyProperties;
        for (int i = 0; i < properties.Length; i++)
            if (properties[i].IsAlive()) properties[i].Stop();
    }

    public virtual void ClearAnimation() { }

    /// <summary>Takes every key property off the timeline and removes it.</summary>
    public void DestroyKeys()
    {
        foreach (var p in ConnectedKeyProperties)
        {
            if (!p.IsAlive()) continue;
            // Needs the property's stored keys and its link to the timeline, so it comes before
            // Destroy.
            p.RemoveKeysFromTimeLine();
            Destroy(p);
        }
    }
}
