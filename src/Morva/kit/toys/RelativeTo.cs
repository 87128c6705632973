namespace Morva.Kit;

/// <summary>The axes a <see cref="TorqueController"/> turns its body about.</summary>
public enum RelativeTo
{
    World = 0,
    Local = 1,
    MainCamera = 2,
}
