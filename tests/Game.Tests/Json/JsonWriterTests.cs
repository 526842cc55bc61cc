/*
 * Fixes the exact text that Utilities.ConvertToJsonString gives for single values, lists and
 * nested dictionaries, in plain and in escaped mode. Some results are then parsed by the node
 * model to show that writer and parser agree.
 */
using Corvane;

namespace Quorbit.Game.Tests.Json;

public class JsonWriterTests
{
    /// <summary>
    /// Floats keep at most seven significant digits and doubles fifteen, so 12345678f is written as
    /// 1.234568E+07. Small numbers change to exponent form between 0.0001 and 0.00001.
    /// </summary>
    public static TheoryData<object, string> Values => new()
    {
        { 0.0001f, "0.0001" },
        { 0.00001f, "1E-05" },
        { 12345678f, "1.234568E+07" },
        { 0.25f, "0.25" },
        { 0.35f, "0.35" },
        { -1.5f, "-1.5" },
        { 3f, "3" },
        { 0.1234567890123456789, "0.123456789012346" },
        { 123456789012345.0, "123456789012345" },
        { 1234567890123456.0, "1.23456789012346E+15" },
        { 0.00001, "1E-05" },
        { 0, "0" },
        { -42, "-42" },
        { int.MinValue, "-2147483648" },
        { true, "true" },
        { false, "false" },
        { "a b", "\"a b\"" },
        { "", "\"\"" },
        { new Dictionary<string, object>(), "{}" },
        { new List<object>(), "[]" },
        { new[] { 0, 2, 5 }, "[0,2,5]" },
        { new List<object> { 1, "x", new List<object> { false } }, "[1,\"x\",[false]]" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_are_written_compactly_in_the_invariant_form(object value, string expected)
    {
        Assert.Equal(expected, Utilities.ConvertToJsonString(value, false));
    }

    /// <summary>
    /// The keys are not in alphabetical order, so a writer that sorted them would fail the tests
    /// that use this tree.
    /// </summary>
    static Dictionary<string, object> Nested() => new()
    {
        ["zeta"] = 1,
        ["alpha"] = new Dictionary<string, object> { ["y"] = "v", ["b"] = new[] { 3 } },
        ["mid"] = 2.5f,
    };

    [Fact]
    public void Dictionaries_keep_insertion_order_when_nested()
    {
        Assert.Equal("{\"zeta\":1,\"alpha\":{\"y\":\"v\",\"b\":[3]},\"mid\":2.5}", Utilities.ConvertToJsonString(Nested(), false));
    }

    [Fact]
    public void Escaped_mode_puts_a_backslash_before_every_quote_it_writes()
    {
        string escaped = Utilities.ConvertToJsonString(Nested(), true);
        // In the written text each quote has exactly one backslash before it; the further
        // backslashes here belong to the C# literal.
        Assert.Equal("{\\\"zeta\\\":1,\\\"alpha\\\":{\\\"y\\\":\\\"v\\\",\\\"b\\\":[3]},\\\"mid\\\":2.5}", escaped);
        // The escaped text, used as the body of a string literal, reads back as the plain text.
        Assert.Equal(Utilities.ConvertToJsonString(Nested(), false), JSON.Parse("[\"" + escaped + "\"]")[0].Value);
    }

    [Fact]
    public void Written_documents_read_back_through_the_model()
    {
        JSONNode node = JSON.Parse(Utilities.ConvertToJsonString(Nested(), false));
        Assert.Equal(1, node["zeta"].AsInt);
        Assert.Equal("v", node["alpha"]["y"].Value);
        Assert.Equal(2.5f, node["mid"].AsFloat);
    }

    [Fact]
    public void A_null_value_is_refused()
    {
        // One null among valid members is enough to make the whole conversion throw. ThrowsAny
        // also accepts types derived from ArgumentException.
        var data = new Dictionary<string, object?> { ["a"] = 1, ["b"] = null };
        Assert.ThrowsAny<ArgumentException>(() => Utilities.ConvertToJsonString(data, false));
    }
}
