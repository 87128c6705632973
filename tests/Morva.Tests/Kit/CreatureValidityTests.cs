/*
 * Checks which scene objects the creature behaviours accept as targets, and how many sensed
 * colliders a group behaviour is handed. The validity theory builds one creature and one subject,
 * puts the behaviour named by the row on the creature, gives it its mask and filters, and asks its
 * check method directly without running a frame. Fake filters count their calls, so a row can
 * prove that a filter was left unasked as well as what the verdict was. The group test does run a
 * frame, because its members have to be sensed by the brain before the behaviour thinks.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>What each creature behaviour counts as a valid object among what its brain senses.</summary>
[Collection("Engine")]
public sealed class CreatureValidityTests
{
    /// <summary>A filter with a fixed answer that counts how often it was asked.</summary>
    public sealed class Answer : SenseFilter
    {
        /// <summary>
        /// True unless a test says otherwise, so a filter refuses only where a row asks for it with
        /// a letter other than 'y'.
        /// </summary>
        public bool Accept = true;
        public int Asked;

        /// <summary>
        /// The call is counted before the answer is given, so a refusal counts as well; zero in
        /// Asked therefore means the behaviour never reached this filter.
        /// </summary>
        public override bool Filter(SceneObject obj)
        {
            Asked++;
            return Accept;
        }
    }

    /// <summary>
    /// Own and Other both go into the mask the theory builds, while Elsewhere stays out of it. A
    /// row using Elsewhere with an object that is otherwise acceptable is thus refused for its
    /// layer alone.
    /// </summary>
    private const int Own = 8, Other = 9, Elsewhere = 3;

    /// <summary>
    /// The object is inactive while its parts are added, so the collider is already in place when
    /// the brain becomes active. It stays at the origin, which lets the tests use a plain z
    /// coordinate as the distance.
    /// </summary>
    private static SceneObject Creature()
    {
        var o = new SceneObject("creature") { Layer = Own };
        o.SetActive(false);
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        o.AddComponent<AIBrain>();
        o.SetActive(true);
        return o;
    }

    /// <summary>The object judged: the creature itself ("self"), a part under it ("part") or another at that distance.</summary>
    private static SceneObject Subject(SceneObject creature, string who, int layer, float distance, string? worldType)
    {
        // For "self" the layer argument is not applied: the creature keeps Own. A "part" is a
        // child of the creature, so it tests whether a behaviour also recognises what hangs below
        // its own object.
        var g = who switch
        {
            "self" => creature,
            "part" => new SceneObject("part", creature.Transform) { Layer = layer },
            _ => new SceneObject("other") { Layer = layer },
        };
        // Distance matters only for "other"; a part or the creature itself stays where it is,
        // whatever number the row carries.
        if (who == "other") g.Transform.Position = new Vector3(0, 0, distance);
        // A null type means no WorldObject at all, which is a different case from a WorldObject
        // whose type does not match.
        if (worldType is not null) g.AddComponent<WorldObject>().ObjectType = worldType;
        return g;
    }

    /// <summary>
    /// One filter per letter, in the order of the string: "ny" gives a refusing filter followed by
    /// an accepting one, and an empty string gives an empty list. ToList adds the components at
    /// once and only once; a lazy sequence would add new ones each time it was walked.
    /// </summary>
    private static List<SenseFilter?> Filters(SceneObject creature, string filters) =>
        filters.Select(c => (SenseFilter?)Add(creature, c == 'y')).ToList();

    private static Answer Add(SceneObject creature, bool accept)
    {
        var f = creature.AddComponent<Answer>();
        f.Accept = accept;
        return f;
    }

    [Theory]
    // follower: own object and its parts, the layer, World types with and without a WorldObject, the filters in order
    [InlineData("follow", "self", Own, 1f, null, "", "", false)]
    [InlineData("follow", "part", Other, 1f, null, "", "", false)]
    [InlineData("follow", "other", Elsewhere, 1f, null, "", "", false)]
    [InlineData("follow", "other", Other, 1f, null, "", "", true)]
    [InlineData("follow", "other", Other, 1f, null, "Enemy", "n", true)]
    [InlineData("follow", "other", Other, 1f, "Default", "Enemy", "", false)]
    [InlineData("follow", "other", Other, 1f, "Enemy", "Enemy", "yy", true)]
    [InlineData("follow", "other", Other, 1f, "Enemy", "Enemy", "ny", false)]
    [InlineData("follow", "other", Other, 1f, "Enemy", "Enemy", "yn", false)]
    [InlineData("follow", "other", Other, 1f, "Default", "", "y", true)]
    // ranged attack: own object only with TargetSelf, the layer, the filters
    [InlineData("ranged", "self", Own, 1f, null, "", "", false)]
    [InlineData("ranged self", "self", Own, 1f, null, "", "", true)]
    [InlineData("ranged", "other", Other, 8f, null, "", "", true)]
    [InlineData("ranged", "other", Elsewhere, 1f, null, "", "", false)]
    [InlineData("ranged", "other", Other, 1f, null, "", "ny", false)]
    // melee: never the own object, the layer, strictly within reach
    [InlineData("melee", "self", Own, 0f, null, "", "", false)]
    [InlineData("melee", "part", Own, 0f, null, "", "", false)]
    [InlineData("melee", "other", Own, 0.9f, null, "", "", true)]
    [InlineData("melee", "other", Own, 1f, null, "", "", false)]
    [InlineData("melee", "other", Elsewhere, 0.5f, null, "", "", false)]
    // effect carrier: own object only with TargetSelf, the layer, strictly within its distance
    [InlineData("effect", "self", Own, 0f, null, "", "", false)]
    [InlineData("effect self", "self", Own, 0f, null, "", "", true)]
    [InlineData("effect", "other", Own, 9.9f, null, "", "", true)]
    [InlineData("effect", "other", Own, 10f, null, "", "", false)]
    [InlineData("effect", "other", Elsewhere, 1f, null, "", "", false)]
    // portal spawner: the filters alone, in order
    [InlineData("portal", "other", Elsewhere, 1f, null, "", "", true)]
    [InlineData("portal", "other", Other, 1f, null, "", "yy", true)]
    [InlineData("portal", "other", Other, 1f, null, "", "ny", false)]
    // group follower: not its own object, the layer
    [InlineData("group", "self", Own, 0f, null, "", "", false)]
    [InlineData("group", "other", Other, 30f, null, "", "", true)]
    [InlineData("group", "other", Elsewhere, 1f, null, "", "", false)]
    public void Validity_per_behaviour(string kind, string who, int layer, float distance, string? worldType, string types, string filters, bool valid)
    {
        using var host = new HeadlessHost();
        var creature = Creature();
        var g = Subject(creature, who, layer, distance, worldType);
        var mask = LayerMask.FromLayer(Own) | LayerMask.FromLayer(Other);
        // The filters are put on the creature for any kind, but only the follower, the ranged
        // attack and the portal spawner are handed the list.
        var list = Filters(creature, filters);
        bool answer;
        switch (kind)
        {
            case "follow":
                var follow = creature.AddComponent<FollowClosest>();
                follow.validLayerMask = mask;
                // An empty string leaves the behaviour's own list alone, which is how the row with
                // a "Default" object and one accepting filter comes out valid.
                if (types.Length > 0) follow.SensableWorldObjects = [types];
                follow.SenseFilters = list;
                answer = follow.CheckValid(g);
                // an object without a WorldObject passes the type test without asking the filters
                if (types.Length > 0 && worldType is null) Assert.All(list, f => Assert.Equal(0, ((Answer)f!).Asked));
                break;
            case "ranged":
            case "ranged self":
                var ranged = creature.AddComponent<RangedAttackBehaviour>();
                ranged.WhoToAttack = mask;
                ranged.TargetSelf = kind == "ranged self";
                ranged.SenseFilters = list;
                answer = ranged.IsEntityValid(g);
                break;
            case "melee":
                var melee = creature.AddComponent<MeleeBehaviour>();
                // The reach is left at its default, and the rows at 0.9 (valid) and 1 (not valid)
                // rest on it; changing that default moves the boundary and breaks them.
                melee.AttackMask = mask;
                answer = melee.IsValid(g);
                break;
            case "effect":
            case "effect self":
                var effect = creature.AddComponent<EffectAttachBehaviour>();
                // The carrier's distance is also left at its default, with the boundary between
                // the rows at 9.9 and 10.
                effect.EffectMask = mask;
                effect.TargetSelf = kind == "effect self";
                answer = effect.IsValid(g);
                break;
            case "portal":
                var portal = creature.AddComponent<PortalSpawnerBehaviour>();
                portal.SenseFilters = list;
                answer = portal.EntityValid(g);
                // asked in order, stopping at the first that refuses
                if (filters == "ny") Assert.Equal(0, ((Answer)list[1]!).Asked);
                break;
            default:
                var group = creature.AddComponent<FollowGroupBehaviour>();
                group.FollowMask = mask;
                answer = group.IsValid(g);
                break;
        }
        Assert.Equal(valid, answer);
    }

    /// <summary>
    /// Members stand at 0.5, 2 and 12 with a maximum of 10. A minimum of 0 switches the range off,
    /// so even the one at 12 counts and the group has 3. With a minimum of 0.5 the first lies
    /// exactly on the edge and the last beyond the maximum, which leaves only the one at 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 3)]
    [InlineData(0.5f, 1)]
    public void A_group_is_everything_sensed_or_only_what_lies_strictly_within_the_range(float minDistance, int members)
    {
        using var host = new HeadlessHost();
        var creature = Creature();
        creature.GetComponent<AIBrain>()!.SensableObjects = LayerMask.FromLayer(Other);
        // Sensing reaches past the farthest member, so a missing one can only be due to the
        // group's own range.
        creature.GetComponent<AIBrain>()!.MaxSenseDistance = 20f;
        foreach (var z in new[] { 0.5f, 2f, 12f })
        {
            var o = new SceneObject("member") { Layer = Other };
            o.Transform.Position = new Vector3(0, 0, z);
            o.AddComponent<SphereCollider>().Radius = 0.1f;
        }
        var group = creature.AddComponent<Counting>();
        // Thinking is left to the test, which calls Think by hand after a step has let the scene
        // run with the members in it.
        group.ExternalThink = true;
        group.MinDistance = minDistance;
        group.MaxDistance = 10f;
        host.Step();
        group.Think();
        Assert.Equal(members, group.Members);
    }

    /// <summary>
    /// Keeps the size of the last group it was handed; Members stays 0 if no group is ever
    /// reported.
    /// </summary>
    public sealed class Counting : GroupBehaviour
    {
        public int Members;
        public override void GroupFound(IReadOnlyList<Collider> group) => Members = group.Count;
    }
}
