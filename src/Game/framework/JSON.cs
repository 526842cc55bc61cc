/*
 * Parses JSON text into a tree of mutable nodes and writes such a tree back as compact text.
 * JSON.Parse scans the characters once, keeps the open containers on a stack, and leaves the
 * choice of each scalar's node type to ParseElement. Callers walk the result through indexers and
 * As accessors, which the base class derives from Value unless a node type overrides them. A
 * missing member yields a JSONLazyCreator that knows its parent and adds a real node there when
 * written, or when read as a number, boolean or container, so some reads change the document.
 * Output runs from ToString through WriteTo to WriteTree.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Corvane;

/// <summary>Kinds of node in the JSON document model.</summary>
public enum JSONNodeType
{
    /// <summary>
    /// Numbering starts at 1, so a default JSONNodeType (0) matches no declared kind.
    /// </summary>
    Array = 1,
    Object = 2,
    String = 3,
    Number = 4,
    NullValue = 5,
    Boolean = 6,
    /// <summary>
    /// Reported by placeholders, which are not part of the document until they store something.
    /// </summary>
    None = 7,
}

/// <summary>
/// One node of a parsed JSON document. Reading is lenient and total: a missing member reads as a
/// placeholder (<see cref="JSONLazyCreator"/>) whose values are 0, false or the empty string.
/// Indexing a string, number, boolean or null node gives no node (null).
/// </summary>
public abstract class JSONNode : IEnumerable<KeyValuePair<string, JSONNode>>
{
    public abstract JSONNodeType Tag { get; }

    public bool IsArray => Tag == JSONNodeType.Array;
    public bool IsObject => Tag == JSONNodeType.Object;
    public bool IsString => Tag == JSONNodeType.String;
    public bool IsNumber => Tag == JSONNodeType.Number;
    /// <summary>
    /// True for an explicit null node but false for a placeholder, whereas == null is true for
    /// both.
    /// </summary>
    public bool IsNull => Tag == JSONNodeType.NullValue;
    public bool IsBoolean => Tag == JSONNodeType.Boolean;
    public bool IsLazyCreator => Tag == JSONNodeType.None;

    /// <summary>Member by key. Value nodes have no members and give null.</summary>
    public virtual JSONNode this[string key]
    {
        // Chained indexing through a value node therefore fails: if n["a"] is a number,
        // n["a"]["b"] is null, and reading a property of that throws.
        get => null!;
        set { }
    }

    /// <summary>Element by position (members by insertion order on objects). Value nodes give null.</summary>
    public virtual JSONNode this[int index]
    {
        get => null!;
        set { }
    }

    /// <summary>The node's text: the string, the number's default text, "True"/"False", "null", or "".</summary>
    public virtual string Value
    {
        get => "";
        set { }
    }

    public virtual int Count => 0;

    /// <summary>
    /// Works through Value, so a string node "12.5" reads as 12.5 while "abc" or "1,000" reads as
    /// 0. The invariant culture keeps "." as the decimal separator whatever the user's locale.
    /// </summary>
    public virtual double AsDouble
    {
        get => double.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0.0;
        set => Value = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary><see cref="AsDouble"/> truncated toward zero.</summary>
    /// <summary>The double truncated toward zero; values past the integer range stop at its ends, and NaN reads as 0.</summary>
    public virtual int AsInt
    {
        get => ToInt(AsDouble);
        set => AsDouble = value;
    }

    public virtual float AsFloat
    {
        get => (float)AsDouble;
        set => AsDouble = value;
    }

    /// <summary>
    /// "true"/"false" in any letter case read as such; any other non-empty text reads as true
    /// (so a number node or the string "0" is true).
    /// </summary>
    public virtual bool AsBool
    {
        get
        {
            string text = Value;
            if (bool.TryParse(text, out bool b))
                return b;
            return !string.IsNullOrEmpty(text);
        }
        set => Value = value ? "true" : "false";
    }

    /// <summary>
    /// Gives null on a node of another kind, so check IsArray or IsObject first unless the node may
    /// be a placeholder, which creates the container instead.
    /// </summary>
    public virtual JSONArray AsArray => (this as JSONArray)!;
    public virtual JSONObject AsObject => (this as JSONObject)!;

    /// <summary>Adds a member (objects) or appends an element (arrays). Value nodes ignore it.</summary>
    public virtual void Add(string key, JSONNode item) { }

    /// <summary>
    /// The null key means "no name": an array ignores it, an object stores the item under "", and a
    /// placeholder takes it as the sign to become an array.
    /// </summary>
    public void Add(JSONNode item) => Add(null!, item);

    public virtual JSONNode? Remove(string key) => null;
    public virtual JSONNode? Remove(int index) => null;

    public virtual IEnumerable<JSONNode> Children => System.Array.Empty<JSONNode>();

    public virtual IEnumerator<KeyValuePair<string, JSONNode>> GetEnumerator()
    {
        yield break;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Compact text: no whitespace, strings quoted and escaped; numbers that are not finite as null.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        WriteTo(sb);
        return sb.ToString();
    }

    /// <summary>Writes one value; arrays and objects write their whole tree through <see cref="WriteTree"/>.</summary>
    internal abstract void WriteTo(StringBuilder sb);

    /// <summary>
    /// Writes a tree of any depth without recursion: the parser builds documents as deep as their
    /// brackets go, and one call per level would run out of stack long before that.
    /// </summary>
    internal static void WriteTree(StringBuilder sb, JSONNode root)
    {
        // Each entry is an open container and the position of its next child. For [1,{"a":2}] the
        // array is entered at 0, comes back at 1 to write the comma and open the object, and comes
        // back at 2, after the object has closed, to write its bracket.
        var open = new Stack<(JSONNode Node, int Next)>();
        Enter(sb, root, open);
        while (open.Count > 0)
        {
            var (node, next) = open.Pop();
            // Every child is written, so the container closes here and is not pushed again.
            if (next >= node.Count)
            {
                sb.Append(node is JSONObject ? '}' : ']');
                continue;
            }
            // The parent goes back before its child is entered, so a nested container lies above
            // it on the stack and is finished first.
            open.Push((node, next + 1));
            if (next > 0)
                sb.Append(',');
            if (node is JSONObject members)
            {
                WriteQuoted(sb, members.KeyAt(next));
                sb.Append(':');
            }
            Enter(sb, node[next], open);
        }
    }

    static void Enter(StringBuilder sb, JSONNode node, Stack<(JSONNode, int)> open)
    {
        // Containers are opened here rather than through their own WriteTo, which would call
        // WriteTree again and bring the recursion back.
        if (node is JSONObject or JSONArray)
        {
            sb.Append(node is JSONObject ? '{' : '[');
            open.Push((node, 0));
        }
        else
        {
            node.WriteTo(sb);
        }
    }

    /// <summary>Value equality for strings, numbers and booleans; identity otherwise.</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    /// <summary>
    /// The document model's null test: no node, the null node and a placeholder all count as null.
    /// </summary>
    public static bool operator ==(JSONNode? a, object? b)
    {
        // The tests in this operator use ReferenceEquals and "is" patterns because a plain == null
        // on a node would call the operator itself.
        if (ReferenceEquals(a, b))
            return true;
        bool aIsNull = a is null || a is JSONNull || a is JSONLazyCreator;
        bool bIsNull = b is null || b is JSONNull || b is JSONLazyCreator;
        if (aIsNull && bIsNull)
            return true;
        if (aIsNull || bIsNull)
            return false;
        // Both sides are real values here, so the left node's type decides: a number node holding
        // 3 equals a boxed int 3, but a string node "3" does not.
        return a!.Equals(b);
    }

    public static bool operator !=(JSONNode? a, object? b) => !(a == b);

    /// <summary>
    /// A null string becomes an empty string node, not a null node, because the constructor
    /// replaces null with "".
    /// </summary>
    public static implicit operator JSONNode(string s) => new JSONString(s);
    public static implicit operator JSONNode(double n) => new JSONNumber(n);
    /// <summary>
    /// The float is widened to double, so 0.1f is stored, and later written, as
    /// 0.10000000149011612.
    /// </summary>
    public static implicit operator JSONNode(float n) => new JSONNumber(n);
    public static implicit operator JSONNode(int n) => new JSONNumber(n);
    /// <summary>
    /// Numbers are held as doubles, so a long beyond 2^53 in magnitude may lose its lowest digits.
    /// </summary>
    public static implicit operator JSONNode(long n) => new JSONNumber(n);
    public static implicit operator JSONNode(bool b) => new JSONBool(b);

    /// <summary>The node's <see cref="Value"/>; no node gives no text.</summary>
    public static implicit operator string?(JSONNode? node) => node is null ? null : node.Value;

    /// <summary>
    /// NaN is tested first because it fails every comparison and would reach the cast. The range
    /// tests come before the cast because converting an out-of-range double has no dependable
    /// result: 3e9 gives 2147483647 and -2.7 gives -2.
    /// </summary>
    static int ToInt(double value) =>
        double.IsNaN(value) ? 0 : value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;

    /// <summary>
    /// Escapes the quote, the backslash and all characters below the space; the rest, including
    /// non-ASCII text, is copied as it stands. Parse undoes each escape used here, so strings
    /// survive a round trip.
    /// </summary>
    internal static void WriteQuoted(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}

public sealed class JSONArray : JSONNode
{
    /// <summary>
    /// Holds no null references as long as each write replaces null with a JSONNull, as the
    /// indexers and Add do.
    /// </summary>
    readonly List<JSONNode> list = new();

    public override JSONNodeType Tag => JSONNodeType.Array;

    public override JSONNode this[int index]
    {
        // The position asked for is not remembered. On a two-element array, reading [7].AsInt
        // appends a 0 at position 2.
        get => index < 0 || index >= list.Count ? new JSONLazyCreator(this) : list[index];
        set
        {
            value ??= new JSONNull();
            // Writing outside the range appends instead of throwing, so the array has no gaps.
            if (index < 0 || index >= list.Count)
                list.Add(value);
            else
                list[index] = value;
        }
    }

    /// <summary>
    /// Arrays have no keys: reading gives a placeholder that will append, and writing appends
    /// whatever the key is.
    /// </summary>
    public override JSONNode this[string key]
    {
        get => new JSONLazyCreator(this);
        set => list.Add(value ?? new JSONNull());
    }

    public override int Count => list.Count;

    /// <summary>
    /// The key is dropped, which lets Parse call Add with a name without asking which kind of
    /// container is open.
    /// </summary>
    public override void Add(string key, JSONNode item) => list.Add(item ?? new JSONNull());

    public override JSONNode? Remove(int index)
    {
        if (index < 0 || index >= list.Count)
            return null;
        JSONNode node = list[index];
        // Later elements move down by one, so a loop that removes by position should run from the
        // end.
        list.RemoveAt(index);
        return node;
    }

    public override IEnumerable<JSONNode> Children => list;

    /// <summary>
    /// Pairs each element with an empty key, so arrays and objects can be enumerated through the
    /// same type.
    /// </summary>
    public override IEnumerator<KeyValuePair<string, JSONNode>> GetEnumerator()
    {
        foreach (JSONNode node in list)
            yield return new KeyValuePair<string, JSONNode>("", node);
    }

    internal override void WriteTo(StringBuilder sb) => WriteTree(sb, this);
}

public sealed class JSONObject : JSONNode
{
    // Members in insertion order; replacing a key keeps its position.
    readonly List<KeyValuePair<string, JSONNode>> members = new();
    /// <summary>
    /// Maps each key to its position in members. The two must change together, since lookups trust
    /// the stored position without checking the key found there. Keys are case-sensitive.
    /// </summary>
    readonly Dictionary<string, int> index = new(StringComparer.Ordinal);

    public override JSONNodeType Tag => JSONNodeType.Object;

    /// <summary>
    /// Tests for a member without making a placeholder, so it cannot add anything to the object.
    /// </summary>
    public bool HasKey(string key) => index.ContainsKey(key);

    public override JSONNode this[string key]
    {
        // A missing key adds nothing by itself; the object grows when the placeholder stores. On
        // an empty object, o["x"].AsInt returns 0 and leaves {"x":0}, while o["x"].Value leaves it
        // empty.
        get => index.TryGetValue(key, out int i) ? members[i].Value : new JSONLazyCreator(this, key);
        set => Add(key, value);
    }

    public override JSONNode this[int position]
    {
        get => position < 0 || position >= members.Count ? null! : members[position].Value;
        set
        {
            // A write outside the range is ignored, unlike on an array, because there is no key to
            // store the value under.
            if (position < 0 || position >= members.Count)
                return;
            string key = members[position].Key;
            members[position] = new KeyValuePair<string, JSONNode>(key, value ?? new JSONNull());
        }
    }

    public override int Count => members.Count;

    /// <summary>
    /// Evaluated lazily over the live list, so adding, replacing or removing a member while
    /// enumerating throws. That includes reading a missing member as a number or boolean, which
    /// adds it.
    /// </summary>
    public IEnumerable<string> Keys => members.Select(m => m.Key);

    public override void Add(string key, JSONNode item)
    {
        item ??= new JSONNull();
        key ??= "";
        // An existing key is overwritten in place, so for a duplicate key in parsed text the last
        // value wins at the first one's position: {"a":1,"b":2,"a":3} becomes {"a":3,"b":2}.
        if (index.TryGetValue(key, out int i))
        {
            members[i] = new KeyValuePair<string, JSONNode>(key, item);
            return;
        }
        // Count must be read before the member is added, while it still equals the new member's
        // position.
        index[key] = members.Count;
        members.Add(new KeyValuePair<string, JSONNode>(key, item));
    }

    public override JSONNode? Remove(string key)
    {
        if (!index.TryGetValue(key, out int i))
            return null;
        return Remove(i);
    }

    public override JSONNode? Remove(int position)
    {
        if (position < 0 || position >= members.Count)
            return null;
        JSONNode node = members[position].Value;
        members.RemoveAt(position);
        // Members after the removed one have moved down, so all positions are rebuilt: removing
        // "a" from a, b, c leaves b at 0 and c at 1. Each removal thus costs time in proportion to
        // the object's size.
        index.Clear();
        for (int i = 0; i < members.Count; i++)
            index[members[i].Key] = i;
        return node;
    }

    public override IEnumerable<JSONNode> Children => members.Select(m => m.Value);

    public override IEnumerator<KeyValuePair<string, JSONNode>> GetEnumerator() => members.GetEnumerator();

    internal override void WriteTo(StringBuilder sb) => WriteTree(sb, this);

    /// <summary>The key of the member at a position in insertion order.</summary>
    internal string KeyAt(int position) => members[position].Key;
}

public sealed class JSONString : JSONNode
{
    /// <summary>
    /// Kept non-null by the constructor and the setter, so Equals, GetHashCode and WriteQuoted need
    /// no null check.
    /// </summary>
    string data;

    public JSONString(string data) { this.data = data ?? ""; }

    public override JSONNodeType Tag => JSONNodeType.String;

    public override string Value
    {
        get => data;
        set => data = value ?? "";
    }

    public override bool Equals(object? obj) => obj switch
    {
        string s => s == data,
        JSONString other => other.data == data,
        _ => false,
    };

    /// <summary>
    /// Matches the hash of the plain string, which Equals also accepts. It changes when Value is
    /// set, so a node used as a dictionary key must not be modified.
    /// </summary>
    public override int GetHashCode() => data.GetHashCode();

    internal override void WriteTo(StringBuilder sb) => WriteQuoted(sb, data);
}

public sealed class JSONNumber : JSONNode
{
    double data;

    public JSONNumber(double data) { this.data = data; }

    /// <summary>
    /// Goes through the Value setter, so text that does not parse leaves the number at 0.
    /// </summary>
    public JSONNumber(string text) { Value = text; }

    public override JSONNodeType Tag => JSONNodeType.Number;

    public override string Value
    {
        get => data.ToString(CultureInfo.InvariantCulture);
        set
        {
            // Text that is not a number is ignored and the old value stays.
            if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                data = v;
        }
    }

    /// <summary>
    /// Reads and writes the field directly, sparing the trip through text that the base accessor
    /// makes; AsInt and AsFloat build on it.
    /// </summary>
    public override double AsDouble
    {
        get => data;
        set => data = value;
    }

    /// <summary>
    /// Compares as doubles, so a node holding 0.1 does not equal 0.1f, which widens to a slightly
    /// different value. NaN equals nothing, and numeric types not listed, such as decimal, give
    /// false.
    /// </summary>
    public override bool Equals(object? obj) => obj switch
    {
        JSONNumber other => other.data == data,
        double d => d == data,
        float f => f == data,
        int i => i == data,
        long l => l == data,
        _ => false,
    };

    public override int GetHashCode() => data.GetHashCode();

    // JSON has no NaN or infinity; null reads back as 0 through the numeric accessors.
    internal override void WriteTo(StringBuilder sb) => sb.Append(double.IsFinite(data) ? Value : "null");
}

public sealed class JSONBool : JSONNode
{
    bool data;

    public JSONBool(bool data) { this.data = data; }

    public override JSONNodeType Tag => JSONNodeType.Boolean;

    public override string Value
    {
        // Gives "True" or "False", which does not parse as a number, so a true node still reads as
        // 0 through AsDouble and AsInt.
        get => data.ToString();
        set
        {
            // Accepts "true" and "false" in any letter case; other text, such as "1", leaves the
            // value unchanged.
            if (bool.TryParse(value, out bool b))
                data = b;
        }
    }

    public override bool AsBool
    {
        get => data;
        set => data = value;
    }

    public override bool Equals(object? obj) => obj switch
    {
        JSONBool other => other.data == data,
        bool b => b == data,
        _ => false,
    };

    public override int GetHashCode() => data.GetHashCode();

    /// <summary>
    /// Does not use Value, whose capitalised "True" and "False" are not JSON literals.
    /// </summary>
    internal override void WriteTo(StringBuilder sb) => sb.Append(data ? "true" : "false");
}

public sealed class JSONNull : JSONNode
{
    public override JSONNodeType Tag => JSONNodeType.NullValue;

    public override string Value
    {
        get => "null";
        set { }
    }

    /// <summary>
    /// Needed because the base rule takes any non-empty text other than "false" as true, and the
    /// text here is "null".
    /// </summary>
    public override bool AsBool
    {
        get => false;
        set { }
    }

    public override bool Equals(object? obj) => obj is null || obj is JSONNull;

    public override int GetHashCode() => 0;

    internal override void WriteTo(StringBuilder sb) => sb.Append("null");
}

/// <summary>
/// Stands for a member or element that does not exist. Reading a number or boolean from it stores
/// that default in the parent; <see cref="AsArray"/> and <see cref="AsObject"/> store a new empty
/// container. A placeholder bound to a key stores under that key; one made by indexing an array
/// (or another keyless placeholder) appends.
/// </summary>
public sealed class JSONLazyCreator : JSONNode
{
    /// <summary>
    /// May itself be a placeholder, which lets a chain be built from the outside in. For
    /// root["a"]["b"]["c"] = 5, storing the object for "b" makes the "a" placeholder store its own
    /// object in root first, and then 5 is added under "c".
    /// </summary>
    readonly JSONNode parent;
    readonly string? key;
    /// <summary>
    /// Null until the first store; from then on the indexers read from this node and Add writes to
    /// it.
    /// </summary>
    JSONNode? stored;

    public JSONLazyCreator(JSONNode parent) { this.parent = parent; key = null; }

    public JSONLazyCreator(JSONNode parent, string key) { this.parent = parent; this.key = key; }

    public override JSONNodeType Tag => JSONNodeType.None;

    // Stores the node in the parent the first time; afterwards the stored node takes the writes.
    JSONNode Store(JSONNode value)
    {
        // The first stored node stays whatever kind is asked for next, so callers must not assume
        // that they get back the node they passed in.
        if (stored is not null)
            return stored;
        if (key is null)
            parent.Add(value);
        else
            parent.Add(key, value);
        stored = value;
        return value;
    }

    public override JSONNode this[int index]
    {
        // Before anything is stored, indexing just extends the chain with another placeholder and
        // leaves the document alone. The position is not kept; a later store appends.
        get => stored is not null ? stored[index] : new JSONLazyCreator(this);
        set => Store(new JSONArray()).Add(value);
    }

    public override JSONNode this[string memberKey]
    {
        get => stored is not null ? stored[memberKey] : new JSONLazyCreator(this, memberKey);
        set => Store(new JSONObject()).Add(memberKey, value);
    }

    /// <summary>
    /// The key decides what the missing node becomes: an array without one, an object with one. If
    /// a node is already stored, its own Add handles the item.
    /// </summary>
    public override void Add(string memberKey, JSONNode item)
    {
        JSONNode target = Store(memberKey is null ? new JSONArray() : new JSONObject());
        target.Add(memberKey!, item);
    }

    public override double AsDouble
    {
        // Reading stores the default too, so the member appears in the document and will be
        // written out with it.
        get { Store(new JSONNumber(0.0)); return 0.0; }
        set => Store(new JSONNumber(value));
    }

    public override int AsInt
    {
        get { Store(new JSONNumber(0.0)); return 0; }
        set => Store(new JSONNumber(value));
    }

    public override float AsFloat
    {
        get { Store(new JSONNumber(0.0)); return 0f; }
        set => Store(new JSONNumber(value));
    }

    public override bool AsBool
    {
        get { Store(new JSONBool(false)); return false; }
        set => Store(new JSONBool(value));
    }

    /// <summary>
    /// If a node of another kind is already stored, the cast gives null and the caller gets a new
    /// empty container that is not attached to the document.
    /// </summary>
    public override JSONArray AsArray => (Store(new JSONArray()) as JSONArray) ?? new JSONArray();
    public override JSONObject AsObject => (Store(new JSONObject()) as JSONObject) ?? new JSONObject();

    public override bool Equals(object? obj) => obj is null || obj is JSONNull || obj is JSONLazyCreator;

    /// <summary>
    /// Placeholders are equal to one another, so they must share one hash code.
    /// </summary>
    public override int GetHashCode() => 0;

    /// <summary>
    /// Has no text of its own, so ToString on a placeholder gives an empty string.
    /// </summary>
    internal override void WriteTo(StringBuilder sb) { }
}

/// <summary>Entry point of the JSON document model.</summary>
public static class JSON
{
    /// <summary>
    /// Parses text in one lenient left-to-right pass. Returns the outermost object or array; a text
    /// without one gives a single value node made from the whole text.
    /// </summary>
    public static JSONNode Parse(string text)
    {
        // Null is treated as empty text, which ends up as an empty string node.
        text ??= "";
        var stack = new Stack<JSONNode>();
        // The innermost open container, equal to the top of the stack, or null outside all
        // brackets.
        JSONNode? ctx = null;
        JSONNode? root = null;
        var token = new StringBuilder();
        string tokenName = "";
        bool quoteMode = false;
        // Tells "12" from 12 and an empty string from no value at all. Must be reset wherever the
        // token is cleared, or the next bare value would be taken as a string.
        bool tokenIsQuoted = false;

        void AddToken()
        {
            if (ctx is null)
                return;
            ctx.Add(tokenName, ParseElement(token.ToString(), tokenIsQuoted));
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // Inside quotes, brackets, commas, colons and spaces are plain text; just the closing
            // quote and the backslash need the switch.
            if (quoteMode && c != '"' && c != '\\')
            {
                token.Append(c);
                continue;
            }
            switch (c)
            {
                case '{':
                case '[':
                {
                    JSONNode container = c == '{' ? new JSONObject() : new JSONArray();
                    // The container joins its parent as soon as it opens and is filled afterwards,
                    // so nothing has to be attached when it closes.
                    if (ctx is not null)
                        ctx.Add(tokenName, container);
                    // The first container is the result. Later ones at the top level are parsed
                    // but not returned: {"a":1}[2] gives the object.
                    root ??= container;
                    stack.Push(container);
                    ctx = container;
                    tokenName = "";
                    token.Clear();
                    tokenIsQuoted = false;
                    break;
                }
                // Either bracket closes the innermost container; the kinds are not compared.
                case '}':
                case ']':
                    if (stack.Count == 0)
                        throw new FormatException("JSON Parse: Too many closing brackets");
                    stack.Pop();
                    // Skips empty unquoted tokens, so [] and [1,] gain no extra element and a
                    // nested container that has just closed is not followed by an empty value. The
                    // last value goes in before ctx moves to the parent.
                    if (token.Length > 0 || tokenIsQuoted)
                        AddToken();
                    tokenIsQuoted = false;
                    tokenName = "";
                    token.Clear();
                    ctx = stack.Count > 0 ? stack.Peek() : null;
                    break;
                case ':':
                    // Outside any container a colon is ordinary text, so the input a:b yields one
                    // string node.
                    if (ctx is null)
                    {
                        token.Append(c);
                        break;
                    }
                    tokenName = token.ToString();
                    token.Clear();
                    // The flag belonged to the key; left set, it would turn the 1 in {"a":1} into
                    // a string.
                    tokenIsQuoted = false;
                    break;
                case '"':
                    quoteMode = !quoteMode;
                    // Set by the opening quote and left alone by the closing one, so it still
                    // holds when the value is added.
                    tokenIsQuoted |= quoteMode;
                    break;
                case ',':
                    if (ctx is null)
                    {
                        token.Append(c);
                        break;
                    }
                    if (token.Length > 0 || tokenIsQuoted)
                        AddToken();
                    tokenName = "";
                    token.Clear();
                    tokenIsQuoted = false;
                    break;
                // Whitespace outside quotes is dropped even within a bare token, so [1 2] holds
                // the single number 12.
                case ' ':
                case '\t':
                case '\r':
                case '\n':
                    break;
                case '\\':
                    if (!quoteMode)
                    {
                        token.Append(c);
                        break;
                    }
                    // Consumes the escaped character here, so an escaped quote does not end the
                    // string. If the text ends right after the backslash, quote mode is still on
                    // and the check after the loop throws.
                    i++;
                    if (i >= text.Length)
                        break;
                    char e = text[i];
                    switch (e)
                    {
                        case 't': token.Append('\t'); break;
                        case 'r': token.Append('\r'); break;
                        case 'n': token.Append('\n'); break;
                        case 'b': token.Append('\b'); break;
                        case 'f': token.Append('\f'); break;
                        case 'u':
                            if (i + 4 < text.Length
                                && int.TryParse(text.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            {
                                // Adds one UTF-16 unit; a character outside the basic plane
                                // arrives as two escapes in a row that form a surrogate pair.
                                token.Append((char)code);
                                // Leaves i on the last digit, which the loop's own increment then
                                // passes.
                                i += 4;
                            }
                            else
                            {
                                token.Append('u');
                            }
                            break;
                        // Covers the escaped quote, backslash and slash, and lets unknown escapes
                        // stand for the character itself.
                        default: token.Append(e); break;
                    }
                    break;
                default:
                    token.Append(c);
                    break;
            }
        }

        if (quoteMode)
            throw new FormatException("JSON Parse: Quotation marks seems to be messed up.");
        // Containers left open are returned as they are, but a value not yet ended by a comma or
        // bracket is lost: [1,2 gives an array holding just 1.
        return root ?? ParseElement(token.ToString(), tokenIsQuoted);
    }

    static JSONNode ParseElement(string token, bool quoted)
    {
        // Tested first so that quoted "true", "null" or "12" stays text.
        if (quoted)
            return new JSONString(token);
        if (token.Equals("true", StringComparison.OrdinalIgnoreCase))
            return new JSONBool(true);
        if (token.Equals("false", StringComparison.OrdinalIgnoreCase))
            return new JSONBool(false);
        if (token.Equals("null", StringComparison.OrdinalIgnoreCase))
            return new JSONNull();
        // Both tests are needed: the first rejects words the parser would accept, such as NaN, and
        // the second rejects digits and signs in a meaningless order, such as 1-2, which then
        // become a string.
        if (IsDecimalNumber(token)
            && double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
            return new JSONNumber(value);
        return new JSONString(token);
    }

    // Digits with an optional sign, "." and exponent; keeps words such as Infinity or NaN as text.
    static bool IsDecimalNumber(string token)
    {
        if (token.Length == 0)
            return false;
        // At least one digit is required, so "-" or "e" alone stays text. The order of the
        // characters is left to double.TryParse.
        bool digit = false;
        foreach (char c in token)
        {
            if (c >= '0' && c <= '9')
                digit = true;
            else if (c != '+' && c != '-' && c != '.' && c != 'e' && c != 'E')
                return false;
        }
        return digit;
    }
}
