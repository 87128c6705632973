using Morva.Data;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Flow.Map;

/// <summary>A disc with the number of POPs of one map cluster; a tap on it (through its collider) selects the cluster.</summary>
public class ClusterMarker : MapMarker
{
    [ResolveSelf] private SphereCollider? _collider = null;
    [ResolveChild("model/count_text")] private Text? _countText = null;
    [ResolveChild("model/icon_image")] private Image? _iconImage = null;
    private Action? _onClick;

    public string CountText => _countText?.Content ?? "";
    public Sprite? Icon => _iconImage?.Sprite;
    public ClusterModel? Subject { get; private set; }

    public void RefreshForCluster(ClusterModel cluster, Sprite? icon, Action? onClick)
    {
        ArgumentNullException.ThrowIfNull(cluster);
        // parts by path, also for a copy made after the resolver's registry was emptied
        _countText ??= Transform.Find("model/count_text")?.SceneObject.GetComponent<Text>();
        _iconImage ??= Transform.Find("model/icon_image")?.SceneObject.GetComponent<Image>();
        _collider ??= SceneObject.GetComponent<SphereCollider>();
        Subject = cluster;
        var c = cluster.Location!.getCoordinate();
        _gpsPos = c;
        int count = 0;
        foreach (var id in cluster.VertexIds) if (id is not null) count++;
        if (_countText is not null) _countText.Content = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_iconImage is not null) _iconImage.Sprite = icon;
        _onClick = onClick;
        Refresh();
        if (_collider is not null) _collider.Radius = _scale * 0.25f;
    }

    public void Click() => _onClick?.Invoke();
}
