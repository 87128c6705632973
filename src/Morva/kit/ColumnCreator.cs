/*
 * Assembles a column under a new Column_Master object. The shaft comes first because its
 * Master/Bottom and Master/Top transforms carry the base and the cap and decide the neck's height
 * and size. The ColumnEditor is added last, so that the parts are already parented when it lists
 * the master's children.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Builds a column from shaft, base, cap and neck templates.</summary>
public class ColumnCreator : SceneComponent
{
    // Default Column Properties
    public SceneObject? defaultShaft;
    public SceneObject? defaultBase;
    public SceneObject? defaultCap;
    public SceneObject? defaultNeck;
    // Column Settings
    public float neckPercentage;
    public float cHeightInFeet = 10f;
    public float cBaseSize;
    public float cCapSize;
    public Transform? shaftBottom;
    public Transform? shaftTop;
    // Create Column
    public int numberOfColumns;

    public SceneObject SpawnDefaultColumn()
    {
        var master = new SceneObject("Column_Master");
        if (defaultShaft is not null)
        {
            var shaft = EngineObject.Instantiate(defaultShaft);
            shaft.Name = defaultShaft.Name;
            shaft.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            shaft.Transform.SetParent(master.Transform, true);
            shaftBottom = shaft.Transform.Find("Master/Bottom");
            shaftTop = shaft.Transform.Find("Master/Top");
            // The size is added to the template's scale, not multiplied: scale 1 with cBaseSize
            // 0.5 gives 1.5, and 0 leaves it unchanged.
            if (shaftBottom is not null) shaftBottom.LocalScale += new Vector3(cBaseSize);
            if (shaftTop is not null)
            {
                shaftTop.LocalScale += new Vector3(cCapSize);
                // Moving the top transform sets the column's height; the value is used as plain
                // local units.
                shaftTop.LocalPosition = new Vector3(0, cHeightInFeet, 0);
            }
        }
        else Debug.LogWarning("You require a shaft.");
        if (defaultBase is not null && shaftBottom.IsAlive()) Part(defaultBase, "Base", shaftBottom!);
        if (defaultCap is not null && shaftTop.IsAlive()) Part(defaultCap, "Cap", shaftTop!);
        if (defaultNeck is not null)
        {
            var neck = Part(defaultNeck, "Neck", master.Transform);
            float by = shaftBottom.IsAlive() ? shaftBottom!.LocalPosition.Y : 0f, ty = shaftTop.IsAlive() ? shaftTop!.LocalPosition.Y : 0f;
            // neckPercentage is a fraction and is not clamped: with the bottom at 0 and the top at
            // 10, 0.8 puts the neck at height 8.
            neck.Transform.LocalPosition = new Vector3(0, neckPercentage * (by + ty), 0);
            var bs = shaftBottom.IsAlive() ? shaftBottom!.LocalScale : Vector3.One;
            var ts = shaftTop.IsAlive() ? shaftTop!.LocalScale : Vector3.One;
            // The neck gets the mean of both end scales, so 1.5 and 1.25 give 1.375.
            neck.Transform.LocalScale = (bs + ts) / 2f;
        }
        master.AddComponent<ColumnEditor>();
        return master;
    }

    /// <summary>
    /// Position and scale are reset after parenting, so the part sits at its parent's origin and
    /// takes its size from the parent's scale. Rotation is not reset here.
    /// </summary>
    private static SceneObject Part(SceneObject template, string name, Transform parent)
    {
        var part = EngineObject.Instantiate(template);
        part.Name = name;
        part.Transform.SetParent(parent, false);
        part.Transform.LocalPosition = Vector3.Zero;
        part.Transform.LocalScale = Vector3.One;
        return part;
    }
}
