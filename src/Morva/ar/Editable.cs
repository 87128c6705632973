namespace Morva.Ar;

/// <summary>Marks a content property the object editor lists; premium-only ones are offered to premium accounts alone.</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public sealed class Editable : Attribute
{
    private readonly bool _isPremiumOnly;

    public Editable(bool isPremiumOnly = false)
    {
        _isPremiumOnly = isPremiumOnly;
    }

    public bool IsPremiumOnly => _isPremiumOnly;
}
