using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Lists the parts of a built column each time it is enabled.</summary>
public class ColumnEditor : SceneComponent
{
    public Transform? cShaft;
    public Transform? cShaftBottom;
    public Transform? cShaftTop;
    public List<SceneObject> cParts = new();

    protected override void OnEnable()
    {
        Debug.Log("column editor enabled");
        getAllParts();
    }

    public void getAllParts()
    {
        Debug.Log("listing the column's parts");
        cShaft = Transform.Find("");
        foreach (var child in Transform.Children)
        {
            // re-enabling lists the parts again; each stays once
            if (cParts.Contains(child.SceneObject)) continue;
            cParts.Add(child.SceneObject);
            Debug.Log("column part " + child.Name);
        }
    }
}
