using System.Collections;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Ui.Framework.Providers;

/// <summary>
/// The catalogue of content categories a user may place in a POP: the bundle loaders on its hierarchy, by object
/// name. It is built for the signed-in user, and again for every user who signs in after, so a premium category
/// of one account never reaches the next.
/// </summary>
public class PopContentProvider : SceneComponent
{
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [Serialized] private LoadAssets? _defaultModelAssetLoader;
    [Serialized] private LoadAssets? _defaultTextAssetLoader;

    private readonly Dictionary<string, LoadAssets> _popContent = new(StringComparer.Ordinal);
    private CancelToken? _newUser;
    private string? _builtFor;

    /// <summary>The category names, in the order their loaders were found; empty before anyone signed in.</summary>
    public string[] Categories { get; set; } = [];

    public string DefaultModelCategory => _defaultModelAssetLoader.IsAlive() ? _defaultModelAssetLoader.Name : "";
    public string DefaultTextCategory => _defaultTextAssetLoader.IsAlive() ? _defaultTextAssetLoader.Name : "";

    /// <summary>Sets the loaders the palette opens on.</summary>
    public void SetDefaultLoaders(LoadAssets? model, LoadAssets? text)
    {
        _defaultModelAssetLoader = model;
        _defaultTextAssetLoader = text;
    }

    protected override void Awake()
    {
        Resolve.Auto(this);
        if (_userPresence is not null) _newUser = _userPresence.OnNewUser.Subscribe(user => Build(user));
        StartRoutine(WaitForUser());
    }

    protected override void OnDestroy() => _newUser?.Cancel();

    // a user who signed in before the catalogue existed is only seen by looking
    private IEnumerator WaitForUser()
    {
        while (true)
        {
            if (_userPresence?.CurrentLocalUser is { } user)
            {
                if (_builtFor is null) Build(user);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The loader of a category; none for a name that is not one.</summary>
    public LoadAssets? Get(string category) => _popContent.GetValueOrDefault(category);

    /// <summary>"Custom" for the user's own bundle, else the bundle name's last part in title case.</summary>
    public string GetTitle(string category)
    {
        var loader = Get(category);
        if (loader is null) return "";
        var bundle = loader.assetBundleName ?? "";
        var userId = _userPresence?.CurrentLocalUser?.Id;
        if (!string.IsNullOrEmpty(userId) && bundle.Contains(userId, StringComparison.Ordinal)) return "Custom";
        int dot = bundle.LastIndexOf('.');
        return StringMore.ToFormalString(dot >= 0 ? bundle[(dot + 1)..] : bundle);
    }

    private void Build(UserModel user)
    {
        _builtFor = user.Id ?? "";
        _popContent.Clear();
        foreach (var loader in GetComponentsInChildren<LoadAssets>())
        {
            var restriction = loader.PlacementRestrictions ?? "";
            bool allowed = restriction.Length == 0
                || (restriction == user.Id && user.AccountType == UserAccountType.premium);
            if (!allowed) continue;
            var name = loader.SceneObject.Name;
            if (!_popContent.TryAdd(name, loader))
                Debug.LogWarning(nameof(PopContentProvider) + ": a second content loader named '" + name + "' is skipped; loader names must be unique");
        }
        Categories = _popContent.Keys.ToArray();
    }
}
