using Morva.Engine;

namespace Morva.Kit;

/// <summary>What a context label shows for a tag.</summary>
[Serializable]
public class ContextInfo
{
    public string Tag = "";
    public string Info = "";
    public Color color = Color.White;
}
