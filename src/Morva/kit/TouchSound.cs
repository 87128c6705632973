using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Plays its sample on its object's audio source when the object is touched.</summary>
public class TouchSound : SceneComponent, IPointerDownHandler
{
    public AudioClip? sample;

    public void OnPointerDown(PointerEventData eventData)
    {
        var source = GetComponent<AudioSource>();
        if (source is null)
        {
            Debug.LogWarning("touch sound '" + Name + "' has no audio source; nothing plays");
            return;
        }
        source.Clip = sample;
        source.Play();
        Debug.Log("touched");
    }
}
