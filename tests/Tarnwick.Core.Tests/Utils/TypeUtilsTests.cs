/*
 * Checks two questions about inheritance on a small family of private classes: which ancestor sits
 * directly below a given root, and whether a type descends from a generic type with or without its
 * arguments filled in.
 */
namespace Tarnwick.Core.Tests.Utils;

public class TypeUtilsTests
{
    private class Root;
    private class Family : Root;
    private class Member : Family;
    private class Leaf : Member;
    private class Generic<T>;
    private class Closed : Generic<int>;
    private class Deeper : Closed;

    /// <summary>
    /// From Leaf the walk passes Member and Family and stops at Family, whose base is Root. The
    /// root itself, and a type outside its line such as Closed, have no answer and give null.
    /// </summary>
    [Theory]
    [InlineData(typeof(Leaf), typeof(Root), typeof(Family))]
    [InlineData(typeof(Family), typeof(Root), typeof(Family))]
    [InlineData(typeof(Leaf), typeof(Family), typeof(Member))]
    [InlineData(typeof(Root), typeof(Root), null)]
    [InlineData(typeof(Closed), typeof(Root), null)]
    [InlineData(typeof(Root), typeof(object), typeof(Root))]
    public void The_main_subclass_is_the_ancestor_right_below_the_root(Type type, Type root, Type? expected)
        => Assert.Equal(expected, TypeUtils.GetMainSubclassType(type, root));

    /// <summary>
    /// An open generic matches whatever its arguments are, while a closed one must match them
    /// exactly. A type also counts as its own subclass here, as Generic&lt;string&gt; shows. Asking
    /// for object gives false, although it is the base of Leaf.
    /// </summary>
    [Theory]
    [InlineData(typeof(Deeper), typeof(Generic<>), true)]
    [InlineData(typeof(Generic<string>), typeof(Generic<>), true)]
    [InlineData(typeof(Closed), typeof(Generic<int>), true)]
    [InlineData(typeof(Closed), typeof(Generic<string>), false)]
    [InlineData(typeof(Leaf), typeof(Family), true)]
    [InlineData(typeof(Family), typeof(Leaf), false)]
    [InlineData(typeof(Leaf), typeof(object), false)]
    [InlineData(typeof(List<int>), typeof(List<>), true)]
    public void Raw_generic_subclass_test(Type toCheck, Type generic, bool expected)
        => Assert.Equal(expected, TypeUtils.IsSubclassOfRawGeneric(toCheck, generic));
}
