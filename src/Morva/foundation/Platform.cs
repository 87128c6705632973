namespace Morva.Foundation;

/// <summary>The platforms the app knows of.</summary>
public enum Platform
{
    Editor = 0,
    Ios = 1,
    Android = 2,
}
