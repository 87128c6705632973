namespace Morva.Foundation;

/// <summary>A widget value that can be set at once or animated.</summary>
public interface ICanLerp<T>
{
    void Set(T to);
    void Set(T to, Lerp lerp);
    void Set(T from, T to, Lerp lerp);
}
