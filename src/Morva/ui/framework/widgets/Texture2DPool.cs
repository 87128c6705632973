using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Ui.Framework.Widgets;

/// <summary>A pool of screen-shaped textures (thumbnails of the screen), made once and reused.</summary>
public class Texture2DPool : SceneComponent
{
    public int PoolSize = 10;
    public bool Grows;
    public int TextureWidth = 128;
    public TextureFormat textureFormat = TextureFormat.RGBA32;

    [NonSerialized] public List<Texture2D> AllTextures = new();
    [NonSerialized] public Stack<Texture2D> TexturePool = new();
    [NonSerialized] public float aspectRatio;
    [NonSerialized] public int TextureHeight;

    // what is in the pool, so a texture given back twice is not handed out twice
    private readonly HashSet<Texture2D> _free = new(ReferenceEqualityComparer.Instance);

    protected override void Awake() => Init();

    public void Init()
    {
        TextureWidth = Math.Clamp(TextureWidth, 32, 2048);
        float w = Screen.Width, h = Screen.Height;
        aspectRatio = MathF.Min(w, h) / MathF.Max(w, h);
        TextureHeight = (int)(aspectRatio * TextureWidth);
        for (int i = 0; i < PoolSize; i++) Push(Make());
    }

    private Texture2D Make()
    {
        var texture = new Texture2D(TextureWidth, Math.Max(1, TextureHeight), textureFormat)
        {
            Name = "pooled_texture_" + AllTextures.Count,
            WrapMode = WrapMode.Clamp,
            FilterMode = FilterMode.Bilinear,
        };
        AllTextures.Add(texture);
        return texture;
    }

    /// <summary>A free texture; with none free, a new one when the pool grows, else none.</summary>
    public Texture2D? GetTexture()
    {
        if (TexturePool.Count == 0)
        {
            if (!Grows) return null;
            Push(Make());
        }
        var texture = TexturePool.Pop();
        _free.Remove(texture);
        return texture;
    }

    /// <summary>Gives a texture back; one already in the pool stays there once.</summary>
    public void ReturnTexture(Texture2D? texture)
    {
        if (texture is null || _free.Contains(texture)) return;
        Push(texture);
    }

    private void Push(Texture2D texture)
    {
        _free.Add(texture);
        TexturePool.Push(texture);
    }
}
