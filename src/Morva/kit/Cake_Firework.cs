/*
 * Hides cakeFirework at start and activates it on a Fire1 press or a LightFirework call; nothing
 * here hides it again, so later presses change nothing.
 */
using Morva.Engine.Input;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Lights a firework object when the fire button goes down.</summary>
public class Cake_Firework : SceneComponent
{
    public SceneObject? cakeFirework;

    protected override void Start()
    {
        if (cakeFirework.IsAlive()) cakeFirework!.SetActive(false);
    }

    protected override void Update()
    {
        if (Input.GetButtonDown("Fire1")) LightFirework();
    }

    public void LightFirework()
    {
        if (cakeFirework.IsAlive()) cakeFirework!.SetActive(true);
    }
}
