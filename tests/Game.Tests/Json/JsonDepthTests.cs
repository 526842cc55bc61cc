/*
 * Sends very deep trees through the parser and both writers and compares the resulting text, then
 * checks numbers at the edge of what the format or an int can hold. The deep inputs are built in
 * loops, so the tests themselves need no recursion. Non-finite numbers go through the collection
 * writer and the node model separately, because each has its own way of writing them.
 */
using System.Collections;
using Corvane;

namespace Quorbit.Game.Tests.Json;

/// <summary>
/// The parser reads nesting as deep as the brackets go; both writers must write such a tree back
/// without running out of stack, and neither writes a number JSON cannot hold.
/// </summary>
public sealed class JsonDepthTests
{
    const int Depth = 1_000_000;

    [Fact]
    public void A_parsed_document_of_any_depth_is_written_back_whole()
    {
        string arrays = new string('[', Depth) + new string(']', Depth);
        Assert.Equal(arrays, JSON.Parse(arrays).ToString());

        // Objects and arrays in turn, with a member beside each level.
        const int levels = 200_000;
        // Each level opens an object and an array, so 200,000 levels nest 400,000 containers. The
        // closing pairs come in reverse order, array first.
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < levels; i++) text.Append("{\"n\":1,\"a\":[");
        for (int i = 0; i < levels; i++) text.Append("]}");
        Assert.Equal(text.ToString(), JSON.Parse(text.ToString()).ToString());
    }

    [Fact]
    public void The_save_writer_takes_any_nesting_of_dictionaries_and_lists()
    {
        object inner = new List<object>();
        // The tree grows from the inside out. The last i is 499,999, which is odd, so the
        // outermost container is a list whose first item is a dictionary; the expected start and
        // end of the text rest on that.
        for (int i = 0; i < Depth / 2; i++)
            inner = i % 2 == 0 ? new Dictionary<string, object> { ["k"] = inner, ["z"] = 0 } : new List<object> { inner, true };
        string text = Utilities.ConvertToJsonString(inner, false);

        // The loop wraps 500,000 containers around the first empty list, hence the one extra
        // bracket.
        Assert.Equal(Depth / 2 + 1, text.Count(c => c is '{' or '['));
        Assert.StartsWith("[{\"k\":[{\"k\":", text);
        Assert.EndsWith("},true]", text);
        // What the writer makes, the parser reads back to the same text.
        Assert.Equal(text, JSON.Parse(text).ToString());
    }

    public static TheoryData<object, string> NotFinite => new()
    {
        { double.NaN, "null" },
        { double.PositiveInfinity, "null" },
        { float.NegativeInfinity, "null" },
        { float.NaN, "null" },
        { new Dictionary<string, object> { ["t"] = double.NaN, ["u"] = 1.5 }, "{\"t\":null,\"u\":1.5}" },
        { new ArrayList { float.PositiveInfinity, 2f }, "[null,2]" },
    };

    [Theory]
    [MemberData(nameof(NotFinite))]
    public void Numbers_that_are_not_finite_are_written_as_null(object value, string expected)
    {
        Assert.Equal(expected, Utilities.ConvertToJsonString(value, false));
        Assert.DoesNotContain("NaN", Utilities.ConvertToJsonString(value, false));
    }

    [Fact]
    public void The_document_model_writes_no_NaN_and_reads_null_back_as_zero()
    {
        var node = new JSONObject { ["a"] = double.NaN, ["b"] = double.NegativeInfinity, ["c"] = 2.5 };
        string text = node.ToString();
        Assert.Equal("{\"a\":null,\"b\":null,\"c\":2.5}", text);
        var back = JSON.Parse(text);
        // The null written for NaN reads back as 0, so a non-finite number does not survive a
        // round trip.
        Assert.Equal(0.0, back["a"].AsDouble);
        Assert.Equal(2.5, back["c"].AsDouble);
    }

    [Theory]
    [InlineData("1e20", int.MaxValue)]
    [InlineData("-1e20", int.MinValue)]
    [InlineData("2147483648", int.MaxValue)]
    [InlineData("-2.9", -2)]
    [InlineData("\"NaN\"", 0)]
    public void Integers_past_the_range_stop_at_its_ends(string value, int expected)
    {
        // 2147483648 is one more than int.MaxValue and stops at 2147483647 instead of wrapping to
        // a negative number. -2.9 loses its fraction towards zero, and the quoted NaN reads as 0.
        Assert.Equal(expected, JSON.Parse("{\"v\":" + value + "}")["v"].AsInt);
    }
}
