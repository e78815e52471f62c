/*
 * Checks reference counting in a dictionary and type lookup by name.
 */
using System.Reflection;
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.Utilities;

public class UtilityTests
{
    /// <summary>
    /// Null means the key is absent afterwards. A count that reaches zero is removed, a missing key
    /// is not created by a down, and a stored zero is removed rather than going to -1.
    /// </summary>
    [Theory]
    [InlineData("up up down down", null)]
    [InlineData("up up down", 1)]
    [InlineData("up up up down", 2)]
    [InlineData("down", null)]
    [InlineData("zero down", null)]
    public void ReferenceCounts(string script, int? expected)
    {
        var counts = new Dictionary<string, int>();
        foreach (var op in script.Split(' '))
        {
            if (op == "up") DictionaryUtil.CountUp(counts, "k");
            else if (op == "down") DictionaryUtil.CountDownAndRemove(counts, "k");
            else counts["k"] = 0;
        }
        Assert.Equal(expected, counts.TryGetValue("k", out int c) ? c : null);
    }

    [Fact]
    public void TypeLookupFindsLoadedTypesAndRemembersMisses()
    {
        Assert.Equal(typeof(CoroutineController), TypeUtil.GetType("VelmoLibrary.CoroutineController"));
        Assert.Null(TypeUtil.GetType("No.Such.Type"));
        // Asked twice on purpose: the repeated lookup of a missed name must also return null
        // rather than throw.
        Assert.Null(TypeUtil.GetType("No.Such.Type"));
        Assert.NotNull(TypeUtil.GetMethodInfoFirst(typeof(CoroutineController), "MoveNext", BindingFlags.Public | BindingFlags.Instance));
    }
}
