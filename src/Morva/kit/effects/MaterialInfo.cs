namespace Morva.Kit;

/// <summary>One colour a <see cref="TransparencyFlicker"/> fades: a material of its renderer and a colour property of it.</summary>
[Serializable]
public class MaterialInfo
{
    /// <summary>Index into the renderer's materials.</summary>
    public int MaterialIndex;
    /// <summary>The colour property; empty for the main colour.</summary>
    public string ColorName = "";
}
