namespace Morva.Foundation;

/// <summary>A system with a lifecycle call driven by the installer.</summary>
public interface IHasUpdate
{
    /// <summary>Called every frame with the frame's elapsed time in seconds.</summary>
    void Update(float tickScale);
}
