namespace Morva.Platforms;

/// <summary>How the stand-in's permission dialog answers a request.</summary>
public enum PermissionAnswer
{
    /// <summary>The user allows it.</summary>
    Grant,
    /// <summary>The user refuses it.</summary>
    Refuse,
    /// <summary>The user never answers (the dialog stays open).</summary>
    NoAnswer,
}
