using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Benchmarks.Kit;

/// <summary>The field of creatures and loose bodies the creature benchmark and its allocation test share.</summary>
public static class CreaturesStage
{
    private const int CreatureLayer = 20, BodyLayer = 21, WallLayer = 22;

    /// <summary>
    /// That many creatures on the room's floor, each in a cell of its own: wandering about the cell's middle
    /// (thinks 0.1-0.25 s apart, so plenty happen in a measured second and none rests long enough to fall asleep), looking ahead for the walls and
    /// detecting the bodies near it every physics step; that many loose rigid balls resting in rows behind
    /// them, and four low walls round it all. The creatures keep clear of each other and of the balls: a
    /// contact between two things that had none allocates in the physics layer, which is not measured here.
    /// </summary>
    public static void Build(ARSession session, int creatures, int bodies)
    {
        foreach (var (centre, size) in new[] { (new Vector3(0, 0.2f, 2.8f), new Vector3(7.6f, 0.4f, 0.2f)), (new Vector3(0, 0.2f, -2.8f), new Vector3(7.6f, 0.4f, 0.2f)), (new Vector3(3.8f, 0.2f, 0), new Vector3(0.2f, 0.4f, 5.4f)), (new Vector3(-3.8f, 0.2f, 0), new Vector3(0.2f, 0.4f, 5.4f)) })
        {
            var wall = new SceneObject("wall") { Layer = WallLayer };
            wall.Transform.Position = session.RoomToWorld(centre);
            wall.AddComponent<BoxCollider>().Size = size;
        }
        for (int i = 0; i < bodies; i++)
        {
            var ball = new SceneObject("body " + i) { Layer = BodyLayer };
            ball.Transform.Position = session.RoomToWorld(new Vector3(i % 25 * 0.28f - 3.36f, 0.1f, 1.5f + i / 25 * 0.3f));
            ball.AddComponent<SphereCollider>().Radius = 0.1f;
            ball.AddComponent<Rigidbody>().Mass = 0.3f;
        }
        for (int i = 0; i < creatures; i++)
        {
            var cell = session.RoomToWorld(new Vector3(i % 10 * 0.7f - 3.15f, 0, -2.3f + i / 10 * 0.8f));
            var middle = new SceneObject("cell " + i);
            middle.Transform.Position = cell + new Vector3(0, 0.12f, 0);
            var creature = new SceneObject("creature " + i) { Layer = CreatureLayer };
            creature.SetActive(false);
            creature.Transform.Position = middle.Transform.Position;
            creature.AddComponent<SphereCollider>().Radius = 0.1f;
            var brain = creature.AddComponent<AIBrain>();
            brain.SensableObjects = LayerMask.FromLayer(BodyLayer);
            brain.ArriveDistance = 0.05f;
            creature.GetComponent<Rigidbody>()!.FreezeRotation = true;
            var wander = creature.AddComponent<WanderBehaviour>();
            wander.ThinkRateMin = 0.1f;
            wander.ThinkRateMax = 0.25f;
            wander.MinWanderDistance = 0.05f;
            wander.MaxWanderDistance = 0.1f;
            wander.WanderOrigin = middle;
            var walls = creature.AddComponent<AvoidWallBehaviour>();
            walls.WallLayers = LayerMask.FromLayer(WallLayer);
            walls.ForesightDistance = 1f;
            var detection = creature.AddComponent<EntityDetectionBehaviour>();
            detection.RelevantEntities = LayerMask.FromLayer(BodyLayer);
            detection.DetectionRange = 1.5f;
            creature.AddComponent<AIDirection>().ConnectedBrain = brain;
            creature.SetActive(true);
        }
    }
}
