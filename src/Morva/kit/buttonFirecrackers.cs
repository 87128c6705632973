/*
 * Drives the firecracker on initiator, which doubles as the template for new chains. Awake saves
 * its segment count and writes newSegment into it, the plus and minus buttons keep the two in
 * step, and button clones it and builds the clone's chain. Disabling or quitting writes the saved
 * count back.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Demo controls: spawn another chain at a random spot, change its segment count, switch manual mode.</summary>
#pragma warning disable CS8981 // the type keeps the name templates use
public class buttonFirecrackers : SceneComponent
#pragma warning restore CS8981
{
    public SceneObject? initiator;
    public Toggle? toggleManual;
    private int orgSegment;
    public int newSegment = 20;
    public int min = 5;
    public int max = 20;
    private Text? _label;
    /// <summary>
    /// Starts far outside the usual counts, so the first Update fills the label; after that the
    /// text is rebuilt only when newSegment changes.
    /// </summary>
    private int _shown = int.MinValue;

    private firecracker? Initiator() => initiator.IsAlive() ? initiator!.GetComponent<firecracker>() : null;

    protected override void Awake()
    {
        _label = GetComponent<Text>();
        if (Initiator() is { } f)
        {
            orgSegment = f.numberOfSegments;
            f.numberOfSegments = newSegment;
        }
    }

    protected override void Update()
    {
        if (_label is null || _shown == newSegment) return;
        _shown = newSegment;
        _label.Content = newSegment.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnDisable() => reset();
    protected override void OnAppQuit() => reset();

    public void button()
    {
        if (Initiator() is null)
        {
            Debug.LogWarning("firecracker button '" + Name + "' has no live initiator; nothing is spawned");
            return;
        }
        var copy = EngineObject.Instantiate(initiator!);
        // X falls between -1 and 1 and Z between -0.25 and 0.75, at the initiator's height; draws
        // of 0.5 give X 0 and Z 0.25.
        copy.Transform.SetPositionAndRotation(
            new Vector3(-1f + 2f * Random.Shared.NextSingle(), initiator!.Transform.Position.Y, -0.25f + Random.Shared.NextSingle()),
            Transform.Rotation);
        // the copy builds its chain now and hangs under the chain's top element
        var made = copy.GetComponent<firecracker>();
        made?.BuildChain();
        // Read after BuildChain so that the random turn lands on the chain's first element; with
        // no firecracker or an empty chain, the copy itself turns.
        var top = made is { Elements.Count: > 0 } f ? f.Elements[0].Transform : copy.Transform;
        top.LocalEulerAngles = new Vector3(0, 360f * Random.Shared.NextSingle(), 0);
    }

    public void buttonMinus()
    {
        // The limit itself can be reached: with min at 5, a press at 6 gives 5 and the next one
        // does nothing.
        if (newSegment <= min) return;
        newSegment--;
        if (Initiator() is { } f) f.numberOfSegments = newSegment;
    }

    public void buttonPlus()
    {
        if (newSegment >= max) return;
        newSegment++;
        if (Initiator() is { } f) f.numberOfSegments = newSegment;
    }

    public void buttonManual()
    {
        if (Initiator() is { } f && toggleManual is not null) f.manualDetonation = toggleManual.IsOn;
    }

    public void reset()
    {
        if (Initiator() is { } f) f.numberOfSegments = orgSegment;
    }
}
