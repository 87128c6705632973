/*
 * Pins the order and the selection in which ReflectionMore lists fields and properties, how its
 * comparers identify members, and how AssignDefinitions fills static fields. Small private class
 * chains serve as input, with member names chosen so that declaration order differs from
 * alphabetical order. The declaration order inside these types is therefore test data, and sorting
 * or regrouping their members breaks the expectations.
 */
using System.Reflection;
using Morva.Foundation;

namespace Morva.Tests.Foundation;

public class ReflectionMoreTests
{
#pragma warning disable CS0169, CS0414, CS0649 // fields exist only to be enumerated
    private class Root
    {
        private int _rootPrivate;
        protected int _rootProtected;
        public int RootPublic;
    }

    /// <summary>
    /// The protected field follows the public one here but precedes it in Root, so a listing
    /// grouped by access would fail.
    /// </summary>
    private class Middle : Root
    {
        private int _middlePrivate;
        public int MiddlePublic;
        protected int _middleProtected;
    }

    private sealed class Leaf : Middle
    {
        public int Zeta;
        private int _alpha;
        /// <summary>
        /// Absent from the expected names, so AllBinding must not bring in statics.
        /// </summary>
        public static int StaticIgnored;
    }
#pragma warning restore CS0169, CS0414, CS0649

    [Fact]
    public void Fields_come_once_each_in_declaration_order_own_then_inherited_then_base_privates()
    {
        // Plain reflection on Leaf omits private fields of its bases; they are gathered separately
        // and appended, nearest base first.
        var names = ReflectionMore.GetFieldInfosIncludingBaseClasses(typeof(Leaf), ReflectionMore.AllBinding).Select(f => f.Name);
        Assert.Equal(new[]
        {
            "Zeta", "_alpha",                      // own, as declared (not alphabetical)
            "MiddlePublic", "_middleProtected",    // inherited non-private, nearest base first
            "_rootProtected", "RootPublic",
            "_middlePrivate", "_rootPrivate",      // privates of the bases
        }, names);
    }

    private class PropertyBase
    {
        public int Zed { get; set; }
        /// <summary>
        /// Overridden in the leaf, so it must be listed once, at the leaf's position.
        /// </summary>
        protected virtual int Overridden => 0;
        /// <summary>
        /// Unlike base fields, private base properties are left out of the listing.
        /// </summary>
        private int Hidden => 0;
        public int Alpha { get; set; }
    }

    private sealed class PropertyLeaf : PropertyBase
    {
        public int Yankee { get; set; }
        protected override int Overridden => 1;
        public int Bravo { get; set; }
    }

    [Fact]
    public void Properties_come_in_declaration_order_own_first_then_inherited_without_base_privates()
    {
        var names = ReflectionMore.GetPropertiesInDeclarationOrder(typeof(PropertyLeaf), ReflectionMore.AllBinding).Select(p => p.Name);
        Assert.Equal(new[] { "Yankee", "Overridden", "Bravo", "Zed", "Alpha" }, names);
    }

    [Fact]
    public void A_class_right_under_object_gives_its_own_fields()
    {
        var names = ReflectionMore.GetFieldInfosIncludingBaseClasses(typeof(Root), ReflectionMore.AllBinding).Select(f => f.Name);
        // With object as the next base there is nothing to append, and the field must not appear
        // twice.
        Assert.Equal(new[] { "_rootPrivate", "_rootProtected", "RootPublic" }, names);
    }

    [Fact]
    public void Comparers_match_by_declaring_type_and_name()
    {
        var comparer = new ReflectionMore.FieldInfoComparer();
        // Both describe the same field, but their ReflectedType differs (Leaf and Root), so
        // default equality would tell them apart. The comparer must give equal hashes too, or sets
        // would keep both.
        var viaLeaf = typeof(Leaf).GetField("RootPublic")!;
        var viaRoot = typeof(Root).GetField("RootPublic")!;
        Assert.True(comparer.Equals(viaLeaf, viaRoot));
        Assert.Equal(comparer.GetHashCode(viaLeaf), comparer.GetHashCode(viaRoot));
        Assert.False(comparer.Equals(viaLeaf, typeof(Leaf).GetField("Zeta")));
        var methods = new ReflectionMore.MethodInfoComparer();
        // GetBaseDefinition leads from the string override back to the declaration on object.
        Assert.True(methods.Equals(typeof(object).GetMethod("ToString"), typeof(string).GetMethod("ToString", Type.EmptyTypes)!.GetBaseDefinition()));
    }

    public class Key
    {
        public Key(string label) => Label = label;
        public string Label { get; }
    }

    /// <summary>
    /// Targets for AssignDefinitions. The string field has a different type from Key and must be
    /// skipped.
    /// </summary>
    public static class Definitions
    {
        public static Key? FirstThing;
        public static Key? SecondThing2;
        public static string? NotAKey;
    }

    [Fact]
    public void AssignDefinitions_makes_keys_labelled_by_snake_case()
    {
        var list = new List<Key>();
        var dict = new Dictionary<string, Key>();
        // Each Key field gets a new instance whose label is the field name in snake case, with a
        // digit split off: SecondThing2 gives second_thing_2. The same instance goes into the list
        // and, under its label, into the dictionary.
        ReflectionMore.AssignDefinitions(typeof(Definitions).GetFields(BindingFlags.Public | BindingFlags.Static), list, dict);
        Assert.Equal("first_thing", Definitions.FirstThing!.Label);
        Assert.Equal("second_thing_2", Definitions.SecondThing2!.Label);
        Assert.Null(Definitions.NotAKey);
        Assert.Equal(2, list.Count);
        Assert.Same(Definitions.FirstThing, dict["first_thing"]);
    }
}
