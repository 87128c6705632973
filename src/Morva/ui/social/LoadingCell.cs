using Morva.Foundation;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Social;

// the list row base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>A spinner row while something is being fetched.</summary>
public class LoadingCell : CellView
{
    public const float ExpandTime = 0.35f;

    public sealed class Session : Data
    {
        public Session(bool doLerpExpand) => DoLerpExpand = doLerpExpand;

        public bool DoLerpExpand { get; }
    }

    [ResolveChild("spinner")] private RectScaleLerper? _spinner = null;

    protected override void Awake() => Resolve.Auto(this);

    public override void SetData(Data data)
    {
        if (_spinner is null) return;
        if (((Session)data).DoLerpExpand) _spinner.Set(0f, 1f, new EaseLerp(ExpandTime));
        else _spinner.Set(1f);
    }
}
