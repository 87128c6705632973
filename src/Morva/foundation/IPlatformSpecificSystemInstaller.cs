namespace Morva.Foundation;

/// <summary>Marks an installer that belongs to one platform.</summary>
public interface IPlatformSpecificSystemInstaller
{
}
