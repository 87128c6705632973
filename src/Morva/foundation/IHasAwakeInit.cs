namespace Morva.Foundation;

/// <summary>A system with a lifecycle call driven by the installer.</summary>
public interface IHasAwakeInit
{
    /// <summary>Resolves its own fields and subscribes here, never in its constructor.</summary>
    void AwakeInit();
}
