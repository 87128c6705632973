namespace Morva.Foundation;

/// <summary>Offers plain values, given when the scene is built, to the resolver under their names.</summary>
public sealed class OfferedStatics : StaticSource
{
    private readonly List<SceneStatic> _content = new();

    public void Add(string name, object value) => _content.Add(new SceneStatic(name, value));

    public override IEnumerable<SceneStatic>? SceneStaticContent => _content;
}
