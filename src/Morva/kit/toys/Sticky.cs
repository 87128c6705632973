using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Clings to what it touches: while in contact it is pulled onto the surface at every contact point, the force shared among them.</summary>
public class Sticky : SceneComponent
{
    public float TotalStickyForce = 100f;
    /// <summary>The object's mesh holder, kept for content that looks for it.</summary>
    public SceneObject? MeshHolder;

    private Rigidbody? _body;
    // the contact count goes to the log at most once a second: contacts last many steps
    private float _nextLog = float.NegativeInfinity;

    protected override void OnCollisionStay(Collision collision)
    {
        var body = ToyBody.Of(this, ref _body);
        if (body is null) return;
        int n = collision.ContactCount;
        bool log = Time.UnscaledTime >= _nextLog;
        if (log) { _nextLog = Time.UnscaledTime + 1f; Debug.Log(Count(n)); }
        if (n == 0) return;
        float share = TotalStickyForce / n;
        for (int i = 0; i < n; i++)
        {
            var contact = collision.GetContact(i);
            body.AddForceAtPosition(-contact.Normal * share, contact.Point);
        }
        if (log) Debug.Log(Count(n));
    }

    private static readonly string[] Counts = Enumerable.Range(0, 17).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private static string Count(int n) => n < Counts.Length ? Counts[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
