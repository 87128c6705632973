namespace Morva.Foundation;

/// <summary>A resolve attribute that looks in the subject's own hierarchy.</summary>
public interface ILocalAutoResolveAttribute : IAutoResolveAttribute
{
}
