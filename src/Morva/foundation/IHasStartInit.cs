namespace Morva.Foundation;

/// <summary>A system with a lifecycle call driven by the installer.</summary>
public interface IHasStartInit
{
    /// <summary>Called before the installer's first frame.</summary>
    void StartInit();
}
