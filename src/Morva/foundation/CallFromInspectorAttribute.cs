namespace Morva.Foundation;

/// <summary>Marks a method that editor tooling may offer as a button.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CallFromInspectorAttribute : Attribute
{
    public CallFromInspectorAttribute()
    {
    }

    public CallFromInspectorAttribute(string inspectorLabel)
    {
        InspectorLabel = inspectorLabel;
    }

    public string? InspectorLabel { get; }
}
