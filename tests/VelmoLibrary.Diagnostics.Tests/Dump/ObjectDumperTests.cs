/*
 * Pins the exact text ObjectDumper.VarDump writes for a value and a depth budget. The expected
 * strings list fields before properties, with a fixed phrase when a type has none of either. Each
 * nested level gets a budget one lower, and "..." stands where it has run out. The private fixture
 * types each bring out certain member kinds, so renaming or reordering their members changes the
 * expected strings.
 */
using System.Globalization;
using System.Text;

namespace VelmoLibrary.Diagnostics.Tests.Dump;

public class ObjectDumperTests
{
    private sealed class Pair
    {
        public int a = 1;
        public string s = "x";
    }

    private sealed class Inner
    {
        public int v = 7;
        public int Twice => v * 2;
    }

    private sealed class Outer
    {
        public Inner? inner = new();
        public Inner? missing = null;
    }

    private sealed class Numbers
    {
        public float f = 0.1f;
        public double d = 1.5;
        public StringBuilder? sb = new("built");
        public string? none = null;
        public DayOfWeek day = DayOfWeek.Friday;
    }

    private sealed class Empty
    {
    }

    private sealed class Members
    {
#pragma warning disable CS0618 // the dump must show the mark without reading the value
        [Obsolete] public int old = 3;
#pragma warning restore CS0618
        /// <summary>
        /// An interface-typed member shows "..." even though it holds null, while a null
        /// class-typed member shows {null}: the declared type picks the form.
        /// </summary>
        public IDisposable? handle = null;
        public int this[int i] => i;
        /// <summary>
        /// Declared as Array but holding an int[], so the dump writes the (array) label first and
        /// then the value under its runtime type.
        /// </summary>
        public Array Items => new[] { 1, 2 };
        public int WriteOnly { set { } }
    }

    private sealed class Throwing
    {
        public int Before => 1;
        public int Broken => throw new InvalidOperationException("getter failed");
        public int After => 2;
    }

    private sealed class Node
    {
        public Node? next;
    }

    /// <summary>
    /// The middle value is the budget. A plain value still prints at 0 and is cut at -1. An array
    /// at 0 prints its type, but its items sit at -1 and become "...". An object at 0 gives two
    /// "...", one for its fields and one for its properties.
    /// </summary>
    public static TheoryData<object?, int, string> Roots => new()
    {
        { null, 3, "null" },
        { 5, -1, "..." },
        { 5, 0, "(Int32):5" },
        { "hi", 0, "(String):hi" },
        { DayOfWeek.Monday, 1, "(DayOfWeek):Monday" },
        { new List<int> { 1, 2 }, 1, "(List`1)[]:{(Int32):1(Int32):2}" },
        { new[] { "a" }, 0, "(String[])[]:{...}" },
        { new Pair(), 3, "(Int32)a:1,(String)s:x,{no property}" },
        { new Empty(), 3, "{no field},{no property}" },
        { new Pair(), 0, "...,..." },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void Roots_dump_by_their_kind(object? obj, int counter, string expected)
        => Assert.Equal(expected, ObjectDumper.VarDump(obj, counter));

    [Fact]
    public void Nested_objects_share_the_decreased_budget()
    {
        // With budget 1 the Inner object gets 0, so both its sections are cut; with 2 it gets 1
        // and its numbers print at 0.
        Assert.Equal("(class:Inner)inner:{...,...},(class:Inner)missing:{null},{no property}", ObjectDumper.VarDump(new Outer(), 1));
        Assert.Equal("(class:Inner)inner:{(Int32)v:7,(Int32)Twice:14},(class:Inner)missing:{null},{no property}", ObjectDumper.VarDump(new Outer(), 2));
    }

    [Fact]
    public void Values_are_written_the_same_under_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 0.1 as "0,1", which also clashes with the comma
            // between members. The finally block restores the culture even when the assertion
            // fails.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("(Single)f:0.1,(Double)d:1.5,(StringBuilder)sb:built,(String)none:null,(DayOfWeek)day:Friday,{no property}",
                ObjectDumper.VarDump(new Numbers(), 3));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Obsolete_interface_indexed_array_and_unreadable_members_have_their_own_forms()
    {
        // the write-only property appends nothing but still ends the list with a comma
        Assert.Equal("(Int32)old:(obsolete),(IDisposable)handle:...,(Int32)[]:...,(array)Items:{(Int32[])[]:{(Int32):1(Int32):2}},",
            ObjectDumper.VarDump(new Members(), 3));
    }

    [Fact]
    public void A_throwing_getter_is_shown_and_the_dump_goes_on()
        => Assert.Equal("{no field},(Int32)Before:1,(Int32)Broken:(error:InvalidOperationException),(Int32)After:2",
            ObjectDumper.VarDump(new Throwing(), 3));

    [Fact]
    public void A_cycle_ends_when_the_budget_runs_out()
    {
        // The budget goes 2, 1, 0 along the self reference, and the third visit prints only
        // "...,...".
        var node = new Node();
        node.next = node;
        Assert.Equal("(class:Node)next:{(class:Node)next:{...,...},{no property}},{no property}", ObjectDumper.VarDump(node, 2));
    }

    private sealed class Login
    {
        public string user = "ana";
        [Secret] public string password = "hunter2";
        [Secret] private byte[] m_Key = [1, 2, 3];
        /// <summary>
        /// The attribute sits on the property and not on its backing field, so the search for
        /// "tok-123" also catches a leak through that field.
        /// </summary>
        [Secret] public string Token { get; set; } = "tok-123";
        [Secret] public string Shown => "derived-" + password;

        public byte[] KeyCopy() => m_Key;
    }

    private sealed class Vault
    {
        public Login login = new();
        public List<Login> logins = [new(), new()];
        public Login[] array = [new()];
        [Secret] public List<string> codes = ["code-1"];
    }

    [Fact]
    public void Secret_members_show_a_fixed_redacted_text_at_any_depth_and_inside_sequences()
    {
        // "(Byte)" would appear if the key's items were dumped; the permitted type label
        // "(Byte[])" does not contain it.
        string[] secrets = ["hunter2", "tok-123", "derived-", "code-1", "(Byte)"];

        string root = ObjectDumper.VarDump(new Login(), 3);
        string nested = ObjectDumper.VarDump(new Vault(), 5);
        string sequence = ObjectDumper.VarDump(new List<Login> { new() }, 3);

        foreach (var dump in new[] { root, nested, sequence })
        {
            foreach (var secret in secrets) Assert.DoesNotContain(secret, dump);
            Assert.Contains("(String)user:ana", dump);
            Assert.Contains("(String)password:(secret)", dump);
        }
        Assert.Contains("(Byte[])m_Key:(secret)", root);
        Assert.Contains("(String)Token:(secret)", root);
        Assert.Contains("(String)Shown:(secret)", root);
        Assert.Contains("(List`1)codes:(secret)", nested);
        // One from login, two from logins and one from array.
        Assert.Equal(4, CountOf(nested, "(String)password:(secret)"));
    }

    private static int CountOf(string text, string part)
    {
        int count = 0;
        // The search resumes one character after each hit and ends when IndexOf returns -1.
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal)) count++;
        return count;
    }
}
