using Morva.Engine.Scenes;

namespace Morva.Ui.Framework.Providers;

/// <summary>
/// What the content catalogue needs of a content-bundle loader on its hierarchy: the bundle it loads and who may
/// place that bundle's objects (empty: everyone; a user id: that user, when premium).
/// </summary>
public interface IContentBundleLoader
{
    string AssetBundleName { get; }

    string PlacementRestrictions { get; }

    SceneObject SceneObject { get; }
}
