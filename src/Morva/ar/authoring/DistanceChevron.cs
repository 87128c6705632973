using System.Numerics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ar.Authoring;

/// <summary>The arrow that floats over the selected object, turned to the viewer; the object editor grows and shrinks it.</summary>
public class DistanceChevron : SessionedFlowController<DistanceChevron.Session>
{
    /// <summary>Metres above the top of the subject's bounds.</summary>
    public const float Lift = 0.23f;

    public sealed class Session : FlowSession
    {
        public Session(ARComponent subject, Camera referenceCamera)
        {
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            ReferenceCamera = referenceCamera ?? throw new ArgumentNullException(nameof(referenceCamera));
        }

        public ARComponent Subject { get; }
        public Camera ReferenceCamera { get; }
    }

    /// <summary>Its own scale animator.</summary>
    public ScaleLerper? Lerper;

    protected override void Awake()
    {
        base.Awake();
        Lerper ??= GetComponent<ScaleLerper>() ?? SceneObject.AddComponent<ScaleLerper>();
    }

    protected override void Update()
    {
        var s = _activeSession;
        if (s is null || !s.Subject.IsAlive()) return;
        var top = EngineMore.GetHighestCenteredPointInBounds(s.Subject.SceneObject) + new Vector3(0, Lift, 0);
        if (!float.IsFinite(top.X) || !float.IsFinite(top.Y) || !float.IsFinite(top.Z)) return;
        Transform.Position = top;
        Transform.Rotation = s.ReferenceCamera.Transform.Rotation;
    }
}
