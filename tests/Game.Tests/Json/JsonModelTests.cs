/*
 * Pins down the lenient JSON node model: how text becomes nodes, what a typed read gives on a node
 * of another kind, and how nodes compare, enumerate and print. Indexing a container with an
 * unknown key gives a placeholder, and a typed read or a write through it stores a real member in
 * the parent. Reading can therefore change a tree, which is why tests parse the shared Doc text
 * again instead of keeping one tree between them. The Reads table is looked up through At, which
 * walks a path one part at a time.
 */
using Corvane;

namespace Quorbit.Game.Tests.Json;

public class JsonModelTests
{
    const string Doc = """
        { "i": 7, "neg": -2.9, "f": 2.9, "s": "text", "zero": "0", "t": TRUE, "q": "true",
          "n": null, "arr": [1, "two", false], "obj": { "inner": 3 },
          "esc": "a\"b\\c\n\t\u0041", "e": "" }
        """;

    /// <summary>
    /// AsBool is true for a string with any text in it, even "0", and false for an empty one, for
    /// null, for containers and for missing members. AsInt cuts the fraction off towards zero, and
    /// booleans read as the number 0.
    /// </summary>
    public static TheoryData<string, string, int, double, bool> Reads => new()
    {
        // path, Value, AsInt, AsDouble, AsBool
        { "i", "7", 7, 7, true },
        { "f", "2.9", 2, 2.9, true },
        { "neg", "-2.9", -2, -2.9, true },
        { "s", "text", 0, 0, true },
        { "zero", "0", 0, 0, true },
        { "t", "True", 0, 0, true },
        { "q", "true", 0, 0, true },
        { "n", "null", 0, 0, false },
        { "e", "", 0, 0, false },
        { "obj", "", 0, 0, false },
        { "missing", "", 0, 0, false },
        { "obj/inner", "3", 3, 3, true },
        { "obj/nope", "", 0, 0, false },
        { "nope/deeper", "", 0, 0, false },
        { "arr/0", "1", 1, 1, true },
        { "arr/1", "two", 0, 0, true },
        { "arr/2", "False", 0, 0, false },
        { "arr/9", "", 0, 0, false },
    };

    static JSONNode At(JSONNode root, string path)
    {
        JSONNode node = root;
        // A numeric part is used as an index only on an array and as a key elsewhere. In
        // "nope/deeper" the second lookup runs on the placeholder the first one returned.
        foreach (string part in path.Split('/'))
            node = int.TryParse(part, out int index) && node.IsArray ? node[index] : node[part];
        return node;
    }

    [Theory]
    [MemberData(nameof(Reads))]
    public void Lenient_reads_give_the_documented_values(string path, string value, int asInt, double asDouble, bool asBool)
    {
        // Every read parses the text again, because AsInt on "missing" would store 0 in the parent
        // and a later Value would then give "0" instead of an empty text.
        Assert.Equal(value, At(JSON.Parse(Doc), path).Value);
        Assert.Equal(asInt, At(JSON.Parse(Doc), path).AsInt);
        Assert.Equal(asDouble, At(JSON.Parse(Doc), path).AsDouble, 12);
        Assert.Equal(asBool, At(JSON.Parse(Doc), path).AsBool);
        Assert.Equal((float)asDouble, At(JSON.Parse(Doc), path).AsFloat);
    }

    [Fact]
    public void Node_kinds_follow_quoting_and_words()
    {
        JSONNode root = JSON.Parse(Doc);
        Assert.Equal(JSONNodeType.Object, root.Tag);
        Assert.Equal(JSONNodeType.Boolean, root["t"].Tag);
        Assert.Equal(JSONNodeType.String, root["q"].Tag);
        Assert.Equal(JSONNodeType.Number, root["neg"].Tag);
        Assert.Equal(JSONNodeType.NullValue, root["n"].Tag);
        Assert.Equal(JSONNodeType.None, root["missing"].Tag);
        Assert.Equal("a\"b\\c\n\tA", root["esc"].Value);
        // Doc has twelve members. The lookup of "missing" just above only read its Tag, which
        // stores nothing, so the count must not have grown.
        Assert.Equal(12, root.Count);
        Assert.Equal(3, root["arr"].Count);
        Assert.Equal(0, root["s"].Count);
    }

    [Fact]
    public void Reading_a_missing_member_stores_its_default_in_the_parent()
    {
        var root = JSON.Parse("{\"x\":1}").AsObject;
        Assert.Equal(0, root["count"].AsInt);
        Assert.True(root.HasKey("count"));
        Assert.False(root["flag"].AsBool);
        // One read creates two levels: "a" becomes an object so that it can hold "b" with the
        // value 0.
        Assert.Equal(0, root["a"]["b"].AsInt);
        // AsArray turns the placeholder into a stored array, so the added 5 is kept in the parent.
        root["list"].AsArray.Add(5);
        Assert.Equal("{\"x\":1,\"count\":0,\"flag\":false,\"a\":{\"b\":0},\"list\":[5]}", root.ToString());

        // Two writes through one placeholder land in the same stored object.
        JSONNode holder = root["h"];
        // The first write makes "h" an object. The second goes through the same stale placeholder
        // and must find that object; storing a new one would lose "p".
        holder["p"] = 1;
        holder["q"] = 2;
        Assert.Equal("{\"p\":1,\"q\":2}", root["h"].ToString());
    }

    [Fact]
    public void Value_nodes_have_no_members_and_containers_give_placeholders()
    {
        JSONNode root = JSON.Parse(Doc);
        // The cast to object asks for a real null reference, since the model's own == also treats
        // null nodes and placeholders as null.
        Assert.Null((object)root["s"]["x"]);
        Assert.Null((object)root["i"][0]);
        // A position past the end gives no node on an object but a placeholder on an array, as the
        // read of index -1 below shows.
        Assert.Null((object)root["obj"][5]);
        Assert.Equal(3, root["obj"][0].AsInt);
        Assert.Equal(JSONNodeType.None, root["arr"]["x"].Tag);
        Assert.Equal(JSONNodeType.None, root["arr"][-1].Tag);
        Assert.Null((object?)root["s"].AsObject);
        Assert.Null((object?)root["s"].AsArray);
        Assert.Same(root, root.AsObject);
    }

    [Fact]
    public void The_null_test_covers_no_node_the_null_node_and_placeholders()
    {
        JSONNode root = JSON.Parse(Doc);
        // These comparisons use the model's own operator. It counts null nodes and placeholders as
        // null, but not an empty string or an object.
        Assert.True(root["n"] == null);
        Assert.True(root["missing"] == null);
        Assert.True(root["s"]["x"] == null);
        Assert.False(root["e"] == null);
        Assert.False(root["obj"] == null);
        Assert.True(root["n"] == root["missing"]);
        Assert.True(JSON.Parse("[7]")[0] == JSON.Parse("[7.0]")[0]);
        Assert.True(JSON.Parse("[\"a\"]")[0] == JSON.Parse("[\"a\"]")[0]);
        // Plain values compare by content, so 7 equals 7.0, while two separate containers differ
        // even when both are empty.
        Assert.False(JSON.Parse("[{}]")[0] == JSON.Parse("[{}]")[0]);
        Assert.True(root["i"] != JSON.Parse("[8]")[0]);
    }

    [Fact]
    public void Objects_keep_insertion_order_and_replace_in_place()
    {
        var obj = new JSONObject();
        obj["b"] = 1;
        obj["a"] = "x";
        // Writing "b" again changes its value but keeps its first place, so position 1 is still
        // "a".
        obj["b"] = true;
        obj.Add("c", new JSONNull());
        Assert.Equal(new[] { "b", "a", "c" }, obj.Select(p => p.Key));
        Assert.Equal("{\"b\":true,\"a\":\"x\",\"c\":null}", obj.ToString());
        Assert.Equal("x", obj[1].Value);
    }

    [Fact]
    public void Arrays_enumerate_with_empty_keys()
    {
        var pairs = JSON.Parse(" [ 1 , [2], \"three\" ] ").ToList();
        Assert.Equal(new[] { "", "", "" }, pairs.Select(p => p.Key));
        // The first Value is the pair's node and the second that node's text, which is empty for
        // the inner array.
        Assert.Equal(new[] { "1", "", "three" }, pairs.Select(p => p.Value.Value));
        Assert.Empty(JSON.Parse("7").ToList());
    }

    /// <summary>
    /// Words match in any letter case, and a number's text is rewritten, so 1e-3 becomes 0.001.
    /// Infinity is not taken as a number and stays a string; empty text gives an empty string node.
    /// </summary>
    [Theory]
    [InlineData("42", JSONNodeType.Number, "42")]
    [InlineData("\"hi there\"", JSONNodeType.String, "hi there")]
    [InlineData("nUlL", JSONNodeType.NullValue, "null")]
    [InlineData("", JSONNodeType.String, "")]
    [InlineData("1e-3", JSONNodeType.Number, "0.001")]
    [InlineData("Infinity", JSONNodeType.String, "Infinity")]
    public void Text_without_a_container_is_one_value(string text, JSONNodeType tag, string value)
    {
        JSONNode node = JSON.Parse(text);
        Assert.Equal(tag, node.Tag);
        Assert.Equal(value, node.Value);
    }

    /// <summary>
    /// In the first text the quote before "open" is never closed, so the bracket after it counts as
    /// string content.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":\"open}", "JSON Parse: Quotation marks seems to be messed up.")]
    [InlineData("{}]", "JSON Parse: Too many closing brackets")]
    [InlineData("]", "JSON Parse: Too many closing brackets")]
    public void Broken_quotes_and_brackets_fail_with_the_documented_message(string text, string message)
    {
        var error = Assert.ThrowsAny<Exception>(() => JSON.Parse(text));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Unclosed_containers_give_the_outermost_one()
    {
        // Only the innermost object is closed. The parser must still return the root, with the
        // array and its three items attached.
        JSONNode root = JSON.Parse("{\"a\":[1,2,{\"b\":3}");
        Assert.True(root.IsObject);
        Assert.Equal(3, root["a"][2]["b"].AsInt);
        Assert.Equal(2, root["a"][1].AsInt);
    }

    [Fact]
    public void Compact_text_round_trips()
    {
        JSONNode root = JSON.Parse(Doc);
        string text = root.ToString();
        Assert.DoesNotContain(" ", text.Replace("\"text\"", ""));
        Assert.Contains("\"esc\":\"a\\\"b\\\\c\\n\\tA\"", text);
        Assert.Equal(text, JSON.Parse(text).ToString());
        Assert.Equal("[1.5,-3,true,null]", JSON.Parse("[1.5, -3, true, null]").ToString());
    }

    [Fact]
    public void Conversion_to_text_is_the_value()
    {
        JSONNode root = JSON.Parse(Doc);
        string? s = root["s"];
        // Converting a missing node gives a null string instead of throwing.
        string? none = root["s"]["x"];
        Assert.Equal("text", s);
        Assert.Null(none);
        Assert.Equal("7", (string?)root["i"]);
    }
}
