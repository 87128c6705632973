namespace Morva.Foundation;

/// <summary>A resolve attribute that looks outside the subject: the registry, the parent, the resource folders.</summary>
public interface IExternalAutoResolveAttribute : IAutoResolveAttribute
{
}
